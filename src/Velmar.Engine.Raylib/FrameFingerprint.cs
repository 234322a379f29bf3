using System.Runtime.CompilerServices;
using Velmar.Engine.UI;

namespace Velmar.Engine.Raylib;

/// <summary>
/// A hash of everything a frame puts on screen: each draw item's graphic, place, colour, clip, shader (and its grey
/// amount), texture (and its version), texture part and laid-out text, in order, plus the overlays and the window size. Two frames with the same
/// fingerprint show the same pixels, so the window may keep the last one instead of drawing it again.
/// </summary>
internal static class FrameFingerprint
{
    public static int Of(List<UiDrawItem> list, int width, int height, int overlays)
    {
        var h = new HashCode();
        h.Add(width);
        h.Add(height);
        h.Add(overlays);
        h.Add(list.Count);
        foreach (var item in list)
        {
            h.Add(RuntimeHelpers.GetHashCode(item.Source));
            h.Add(item.ScreenRect);
            h.Add(item.Color);
            h.Add(item.HasClip);
            if (item.HasClip) h.Add(item.ClipRect);
            var material = item.Material;
            h.Add(material.Shader?.Name);
            h.Add(material.GetFloat("_Amount", 1f));
            if (item.Texture is { } tex)
            {
                h.Add(RuntimeHelpers.GetHashCode(tex));
                h.Add(tex.Version);
                h.Add(item.TextureRect);
            }
            if (item.Text is { } text)
            {
                h.Add(RuntimeHelpers.GetHashCode(text.Font));
                h.Add(text.Size);
                foreach (var line in text.Lines)
                {
                    h.Add(line.Text);
                    h.Add(line.X);
                    h.Add(line.Y);
                }
            }
        }
        return h.ToHashCode();
    }
}

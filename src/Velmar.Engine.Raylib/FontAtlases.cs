using System.Numerics;
using Raylib_cs;
using Velmar.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Velmar.Engine.Raylib;

/// <summary>
/// Glyph atlases for the labels: one per font and pixel size, holding exactly the code points the shown texts need,
/// rasterised at that size (so text is drawn 1:1, crisp, with bilinear filtering only for fractional sizes).
/// The glyphs of all faces of a font chain go into one atlas; glyphs of a fallback face are moved onto the primary
/// face's baseline. When a text brings new code points the atlas is rebuilt with the old and the new ones.
/// </summary>
internal sealed unsafe class FontAtlases : IDisposable
{
    private const int Padding = 2;

    private sealed class Atlas
    {
        public readonly Dictionary<int, FontFace> Wanted = new();
        public readonly Dictionary<int, int> Index = new();
        public Font Font;
        public bool Built, Dirty;
    }

    private readonly Dictionary<(TextFont Font, int Size), Atlas> m_Atlases = new();

    public int GlyphCount => m_Atlases.Values.Sum(a => a.Index.Count);

    private static int AtlasSize(TextLayout t) => Math.Max(1, (int)MathF.Round(t.Size));

    /// <summary>Makes sure every glyph of the list's texts is in an atlas.</summary>
    public void Prepare(List<UiDrawItem> list)
    {
        foreach (var item in list)
        {
            if (item.Text is not { } t || t.Font.IsBuiltin) continue;
            var key = (t.Font, AtlasSize(t));
            if (!m_Atlases.TryGetValue(key, out var atlas)) m_Atlases[key] = atlas = new Atlas();
            foreach (var line in t.Lines)
                foreach (var g in line.Glyphs)
                    if (!atlas.Wanted.ContainsKey(g.Codepoint)) { atlas.Wanted[g.Codepoint] = g.Face; atlas.Dirty = true; }
        }
        foreach (var (key, atlas) in m_Atlases)
            if (atlas.Dirty) Build(key.Font, key.Size, atlas);
    }

    private static void Build(TextFont font, int size, Atlas atlas)
    {
        atlas.Dirty = false;
        if (atlas.Built) { RL.UnloadFont(atlas.Font); atlas.Built = false; }
        atlas.Index.Clear();
        int total = atlas.Wanted.Count;
        var all = (GlyphInfo*)RL.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        int n = 0;
        foreach (var group in atlas.Wanted.GroupBy(p => p.Value, p => p.Key))
        {
            var face = group.Key;
            int[] cps = group.ToArray();
            int shift = (int)MathF.Round(font.BaselineShift(face, size));
            GlyphInfo* glyphs;
            fixed (byte* data = face.Data.Span)
            fixed (int* cp = cps)
                glyphs = RL.LoadFontData(data, face.Data.Length, size, cp, cps.Length, FontType.Default);
            if (glyphs is null)
            {
                EngineLog.Warning($"Could not rasterise glyphs of '{face.Path}' at {size} px.");
                continue;
            }
            for (int i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                g.OffsetY += shift;
                all[n] = g;
                atlas.Index[g.Value] = n;
                n++;
            }
            RL.MemFree(glyphs);
        }
        if (n == 0) { RL.MemFree(all); return; }
        var recs = (Rectangle*)RL.MemAlloc((uint)(n * sizeof(Rectangle)));
        var (width, height) = Pack(all, recs, n, Padding);
        // gray + alpha, white ink whose alpha is the glyph's coverage (what raylib's own atlas holds)
        var pixels = new byte[width * height * 2];
        for (int i = 0; i < pixels.Length; i += 2) pixels[i] = 255;
        for (int i = 0; i < n; i++)
        {
            var img = all[i].Image;
            if (img.Data is null || img.Width <= 0 || img.Height <= 0) continue;
            var src = (byte*)img.Data;
            int x0 = (int)recs[i].X, y0 = (int)recs[i].Y;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                    pixels[((y0 + y) * width + x0 + x) * 2 + 1] = src[y * img.Width + x];
        }
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        atlas.Font = new Font { BaseSize = size, GlyphCount = n, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = all };
        atlas.Built = true;
    }

    /// <summary>
    /// Places every glyph in rows (tallest first) on an atlas just wide enough, so that each glyph with pixels gets a
    /// rectangle of exactly its image's size, whole inside the atlas and apart from the others by the padding.
    /// A glyph without pixels (a space) gets an empty rectangle. Returns the atlas size.
    /// </summary>
    internal static (int Width, int Height) Pack(GlyphInfo* glyphs, Rectangle* recs, int count, int padding)
    {
        long area = 0;
        int widest = 1;
        var order = new int[count];
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            var img = glyphs[i].Image;
            if (img.Width <= 0 || img.Height <= 0 || img.Data is null) continue;
            area += (long)(img.Width + 2 * padding) * (img.Height + 2 * padding);
            widest = Math.Max(widest, img.Width + 2 * padding);
        }
        int width = Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area * 1.2)));
        width = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)width);
        Array.Sort(order, (a, b) => glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height));
        int x = 0, y = 0, row = 0;
        foreach (int i in order)
        {
            var img = glyphs[i].Image;
            if (img.Width <= 0 || img.Height <= 0 || img.Data is null) { recs[i] = default; continue; }
            int w = img.Width + 2 * padding, h = img.Height + 2 * padding;
            if (x + w > width) { x = 0; y += row; row = 0; }
            recs[i] = new Rectangle(x + padding, y + padding, img.Width, img.Height);
            x += w;
            row = Math.Max(row, h);
        }
        return (width, Math.Max(1, y + row));
    }

    /// <summary>Draws a laid-out label; <paramref name="screenHeight"/> flips the UI's upward y.</summary>
    public void Draw(UiDrawItem item, TextLayout text, int screenHeight)
    {
        var r = item.ScreenRect;
        var color = RaylibWindow.ToRl(item.Color);
        float top = screenHeight - r.YMax;
        if (text.Font.IsBuiltin)
        {
            var def = RL.GetFontDefault();
            foreach (var line in text.Lines)
                foreach (var g in line.Glyphs)
                    RL.DrawTextCodepoint(def, g.Codepoint, new Vector2(MathF.Round(r.X + line.X + g.X), MathF.Round(top + line.Y)), text.Size, color);
            return;
        }
        if (!m_Atlases.TryGetValue((text.Font, AtlasSize(text)), out var atlas) || !atlas.Built) return;
        var font = atlas.Font;
        float k = text.Size / font.BaseSize;
        foreach (var line in text.Lines)
        {
            float ox = MathF.Round(r.X + line.X), oy = MathF.Round(top + line.Y);
            foreach (var g in line.Glyphs)
            {
                if (!atlas.Index.TryGetValue(g.Codepoint, out int i)) continue;
                var rec = font.Recs[i];
                var gi = font.Glyphs[i];
                if (rec.Width <= 0 || rec.Height <= 0) continue;
                var src = new Rectangle(rec.X - Padding, rec.Y - Padding, rec.Width + 2 * Padding, rec.Height + 2 * Padding);
                var dst = new Rectangle(ox + MathF.Round(g.X) + (gi.OffsetX - Padding) * k, oy + (gi.OffsetY - Padding) * k,
                    src.Width * k, src.Height * k);
                RL.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, color);
            }
        }
    }

    public void Dispose()
    {
        foreach (var a in m_Atlases.Values)
            if (a.Built) RL.UnloadFont(a.Font);
        m_Atlases.Clear();
    }
}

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
        int n = 0, rowHeight = size;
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
                rowHeight = Math.Max(rowHeight, g.Image.Height);
                all[n] = g;
                atlas.Index[g.Value] = n;
                n++;
            }
            RL.MemFree(glyphs);
        }
        if (n == 0) { RL.MemFree(all); return; }
        // raylib guesses the atlas size from the size it is given and drops or clips the glyphs that do not fit;
        // grow the size it is given until every glyph with pixels lies whole inside the atlas
        Rectangle* recs = null;
        Image image = default;
        for (int packSize = rowHeight, attempt = 0; ; packSize = packSize * 3 / 2 + 1, attempt++)
        {
            // a glyph that does not fit is expected here and retried: keep raylib's warning about it quiet
            RL.SetTraceLogLevel(attempt < 6 ? TraceLogLevel.Error : TraceLogLevel.Warning);
            image = RL.GenImageFontAtlas(all, &recs, n, packSize, Padding, 0);
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            bool complete = true;
            for (int i = 0; i < n && complete; i++)
            {
                if (all[i].Image.Width <= 0 || all[i].Image.Height <= 0) continue;
                var rec = recs[i];
                // dropped (empty) or placed past the edge of the atlas (raylib wraps a row only after a glyph overflows it)
                if (rec.Width <= 0 || rec.Height <= 0 || rec.X + rec.Width > image.Width || rec.Y + rec.Height > image.Height) complete = false;
            }
            if (complete || attempt >= 6) break;
            RL.UnloadImage(image);
            RL.MemFree(recs);
            recs = null;
        }
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        atlas.Font = new Font { BaseSize = size, GlyphCount = n, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = all };
        atlas.Built = true;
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

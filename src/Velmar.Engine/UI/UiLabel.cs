using System.Text;

namespace Velmar.Engine.UI;

public enum HorizontalAlign { Left, Center, Right }
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>What a label does with text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Drawn beyond the rectangle.</summary>
    Overflow,
    /// <summary>Cut at the rectangle's edge (whole glyphs and lines).</summary>
    Truncate,
    /// <summary>Cut and ended with "…".</summary>
    Ellipsis,
}

/// <summary>One glyph of a laid-out text: its code point, the face that draws it and its left edge on the line.</summary>
public readonly record struct PlacedGlyph(int Codepoint, FontFace Face, float X, float Advance);

/// <summary>One line of a laid-out text: x and y of its top-left corner from the rectangle's top-left, y downward.</summary>
public sealed record TextLine(string Text, float X, float Y, float Width, IReadOnlyList<PlacedGlyph> Glyphs);

/// <summary>A text laid out in a rectangle at a pixel size.</summary>
public sealed record TextLayout(TextFont Font, float Size, float LineHeight, IReadOnlyList<TextLine> Lines, bool Truncated)
{
    /// <summary>The text as shown: the lines joined by line feeds.</summary>
    public string ShownText => string.Join("\n", Lines.Select(l => l.Text));
}

/// <summary>
/// A text label: font (null: <see cref="TextFont.Default"/>), size in canvas units, colour, alignment, word wrapping
/// or one line per paragraph, and what happens to text that does not fit. Measured with the font's real advances.
/// </summary>
public sealed class UiLabel : UiGraphic
{
    public const string Ellipsis = "…";

    [StoredField] private string m_Text = "";
    [StoredField] private TextFont? m_Font;
    [StoredField] private float m_FontSize = 32;
    [StoredField] private HorizontalAlign m_HorizontalAlign;
    [StoredField] private VerticalAlign m_VerticalAlign;
    [StoredField] private bool m_WordWrap = true;
    [StoredField] private TextOverflow m_Overflow = TextOverflow.Overflow;
    [StoredField] private bool m_AutoSize;
    [StoredField] private float m_MinFontSize = 10;
    [StoredField] private float m_LineSpacing = 1f;

    private readonly record struct LayoutKey(string Text, TextFont Font, float FontSize, float Scale, System.Numerics.Vector2 Size,
        HorizontalAlign H, VerticalAlign V, bool Wrap, TextOverflow Overflow, bool AutoSize, float MinFontSize, float LineSpacing);

    private LayoutKey m_LayoutKey;
    private TextLayout? m_CachedLayout;

    public UiLabel() => RaycastTarget = false;

    public string Text { get => m_Text; set => m_Text = value ?? ""; }
    public TextFont Font { get => m_Font is { } f && EngineObject.IsAlive(f) ? f : TextFont.Default; set => m_Font = value; }
    public float FontSize { get => m_FontSize; set => m_FontSize = Math.Max(1, value); }
    public HorizontalAlign HorizontalAlign { get => m_HorizontalAlign; set => m_HorizontalAlign = value; }
    public VerticalAlign VerticalAlign { get => m_VerticalAlign; set => m_VerticalAlign = value; }
    public bool WordWrap { get => m_WordWrap; set => m_WordWrap = value; }
    public TextOverflow Overflow { get => m_Overflow; set => m_Overflow = value; }
    /// <summary>Shrinks the size (down to <see cref="MinFontSize"/>) until the text fits.</summary>
    public bool AutoSize { get => m_AutoSize; set => m_AutoSize = value; }
    public float MinFontSize { get => m_MinFontSize; set => m_MinFontSize = Math.Max(1, value); }
    public float LineSpacing { get => m_LineSpacing; set => m_LineSpacing = Math.Max(0.1f, value); }

    /// <summary>Width of the text on one line at its size, in canvas units.</summary>
    public float PreferredWidth => m_Text.Split('\n').Max(l => Font.Measure(l.Replace("\r", ""), m_FontSize));

    /// <summary>Lays the text out in its rectangle, in canvas units.</summary>
    public TextLayout Layout() => Layout(1f);

    /// <summary>
    /// Lays the text out in its rectangle at <paramref name="scale"/> pixels per canvas unit. The layout is kept and
    /// handed out again until the text, a setting, the scale or the rectangle's size changes.
    /// </summary>
    public TextLayout Layout(float scale)
    {
        var key = new LayoutKey(m_Text, Font, m_FontSize, scale, Rect?.Size ?? new System.Numerics.Vector2(float.MaxValue / 4),
            m_HorizontalAlign, m_VerticalAlign, m_WordWrap, m_Overflow, m_AutoSize, m_MinFontSize, m_LineSpacing);
        if (m_CachedLayout is not null && key == m_LayoutKey) return m_CachedLayout;
        m_CachedLayout = LayoutNow(scale);
        m_LayoutKey = key;
        return m_CachedLayout;
    }

    private TextLayout LayoutNow(float scale)
    {
        var size = (Rect?.Size ?? new System.Numerics.Vector2(float.MaxValue / 4)) * scale;
        float px = m_FontSize * scale;
        if (scale != 1f) px = MathF.Max(1, MathF.Round(px));
        var layout = LayoutText(m_Text, Font, px, size.X, size.Y);
        if (m_AutoSize)
        {
            float min = m_MinFontSize * scale;
            while (layout.Truncated || !Fits(layout, size.X, size.Y))
            {
                if (px <= min) break;
                px = MathF.Max(min, px - MathF.Max(1, scale));
                layout = LayoutText(m_Text, Font, px, size.X, size.Y);
            }
        }
        return layout;
    }

    private static bool Fits(TextLayout l, float w, float h) =>
        l.Lines.Count * l.LineHeight <= h + 0.01f && l.Lines.All(x => x.Width <= w + 0.01f);

    /// <summary>Lays a text out in a box of <paramref name="width"/> by <paramref name="height"/> at a pixel size.</summary>
    public TextLayout LayoutText(string text, TextFont font, float px, float width, float height)
    {
        float lineHeight = font.LineHeight(px) * m_LineSpacing;
        var raw = new List<List<int>>();
        foreach (var paragraph in (text ?? "").Replace("\r", "").Split('\n'))
        {
            var cps = paragraph.EnumerateRunes().Select(r => r.Value).ToList();
            if (m_WordWrap) raw.AddRange(Wrap(cps, font, px, width));
            else raw.Add(cps);
        }
        bool truncated = false;
        bool clip = m_Overflow != TextOverflow.Overflow;
        if (clip)
        {
            int maxLines = Math.Max(1, (int)MathF.Floor((height + 0.01f) / lineHeight));
            if (raw.Count > maxLines)
            {
                raw.RemoveRange(maxLines, raw.Count - maxLines);
                truncated = true;
                if (m_Overflow == TextOverflow.Ellipsis) raw[^1] = FitWithEllipsis(raw[^1], font, px, width, force: true);
            }
            for (int i = 0; i < raw.Count; i++)
            {
                if (Width(raw[i], font, px) <= width + 0.01f) continue;
                truncated = true;
                raw[i] = m_Overflow == TextOverflow.Ellipsis ? FitWithEllipsis(raw[i], font, px, width, force: true) : Cut(raw[i], font, px, width);
            }
        }
        float total = raw.Count * lineHeight;
        float top = m_VerticalAlign switch { VerticalAlign.Top => 0, VerticalAlign.Middle => (height - total) / 2, _ => height - total };
        var lines = new List<TextLine>(raw.Count);
        for (int i = 0; i < raw.Count; i++)
        {
            var glyphs = new List<PlacedGlyph>(raw[i].Count);
            float x = 0;
            foreach (int cp in raw[i])
            {
                var (face, shown) = font.Resolve(cp);
                float adv = face.Advance(shown, px);
                glyphs.Add(new PlacedGlyph(shown, face, x, adv));
                x += adv;
            }
            float left = m_HorizontalAlign switch { HorizontalAlign.Left => 0, HorizontalAlign.Center => (width - x) / 2, _ => width - x };
            var sb = new StringBuilder();
            foreach (int cp in raw[i]) sb.Append(char.ConvertFromUtf32(cp));
            lines.Add(new TextLine(sb.ToString(), left, top + i * lineHeight, x, glyphs));
        }
        return new TextLayout(font, px, lineHeight, lines, truncated);
    }

    private static float Width(List<int> cps, TextFont font, float px)
    {
        float w = 0;
        foreach (int cp in cps) w += font.Advance(cp, px);
        return w;
    }

    private static List<int> Cut(List<int> cps, TextFont font, float px, float width)
    {
        var r = new List<int>();
        float w = 0;
        foreach (int cp in cps)
        {
            float a = font.Advance(cp, px);
            if (w + a > width + 0.01f) break;
            r.Add(cp); w += a;
        }
        return r;
    }

    /// <summary>The longest start of the line that fits with "…" after it (trailing blanks dropped before the "…").</summary>
    private static List<int> FitWithEllipsis(List<int> cps, TextFont font, float px, float width, bool force)
    {
        if (!force && Width(cps, font, px) <= width) return cps;
        float ell = font.Advance('…', px);
        var r = Cut(cps, font, px, Math.Max(0, width - ell));
        while (r.Count > 0 && System.Text.Rune.IsWhiteSpace(new System.Text.Rune(r[^1]))) r.RemoveAt(r.Count - 1);
        r.Add('…');
        return r;
    }

    private static bool BreaksAnywhere(int cp) => FontFace.IsWide(cp);

    private static IEnumerable<List<int>> Wrap(List<int> cps, TextFont font, float px, float width)
    {
        var line = new List<int>();
        float lineW = 0;
        int i = 0;
        if (cps.Count == 0) { yield return line; yield break; }
        while (i < cps.Count)
        {
            // next unit: a run of non-blank, non-wide code points, or one wide code point, or one blank
            int j = i + 1;
            if (cps[i] != ' ' && !BreaksAnywhere(cps[i]))
                while (j < cps.Count && cps[j] != ' ' && !BreaksAnywhere(cps[j])) j++;
            var unit = cps.GetRange(i, j - i);
            float w = Width(unit, font, px);
            if (lineW + w > width + 0.01f && line.Count > 0)
            {
                if (unit.Count == 1 && unit[0] == ' ') { i = j; yield return Trim(line); line = new(); lineW = 0; continue; }
                yield return Trim(line);
                line = new(); lineW = 0;
            }
            if (w > width + 0.01f && unit.Count > 1)
            {
                // a word longer than the line: break it by glyphs
                foreach (int cp in unit)
                {
                    float a = font.Advance(cp, px);
                    if (lineW + a > width + 0.01f && line.Count > 0) { yield return line; line = new(); lineW = 0; }
                    line.Add(cp); lineW += a;
                }
            }
            else { line.AddRange(unit); lineW += w; }
            i = j;
        }
        yield return Trim(line);
    }

    private static List<int> Trim(List<int> line)
    {
        while (line.Count > 0 && line[^1] == ' ') line.RemoveAt(line.Count - 1);
        return line;
    }
}

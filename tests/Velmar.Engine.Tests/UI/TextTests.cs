using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Testing;

namespace Velmar.Engine.Tests.UI;

[Collection(RuntimeCollection.Name)]
public class TextTests
{
    /// <summary>
    /// Makes a new canvas per call, so labels within one test do not share a parent. The engine
    /// must already be running.
    /// </summary>
    private static UiLabel Label(float width, float height, string text, float size = 40)
    {
        var label = Ui.Rect(Ui.Canvas(), "label", new(width, height)).AddComponent<UiLabel>();
        label.Text = text;
        label.FontSize = size;
        label.WordWrap = false;
        label.Overflow = TextOverflow.Ellipsis;
        label.HorizontalAlign = HorizontalAlign.Center;
        label.VerticalAlign = VerticalAlign.Middle;
        return label;
    }

    [FontFact]
    public void The_default_font_pairs_the_Latin_face_with_the_CJK_face()
    {
        using var e = Ui.Engine();
        // Size means ascent minus descent, not the em square: "L" at 40 advances 1141 × 40 / 2384
        // = 19.14, where the em would give 22.29.
        var font = TextFont.Default;
        Assert.Equal(2, font.Faces.Count);
        Assert.Same(font.Faces[0], font.Resolve('L').Face);
        Assert.Same(font.Faces[1], font.Resolve('加').Face);
        Assert.False(font.Faces[1].HasGlyph('L'));            // the CJK face has no Latin letters
        // DejaVu Sans: "L" advances 1141 of 2048 units, ascent - descent = 2384 units
        Assert.Equal(1141f * 40 / 2384, font.Advance('L', 40), 3);
        Assert.True(font.Advance('中', 40) > font.Advance('L', 40));
        // A code point found in neither face turns into U+FFFD, drawn from the first face.
        Assert.Equal((0xFFFD, font.Faces[0]), (font.Resolve(0x10FFFD).Codepoint, font.Resolve(0x10FFFD).Face));
    }

    [FontTheory]
    [InlineData("Loading 加载中 50%")]
    [InlineData("The network connection is unstable. Please check your network and try again.")]
    [InlineData("网络连接不稳定，请检查网络后重试。网络连接不稳定，请检查网络后重试。")]
    public void A_one_line_label_that_overflows_ends_in_the_longest_prefix_that_fits_with_an_ellipsis(string text)
    {
        using var e = Ui.Engine();
        var font = TextFont.Default;
        float full = font.Measure(text, 40);
        // 60% of the full width guarantees an overflow whatever the text.
        float width = full * 0.6f;
        var label = Label(width, 60, text);
        var layout = label.Layout();
        var line = Assert.Single(layout.Lines);
        Assert.True(layout.Truncated);
        Assert.EndsWith(UiLabel.Ellipsis, line.Text);
        Assert.True(line.Width <= width, $"{line.Width} > {width}");
        Assert.Equal(font.Measure(line.Text, 40), line.Width, 3);
        // Drops one UTF-16 unit, which relies on the ellipsis being a single character.
        string kept = line.Text[..^1];
        Assert.StartsWith(kept, text);
        // Spaces before the cut are removed, so no gap is left in front of the ellipsis.
        Assert.Equal(kept, kept.TrimEnd());
        // one more character would not fit
        var runes = text.EnumerateRunes().ToArray();
        // Counted in runes, so that a step of one more never splits a surrogate pair.
        int keptRunes = kept.EnumerateRunes().Count();
        string longer = string.Concat(runes.Take(keptRunes + 1).Select(r => r.ToString())).TrimEnd() + UiLabel.Ellipsis;
        // If the next character is a space, trimming removes it and `longer` equals the shown
        // line; there is then nothing to prove.
        if (longer.Length > line.Text.Length) Assert.True(font.Measure(longer, 40) > width);
        // centred in the rectangle
        Assert.Equal((width - line.Width) / 2, line.X, 3);
        Assert.Equal((60 - layout.LineHeight) / 2, line.Y, 3);
    }

    [FontFact]
    public void A_text_that_fits_is_shown_whole_and_wrapping_breaks_at_spaces_and_between_CJK_characters()
    {
        using var e = Ui.Engine();
        var label = Label(2000, 60, "Loading 加载中 50%");
        var layout = label.Layout();
        Assert.False(layout.Truncated);
        Assert.Equal("Loading 加载中 50%", layout.ShownText);

        var font = TextFont.Default;
        // One unit of slack keeps rounding from pushing the last word out. The space at a break
        // belongs to neither line.
        var wrap = Label(font.Measure("Please check your", 40) + 1, 400, "Please check your network and try again.");
        wrap.WordWrap = true;
        wrap.HorizontalAlign = HorizontalAlign.Left;
        Assert.Equal("Please check your\nnetwork and try\nagain.", wrap.Layout().ShownText);

        // Room for four characters, so seven without a space break into 4 + 3.
        var cjk = Label(font.Measure("网络连接", 40) + 1, 400, "网络连接不稳定");
        cjk.WordWrap = true;
        Assert.Equal("网络连接\n不稳定", cjk.Layout().ShownText);

        // more lines than fit: the last line kept ends with the ellipsis
        cjk.Rect!.SizeDelta = new Vector2(cjk.Rect.SizeDelta.X, 50);
        // A height of 50 holds one line at size 40 but not two, so the second line is dropped and
        // the first takes the ellipsis.
        var cut = cjk.Layout();
        Assert.True(cut.Truncated);
        Assert.Single(cut.Lines);
        Assert.EndsWith(UiLabel.Ellipsis, cut.ShownText);
    }

    [FontFact]
    public void Auto_size_shrinks_the_text_until_it_fits()
    {
        using var e = Ui.Engine();
        var font = TextFont.Default;
        // The width is that of the text at size 30 while the label asks for 60, so the search has
        // to end near 30, well above the minimum of 10.
        var label = Label(font.Measure("Loading 50%", 30), 60, "Loading 50%", size: 60);
        label.AutoSize = true;
        label.MinFontSize = 10;
        var layout = label.Layout();
        Assert.False(layout.Truncated);
        Assert.Equal(30, layout.Size, 0);
        label.AutoSize = false;
        // Back at 60 the text needs about twice the width, which shows that the shrunken size was
        // not written back to the label.
        Assert.True(label.Layout().Truncated);
    }

    [Fact]
    public void A_missing_font_file_is_logged_and_the_builtin_metrics_are_used()
    {
        using var e = Ui.Engine();
        string missing = Path.Combine(e.DataDir, "nope.ttf");
        var font = TextFont.LoadChain("x", [missing]);
        Assert.True(font.IsBuiltin);
        Assert.Contains(e.Logs, l => l.Kind == LogKind.Warning && l.Message.Contains("nope.ttf"));
        // Built-in widths are half the size for a Latin letter and the full size for a CJK one.
        Assert.Equal(20 + 20 + 40, font.Measure("ab中", 40));
        var ttc = Path.Combine(e.DataDir, "x.ttc");
        // This file exists but carries the tag of a font collection, so here the fallback comes
        // from its format and not from a missing path.
        File.WriteAllBytes(ttc, "ttcf\0\0\0\0\0\0\0\0"u8.ToArray());
        Assert.True(TextFont.LoadChain("y", [ttc]).IsBuiltin);
        Assert.Contains(e.Messages, m => m.Contains(".ttc"));
    }
}

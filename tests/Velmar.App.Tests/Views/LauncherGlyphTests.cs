using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.Raylib;
using Velmar.Engine.Scenes;
using Velmar.Engine.UI;
using Velmar.Testing;
using Xunit.Abstractions;

namespace Velmar.App.Tests.Views;

/// <summary>
/// Every text the launcher shows, at every pixel size the launcher draws text at, drawn in the window: each visible
/// character leaves ink in its own box, and a capital or a digit stands at least a good part of the line tall (a
/// glyph missing from the atlas leaves its box empty, one taken from the wrong place shows a dot or a stray shape).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LauncherGlyphTests(ITestOutputHelper output)
{
    /// <summary>The progress view's step texts and the download line, with the showcase's coin counters beside them.</summary>
    private static readonly string[] s_StepTexts =
    [
        "Loading game settings...", "Loading game settings complete", "Checking version...", "Version check complete",
        "Updating manifest...", "Manifest update complete", "Comparing resource files...", "Resource comparison complete.",
        "Resource comparison failed.", "Resource check complete.", "Downloading resources...",
        "Remaining 12 files · 1.50 KB/10.00 KB", "Installing update...", "Starting update...", "Coins: 10", "Coins: 1110",
    ];

    private const string PageScene = """
        { "name": "Glyphs",
          "objects": [
            { "name": "Canvas", "transform": { "type": "Velmar.Engine.UI.RectLayout" },
              "components": [ { "type": "Velmar.Engine.UI.UiCanvas", "fields": { "SortingOrder": 0 } } ],
              "children": [
                { "name": "Page", "transform": { "type": "Velmar.Engine.UI.RectLayout", "SizeDelta": [520, 940] },
                  "components": [ { "type": "Velmar.Engine.UI.UiLabel",
                    "fields": { "Text": "", "FontSize": 20, "Color": "#FFFFFFFF", "HorizontalAlign": "Left", "VerticalAlign": "Top",
                                "WordWrap": true, "Overflow": "Truncate" } } ] } ] } ] }
        """;

    /// <summary>The launcher's texts and sizes as it draws them: the progress view through its steps and both dialogs.</summary>
    private static (SortedSet<string> Texts, SortedSet<int> Sizes) LauncherTexts(TestEngine e)
    {
        var texts = new SortedSet<string>(s_StepTexts, StringComparer.Ordinal);
        var sizes = new SortedSet<int>();
        void Collect()
        {
            e.Frames(2);
            foreach (var item in UiScene.BuildDrawList())
            {
                if (item.Text is not { } t || item.Color.A <= 0) continue;
                sizes.Add(Math.Max(1, (int)MathF.Round(t.Size)));
                if (item.Source is UiLabel { Text.Length: > 0 } label) texts.Add(label.Text);
            }
        }
        e.Frames(1);
        UpdateResourceForm.Show();
        foreach (string step in s_StepTexts)
        {
            UpdateResourceForm.BeginStep(step, 0.45f, autoAdvance: false);
            UpdateResourceForm.Progress(0.37f, step);
            Collect();
        }
        UpdateVersionForm.ShowNetworkError(null);
        Collect();
        UpdateVersionForm.Hide();
        UpdateVersionForm.Show(new VersionData { CurVersion = "2.7.0", LastVersion = "2.8.1" });
        Collect();
        return (texts, sizes);
    }

    [WindowFact]
    public void Every_launcher_text_at_every_size_it_is_drawn_at_shows_ink_for_each_visible_character()
    {
        LauncherSamples.RegisterTypes();
        using var e = new TestEngine((dir, clock) => LauncherSamples.Options(dir, clock));
        var window = new RaylibWindow("glyphs", 540, 960) { FeedMouse = false };
        try
        {
            e.Runtime.Backend = window;
            e.Runtime.LoadScene(LauncherSamples.ScenePath);
            EngineObject.DestroyImmediate(SceneObject.FindFirst<Velmar.Framework.ProcedureComponent>(includeInactive: true));
            var (texts, sizes) = LauncherTexts(e);
            output.WriteLine($"{texts.Count} texts at sizes {string.Join(", ", sizes)} px");
            Assert.Contains("Cancel", texts);
            Assert.True(sizes.Count >= 3, "the launcher draws text at several sizes");

            // the same window (and so the same atlases, which grow with every new code point) draws them page by page
            e.Runtime.LoadScene(SceneDocument.Parse(PageScene));
            var page = SceneObject.FindFirst<UiLabel>()!;
            var failures = new List<string>();
            int checkedGlyphs = 0;
            // the showcase's coin counter and its other labels are drawn at these sizes
            foreach (int showcase in new[] { 20, 26, 30 }) sizes.Add(showcase);
            foreach (int size in sizes)
            {
                // one text after the other, so that each size's atlas grows as it does in a run
                page.FontSize = size;
                foreach (string text in texts)
                {
                    page.Text = text;
                    e.Frames(1);
                    var frame = window.CaptureFrame();
                    var item = UiScene.BuildDrawList().Single(i => ReferenceEquals(i.Source, page));
                    Assert.False(item.Text!.Truncated, $"'{text}' does not fit at {size} px");
                    checkedGlyphs += CheckLines(frame, item, size, failures);
                }
            }
            output.WriteLine($"{checkedGlyphs} glyphs checked");
            Assert.True(failures.Count == 0, string.Join("\n", failures.Take(40)));
        }
        finally { window.Dispose(); }
    }

    /// <summary>Checks every visible glyph of the drawn label; returns how many were checked.</summary>
    private static int CheckLines(Texture frame, UiDrawItem item, int size, List<string> failures)
    {
        var text = item.Text!;
        int n = 0;
        foreach (var line in text.Lines)
        {
            float left = item.ScreenRect.X + line.X, top = frame.Height - item.ScreenRect.YMax + line.Y;
            foreach (var g in line.Glyphs)
            {
                if (g.Codepoint < 0x21 || char.IsWhiteSpace((char)Math.Min(g.Codepoint, 0xFFFF))) continue;
                n++;
                var (ink, tall) = Ink(frame, left + g.X, top, left + g.X + g.Advance, top + text.LineHeight);
                string where = $"'{char.ConvertFromUtf32(g.Codepoint)}' of \"{line.Text}\" at {size} px";
                if (ink == 0) failures.Add($"no ink for {where}");
                else if (g.Codepoint < 0x80 && (char.IsAsciiLetterUpper((char)g.Codepoint) || char.IsAsciiDigit((char)g.Codepoint)) && tall < 0.45f * size)
                    failures.Add($"{where} is only {tall} px tall");
            }
        }
        return n;
    }

    /// <summary>Pixels clearly brighter than the black page in a window-space box, and the height of the rows they lie in.</summary>
    private static (int Pixels, int Height) Ink(Texture t, float x0, float y0, float x1, float y1)
    {
        int count = 0, first = -1, last = -1;
        for (int y = Math.Max(0, (int)y0); y < Math.Min(t.Height, (int)MathF.Ceiling(y1)); y++)
            for (int x = Math.Max(0, (int)x0); x < Math.Min(t.Width, (int)MathF.Ceiling(x1)); x++)
            {
                int i = (y * t.Width + x) * 4;
                if (t.Pixels[i] + t.Pixels[i + 1] + t.Pixels[i + 2] < 3 * 110) continue;
                count++;
                if (first < 0) first = y;
                last = y;
            }
        return (count, first < 0 ? 0 : last - first + 1);
    }
}

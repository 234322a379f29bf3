/*
 * Draws the launcher's progress view and its dialogs in a real window and compares captured pixels
 * with the layout the engine reports. Launch builds the engine and the window and loads the scene;
 * a test then steps frames by hand, captures one, and uses LineOf to find the box in which bright
 * pixels are counted. Layout rectangles measure y upward from the bottom while captured frames
 * measure it downward from the top, so text boxes and click points are flipped by the frame
 * height. Each test disposes the window and engine it got from Launch.
 */
using Velmar.Engine;
using Velmar.Engine.Raylib;
using Velmar.Engine.UI;
using Velmar.Testing;
using Xunit.Abstractions;

namespace Velmar.App.Tests.Views;

[Collection(WindowCollection.Name)]
public sealed class LauncherWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// The name is fixed, so a later run writes to the same path in the temp folder.
    /// </summary>
    private string Save(RaylibWindow window, string name)
    {
        string path = Path.Combine(Path.GetTempPath(), "velmar-views-" + name + ".png");
        window.SaveScreenshot(path);
        output.WriteLine("screenshot: " + path);
        return path;
    }

    /// <summary>A label's drawn line and its glyphs in window pixels (y downward).</summary>
    private static (TextLine Line, float Left, float Top, float Bottom) LineOf(UiLabel label, int screenHeight)
    {
        // The label must be in the draw list exactly once and its text must take one line;
        // otherwise this fails here instead of returning a wrong box.
        var item = UiScene.BuildDrawList().Single(i => ReferenceEquals(i.Source, label));
        var line = Assert.Single(item.Text!.Lines);
        // YMax is the upper edge measured from the bottom: with a height of 960, a YMax of 900 and
        // a line Y of 4, the line starts 960 - 900 + 4 = 64 pixels below the top.
        float top = screenHeight - item.ScreenRect.YMax + line.Y;
        return (line, item.ScreenRect.X + line.X, top, top + item.Text.LineHeight);
    }

    /// <summary>
    /// Reads a non-public field by name, so renaming such a field in a view still compiles and
    /// fails only when the test runs. A private field declared in a base class is not found this
    /// way.
    /// </summary>
    private static T Field<T>(object o, string name) =>
        (T)o.GetType().GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(o)!;

    private static (TestEngine Engine, RaylibWindow Window) Launch(SystemLanguage language = SystemLanguage.English, Func<string, bool>? opener = null)
    {
        LauncherSamples.RegisterTypes();
        var e = new TestEngine((dir, clock) => LauncherSamples.Options(dir, clock, language, opener));
        // The window's own mouse feed is off, which leaves PointerInput.Feed in the tests as the
        // source of clicks.
        var window = new RaylibWindow("views", 540, 960) { FeedMouse = false, DrawStartupOverlay = true };
        e.Runtime.Backend = window;
        e.Runtime.LoadScene(LauncherSamples.ScenePath);
        // the views alone: without the procedure component the launcher chain never starts (its own tests drive it)
        EngineObject.DestroyImmediate(SceneObject.FindFirst<Velmar.Framework.ProcedureComponent>(includeInactive: true));
        return (e, window);
    }

    /// <summary>The launch step shows the progress view after the first frame, which removes the start-up overlay.</summary>
    private static void ShowViewAsTheLaunchDoes(TestEngine e)
    {
        e.Frames(1);
        UpdateResourceForm.Show();
        e.Frames(1);
        Assert.False(StartupOverlay.Visible);
    }

    [WindowFact]
    public void The_overlay_covers_the_window_until_the_progress_view_is_shown_then_the_bar_and_its_texts_draw()
    {
        var (e, window) = Launch();
        try
        {
            // Captured before the test steps a frame, while the overlay still covers the scene.
            var frame = window.CaptureFrame();
            var oc = window.StartupOverlayColor;
            // Channels run from 0 to 1 and are scaled to bytes for an exact comparison: 1 becomes
            // 255 and 0.2 becomes 51.
            var overlay = ((byte)MathF.Round(oc.R * 255), (byte)MathF.Round(oc.G * 255), (byte)MathF.Round(oc.B * 255));
            Assert.Equal(overlay, Pixels.At(frame, 270, 300));
            // This point lies inside the bar's area, rows 829 to 841, so it shows that the overlay
            // hides the bar too.
            Assert.Equal(overlay, Pixels.At(frame, 100, 830));

            // the launch step shows the view after the first frame; the overlay goes at the end of the next frame
            e.Frames(1);
            Assert.True(StartupOverlay.Visible);
            UpdateResourceForm.Show();
            e.Frames(1);
            Assert.False(StartupOverlay.Visible);
            UpdateResourceForm.BeginStep("Loading 资源 assets", 0.45f, autoAdvance: false);
            UpdateResourceForm.Progress(0.5f, "Loading 资源 assets");
            e.Frames(90);
            frame = window.CaptureFrame();
            Save(window, "progress");

            // the bar: 840x24 units, centre 250 units above the bottom; at scale 0.5: x 60..480, y 960 - 125 = 835
            var (r, g, b) = Pixels.At(frame, 150, 835);
            // The bar spans x 60 to 480, so half progress ends the fill near x 270: 150 falls on
            // the filled side and 400 on the bare track.
            Assert.True(b > 200 && r < 120 && g > 100, $"fill at 30% is ({r},{g},{b})");
            (r, g, b) = Pixels.At(frame, 400, 835);
            Assert.True(b < 90 && r < 60, $"track at 80% is ({r},{g},{b})");
            Assert.NotEqual(overlay, Pixels.At(frame, 270, 300));

            var view = SceneObject.FindAll<UpdateResourceForm>(includeInactive: true).Single();
            var (line, left, top, bottom) = LineOf(Field<UiLabel>(view, "m_DescriptionText"), frame.Height);
            Assert.Equal("Loading 资源 assets", line.Text);
            // "Loading" takes glyphs 0 to 6 and the space is glyph 7, which puts the two Chinese
            // characters at 8 and 9.
            var latin = line.Glyphs.Take(7).ToArray();
            Assert.True(Pixels.Bright(frame, left + latin[0].X, top, left + latin[^1].X + latin[^1].Advance, bottom, 120) > 80, "no glyph pixels for \"Loading\"");
            foreach (var c in line.Glyphs.Skip(8).Take(2))
            {
                // The face is checked as well as the ink, because a placeholder box from another
                // font would also leave bright pixels.
                Assert.EndsWith("DroidSansFallbackFull.ttf", c.Face.Path);
                int n = Pixels.Bright(frame, left + c.X, top, left + c.X + c.Advance, bottom, 120);
                output.WriteLine($"U+{c.Codepoint:X4}: {n} glyph pixels");
                Assert.True(n > 25, $"no glyph pixels for U+{c.Codepoint:X4}");
            }
            var percent = LineOf(Field<UiLabel>(view, "m_ProgressText"), frame.Height);
            // The space is optional because percent formatting depends on the culture.
            Assert.Matches("^50 ?%$", percent.Line.Text);
            Assert.True(Pixels.Bright(frame, percent.Left, percent.Top, percent.Left + percent.Line.Width, percent.Bottom, 90) > 20, "no percentage pixels");
            // between the description and the top of the screen nothing bright is drawn but the logo
            Assert.Equal(0, Pixels.Bright(frame, 0, 500, 540, 780, 120));
        }
        finally { window.Dispose(); e.Dispose(); }
    }

    [WindowFact]
    public void The_network_error_dialog_draws_its_Chinese_texts_and_a_click_on_retry_through_the_pointer_feed_runs_the_retry()
    {
        var (e, window) = Launch(SystemLanguage.ChineseSimplified);
        try
        {
            ShowViewAsTheLaunchDoes(e);
            int retries = 0;
            UpdateVersionForm.ShowNetworkError(() => retries++);
            e.Frames(2);
            var frame = window.CaptureFrame();
            Save(window, "network-error-zh");
            var form = UpdateVersionForm.Instance!;
            var title = LineOf(Field<UiLabel>(form, "_titleText"), frame.Height);
            Assert.Equal("网络异常", title.Line.Text);
            // Each character is counted in its own box, so the ink of one cannot hide that another
            // is missing.
            foreach (var c in title.Line.Glyphs)
            {
                int n = Pixels.Bright(frame, title.Left + c.X, title.Top, title.Left + c.X + c.Advance, title.Bottom, 150);
                output.WriteLine($"title U+{c.Codepoint:X4}: {n} glyph pixels");
                Assert.True(n > 40, $"no glyph pixels for U+{c.Codepoint:X4}");
            }
            var desc = LineOf(Field<UiLabel>(form, "_descriptionText"), frame.Height);
            Assert.Equal("网络连接不稳定，请检查网络后重试。", desc.Line.Text);
            Assert.True(Pixels.Bright(frame, desc.Left, desc.Top, desc.Left + desc.Line.Width, desc.Bottom, 120) > 400, "no description glyph pixels");
            Assert.Equal("重试", Field<UiLabel>(form, "_updateText").Text);

            // a click where the retry button is drawn, fed as the window feeds the mouse (window pixels, y downward)
            var button = (RectLayout)Field<UiButton>(form, "_updateBtn").Transform;
            var r = button.ScreenRect;
            var at = new System.Numerics.Vector2(r.Center.X, frame.Height - r.Center.Y);
            // The pointer is first placed with the button up, then pressed and released in
            // separate frames. The retry runs on the release, so the count is still 0 after the
            // press.
            PointerInput.Feed(at, false);
            e.Frames(1);
            PointerInput.Feed(at, true);
            e.Frames(1);
            Assert.Equal(0, retries);
            PointerInput.Feed(at, false);
            e.Frames(1);
            Assert.Equal(1, retries);
            // The retry hides the dialog, so the second click at the same point must find no
            // button and leave the count at 1.
            Assert.False(form.SceneObject.ActiveSelf);

            // a click where the dialog was does nothing more
            PointerInput.Feed(at, true);
            e.Frames(1);
            PointerInput.Feed(at, false);
            e.Frames(1);
            Assert.Equal(1, retries);
        }
        finally { window.Dispose(); e.Dispose(); }
    }

    [WindowFact]
    public void The_forced_upgrade_dialog_shows_the_versions_and_its_update_button_opens_the_address()
    {
        var opened = new List<string>();
        // Records the address instead of opening a browser, and returns true to report success.
        var (e, window) = Launch(opener: u => { opened.Add(u); return true; });
        try
        {
            ShowViewAsTheLaunchDoes(e);
            // The address comes from this shared instance, so it has to be set before the click
            // and is emptied again in the finally block for later tests.
            GameBaseData.Instance.InitData(new() { ["updateUrl"] = "https://store.example/velmar" });
            UpdateVersionForm.Show(new VersionData { CurVersion = "2.6.3", LastVersion = "2.7.0" });
            e.Frames(2);
            var frame = window.CaptureFrame();
            Save(window, "force-upgrade");
            var form = UpdateVersionForm.Instance!;
            var cur = LineOf(Field<UiLabel>(form, "_curVersionText"), frame.Height);
            Assert.Equal("2.6.3", cur.Line.Text);
            Assert.True(Pixels.Bright(frame, cur.Left, cur.Top, cur.Left + cur.Line.Width, cur.Bottom, 120) > 20);
            var r = ((RectLayout)Field<UiButton>(form, "_updateBtn").Transform).ScreenRect;
            var at = new System.Numerics.Vector2(r.Center.X, frame.Height - r.Center.Y);
            PointerInput.Feed(at, true);
            e.Frames(1);
            PointerInput.Feed(at, false);
            e.Frames(1);
            Assert.Equal(["https://store.example/velmar"], opened);
            // Unlike the retry, the update button leaves its dialog open, so a forced upgrade
            // stays in front after the address was opened.
            Assert.True(form.SceneObject.ActiveSelf);
        }
        finally
        {
            GameBaseData.Instance.InitData(new());
            window.Dispose();
            e.Dispose();
        }
    }
}

/*
 * Scripts a person's session as a list of named steps that run inside the app's frame callback,
 * one step per frame at most. Steps find their targets in the UI draw list, send simulated pointer
 * events and read colours back from captured frames. They share locals such as the scroll view,
 * the probe point and the button's first colour, so their order matters. The test method builds
 * the script, runs the app in process and judges the outcome once the app has returned.
 */
using Velmar.Testing;
using System.Numerics;
using Velmar.App.Tests.Views;
using Velmar.Engine;
using Velmar.Engine.Raylib;
using Velmar.Engine.UI;
using Velmar.Framework;
using Xunit.Abstractions;

namespace Velmar.App.Tests.Showcase;

/// <summary>
/// The sample game's "Forms and list" screen in the app's window, driven with pointer events the way a person
/// would: the list scrolled by a drag, the sample button greyed and restored, the second form over the first.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FormsShowcaseWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Runs the steps in order. A step returns false to be called again on the next frame and true
    /// to hand over to the next one, which starts a frame later, so the app can react to input in
    /// between.
    /// </summary>
    private sealed class Script(ITestOutputHelper output)
    {
        private readonly List<(string Name, Func<EngineRuntime, RaylibWindow, bool> Step)> m_Steps = new();
        private int m_Index;
        /// <summary>
        /// Counts the unsuccessful frames of the current step only; it goes back to 0 when a step
        /// completes, so each step has its own limit.
        /// </summary>
        private long m_StepFrames;
        public string? Failure;
        public List<string> Done { get; } = new();

        public Script Then(string name, Func<EngineRuntime, RaylibWindow, bool> step) { m_Steps.Add((name, step)); return this; }

        public void Frame(EngineRuntime rt, RaylibWindow? window)
        {
            if (window is null || Failure is not null || m_Index >= m_Steps.Count) return;
            var (name, step) = m_Steps[m_Index];
            bool ok;
            // A failed assertion in a step is an exception inside the app's frame loop. It is
            // caught, stored with the step's name and turned into a quit request, so the app shuts
            // down normally and the test reports it afterwards.
            try { ok = step(rt, window); }
            catch (Exception e) { Failure = $"{name}: {e}"; rt.RequestQuit(); return; }
            if (ok)
            {
                output.WriteLine($"{name}: done at frame {rt.FrameCount}");
                Done.Add(name);
                m_Index++;
                m_StepFrames = 0;
                if (m_Index == m_Steps.Count) rt.RequestQuit();
            }
            else if (++m_StepFrames > 900) { Failure = $"{name}: not reached in 900 frames"; rt.RequestQuit(); }
        }
    }

    /// <summary>
    /// Searching the draw list rather than the scene finds only labels that are being drawn. With a
    /// root given, it tells apart equal texts on different forms, such as the two close buttons.
    /// </summary>
    private static UiDrawItem? LabelItem(string text, SceneObject? under = null) =>
        UiScene.BuildDrawList().FirstOrDefault(i => i.Source is UiLabel l && l.Text == text && (under is null || IsBelow(l.Transform, under)));

    /// <summary>
    /// Walks up the parents, starting with the transform itself, so the root counts as below
    /// itself.
    /// </summary>
    private static bool IsBelow(Transform t, SceneObject root)
    {
        for (Transform? p = t; p is not null; p = p.Parent) if (ReferenceEquals(p.SceneObject, root)) return true;
        return false;
    }

    /// <summary>
    /// UI rectangles have y growing upwards from the bottom, pointer and pixel positions have it
    /// growing downwards from the top. On a 720 px high screen a centre at y = 700 becomes 20.
    /// </summary>
    private static Vector2 WindowPoint(UiRect r) => new(r.Center.X, DeviceInfo.ScreenHeight - r.Center.Y);

    /// <summary>
    /// Returns false while the label is not drawn, so a step made of just a click waits for its
    /// button and then clicks once.
    /// </summary>
    private static bool Click(string text, SceneObject? under = null)
    {
        if (LabelItem(text, under) is not { } item) return false;
        var p = WindowPoint(item.ScreenRect);
        PointerInput.SimulateClick(p.X, p.Y);
        return true;
    }

    /// <summary>
    /// Takes a window point with y downwards and drops the fraction; the point must lie inside the
    /// texture, as nothing is clamped.
    /// </summary>
    private static (byte R, byte G, byte B) Pixel(Texture t, Vector2 windowPoint)
    {
        int i = ((int)windowPoint.Y * t.Width + (int)windowPoint.X) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    private static FormInstance? Form(string group) => GameEntry.UI?.GetGroup(group)?.CurrentForm;

    /// <summary>
    /// A missing form or one without a UiGroup counts as not faded in, so the caller keeps waiting.
    /// </summary>
    private static bool FadedIn(FormInstance? f) => f != null && f.GetComponent<UiGroup>() is { Alpha: 1f };

    [WindowFact]
    public void The_forms_screen_scrolls_its_list_greys_a_button_and_draws_the_second_form_above_the_first()
    {
        using var w = new LaunchWorld();
        string dir = Path.Combine(Path.GetTempPath(), "velmar-forms-showcase-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var script = new Script(output);
        UiScrollView? scroll = null;
        Vector2 dragFrom = default;
        int dragStep = 0;
        float topBefore = 0;
        // The default value doubles as the mark that the button has not been probed yet; the grey
        // step sets it and the restore step reads the same point.
        Vector2 target = default;
        (byte R, byte G, byte B) blue = default;
        bool restorePressed = false;

        script
            .Then("menu shown", (_, _) => Click("Forms and list"))
            .Then("list form faded in", (_, _) =>
            {
                var f = Form("ShowcaseList");
                if (!FadedIn(f)) return false;
                // Kept for the later steps. Waiting for the label "3" as well makes sure that the
                // list has drawn rows before it is dragged.
                scroll = f!.SceneObject.GetComponentInChildren<UiScrollView>();
                return scroll is not null && LabelItem("3") is not null;
            })
            .Then("drag started", (_, _) =>
            {
                var view = scroll!.Viewport!.ScreenRect;
                // Starts 150 px below the viewport's centre, so the 300 px drag ends 150 px above
                // it.
                dragFrom = new Vector2(view.Center.X, DeviceInfo.ScreenHeight - view.Center.Y) + new Vector2(0, 150);
                topBefore = scroll.Content!.LocalPosition.Y;
                PointerInput.SimulateDown(dragFrom.X, dragFrom.Y);
                return true;
            })
            .Then("dragged up by 300 px", (_, _) =>
            {
                dragStep++;
                // Moves 30 px per frame for ten frames, each position measured from the start
                // point, and releases at the last one.
                PointerInput.SimulateMove(dragFrom.X, dragFrom.Y - 30 * dragStep);
                if (dragStep < 10) return false;
                PointerInput.SimulateUp(dragFrom.X, dragFrom.Y - 30 * dragStep);
                return true;
            })
            .Then("list mid-scroll", (rt, window) =>
            {
                // Waits until the list has come to rest, so that the offset, the draw list and the
                // captured frame describe the same position.
                if (scroll!.Velocity != Vector2.Zero || scroll.IsDragging) return false;
                float moved = scroll.Content!.LocalPosition.Y - topBefore;
                // At 0.5 px per unit, 300 px make 600 units; the limit leaves 10 units of slack,
                // and any further glide only adds to the distance.
                Assert.True(moved >= 590, $"the content moved {moved} units for a 300 px drag");   // 0.5 px per unit
                var view = scroll.Viewport!.ScreenRect;
                var items = UiScene.BuildDrawList().Where(i => i.Source is UiLabel l && int.TryParse(l.Text, out _) && i.HasClip).ToList();
                // the rows drawn are the ones in view: the first visible row is the scroll offset over the row height
                int first = (int)(scroll.Content.LocalPosition.Y / 100);
                Assert.Contains(items, i => ((UiLabel)i.Source).Text == first.ToString(System.Globalization.CultureInfo.CurrentCulture));
                // Each row must be clipped to exactly the viewport, which is what cuts a
                // half-visible row at the edge.
                Assert.All(items, i => Assert.Equal(view, i.ClipRect));
                Assert.Equal(13, scroll.SceneObject.GetComponentsInChildren<ListItem>(true).Count); // 12 rows and the template
                string shot = Path.Combine(dir, "list-mid-scroll.png");
                window.SaveScreenshot(shot);
                var frame = window.CaptureFrame();
                // row text is drawn inside the viewport and cut at its top edge: nothing bright just above it
                int bright = 0, above = 0;
                // YMax is the viewport's upper edge, so the subtraction gives its window row. The
                // sides are inset by 10 px to keep the edges out of the count.
                int vx0 = (int)view.X + 10, vx1 = (int)view.XMax - 10, vy = (int)(DeviceInfo.ScreenHeight - view.YMax);
                for (int y = vy + 2; y < vy + 60; y++)
                    for (int x = vx0; x < vx1; x++) { var p = Pixel(frame, new(x, y)); if (p.R > 200 && p.G > 200 && p.B > 200) bright++; }
                // Covers the ten pixel rows from 12 to 3 px above the edge, leaving out the two
                // next to it.
                for (int y = vy - 12; y < vy - 2; y++)
                    for (int x = vx0; x < vx1; x++) { var p = Pixel(frame, new(x, y)); if (p.R > 200 && p.G > 200 && p.B > 200) above++; }
                output.WriteLine($"screenshot {shot}: {bright} bright pixels in the top rows, {above} just above the viewport");
                Assert.True(bright > 30, "no row text at the top of the viewport");
                Assert.Equal(0, above);
                return true;
            })
            .Then("button greyed", (_, window) =>
            {
                // The first call measures the blue and clicks, then returns false; the colour is
                // checked from the next frame on, when the click can have taken effect.
                if (target == default)
                {
                    var item = LabelItem("按钮 · Button")!;
                    var img = item.Source.Transform.Parent!.SceneObject.GetComponent<UiImage>()!;
                    var r = img.Rect!.ScreenRect;
                    // 12 px in from the button's left edge, at mid height, to read the background
                    // and not the label in the middle.
                    target = new Vector2(r.X + 12, DeviceInfo.ScreenHeight - r.Center.Y);
                    blue = Pixel(window.CaptureFrame(), target);
                    Assert.True(blue.B > blue.R + 60, $"the sample button is not blue before: {blue}");
                    Assert.True(Click("Grey the button"));
                    return false;
                }
                var frame = window.CaptureFrame();
                var p = Pixel(frame, target);
                // Red and blue nearly equal means grey; until then the step repeats.
                if (Math.Abs(p.R - p.B) > 12) return false;
                window.SaveScreenshot(Path.Combine(dir, "button-grey.png"));
                output.WriteLine($"sample button {blue} -> {p}");
                return true;
            })
            .Then("button restored", (_, window) =>
            {
                // Presses once, remembers it, and then waits until the pixel equals the first
                // reading exactly.
                if (!restorePressed) { restorePressed = Click("Restore the colour"); return false; }
                var p = Pixel(window.CaptureFrame(), target);
                return p == blue;
            })
            .Then("second form open", (_, _) => Click("Open a second form"))
            .Then("second form above the first", (_, window) =>
            {
                var popup = Form("ShowcasePopup");
                if (!FadedIn(popup)) return false;
                var list = Form("ShowcaseList")!;
                int listOrder = list.GetComponent<UiCanvas>()!.SortingOrder, popupOrder = popup!.GetComponent<UiCanvas>()!.SortingOrder;
                Assert.Equal(100, listOrder);
                Assert.Equal(300, popupOrder);
                var card = popup.SceneObject.Transform.Find("Card")!.SceneObject.GetComponent<UiImage>()!.Rect!.ScreenRect;
                // a point of the second form's card that lies over the list's viewport
                var at = new Vector2(card.X + 20, DeviceInfo.ScreenHeight - card.Y - 20);
                // The point is 20 px in from the card's lower left corner. The list lies there
                // too, so the card's colour shows which form was drawn last.
                var p = Pixel(window.CaptureFrame(), at);
                window.SaveScreenshot(Path.Combine(dir, "two-forms.png"));
                Assert.True(scroll!.Viewport!.ScreenRect.Contains(new Vector2(at.X, DeviceInfo.ScreenHeight - at.Y)), "the probe is not over the list");
                Assert.True(p.R > 150 && p.B < 90, $"the second form's card is not on top at {at}: {p}");
                return true;
            })
            .Then("second form close pressed", (_, _) => Click("Close (fade out)", Form("ShowcasePopup")!.SceneObject))
            .Then("second form fading out", (_, _) => FadingOut(Form("ShowcasePopup")))
            .Then("second form closed", (_, _) => Form("ShowcasePopup") is null)
            .Then("first form close pressed", (_, _) => Click("Close (fade out)", Form("ShowcaseList")!.SceneObject))
            .Then("first form fading out", (_, _) => FadingOut(Form("ShowcaseList")))
            .Then("first form gone", (_, _) => Form("ShowcaseList") is null && LabelItem("Open the form") is not null);

        // The observer is static, so the finally below removes it even if the run throws;
        // otherwise it would act in a later run.
        AppHost.FrameObserver = script.Frame;
        int rc;
        try
        {
            rc = AppHost.Run(HostOptions.Parse(["--data-dir", w.DataDir, "--content-host", w.Host, "--trust-key", w.PublicKey,
                "--seconds", "120"]), AppSettings.Load(null));
        }
        finally { AppHost.FrameObserver = null; }
        output.WriteLine($"screenshots in {dir}");
        // Checked before the exit code because it names the step that failed and why.
        Assert.Null(script.Failure);
        Assert.Equal(0, rc);
        Assert.Contains("first form gone", script.Done);
    }

    /// <summary>
    /// Both bounds are strict, so a step using this passes only on a frame caught partway through
    /// the fade; a form that vanished at once would run into the frame limit.
    /// </summary>
    private static bool FadingOut(FormInstance? f) => f != null && f.GetComponent<UiGroup>() is { Alpha: > 0f and < 1f };
}

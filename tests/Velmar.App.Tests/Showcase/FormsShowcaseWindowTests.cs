/*
 * Plays one visit to the "Forms and list" screen as a chain of steps, each asked again after every
 * frame until it returns true. Building the chain only queues the steps; nothing happens until
 * Run, so the captured locals carry state from one step to a later one. The drag needs the scroll
 * view found before it, and the grey and restore checks need the pixel and colour read while the
 * button was blue. Scene rectangles count y upward while pointer and frame pixels count it
 * downward, hence the repeated ScreenHeight - y.
 */
using Velmar.Testing;
using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Framework;
using Xunit.Abstractions;

namespace Velmar.App.Tests.Showcase;

/// <summary>
/// The sample game's "Forms and list" screen in the whole app, driven with pointer events the way a person would:
/// the list scrolled by a drag, the sample button greyed and restored, the second form over the first.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FormsShowcaseWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Searches what is drawn, not what exists, so a label that is in the scene but absent from the
    /// draw list does not count.
    /// </summary>
    private static UiDrawItem? LabelItem(string text) => UiScene.BuildDrawList().FirstOrDefault(i => i.Source is UiLabel l && l.Text == text);

    private static FormInstance? Form(string group) => GameEntry.UI?.GetGroup(group)?.CurrentForm;

    /// <summary>
    /// A missing form counts as not faded in, which lets a step poll from before the form opens
    /// until its alpha is exactly 1.
    /// </summary>
    private static bool FadedIn(FormInstance? f) => f != null && f.GetComponent<UiGroup>() is { Alpha: 1f };

    [WindowFact]
    public void The_forms_screen_scrolls_its_list_greys_a_button_and_draws_the_second_form_above_the_first()
    {
        using var w = new LaunchWorld();
        UiScrollView? scroll = null;
        Vector2 dragFrom = default;
        int dragStep = 0;
        float topBefore = 0;
        Vector2 target = default;
        (byte R, byte G, byte B) blue = default;

        new ShowcaseScript(output)
            .Open("Forms and list")
            .Then("list form faded in", _ =>
            {
                var f = Form("ShowcaseList");
                if (!FadedIn(f)) return false;
                scroll = f!.SceneObject.GetComponentInChildren<UiScrollView>();
                // A drawn row label shows that the list has filled its rows, so the drag has
                // content to move.
                return scroll is not null && LabelItem("3") is not null;
            })
            .Then("drag started", _ =>
            {
                var view = scroll!.Viewport!.ScreenRect;
                // Starts 150 px below the viewport's centre, so that the 300 px upward drag ends
                // 150 px above it.
                dragFrom = new Vector2(view.Center.X, DeviceInfo.ScreenHeight - view.Center.Y) + new Vector2(0, 150);
                topBefore = scroll.Content!.LocalPosition.Y;
                PointerInput.SimulateDown(dragFrom.X, dragFrom.Y);
                return true;
            })
            .Then("dragged up by 300 px", _ =>
            {
                // One move per frame: the offsets run 30, 60 and so on to 300, and the tenth call
                // also releases the pointer at the point it has just reached.
                dragStep++;
                PointerInput.SimulateMove(dragFrom.X, dragFrom.Y - 30 * dragStep);
                if (dragStep < 10) return false;
                PointerInput.SimulateUp(dragFrom.X, dragFrom.Y - 30 * dragStep);
                return true;
            })
            .Then("list mid-scroll", f =>
            {
                // Waits until the list has come to rest after the release; a position read earlier
                // could still be changing.
                if (scroll!.Velocity != Vector2.Zero || scroll.IsDragging) return false;
                float moved = scroll.Content!.LocalPosition.Y - topBefore;
                // 300 px at 0.5 px per unit is 600 units, so the bound leaves 10 units of slack.
                Assert.True(moved >= 590, $"the content moved {moved} units for a 300 px drag");   // 0.5 px per unit
                var view = scroll.Viewport!.ScreenRect;
                var items = UiScene.BuildDrawList().Where(i => i.Source is UiLabel l && int.TryParse(l.Text, out _) && i.HasClip).ToList();
                // the rows drawn are the ones in view: the first visible row is the scroll offset over the row height
                int first = (int)(scroll.Content.LocalPosition.Y / 100);
                // At an offset of 600 units, 600 / 100 gives 6, so a label "6" must be among those
                // drawn.
                Assert.Contains(items, i => ((UiLabel)i.Source).Text == first.ToString(System.Globalization.CultureInfo.CurrentCulture));
                // Assert.All passes on an empty list; the Contains before it guarantees at least
                // one row to check.
                Assert.All(items, i => Assert.Equal(view, i.ClipRect));
                Assert.Equal(13, scroll.SceneObject.GetComponentsInChildren<ListItem>(true).Count); // 12 rows and the template
                var frame = f.Shot("list-mid-scroll");
                // row text is drawn inside the viewport and cut at its top edge: nothing bright just above it
                int vx0 = (int)view.X + 10, vx1 = (int)view.XMax - 10, vy = (int)(DeviceInfo.ScreenHeight - view.YMax);
                // Both strips stay 2 px clear of the edge itself: one covers the 58 px below it,
                // the other the 10 px above.
                int bright = Pixels.Bright(frame, vx0, vy + 2, vx1, vy + 60, 200), above = Pixels.Bright(frame, vx0, vy - 12, vx1, vy - 2, 200);
                output.WriteLine($"{bright} bright pixels in the top rows, {above} just above the viewport");
                Assert.True(bright > 30, "no row text at the top of the viewport");
                Assert.Equal(0, above);
                return true;
            })
            .Then("the sample button seen blue", f =>
            {
                var r = ((RectLayout)Person.Clickable("SampleButton")!.Transform).ScreenRect;
                target = new Vector2(r.X + 12, DeviceInfo.ScreenHeight - r.Center.Y);
                blue = Pixels.At(f.Window.CaptureFrame(), (int)target.X, (int)target.Y);
                Assert.True(blue.B > blue.R + 60, $"the sample button is not blue before: {blue}");
                return true;
            })
            .Click("GrayToggle")
            .Then("button greyed", f =>
            {
                var p = Pixels.At(f.Window.CaptureFrame(), (int)target.X, (int)target.Y);
                // Blue led red by more than 60 before, so a gap of at most 12 cannot be the old
                // colour; until the change is drawn, the step tries again.
                if (Math.Abs(p.R - p.B) > 12) return false;
                f.Shot("button-grey");
                output.WriteLine($"sample button {blue} -> {p}");
                return LabelItem("Restore the colour") is not null;
            })
            .Click("GrayToggle")
            .Then("button restored", f => Pixels.At(f.Window.CaptureFrame(), (int)target.X, (int)target.Y) == blue)
            .Click("OpenPopup")
            .Then("second form above the first", f =>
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
                var p = Pixels.At(f.Shot("two-forms"), (int)at.X, (int)at.Y);
                // Contains needs the point back in upward y. Without this check the card's colour
                // would not prove overlap, since the probe might lie where there is no list.
                Assert.True(scroll!.Viewport!.ScreenRect.Contains(new Vector2(at.X, DeviceInfo.ScreenHeight - at.Y)), "the probe is not over the list");
                Assert.True(p.R > 150 && p.B < 90, $"the second form's card is not on top at {at}: {p}");
                return true;
            })
            .Click("ClosePopup")
            .Then("second form fading out", _ => FadingOut(Form("ShowcasePopup")))
            .Then("second form closed", _ => Form("ShowcasePopup") is null)
            .Click("CloseForm")
            .Then("first form fading out", _ => FadingOut(Form("ShowcaseList")))
            .Then("first form gone", _ => Form("ShowcaseList") is null && Person.Clickable("Reopen") is not null)
            .Back()
            .Run(w);
    }

    /// <summary>
    /// Both bounds are strict, so a step must catch a frame in the middle of the fade. A form that
    /// vanished at once would give null each time, and the step would run into its time limit.
    /// </summary>
    private static bool FadingOut(FormInstance? f) => f != null && f.GetComponent<UiGroup>() is { Alpha: > 0f and < 1f };
}

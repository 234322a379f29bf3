/*
 * Runs UGuiForm inside the UI framework that FormFixture sets up, and checks its sorting order,
 * fades, closing and main font. A test registers a form template with Add where it needs special
 * settings, opens forms by name and steps frames. Opening and refocusing forms changes their
 * depth, and opening one with pause: true deactivates the form it covers. Close either starts a
 * fade that ends some frames later or closes the form within the call. The outcome is read from
 * the form itself, from the alpha of its UiGroup and from the error lists.
 */
using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.UI;

[Collection(RuntimeCollection.Name)]
public class UGuiFormTests
{
    /// <summary>
    /// The fades act on the alpha of this component, so the tests read their progress here.
    /// </summary>
    private static UiGroup Group(UGuiForm f) => f.GetComponent<UiGroup>()!;

    private static int NestedOrder(UGuiForm f) => f.Transform.Find("Nested")!.SceneObject.GetComponent<UiCanvas>()!.SortingOrder;

    [Fact]
    public void The_form_canvas_follows_group_and_depth_from_its_authored_order_and_nested_canvases_keep_their_offset()
    {
        using var f = new FormFixture();
        f.Add("A", order: 5, nested: 7);
        // The expected orders follow 100 × group + 100 × depth in the group + authored order, so
        // 100 + 0 + 5 = 105. The nested canvas was authored 2 above the form and stays 2 above it.
        var a = f.Open("A");
        Assert.Equal(5, a.OriginalDepth);
        Assert.Equal(105, a.Depth);                        // group 1, depth 0
        Assert.Equal(107, NestedOrder(a));                 // an inactive nested canvas too
        Assert.True(a.GetComponent<UiCanvas>()!.OverrideSorting);

        f.Open("B"); f.Open("C"); f.Open("D");
        f.UI.RefocusForm(a.Form);                          // to the top of four: depth 3
        Assert.Equal(405, a.Depth);
        Assert.Equal(407, NestedOrder(a));

        // group 1 at depth 2 and group 2 at depth 1 sort the same
        f.Add("E", order: 5);
        var e = f.Open("E", "Top");
        // The stack was B, C, D, A and becomes B, D, A, C. A is now at depth 2, which gives 100 +
        // 200 + 5 = 305.
        f.UI.RefocusForm(f.UI.GetForms("C")[0]);           // C to the top of Normal, A down to depth 2
        Assert.Equal(305, a.Depth);
        f.Open("F", "Top");
        // E moves above F to depth 1 in group 2, which gives 200 + 100 + 5 = 305 as well.
        f.UI.RefocusForm(e.Form);                          // E at depth 1 in group 2
        Assert.Equal(a.Depth, e.Depth);
    }

    [Fact]
    public void Initialisation_stretches_the_form_and_gives_it_a_canvas_group_and_a_raycaster()
    {
        using var f = new FormFixture();
        var a = f.Open("A");
        var rect = (RectLayout)a.Transform;
        // Anchors from (0, 0) to (1, 1) with no offset and no extra size make the form fill its
        // parent whatever the parent's size.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.AnchoredPosition, rect.SizeDelta));
        Assert.NotNull(a.GetComponent<UiGroup>());
        Assert.NotNull(a.GetComponent<UiRaycaster>());
    }

    [Fact]
    public void Opening_and_resuming_fade_in_over_three_tenths_of_a_second_of_unscaled_time()
    {
        using var f = new FormFixture();
        FrameTime.TimeScale = 0;                           // fades run while the game is paused
        f.Frames(1);
        var a = f.Open("A");
        Assert.InRange(Group(a).Alpha, 0.01f, 0.1f);       // already one frame along
        // A fade takes about 18 frames. One has already run, so these eight bring it to the
        // middle, and the ten after them go past its end.
        f.Frames(8);
        Assert.InRange(Group(a).Alpha, 0.4f, 0.9f);
        f.Frames(10);
        Assert.Equal(1f, Group(a).Alpha);

        // Opening B with pause deactivates A, and closing B resumes it. A had reached full alpha
        // before, so a low value after the resume shows that the fade restarts from the bottom.
        var b = f.Open("B", pause: true);
        Assert.False(a.SceneObject.ActiveSelf);
        f.Frames(20);
        f.UI.CloseForm(b.Form);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.True(Group(a).Alpha < 0.1f);                // the resume fades in again
        f.Frames(19);
        Assert.Equal(1f, Group(a).Alpha);
    }

    [Fact]
    public void Close_fades_out_for_three_tenths_of_a_second_then_closes_once_and_runs_the_callback_once()
    {
        using var f = new FormFixture();
        var a = f.Open("A");
        // Lets the opening fade finish, so that the fade-out starts from full alpha.
        f.Frames(20);
        int calls = 0;
        a.InitCloseCb(() => calls++);
        a.Close();
        f.Frames(8);
        Assert.True(a.Available);
        Assert.InRange(Group(a).Alpha, 0.2f, 0.8f);
        f.Frames(12);
        Assert.False(a.Available);
        Assert.Equal(1, a.Closes);
        Assert.Equal(1, calls);
        Assert.Null(a.OnCloseCb);
    }

    [Fact]
    public void A_second_Close_fades_again_from_where_the_first_was_and_the_form_closes_once()
    {
        using var f = new FormFixture();
        var a = f.Open("A");
        f.Frames(20);
        a.Close();
        f.Frames(9);                                        // half-way
        float half = Group(a).Alpha;
        // The second call restarts the 0.3 s and takes its first step at once, so alpha drops
        // before another frame runs. Ten frames later, 19 after the first Close, the first fade
        // would have ended, but the form is still open.
        a.Close();
        Assert.True(Group(a).Alpha < half);
        f.Frames(10);
        Assert.True(a.Available, "the second close has its own 0.3 s");
        f.Frames(10);
        Assert.False(a.Available);
        Assert.Equal(1, a.Closes);
    }

    public static TheoryData<string> AtOnce => new() { "ignore fade during fade-out", "inactive object", "paused during fade-out", "deactivated during fade-out" };

    /// <summary>
    /// Each name selects one case of the switch. A name without a case would close nothing and fail
    /// at the first assertion.
    /// </summary>
    [Theory]
    [MemberData(nameof(AtOnce))]
    public void A_close_that_cannot_or_can_no_longer_fade_closes_at_once(string how)
    {
        using var f = new FormFixture();
        var a = f.Open("A");
        f.Frames(20);
        switch (how)
        {
            case "ignore fade during fade-out":
                a.Close(); f.Frames(3); a.Close(true); break;
            case "inactive object":
                // B has already deactivated A when Close is called, so no fade can start.
                f.Open("B", pause: true); a.Close(); break;
            case "paused during fade-out":
                a.Close(); f.Frames(3); f.Open("B", pause: true); break;
            case "deactivated during fade-out":
                // Deactivates the group's root instead of the form, so the form goes inactive
                // through its parent in the middle of the fade.
                a.Close(); f.Frames(3); a.Form!.Group.Root.SetActive(false); break;
        }
        Assert.False(a.Available);
        Assert.Equal(1, a.Closes);
        // Runs well past the 0.3 s, so a fade that was still pending would show up as a second
        // close.
        f.Frames(30);
        Assert.Equal(1, a.Closes);
        Assert.Empty(f.FrameworkErrors);
    }

    [Fact]
    public void A_game_form_with_its_own_disabled_hook_still_closes_at_once_when_deactivated_during_its_fade_out()
    {
        using var f = new FormFixture();
        f.Add("Own", form: typeof(FormWithDisabledHook));
        var a = (FormWithDisabledHook)f.Open("Own");
        f.Frames(20);
        a.Close();
        f.Frames(3);
        a.Form!.Group.Root.SetActive(false);
        // Both effects are needed: the subclass's own hook runs, and the closing on deactivation
        // still happens beside it.
        Assert.Equal(1, a.OwnDisabled);
        Assert.False(a.Available);
        Assert.Equal(1, a.Closes);
        Assert.Empty(f.Engine.Errors);
    }

    [Fact]
    public void The_close_callback_is_called_then_cleared_so_a_callback_it_sets_during_its_run_is_dropped()
    {
        using var f = new FormFixture();
        var a = f.Open("A");
        Action? whileRunning = null;
        int second = 0;
        // Close has to call first and clear afterwards. In the opposite order whileRunning would
        // be null and the callback set here would survive the close.
        a.InitCloseCb(() =>
        {
            whileRunning = a.OnCloseCb;
            a.InitCloseCb(() => second++);
        });
        a.Close(true);
        Assert.NotNull(whileRunning);                        // still set while it runs
        Assert.Null(a.OnCloseCb);
        Assert.Equal(0, second);
    }

    [Fact]
    public void The_close_callback_runs_once_per_InitCloseCb_even_when_it_throws()
    {
        using var f = new FormFixture();
        var a = f.Open("A");
        // The exception ends up in the engine log and does not leave Close, and the callback is
        // cleared all the same.
        a.InitCloseCb(() => throw new InvalidOperationException("callback"));
        a.Close(true);
        Assert.Null(a.OnCloseCb);
        Assert.Contains(f.Engine.Logs, l => l.Kind == LogKind.Exception && l.Message.Contains("callback"));

        var b = f.Open("A");
        int calls = 0;
        b.InitCloseCb(() => calls++);
        // A result of 10 rather than 11 shows that InitCloseCb replaces the callback and does not
        // add to it.
        b.InitCloseCb(() => calls += 10);                  // replaces the first
        b.Close(true);
        Assert.Equal(10, calls);
    }

    [Fact]
    public void A_form_without_its_framework_form_object_ignores_Close()
    {
        using var f = new FormFixture();
        // The component is added directly and not opened through the framework, so its Form is
        // never set. Both kinds of Close must then do nothing and report nothing.
        var loose = new SceneObject("Loose", typeof(RectLayout)).AddComponent<TestForm>();
        loose.Close();
        loose.Close(true);
        Assert.Equal(0, loose.Closes);
        Assert.Empty(f.FrameworkErrors);
    }

    /// <summary>
    /// The columns are whether the root has an image, the argument to CheckOrder, and the colour
    /// expected afterwards. Null stands for a form without an image, where the call only has to
    /// pass without an exception.
    /// </summary>
    public static TheoryData<bool, bool, Color?> Orders => new()
    {
        { true, true, new Color(1, 1, 1, 0.96f) },
        { true, false, new Color(1, 1, 1, 0f) },
        { false, true, null },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void CheckOrder_sets_the_root_images_alpha_and_keeps_its_colour(bool image, bool max, Color? expected)
    {
        using var f = new FormFixture();
        f.Add("A", image: image);
        var a = f.Open("A");
        a.CheckOrder(max);
        Assert.Equal(expected, a.GetComponent<UiImage>()?.Color);
    }

    [Fact]
    public void SetMainFont_rejects_null_with_the_frameworks_error_and_keeps_the_earlier_font()
    {
        using var f = new FormFixture();
        UGuiForm.SetMainFont(TextFont.Default);
        // Null is reported through the framework's error log, not thrown, and the font set before
        // stays in use.
        UGuiForm.SetMainFont(null);
        Assert.Equal(["Main font is invalid."], f.FrameworkErrors);
        Assert.Same(TextFont.Default, UGuiForm.MainFont);
        // Gives an object that is queued for destruction a frame to disappear before the search by
        // name.
        f.Frames(1);
        Assert.Null(SceneObject.Find("Font"));             // the probe object is gone again
    }
}

/*
 * Runs UI drawing and pointer input against an engine and checks draw order, group alpha, hit
 * testing, clicks, tints, slider dragging, materials and partial fills. Each test opens an engine,
 * builds a small scene with the Ui helpers, then reads the outcome from UiScene, the component or
 * the listeners it attached. Simulated pointer events are queued, so a frame has to run between a
 * PointerInput call and the assert about its effect. Scene, pointer and overlay state are reached
 * through static members, so each engine is disposed before its test ends.
 */
using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Testing;

namespace Velmar.Engine.Tests.UI;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because the tests
/// share static engine state.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class DrawAndInputTests
{
    /// <summary>
    /// Rebuilds the draw list on each call, so a changed SortingOrder or active flag shows in the
    /// next string. Names run from first drawn to last.
    /// </summary>
    private static string Order() => string.Join(" ", UiScene.BuildDrawList().Select(i => i.Source.Name));

    [Fact]
    public void Canvases_draw_by_sorting_order_then_hierarchy_and_override_sorting_makes_a_layer()
    {
        using var e = Ui.Engine();
        var top = Ui.Canvas("top", order: 5);
        Ui.Image(top, "t1", new(10, 10));
        var low = Ui.Canvas("low", order: -1);
        var l1 = Ui.Image(low, "l1", new(10, 10));
        // Parented to l1 rather than to low, to show that the walk is depth first: l1child is
        // drawn after l1 but before l1's sibling l2.
        Ui.Image(l1.SceneObject, "l1child", new(5, 5));
        Ui.Image(low, "l2", new(10, 10));
        var tie = Ui.Canvas("tie", order: 5);            // same order as "top": later in the hierarchy, drawn later
        Ui.Image(tie, "tie1", new(10, 10));
        var nested = Ui.Rect(low, "nested", new(10, 10));
        nested.AddComponent<UiCanvas>().SortingOrder = 100; // no override: stays in its parent's layer, order ignored
        Ui.Image(nested, "n1", new(10, 10));
        var popup = Ui.Rect(low, "popup", new(10, 10));
        var pc = popup.AddComponent<UiCanvas>();
        pc.OverrideSorting = true; pc.SortingOrder = 2;
        Ui.Image(popup, "p1", new(10, 10));

        // p1 (order 2) sits between low (-1) and top (5)
        var list = UiScene.BuildDrawList();
        Assert.Equal(["l1", "l1child", "l2", "n1", "p1", "t1", "tie1"], list.Select(i => i.Source.Name));
        // DrawIndex is the item's position in the list: seven items, so tie1, drawn last, has 6.
        Assert.Equal(list.Count - 1, tie.GetComponentInChildren<UiImage>()!.Renderer.DrawIndex);

        // -5 is below low's -1, so t1 moves from sixth place to first while the others keep their
        // order.
        top.GetComponent<UiCanvas>()!.SortingOrder = -5;
        Assert.Equal("t1 l1 l1child l2 n1 p1 tie1", Order());
        // Deactivating l1 must take l1child out of the list with it.
        l1.SceneObject.SetActive(false);
        Assert.Equal("t1 l2 n1 p1 tie1", Order());
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_hierarchy_unless_a_group_ignores_its_parents()
    {
        using var e = Ui.Engine();
        var canvas = Ui.Canvas();
        var a = Ui.Rect(canvas, "a", new(100, 100));
        a.AddComponent<UiGroup>().Alpha = 0.5f;
        var b = Ui.Rect(a, "b", new(100, 100));
        b.AddComponent<UiGroup>().Alpha = 0.5f;
        // The image's own alpha joins the product: 0.8 * 0.5 * 0.5 = 0.2.
        var img = Ui.Image(b, "img", new(10, 10), color: new Color(1, 0, 0, 0.8f));
        var c = Ui.Rect(b, "c", new(100, 100));
        var own = c.AddComponent<UiGroup>();
        // The product starts again at this group, so the image below it gets 0.9 and not 0.9 *
        // 0.25 = 0.225.
        own.Alpha = 0.9f; own.IgnoreParentGroups = true;
        var free = Ui.Image(c, "free", new(10, 10));

        var list = UiScene.BuildDrawList();
        Assert.Equal(0.2f, list.Single(i => i.Source == img).Color.A, 5);
        Assert.Equal(0.9f, list.Single(i => i.Source == free).Color.A, 5);
        // StateOf covers the groups alone, 0.5 * 0.5, without the 0.8 of the image's colour.
        Assert.Equal(0.25f, UiGroup.StateOf(img.SceneObject).Alpha, 5);
    }

    [Fact]
    public void A_click_is_a_press_and_release_on_the_same_interactable_button()
    {
        using var e = Ui.Engine();
        var canvas = Ui.Canvas();
        var ok = Ui.Button(canvas, "ok", new(200, 100), new(-300, 0));
        var cancel = Ui.Button(canvas, "cancel", new(200, 100), new(300, 0));
        var log = new List<string>();
        // Kept in a variable because RemoveListener below needs the same delegate that was added.
        Action onOk = () => log.Add("ok");
        ok.Clicked.AddListener(onOk);
        cancel.Clicked.AddListener(() => log.Add("cancel"));
        var okRect = (RectLayout)ok.Transform;
        var cancelRect = (RectLayout)cancel.Transform;

        Ui.Click(e, okRect);
        Assert.Equal(["ok"], log);

        // pressed on ok, released on cancel: neither clicks
        var p = Ui.WindowPoint(okRect.ScreenRect.Center);
        var q = Ui.WindowPoint(cancelRect.ScreenRect.Center);
        PointerInput.SimulateDown(p.X, p.Y);
        // Delivers the press on its own, so that IsPressed can be seen before the release is sent.
        e.Frames(1);
        Assert.True(ok.IsPressed);
        PointerInput.SimulateUp(q.X, q.Y);
        e.Frames(1);
        Assert.Equal(["ok"], log);
        Assert.False(ok.IsPressed);

        // events wait for the main-loop drain of the next frame
        PointerInput.SimulateClick(p.X, p.Y);
        Assert.Equal(["ok"], log);
        e.Frames(1);
        Assert.Equal(["ok", "ok"], log);

        ok.Interactable = false;
        Ui.Click(e, okRect);
        // Switched back on so that the next click tests only the removed listener. Neither that
        // click nor the one while disabled adds to the log.
        ok.Interactable = true;
        ok.Clicked.RemoveListener(onOk);
        Ui.Click(e, okRect);
        Assert.Equal(["ok", "ok"], log);

        // Listeners run in the order they were added, so one click logs cancel and then cancel2.
        // After RemoveAllListeners the last click logs nothing.
        cancel.Clicked.AddListener(() => log.Add("cancel2"));
        Ui.Click(e, cancelRect);
        cancel.Clicked.RemoveAllListeners();
        Ui.Click(e, cancelRect);
        Assert.Equal(["ok", "ok", "cancel", "cancel2"], log);
    }

    [Fact]
    public void Hits_go_to_the_top_canvas_and_groups_can_block_pass_or_lock()
    {
        using var e = Ui.Engine();
        var under = Ui.Canvas("under", order: 0);
        var button = Ui.Button(under, "button", new(300, 300));
        int clicks = 0;
        button.Clicked.AddListener(() => clicks++);
        var over = Ui.Canvas("over", order: 10);
        // As large as the 1080 by 1920 canvas, so it covers the button entirely. Being half
        // transparent does not stop it from taking hits.
        var cover = Ui.Image(over, "cover", new(1080, 1920), color: new Color(0, 0, 0, 0.5f));
        var rect = (RectLayout)button.Transform;

        Ui.Click(e, rect);
        Assert.Equal(0, clicks);                              // the cover on the higher canvas takes the hit
        // HitTest takes a point in the space of ScreenRect, without the WindowPoint step that
        // PointerInput needs, and returns the graphic that was hit.
        Assert.Same(cover, UiScene.HitTest(rect.ScreenRect.Center));

        var group = over.AddComponent<UiGroup>();
        group.BlocksInput = false;                            // a group that does not block lets hits through
        Ui.Click(e, rect);
        Assert.Equal(1, clicks);

        cover.RaycastTarget = true;
        // Blocking goes back on so that the next click gets through only because of the cover's
        // RaycastTarget.
        group.BlocksInput = true;
        cover.RaycastTarget = false;                          // a graphic that takes no hits lets them through too
        Ui.Click(e, rect);
        Assert.Equal(2, clicks);

        var lockGroup = button.AddComponent<UiGroup>();
        lockGroup.Interactable = false;                       // a group that is not interactable locks its controls
        Ui.Click(e, rect);
        Assert.Equal(2, clicks);
        // The button's own Interactable was not touched; the group on the same object is enough to
        // make IsInteractable false.
        Assert.False(button.IsInteractable);
        e.Frames(1);
        Assert.Equal(button.DisabledTint, button.TargetGraphic!.Tint);

        over.GetComponent<UiCanvas>()!.SortingOrder = -10;   // canvases under the button never take its hits
        // The cover can take hits again and its group still blocks, so only the sorting order, -10
        // against 0, lets this click reach the button.
        cover.RaycastTarget = true;
        lockGroup.Interactable = true;
        Ui.Click(e, rect);
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void Hover_and_press_tint_the_target_graphic()
    {
        using var e = Ui.Engine();
        var canvas = Ui.Canvas();
        var b = Ui.Button(canvas, "b", new(200, 100));
        var p = Ui.WindowPoint(((RectLayout)b.Transform).ScreenRect.Center);
        PointerInput.SimulateMove(p.X, p.Y);
        e.Frames(1);
        Assert.True(b.IsHovered);
        Assert.Equal(b.HoverTint, b.TargetGraphic!.Tint);
        PointerInput.SimulateDown(p.X, p.Y);
        // The pointer is still over the button, so this also shows that the pressed tint wins over
        // the hover tint.
        e.Frames(1);
        Assert.Equal(b.PressedTint, b.TargetGraphic.Tint);
        // Reads the colour from the draw list to show that the tint reaches what is drawn, not
        // just the component's property.
        var item = UiScene.BuildDrawList().Single();
        Assert.Equal(b.PressedTint.R, item.Color.R, 5);
        PointerInput.SimulateUp(p.X, p.Y);
        // The point (1, 1) lies outside the centred 200 by 100 button. Releasing without moving
        // away would leave it hovered, not back at NormalTint.
        PointerInput.SimulateMove(1, 1);
        e.Frames(1);
        Assert.Equal(b.NormalTint, b.TargetGraphic.Tint);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        using var e = Ui.Engine();
        var b = Ui.Button(Ui.Canvas(), "b", new(200, 100));
        int n = 0;
        // Added first on purpose: n can reach 1 only if the event carries on past the exception.
        b.Clicked.AddListener(() => throw new InvalidOperationException("boom"));
        b.Clicked.AddListener(() => n++);
        Ui.Click(e, (RectLayout)b.Transform);
        Assert.Equal(1, n);
        Assert.Contains(e.Errors, m => m.Contains("boom"));
    }

    [Fact]
    public void A_slider_clamps_its_value_stretches_its_fill_and_follows_a_drag()
    {
        using var e = Ui.Engine();
        var canvas = Ui.Canvas();
        var sliderObj = Ui.Rect(canvas, "slider", new(1000, 40));
        // Stretched over the slider, so the fill's parent is 1000 units wide and the fill's width
        // can be read as a share of 1000.
        var area = Ui.Rect(sliderObj, "area", Vector2.Zero);
        ((RectLayout)area.Transform).Stretch();
        var fill = Ui.Image(area, "fill", Vector2.Zero);
        var fr = (RectLayout)fill.Transform;
        // Both anchors sit on the left edge and the fill has no size of its own, so any width it
        // shows comes from the slider: 0.25 of 1000 is 250.
        fr.AnchorMin = new(0, 0); fr.AnchorMax = new(0, 1); fr.SizeDelta = Vector2.Zero;
        // Gives the pointer something to hit. The value is 0 when the press below comes, so the
        // fill then has no width.
        var bg = sliderObj.AddComponent<UiImage>();
        var slider = sliderObj.AddComponent<UiSlider>();
        slider.FillRect = fr;
        var seen = new List<float>();
        slider.ValueChanged.AddListener(seen.Add);

        slider.Value = 0.25f;
        Assert.Equal(250, fr.Size.X, 3);
        slider.Value = 7;
        Assert.Equal(1f, slider.Value);
        Assert.Equal(1000, fr.Size.X, 3);
        slider.Value = -1;
        slider.Value = -2;                                    // already at the minimum: no event
        // Events carry the clamped value: 7 arrives as 1 and -1 as 0.
        Assert.Equal([0.25f, 1f, 0f], seen);

        var r = ((RectLayout)sliderObj.Transform).ScreenRect;
        // Three quarters along the slider's width. The press alone sets the value to 0.75, before
        // any move.
        var p = Ui.WindowPoint(new Vector2(r.X + r.Width * 0.75f, r.Center.Y));
        PointerInput.SimulateDown(p.X, p.Y);
        e.Frames(1);
        Assert.Equal(0.75f, slider.Value, 3);
        // The pointer is still down, so the move that follows would count as a drag; a locked
        // slider must keep 0.75.
        slider.Interactable = false;
        PointerInput.SimulateMove(p.X - 500, p.Y);
        e.Frames(1);
        Assert.Equal(0.75f, slider.Value, 3);
    }

    [Fact]
    public void An_image_draws_with_the_default_material_until_it_has_its_own_and_brings_its_renderer()
    {
        using var e = Ui.Engine();
        var img = Ui.Image(Ui.Canvas(), "img", new(10, 10));
        Assert.NotNull(img.GetComponent<UiRenderer>());
        Assert.Same(UiGraphic.DefaultMaterial, img.Material);
        Assert.False(img.HasOwnMaterial);
        var own = new Material(Shader.Find("Custom"), "own");
        img.Material = own;
        Assert.Same(own, img.Material);
        Assert.Same(own, UiScene.BuildDrawList().Single().Material);
        // Assigning null is allowed and means going back to the default material; the exclamation
        // mark only quiets the compiler.
        img.Material = null!;
        Assert.Same(UiGraphic.DefaultMaterial, img.Material);
        img.Material = own;
        // The image still refers to the destroyed material, yet Material must return the default
        // without a new assignment.
        EngineObject.DestroyImmediate(own);
        Assert.Same(UiGraphic.DefaultMaterial, img.Material);
    }

    [Fact]
    public void A_filled_image_draws_only_its_filled_part()
    {
        using var e = Ui.Engine();
        // 32 bytes are 4 * 2 pixels at four bytes each.
        var tex = new Texture(4, 2, new byte[32]);
        var img = Ui.Image(Ui.Canvas(), "bar", new(400, 20));
        img.Sprite = new Sprite(tex);
        img.Kind = ImageKind.Filled;
        img.FillAmount = 0.25f;
        var item = UiScene.BuildDrawList().Single();
        // The whole bar spans x 340 to 740 around the canvas centre. A quarter of it is 100 wide,
        // and a quarter of the 4 texel columns is 1.
        Assert.Equal(new UiRect(340, 950, 100, 20), item.ScreenRect);
        Assert.Equal(new UiRect(0, 0, 1, 2), item.TextureRect);
        img.FillFromEnd = true;
        img.FillAmount = 2;                                   // clamped
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = 0.5f;
        item = UiScene.BuildDrawList().Single();
        // Filled from the end, half the bar starts at 340 + 200 = 540 and shows texel columns 2
        // and 3.
        Assert.Equal(new UiRect(540, 950, 200, 20), item.ScreenRect);
        Assert.Equal(new UiRect(2, 0, 2, 2), item.TextureRect);
    }

    [Fact]
    public void The_screen_overlay_is_shown_until_cleared_and_belongs_to_one_runtime()
    {
        using (var e = Ui.Engine())
        {
            Assert.False(ScreenOverlay.IsShown);
            ScreenOverlay.Show(Color.Black);
            Assert.True(ScreenOverlay.IsShown);
        }
        // The first engine was disposed with its overlay still shown; a new one must start without
        // it.
        using (var e = Ui.Engine())
        {
            Assert.False(ScreenOverlay.IsShown);
            ScreenOverlay.Show(Color.White);
            ScreenOverlay.Clear();
            Assert.False(ScreenOverlay.IsShown);
        }
    }
}

using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Testing;

namespace Velmar.Engine.Tests.UI;

[Collection(RuntimeCollection.Name)]
public class RaycastAndMaterialTests
{
    [Fact]
    public void A_canvas_takes_pointer_hits_only_with_a_raycaster_on_it_or_a_canvas_above_and_one_without_lets_them_through()
    {
        using var e = Ui.Engine();
        var below = Ui.Canvas("below", order: 0);                       // has a raycaster
        var under = Ui.Button(below, "under", new(200, 200));
        var above = new SceneObject("above", typeof(RectLayout));
        above.AddComponent<UiCanvas>().SortingOrder = 10;              // no raycaster
        var over = Ui.Button(above, "over", new(200, 200));
        int underClicks = 0, overClicks = 0;
        under.Clicked.AddListener(() => underClicks++);
        over.Clicked.AddListener(() => overClicks++);

        // Both buttons cover this point. The upper canvas sorts first but has no raycaster, so the
        // click goes through to `under`.
        Ui.Click(e, (RectLayout)over.Transform);
        Assert.Equal((1, 0), (underClicks, overClicks));

        // The same click now stops at `over`, and the count of `under` stays at 1.
        above.AddComponent<UiRaycaster>();
        Ui.Click(e, (RectLayout)over.Transform);
        Assert.Equal((1, 1), (underClicks, overClicks));

        // Takes the upper canvas out of hit testing again; its click count must not change from
        // here on.
        above.GetComponent<UiRaycaster>()!.Enabled = false;
        var nested = Ui.Rect(below, "nested", new(200, 200));
        var nc = nested.AddComponent<UiCanvas>();
        nc.OverrideSorting = true; nc.SortingOrder = 20;            // its own layer, hit through the raycaster above it
        var top = Ui.Button(nested, "top", new(200, 200));
        int topClicks = 0;
        top.Clicked.AddListener(() => topClicks++);
        Ui.Click(e, (RectLayout)top.Transform);
        // `nested` has no raycaster of its own, so the hit on `top` shows that the one on the
        // parent canvas serves it.
        Assert.Equal((1, 1, 1), (underClicks, overClicks, topClicks));
    }

    [Fact]
    public void The_renderer_slot_draws_until_the_graphic_sets_a_material_again()
    {
        using var e = Ui.Engine();
        var img = Ui.Image(Ui.Canvas(), "img", new(10, 10));
        var r = img.Renderer;
        // The renderer has no slots until the first draw, so this has to be read before a draw
        // list is built.
        Assert.Equal(0, r.MaterialCount);
        Assert.Same(UiGraphic.DefaultMaterial, UiScene.BuildDrawList().Single().Material);
        Assert.Equal(1, r.MaterialCount);                             // drawing put the graphic's material in slot 0
        Assert.Same(UiGraphic.DefaultMaterial, r.GetMaterial(0));

        var gray = new Material(Shader.Find("Velmar/UI/Gray"), "gray");
        // Overrides what is drawn without touching the graphic, and the next build must not put
        // the graphic's material back.
        r.SetMaterial(gray, 0);
        Assert.Same(gray, UiScene.BuildDrawList().Single().Material);
        Assert.Same(UiGraphic.DefaultMaterial, img.Material);         // the graphic's own stays

        var own = new Material(Shader.Find("Velmar/UI/Default"), "own");
        // Assigning the graphic's material writes slot 0 at once, before any drawing, and so
        // replaces `gray`.
        img.Material = own;
        Assert.Same(own, r.GetMaterial(0));
        Assert.Same(own, UiScene.BuildDrawList().Single().Material);

        // `own` is both the slot's and the graphic's material here, so with it gone the draw ends
        // at the default one.
        EngineObject.DestroyImmediate(own);                           // a destroyed slot material falls back to the graphic's
        Assert.Null(r.GetMaterial(0));
        Assert.Same(UiGraphic.DefaultMaterial, UiScene.BuildDrawList().Single().Material);

        // Slots gained by raising the count start empty and read as null; an index at or past the
        // count throws instead.
        r.MaterialCount = 3;
        Assert.Null(r.GetMaterial(2));
        r.MaterialCount = 0;
        Assert.Throws<ArgumentOutOfRangeException>(() => r.GetMaterial(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.MaterialCount = -1);
    }

    /// <summary>
    /// The local position is (anchor - parent pivot) × parent size + anchored position, with a
    /// parent of 400x500. Third row: y = (1 - 0.5) × 500 + 300 = 550. The child's pivot does not
    /// enter, because the position is that of the pivot itself.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2> Places => new()
    {
        // parent pivot, child anchor (min = max), child pivot, anchored position -> local position
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 20), new(10, 20) },
        { new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f), new(0, 300), new(0, 300) },     // a list content under a top-pivot viewport
        { new(0.5f, 0.5f), new(0.5f, 1f), new(0.5f, 1f), new(0, 300), new(0, 550) },   // the same under a centred pivot: +half of 500
        { new(0f, 0f), new(1f, 1f), new(0f, 0f), new(-5, 0), new(395, 500) },
        { new(0.5f, 0.5f), new(0f, 0f), new(1f, 1f), Vector2.Zero, new(-200, -250) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_rects_local_position_is_where_its_layout_places_its_pivot_in_its_parent(Vector2 parentPivot, Vector2 anchor, Vector2 pivot, Vector2 anchored, Vector2 local)
    {
        using var e = Ui.Engine();
        // The parent is off centre on purpose: its own position must not show up in the child's
        // local one.
        var parent = Ui.Rect(Ui.Canvas(), "parent", new(400, 500), new(33, -70));
        ((RectLayout)parent.Transform).Pivot = parentPivot;
        var child = (RectLayout)Ui.Rect(parent, "child", new(50, 60), anchored).Transform;
        child.AnchorMin = child.AnchorMax = anchor;
        child.Pivot = pivot;
        Assert.Equal(local.X, child.LocalPosition.X, 3);
        Assert.Equal(local.Y, child.LocalPosition.Y, 3);

        child.LocalPosition = new Vector3(local.X + 7, local.Y - 11, 2);     // setting it moves the anchored position by the difference
        // In the third row the local y goes from 550 to 539 and the anchored y from 300 to 289.
        // Depth has no anchored counterpart, so z is stored as given.
        Assert.Equal(anchored + new Vector2(7, -11), child.AnchoredPosition);
        Assert.Equal(2, child.LocalPosition.Z);
    }

    [Fact]
    public void Building_the_draw_list_of_an_unchanged_UI_allocates_nothing()
    {
        using var e = Ui.Engine();
        var canvas = Ui.Canvas(match: ScaleMatch.Fit);
        for (int i = 0; i < 20; i++)
        {
            var row = Ui.Image(canvas, "row" + i, new(300, 40), new(0, i * 50));
            row.AddComponent<UiGroup>().Alpha = 0.9f;
            var label = Ui.Rect(row.SceneObject, "text", new(280, 40)).AddComponent<UiLabel>();
            label.Text = "row " + i;
        }
        var clip = Ui.Rect(canvas, "clip", new(100, 100));
        clip.AddComponent<UiClipRect>();
        Ui.Image(clip, "clipped", new(200, 200));
        // Warm-up: the first builds may allocate buffers and fill slots, which must not count in
        // the measurement.
        UiScene.BuildDrawList();
        UiScene.BuildDrawList();
        // The counter covers this thread alone, so other threads' work does not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) UiScene.BuildDrawList();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // 20 rows with an image and a label each, plus the clipped image, make 41; groups and the
        // clip rect add no item. Counted after the measurement, it shows that the builds had real
        // work to do.
        Assert.Equal(41, UiScene.BuildDrawList().Count);
    }
}

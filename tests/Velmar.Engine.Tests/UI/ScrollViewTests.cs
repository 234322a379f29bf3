using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Testing;

namespace Velmar.Engine.Tests.UI;

/// <summary>
/// The scroll view: a 400 × 500 viewport (pivot at its top, so the content's local y is the scroll offset) whose
/// content is 2000 high, on a 1080 × 1920 screen without scaling: 1500 units of room.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class ScrollViewTests
{
    private sealed class World : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the engine is there when the
        /// canvas is made.
        /// </summary>
        public readonly TestEngine E = Ui.Engine();
        public readonly UiScrollView Scroll;
        public readonly RectLayout Content;
        public readonly List<Vector2> Events = new();

        public World(float contentHeight = 2000)
        {
            var canvas = Ui.Canvas();
            // With the pivot moved to the top edge, y = 250 makes the viewport span 250 to -250
            // about the screen's centre.
            var view = Ui.Image(canvas, "Viewport", new(400, 500), new(0, 250));
            ((RectLayout)view.Transform).Pivot = new Vector2(0.5f, 1);
            var content = Ui.Rect(view.SceneObject, "Content", new(0, contentHeight));
            Content = (RectLayout)content.Transform;
            // Anchored across the viewport's top edge: width is 400 + 0, height is the given
            // value, and the anchored y is 0 when the first row shows.
            Content.AnchorMin = new Vector2(0, 1); Content.AnchorMax = new Vector2(1, 1); Content.Pivot = new Vector2(0.5f, 1);
            // The row's pivot is its centre, so 50 below the content's top puts its 100 units
            // flush with that edge.
            var row = (RectLayout)Ui.Image(content, "Row", new(380, 100), new(0, -50)).Transform;
            row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 1);
            Scroll = view.AddComponent<UiScrollView>();
            Scroll.Content = Content;
            // Subscribed last, so that nothing raised while the view is wired up gets into the
            // counts.
            Scroll.ValueChanged.AddListener(Events.Add);
        }

        /// <summary>
        /// Content anchor and viewport pivot are both at the top, so the local y equals the
        /// anchored y and needs no correction.
        /// </summary>
        public float Offset => Content.LocalPosition.Y;

        /// <summary>The viewport's centre in window pixels (y downward).</summary>
        public Vector2 Centre => Ui.WindowPoint(Scroll.Viewport!.ScreenRect.Center);

        public void Dispose() => E.Dispose();
    }

    /// <summary>
    /// The normalised y is 1 at the top and 0 at the bottom: 1 - offset / 1500, so 300 gives 0.8. A
    /// move that is clamped to no change raises nothing, which is why 5000 followed by 10 counts
    /// one event.
    /// </summary>
    public static TheoryData<float[], float, float, int> Moves => new()
    {
        // deltas (y upward: positive shows later rows) -> offset, normalised y, events
        { [300], 300, 0.8f, 1 },
        { [-50], 0, 1f, 0 },                       // already at the top: nothing moves, nothing is raised
        { [5000], 1500, 0f, 1 },                   // clamped at the bottom
        { [5000, 10], 1500, 0f, 1 },
        { [1000, -400, -100], 500, 1 - 500 / 1500f, 3 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Scrolling_moves_the_content_within_its_room_and_raises_the_position_on_every_move(float[] deltas, float offset, float normalised, int events)
    {
        using var w = new World();
        foreach (var d in deltas) w.Scroll.ScrollBy(new Vector2(0, d));
        Assert.Equal(offset, w.Offset, 3);
        Assert.Equal(offset, w.Content.AnchoredPosition.Y, 3);    // what moves is the anchored position, and the local one with it
        Assert.Equal(normalised, w.Scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(events, w.Events.Count);
        if (events > 0) Assert.Equal(normalised, w.Events[^1].Y, 4);
    }

    [Fact]
    public void A_normalised_position_places_the_content_and_a_move_by_other_code_is_reported_next_frame()
    {
        using var w = new World();
        w.Scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(1500, w.Offset, 3);
        // The setter raises its event at once, without a frame.
        Assert.Single(w.Events);
        w.Scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(750, w.Offset, 3);

        w.E.Frames(1);
        // The frame must not report the two assignments a second time.
        Assert.Equal(2, w.Events.Count);                 // nothing moved by itself
        w.Content.AnchoredPosition = new Vector2(0, 150);
        // The second frame would expose a repeated report: the count must go up by exactly one.
        // The value is 1 - 150 / 1500 = 0.9.
        w.E.Frames(2);
        Assert.Equal(3, w.Events.Count);
        Assert.Equal(0.9f, w.Events[^1].Y, 4);
    }

    public static TheoryData<float, float, float, float, float> Resizes => new()
    {
        // scrolled to, new content height, new viewport height -> offset after the next frame, normalised y
        { 1500, 1000, 500, 500, 0f },               // content shorter, the offset past its new end: back to the end
        { 1500, 300, 500, 0, 1f },                  // shorter than the viewport: back to the top
        { 1500, 2000, 1200, 800, 0f },              // viewport taller
        { 1500, 2500, 500, 1500, 0.25f },           // content taller: stays, the position changes
        { 300, 1800, 500, 300, 1 - 300 / 1300f },   // shorter, still in range: stays
    };

    [Theory]
    [MemberData(nameof(Resizes))]
    public void A_resize_keeps_the_content_in_range_and_raises_the_position_once(float scrolled, float content, float viewport, float offset, float normalised)
    {
        using var w = new World();
        w.Scroll.ScrollBy(new Vector2(0, scrolled));
        w.E.Frames(1);
        w.Events.Clear();
        w.Content.SizeDelta = new Vector2(w.Content.SizeDelta.X, content);
        ((RectLayout)w.Scroll.Viewport!).SizeDelta = new Vector2(400, viewport);
        w.E.Frames(1);
        Assert.Equal(offset, w.Offset, 3);
        Assert.Equal(normalised, Assert.Single(w.Events).Y, 4);
        w.E.Frames(2);
        Assert.Single(w.Events);
    }

    [Fact]
    public void Content_shorter_than_the_viewport_never_moves()
    {
        // 300 units in a viewport of 500 leave no room, and the position then reads 1, the top,
        // with no division by zero room.
        using var w = new World(contentHeight: 300);
        w.Scroll.ScrollBy(new Vector2(0, 200));
        Assert.Equal(0, w.Offset);
        Assert.Equal(1f, w.Scroll.VerticalNormalizedPosition);
        Assert.Empty(w.Events);
    }

    [Fact]
    public void The_wheel_over_the_viewport_eases_the_content_by_its_sensitivity_per_notch()
    {
        using var w = new World();
        var c = w.Centre;
        // A notch is worth 60 units here, so -2 heads for 120 and the later +1 comes back to 60.
        PointerInput.SimulateWheel(c.X, c.Y, -2);           // towards the user: later rows
        w.E.Frames(2);
        Assert.InRange(w.Offset, 1, 119);                    // under way, not there yet
        w.E.Frames(60);
        Assert.Equal(120, w.Offset, 2);
        Assert.True(w.Events.Count > 2, "the eased move raises the event as it goes");

        PointerInput.SimulateWheel(c.X, c.Y, 1);
        w.E.Frames(60);
        Assert.Equal(60, w.Offset, 2);

        // The viewport covers x from 340 to 740 in the window, so a pointer at (5, 5) misses it.
        PointerInput.SimulateWheel(5, 5, -3);                // outside the viewport
        w.E.Frames(60);
        Assert.Equal(60, w.Offset, 2);
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_pointer_and_inertia_carries_it_on_after_release()
    {
        using var w = new World();
        var c = w.Centre;
        PointerInput.SimulateDown(c.X, c.Y);
        w.E.Frames(1);
        // One frame per step lets the view see five separate moves, from which a speed can be
        // taken. The screen is unscaled, so 5 × 20 pixels are 100 units, with none lost to
        // starting the drag.
        for (int i = 1; i <= 5; i++) { PointerInput.SimulateMove(c.X, c.Y - 20 * i); w.E.Frames(1); }
        Assert.True(w.Scroll.IsDragging);
        Assert.Equal(100, w.Offset, 2);                      // the window's y grows downward: up by 100 px shows later rows
        PointerInput.SimulateUp(c.X, c.Y - 100);
        w.E.Frames(1);
        // Taken a frame after the release, so what is gained later comes from inertia alone.
        float released = w.Offset;
        Assert.True(w.Scroll.Velocity.Y > 0);
        int before = w.Events.Count;
        // Long enough for the speed to die down to exactly zero, which is asserted below.
        w.E.Frames(600);
        Assert.True(w.Offset > released, "no inertia after the release");
        Assert.True(w.Events.Count > before, "the inertial move raises the event");
        Assert.Equal(Vector2.Zero, w.Scroll.Velocity);
        Assert.InRange(w.Offset, 0, 1500);
    }

    [Fact]
    public void Without_inertia_the_content_stops_where_the_pointer_let_go()
    {
        using var w = new World();
        w.Scroll.Inertia = false;
        var c = w.Centre;
        PointerInput.SimulateDown(c.X, c.Y);
        w.E.Frames(1);
        for (int i = 1; i <= 5; i++) { PointerInput.SimulateMove(c.X, c.Y - 30 * i); w.E.Frames(1); }
        PointerInput.SimulateUp(c.X, c.Y - 150);
        w.E.Frames(30);
        Assert.Equal(150, w.Offset, 2);
    }

    [Fact]
    public void The_viewport_clips_the_content_when_drawn_and_for_pointer_hits()
    {
        using var w = new World();
        var row = w.Content.SceneObject.Transform.Find("Row")!.SceneObject.GetComponent<UiImage>()!;
        var view = w.Scroll.Viewport!.ScreenRect;
        var list = UiScene.BuildDrawList();
        var viewItem = list.Single(i => i.Source.Name == "Viewport");
        var rowItem = list.Single(i => ReferenceEquals(i.Source, row));
        Assert.False(viewItem.HasClip);                      // the viewport's own graphic is not clipped by itself
        Assert.True(rowItem.HasClip);
        // The clip is in the same pixel space as `ScreenRect`, so the two compare directly.
        Assert.Equal(view, rowItem.ClipRect);

        var inside = row.Rect!.ScreenRect.Center;
        // The row lies at the top of the viewport, so its centre is visible and takes the hit.
        Assert.Same(row, UiScene.HitTest(inside));
        // The row is 100 high, so 120 puts it wholly outside, and a hit at its new centre must no
        // longer find it.
        w.Scroll.ScrollBy(new Vector2(0, 120));              // the row now lies above the viewport
        Assert.False(view.Contains(row.Rect.ScreenRect.Center));
        Assert.NotSame(row, UiScene.HitTest(row.Rect.ScreenRect.Center));
    }
}

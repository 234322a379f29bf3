/*
 * Tests a list view that shows many data rows with a small ring of reused row objects. ListWorld
 * loads a scene from text with a scroll view, the list and an inactive row template, and
 * OpenListView exposes the list's protected ring state. The tests call Init with rows, scroll, and
 * compare the ring with the content offset, mostly through AssertRing. With the default sizes a
 * row step is 100 + 10 = 110, the viewport is 500 and the pool is 7; the literal numbers in the
 * tests rest on these.
 */
using System.Globalization;
using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.Scenes;
using Velmar.Engine.UI;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.UI;

/// <summary>The list view with its ring state open to the tests, counting rebinds.</summary>
public class OpenListView : ListView
{
    /// <summary>
    /// Grows over the list's whole life, so tests note it before a move and look at the difference.
    /// </summary>
    public int Rebinds;
    /// <summary>
    /// Data row shown by the ring's first slot, normally one above the first visible row. It is -1
    /// when the content has been scrolled by less than one step.
    /// </summary>
    public int Start => preRowStartIndex;
    /// <summary>
    /// Index in Ring of the object that shows row Start. It can be negative, so it has to be
    /// wrapped by the ring's length before use.
    /// </summary>
    public int BufferStart => childBufferStart;
    public int Pool => maxItemCount;
    /// <summary>
    /// The step from one row to the next, spacing included: 110 for a row of 100 with spacing 10.
    /// </summary>
    public float RowHeight => rowHeight;
    /// <summary>
    /// Empty, not null, while the list has no items yet.
    /// </summary>
    public IReadOnlyList<ListItem> Ring => items ?? [];
    public UiScrollView Scroll => scrollRect!;

    protected override void UpdateItem(ListItem newItem, int rowIdx)
    {
        Rebinds++;
        base.UpdateItem(newItem, rowIdx);
    }
}

/// <summary>A game list with creation, enabled and disabled hooks of its own, each overriding the base's and calling it.</summary>
public sealed class ListWithOwnHooks : OpenListView
{
    /// <summary>
    /// Filled by an initializer, so it exists before the engine calls the first hook.
    /// </summary>
    public readonly List<string> Hooks = new();

    protected override void WhenCreated()
    {
        base.WhenCreated();
        Hooks.Add("created");
    }

    protected override void WhenEnabled()
    {
        base.WhenEnabled();
        Hooks.Add("enabled");
    }

    protected override void WhenDisabled()
    {
        // Recorded before the base runs, while the other two hooks record after it; the order of
        // the entries is the same either way.
        Hooks.Add("disabled");
        base.WhenDisabled();
    }
}

/// <summary>
/// A list in a scroll view whose viewport (the list's own rect, pivot at its top) is <c>viewport</c> high, with a
/// row template of the given height under the content, on a 1080 × 1920 screen without scaling. The list is an
/// <see cref="OpenListView"/> or the given subclass.
/// </summary>
public sealed class ListWorld : IDisposable
{
    public ListWorld(float viewport = 500, float rowHeight = 100, float spacing = 10, Type? list = null)
    {
        // The scene text names its component types as strings, so both assemblies must be
        // registered before LoadScene can resolve them.
        TypeResolver.Register(typeof(ListView).Assembly);
        TypeResolver.Register(typeof(ListWorld).Assembly);
        E = new TestEngine();
        // Numbers go into JSON, which needs a decimal point whatever the current culture is.
        string v(float f) => f.ToString(CultureInfo.InvariantCulture);
        // The ids "content", "row" and "text" tie the scroll view, the list and the row label
        // together through references. The row template is an inactive child of the content, so
        // the row objects end up beside it.
        E.Runtime.LoadScene(SceneDocument.Parse($$"""
            { "name": "List", "objects": [
              { "name": "Canvas", "transform": { "type": "Velmar.Engine.UI.RectLayout" },
                "components": [ { "type": "Velmar.Engine.UI.UiCanvas" }, { "type": "Velmar.Engine.UI.UiRaycaster" } ],
                "children": [
                  { "name": "List", "transform": { "type": "Velmar.Engine.UI.RectLayout", "Pivot": [0.5, 1], "SizeDelta": [600, {{v(viewport)}}], "AnchoredPosition": [0, 400] },
                    "components": [
                      { "type": "Velmar.Engine.UI.UiImage" },
                      { "type": "Velmar.Engine.UI.UiScrollView", "fields": { "Content": { "$ref": "content" } } },
                      { "type": "{{(list ?? typeof(OpenListView)).FullName}}", "id": "list", "fields": { "item": { "$ref": "row" }, "spacing": {{v(spacing)}} } } ],
                    "children": [
                      { "name": "Content", "id": "content",
                        "transform": { "type": "Velmar.Engine.UI.RectLayout", "AnchorMin": [0, 1], "AnchorMax": [1, 1], "Pivot": [0.5, 1], "SizeDelta": [0, 100] },
                        "children": [
                          { "name": "Row", "active": false,
                            "transform": { "type": "Velmar.Engine.UI.RectLayout", "AnchorMin": [0, 1], "AnchorMax": [1, 1], "Pivot": [0.5, 1], "SizeDelta": [0, {{v(rowHeight)}}] },
                            "components": [ { "type": "Velmar.Engine.UI.UiImage" }, { "type": "Velmar.ListItem", "id": "row", "fields": { "txtId": { "$ref": "text" } } } ],
                            "children": [ { "name": "Text", "transform": { "type": "Velmar.Engine.UI.RectLayout" },
                                            "components": [ { "type": "Velmar.Engine.UI.UiLabel", "id": "text" } ] } ] } ] } ] } ] } ] }
            """));
        List = SceneObject.FindFirst<OpenListView>()!;
        Content = List.Scroll.Content!;
        Template = Content.Transform.Find("Row")!.SceneObject;
    }

    public TestEngine E { get; }
    public OpenListView List { get; }
    public RectLayout Content { get; }
    public SceneObject Template { get; }

    /// <summary>
    /// Index equals the row's position, so the text a row object shows tells which data row it is
    /// bound to.
    /// </summary>
    public static List<ListItemData> Rows(int n) => Enumerable.Range(0, n).Select(i => new ListItemData { Index = i }).ToList();

    /// <summary>
    /// Counts inactive rows too, since a ring object outside the data is hidden and not destroyed.
    /// The template also sits under the content and is left out by identity.
    /// </summary>
    public int RowObjects => Content.SceneObject.GetComponentsInChildren<ListItem>(true).Count(i => !ReferenceEquals(i.SceneObject, Template));

    public static string Text(ListItem item) => item.SceneObject.GetComponentInChildren<UiLabel>(true)!.Text;

    public void Dispose() => E.Dispose();
}

[Collection(RuntimeCollection.Name)]
public class ListViewTests
{
    /// <summary>
    /// The pool is viewport / step + 0.5, rounded with halves to even, plus 2. The first case gives
    /// 5 + 2 = 7. The second and third differ by one viewport step but by two in the pool, 10 + 2
    /// and 12 + 2. In the last, 10 / 110 + 0.5 = 0.59 rounds to 1 and gives 3.
    /// </summary>
    [Theory]
    [InlineData(500, 100, 10, 110, 7)]      // 500 / 110 + 0.5 = 5.05 -> 5
    [InlineData(1000, 90, 10, 100, 12)]     // 10.5 goes to 10
    [InlineData(1100, 90, 10, 100, 14)]     // 11.5 goes to 12
    [InlineData(5, 100, 10, 110, 3)]        // a viewport shorter than 10 counts as 10
    public void The_pool_covers_the_viewport_plus_two_rounding_halves_to_even(float viewport, float height, float spacing, float rowHeight, int pool)
    {
        using var w = new ListWorld(viewport, height, spacing);
        Assert.Equal(rowHeight, w.List.RowHeight);
        Assert.Equal(pool, w.List.Pool);
        Assert.Contains($"viewPortHeight:{Math.Max(viewport, 10).ToString(CultureInfo.CurrentCulture)} - {rowHeight.ToString(CultureInfo.CurrentCulture)}", w.E.Messages);
    }

    /// <summary>
    /// The steps are 0, 0 and -30, so both the zero and the negative case are covered.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(50, -50)]
    [InlineData(50, -80)]
    public void A_row_step_not_above_zero_is_an_error_naming_the_list_and_Init_makes_no_rows(float height, float spacing)
    {
        using var w = new ListWorld(rowHeight: height, spacing: spacing);
        var error = Assert.Single(w.E.Errors);
        Assert.StartsWith("List (" + typeof(OpenListView).FullName + "): the row step", error);
        Assert.Contains($"is {(height + spacing).ToString(CultureInfo.CurrentCulture)}; it must be above 0", error);
        Assert.Equal(0, w.List.Pool);
        w.List.Init(ListWorld.Rows(100));
        w.List.Scroll.ScrollBy(new Vector2(0, 300));
        w.E.Frames(2);
        Assert.Equal(0, w.RowObjects);
        // Init, the scroll and two frames have run since the first check, and none of them may
        // report again.
        Assert.Single(w.E.Errors);
    }

    [Fact]
    public void A_game_list_with_hooks_of_its_own_keeps_its_pool_and_its_scroll_listener()
    {
        using var w = new ListWorld(list: typeof(ListWithOwnHooks));
        var list = (ListWithOwnHooks)w.List;
        Assert.Equal(["created", "enabled"], list.Hooks);
        Assert.Equal(7, list.Pool);
        list.Init(ListWorld.Rows(100));
        Assert.Equal(7, w.RowObjects);
        list.Scroll.ScrollBy(new Vector2(0, 440));
        // 440 / 110 = 4 is the first visible row, and the ring starts one above it.
        Assert.Equal(3, list.Start);

        // disabled, the list no longer follows the scroll view; enabled again, it does
        list.Enabled = false;
        int rebinds = list.Rebinds;
        list.Scroll.ScrollBy(new Vector2(0, 440));
        Assert.Equal(rebinds, list.Rebinds);
        list.Enabled = true;
        list.Scroll.ScrollBy(new Vector2(0, 440));
        // The offset is now 1320, so 12 - 1 = 11. The start comes from the position of the
        // content, so the distance covered while disabled is included.
        Assert.Equal(11, list.Start);
        Assert.Equal(["created", "enabled", "disabled", "enabled"], list.Hooks);
        AssertRing(w, 100);
    }

    /// <summary>
    /// The content height is rows × 110 - 10, because the last row has no spacing after it, and at
    /// least the viewport's 500. For 20 rows that is 2190; for none the formula gives -10, which is
    /// raised to 500.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 500)]                 // 3 × 110 − 10 = 320, raised to the viewport
    [InlineData(20, 7, 2190)]
    [InlineData(100_000, 7, 100_000 * 110 - 10)]
    [InlineData(0, 0, 500)]
    public void Init_makes_at_most_a_pool_of_rows_and_sizes_the_content(int rows, int objects, float height)
    {
        using var w = new ListWorld();
        w.List.Init(ListWorld.Rows(rows));
        Assert.Equal(objects, w.RowObjects);
        Assert.Equal(height, w.Content.SizeDelta.Y);
        // The content's anchors span the full width, so a zero width delta keeps it as wide as its
        // parent.
        Assert.Equal(0, w.Content.SizeDelta.X);
        Assert.False(w.Template.ActiveSelf);                       // the template is neither moved nor shown
        for (int r = 0; r < objects; r++)
        {
            var row = w.List.Ring[r];
            Assert.Equal(r.ToString(CultureInfo.CurrentCulture), ListWorld.Text(row));
            Assert.True(row.SceneObject.ActiveSelf);
            // Rows hang from the top of the content and y points up, so row 2 stands at -220.
            Assert.Equal(new Vector2(0.5f, -110 * r), ((RectLayout)row.Transform).AnchoredPosition);
        }
    }

    [Fact]
    public void Scrolling_to_220_makes_row_1_the_rings_start_one_above_the_first_visible_row()
    {
        using var w = new ListWorld();
        w.List.Init(ListWorld.Rows(20));
        w.List.Scroll.ScrollBy(new Vector2(0, 220));
        // Rows 0 and 1 have left the view at 220 / 110 = 2, so row 2 is the first visible one and
        // row 1 is kept ready above it.
        Assert.Equal(1, w.List.Start);
        Assert.Equal(220, w.Content.LocalPosition.Y, 3);
    }

    [Fact]
    public void The_first_scroll_moves_the_last_row_object_to_row_minus_one_where_it_is_inactive()
    {
        using var w = new ListWorld();
        w.List.Init(ListWorld.Rows(20));
        w.List.Scroll.ScrollBy(new Vector2(0, 50));
        // After Init the ring starts at row 0. An offset of 50 gives 0 - 1 = -1, so the start
        // moves back by one although the list scrolled forward.
        Assert.Equal(-1, w.List.Start);
        Assert.False(w.List.Ring[6].SceneObject.ActiveSelf);
        // BufferStart is therefore -1, and -1 + 7 = 6 is the last object in the ring.
        Assert.Equal(6, w.List.BufferStart + 7);                   // ring position −1 wraps to the last object
    }

    /// <summary>
    /// Five rows are 540 high against a viewport of 500, so there is still something to scroll, yet
    /// all the rows already have objects. With no rows the ring is empty and the check over it
    /// passes trivially.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]                          // fewer rows than the pool
    public void A_list_the_ring_holds_whole_rebinds_nothing_on_scroll(int rows)
    {
        using var w = new ListWorld();
        w.List.Init(ListWorld.Rows(rows));
        int before = w.List.Rebinds;
        w.List.Scroll.ScrollBy(new Vector2(0, 50));
        w.E.Frames(3);
        Assert.Equal(before, w.List.Rebinds);
        Assert.All(w.List.Ring, r => Assert.True(r.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_second_Init_destroys_the_first_ring_and_binds_the_new_rows_where_the_content_stands()
    {
        using var w = new ListWorld();
        w.List.Init(ListWorld.Rows(100));
        w.List.Scroll.ScrollBy(new Vector2(0, 1000));
        var first = w.List.Ring.ToArray();
        // Indexes from 1000 on tell the new data from the old: row 8 must now read 1008, and a row
        // left over from the first Init would read 8.
        w.List.Init(ListWorld.Rows(50).Select(d => new ListItemData { Index = d.Index + 1000 }).ToList());
        w.E.Frames(1);
        // A destroyed object compares equal to null although the array still holds the reference.
        // The frame above runs before this is checked.
        Assert.All(first, r => Assert.True(r == null));
        Assert.Equal(7, w.RowObjects);
        Assert.Equal(8, w.List.Start);                              // 1000 / 110 → 9, minus one
        AssertRing(w, 50, 1000);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(5)]                          // fewer rows than the ring
    public void A_list_initialised_again_with_fewer_rows_while_scrolled_past_their_end_shows_them_the_next_frame(int rows)
    {
        using var w = new ListWorld();
        w.List.Init(ListWorld.Rows(100));
        w.List.Scroll.ScrollBy(new Vector2(0, 6000));
        w.E.Frames(1);
        w.List.Init(ListWorld.Rows(rows));
        w.E.Frames(1);
        // The offset falls back to the end of the shorter content: 2190 - 500 = 1690 for 20 rows
        // and 540 - 500 = 40 for 5.
        Assert.Equal(Math.Max(0, rows * 110 - 10 - 500), w.Content.LocalPosition.Y, 3);
        AssertRing(w, rows);
        // Guards against a ring that has been left wholly inactive beyond the end of the data.
        Assert.Contains(w.List.Ring, r => r.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_jump_longer_than_the_ring_rebinds_each_ring_row_once()
    {
        using var w = new ListWorld();
        w.List.Init(ListWorld.Rows(100_000));
        int before = w.List.Rebinds;
        w.List.Scroll.VerticalNormalizedPosition = 0.5f;
        // The jump moves the start by nearly 50,000 rows, but the seven objects are each bound to
        // their final row and not to the rows passed on the way.
        Assert.Equal(7, w.List.Rebinds - before);
        AssertRing(w, 100_000);
    }

    /// <summary>
    /// The ring invariant over random scroll sequences (drags, wheel steps, jumps): after every move each ring slot
    /// shows the right data row at the right place, every row in view is shown, only the rows that came into view
    /// were rebound, and no row object is created after Init.
    /// </summary>
    [Theory]
    [InlineData(100_000, 1)]
    [InlineData(100_000, 2)]
    [InlineData(7, 3)]                       // exactly a pool of rows
    [InlineData(8, 4)]
    [InlineData(31, 5)]
    public void The_ring_invariant_holds_over_random_scroll_sequences(int rows, int seed)
    {
        using var w = new ListWorld();
        w.List.Init(ListWorld.Rows(rows));
        var made = w.RowObjects;
        bool moved = false;
        // Until the first scroll change the ring starts at row 0 and not at the offset's row minus
        // one, so AssertRing must know whether one has happened.
        w.List.Scroll.ValueChanged.AddListener(_ => moved = true);
        // The seed is fixed per case, so a failing step can be reached again.
        var random = new Random(seed);
        for (int step = 0; step < 400; step++)
        {
            int start = w.List.Start, rebinds = w.List.Rebinds;
            switch (random.Next(4))
            {
                // Moves of up to 200 stay within about two rows, so most of the ring keeps its
                // binding; the next case goes up to 3000, well past the ring's length.
                case 0: w.List.Scroll.ScrollBy(new Vector2(0, random.Next(-200, 201))); break;
                case 1: w.List.Scroll.ScrollBy(new Vector2(0, random.Next(-3000, 3001))); break;
                case 2: w.List.Scroll.VerticalNormalizedPosition = (float)random.NextDouble(); break;
                default:
                    var c = w.List.Scroll.Viewport!.ScreenRect.Center;
                    // The vertical coordinate is flipped against the 1920 screen height, so the
                    // wheel lands at the centre of the viewport. The frames that follow let the
                    // input be handled.
                    PointerInput.SimulateWheel(c.X, 1920 - c.Y, random.Next(-4, 5));
                    w.E.Frames(random.Next(1, 5));
                    break;
            }
            int d = Math.Abs(w.List.Start - start);
            // A move of two rows may bind at most two objects again, and a longer one at most the
            // whole ring of seven.
            Assert.True(w.List.Rebinds - rebinds <= Math.Min(d, 7), $"step {step}: {w.List.Rebinds - rebinds} rebinds for a move of {d} rows");
            AssertRing(w, rows, scrolled: moved);
            Assert.Equal(made, w.RowObjects);
        }
    }

    /// <summary>
    /// Checks the whole ring against the content offset, using the default step of 110 and viewport
    /// of 500, so it fits a ListWorld built with those sizes. firstIndex is the Index of data row
    /// 0. Pass scrolled as false while the list has had no scroll change. The start is compared
    /// only when the rows fill the pool, because a shorter list keeps its ring where it is.
    /// </summary>
    private static void AssertRing(ListWorld w, int rows, int firstIndex = 0, bool scrolled = true)
    {
        var ring = w.List.Ring;
        int n = ring.Count;
        float offset = w.Content.LocalPosition.Y;
        // before its first scroll change the ring starts at row 0
        if (rows >= w.List.Pool && scrolled)
            Assert.Equal((int)(offset / 110) - 1, w.List.Start);
        var shown = new HashSet<int>();
        for (int j = 0; j < n; j++)
        {
            int row = w.List.Start + j;
            // The remainder keeps the sign of its left side in C#, so n is added and the remainder
            // taken again. With BufferStart -1, j = 0 and n = 7 this gives (-1 + 7) % 7 = 6.
            var item = ring[((w.List.BufferStart + j) % n + n) % n];
            // The ring may reach one row before the data or past its end, and the objects there
            // must be hidden.
            bool inData = row >= 0 && row < rows;
            Assert.Equal(inData, item.SceneObject.ActiveSelf);
            if (!inData) continue;
            Assert.Equal((firstIndex + row).ToString(CultureInfo.CurrentCulture), ListWorld.Text(item));
            Assert.Equal(-110f * row, ((RectLayout)item.Transform).AnchoredPosition.Y);
            shown.Add(row);
        }
        // every data row that overlaps the viewport is shown
        int firstVisible = (int)(offset / 110), lastVisible = Math.Min(rows - 1, (int)((offset + 500) / 110));
        // At offset 220 the visible rows are 2 to (220 + 500) / 110 = 6, inside the ring's rows 1
        // to 7. The lower bound of 0 keeps an offset above the top from asking for negative rows.
        for (int r = Math.Max(0, firstVisible); r <= lastVisible; r++) Assert.Contains(r, shown);
    }
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmar.Engine;
using Velmar.Engine.Scenes;
using Velmar.Engine.UI;

namespace Velmar.Bench;

/// <summary>
/// The recycling list while it scrolls: a 600 × 500 viewport, rows 100 high with 10 of spacing (a ring of 7 row
/// objects), scrolled back and forth by 37 units per frame over the same 590 units for both list lengths, so that a
/// list of 100,000 rows does the same work as one of 10 (goal: within 1.1×). "scroll" is the list's own work per
/// scrolled frame (the move, the value-changed event, the ring's rebinding; it allocates only the index texts it
/// writes); "scroll and draw" adds building the engine's draw list, which re-lays out the rebound rows' labels;
/// "draw list, nothing moved" is the draw list of an unchanged UI (goal: no allocation). In-process figures.
/// </summary>
[MemoryDiagnoser]
public class ListViewBenchmark
{
    [Params(10, 100_000)]
    public int Rows;

    private EngineRuntime m_Runtime = null!;
    private string m_Dir = null!;
    private UiScrollView m_Scroll = null!;
    private float m_Step = 37f;

    [GlobalSetup]
    public void Setup()
    {
        m_Dir = Path.Combine(Path.GetTempPath(), "velmar-bench-" + Guid.NewGuid().ToString("N"));
        m_Runtime = EngineRuntime.Create(new EngineOptions { DataDir = m_Dir, Clock = new ManualClock(), RandomSeed = 1 });
        TypeResolver.Register(typeof(Velmar.ListView).Assembly);
        m_Runtime.LoadScene(SceneDocument.Parse("""
            { "name": "List", "objects": [
              { "name": "Canvas", "transform": { "type": "Velmar.Engine.UI.RectLayout" },
                "components": [ { "type": "Velmar.Engine.UI.UiCanvas" }, { "type": "Velmar.Engine.UI.UiRaycaster" } ],
                "children": [
                  { "name": "List", "transform": { "type": "Velmar.Engine.UI.RectLayout", "Pivot": [0.5, 1], "SizeDelta": [600, 500] },
                    "components": [
                      { "type": "Velmar.Engine.UI.UiImage" },
                      { "type": "Velmar.Engine.UI.UiScrollView", "fields": { "Content": { "$ref": "content" } } },
                      { "type": "Velmar.ListView", "fields": { "item": { "$ref": "row" }, "spacing": 10 } } ],
                    "children": [
                      { "name": "Content", "id": "content",
                        "transform": { "type": "Velmar.Engine.UI.RectLayout", "AnchorMin": [0, 1], "AnchorMax": [1, 1], "Pivot": [0.5, 1], "SizeDelta": [0, 100] },
                        "children": [
                          { "name": "Row", "active": false,
                            "transform": { "type": "Velmar.Engine.UI.RectLayout", "AnchorMin": [0, 1], "AnchorMax": [1, 1], "Pivot": [0.5, 1], "SizeDelta": [0, 100] },
                            "components": [ { "type": "Velmar.Engine.UI.UiImage" }, { "type": "Velmar.ListItem", "id": "row", "fields": { "txtId": { "$ref": "text" } } } ],
                            "children": [ { "name": "Text", "transform": { "type": "Velmar.Engine.UI.RectLayout", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                                            "components": [ { "type": "Velmar.Engine.UI.UiLabel", "id": "text" } ] } ] } ] } ] } ] } ] }
            """));
        var list = SceneObject.FindFirst<Velmar.ListView>()!;
        m_Scroll = list.GetComponent<UiScrollView>()!;
        list.Init(Enumerable.Range(0, Rows).Select(i => new Velmar.ListItemData { Index = i }).ToList());
        m_Runtime.RunFrames(2);
    }

    private void ScrollOneFrame()
    {
        float offset = m_Scroll.Content!.LocalPosition.Y;
        if (offset + m_Step > 590 || offset + m_Step < 0) m_Step = -m_Step;
        m_Scroll.ScrollBy(new Vector2(0, m_Step));
    }

    [Benchmark(Description = "scroll")]
    public void Scroll() => ScrollOneFrame();

    [Benchmark(Description = "scroll and draw")]
    public int ScrollAndDraw()
    {
        ScrollOneFrame();
        return UiScene.BuildDrawList().Count;
    }

    [Benchmark(Description = "draw list, nothing moved")]
    public int DrawList() => UiScene.BuildDrawList().Count;

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Runtime.Dispose();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }
}

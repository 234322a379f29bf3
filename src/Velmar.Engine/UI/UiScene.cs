using System.Numerics;

namespace Velmar.Engine.UI;

/// <summary>A quad (image) or a text (label) to draw, in screen pixels with y upward.</summary>
public sealed class UiDrawItem
{
    public required UiGraphic Source { get; init; }
    public required UiCanvas Canvas { get; init; }
    /// <summary>Where to draw, in screen pixels (y upward); for a filled image only its filled part.</summary>
    public required UiRect ScreenRect { get; init; }
    /// <summary>Colour × tint × group alpha.</summary>
    public required Color Color { get; init; }
    public Material Material => Source.Material;
    /// <summary>The texture of the sprite (null: a plain colour quad).</summary>
    public Texture? Texture { get; init; }
    /// <summary>The part of <see cref="Texture"/> to draw, in texture pixels from the top-left.</summary>
    public UiRect TextureRect { get; init; }
    /// <summary>The laid-out text of a label, in pixels relative to the top-left of <see cref="ScreenRect"/>.</summary>
    public TextLayout? Text { get; init; }
    internal bool BlocksInput { get; init; }
}

/// <summary>
/// Walks the loaded scenes for UI: builds the draw list (layers by canvas sorting order, ties by hierarchy order;
/// inside a layer, hierarchy order) and tests pointer hits from the top of that list down.
/// </summary>
public static class UiScene
{
    private sealed class Layer(UiCanvas canvas, int sequence)
    {
        public UiCanvas Canvas { get; } = canvas;
        public int Sequence { get; } = sequence;
        public List<UiDrawItem> Items { get; } = new();
    }

    /// <summary>Every graphic that draws this frame, in drawing order.</summary>
    public static List<UiDrawItem> BuildDrawList()
    {
        var rt = EngineRuntime.Require();
        var layers = new List<Layer>();
        foreach (var root in rt.LoadedRoots())
            Walk(root, null, layers, 1f, true);
        var ordered = layers.OrderBy(l => l.Canvas.SortingOrder).ThenBy(l => l.Sequence).SelectMany(l => l.Items).ToList();
        for (int i = 0; i < ordered.Count; i++) ordered[i].Source.Renderer.DrawIndex = i;
        return ordered;
    }

    private static void Walk(SceneObject obj, Layer? layer, List<Layer> layers, float alpha, bool blocks)
    {
        if (!obj.ActiveInHierarchy) return;
        if (obj.GetComponent<UiCanvas>() is { Enabled: true } canvas && (layer is null || canvas.OverrideSorting))
        {
            layer = new Layer(canvas, layers.Count);
            layers.Add(layer);
        }
        bool ignoreParents = false;
        float own = 1f; bool ownBlocks = true;
        foreach (var g in obj.GetComponents<UiGroup>())
        {
            if (!g.Enabled) continue;
            own *= g.Alpha; ownBlocks &= g.BlocksInput; ignoreParents |= g.IgnoreParentGroups;
        }
        alpha = (ignoreParents ? 1f : alpha) * own;
        blocks = (ignoreParents || blocks) && ownBlocks;
        if (layer is not null)
        {
            foreach (var c in obj.Components)
            {
                if (c is not UiGraphic g || !g.Enabled || g.IsDestroyed || g.Rect is not { } rect) continue;
                if (g.GetComponent<UiRenderer>() is { Cull: true } r) { r.DrawIndex = -1; continue; }
                var item = MakeItem(g, rect, layer.Canvas, alpha, blocks);
                if (item is not null) layer.Items.Add(item);
                else g.Renderer.DrawIndex = -1;
            }
        }
        foreach (var child in obj.Transform.Children.ToArray())
            Walk(child.SceneObject, layer, layers, alpha, blocks);
    }

    private static UiDrawItem? MakeItem(UiGraphic g, RectLayout rect, UiCanvas canvas, float alpha, bool blocks)
    {
        var screen = rect.ScreenRect;
        var color = g.Color * g.Tint;
        color = color with { A = color.A * alpha };
        if (g is UiImage img)
        {
            var tex = img.Sprite is { } s && EngineObject.IsAlive(s) && EngineObject.IsAlive(s.Texture) ? s.Texture : null;
            var uv = tex is not null ? img.Sprite!.Rect : default;
            if (img.Kind == ImageKind.Filled)
            {
                float f = img.FillAmount;
                if (img.FillMethod == FillMethod.Horizontal)
                {
                    float w = screen.Width * f, uw = uv.Width * f;
                    screen = img.FillFromEnd ? screen with { X = screen.XMax - w, Width = w } : screen with { Width = w };
                    uv = img.FillFromEnd ? uv with { X = uv.XMax - uw, Width = uw } : uv with { Width = uw };
                }
                else
                {
                    float h = screen.Height * f, uh = uv.Height * f;
                    // texture rows run from the top, screen y from the bottom
                    screen = img.FillFromEnd ? screen with { Y = screen.YMax - h, Height = h } : screen with { Height = h };
                    uv = img.FillFromEnd ? uv with { Height = uh } : uv with { Y = uv.YMax - uh, Height = uh };
                }
            }
            return new UiDrawItem { Source = g, Canvas = canvas, ScreenRect = screen, Color = color, Texture = tex, TextureRect = uv, BlocksInput = blocks };
        }
        if (g is UiLabel label)
        {
            var layout = label.Layout(rect.CanvasScale);
            return new UiDrawItem { Source = g, Canvas = canvas, ScreenRect = screen, Color = color, Text = layout, BlocksInput = blocks };
        }
        return new UiDrawItem { Source = g, Canvas = canvas, ScreenRect = screen, Color = color, BlocksInput = blocks };
    }

    /// <summary>The topmost graphic under a point (screen pixels, y upward) that takes hits, or null.</summary>
    public static UiGraphic? HitTest(Vector2 screenPoint) => HitTest(BuildDrawList(), screenPoint);

    internal static UiGraphic? HitTest(List<UiDrawItem> list, Vector2 p)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var it = list[i];
            if (!it.BlocksInput || !it.Source.RaycastTarget) continue;
            var r = it.Source is UiImage { Kind: ImageKind.Filled } img && img.Rect is { } rr ? rr.ScreenRect : it.ScreenRect;
            if (r.Contains(p)) return it.Source;
        }
        return null;
    }

    /// <summary>The pointer receiver for a hit graphic: the nearest one on its object or above it.</summary>
    public static IPointerReceiver? ReceiverFor(UiGraphic? hit)
    {
        for (Transform? t = hit?.Transform; t is not null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is IPointerReceiver r && c.IsActiveAndEnabled) return r;
        return null;
    }
}

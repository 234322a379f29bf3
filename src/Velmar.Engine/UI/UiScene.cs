using System.Numerics;

namespace Velmar.Engine.UI;

/// <summary>
/// A quad (image) or a text (label) to draw, in screen pixels with y upward. Items belong to the runtime's draw
/// list and are reused by the next build: read them before building again.
/// </summary>
public sealed class UiDrawItem
{
    public UiGraphic Source { get; internal set; } = null!;
    public UiCanvas Canvas { get; internal set; } = null!;
    /// <summary>Where to draw, in screen pixels (y upward); for a filled image only its filled part.</summary>
    public UiRect ScreenRect { get; internal set; }
    /// <summary>Colour × tint × group alpha.</summary>
    public Color Color { get; internal set; }
    /// <summary>The renderer's material slot 0 when it holds one, otherwise the graphic's material.</summary>
    public Material Material { get; internal set; } = null!;
    /// <summary>The texture of the sprite (null: a plain colour quad).</summary>
    public Texture? Texture { get; internal set; }
    /// <summary>The part of <see cref="Texture"/> to draw, in texture pixels from the top-left.</summary>
    public UiRect TextureRect { get; internal set; }
    /// <summary>The laid-out text of a label, in pixels relative to the top-left of <see cref="ScreenRect"/>.</summary>
    public TextLayout? Text { get; internal set; }
    /// <summary>Only the part inside <see cref="ClipRect"/> (screen pixels, y upward) is drawn and takes hits.</summary>
    public bool HasClip { get; internal set; }
    public UiRect ClipRect { get; internal set; }
    internal bool BlocksInput { get; set; }
}

/// <summary>
/// Walks the loaded scenes for UI: builds the draw list (layers by canvas sorting order, ties by hierarchy order;
/// inside a layer, hierarchy order) and tests pointer hits from the top of that list down. Only layers whose canvas,
/// or a canvas above it, carries an enabled <see cref="UiRaycaster"/> take hits. A <see cref="UiClipRect"/> clips
/// the graphics below it to its rectangle (nested clips intersect). Building reuses the runtime's lists and items,
/// so a frame whose UI did not grow allocates nothing here.
/// </summary>
public static class UiScene
{
    private sealed class Layer
    {
        public UiCanvas Canvas = null!;
        public int Sequence;
        public readonly List<UiDrawItem> Items = new();
    }

    private sealed class LayerOrder : IComparer<Layer>
    {
        public static readonly LayerOrder Instance = new();
        public int Compare(Layer? a, Layer? b)
        {
            int c = a!.Canvas.SortingOrder.CompareTo(b!.Canvas.SortingOrder);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }

    /// <summary>The draw-list buffers of one run, reused frame after frame.</summary>
    private sealed class Buffers
    {
        public readonly List<Layer> Layers = new();
        public readonly List<Layer> FreeLayers = new();
        public readonly List<UiDrawItem> Ordered = new();
        public readonly List<UiDrawItem> Items = new();
        public int UsedItems;
    }

    private static Buffers Current => EngineRuntime.Require().State<Buffers>();

    /// <summary>
    /// Every graphic that draws this frame, in drawing order. The list and its items are the runtime's and are
    /// refilled by the next build.
    /// </summary>
    public static List<UiDrawItem> BuildDrawList()
    {
        var rt = EngineRuntime.Require();
        var b = Current;
        foreach (var l in b.Layers) { l.Items.Clear(); b.FreeLayers.Add(l); }
        b.Layers.Clear();
        b.UsedItems = 0;
        foreach (var root in rt.ActiveScene.m_Roots) Walk(b, root, null, 1f, true, false, default, false);
        foreach (var root in rt.KeptScene.m_Roots) Walk(b, root, null, 1f, true, false, default, false);
        b.Layers.Sort(LayerOrder.Instance);
        var ordered = b.Ordered;
        ordered.Clear();
        foreach (var l in b.Layers) ordered.AddRange(l.Items);
        for (int i = 0; i < ordered.Count; i++) ordered[i].Source.Renderer.DrawIndex = i;
        return ordered;
    }

    private static Layer NewLayer(Buffers b, UiCanvas canvas)
    {
        Layer l;
        if (b.FreeLayers.Count > 0) { l = b.FreeLayers[^1]; b.FreeLayers.RemoveAt(b.FreeLayers.Count - 1); }
        else l = new Layer();
        l.Canvas = canvas;
        l.Sequence = b.Layers.Count;
        b.Layers.Add(l);
        return l;
    }

    private static UiDrawItem NewItem(Buffers b)
    {
        if (b.UsedItems == b.Items.Count) b.Items.Add(new UiDrawItem());
        return b.Items[b.UsedItems++];
    }

    private static void Walk(Buffers b, SceneObject obj, Layer? layer, float alpha, bool blocks, bool raycast, UiRect clip, bool hasClip)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.m_Components;
        UiCanvas? canvas = null;
        bool hasRaycaster = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.m_Destroyed) continue;
            if (c is UiCanvas uc && canvas is null && uc.Enabled) canvas = uc;
            else if (c is UiRaycaster { Enabled: true }) hasRaycaster = true;
        }
        if (canvas is not null)
        {
            raycast |= hasRaycaster;
            if (layer is null || canvas.OverrideSorting) layer = NewLayer(b, canvas);
        }
        bool ignoreParents = false;
        float own = 1f; bool ownBlocks = true;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiGroup g || g.m_Destroyed || !g.Enabled) continue;
            own *= g.Alpha; ownBlocks &= g.BlocksInput; ignoreParents |= g.IgnoreParentGroups;
        }
        alpha = (ignoreParents ? 1f : alpha) * own;
        blocks = (ignoreParents || blocks) && ownBlocks;
        if (layer is not null)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not UiGraphic g || !g.Enabled || g.IsDestroyed || g.Rect is not { } rect) continue;
                var renderer = g.Renderer;
                if (renderer.Cull) { renderer.DrawIndex = -1; continue; }
                layer.Items.Add(MakeItem(b, g, renderer, rect, layer.Canvas, alpha, blocks && raycast, clip, hasClip));
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiClipRect { Enabled: true } cr || cr.m_Destroyed || cr.Transform is not RectLayout r) continue;
            var mine = r.ScreenRect;
            clip = hasClip ? Intersect(clip, mine) : mine;
            hasClip = true;
        }
        var children = obj.Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
            Walk(b, children[i].SceneObject, layer, alpha, blocks, raycast, clip, hasClip);
    }

    private static UiRect Intersect(UiRect a, UiRect c)
    {
        float x0 = MathF.Max(a.X, c.X), y0 = MathF.Max(a.Y, c.Y), x1 = MathF.Min(a.XMax, c.XMax), y1 = MathF.Min(a.YMax, c.YMax);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static UiDrawItem MakeItem(Buffers b, UiGraphic g, UiRenderer renderer, RectLayout rect, UiCanvas canvas, float alpha, bool blocks, UiRect clip, bool hasClip)
    {
        var item = NewItem(b);
        var screen = rect.ScreenRect;
        var color = g.Color * g.Tint;
        color = color with { A = color.A * alpha };
        item.Source = g;
        item.Canvas = canvas;
        item.Color = color;
        item.Material = renderer.DrawMaterial(g);
        item.BlocksInput = blocks;
        item.HasClip = hasClip;
        item.ClipRect = clip;
        item.Texture = null;
        item.TextureRect = default;
        item.Text = null;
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
            item.Texture = tex;
            item.TextureRect = uv;
        }
        else if (g is UiLabel label) item.Text = label.Layout(rect.CanvasScale);
        item.ScreenRect = screen;
        return item;
    }

    /// <summary>The topmost graphic under a point (screen pixels, y upward) that takes hits, or null.</summary>
    public static UiGraphic? HitTest(Vector2 screenPoint) => HitTest(BuildDrawList(), screenPoint);

    internal static UiGraphic? HitTest(List<UiDrawItem> list, Vector2 p)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var it = list[i];
            if (!it.BlocksInput || !it.Source.RaycastTarget) continue;
            if (it.HasClip && !it.ClipRect.Contains(p)) continue;
            var r = it.Source is UiImage { Kind: ImageKind.Filled } img && img.Rect is { } rr ? rr.ScreenRect : it.ScreenRect;
            if (r.Contains(p)) return it.Source;
        }
        return null;
    }

    /// <summary>The nearest component of type T on the hit graphic's object or above it that is active and enabled.</summary>
    public static T? NearestAbove<T>(UiGraphic? hit) where T : class
    {
        for (Transform? t = hit?.Transform; t is not null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is T r && c.IsActiveAndEnabled) return r;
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

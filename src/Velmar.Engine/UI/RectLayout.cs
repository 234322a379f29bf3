using System.Numerics;

namespace Velmar.Engine.UI;

/// <summary>
/// The transform of a UI object: a rectangle placed in its parent's rectangle by anchors (fractions of the parent,
/// min and max corners), a pivot (fraction of its own size), a size delta (size beyond the anchor span) and an
/// anchored position (pivot offset from its anchor reference point). Units are canvas units, y grows upward.
/// Layout is computed on every read from the current values, so it is never stale: a creation hook reads real sizes.
/// The rectangle of a root canvas is the whole screen in canvas units; a root rectangle without a canvas is laid out
/// in the screen, in pixels. LocalScale's x and y scale the rectangle about its pivot (and its children with it).
/// Under a parent rect, <see cref="LocalPosition"/> is what the layout places: the pivot's offset from the parent's
/// pivot in the parent's units; setting it moves the anchored position by the difference.
/// </summary>
public class RectLayout : Transform
{
    [StoredField] private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    [StoredField] private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    [StoredField] private Vector2 m_Pivot = new(0.5f, 0.5f);
    [StoredField] private Vector2 m_SizeDelta = new(100, 100);
    [StoredField] private Vector2 m_AnchoredPosition;

    public Vector2 AnchorMin { get => m_AnchorMin; set => m_AnchorMin = value; }
    public Vector2 AnchorMax { get => m_AnchorMax; set => m_AnchorMax = value; }
    public Vector2 Pivot { get => m_Pivot; set => m_Pivot = value; }
    public Vector2 SizeDelta { get => m_SizeDelta; set => m_SizeDelta = value; }
    public Vector2 AnchoredPosition { get => m_AnchoredPosition; set => m_AnchoredPosition = value; }

    public override Vector3 LocalPosition
    {
        get
        {
            var z = base.LocalPosition.Z;
            if (Parent is not RectLayout p) return base.LocalPosition;
            var (pr, ps) = p.Compute();
            var aMin = pr.Min + m_AnchorMin * pr.Size;
            var aMax = pr.Min + m_AnchorMax * pr.Size;
            var pivotPoint = aMin + (aMax - aMin) * m_Pivot + m_AnchoredPosition * ps;
            var parentPivot = pr.Min + p.m_Pivot * pr.Size;
            var local = (pivotPoint - parentPivot) / ps;
            return new Vector3(local.X, local.Y, z);
        }
        set
        {
            if (Parent is not RectLayout) { base.LocalPosition = value; return; }
            var now = LocalPosition;
            m_AnchoredPosition += new Vector2(value.X - now.X, value.Y - now.Y);
            base.LocalPosition = new Vector3(0, 0, value.Z);
        }
    }

    /// <summary>Stretches over the whole parent (anchors 0..1, no size delta, no offset).</summary>
    public void Stretch()
    {
        m_AnchorMin = Vector2.Zero; m_AnchorMax = Vector2.One; m_SizeDelta = Vector2.Zero; m_AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Sets the size along one axis (0: x, 1: y) relative to the anchors so the rectangle gets that size.</summary>
    public void SetSize(float width, float height)
    {
        var span = ParentSpan();
        m_SizeDelta = new Vector2(width - span.X, height - span.Y);
    }

    /// <summary>The rectangle in canvas units, relative to the canvas's bottom-left corner (or the screen, for rects without a canvas).</summary>
    public UiRect WorldRect => Compute().Rect;

    /// <summary>Its own size in canvas units.</summary>
    public Vector2 Size { get { var c = Compute(); return c.Rect.Size / c.Scale; } }

    /// <summary>The rectangle relative to its pivot, in its own units (x, y of the bottom-left corner; width, height).</summary>
    public UiRect LocalRect
    {
        get
        {
            var s = Size;
            return new UiRect(-m_Pivot.X * s.X, -m_Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The rectangle in screen pixels, y upward from the bottom of the screen.</summary>
    public UiRect ScreenRect => WorldRect.Scaled(CanvasScale);

    /// <summary>Screen pixels per canvas unit: the scale factor of the root canvas above (1 without one).</summary>
    public float CanvasScale
    {
        get
        {
            Transform t = this;
            while (t.Parent is RectLayout p) t = p;
            return t.SceneObject.GetComponent<UiCanvas>() is { } c ? c.ScaleFactor : 1f;
        }
    }

    private Vector2 ParentSpan()
    {
        if (Parent is RectLayout p)
        {
            var r = p.Compute();
            return (m_AnchorMax - m_AnchorMin) * r.Rect.Size / r.Scale;
        }
        return (m_AnchorMax - m_AnchorMin) * ScreenSize();
    }

    private static Vector2 ScreenSize()
    {
        var rt = EngineRuntime.Current;
        return rt is null ? new Vector2(1080, 1920) : new Vector2(rt.App.ScreenWidth, rt.App.ScreenHeight);
    }

    private (UiRect Rect, float Scale) Compute()
    {
        var own = new Vector2(LocalScale.X, LocalScale.Y);
        UiRect parentRect; float parentScale;
        if (Parent is RectLayout p)
        {
            (parentRect, parentScale) = p.Compute();
        }
        else
        {
            var screen = ScreenSize();
            if (SceneObject.GetComponent<UiCanvas>() is { } canvas)
            {
                float f = canvas.ScaleFactor;
                return (new UiRect(0, 0, screen.X / f, screen.Y / f), 1f);
            }
            parentRect = new UiRect(0, 0, screen.X, screen.Y);
            parentScale = 1f;
        }
        var aMin = parentRect.Min + m_AnchorMin * parentRect.Size;
        var aMax = parentRect.Min + m_AnchorMax * parentRect.Size;
        var size = (aMax - aMin) + m_SizeDelta * parentScale;
        var pivotPoint = aMin + (aMax - aMin) * m_Pivot + m_AnchoredPosition * parentScale;
        size *= own;
        var min = pivotPoint - size * m_Pivot;
        float scale = parentScale * (own.X + own.Y) / 2;
        return (new UiRect(min.X, min.Y, size.X, size.Y), scale == 0 ? 1 : scale);
    }
}

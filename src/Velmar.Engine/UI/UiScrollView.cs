using System.Numerics;

namespace Velmar.Engine.UI;

/// <summary>A component that takes the mouse wheel over the graphics on its object and below (the nearest one above the hit).</summary>
public interface IScrollReceiver
{
    /// <summary>Wheel notches: positive away from the user (towards the start of a list).</summary>
    void OnPointerScroll(Vector2 position, float notches);
}

/// <summary>
/// A scroll view: moves its <see cref="Content"/> inside its <see cref="Viewport"/> (its own rectangle when none is
/// set), which clips the content when drawn. The pointer drags the content (with inertia after release) and the wheel
/// scrolls it, eased over a few frames; the content never leaves the viewport's edges (content smaller than the
/// viewport stays at its top-left). What moves is the content's anchored position, and with it its local position.
/// <see cref="ValueChanged"/> is raised with the normalised position on every content move: drag, wheel, inertia, a
/// set position, and a move or resize of the content or viewport by other code (noticed in the next per-frame hook).
/// A resize also brings the content back into range when it now lies past an edge (a list made shorter while
/// scrolled to its end): that move raises the event once, as a drag's does.
/// Normalised positions run from 0 to 1: x from the left edge, y from the bottom (1 is the top).
/// </summary>
public sealed class UiScrollView : SceneComponent, IPointerReceiver, IScrollReceiver
{
    [StoredField] private RectLayout? m_Content;
    [StoredField] private RectLayout? m_Viewport;
    [StoredField] private bool m_Horizontal;
    [StoredField] private bool m_Vertical = true;
    [StoredField] private bool m_Inertia = true;
    [StoredField] private float m_DecelerationRate = 0.135f;
    [StoredField] private float m_ScrollSensitivity = 60f;
    [StoredField] private bool m_Interactable = true;

    private Vector2 m_Velocity;
    private Vector2 m_WheelPending;
    private bool m_Dragging;
    private Vector2 m_LastPointer;
    private double m_LastDragTime;
    private (Vector2 Position, Vector2 Size, Vector2 ViewSize) m_Seen;

    /// <summary>Raised with <see cref="NormalizedPosition"/> on every content move.</summary>
    public UiEvent<Vector2> ValueChanged { get; } = new();

    public RectLayout? Content { get => m_Content; set => m_Content = value; }

    /// <summary>The clipping rectangle the content moves in; its own rectangle when none is set.</summary>
    public RectLayout? Viewport
    {
        get => m_Viewport is { } v && EngineObject.IsAlive(v) ? v : Transform as RectLayout;
        set { m_Viewport = value; EnsureClip(); }
    }

    public bool Horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    public bool Vertical { get => m_Vertical; set => m_Vertical = value; }
    public bool Inertia { get => m_Inertia; set => m_Inertia = value; }
    /// <summary>The fraction of its velocity the content keeps after one second of inertia.</summary>
    public float DecelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = Math.Clamp(value, 0, 1); }
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }
    public bool Interactable { get => m_Interactable; set => m_Interactable = value; }

    public bool IsInteractable => m_Interactable && IsActiveAndEnabled && UiGroup.StateOf(SceneObject).Interactable;
    public bool IsDragging => m_Dragging;

    /// <summary>Canvas units per second of the inertial move (zero while dragged or at rest).</summary>
    public Vector2 Velocity => m_Velocity;

    /// <summary>Where the content stands between its ends, 0 to 1 per axis (an axis without room to move reads 0 in x, 1 in y).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!TryRects(out var view, out var content)) return new Vector2(0, 1);
            float roomX = content.Width - view.Width, roomY = content.Height - view.Height;
            float x = roomX > 0 ? Math.Clamp((view.X - content.X) / roomX, 0, 1) : 0;
            float y = roomY > 0 ? Math.Clamp(1 - (content.YMax - view.YMax) / roomY, 0, 1) : 1;
            return new Vector2(x, y);
        }
        set
        {
            if (!TryRects(out var view, out var content)) return;
            float roomX = Math.Max(0, content.Width - view.Width), roomY = Math.Max(0, content.Height - view.Height);
            float targetLeft = view.X - Math.Clamp(value.X, 0, 1) * roomX;
            float targetTop = view.YMax + (1 - Math.Clamp(value.Y, 0, 1)) * roomY;
            m_Velocity = Vector2.Zero;
            m_WheelPending = Vector2.Zero;
            MoveBy(new Vector2(m_Horizontal ? targetLeft - content.X : 0, m_Vertical ? targetTop - content.YMax : 0));
        }
    }

    /// <summary>The vertical normalised position (1 top, 0 bottom).</summary>
    public float VerticalNormalizedPosition { get => NormalizedPosition.Y; set => NormalizedPosition = new Vector2(NormalizedPosition.X, value); }

    /// <summary>The horizontal normalised position (0 left, 1 right).</summary>
    public float HorizontalNormalizedPosition { get => NormalizedPosition.X; set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y); }

    /// <summary>Stops inertia and any wheel move still being eased.</summary>
    public void StopMovement() { m_Velocity = Vector2.Zero; m_WheelPending = Vector2.Zero; }

    /// <summary>
    /// Moves the content by a distance in canvas units (y upward: a positive y shows later rows of a list), kept
    /// inside the viewport's edges; raises <see cref="ValueChanged"/> when it moved. Returns the distance moved.
    /// </summary>
    public Vector2 ScrollBy(Vector2 delta) => MoveBy(new Vector2(-delta.X, delta.Y));

    private void WhenCreated() => EnsureClip();

    private void EnsureClip()
    {
        if (IsDestroyed || !IsAlive(Viewport)) return;
        var view = Viewport!;
        if (view.SceneObject.GetComponent<UiClipRect>() is null) view.SceneObject.AddComponent<UiClipRect>();
    }

    private void WhenDisabled() { m_Dragging = false; StopMovement(); }

    private void WhenFrame()
    {
        float dt = (float)FrameTime.UnscaledDeltaTime;
        if (m_WheelPending != Vector2.Zero)
        {
            // eases a wheel notch over about a tenth of a second
            float k = dt <= 0 ? 0 : 1 - MathF.Exp(-dt * 24f);
            var step = m_WheelPending.LengthSquared() < 0.25f ? m_WheelPending : m_WheelPending * k;
            m_WheelPending -= step;
            var moved = MoveBy(step);
            // at an end the rest of the notch is dropped
            if (Vector2.DistanceSquared(moved, step) > 1e-4f) m_WheelPending = Vector2.Zero;
        }
        if (!m_Dragging && m_Velocity != Vector2.Zero && dt > 0)
        {
            var step = m_Velocity * dt;
            var moved = MoveBy(step);
            if (MathF.Abs(moved.X - step.X) > 1e-3f) m_Velocity.X = 0;
            if (MathF.Abs(moved.Y - step.Y) > 1e-3f) m_Velocity.Y = 0;
            m_Velocity *= MathF.Pow(m_DecelerationRate, dt);
            if (m_Velocity.LengthSquared() < 1f) m_Velocity = Vector2.Zero;
        }
        if (!SeenChanged()) return;
        // a resized content or viewport is kept in range: a move that raises the event as a drag's does
        if (Resized() && MoveBy(Vector2.Zero) != Vector2.Zero) return;
        Remember();
        ValueChanged.Invoke(NormalizedPosition);
    }

    void IPointerReceiver.OnPointerDown(Vector2 position)
    {
        if (!IsInteractable) return;
        m_Dragging = true;
        m_Velocity = Vector2.Zero;
        m_WheelPending = Vector2.Zero;
        m_LastPointer = position;
        m_LastDragTime = FrameTime.UnscaledTime;
    }

    void IPointerReceiver.OnPointerDrag(Vector2 position)
    {
        if (!m_Dragging || !IsInteractable) return;
        float scale = CanvasScale();
        var delta = (position - m_LastPointer) / scale;
        m_LastPointer = position;
        var moved = MoveBy(delta);
        double now = FrameTime.UnscaledTime;
        float dt = (float)(now - m_LastDragTime);
        m_LastDragTime = now;
        if (dt > 0) m_Velocity = Vector2.Lerp(m_Velocity, moved / dt, 0.5f);
    }

    void IPointerReceiver.OnPointerUp(Vector2 position)
    {
        if (!m_Dragging) return;
        m_Dragging = false;
        // a pointer that rested before its release throws nothing
        if (FrameTime.UnscaledTime - m_LastDragTime > 0.1) m_Velocity = Vector2.Zero;
        if (!m_Inertia) m_Velocity = Vector2.Zero;
    }

    void IScrollReceiver.OnPointerScroll(Vector2 position, float notches)
    {
        if (!IsInteractable || notches == 0) return;
        // away from the user shows earlier rows: the content moves down (y) or right (x, horizontal only)
        var d = m_Vertical ? new Vector2(0, -notches * m_ScrollSensitivity) : new Vector2(notches * m_ScrollSensitivity, 0);
        m_Velocity = Vector2.Zero;
        m_WheelPending += d;
    }

    private float CanvasScale() => Transform is RectLayout r && r.CanvasScale > 0 ? r.CanvasScale : 1f;

    /// <summary>Moves the content's edges by a canvas-unit distance (y upward), clamped; raises the event when it moved.</summary>
    private Vector2 MoveBy(Vector2 delta)
    {
        if (!TryRects(out var view, out var content) || m_Content is not { } c) return Vector2.Zero;
        float dx = 0, dy = 0;
        if (m_Horizontal)
        {
            // left edge between view.X - room and view.X
            float room = Math.Max(0, content.Width - view.Width);
            float left = Math.Clamp(content.X + delta.X, view.X - room, view.X);
            dx = left - content.X;
        }
        if (m_Vertical)
        {
            // top edge between view.YMax and view.YMax + room
            float room = Math.Max(0, content.Height - view.Height);
            float top = Math.Clamp(content.YMax + delta.Y, view.YMax, view.YMax + room);
            dy = top - content.YMax;
        }
        if (dx == 0 && dy == 0) return Vector2.Zero;
        float scale = ParentScale(c);
        c.AnchoredPosition += new Vector2(dx, dy) / scale;
        Remember();
        ValueChanged.Invoke(NormalizedPosition);
        return new Vector2(dx, dy);
    }

    // canvas units per unit of the content's anchored position
    private static float ParentScale(RectLayout c)
    {
        if (c.Parent is not RectLayout p) return 1f;
        var s = p.WorldRect.Size;
        var own = p.Size;
        return own.X != 0 ? s.X / own.X : own.Y != 0 ? s.Y / own.Y : 1f;
    }

    private bool TryRects(out UiRect view, out UiRect content)
    {
        view = content = default;
        if (m_Content is not { } c || !EngineObject.IsAlive(c) || Viewport is not { } v) return false;
        view = v.WorldRect;
        content = c.WorldRect;
        return true;
    }

    private bool SeenChanged()
    {
        if (m_Content is not { } c || !EngineObject.IsAlive(c) || Viewport is not { } v) return false;
        return m_Seen != (c.AnchoredPosition, c.SizeDelta, v.Size);
    }

    private bool Resized() =>
        m_Content is { } c && EngineObject.IsAlive(c) && Viewport is { } v && (m_Seen.Size != c.SizeDelta || m_Seen.ViewSize != v.Size);

    private void Remember()
    {
        if (m_Content is { } c && EngineObject.IsAlive(c) && Viewport is { } v) m_Seen = (c.AnchoredPosition, c.SizeDelta, v.Size);
    }
}

using System.Numerics;

namespace Velmar.Engine.UI;

/// <summary>
/// A component that receives pointer events for the graphics on its object and below (the nearest one above a hit
/// graphic gets them). Positions are in screen pixels, y upward.
/// </summary>
public interface IPointerReceiver
{
    /// <summary>Its own switch and those of the groups above it.</summary>
    bool IsInteractable { get; }
    void OnPointerDown(Vector2 position) { }
    void OnPointerDrag(Vector2 position) { }
    void OnPointerUp(Vector2 position) { }
    void OnPointerClick() { }
    void OnPointerEnter() { }
    void OnPointerExit() { }
}

/// <summary>
/// A push button: <see cref="Clicked"/> is raised when the pointer goes down and up on it while it is interactable.
/// It tints its target graphic (its own image when none is set) by state: normal, hovered, pressed, disabled.
/// </summary>
public sealed class UiButton : SceneComponent, IPointerReceiver
{
    [StoredField] private bool m_Interactable = true;
    [StoredField] private UiGraphic? m_TargetGraphic;
    [StoredField] private Color m_NormalTint = Color.White;
    [StoredField] private Color m_HoverTint = new(0.96f, 0.96f, 0.96f);
    [StoredField] private Color m_PressedTint = new(0.78f, 0.78f, 0.78f);
    [StoredField] private Color m_DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);
    private bool m_Hovered, m_Pressed;

    public UiEvent Clicked { get; } = new();

    public bool Interactable { get => m_Interactable; set => m_Interactable = value; }
    public UiGraphic? TargetGraphic { get => m_TargetGraphic ?? GetComponent<UiGraphic>(); set => m_TargetGraphic = value; }
    public Color NormalTint { get => m_NormalTint; set => m_NormalTint = value; }
    public Color HoverTint { get => m_HoverTint; set => m_HoverTint = value; }
    public Color PressedTint { get => m_PressedTint; set => m_PressedTint = value; }
    public Color DisabledTint { get => m_DisabledTint; set => m_DisabledTint = value; }

    public bool IsInteractable => m_Interactable && IsActiveAndEnabled && UiGroup.StateOf(SceneObject).Interactable;
    public bool IsPressed => m_Pressed;
    public bool IsHovered => m_Hovered;

    /// <summary>The tint its state gives the target graphic now.</summary>
    public Color CurrentTint => !IsInteractable ? m_DisabledTint : m_Pressed && m_Hovered ? m_PressedTint : m_Hovered ? m_HoverTint : m_NormalTint;

    /// <summary>Raises <see cref="Clicked"/> as a press would (when interactable).</summary>
    public void Press()
    {
        if (IsInteractable) Clicked.Invoke();
    }

    void IPointerReceiver.OnPointerDown(Vector2 position) { m_Pressed = true; ApplyTint(); }
    void IPointerReceiver.OnPointerUp(Vector2 position) { m_Pressed = false; ApplyTint(); }
    void IPointerReceiver.OnPointerClick() => Press();
    void IPointerReceiver.OnPointerEnter() { m_Hovered = true; ApplyTint(); }
    void IPointerReceiver.OnPointerExit() { m_Hovered = false; ApplyTint(); }

    internal void ApplyTint()
    {
        if (TargetGraphic is { } g && EngineObject.IsAlive(g)) g.Tint = CurrentTint;
    }

    private void WhenEnabled() => ApplyTint();
    private void WhenFrame() => ApplyTint();
    private void WhenDisabled() { m_Pressed = m_Hovered = false; if (TargetGraphic is { } g && EngineObject.IsAlive(g)) g.Tint = Color.White; }
}

/// <summary>
/// A slider from <see cref="MinValue"/> to <see cref="MaxValue"/> (0 to 1 by default). Its value stretches
/// <see cref="FillRect"/> from the left (its anchors' x run from 0 to the normalised value) and places the optional
/// <see cref="HandleRect"/>. While interactable the pointer drags it along the fill's parent rectangle.
/// </summary>
public sealed class UiSlider : SceneComponent, IPointerReceiver
{
    [StoredField] private float m_MinValue, m_MaxValue = 1, m_Value;
    [StoredField] private bool m_WholeNumbers;
    [StoredField] private bool m_Interactable = true;
    [StoredField] private RectLayout? m_FillRect, m_HandleRect;

    public UiEvent<float> ValueChanged { get; } = new();

    public float MinValue { get => m_MinValue; set { m_MinValue = value; Value = m_Value; Apply(); } }
    public float MaxValue { get => m_MaxValue; set { m_MaxValue = value; Value = m_Value; Apply(); } }
    public bool WholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Value = m_Value; } }
    public bool Interactable { get => m_Interactable; set => m_Interactable = value; }
    public RectLayout? FillRect { get => m_FillRect; set { m_FillRect = value; Apply(); } }
    public RectLayout? HandleRect { get => m_HandleRect; set { m_HandleRect = value; Apply(); } }

    /// <summary>The value, clamped to the range; setting a new one raises <see cref="ValueChanged"/>.</summary>
    public float Value
    {
        get => m_Value;
        set
        {
            float v = Clamp(value);
            if (v == m_Value) { Apply(); return; }
            m_Value = v;
            Apply();
            ValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) { m_Value = Clamp(value); Apply(); }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        get => m_MaxValue == m_MinValue ? 0 : Math.Clamp((m_Value - m_MinValue) / (m_MaxValue - m_MinValue), 0, 1);
        set => Value = float.Lerp(m_MinValue, m_MaxValue, Math.Clamp(value, 0, 1));
    }

    public bool IsInteractable => m_Interactable && IsActiveAndEnabled && UiGroup.StateOf(SceneObject).Interactable;

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = m_MinValue;
        float lo = Math.Min(m_MinValue, m_MaxValue), hi = Math.Max(m_MinValue, m_MaxValue);
        v = Math.Clamp(v, lo, hi);
        return m_WholeNumbers ? MathF.Round(v) : v;
    }

    private void Apply()
    {
        float n = NormalizedValue;
        if (m_FillRect is { } f && EngineObject.IsAlive(f))
        {
            f.AnchorMin = new Vector2(0, f.AnchorMin.Y);
            f.AnchorMax = new Vector2(n, f.AnchorMax.Y);
        }
        if (m_HandleRect is { } h && EngineObject.IsAlive(h))
        {
            h.AnchorMin = new Vector2(n, h.AnchorMin.Y);
            h.AnchorMax = new Vector2(n, h.AnchorMax.Y);
        }
    }

    private void WhenCreated() { m_Value = Clamp(m_Value); Apply(); }

    void IPointerReceiver.OnPointerDown(Vector2 position) => DragTo(position);
    void IPointerReceiver.OnPointerDrag(Vector2 position) => DragTo(position);

    private void DragTo(Vector2 screen)
    {
        if (!IsInteractable) return;
        var area = (m_FillRect?.Parent as RectLayout) ?? Transform as RectLayout;
        if (area is null) return;
        var r = area.ScreenRect;
        if (r.Width <= 0) return;
        NormalizedValue = (screen.X - r.X) / r.Width;
    }
}

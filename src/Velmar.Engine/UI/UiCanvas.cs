using System.Numerics;

namespace Velmar.Engine.UI;

/// <summary>
/// A surface the UI below it draws on. A root canvas (no canvas above it) covers the screen; canvases draw by
/// <see cref="SortingOrder"/>, ties by hierarchy order. A nested canvas draws inside its parent's layer unless it
/// has <see cref="OverrideSorting"/>: then it is a layer of its own with its own order.
/// </summary>
public sealed class UiCanvas : SceneComponent
{
    [StoredField] private int m_SortingOrder;
    [StoredField] private bool m_OverrideSorting;

    public int SortingOrder { get => m_SortingOrder; set => m_SortingOrder = value; }
    public bool OverrideSorting { get => m_OverrideSorting; set => m_OverrideSorting = value; }

    /// <summary>No canvas above it.</summary>
    public bool IsRoot => RootAbove() is null;

    /// <summary>Its own layer: a root canvas, or a nested one with override sorting.</summary>
    public bool IsLayer => m_OverrideSorting || IsRoot;

    /// <summary>Screen pixels per canvas unit (from the root canvas's scaler; 1 without one).</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootAbove() ?? this;
            var s = root.GetComponent<UiScaler>();
            return s is { Enabled: true } ? s.ComputeScale() : 1f;
        }
    }

    private UiCanvas? RootAbove()
    {
        UiCanvas? found = null;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<UiCanvas>() is { Enabled: true } c) found = c;
        return found;
    }
}

/// <summary>How a <see cref="UiScaler"/> maps its reference resolution onto the screen.</summary>
public enum ScaleMatch
{
    /// <summary>Blend between matching the width (weight 0) and the height (weight 1), in log space.</summary>
    WidthOrHeight,
    /// <summary>The whole reference area stays visible (the smaller of the two ratios).</summary>
    Fit,
    /// <summary>The reference area covers the screen (the larger of the two ratios).</summary>
    Fill,
}

/// <summary>Scales a root canvas so that a layout made for <see cref="ReferenceResolution"/> fits the screen.</summary>
public sealed class UiScaler : SceneComponent
{
    [StoredField] private Vector2 m_ReferenceResolution = new(1080, 1920);
    [StoredField] private ScaleMatch m_Match = ScaleMatch.WidthOrHeight;
    [StoredField] private float m_MatchWeight = 0.5f;

    public Vector2 ReferenceResolution { get => m_ReferenceResolution; set => m_ReferenceResolution = value; }
    public ScaleMatch Match { get => m_Match; set => m_Match = value; }
    /// <summary>0: match the width, 1: match the height (with <see cref="ScaleMatch.WidthOrHeight"/>).</summary>
    public float MatchWeight { get => m_MatchWeight; set => m_MatchWeight = Math.Clamp(value, 0, 1); }

    public float ComputeScale()
    {
        var rt = EngineRuntime.Current;
        float sw = rt?.App.ScreenWidth ?? 1080, sh = rt?.App.ScreenHeight ?? 1920;
        if (m_ReferenceResolution.X <= 0 || m_ReferenceResolution.Y <= 0 || sw <= 0 || sh <= 0) return 1f;
        float rw = sw / m_ReferenceResolution.X, rh = sh / m_ReferenceResolution.Y;
        return m_Match switch
        {
            ScaleMatch.Fit => Math.Min(rw, rh),
            ScaleMatch.Fill => Math.Max(rw, rh),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(rw), MathF.Log2(rh), m_MatchWeight)),
        };
    }
}

/// <summary>
/// Fades and locks a part of the UI: its alpha multiplies with the groups above it (unless it ignores them),
/// <see cref="Interactable"/> off disables the controls below, <see cref="BlocksInput"/> off lets pointer hits pass
/// through the graphics below.
/// </summary>
public sealed class UiGroup : SceneComponent
{
    [StoredField] private float m_Alpha = 1f;
    [StoredField] private bool m_Interactable = true;
    [StoredField] private bool m_BlocksInput = true;
    [StoredField] private bool m_IgnoreParentGroups;

    public float Alpha { get => m_Alpha; set => m_Alpha = Math.Clamp(value, 0, 1); }
    public bool Interactable { get => m_Interactable; set => m_Interactable = value; }
    public bool BlocksInput { get => m_BlocksInput; set => m_BlocksInput = value; }
    public bool IgnoreParentGroups { get => m_IgnoreParentGroups; set => m_IgnoreParentGroups = value; }

    /// <summary>Alpha, interactable and input blocking of the groups that act on an object (its own and those above).</summary>
    public static (float Alpha, bool Interactable, bool BlocksInput) StateOf(SceneObject obj)
    {
        float alpha = 1; bool interactable = true, blocks = true;
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            bool stop = false;
            foreach (var g in t.SceneObject.GetComponents<UiGroup>())
            {
                if (!g.Enabled) continue;
                alpha *= g.m_Alpha;
                interactable &= g.m_Interactable;
                blocks &= g.m_BlocksInput;
                stop |= g.m_IgnoreParentGroups;
            }
            if (stop) break;
        }
        return (alpha, interactable, blocks);
    }
}

using Velmar.Engine;

namespace Velmar.Framework;

/// <summary>
/// The base of a form's own code: a component on the form's root object that the UI component (<see cref="FormComponent"/>)
/// drives through the hooks below, declared in their slot order: init, recycle, open, close, pause, resume, cover,
/// reveal, refocus, update, depth change, then the visibility slot. What the base itself does: open and resume make
/// the form visible, close and pause make it invisible, and visibility is the form object's active flag, so a form's
/// routines (its fades) run while it is open and not paused. Overrides call the base first.
/// </summary>
public abstract class FormLogic : SceneComponent
{
    private bool m_Available;
    private bool m_Visible;

    /// <summary>The framework form object this logic belongs to (null before the UI component opened it; gone once destroyed).</summary>
    public FormInstance? Form { get; internal set; }

    /// <summary>Open (between its open and close hooks).</summary>
    public bool Available => m_Available;

    /// <summary>
    /// Shown: the object's active flag as the base keeps it. Setting it on a form that is not open only logs a warning.
    /// </summary>
    public bool Visible
    {
        get => m_Available && m_Visible;
        set
        {
            if (!m_Available)
            {
                FrameworkLog.Warning("UI form '{0}' is not available.", Name);
                return;
            }
            if (m_Visible == value) return;
            m_Visible = value;
            SetVisible(value);
        }
    }

    /// <summary>Once per form instance, after it was made from its template.</summary>
    protected internal virtual void OnInit(object? userData) { }

    /// <summary>When the instance is released after its close.</summary>
    protected internal virtual void OnRecycle() { }

    /// <summary>The form opens: the base makes it available and visible.</summary>
    protected internal virtual void OnOpen(object? userData)
    {
        m_Available = true;
        Visible = true;
    }

    /// <summary>The form closes: the base makes it invisible and unavailable.</summary>
    protected internal virtual void OnClose(bool isShutdown, object? userData)
    {
        Visible = false;
        m_Available = false;
    }

    /// <summary>A form above it in its group pauses the forms it covers: the base hides it.</summary>
    protected internal virtual void OnPause() => Visible = false;

    /// <summary>No longer paused: the base shows it again.</summary>
    protected internal virtual void OnResume() => Visible = true;

    /// <summary>Another form of its group now lies above it.</summary>
    protected internal virtual void OnCover() { }

    /// <summary>It is the top form of its group again.</summary>
    protected internal virtual void OnReveal() { }

    /// <summary>Opened again while open (the UI component moved it to the top of its group).</summary>
    protected internal virtual void OnRefocus(object? userData) { }

    /// <summary>Each frame while open, with the scaled and unscaled frame times.</summary>
    protected internal virtual void OnUpdate(float elapseSeconds, float realElapseSeconds) { }

    /// <summary>Its group's depth or its depth in the group (0 at the bottom) changed; always called once after it opened.</summary>
    protected internal virtual void OnDepthChanged(int uiGroupDepth, int depthInUIGroup) { }

    /// <summary>The visibility slot: the base sets the form object's active flag.</summary>
    protected internal virtual void SetVisible(bool visible) => SceneObject.SetActive(visible);
}

using System.Collections;

namespace Velmar.Engine;

/// <summary>
/// A component on a scene object. Subclasses declare hook methods by name (see <see cref="HookTable"/>);
/// the engine calls them in the order of <see cref="EngineRuntime.Step"/>.
/// Field values from a scene file are set before the creation hook runs.
/// </summary>
public abstract class SceneComponent : EngineObject
{
    private SceneObject? m_Object;
    private bool m_Enabled = true;

    internal readonly HookTable m_Hooks;
    internal bool m_Created;        // creation hook has run
    internal bool m_EnabledState;   // enabled hook ran and no disabled hook since
    internal bool m_Started;        // first-frame hook has run
    internal bool m_InPending;      // waiting for its first frame
    internal int m_FrameSlot = -1;
    internal int m_PhysicsSlot = -1;

    protected SceneComponent() => m_Hooks = HookTable.For(GetType());

    /// <summary>The scene object this component is on.</summary>
    public SceneObject SceneObject => m_Object ?? throw new InvalidOperationException("The component is not on a scene object.");

    /// <summary>The transform of the scene object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The component's name is its object's name.</summary>
    public override string Name
    {
        get => m_Object?.Name ?? GetType().Name;
        set { if (m_Object is not null) m_Object.Name = value; }
    }

    /// <summary>Enabled flag. Disabling runs the disabled hook when the component was active and enabled.</summary>
    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            if (m_Destroyed || m_Object is null) return;
            if (value) { if (m_Object.ActiveInHierarchy && m_Created) EngineRuntime.Require().EnableComponent(this); }
            else if (m_EnabledState) EngineRuntime.Require().DisableComponent(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => m_Enabled && !m_Destroyed && m_Object is not null && m_Object.ActiveInHierarchy;

    internal void Attach(SceneObject obj) => m_Object = obj;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : SceneComponent => SceneObject.AddComponent<T>();

    /// <summary>Starts a frame-stepped routine owned by this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => EngineRuntime.Require().Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => EngineRuntime.Current?.Routines.StopAll(this);

    /// <summary>"name (Full.Type.Name)".</summary>
    public override string ToString() => $"{Name} ({GetType().FullName})";

    internal override void DestroyNow()
    {
        if (m_Destroyed) return;
        if (m_Object is null) { m_Destroyed = true; return; }
        if (this is Transform)
        {
            EngineLog.Error($"A transform cannot be destroyed on its own; destroy its scene object '{m_Object.Name}' instead.");
            return;
        }
        m_Object.RemoveComponent(this);
    }
}

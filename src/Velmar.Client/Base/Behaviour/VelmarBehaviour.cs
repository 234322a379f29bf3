using Velmar.Engine;

namespace Velmar;

/// <summary>
/// A scene component with the fixed life cycle of <see cref="BaseBehaviour"/>, a subscription record and a list of
/// disposables: disabled → <c>OnHide</c>, <c>OnDisposed</c>, removal of the recorded subscriptions,
/// <see cref="ClearDisposed"/>; destroyed → <see cref="OnStop"/> and removal of the recorded subscriptions, whose
/// errors reach the engine.
/// </summary>
public class VelmarBehaviour : SceneComponent, IVelmarLiftCycle
{
    private readonly List<IDisposable?> disposables = new();
    private readonly OrderedDictionary<string, string> subEvents = new(StringComparer.Ordinal);

    public virtual void OnAwake() { }
    public virtual void OnStart() { }
    public virtual void OnShow() { }
    public virtual void OnHide() { }
    public virtual void OnUpdate() { }
    public virtual void OnFixedUpdate() { }
    public virtual void OnStop() { }
    public virtual void OnDisposed() { }

    /// <summary>Records a subscription to drop when the component is disabled or destroyed; a second one for the same event code throws <see cref="ArgumentException"/>.</summary>
    protected void EventCleaner(string eventCode, string funcCode) => subEvents.Add(eventCode, funcCode);

    /// <summary>Adds an object to dispose when the component is disabled.</summary>
    protected void AddDisposedInfo(IDisposable? disposable) => disposables.Add(disposable);

    /// <summary>Disposes the objects in the order added, then empties the list; a failing disposal leaves the list whole and goes to the caller.</summary>
    protected void ClearDisposed()
    {
        foreach (var d in disposables) d?.Dispose();
        disposables.Clear();
    }

    private void WhenCreated() => LifeCycleMoment.Run<IVelmarLiftCycle>(this, static l => l.OnAwake(), HookErrorForm.Format);

    private void WhenFirstFrame() => LifeCycleMoment.Run<IVelmarLiftCycle>(this, static l => l.OnStart(), HookErrorForm.Format);

    private void WhenEnabled() => LifeCycleMoment.Run<IVelmarLiftCycle>(this, static l => l.OnShow(), HookErrorForm.Format);

    private void WhenDisabled() => LifeCycleMoment.Run(this, static c =>
        {
            ((IVelmarLiftCycle)c).OnHide();
            ((IVelmarLiftCycle)c).OnDisposed();
            c.ClearsAllEvents();
            c.ClearDisposed();
        }, HookErrorForm.Format);

    private void WhenFrame() => LifeCycleMoment.Run<IVelmarLiftCycle>(this, static l => l.OnUpdate(), HookErrorForm.Format);

    private void WhenPhysicsStep() => LifeCycleMoment.Run<IVelmarLiftCycle>(this, static l => l.OnFixedUpdate(), HookErrorForm.Format);

    private void WhenDestroyed()
    {
        OnStop();
        ClearsAllEvents();
    }

    private void ClearsAllEvents()
    {
        for (int i = 0; i < subEvents.Count; i++)
        {
            var (eventCode, funcCode) = subEvents.GetAt(i);
            EventBus.Instance.Remove(eventCode, funcCode);
        }
        subEvents.Clear();
    }
}

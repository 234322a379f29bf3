using Velmar.Engine;

namespace Velmar;

/// <summary>
/// A scene component with the fixed life cycle: creation → <c>OnAwake</c>, first frame → <c>OnStart</c>, enabled →
/// <c>OnShow</c>, each frame → <c>OnUpdate</c>, each physics step → <c>OnFixedUpdate</c>, disabled → <c>OnHide</c>,
/// <c>OnDisposed</c> and the removal of the subscriptions recorded with <see cref="EventCleaner"/>. Hooks are called
/// through <see cref="IVelmarLiftCycle"/>, so a subclass's own implementation of the interface wins. An error in a
/// moment's hooks is logged and skips the rest of that moment.
/// </summary>
public class BaseBehaviour : SceneComponent, IVelmarLiftCycle
{
    private readonly OrderedDictionary<string, string> subEvents = new(StringComparer.Ordinal);

    public virtual void OnAwake() { }
    public virtual void OnStart() { }
    public virtual void OnShow() { }
    public virtual void OnHide() { }
    public virtual void OnUpdate() { }
    public virtual void OnFixedUpdate() { }
    public virtual void OnDisposed() { }

    /// <summary>Records a subscription to drop when the component is disabled; a second one for the same event code throws <see cref="ArgumentException"/>.</summary>
    protected void EventCleaner(string eventCode, string funcCode) => subEvents.Add(eventCode, funcCode);

    private void WhenCreated() => LifeCycleMoment.Run<IVelmarLiftCycle>(this, static l => l.OnAwake(), HookErrorForm.JoinedText);

    private void WhenFirstFrame() => LifeCycleMoment.Run<IVelmarLiftCycle>(this, static l => l.OnStart(), HookErrorForm.JoinedText);

    private void WhenEnabled() => LifeCycleMoment.Run<IVelmarLiftCycle>(this, static l => l.OnShow(), HookErrorForm.JoinedText);

    private void WhenDisabled() => LifeCycleMoment.Run(this, static c =>
        {
            ((IVelmarLiftCycle)c).OnHide();
            ((IVelmarLiftCycle)c).OnDisposed();
            c.ClearsAllEvents();
        }, HookErrorForm.JoinedText);

    private void WhenFrame() => LifeCycleMoment.Run<IVelmarLiftCycle>(this, static l => l.OnUpdate(), HookErrorForm.JoinedText);

    private void WhenPhysicsStep() => LifeCycleMoment.Run<IVelmarLiftCycle>(this, static l => l.OnFixedUpdate(), HookErrorForm.JoinedText);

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

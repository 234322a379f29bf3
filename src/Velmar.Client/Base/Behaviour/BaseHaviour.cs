using Velmar.Engine;

namespace Velmar;

/// <summary>
/// A scene component with the fixed life cycle of <see cref="BaseBehaviour"/>, without a subscription record:
/// disabled → <c>OnHide</c>, <c>OnDisposed</c>. The name ("Haviour") is the system's own and is kept as given.
/// </summary>
public class BaseHaviour : SceneComponent, IVelmarLiftCycle
{
    public virtual void OnAwake() { }
    public virtual void OnStart() { }
    public virtual void OnShow() { }
    public virtual void OnHide() { }
    public virtual void OnUpdate() { }
    public virtual void OnFixedUpdate() { }
    public virtual void OnDisposed() { }

    private void WhenCreated() => LifeCycleMoment.Run<IVelmarLiftCycle>(this, static l => l.OnAwake(), HookErrorForm.JoinedText);

    private void WhenFirstFrame() => LifeCycleMoment.Run<IVelmarLiftCycle>(this, static l => l.OnStart(), HookErrorForm.JoinedText);

    private void WhenEnabled() => LifeCycleMoment.Run<IVelmarLiftCycle>(this, static l => l.OnShow(), HookErrorForm.JoinedText);

    private void WhenDisabled() => LifeCycleMoment.Run(this, static c =>
        {
            ((IVelmarLiftCycle)c).OnHide();
            ((IVelmarLiftCycle)c).OnDisposed();
        }, HookErrorForm.JoinedText);

    private void WhenFrame() => LifeCycleMoment.Run<IVelmarLiftCycle>(this, static l => l.OnUpdate(), HookErrorForm.JoinedText);

    private void WhenPhysicsStep() => LifeCycleMoment.Run<IVelmarLiftCycle>(this, static l => l.OnFixedUpdate(), HookErrorForm.JoinedText);
}

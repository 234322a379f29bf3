using Velmar.Engine;

namespace Velmar;

/// <summary>
/// A scene component with the fixed life cycle of <see cref="BaseBehaviour"/>, without a subscription record:
/// disabled → <c>OnHide</c>, <c>OnDisposed</c>.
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

    private IVelmarLiftCycle Life => this;

    private void WhenCreated()
    {
        try { Life.OnAwake(); }
        catch (Exception e) { LogError(e); }
    }

    private void WhenFirstFrame()
    {
        try { Life.OnStart(); }
        catch (Exception e) { LogError(e); }
    }

    private void WhenEnabled()
    {
        try { Life.OnShow(); }
        catch (Exception e) { LogError(e); }
    }

    private void WhenDisabled()
    {
        try
        {
            Life.OnHide();
            Life.OnDisposed();
        }
        catch (Exception e) { LogError(e); }
    }

    private void WhenFrame()
    {
        try { Life.OnUpdate(); }
        catch (Exception e) { LogError(e); }
    }

    private void WhenPhysicsStep()
    {
        try { Life.OnFixedUpdate(); }
        catch (Exception e) { LogError(e); }
    }

    private static void LogError(Exception e) => VelmarLog.Error(e.Message + "\r\n" + (e.StackTrace ?? ""));
}

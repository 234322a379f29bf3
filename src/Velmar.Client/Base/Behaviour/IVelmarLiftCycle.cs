namespace Velmar;

/// <summary>
/// The life-cycle hooks of the base library's behaviours, in slot order. The name ("LiftCycle") is the system's own
/// and is kept as given.
/// </summary>
public interface IVelmarLiftCycle
{
    void OnAwake();
    void OnStart();
    void OnShow();
    void OnHide();
    void OnUpdate();
    void OnFixedUpdate();
    void OnDisposed();
}

/// <summary>A component that subscribes to an event by code.</summary>
public interface IAddEvent
{
    void AddEvent(string code);
}

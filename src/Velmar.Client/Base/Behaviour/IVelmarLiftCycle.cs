namespace Velmar;

/// <summary>The life-cycle hooks of the base library's behaviours, in slot order.</summary>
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

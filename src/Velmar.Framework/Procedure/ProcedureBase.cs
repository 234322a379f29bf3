namespace Velmar.Framework;

/// <summary>
/// A state of the procedure state machine. Hooks in slot order: <see cref="OnInit"/> (once, when the machine is
/// built), <see cref="OnEnter"/>, <see cref="OnUpdate"/> (once per framework update while current),
/// <see cref="OnLeave"/>, <see cref="OnDestroy"/> (once, when the machine shuts down).
/// </summary>
public abstract class ProcedureBase
{
    protected internal virtual void OnInit(ProcedureOwner procedureOwner) { }

    protected internal virtual void OnEnter(ProcedureOwner procedureOwner) { }

    protected internal virtual void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds) { }

    protected internal virtual void OnLeave(ProcedureOwner procedureOwner, bool isShutdown) { }

    protected internal virtual void OnDestroy(ProcedureOwner procedureOwner) { }

    /// <summary>Changes the machine to the procedure of type <typeparamref name="TState"/> at once (see <see cref="ProcedureOwner.ChangeState(Type)"/>).</summary>
    protected void ChangeState<TState>(ProcedureOwner procedureOwner) where TState : ProcedureBase
    {
        ArgumentNullException.ThrowIfNull(procedureOwner);
        procedureOwner.ChangeState(typeof(TState));
    }

    /// <summary>Changes the machine to the procedure of type <paramref name="stateType"/> at once.</summary>
    protected void ChangeState(ProcedureOwner procedureOwner, Type stateType)
    {
        ArgumentNullException.ThrowIfNull(procedureOwner);
        procedureOwner.ChangeState(stateType);
    }
}

/*
 * Records procedure lifecycle calls in one static list so that a test can compare their order with
 * an expected one. JournalProcedure adds a line in each hook, then invokes the matching static
 * delegate, which lets a test run code from inside enter, update or leave. The sealed subclasses
 * are empty because only their type names matter in the lines. The list and delegates are shared
 * by the whole process, so Reset must run before a test relies on them.
 */
using Velmar.Framework;

namespace Velmar.Framework.Tests.Procedure;

/// <summary>What the test procedures did, in order.</summary>
public static class Journal
{
    public static readonly List<string> Lines = new();
    public static Action<ProcedureOwner, ProcedureBase>? OnEnterHook;
    public static Action<ProcedureOwner, ProcedureBase>? OnUpdateHook;
    public static Action<ProcedureOwner, ProcedureBase>? OnLeaveHook;

    public static void Reset()
    {
        Lines.Clear();
        OnEnterHook = null; OnUpdateHook = null; OnLeaveHook = null;
    }
}

public abstract class JournalProcedure : ProcedureBase
{
    private string N => GetType().Name;

    protected override void OnInit(ProcedureOwner procedureOwner) => Journal.Lines.Add($"init {N}");

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        Journal.Lines.Add($"enter {N}");
        Journal.OnEnterHook?.Invoke(procedureOwner, this);
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        Journal.Lines.Add($"update {N}");
        Journal.OnUpdateHook?.Invoke(procedureOwner, this);
    }

    protected override void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
    {
        // The flag is part of the line, so "leave ProcA False" and "leave ProcA True" tell a state
        // change from a shutdown.
        Journal.Lines.Add($"leave {N} {isShutdown}");
        Journal.OnLeaveHook?.Invoke(procedureOwner, this);
    }

    protected override void OnDestroy(ProcedureOwner procedureOwner) => Journal.Lines.Add($"destroy {N}");

    public void Change<T>(ProcedureOwner owner) where T : ProcedureBase => ChangeState<T>(owner);
    public void Change(ProcedureOwner owner, Type t) => ChangeState(owner, t);
}

public sealed class ProcA : JournalProcedure { }
public sealed class ProcB : JournalProcedure { }
public sealed class ProcC : JournalProcedure { }
public sealed class ProcNotListed : JournalProcedure { }

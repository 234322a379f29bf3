using System.Collections;

namespace Velmar.Engine;

/// <summary>Resume a routine after this many seconds of scaled time, at least one frame later (a time scale of 0 stops it).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume a routine after this many seconds of real time, at least one frame later.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume a routine at the end of the frame, after drawing.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resume a routine in the first frame in which the condition holds.</summary>
public sealed class WaitCondition(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A frame-stepped routine: an enumerator advanced by the engine. Yield null for one frame, a
/// <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>, <see cref="WaitEndOfFrame"/>, <see cref="WaitCondition"/>,
/// another <see cref="Routine"/> or enumerator (resumes when it ends), an <see cref="EngineOperation"/> or a task
/// (resumes when done). Routines stop when their object is deactivated or destroyed, not when only the component is disabled.
/// </summary>
public sealed class Routine
{
    internal enum Wait { None, NextFrame, Seconds, RealSeconds, EndOfFrame, Child, Operation, Task, Condition }

    internal readonly Stack<IEnumerator> m_Stack = new();
    internal Wait m_Wait;
    internal long m_Frame;
    internal double m_Due;
    internal Routine? m_Child;
    internal EngineOperation? m_Op;
    internal Task? m_Task;
    internal Func<bool>? m_Condition;
    internal readonly RoutineScheduler m_Scheduler;

    internal Routine(RoutineScheduler scheduler, SceneComponent owner, IEnumerator body)
    {
        m_Scheduler = scheduler;
        Owner = owner;
        m_Stack.Push(body);
    }

    public SceneComponent Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stops the routine; it never resumes. A routine waiting for this one goes on.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        Halt();
        m_Scheduler.Finished(this);
    }

    internal void Halt()
    {
        IsRunning = false;
        m_Stack.Clear();
        m_Child = null; m_Op = null; m_Task = null; m_Condition = null;
    }
}

/// <summary>Advances the routines of one engine runtime.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> m_Routines = new();
    private readonly EngineRuntime m_Runtime;

    internal RoutineScheduler(EngineRuntime rt) => m_Runtime = rt;

    public int Count => m_Routines.Count;

    /// <summary>Seconds by which a timed wait may fall short and still count as over (frame times are sums of doubles).</summary>
    internal const double TimeTolerance = 1e-6;

    internal Routine Start(SceneComponent owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.m_Destroyed)
            throw new InvalidOperationException($"Cannot start a routine on '{owner.Name}': the component is destroyed.");
        if (!owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on '{owner.Name}': its object is inactive.");
        var r = new Routine(this, owner, body);
        m_Routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Finished(Routine r)
    {
        m_Routines.Remove(r);
        // parents waiting for this one resume now
        foreach (var p in m_Routines.ToArray())
            if (p.IsRunning && p.m_Wait == Routine.Wait.Child && ReferenceEquals(p.m_Child, r)) Advance(p);
    }

    internal void StopAll(SceneComponent owner)
    {
        if (m_Routines.Count == 0) return;
        StopBatch(r => ReferenceEquals(r.Owner, owner));
    }

    /// <summary>Stops the routines of the object's components and of its descendants' components.</summary>
    internal void StopAllOf(SceneObject obj)
    {
        if (m_Routines.Count == 0) return;
        StopBatch(r =>
        {
            for (var t = r.Owner.SceneObject.Transform; t is not null; t = t.Parent)
                if (ReferenceEquals(t.SceneObject, obj)) return true;
            return false;
        });
    }

    /// <summary>
    /// Halts every matching routine first and only then lets the routines that waited for them go on, so that no
    /// routine of the batch takes one more step while its siblings are being stopped.
    /// </summary>
    private void StopBatch(Func<Routine, bool> match)
    {
        List<Routine>? stopped = null;
        foreach (var r in m_Routines)
            if (r.IsRunning && match(r)) (stopped ??= new()).Add(r);
        if (stopped is null) return;
        foreach (var r in stopped) r.Halt();
        foreach (var r in stopped) Finished(r);
    }

    /// <summary>Frame phase: routines whose wait is over resume.</summary>
    internal void ResumeFramePhase()
    {
        if (m_Routines.Count == 0) return;
        foreach (var r in m_Routines.ToArray())
        {
            if (!r.IsRunning) continue;
            bool due = r.m_Wait switch
            {
                Routine.Wait.NextFrame => m_Runtime.m_FrameCount > r.m_Frame,
                Routine.Wait.Seconds => m_Runtime.m_FrameCount > r.m_Frame && m_Runtime.m_Time + TimeTolerance >= r.m_Due,
                Routine.Wait.RealSeconds => m_Runtime.m_FrameCount > r.m_Frame && m_Runtime.m_UnscaledTime + TimeTolerance >= r.m_Due,
                Routine.Wait.Operation => r.m_Op!.IsDone,
                Routine.Wait.Task => r.m_Task!.IsCompleted,
                Routine.Wait.Condition => SafeCondition(r),
                _ => false,
            };
            if (due) Advance(r);
        }
    }

    /// <summary>End-of-frame phase.</summary>
    internal void ResumeEndOfFrame()
    {
        if (m_Routines.Count == 0) return;
        foreach (var r in m_Routines.ToArray())
            if (r.IsRunning && r.m_Wait == Routine.Wait.EndOfFrame && r.m_Frame <= m_Runtime.m_FrameCount) Advance(r);
    }

    private static bool SafeCondition(Routine r)
    {
        try { return r.m_Condition!(); }
        catch (Exception e) { EngineLog.Exception(e); r.Stop(); return false; }
    }

    private void Advance(Routine r)
    {
        r.m_Wait = Routine.Wait.None;
        while (r.IsRunning)
        {
            if (r.m_Stack.Count == 0) { r.IsRunning = false; Finished(r); return; }
            var top = r.m_Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                r.Stop();
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!moved) { r.m_Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    r.m_Wait = Routine.Wait.NextFrame; r.m_Frame = m_Runtime.m_FrameCount; return;
                case WaitSeconds ws:
                    r.m_Wait = Routine.Wait.Seconds; r.m_Due = m_Runtime.m_Time + ws.Seconds; r.m_Frame = m_Runtime.m_FrameCount; return;
                case WaitRealSeconds wr:
                    r.m_Wait = Routine.Wait.RealSeconds; r.m_Due = m_Runtime.m_UnscaledTime + wr.Seconds; r.m_Frame = m_Runtime.m_FrameCount; return;
                case WaitEndOfFrame:
                    r.m_Wait = Routine.Wait.EndOfFrame;
                    r.m_Frame = m_Runtime.m_Phase < EngineRuntime.PhaseEndOfFrame ? m_Runtime.m_FrameCount : m_Runtime.m_FrameCount + 1;
                    return;
                case WaitCondition wc:
                    bool ok;
                    try { ok = wc.Condition(); } catch (Exception e) { EngineLog.Exception(e); r.Stop(); return; }
                    if (ok) continue;
                    r.m_Wait = Routine.Wait.Condition; r.m_Condition = wc.Condition; return;
                case Routine child:
                    if (!child.IsRunning) continue;
                    r.m_Wait = Routine.Wait.Child; r.m_Child = child; return;
                case IEnumerator nested:
                    r.m_Stack.Push(nested); continue;
                case EngineOperation op:
                    if (op.IsDone) continue;
                    r.m_Wait = Routine.Wait.Operation; r.m_Op = op; return;
                case Task t:
                    if (t.IsCompleted) continue;
                    r.m_Wait = Routine.Wait.Task; r.m_Task = t; return;
                default:
                    r.m_Wait = Routine.Wait.NextFrame; r.m_Frame = m_Runtime.m_FrameCount; return;
            }
        }
    }
}

using System.Runtime.CompilerServices;

namespace Velmar.Engine;

/// <summary>
/// An asynchronous engine operation: progress from 0 to 1 and a done flag, set on the main thread.
/// Awaiting it waits for completion (not success); the continuation resumes on the main loop.
/// A routine may yield it.
/// </summary>
public abstract class EngineOperation
{
    private List<(Action Continuation, long Frame)>? m_Continuations;
    private Action<EngineOperation>? m_Completed;

    public bool IsDone { get; private set; }

    public virtual float Progress { get; protected set; }

    /// <summary>Raised once on the main thread when the operation is done; a handler added after that runs at once.</summary>
    public event Action<EngineOperation>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) { value(this); return; }
            m_Completed += value;
        }
        remove => m_Completed -= value;
    }

    /// <summary>Marks the operation done, raises <see cref="Completed"/> and resumes its awaiters. Main thread.</summary>
    protected void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        var handlers = m_Completed;
        m_Completed = null;
        if (handlers is not null)
            foreach (Action<EngineOperation> h in handlers.GetInvocationList())
            {
                try { h(this); } catch (Exception e) { EngineLog.Exception(e); }
            }
        var conts = m_Continuations;
        m_Continuations = null;
        if (conts is null) return;
        var rt = EngineRuntime.Current;
        foreach (var (c, frame) in conts)
        {
            if (rt is null || rt.IsDisposed) { c(); continue; }
            // resumes in a main-loop drain, never in the frame in which the await began
            var wait = new FrameWait { Continuation = c, AfterFrame = frame };
            if (rt.IsMainThread) rt.MainLoop.AddWait(wait);
            else rt.MainLoop.Post(() => rt.MainLoop.AddWait(wait));
        }
    }

    public OperationAwaiter GetAwaiter() => new(this);

    internal void OnDone(Action continuation)
    {
        if (IsDone) { continuation(); return; }
        (m_Continuations ??= new()).Add((continuation, EngineRuntime.Current?.m_FrameCount ?? 0));
    }

    public readonly struct OperationAwaiter(EngineOperation op) : INotifyCompletion
    {
        public bool IsCompleted => op.IsDone;
        public void OnCompleted(Action continuation) => op.OnDone(continuation);
        public EngineOperation GetResult() => op;
    }
}

/// <summary>An operation that code completes by hand; useful for adapters and tests.</summary>
public sealed class ManualOperation : EngineOperation
{
    public void SetProgress(float value) => Progress = Math.Clamp(value, 0f, 1f);
    public void Complete() { Progress = 1f; Finish(); }
}

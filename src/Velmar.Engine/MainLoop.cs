using System.Collections.Concurrent;

namespace Velmar.Engine;

/// <summary>
/// The main-loop queue: work posted from any thread, synchronisation-context posts and frame waits of the task
/// library. Drained once per frame on the main thread from a snapshot, so what is posted during the drain runs
/// in the next frame. A failing item is logged and the drain goes on. A post is work due now (it ends the frame
/// loop's pacing wait), except a yield of the main thread to the next frame (<see cref="PostNextFrame"/>): that one
/// keeps its place in the queue but waits for the frame rate.
/// </summary>
public sealed class MainLoop
{
    private readonly ConcurrentQueue<(SendOrPostCallback cb, object? state, bool nextFrame)> m_Posts = new();
    private int m_DuePosts; // posts in the queue that are due now
    private readonly List<FrameWait> m_Waits = new();
    private readonly List<FrameWait> m_WaitsAdded = new();
    private readonly EngineRuntime m_Runtime;
    private readonly ManualResetEventSlim m_Posted = new(false, spinCount: 0); // a pacing wait sleeps, never spins

    internal MainLoop(EngineRuntime runtime) => m_Runtime = runtime;

    public void Post(Action action) => Post(static s => ((Action)s!)(), action);

    public void Post(SendOrPostCallback callback, object? state)
    {
        Interlocked.Increment(ref m_DuePosts);
        m_Posts.Enqueue((callback, state, false));
        m_Posted.Set();
    }

    /// <summary>
    /// Queues a callback for the next drain like <see cref="Post(SendOrPostCallback, object?)"/>, but as a yield to
    /// the next frame: it does not end the pacing wait, so a loop of such yields turns once a frame at the frame rate.
    /// Main thread only (a yield of another thread is work finished there: post it).
    /// </summary>
    public void PostNextFrame(SendOrPostCallback callback, object? state)
    {
        m_Runtime.AssertMainThread();
        m_Posts.Enqueue((callback, state, true));
    }

    /// <summary>
    /// Blocks the calling thread until something due now has been posted since the last drain (a yield to the next
    /// frame does not count), or the timeout passes; true when there is. For hosts and tests that step frames by hand while other threads finish work.
    /// </summary>
    public bool WaitForPost(TimeSpan timeout) => m_Posted.Wait(timeout);

    /// <summary>
    /// Ends the frame loop's pacing wait at once, so the next frame starts now: for work finished on another thread
    /// that a frame picks up by polling rather than through a post. Any thread.
    /// </summary>
    public void Wake() => m_Posted.Set();

    /// <summary>
    /// True when the next drain has work that is due now: a post, or a continuation of finished work (an operation's
    /// completion, a condition that holds). One-frame yields (the task library's, or a task yield of the main thread)
    /// and timed waits are never due now.
    /// </summary>
    internal bool HasDueWork()
    {
        if (Volatile.Read(ref m_DuePosts) > 0) return true;
        foreach (var w in m_WaitsAdded) if (w.IsDueNow(m_Runtime)) return true;
        foreach (var w in m_Waits) if (w.IsDueNow(m_Runtime)) return true;
        return false;
    }

    /// <summary>
    /// Blocks the main thread for at most <paramref name="timeout"/>: not at all when work is due now
    /// (<see cref="HasDueWork"/>), and only until something is posted or <see cref="Wake"/> is called after the last
    /// drain. True when it ended for work (due, posted or woken), false when the time ran out. The frame loop's pacing
    /// wait; also for tests that step frames by hand. Main thread only.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout) => HasDueWork() || m_Posted.Wait(timeout);

    /// <summary>Items waiting to run.</summary>
    public int PendingCount => m_Posts.Count + m_Waits.Count + m_WaitsAdded.Count;

    /// <summary>Registers a continuation that runs in a later drain, once <see cref="FrameWait.IsDue"/> holds. Main thread only.</summary>
    internal void AddWait(FrameWait wait)
    {
        m_Runtime.AssertMainThread();
        m_WaitsAdded.Add(wait);
    }

    internal void Drain()
    {
        m_Posted.Reset();
        int n = m_Posts.Count;
        for (int i = 0; i < n && m_Posts.TryDequeue(out var item); i++)
        {
            if (!item.nextFrame) Interlocked.Decrement(ref m_DuePosts);
            try { item.cb(item.state); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        // waits registered before this drain are considered; those added during it wait for the next one
        m_Waits.AddRange(m_WaitsAdded);
        m_WaitsAdded.Clear();
        if (m_Waits.Count == 0) return;
        var snapshot = m_Waits.ToArray();
        m_Waits.Clear();
        foreach (var w in snapshot)
        {
            bool due;
            try { due = w.IsDue(m_Runtime); }
            catch (Exception e) { w.Fail(e); continue; }
            if (!due) { m_Waits.Add(w); continue; }
            try { w.Continuation(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

/// <summary>A continuation waiting for a frame, a time or a condition.</summary>
internal sealed class FrameWait
{
    public required Action Continuation { get; init; }
    public long AfterFrame { get; init; } = -1;
    public double DueScaled { get; init; } = double.NaN;
    public double DueUnscaled { get; init; } = double.NaN;
    public Func<bool>? Until { get; init; }
    public Action<Exception>? OnFailure { get; init; }
    public CancellationToken Cancel { get; init; }
    /// <summary>A one-frame yield: it waits for the next frame as such, at the frame rate.</summary>
    public bool FrameStep { get; init; }

    /// <summary>Whether the next drain would run this continuation of finished work (never a frame or time wait).</summary>
    public bool IsDueNow(EngineRuntime rt)
    {
        if (Cancel.IsCancellationRequested) return true;
        if (FrameStep || !double.IsNaN(DueScaled) || !double.IsNaN(DueUnscaled)) return false;
        if (rt.m_FrameCount + 1 <= AfterFrame) return false;
        if (Until is null) return true;
        try { return Until(); }
        catch (Exception) { return true; } // the drain resumes it with the failure
    }

    public bool IsDue(EngineRuntime rt)
    {
        if (Cancel.IsCancellationRequested) return true;
        if (rt.m_FrameCount <= AfterFrame) return false;
        if (!double.IsNaN(DueScaled) && rt.m_Time + RoutineScheduler.TimeTolerance < DueScaled) return false;
        if (!double.IsNaN(DueUnscaled) && rt.m_UnscaledTime + RoutineScheduler.TimeTolerance < DueUnscaled) return false;
        if (Until is not null && !Until()) return false;
        return true;
    }

    public void Fail(Exception e)
    {
        if (OnFailure is not null) OnFailure(e); else EngineLog.Exception(e);
    }
}

/// <summary>
/// Resumes awaits and posts on the engine's main loop. A task yield on the main thread (<c>await Task.Yield()</c>)
/// resumes in the next frame at the frame rate (<see cref="MainLoop.PostNextFrame"/>); every other post, and any post
/// from another thread, is work due now.
/// </summary>
public sealed class MainLoopSynchronizationContext : SynchronizationContext
{
    // the callbacks a task yield posts to the current context: one for an await in an async method, one for a
    // continuation given to the awaiter; each is the same delegate for every yield
    private static readonly SendOrPostCallback?[] s_TaskYields = TaskYieldCallbacks();

    private readonly EngineRuntime m_Runtime;

    internal MainLoopSynchronizationContext(EngineRuntime runtime) => m_Runtime = runtime;

    public override void Post(SendOrPostCallback d, object? state)
    {
        if (IsTaskYield(d) && m_Runtime.IsMainThread) m_Runtime.MainLoop.PostNextFrame(d, state);
        else m_Runtime.MainLoop.Post(d, state);
    }

    private static bool IsTaskYield(SendOrPostCallback d) => ReferenceEquals(d, s_TaskYields[0]) || ReferenceEquals(d, s_TaskYields[1]);

    private static SendOrPostCallback?[] TaskYieldCallbacks()
    {
        var previous = Current;
        var probe = new YieldProbe();
        SetSynchronizationContext(probe);
        try
        {
            _ = AwaitYield(); // never resumed: the probe keeps the callback and drops the continuation
            var first = probe.Callback;
            Task.Yield().GetAwaiter().UnsafeOnCompleted(static () => { });
            return [first, probe.Callback];
        }
        finally { SetSynchronizationContext(previous); }

        static async Task AwaitYield() => await Task.Yield();
    }

    private sealed class YieldProbe : SynchronizationContext
    {
        public SendOrPostCallback? Callback;
        public override void Post(SendOrPostCallback d, object? state) => Callback = d;
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (m_Runtime.IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        m_Runtime.MainLoop.Post(_ => { try { d(state); } catch (Exception e) { failure = e; } finally { done.Set(); } }, null);
        done.Wait();
        if (failure is not null) throw new InvalidOperationException("A callback sent to the main loop failed.", failure);
    }

    public override SynchronizationContext CreateCopy() => this;
}

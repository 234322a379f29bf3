using System.Runtime.CompilerServices;

namespace Velmar.Engine.Tasks;

/// <summary>
/// The awaitable-task library on the engine's main loop. Awaits resume in the main-loop drain of a later frame
/// (step 4 of the frame), never inside the frame that started the wait:
/// <list type="bullet">
/// <item><see cref="Yield"/> and <see cref="NextFrame"/>: the next frame.</item>
/// <item><see cref="DelaySeconds"/>: the first frame in which that much scaled time (or real time) has passed.</item>
/// <item><see cref="WaitUntil"/> / <see cref="WaitWhile"/>: checked once per frame from the next frame on (and at once).</item>
/// </list>
/// Engine operations are awaited directly (<c>await op</c>).
/// </summary>
public static class FrameTask
{
    /// <summary>The failure handler of one run.</summary>
    private sealed class Failures
    {
        public Action<Exception>? Handler;
    }

    /// <summary>
    /// Receives failures of fire-and-forget tasks in the current run; null goes back to the default, an error line on
    /// the engine log. Setting it needs a running engine runtime.
    /// </summary>
    public static Action<Exception> UnhandledFailureHandler
    {
        get => EngineRuntime.Current?.State<Failures>().Handler ?? DefaultHandler;
        set => EngineRuntime.Require().State<Failures>().Handler = value;
    }

    public static void DefaultHandler(Exception e) =>
        EngineLog.Error($"Unhandled failure in a fire-and-forget task: {e.GetType().FullName}: {e.Message}\n{e.StackTrace}");

    /// <summary>Resume in the next frame.</summary>
    public static FrameAwaitable Yield(CancellationToken cancel = default) => new(new WaitPlan(Kind.Frame, 0, null, cancel));

    /// <summary>Resume in the next frame.</summary>
    public static FrameAwaitable NextFrame(CancellationToken cancel = default) => new(new WaitPlan(Kind.Frame, 0, null, cancel));

    /// <summary>Resume once <paramref name="seconds"/> of scaled time (or real time) have passed, at least one frame later.</summary>
    public static FrameAwaitable DelaySeconds(double seconds, bool ignoreTimeScale = false, CancellationToken cancel = default) =>
        new(new WaitPlan(ignoreTimeScale ? Kind.Unscaled : Kind.Scaled, Math.Max(0, seconds), null, cancel));

    /// <summary>Resume when the condition holds; completes at once when it holds already.</summary>
    public static FrameAwaitable WaitUntil(Func<bool> condition, CancellationToken cancel = default) =>
        new(new WaitPlan(Kind.Until, 0, condition ?? throw new ArgumentNullException(nameof(condition)), cancel));

    /// <summary>Resume when the condition no longer holds.</summary>
    public static FrameAwaitable WaitWhile(Func<bool> condition, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return WaitUntil(() => !condition(), cancel);
    }

    /// <summary>Starts the task without awaiting it; a failure goes to <see cref="UnhandledFailureHandler"/>, never to the caller.</summary>
    public static void FireAndForget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted) { Report(task); return; }
        var rt = EngineRuntime.Current;
        task.ContinueWith(t =>
        {
            if (rt is not null && !rt.IsDisposed) rt.MainLoop.Post(() => Report(t));
            else Report(t);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(Task t)
    {
        if (!t.IsFaulted || t.Exception is null) return;
        var e = t.Exception.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
        try { UnhandledFailureHandler(e); }
        catch (Exception inner) { EngineLog.Exception(inner); }
    }

    internal enum Kind { Frame, Scaled, Unscaled, Until }

    internal readonly record struct WaitPlan(Kind Kind, double Seconds, Func<bool>? Condition, CancellationToken Cancel);

    public readonly struct FrameAwaitable
    {
        private readonly WaitPlan m_Plan;
        internal FrameAwaitable(WaitPlan plan) => m_Plan = plan;
        public Awaiter GetAwaiter() => new(m_Plan);

        public readonly struct Awaiter : INotifyCompletion
        {
            private readonly WaitPlan m_Plan;
            private readonly StrongBox<Exception?> m_Failure;
            internal Awaiter(WaitPlan plan) { m_Plan = plan; m_Failure = new StrongBox<Exception?>(); }

            public bool IsCompleted => m_Plan.Cancel.IsCancellationRequested || (m_Plan.Kind == Kind.Until && m_Plan.Condition!());

            public void GetResult()
            {
                if (m_Failure.Value is { } e) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
                m_Plan.Cancel.ThrowIfCancellationRequested();
            }

            public void OnCompleted(Action continuation)
            {
                var rt = EngineRuntime.Require();
                var plan = m_Plan;
                var failure = m_Failure;
                void Register()
                {
                    var w = new FrameWait
                    {
                        Continuation = continuation,
                        AfterFrame = rt.m_FrameCount,
                        DueScaled = plan.Kind == Kind.Scaled ? rt.m_Time + plan.Seconds : double.NaN,
                        DueUnscaled = plan.Kind == Kind.Unscaled ? rt.m_UnscaledTime + plan.Seconds : double.NaN,
                        Until = plan.Condition,
                        FrameStep = plan.Kind == Kind.Frame,
                        Cancel = plan.Cancel,
                        // a failing condition resumes the await, which then throws it
                        OnFailure = e => { failure.Value = e; continuation(); },
                    };
                    rt.MainLoop.AddWait(w);
                }
                if (rt.IsMainThread) Register();
                else rt.MainLoop.Post(Register);
            }
        }
    }
}

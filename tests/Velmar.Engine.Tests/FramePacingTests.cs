/*
 * Checks MainLoop.HasDueWork and WaitForWork, which decide whether the next frame starts early.
 * The theory sets up one kind of waiting work per row, asks whether it is due, then runs a frame
 * and expects nothing due any more. The second test follows a Task.Yield loop over four frames and
 * mixes in a post from another thread.
 */
using Velmar.Engine.Tasks;
using Velmar.Testing;

namespace Velmar.Engine.Tests;

/// <summary>
/// What the frame loop's pacing may skip: work due now (a post, the continuation of a finished operation, a condition
/// that holds) starts the next frame at once; a one-frame yield or a timed wait keeps it waiting for the frame rate.
/// </summary>
[Collection(RuntimeCollection.Name)]
public sealed class FramePacingTests
{
    /// <summary>
    /// Makes finishing callable from the test, through the inherited Finish.
    /// </summary>
    private sealed class Operation : EngineOperation
    {
        public void Done() => Finish();
    }

    /// <summary>
    /// The names must match the switch labels in the test. A name without a label sets nothing up,
    /// which is what "nothing waits" relies on.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "nothing waits", false },
        { "a post", true },
        { "a post from another thread", true },
        { "a task yield of the main thread", false },
        { "a task completed on another thread", true },
        { "a one-frame yield", false },
        { "the next frame", false },
        { "a timed wait", false },
        { "a real-time wait", false },
        { "a finished operation", true },
        { "an operation still running", false },
        { "a condition that now holds", true },
        { "a condition that does not hold", false },
    };

    /// <summary>
    /// Joins the thread, so the action is complete before the caller checks the loop.
    /// </summary>
    private static void OnAnotherThread(Action a)
    {
        var t = new Thread(() => a());
        t.Start();
        t.Join();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Work_that_is_due_now_is_told_apart_from_frame_and_time_waits(string waiting, bool dueNow)
    {
        using var e = new TestEngine();
        var op = new Operation();
        bool flag = false;
        // Runs the delegate on this thread up to its first unfinished await and then returns, so
        // the wait is already registered when the loop is asked about it.
        async void Await(Func<Task> wait) => await wait();
        switch (waiting)
        {
            case "a post": e.Runtime.MainLoop.Post(() => { }); break;
            case "a post from another thread": OnAnotherThread(() => e.Runtime.MainLoop.Post(() => { })); break;
            // This resumption also comes back through the loop, but it counts as a one-frame wait.
            // If it were due work, a yield loop would drive frames without any pause.
            case "a task yield of the main thread": Await(async () => await Task.Yield()); break;
            case "a task completed on another thread":
                var done = new TaskCompletionSource();
                Await(async () => await done.Task);
                OnAnotherThread(done.SetResult);
                break;
            case "a one-frame yield": Await(async () => await FrameTask.Yield()); break;
            case "the next frame": Await(async () => await FrameTask.NextFrame()); break;
            case "a timed wait": Await(async () => await FrameTask.DelaySeconds(0.1)); break;
            case "a real-time wait": Await(async () => await FrameTask.DelaySeconds(0.1, ignoreTimeScale: true)); break;
            // Awaited before Done, so that finishing finds a registered continuation to resume.
            case "a finished operation": Await(async () => await op); op.Done(); break;
            case "an operation still running": Await(async () => await op); break;
            // The flag is still false when the wait starts, and no frame runs after it is set.
            // HasDueWork must therefore evaluate the condition itself.
            case "a condition that now holds": Await(async () => await FrameTask.WaitUntil(() => flag)); flag = true; break;
            case "a condition that does not hold": Await(async () => await FrameTask.WaitUntil(() => flag)); break;
        }
        Assert.Equal(dueNow, e.Runtime.MainLoop.HasDueWork());
        // what is due now is what the next frame's drain runs anyway
        e.Frames(1);
        // The 0.1 s waits are still pending after this one frame, but pending is not due.
        Assert.False(e.Runtime.MainLoop.HasDueWork());
    }

    [Fact]
    public void A_task_yield_loop_of_the_main_thread_turns_once_a_frame_and_leaves_the_pacing_wait_to_other_threads_work()
    {
        using var e = new TestEngine();
        var loop = e.Runtime.MainLoop;
        var turns = new List<(long Frame, double Time)>();
        async Task YieldLoop()
        {
            for (int i = 0; i < 4; i++)
            {
                await Task.Yield();
                turns.Add((FrameTime.FrameCount, FrameTime.Time));
            }
        }
        var running = YieldLoop();
        // A zero timeout makes this a poll: it returns at once and tells whether there is due
        // work.
        Assert.False(loop.WaitForWork(TimeSpan.Zero)); // the yield waits for the frame rate

        e.Frames(1);
        Assert.Equal([1L], turns.Select(t => t.Frame));
        Assert.False(loop.WaitForWork(TimeSpan.Zero));

        // work finished on another thread ends the wait at once, while the yield still waits for its frame
        OnAnotherThread(() => loop.Post(() => { }));
        Assert.True(loop.WaitForWork(TimeSpan.Zero));

        // One turn is done, so three more frames finish the loop's four turns. The first frame
        // lasted 1/60 s and these last 0.25 s, which gives the times below.
        e.Frames(3, 0.25);
        Assert.True(running.IsCompleted);
        Assert.Equal([1L, 2, 3, 4], turns.Select(t => t.Frame));
        Assert.Equal([1.0 / 60, 1.0 / 60 + 0.25, 1.0 / 60 + 0.5, 1.0 / 60 + 0.75], turns.Select(t => t.Time), new ToleranceComparer(1e-9));
    }

    private sealed class ToleranceComparer(double tolerance) : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and must then share a hash code; a constant
        /// is the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(double d) => 0;
    }
}

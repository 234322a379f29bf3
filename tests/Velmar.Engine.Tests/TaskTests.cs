/*
 * Checks when, and on which thread, awaited and posted work resumes in the engine's frame loop.
 * Typically a test starts an async body without awaiting it, so the body runs at once up to its
 * first await; Frames then steps the engine, and the body records the frame number or the phase it
 * resumed in. The drain is the phase that runs work posted to the main loop. Frame numbers stand
 * at 0 before the first step, so after Frames(2) the next drain belongs to frame 3.
 */
using Velmar.Engine;
using Velmar.Engine.Tasks;
using Velmar.Testing;

namespace Velmar.Engine.Tests;

[Collection(RuntimeCollection.Name)]
public class TaskTests
{
    /// <summary>
    /// Has to be asked from inside the resumed code, because the drain is over by the time Frames
    /// returns.
    /// </summary>
    private static bool InDrain(TestEngine e) => e.Runtime.m_Phase == EngineRuntime.PhaseDrain;

    [Fact]
    public void FrameTask_yield_and_next_frame_resume_in_the_next_frames_drain()
    {
        using var e = new TestEngine();
        e.Frames(2);
        var seen = new List<(long Frame, bool Drain)>();
        // Runs to its first await between frames 2 and 3, hence the empty list. Yield resumes in
        // frame 3, and NextFrame, awaited in that drain, in frame 4.
        _ = Body();
        Assert.Empty(seen);
        e.Frames(3);
        Assert.Equal([(3L, true), (4L, true)], seen);

        async Task Body()
        {
            await FrameTask.Yield();
            seen.Add((FrameTime.FrameCount, InDrain(e)));
            await FrameTask.NextFrame();
            seen.Add((FrameTime.FrameCount, InDrain(e)));
        }
    }

    /// <summary>
    /// Takes its cases and the expected frame from RoutineTests, so task delays are held to the
    /// same formula as the waits there.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoutineTests.Waits), MemberType = typeof(RoutineTests))]
    public void DelaySeconds_resumes_in_the_frame_the_formula_gives(double seconds, double dt)
    {
        using var e = new TestEngine();
        e.Frames(3, dt);
        long scaled = -1, real = -1;
        // One delay follows scaled time, the other real time. The time scale is not changed here,
        // so both must end in the same frame.
        _ = Wait(false, f => scaled = f);
        _ = Wait(true, f => real = f);
        e.FramesUntil(() => scaled > 0 && real > 0, 200, dt);
        Assert.Equal(RoutineTests.ExpectedFrame(3, seconds, dt), scaled);
        Assert.Equal(RoutineTests.ExpectedFrame(3, seconds, dt), real);

        async Task Wait(bool unscaled, Action<long> done)
        {
            await FrameTask.DelaySeconds(seconds, ignoreTimeScale: unscaled);
            done(FrameTime.FrameCount);
        }
    }

    [Fact]
    public void Scaled_delays_stop_at_time_scale_zero()
    {
        using var e = new TestEngine();
        bool scaled = false, real = false;
        _ = Wait(false, () => scaled = true);
        _ = Wait(true, () => real = true);
        // Set after both delays have begun, so delays already under way must react to the change.
        FrameTime.TimeScale = 0;
        e.Frames(60);
        Assert.False(scaled);
        Assert.True(real);
        // The scaled delay moves on again from here, and three frames at double speed have to
        // cover its 0.1 seconds.
        FrameTime.TimeScale = 2;
        e.Frames(3);
        Assert.True(scaled);

        static async Task Wait(bool unscaled, Action done) { await FrameTask.DelaySeconds(0.1, unscaled); done(); }
    }

    public static IEnumerable<object[]> YieldKinds => [["Task.Yield"], ["FrameTask.Yield"], ["completed post"]];

    [Theory]
    [MemberData(nameof(YieldKinds))]
    public void A_yield_one_frame_loop_takes_one_turn_per_frame_and_time_advances_between_turns(string kind)
    {
        using var e = new TestEngine();
        var turns = new List<(long Frame, double Time)>();
        var stop = false;
        // The first turn runs inside this call, in frame 0. Frames 1 to 5 add one turn each, which
        // gives the six numbers expected.
        _ = Loop();
        e.Frames(5);
        // Frame 6 resumes the loop once more; it sees the flag and ends without adding a turn.
        stop = true;
        e.Frames(1);
        Assert.Equal([0L, 1, 2, 3, 4, 5], turns.Select(t => t.Frame));
        Assert.True(turns.Zip(turns.Skip(1)).All(p => p.Second.Time > p.First.Time));
        Assert.Empty(e.Errors);

        async Task Loop()
        {
            while (!stop)
            {
                turns.Add((FrameTime.FrameCount, FrameTime.Time));
                switch (kind)
                {
                    case "Task.Yield": await Task.Yield(); break;
                    case "FrameTask.Yield": await FrameTask.Yield(); break;
                    default:
                        // Created without the option for asynchronous continuations, so SetResult,
                        // called on the main loop's context, can resume the loop inline. Going
                        // through another post would cost a second frame per turn.
                        var tcs = new TaskCompletionSource();
                        SynchronizationContext.Current!.Post(_ => tcs.SetResult(), null);
                        await tcs.Task;
                        break;
                }
            }
        }
    }

    [Fact]
    public void Posts_made_during_the_drain_run_in_the_next_frame()
    {
        using var e = new TestEngine();
        var ran = new List<(string, long)>();
        // The outer post runs in frame 1 and the inner one in frame 2. Were the inner one taken in
        // the same drain, a callback that keeps posting itself would stop the frame from ending.
        e.Runtime.MainLoop.Post(() =>
        {
            ran.Add(("outer", FrameTime.FrameCount));
            e.Runtime.MainLoop.Post(() => ran.Add(("inner", FrameTime.FrameCount)));
        });
        e.Frames(2);
        Assert.Equal([("outer", 1L), ("inner", 2L)], ran);
    }

    [Fact]
    public void Posts_from_other_threads_run_on_the_main_thread_in_the_drain()
    {
        using var e = new TestEngine();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        bool drain = false;
        var poster = new Thread(() => e.Runtime.MainLoop.Post(() => { ranOn = Environment.CurrentManagedThreadId; drain = InDrain(e); }));
        poster.Start();
        // Join makes sure that the post is queued before the single frame that must run it.
        poster.Join();
        e.Frames(1);
        Assert.Equal(mainThread, ranOn);
        Assert.True(drain);
    }

    [Fact]
    public void Awaits_of_background_work_resume_on_the_main_thread()
    {
        using var e = new TestEngine();
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = -1;
        var body = Body();
        // The sleep takes real time on another thread, so no fixed number of frames would do.
        e.RunUntil(() => body.IsCompleted, "the await resumed");
        Assert.True(body.IsCompletedSuccessfully);
        Assert.Equal(mainThread, resumedOn);

        async Task Body()
        {
            await Task.Run(() => Thread.Sleep(10));
            resumedOn = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void Fire_and_forget_failures_reach_the_handler_on_the_main_loop_and_never_the_caller()
    {
        using var e = new TestEngine();
        var caught = new List<Exception>();
        // The handler is static and outlives this test, so both finally blocks put the old one
        // back.
        var old = FrameTask.UnhandledFailureHandler;
        FrameTask.UnhandledFailureHandler = caught.Add;
        try
        {
            // This task has already failed when FireAndForget is called, whereas the one from
            // Later fails after a yield. Neither may throw here, and the handler gets them in that
            // order.
            Failing("sync").FireAndForget();
            Later("later").FireAndForget();
            e.Frames(3);
            Assert.Equal(["sync", "later"], caught.Select(x => x.Message));
        }
        finally { FrameTask.UnhandledFailureHandler = old; }

        // Setting null does not leave the property null: reading it gives a handler that writes
        // failures to the log, as the second half shows.
        FrameTask.UnhandledFailureHandler = null!;
        Assert.NotNull(FrameTask.UnhandledFailureHandler);
        try
        {
            Later("to the log").FireAndForget();
            e.Frames(3);
            Assert.Contains(e.Errors, m => m.StartsWith("Unhandled failure in a fire-and-forget task: System.InvalidOperationException: to the log"));
        }
        finally { FrameTask.UnhandledFailureHandler = old; }

        static Task Failing(string m) => Task.FromException(new InvalidOperationException(m));
        static async Task Later(string m) { await FrameTask.Yield(); throw new InvalidOperationException(m); }
    }

    [Fact]
    public void Async_void_failures_are_logged_and_the_loop_goes_on()
    {
        using var e = new TestEngine();
        // An async void method has no task to hold its exception, so .NET raises it through the
        // synchronization context. The main loop must log it and still reach frame 3.
        Boom();
        e.Frames(3);
        Assert.Contains("System.InvalidOperationException: async void", e.Errors);
        Assert.Equal(3, e.Runtime.FrameCount);

        static async void Boom() { await FrameTask.Yield(); throw new InvalidOperationException("async void"); }
    }

    [Fact]
    public void An_awaited_operation_resumes_in_a_later_drain_never_in_the_frame_the_wait_began()
    {
        using var e = new TestEngine();
        var op = new ManualOperation();
        long resumed = -1;
        bool drain = false;
        _ = Body();
        int handlerCalls = 0;
        op.Completed += _ => handlerCalls++;
        op.Complete(); // completes before the first frame's drain, in the frame the await began
        Assert.Equal(1, handlerCalls);
        e.Frames(1);
        Assert.Equal(1, resumed);
        Assert.True(drain);
        // A handler added after completion is called at once, which raises the count from 1 to 2
        // without another frame.
        op.Completed += _ => handlerCalls++;
        Assert.Equal(2, handlerCalls);

        async Task Body()
        {
            await op;
            resumed = FrameTime.FrameCount;
            drain = InDrain(e);
        }
    }

    [Fact]
    public void Operations_completed_during_a_frame_resume_in_the_next_frames_drain()
    {
        using var e = new TestEngine();
        var op = new ManualOperation();
        long resumed = -1;
        e.Frames(1);
        _ = Body();
        // Subscribed for frame 2 alone; left in place, the handler would complete the operation
        // again at the end of frame 3.
        e.Runtime.FrameEnded += Complete;
        e.Frames(1); // completed at the end of frame 2
        e.Runtime.FrameEnded -= Complete;
        Assert.Equal(-1, resumed);
        e.Frames(1);
        Assert.Equal(3, resumed);

        void Complete(EngineRuntime _) => op.Complete();
        async Task Body() { await op; resumed = FrameTime.FrameCount; }
    }

    [Fact]
    public void WaitUntil_WaitWhile_and_cancellation()
    {
        using var e = new TestEngine();
        bool flag = false;
        long until = -1, whileDone = -1;
        Exception? cancelled = null;
        using var cts = new CancellationTokenSource();
        _ = Until();
        _ = While();
        _ = Cancelled();
        // Neither condition is met through frame 2. The flag and the cancellation change between
        // frames and take effect in frame 3.
        e.Frames(2);
        flag = true;
        cts.Cancel();
        e.Frames(1);
        Assert.Equal(3, until);
        Assert.Equal(3, whileDone);
        // Accepts derived types, since a cancelled await may throw TaskCanceledException.
        Assert.IsAssignableFrom<OperationCanceledException>(cancelled);

        async Task Until() { await FrameTask.WaitUntil(() => flag); until = FrameTime.FrameCount; }
        async Task While() { await FrameTask.WaitWhile(() => !flag); whileDone = FrameTime.FrameCount; }
        async Task Cancelled()
        {
            try { await FrameTask.DelaySeconds(100, cancel: cts.Token); }
            catch (Exception x) { cancelled = x; }
        }
    }

    [Fact]
    public void Waiting_for_a_post_returns_once_another_thread_posts_and_the_signal_clears_with_the_drain()
    {
        using var e = new TestEngine();
        var loop = e.Runtime.MainLoop;
        // A zero timeout only polls; false means that no post is waiting.
        Assert.False(loop.WaitForPost(TimeSpan.Zero));

        bool ran = false;
        var poster = new Thread(() => loop.Post(() => ran = true));
        poster.Start();
        // Thirty seconds is a limit against hanging, not an expected time. The wait reports the
        // post without running it, which is why the flag is still false afterwards.
        Assert.True(loop.WaitForPost(TimeSpan.FromSeconds(30)));
        poster.Join();
        Assert.False(ran);

        e.Frames(1);
        Assert.True(ran);
        Assert.False(loop.WaitForPost(TimeSpan.Zero));

        // a post made during the drain runs next frame, and it is signalled for that frame
        loop.Post(() => loop.Post(() => { }));
        // The outer post runs in this drain, so clearing the signal after the callbacks instead of
        // before them would lose the inner post.
        e.Frames(1);
        Assert.True(loop.WaitForPost(TimeSpan.Zero));
    }
}

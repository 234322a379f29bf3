using Velmar.Engine.Tasks;
using Velmar.Testing;

namespace Velmar.Engine.Tests;

/// <summary>
/// What the frame loop's pacing may skip: work due now (a post, the continuation of a finished operation, a condition
/// that holds) starts the next frame at once; a one-frame yield or a timed wait keeps it waiting for the frame rate.
/// </summary>
public sealed class FramePacingTests
{
    private sealed class Operation : EngineOperation
    {
        public void Done() => Finish();
    }

    public static TheoryData<string, bool> Cases => new()
    {
        { "nothing waits", false },
        { "a post", true },
        { "a one-frame yield", false },
        { "the next frame", false },
        { "a timed wait", false },
        { "a real-time wait", false },
        { "a finished operation", true },
        { "an operation still running", false },
        { "a condition that now holds", true },
        { "a condition that does not hold", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Work_that_is_due_now_is_told_apart_from_frame_and_time_waits(string waiting, bool dueNow)
    {
        using var e = new TestEngine();
        var op = new Operation();
        bool flag = false;
        async void Await(Func<Task> wait) => await wait();
        switch (waiting)
        {
            case "a post": e.Runtime.MainLoop.Post(() => { }); break;
            case "a one-frame yield": Await(async () => await FrameTask.Yield()); break;
            case "the next frame": Await(async () => await FrameTask.NextFrame()); break;
            case "a timed wait": Await(async () => await FrameTask.DelaySeconds(0.1)); break;
            case "a real-time wait": Await(async () => await FrameTask.DelaySeconds(0.1, ignoreTimeScale: true)); break;
            case "a finished operation": Await(async () => await op); op.Done(); break;
            case "an operation still running": Await(async () => await op); break;
            case "a condition that now holds": Await(async () => await FrameTask.WaitUntil(() => flag)); flag = true; break;
            case "a condition that does not hold": Await(async () => await FrameTask.WaitUntil(() => flag)); break;
        }
        Assert.Equal(dueNow, e.Runtime.MainLoop.HasDueWork());
        // what is due now is what the next frame's drain runs anyway
        e.Frames(1);
        Assert.False(e.Runtime.MainLoop.HasDueWork());
    }
}

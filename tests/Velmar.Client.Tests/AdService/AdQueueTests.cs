/*
 * Checks that listener callbacks only add an action to the component's queue, and that a frame of
 * the main loop drains it in order. The tests call the callbacks directly or let a scripted ad
 * raise them, read QueuedActionCount, and then advance frames. They also cover the ends of a
 * queue's life: destroying the component empties it, a duplicate component takes nothing in, and
 * an action that throws leaves the rest for the next frame. Most tests clear w.Lines after
 * start-up so that only the lines under test are counted.
 */
using Velmar.Engine;
using Velmar.Services.Ads;
using Velmar.Testing;

namespace Velmar.Client.Tests.AdService;

/// <summary>The hand-over of listener calls from any thread to the main loop.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class AdQueueTests : IDisposable
{
    private readonly AdWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void Calls_from_many_threads_while_frames_drain_all_run_on_the_main_loop_in_each_threads_order()
    {
        var c = w.Started();
        w.Lines.Clear();
        const int threads = 8, calls = 400;
        // The barrier releases the eight workers together so that their calls overlap. LongRunning
        // hints at a thread for each worker, so the wait does not depend on free pool threads.
        using var go = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => Task.Factory.StartNew(() =>
        {
            go.SignalAndWait();
            for (int i = 0; i < calls; i++) c.onRewardedVideoAdPlayClicked($"t{t}-{i}", null);
        }, TaskCreationOptions.LongRunning)).ToArray();

        int frames = 0;
        // Completion is read before the count. Once all workers are done nothing more can be
        // queued, so a zero read after that is final; the other way round, a late call could be
        // missed.
        while (!workers.All(t => t.IsCompleted) || c.QueuedActionCount > 0)
        {
            w.E.Frames(1);
            // Turns a queue that never empties into a failure instead of a hang.
            if (++frames > 100_000) throw new Xunit.Sdk.XunitException("the queue never emptied");
        }
        // IsCompleted is also true for a faulted task, so success is checked separately.
        Assert.All(workers, t => Assert.True(t.IsCompletedSuccessfully));

        // 8 threads with 400 calls each give 3200 lines, so none is lost or run twice.
        Assert.Equal(threads * calls, w.Lines.Count);
        for (int t = 0; t < threads; t++)
        {
            string prefix = $"激励广告被点击，Placement：t{t}-";
            var seen = w.Texts.Where(x => x.StartsWith(prefix, StringComparison.Ordinal)).Select(x => int.Parse(x[prefix.Length..], System.Globalization.CultureInfo.InvariantCulture));
            // Each thread's numbers must read 0 to 399 in sequence. How the threads interleave is
            // left open.
            Assert.Equal(Enumerable.Range(0, calls), seen);
        }
    }

    [Fact]
    public void A_call_queues_only_and_the_next_frame_runs_it()
    {
        var c = w.Started();
        w.Lines.Clear();
        var thread = new Thread(() => c.onRewardedVideoAdPlayClicked("x", null));
        thread.Start();
        // After Join the call has returned, so an empty log together with a count of 1 shows that
        // the caller's thread queued the action without running it.
        thread.Join();
        Assert.Empty(w.Lines);
        Assert.Equal(1, c.QueuedActionCount);
        w.E.Frames(1);
        Assert.Equal(["激励广告被点击，Placement：x"], w.Texts);
    }

    public static TheoryData<string> DroppedCases => new() { "after destruction", "queued before destruction", "for a duplicate component" };

    [Theory]
    [MemberData(nameof(DroppedCases))]
    public void Callbacks_of_a_component_that_is_not_the_current_one_are_dropped(string when)
    {
        var first = w.Started();
        AdServiceComp target = first;
        switch (when)
        {
            case "after destruction":
                EngineObject.DestroyImmediate(first.SceneObject);
                break;
            case "queued before destruction":
                first.onRewardedVideoAdPlayClicked("queued", null);
                Assert.Equal(1, first.QueuedActionCount);
                EngineObject.DestroyImmediate(first.SceneObject);
                // Destruction clears what was waiting, so the queued click can never reach the
                // log.
                Assert.Equal(0, first.QueuedActionCount);
                break;
            case "for a duplicate component":
                var dup = new SceneObject("Second").AddComponent<AdServiceComp>();
                target = dup;
                // The duplicate is destroyed within one frame, while the first component stays the
                // current one.
                w.E.Frames(1);
                Assert.True(dup.SceneObject.IsDestroyed);
                break;
        }
        w.Lines.Clear();
        // One callback of each sort: start-up, play, load and revenue. None may leave a queued
        // action or a log line, even after three frames.
        target.initSuccess();
        target.onRewardedVideoAdPlayClicked("late", null);
        target.onRewardedVideoAdLoadFail("p-general", "E", "late");
        target.onAdRevenuePaid("p-general", AdImpressionInfo.Desktop);
        w.Frames(3);
        Assert.Equal(0, target.QueuedActionCount);
        Assert.Empty(w.Lines);
        bool failed = false;
        // ShowAd is static, so its outcome tells whether a current component exists: the first one
        // still has an ad ready in the duplicate case, and there is none after destruction.
        AdServiceComp.ShowAd(null, () => failed = true, AdUnitType.REWARDED, RewardedAdScene.GENERAL, null);
        if (when == "for a duplicate component")
        {
            Assert.False(failed); // the first component still serves
            Assert.False(first.SceneObject.IsDestroyed);
        }
        else
        {
            Assert.True(failed);
            Assert.Equal("AdServiceComp 尚未创建，无法展示激励广告。", w.Lines[^1].Text);
        }
    }

    [Fact]
    public void A_destroyed_component_unsubscribes_and_a_new_one_starts_again()
    {
        var first = w.Started();
        EngineObject.DestroyImmediate(first.SceneObject);
        w.Lines.Clear();
        w.Sdk.LoadRewardedVideo("p-general", new Dictionary<string, object>()); // its notification finds nobody listening
        w.Settle();
        Assert.Empty(w.Lines);

        // The same SDK serves a second component with other settings. It has to subscribe for
        // itself, which the success line for p-2 shows, and it calls Start again, hence the count
        // of two.
        var second = w.Load("app-2", "key-2", ("GENERAL", "p-2"));
        w.Settle();
        Assert.Contains("激励广告加载成功，Placement：p-2", w.Texts);
        Assert.Equal(2, w.Count("Start"));
        Assert.False(second.SceneObject.IsDestroyed);
    }

    [Fact]
    public void An_action_that_throws_ends_that_frames_drain_and_the_rest_run_next_frame()
    {
        w.Started();
        // Four steps give four notifications, all queued before the single frame below runs.
        w.Sdk.SetShowScript("p-general", new AdShowScript(AdStep.PlayStart, AdStep.Reward, AdStep.PlayEnd, AdStep.Close(true)));
        var order = new List<string>();
        AdServiceComp.ShowAd(() => order.Add("reward"), () => order.Add("fail"), AdUnitType.REWARDED, RewardedAdScene.GENERAL,
            () => { order.Add("start"); throw new InvalidOperationException("game code broke"); });
        w.WaitNetwork();
        w.E.Frames(1);
        Assert.Equal(["start"], order);
        // The exception ends up in the engine log and does not escape from Frames.
        Assert.Contains(w.E.Logs, l => l.Kind == LogKind.Exception && l.Message == "System.InvalidOperationException: game code broke");
        // The throwing action had already left the queue, so 4 - 1 = 3 remain and it is not tried
        // again.
        Assert.Equal(3, SceneObject.FindFirst<AdServiceComp>()!.QueuedActionCount);
        w.Lines.Clear();
        w.E.Frames(1);
        // No "fail" follows, because the reward ran before the close did.
        Assert.Equal(["start", "reward"], order);
        Assert.Equal(
            ["激励广告奖励回调，Placement：p-general", "激励广告播放完成，Placement：p-general", "激励广告关闭，获得奖励：True，Placement：p-general", "加载激励广告，Placement：p-general"],
            w.Texts);
        w.WaitNetwork();
        Assert.Equal(1, SceneObject.FindFirst<AdServiceComp>()!.QueuedActionCount); // only the answer to the reload the close asked for
    }
}

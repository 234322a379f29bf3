/*
 * Follows a ShowAd request from refusal or display, through the play's notifications, to its end
 * and the reload. Show passes callbacks that write a word into the shared list order, which the
 * tests compare alongside the log lines. SetShowScript decides which notifications the next play
 * sends, and Settle lets them arrive and run. A request that cannot be served has already run its
 * fail callback when ShowAd returns; an accepted one calls back only in later frames.
 */
using Velmar.Engine;
using Velmar.Services.Ads;
using Velmar.Testing;

namespace Velmar.Client.Tests.AdService;

[Collection(RuntimeCollection.Name)]
public sealed class AdShowTests : IDisposable
{
    private readonly AdWorld w = new();
    /// <summary>
    /// Callback words in the order they ran. Tests clear it between phases, so each check covers
    /// only what happened since.
    /// </summary>
    private readonly List<string> order = new();

    public void Dispose() => w.Dispose();

    private void Show(RewardedAdScene scene = RewardedAdScene.GENERAL, AdUnitType type = AdUnitType.REWARDED) =>
        AdServiceComp.ShowAd(() => order.Add("reward"), () => order.Add("fail"), type, scene, () => order.Add("start"));

    /// <summary>
    /// Each row holds a name, the steps sent, the callbacks expected, and the log lines between the
    /// show line and the reload. The first close or failure ends the play, so a reward after it is
    /// ignored. A close runs fail only if no reward notification came before; its own flag just
    /// appears in the log. A failure runs fail even after a reward, and a second reward is logged
    /// without running the callback again.
    /// </summary>
    public static TheoryData<string, AdStep[], string[], string[]> Flows => new()
    {
        {
            "reward then close",
            [AdStep.PlayStart, AdStep.Reward, AdStep.PlayEnd, AdStep.Close(false)],
            ["start", "reward"],
            ["激励广告开始播放，Placement：p-general", "激励广告奖励回调，Placement：p-general", "激励广告播放完成，Placement：p-general", "激励广告关闭，获得奖励：False，Placement：p-general"]
        },
        {
            "close then reward",
            [AdStep.PlayStart, AdStep.Close(true), AdStep.Reward],
            ["start", "fail"],
            ["激励广告开始播放，Placement：p-general", "激励广告关闭，获得奖励：True，Placement：p-general"]
        },
        {
            "early close",
            [AdStep.PlayStart, AdStep.Close(false)],
            ["start", "fail"],
            ["激励广告开始播放，Placement：p-general", "激励广告关闭，获得奖励：False，Placement：p-general"]
        },
        {
            "failure",
            [AdStep.PlayFail("3001", "render error")],
            ["fail"],
            ["激励广告展示失败，Placement：p-general，错误：3001，render error"]
        },
        {
            "failure after start and reward",
            [AdStep.PlayStart, AdStep.Reward, AdStep.PlayFail("3002", "lost")],
            ["start", "reward", "fail"],
            ["激励广告开始播放，Placement：p-general", "激励广告奖励回调，Placement：p-general", "激励广告展示失败，Placement：p-general，错误：3002，lost"]
        },
        {
            "a second reward notification",
            [AdStep.PlayStart, AdStep.Reward, AdStep.Reward, AdStep.Click, AdStep.Close(true)],
            ["start", "reward"],
            ["激励广告开始播放，Placement：p-general", "激励广告奖励回调，Placement：p-general", "激励广告奖励回调，Placement：p-general",
             "激励广告被点击，Placement：p-general", "激励广告关闭，获得奖励：True，Placement：p-general"]
        },
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public void A_plays_notifications_run_the_callbacks_in_order_then_end_the_play_and_reload(string name, AdStep[] steps, string[] callbacks, string[] lines)
    {
        w.Started();
        w.Sdk.SetShowScript("p-general", new AdShowScript(steps));
        // The full log is compared below, so the start-up lines have to go first.
        w.Lines.Clear();
        Show();
        Assert.Empty(order); // a successful request runs no callback at once
        w.Settle();
        // Compared by hand so that a failure names the row and shows the actual order.
        Assert.True(callbacks.SequenceEqual(order), $"{name}: {string.Join(", ", order)}");
        Assert.Equal(["展示激励广告，场景：GENERAL，Placement：p-general", .. lines, "加载激励广告，Placement：p-general", "激励广告加载成功，Placement：p-general"], w.Texts);
        Assert.Equal(2, w.Count("Load(p-general)")); // the preload and the reload after the play

        // the play ended: the next request shows again
        order.Clear();
        // A complete play can only follow if the first one was released and its reload made an ad
        // ready again.
        w.Sdk.SetShowScript("p-general", new AdShowScript(AdStep.PlayStart, AdStep.Reward, AdStep.Close(true)));
        Show();
        w.Settle();
        Assert.Equal(["start", "reward"], order);
    }

    [Fact]
    public void A_scene_without_a_ready_ad_fails_at_once_and_loads_it()
    {
        // Set before Started, so the preload of p-map already fails and no ad is ready for that
        // scene.
        w.Sdk.SetLoadResult("p-map", AdLoadResult.Fail("NO_FILL", "none"));
        w.Started();
        w.Lines.Clear();
        Show(RewardedAdScene.MAP_REWARD);
        Assert.Equal(["fail"], order);
        Assert.Equal(["激励广告未就绪，场景：MAP_REWARD", "加载激励广告，Placement：p-map"], w.Texts);
        // An ad that is not ready is logged as information, unlike the refusals tested below,
        // which are errors.
        Assert.Equal(LogKind.Info, w.Lines[0].Kind);
        // The failed preload and the load that this request triggered.
        Assert.Equal(2, w.Count("Load(p-map)"));
    }

    public static TheoryData<string> Refusals => new() { "unmapped scene", "blank placement id", "play pending", "sdk not started" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_request_logs_its_error_and_runs_the_fail_callback_before_returning(string why)
    {
        var scene = RewardedAdScene.GENERAL;
        // Four different causes that must all end in the same log line and the same immediate
        // fail.
        switch (why)
        {
            case "unmapped scene":
                w.Started();
                scene = RewardedAdScene.GIFT_PURCHASE;
                break;
            case "blank placement id":
                w.Load("app", "key", ("GENERAL", "p-general"), ("GIFT_PURCHASE", " "));
                w.Settle();
                scene = RewardedAdScene.GIFT_PURCHASE;
                break;
            case "play pending":
                w.Started();
                // The script has no close or failure, so this play stays pending for the rest of
                // the test.
                w.Sdk.SetShowScript("p-general", new AdShowScript(AdStep.PlayStart));
                AdServiceComp.ShowAd(() => order.Add("first reward"), () => order.Add("first fail"), AdUnitType.REWARDED, scene, () => order.Add("first start"));
                w.Settle();
                Assert.Equal(["first start"], order);
                // Loads another ad directly through the SDK, so that the refusal can only come
                // from the pending play and not from a missing ad.
                w.Sdk.LoadRewardedVideo("p-general", new Dictionary<string, object>());
                w.Settle();
                break;
            case "sdk not started":
                w.Sdk.InitFailure = "down";
                w.Load("app", "key", ("GENERAL", "p-general"));
                w.Settle();
                break;
        }
        order.Clear();
        w.Lines.Clear();
        Show(scene);
        Assert.Equal(["fail"], order);
        // A single line also means that no load was started, in contrast to a mapped scene whose
        // ad is not ready.
        var line = Assert.Single(w.Lines);
        Assert.Equal(("激励广告未就绪或场景未配置：" + scene, LogKind.Error), (line.Text, line.Kind));
        if (why == "play pending")
        {
            // the pending play and its callbacks are untouched: its close still fails it
            order.Clear();
            // Closing without a reward must run the first request's fail callback. The refused
            // request's callbacks must not have replaced it.
            SceneObject.FindFirst<AdServiceComp>()!.onRewardedVideoAdPlayClosed("p-general", false, null);
            w.Settle();
            Assert.Equal(["first fail"], order);
        }
    }

    [Fact]
    public void An_interstitial_request_logs_its_line_and_is_served_as_a_rewarded_video()
    {
        w.Started();
        w.Sdk.SetShowScript("p-general", new AdShowScript(AdStep.PlayStart, AdStep.Reward, AdStep.Close(true)));
        w.Lines.Clear();
        // The ad type only adds a log line; the request then takes the same path as a rewarded
        // one.
        Show(type: AdUnitType.INTERSTITIAL);
        w.Settle();
        Assert.Equal("当前版本未启用插屏广告，已按激励广告处理。", w.Lines[0].Text);
        Assert.Equal("展示激励广告，场景：GENERAL，Placement：p-general", w.Lines[1].Text);
        Assert.Equal(["start", "reward"], order);
    }

    [Fact]
    public void Without_any_component_a_request_fails_at_once()
    {
        // No Load or Started came before, so no component exists when the request is made.
        Show();
        Assert.Equal(["fail"], order);
        var line = Assert.Single(w.Lines);
        Assert.Equal(("AdServiceComp 尚未创建，无法展示激励广告。", LogKind.Error), (line.Text, line.Kind));
        AdServiceComp.ShowAd(null, null, AdUnitType.REWARDED, RewardedAdScene.GENERAL, null); // no callbacks: nothing to run
    }

    [Fact]
    public void A_close_or_failure_of_another_placement_leaves_the_pending_play_and_reloads_that_placement()
    {
        var c = w.Started();
        // Keeps p-general pending while notifications for p-map are sent in by hand.
        w.Sdk.SetShowScript("p-general", new AdShowScript(AdStep.PlayStart));
        Show();
        w.Settle();
        c.onRewardedVideoAdPlayClosed("p-map", false, null);
        c.onRewardedVideoAdPlayFail("p-map", "E", "x");
        c.onReward("p-map", null);
        w.Settle();
        Assert.Equal(["start"], order);
        // One preload, one reload after the close and one after the failure; the stray reward
        // causes none.
        Assert.Equal(3, w.Count("Load(p-map)"));
        Assert.DoesNotContain("激励广告奖励回调，Placement：p-map", w.Texts);
        // The pending play still accepts its own reward and close, so the p-map notifications did
        // not end it.
        c.onReward("p-general", null);
        c.onRewardedVideoAdPlayClosed("p-general", false, null);
        w.Settle();
        Assert.Equal(["start", "reward"], order);
    }

    [Fact]
    public void A_person_watching_the_window_ad_to_the_end_earns_the_reward_at_the_close()
    {
        w.Started();
        Show();
        w.Settle();
        var view = w.Sdk.OpenView!;
        Assert.Equal(["start"], order);
        // Half-second frames over the video's length plus one to pass its end; a 30 s video would
        // take 61 frames.
        w.Frames((int)(w.Sdk.VideoSeconds / 0.5) + 1, 0.5);
        Assert.True(view.IsComplete);
        w.Settle();
        // The reward has already run when the video is complete, before the close button is
        // pressed.
        Assert.Equal(["start", "reward"], order);
        Person.Click(view.CloseButton);
        w.Settle();
        Assert.Null(w.Sdk.OpenView);
        // The close adds no second reward and no fail.
        Assert.Equal(["start", "reward"], order);
        Assert.Contains("激励广告关闭，获得奖励：True，Placement：p-general", w.Texts);
    }
}

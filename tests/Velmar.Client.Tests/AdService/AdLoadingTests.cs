/*
 * Drives the ad component through start-up, preload and periodic refresh, then compares the
 * recorded SDK calls and log lines with exact texts in exact order. A test creates the component
 * with Load or Started, moves the clock with Settle or Frames, and reads w.Sdk.Calls, w.Texts and
 * w.Lines afterwards. Settings that start-up consumes, such as InitFailure or the user ID, have to
 * be in place before Load. The timing tests choose their frame length so that the wait under test
 * ends on, or close to, a frame.
 */
using Velmar.Engine;
using Velmar.Services.Ads;
using Velmar.Testing;

namespace Velmar.Client.Tests.AdService;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. That matters here
/// because ShowAd and SetUserId are static and act on state shared by the whole process.
/// </summary>
[Collection(RuntimeCollection.Name)]
public sealed class AdLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each starts with a fresh world
    /// and Dispose tears it down.
    /// </summary>
    private readonly AdWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void The_placement_map_keeps_first_positions_takes_later_ids_and_leaves_out_blank_rows()
    {
        // GENERAL appears twice and GIFT_PURCHASE has only spaces, so the map must end as
        // GENERAL=B, MAP_REWARD=M.
        w.Load("app", "key", ("GENERAL", "A"), ("MAP_REWARD", "M"), ("GIFT_PURCHASE", "   "), ("GENERAL", "B"));
        w.Settle();
        // Two more seconds, because the second preload comes half a second after the first.
        w.Frames(4, 0.5);
        Assert.Contains("TopOn Placement ID 未配置，场景：GIFT_PURCHASE", w.Texts);
        Assert.Equal(LogKind.Error, w.Lines.Single(l => l.Text.StartsWith("TopOn Placement ID", StringComparison.Ordinal)).Kind);
        // B replaced A in the place where GENERAL was first added, so it loads first
        Assert.Equal(["Load(B)", "Load(M)"], w.Sdk.Calls.Where(c => c.StartsWith("Load(", StringComparison.Ordinal)));
    }

    [Fact]
    public void Start_up_sets_the_debug_log_starts_subscribes_registers_revenue_and_preloads()
    {
        w.Load("app", "key", debugLog: false, ("GENERAL", "p-general"), ("MAP_REWARD", "p-map"));
        w.Settle();
        // Load(p-map) is absent because the second preload still waits its half second when Settle
        // returns.
        Assert.Equal(["SetDebugLog(False)", "Init(app)", "Start", "SetRevenueListener(p-general)", "SetRevenueListener(p-map)", "Load(p-general)"], w.Sdk.Calls);
        Assert.Equal(["开始初始化 TopOn SDK。", "TopOn SDK 初始化成功，开始串行预加载激励广告。", "加载激励广告，Placement：p-general", "激励广告加载成功，Placement：p-general"], w.Texts);
        Assert.True(w.Sdk.IsStarted);
    }

    [Theory]
    [InlineData("", "key")]
    [InlineData("app", "  ")]
    [InlineData(" ", "")]
    public void Without_an_app_id_or_key_no_network_call_happens_at_all(string appId, string appKey)
    {
        w.Load(appId, appKey, ("GENERAL", "p"));
        w.Frames(3);
        Assert.Empty(w.Sdk.Calls);
        var line = Assert.Single(w.Lines);
        Assert.Equal(("TopOn App ID 或 App Key 未配置，激励广告不可用。", LogKind.Error), (line.Text, line.Kind));

        bool failed = false;
        // A component that refused to start still answers requests. The callback runs inside
        // ShowAd, so no frame is needed before the check.
        AdServiceComp.ShowAd(null, () => failed = true, AdUnitType.REWARDED, RewardedAdScene.GENERAL, null);
        Assert.True(failed);
        Assert.Equal("激励广告未就绪或场景未配置：GENERAL", w.Lines[^1].Text);
    }

    [Theory]
    [InlineData("player-7", "开始初始化 TopOn SDK。 已获取游戏用户 ID。")]
    [InlineData("", "开始初始化 TopOn SDK。")]
    [InlineData(null, "开始初始化 TopOn SDK。")]
    public void The_start_line_says_whether_a_user_id_was_set_before_the_first_frame(string? id, string line)
    {
        // The ID is set while no component exists yet, so it must be held statically until the
        // first frame reads it.
        AdServiceComp.SetUserId(id);
        w.Load("app", "key", ("GENERAL", "p"));
        w.Frames(1);
        Assert.Equal(line, w.Texts.First());
        // The length test keeps the empty row from matching, since each string contains the empty
        // string. For player-7 it shows that the ID stays out of the recorded SDK calls.
        Assert.DoesNotContain(w.Sdk.Calls, c => id is { Length: > 0 } && c.Contains(id, StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_run_starts_without_the_last_runs_component_or_user_id()
    {
        AdServiceComp.SetUserId("player-7");
        w.Started();
        // Ends the first run early. xUnit calls Dispose again after the test, so AdWorld has to
        // tolerate a second call.
        w.Dispose();

        using var next = new AdWorld();
        bool failed = false;
        AdServiceComp.ShowAd(null, () => failed = true, AdUnitType.REWARDED, RewardedAdScene.GENERAL);
        Assert.True(failed);
        Assert.Equal("AdServiceComp 尚未创建，无法展示激励广告。", next.Texts.Single());
        next.Load("app", "key", ("GENERAL", "p"));
        next.Frames(1);
        // Entry 0 is the refusal logged by ShowAd above. Entry 1 is the start line, and its
        // missing user ID suffix shows that player-7 did not carry over.
        Assert.Equal("开始初始化 TopOn SDK。", next.Texts.ElementAt(1));
    }

    [Fact]
    public void A_start_up_failure_is_logged_and_nothing_more_happens()
    {
        w.Sdk.InitFailure = "network unreachable";
        w.Load("app", "key", ("GENERAL", "p"));
        w.Settle();
        w.Frames(10, 1);
        Assert.Equal(["开始初始化 TopOn SDK。", "TopOn SDK 初始化失败：network unreachable"], w.Texts);
        Assert.Equal(LogKind.Error, w.Lines[^1].Kind);
        // The list stops at Init: without success there is no Start, no revenue listener and no
        // load, even after ten more seconds.
        Assert.Equal(["SetDebugLog(True)", "Init(app)"], w.Sdk.Calls);
    }

    [Fact]
    public void A_second_start_up_success_does_nothing()
    {
        var c = w.Started();
        // Repeats the success callback by hand. The frames that follow give a second preload time
        // to appear if one had been started.
        c.initSuccess();
        w.Settle();
        w.Frames(3, 0.5);
        Assert.Equal(1, w.Count("Start"));
        Assert.Single(w.Texts, t => t.StartsWith("TopOn SDK 初始化成功", StringComparison.Ordinal));
        Assert.Equal(1, w.Count("Load(p-general)"));
    }

    [Fact]
    public void Three_placements_preload_half_a_second_apart_in_map_order_and_the_routine_ends_after_the_last_wait()
    {
        w.Load("app", "key", ("GIFT_PURCHASE", "g"), ("GENERAL", "n"), ("MAP_REWARD", "m"));
        // Quarter-second steps are exact in binary, so the load times can be compared below
        // without a tolerance.
        w.Settle(dt: 0.25);
        double start = w.TimesOf("TopOn SDK 初始化成功")[0];
        Assert.Equal(2, w.E.Runtime.Routines.Count); // preload and refresh
        var routineCounts = new List<(double Time, int Count)>();
        // Samples two seconds: loads fall at 0, 0.5 and 1.0, and the preload routine ends at 1.5,
        // leaving only the refresh routine.
        for (int i = 0; i < 8; i++) { w.Frames(1, 0.25); routineCounts.Add((FrameTime.Time, w.E.Runtime.Routines.Count)); }
        var loads = w.Lines.Where(l => l.Text.StartsWith("加载激励广告，Placement：", StringComparison.Ordinal)).ToList();
        Assert.Equal(["加载激励广告，Placement：g", "加载激励广告，Placement：n", "加载激励广告，Placement：m"], loads.Select(l => l.Text));
        Assert.Equal([0.0, 0.5, 1.0], loads.Select(l => l.Time - start));
        // the preload ends 0.5 s after the third load
        Assert.All(routineCounts, c => Assert.Equal(c.Time < start + 1.5 ? 2 : 1, c.Count));
        // Makes sure the sampling reached the time after the preload ended; the check above would
        // also pass if it had not.
        Assert.Contains(routineCounts, c => c.Count == 1);
    }

    [Fact]
    public void Every_placement_reloads_each_3300_seconds_all_in_one_frame()
    {
        w.Started();
        double start = w.TimesOf("TopOn SDK 初始化成功")[0];
        // 1400 frames of 5 s make 7000 s, which covers the refreshes at 3300 and 6600 but not the
        // one at 9900.
        w.Frames(1400, 5);
        var refresh = w.Lines.Where(l => l.Text.StartsWith("刷新即将过期的激励广告缓存", StringComparison.Ordinal)).ToList();
        Assert.Equal(["刷新即将过期的激励广告缓存，Placement：p-general", "刷新即将过期的激励广告缓存，Placement：p-map",
                      "刷新即将过期的激励广告缓存，Placement：p-general", "刷新即将过期的激励广告缓存，Placement：p-map"], refresh.Select(l => l.Text));
        // the frames are 5 s long: each refresh lands in the first frame at or after its due time
        double[] due = [start + 3300, start + 3300, start + 6600, start + 6600];
        Assert.All(refresh.Zip(due), p => Assert.InRange(p.First.Time, p.Second - 1e-6, p.Second + 5));
        Assert.Equal(refresh[0].Time, refresh[1].Time);
        // One preload plus two refreshes.
        Assert.Equal(3, w.Count("Load(p-general)"));
    }
}

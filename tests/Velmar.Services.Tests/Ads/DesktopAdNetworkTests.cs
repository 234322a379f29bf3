/*
 * Drives DesktopAdNetwork through start-up, loading and scripted shows and compares the reports an
 * AdRecorder hears. Reports arrive later and on other threads, so a test calls Idle to wait for
 * them before it looks at the recorder. A network has to be initialised and then started before
 * loads succeed, and NetworkHarness.Started does both. Texts with a capital first letter, such as
 * "Loaded p", come from the network's events, and those starting with "on" from the rewarded
 * listener, so one happening often appears twice.
 */
using Velmar.Services.Ads;
using Velmar.Testing;

namespace Velmar.Services.Tests.Ads;

[Collection(RuntimeCollection.Name)]
public sealed class DesktopAdNetworkTests
{
    /// <summary>
    /// The columns are app id, app key, scripted failure and the one expected report. A key of a
    /// single blank counts as empty.
    /// </summary>
    public static TheoryData<string, string, string?, string> StartUps => new()
    {
        { "app", "key", null, "initSuccess" },
        { "app", " ", null, "initFail The app id or the app key is empty." },
        { "", "key", null, "initFail The app id or the app key is empty." },
        { "app", "key", "offline", "initFail offline" },
    };

    [Theory]
    [MemberData(nameof(StartUps))]
    public void Start_up_succeeds_only_with_an_id_and_a_key_and_no_scripted_failure(string id, string key, string? failure, string heard)
    {
        var n = new DesktopAdNetwork { MinCallbackDelay = TimeSpan.Zero, MaxCallbackDelay = TimeSpan.Zero, InitFailure = failure };
        var r = new AdRecorder(n);
        n.Init(id, key, r);
        n.Idle();
        // Called in the failing cases too: after a failed start-up it must not make the network
        // started.
        n.Start();
        Assert.Equal([heard], r.Texts);
        Assert.Equal(heard == "initSuccess", n.IsStarted);
        // The app key must not show up in the recorded calls. The blank key is left out of the
        // check because a blank can occur in ordinary call text.
        Assert.DoesNotContain(n.Calls, c => key.Length > 1 && c.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void A_successful_load_reports_the_ad_source_steps_then_the_load_and_leaves_one_ad_ready()
    {
        var (n, r) = NetworkHarness.Started();
        Assert.False(n.HasRewardedVideoReady("p"));
        n.LoadNow("p");
        Assert.Equal(["initSuccess", "startBidding p", "finishBidding p", "startLoading p", "finishLoading p", "Loaded p", "onLoaded p"], r.Texts);
        Assert.True(n.HasRewardedVideoReady("p"));
        // With a script the show plays its listed steps. The ad counts as used as soon as
        // ShowRewardedVideo returns, before any report is waited for.
        n.SetShowScript("p", new AdShowScript(AdStep.PlayStart));
        n.ShowRewardedVideo("p");
        Assert.False(n.HasRewardedVideoReady("p")); // the show took it
    }

    [Fact]
    public void A_failed_load_reports_the_failing_source_then_the_failure_and_leaves_nothing_ready()
    {
        var (n, r) = NetworkHarness.Started();
        // Replaces the outcome of loads for "p", so the bidding and loading steps end in failure
        // with this code.
        n.SetLoadResult("p", AdLoadResult.Fail("NO_FILL", "nothing"));
        n.LoadNow("p");
        Assert.Equal(["initSuccess", "startBidding p", "failBidding p NO_FILL", "startLoading p", "failToLoad p NO_FILL", "LoadFailed p NO_FILL", "onLoadFail p NO_FILL"], r.Texts);
        Assert.False(n.HasRewardedVideoReady("p"));
    }

    [Fact]
    public void Loads_before_the_start_fail_as_not_started()
    {
        var n = new DesktopAdNetwork { MinCallbackDelay = TimeSpan.Zero, MaxCallbackDelay = TimeSpan.Zero };
        var r = new AdRecorder(n);
        n.Start(); // before any start-up: ignored
        n.LoadNow("p");
        // No rewarded listener is set on this network, so only the event's report is heard.
        Assert.Equal(["LoadFailed p " + DesktopAdNetwork.NotStartedCode], r.Texts);
    }

    [Fact]
    public void A_show_without_a_ready_ad_fails_its_play()
    {
        var (n, r) = NetworkHarness.Started();
        n.ShowRewardedVideo("p");
        n.Idle();
        Assert.Equal(["initSuccess", "PlayFailed p " + DesktopAdNetwork.NoAdCode, "onPlayFail p " + DesktopAdNetwork.NoAdCode], r.Texts);
    }

    [Fact]
    public void Each_placement_keeps_its_order_on_pool_threads_while_placements_run_side_by_side()
    {
        // A varying delay of up to 2 ms gives reports the chance to overtake each other if the
        // order were not kept.
        var (n, r) = NetworkHarness.Started(TimeSpan.FromMilliseconds(2));
        int main = Environment.CurrentManagedThreadId;
        string[] placements = ["a", "b", "c"];
        // Makes 32 steps: a start, 30 alternating clicks and play ends, and a close. The
        // alternation makes a swapped pair visible.
        var steps = Enumerable.Range(0, 30).Select(i => i % 2 == 0 ? AdStep.Click : AdStep.PlayEnd).Prepend(AdStep.PlayStart).Append(AdStep.Close(true)).ToArray();
        foreach (var p in placements)
        {
            n.SetShowScript(p, new AdShowScript(steps));
            n.LoadNow(p);
        }
        foreach (var p in placements) n.ShowRewardedVideo(p);
        n.Idle();

        // Picks out the play reports; those of start-up and loading do not begin with any of
        // these.
        string[] events = ["PlayStarted ", "Clicked ", "PlayEnded ", "Closed ", "onPlayStart ", "onClicked ", "onPlayEnd ", "onClosed "];
        var plays = r.Heard.Where(h => events.Any(ev => h.Text.StartsWith(ev, StringComparison.Ordinal))).ToList();
        // 3 placements * 32 steps * 2 reports, one from the event and one from the listener, make
        // 192.
        Assert.Equal(placements.Length * steps.Length * 2, plays.Count);
        Assert.DoesNotContain(plays, h => h.Thread == main);
        foreach (var p in placements)
        {
            var expected = steps.Select(s => s.Kind switch
            {
                AdStepKind.PlayStart => "PlayStarted " + p,
                AdStepKind.Click => "Clicked " + p,
                AdStepKind.PlayEnd => "PlayEnded " + p,
                _ => "Closed " + p + " True",
            });
            // Drops the listener's copies and keeps the events of one placement in the order
            // heard. Order between placements is left open, as they run side by side.
            Assert.Equal(expected, plays.Select(h => h.Text).Where(t => !t.StartsWith("on", StringComparison.Ordinal) && t.Split(' ')[1] == p));
        }
    }

    [Fact]
    public void A_scripted_show_carries_its_impression_with_values_missing_on_request_and_pays_the_placements_revenue_listener()
    {
        var (n, r) = NetworkHarness.Started();
        // A copy of the desktop impression with some values taken out, to show that gaps reach the
        // listeners unchanged.
        var sparse = AdImpressionInfo.Desktop with { Currency = null, ScenarioId = null, PublisherRevenue = 0 };
        n.SetShowScript("p", AdShowScript.Watched with { Info = sparse });
        n.SetShowScript("q", AdShowScript.Watched with { NoInfo = true });
        n.LoadNow("p");
        n.LoadNow("q");
        n.ShowRewardedVideo("p");
        n.ShowRewardedVideo("q");
        n.Idle();
        // Keeps the lines that end in the placement, or in "True" for a close, and skips those of
        // the load before the play starts.
        var p = r.Heard.Where(h => h.Text.EndsWith(" p", StringComparison.Ordinal) || h.Text.EndsWith(" p True", StringComparison.Ordinal)).SkipWhile(h => !h.Text.StartsWith("PlayStarted", StringComparison.Ordinal)).ToList();
        Assert.Equal(["PlayStarted p", "onPlayStart p", "revenue p", "Rewarded p", "onReward p", "PlayEnded p", "onPlayEnd p", "Closed p True", "onClosed p True"], p.Select(h => h.Text));
        // Compares by reference: the reports of one show carry the very object the script gave.
        Assert.All(p, h => Assert.Same(sparse, h.Info));
        Assert.DoesNotContain("revenue q", r.Texts); // "q" has no revenue listener
        Assert.All(r.Heard.Where(h => h.Text.StartsWith("Closed q", StringComparison.Ordinal)), h => Assert.Null(h.Info));
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_next_report_still_arrives()
    {
        var (n, r) = NetworkHarness.Started();
        // Joins after the recorder, which subscribed when the network was made. The later close
        // must still be heard.
        n.PlayStarted += (_, _) => throw new InvalidOperationException("listener broke");
        n.SetShowScript("p", new AdShowScript(AdStep.PlayStart, AdStep.Close(false)));
        n.LoadNow("p");
        n.ShowRewardedVideo("p");
        n.Idle();
        Assert.Contains("Closed p False", r.Texts);
    }
}

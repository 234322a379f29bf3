/*
 * Tests the ad window that opens when a show has no script, with a simulated person clicking its
 * buttons. The constructor starts a network, sets a 3 second video and loads one ad, so a test can
 * show "p" right away. Engine frames move the countdown, and Idle then waits for the reports that
 * the view's progress or its end has caused. Plays reduces what the recorder heard to the reports
 * of the show itself.
 */
using Velmar.Engine;
using Velmar.Services.Ads;
using Velmar.Testing;

namespace Velmar.Services.Tests.Ads;

/// <summary>The window ad a person watches and clicks, driven on the manual clock.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class RewardedAdViewTests : IDisposable
{
    private readonly TestEngine e = new();
    private readonly DesktopAdNetwork n;
    private readonly AdRecorder r;

    public RewardedAdViewTests()
    {
        (n, r) = NetworkHarness.Started();
        n.VideoSeconds = 3;
        n.LoadNow("p");
    }

    /// <summary>
    /// The engine goes first, since removing a view that is still open can cause further reports;
    /// Idle then waits for those.
    /// </summary>
    public void Dispose()
    {
        e.Dispose();
        n.Idle();
    }

    /// <summary>
    /// Leaves out the listener's "on" copies, the load reports, the "Bidding" and "Loading" steps
    /// caught by "ing ", and the start-up.
    /// </summary>
    private List<string> Plays() => r.Texts.Where(t => !t.StartsWith("on", StringComparison.Ordinal) && !t.Contains("Load", StringComparison.Ordinal)
        && !t.Contains("ing ", StringComparison.Ordinal) && t != "initSuccess").ToList();

    /// <summary>
    /// The reward is due at 3 seconds, so 1 is too early and 3.5 is enough. A failure after the
    /// reward does not take it back: PlayFailed just stands where Closed would.
    /// </summary>
    public static TheoryData<string, double, string[]> Viewings => new()
    {
        { "close", 1, ["PlayStarted p", "revenue p", "Closed p False"] },
        { "close", 3.5, ["PlayStarted p", "revenue p", "Rewarded p", "PlayEnded p", "Closed p True"] },
        { "fail", 1, ["PlayStarted p", "revenue p", "PlayFailed p " + DesktopAdNetwork.ViewerFailCode] },
        { "fail", 3.5, ["PlayStarted p", "revenue p", "Rewarded p", "PlayEnded p", "PlayFailed p " + DesktopAdNetwork.ViewerFailCode] },
        { "click then close", 3.5, ["PlayStarted p", "revenue p", "Rewarded p", "PlayEnded p", "Clicked p", "Closed p True"] },
        { "object destroyed", 1, ["PlayStarted p", "revenue p", "Closed p False"] },
    };

    [Theory]
    [MemberData(nameof(Viewings))]
    public void What_the_person_does_after_some_seconds_decides_the_reports(string action, double seconds, string[] reports)
    {
        n.ShowRewardedVideo("p");
        var view = n.OpenView!;
        Assert.Equal(RewardedAdView.SortingOrder, view.GetComponent<Velmar.Engine.UI.UiCanvas>()!.SortingOrder);
        // Four frames of 0.25 s make a second: 1 gives 4 frames and 3.5 gives 14.
        e.Frames((int)(seconds * 4), 0.25);
        switch (action)
        {
            case "close": Person.Click(view.CloseButton); break;
            case "fail": Person.Click(view.FailButton); break;
            case "click then close": Person.Click(view.AdButton); Person.Click(view.CloseButton); break;
            case "object destroyed": EngineObject.DestroyImmediate(view.SceneObject); break;
        }
        e.Frames(1);
        n.Idle();
        Assert.Equal(reports, Plays());
        Assert.Null(n.OpenView);
        Assert.Null(SceneObject.Find(RewardedAdView.ObjectName));
        view.PressClose(); // a second end changes nothing
        n.Idle();
        Assert.Equal(reports, Plays());
    }

    [Fact]
    public void The_countdown_runs_on_real_frame_time_and_ignores_the_time_scale()
    {
        n.ShowRewardedVideo("p");
        var view = n.OpenView!;
        Assert.Equal("Reward in 3 s", view.CountdownText);
        // Scaled time stands still from here, so only real time can move the countdown.
        FrameTime.TimeScale = 0;
        e.Frames(5, 0.25);
        // 5 * 0.25 = 1.25 s have passed and 1.75 are left, which the text rounds up to 2. The 7
        // frames below use up exactly that rest.
        Assert.Equal(1.75f, view.SecondsLeft, 3);
        Assert.Equal("Reward in 2 s", view.CountdownText);
        e.Frames(7, 0.25);
        Assert.True(view.IsComplete);
        Assert.Equal("Reward earned: close the ad", view.CountdownText);
        n.Idle();
        Assert.Equal(["PlayStarted p", "revenue p", "Rewarded p", "PlayEnded p"], Plays());
    }

    [Fact]
    public void A_second_show_while_the_view_is_open_fails_and_keeps_its_ad()
    {
        n.LoadNow("q");
        n.ShowRewardedVideo("p");
        n.ShowRewardedVideo("q");
        n.Idle();
        Assert.Contains("PlayFailed q " + DesktopAdNetwork.BusyCode, r.Texts);
        // A show refused because another is open does not use up the ad, so "q" can be shown later
        // without a new load.
        Assert.True(n.HasRewardedVideoReady("q"));
        Assert.Equal("p", n.OpenView!.PlacementId);
    }
}

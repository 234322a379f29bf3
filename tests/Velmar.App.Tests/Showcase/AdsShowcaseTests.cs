/*
 * Plays two rewarded ads in the showcase's Ads screen, ending the first with Fail and the second
 * with Close, and checks that both pay. The steps poll the live scene in the test process: Says
 * reads the status label, and View finds the ad now on screen. Says also records each new status
 * as it polls, and that list is compared with the expected sequence once the run is over. The ad's
 * length is set to half a second to keep the countdown short.
 */
using Velmar.Engine.UI;
using Velmar.Engine;
using Velmar.Services.Ads;
using Velmar.Testing;
using Xunit.Abstractions;

namespace Velmar.App.Tests.Showcase;

/// <summary>The showcase's "Ads" screen in the whole app: the network's window ad, watched and clicked as a person does.</summary>
[Collection(WindowCollection.Name)]
public sealed class AdsShowcaseTests(ITestOutputHelper output)
{
    private const string Placement = "desktop_general";
    private const string WatchButton = "WatchAd";

    /// <summary>
    /// Looked up afresh on each call, because the view comes and goes with each ad; null means that
    /// no ad is showing.
    /// </summary>
    private static RewardedAdView? View() => SceneObject.FindFirst<RewardedAdView>();

    [WindowFact]
    public void An_ad_failed_after_its_countdown_reports_the_reward_and_the_failure_and_the_next_one_closed_pays_again()
    {
        using var w = new LaunchWorld();
        var statuses = new List<string>();
        // Besides comparing, this adds to the history, so a status is recorded only if some step
        // polls while it is shown.
        bool Says(string status)
        {
            string now = ShowcaseNames.Text("Status");
            // Only changes are kept: a status polled over many frames counts once, yet "The ad is
            // playing." can appear again for the second ad.
            if (now.Length > 0 && (statuses.Count == 0 || statuses[^1] != now)) statuses.Add(now);
            // a person reads the whole status, never one cut off with an ellipsis
            if (now == status) Assert.False(SceneObject.Find("Status")!.GetComponent<UiLabel>()!.Layout().Truncated, $"the status '{now}' is cut off");
            return now == status;
        }

        new ShowcaseScript(output)
            .Open("Ads")
            .Then("an ad ready", _ => Says("Press the button to watch an ad.") && AdNetwork.Current.HasRewardedVideoReady(Placement))
            .Click(WatchButton)
            .Then("the ad plays over the window", f =>
            {
                // Says comes first so that the status is recorded even while there is no view yet.
                if (!Says("The ad is playing.") || View() is not { } view) return false;
                var shot = f.Shot("ad");
                var middle = Pixels.At(shot, shot.Width / 2, shot.Height / 2);
                // The bounds ask for a purple middle: strong red and blue with little green.
                Assert.True(middle.R > 100 && middle.B > 150 && middle.G < 100, $"the ad's card does not cover the middle of the window: {middle}");
                return true;
            })
            .Then("the countdown over", _ => View() is { IsComplete: true } && Says("Reward earned: +10 coins."))
            .Click("Fail", () => View()?.SceneObject)
            .Then("the reward and the failure reported", _ =>
                View() is null && Says("Reward earned: +10 coins, then the ad failed to end (the reward stays)."))
            .Then("the next ad ready", _ => AdNetwork.Current.HasRewardedVideoReady(Placement))
            .Click(WatchButton)
            .Then("the next ad over", _ => View() is { IsComplete: true } && Says("Reward earned: +10 coins."))
            .Click("Close", () => View()?.SceneObject)
            .Then("the coins seen", f =>
            {
                if (View() is not null) return false;
                // Two rewards of 10 coins make 20, so the failed ad kept its reward and neither ad
                // paid twice.
                Assert.Equal("Coins: 20", ShowcaseNames.Text("Coins"));
                // The label's text could be right and still be hidden, so its drawn pixels are
                // counted too.
                Assert.True(ShowcaseFrame.TextPixels(f.Shot("ads-end"), SceneObject.Find("Coins")!) > 100, "the coins are not drawn");
                return true;
            })
            .Back()
            .Run(w, AppSettings.Load(w.Settings("\"adVideoSeconds\": 0.5")));

        // "Asking for an ad…" lasts until the play's start arrives, which may be within the frame of the click
        Assert.Equal(
            ["Press the button to watch an ad.", "The ad is playing.", "Reward earned: +10 coins.",
             "Reward earned: +10 coins, then the ad failed to end (the reward stays).",
             "The ad is playing.", "Reward earned: +10 coins."],
            statuses.Where(s => s != "Asking for an ad…"));
        Assert.True(File.Exists(Path.Combine(w.DataDir, "services", "attribution.jsonl")), "the paid impressions reached the attribution client");
    }
}

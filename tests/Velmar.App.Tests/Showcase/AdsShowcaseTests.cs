/*
 * Runs the app inside the test process and drives it from AppHost.FrameObserver, a callback that
 * acts as a small state machine. Each step waits until its guard holds, acts once and moves on, so
 * nothing depends on load times. Values seen on the way are kept in locals and asserted only after
 * the run has returned.
 */
using Velmar.App.Tests.Views;
using Velmar.Testing;
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Services.Ads;
using Xunit.Abstractions;

namespace Velmar.App.Tests.Showcase;

/// <summary>The showcase's ads screen in the app's window, driven through its buttons as a person would.</summary>
[Collection(WindowCollection.Name)]
public sealed class AdsShowcaseTests(ITestOutputHelper output)
{
    [WindowFact]
    public void Watching_an_ad_to_its_end_shows_the_window_ad_then_the_reward()
    {
        using var w = new LaunchWorld();
        // A half-second ad keeps the wait for its end short.
        string settings = w.Settings("\"adVideoSeconds\": 0.5");
        string adShot = Path.Combine(Path.GetTempPath(), $"velmar-showcase-ad-{Guid.NewGuid():N}.png");
        string endShot = Path.Combine(Path.GetTempPath(), $"velmar-showcase-ad-end-{Guid.NewGuid():N}.png");

        int step = 0;
        var statuses = new List<string>();
        (byte R, byte G, byte B) cardPixel = default;
        string? coins = null;
        long endFrame = 0;
        AppHost.FrameObserver = (rt, window) =>
        {
            if (window is null) return;
            string status = SceneObject.Find("Status")?.GetComponent<UiLabel>()?.Text ?? "";
            // Only changes are recorded, so a status shown for many frames appears once and the
            // list can be compared with the exact sequence below.
            if (status.Length > 0 && (statuses.Count == 0 || statuses[^1] != status)) statuses.Add(status);
            switch (step)
            {
                // A guard that finds no object simply fails, and the same step is tried again on
                // the next frame.
                case 0 when SceneObject.Find("Open Ads")?.GetComponent<UiButton>() is { } open:
                    open.Press();
                    step = 1;
                    break;
                case 1 when SceneObject.Find("WatchAd")?.GetComponent<UiButton>() is { } watch:
                    watch.Press();
                    step = 2;
                    break;
                case 2 when SceneObject.FindFirst<RewardedAdView>() is { IsComplete: true } view && status == "The ad is playing.":
                    // The screenshot and the pixel are taken before PressClose, while the ad still
                    // covers the window.
                    window.SaveScreenshot(adShot);
                    var frame = window.CaptureFrame();
                    // Pixels are stored row by row, four bytes each. In a 1280x720 frame the
                    // middle is (360 * 1280 + 640) * 4 = 1,845,760.
                    int i = (frame.Height / 2 * frame.Width + frame.Width / 2) * 4;
                    cardPixel = (frame.Pixels[i], frame.Pixels[i + 1], frame.Pixels[i + 2]);
                    view.PressClose();
                    step = 3;
                    break;
                case 3 when status.StartsWith("Reward earned", StringComparison.Ordinal) && SceneObject.FindFirst<RewardedAdView>() is null:
                    endFrame = rt.FrameCount;
                    step = 4;
                    break;
                case 4 when rt.FrameCount >= endFrame + 3:
                    window.SaveScreenshot(endShot);
                    coins = SceneObject.Find("Coins")?.GetComponent<UiLabel>()?.Text;
                    rt.RequestQuit();
                    step = 5;
                    break;
            }
        };
        int rc;
        try
        {
            rc = AppHost.Run(HostOptions.Parse(["--data-dir", w.DataDir, "--content-host", w.Host, "--trust-key", w.PublicKey, "--seconds", "90"]),
                AppSettings.Load(settings));
        }
        finally { AppHost.FrameObserver = null; }
        output.WriteLine($"screenshots: {adShot} {endShot}; statuses: {string.Join(" | ", statuses)}");
        Assert.Equal(0, rc);
        // Step 5 is set only together with the quit request, so a run that ended early shows here
        // the step it was stuck on.
        Assert.Equal(5, step);
        Assert.Equal(["Press the button to watch an ad.", "Asking for an ad…", "The ad is playing.", "Reward earned: +10 coins."], statuses);
        Assert.True(cardPixel.R > 100 && cardPixel.B > 150 && cardPixel.G < 100, $"the ad's card covers the middle of the window: {cardPixel}");
        Assert.Equal("Coins: 10", coins);
        Assert.True(File.Exists(Path.Combine(w.DataDir, "services", "attribution.jsonl")), "the paid impression reached the attribution client");
    }
}

using Velmar.Testing;
using Velmar.App.Tests.Views;
using Velmar.Base;
using Velmar.ContentHost;
using Velmar.Engine;
using Velmar.Framework;
using Xunit.Abstractions;

namespace Velmar.App.Tests;

/// <summary>The whole launch in a window, in this process, against the content host of the test.</summary>
[Collection(WindowCollection.Name)]
public sealed class LaunchWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void The_window_shows_the_progress_view_mid_download_and_the_game_scene_after_the_entry()
    {
        using var w = new LaunchWorld();
        // package files arrive slowly, so the download step lasts long enough to be seen
        w.Server.Faults.Add(FaultRule.TrickleBy(LaunchWorld.PackagePrefix + "/*.vpk", 1024, TimeSpan.FromMilliseconds(20)));
        string mid = Path.Combine(Path.GetTempPath(), "velmar-launch-mid-download.png"), end = Path.Combine(Path.GetTempPath(), "velmar-launch-entry.png");
        string? description = null;
        float progress = 0;
        int rc = WholeApp.Run(["--data-dir", w.DataDir, "--content-host", w.Host, "--trust-key", w.PublicKey,
            "--exit-after-entry", "--seconds", "90", "--screenshot", end], (rt, window) =>
        {
            if (description is not null || window is null || GameEntry.Procedure?.CurrentProcedure is not ProcedureHotfixYaDownloadFile) return;
            var view = SceneObject.FindFirst<UpdateResourceForm>();
            if (view is null || view.CurrentProgress < 0.15f || !view.CurrentDescription.StartsWith("Remaining", StringComparison.Ordinal)) return;
            window.SaveScreenshot(mid);
            (description, progress) = (view.CurrentDescription, view.CurrentProgress);
        });
        output.WriteLine($"screenshots: {mid} {end}; mid-download: {description} at {progress:P0}");
        Assert.Equal(0, rc);
        Assert.NotNull(description);

        // mid-download: the bar (x 60..480 at y 835 in the 540x960 window) is blue up to the shown progress
        var shot = PngDecoder.Decode(File.ReadAllBytes(mid));
        int filledX = 60 + (int)(0.5f * progress * 420);
        int at = (835 * shot.Width + filledX) * 4;
        Assert.True(shot.Pixels[at + 2] > 180 && shot.Pixels[at] < 140, $"the bar at x {filledX} is not the fill colour");
        Assert.True(Pixels.Bright(shot, 40, 785, 500, 815, 150) > 100, "no description text above the bar");

        // after the entry: the game's card with its texts in the middle of the window, the progress view gone
        shot = PngDecoder.Decode(File.ReadAllBytes(end));
        Assert.True(Pixels.Bright(shot, 60, 560, 480, 720, 150) > 300, "no text of the game's scene");
        Assert.Equal(0, Pixels.Bright(shot, 40, 785, 500, 815, 150));
    }
}

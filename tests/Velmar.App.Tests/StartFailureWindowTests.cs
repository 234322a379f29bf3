using Velmar.Base;
using Velmar.Engine;
using Velmar.Framework;
using Velmar.Testing;
using Xunit.Abstractions;

namespace Velmar.App.Tests;

/// <summary>
/// The whole launch in a window, stopped on its way: the host's notice over the window when the chain stopped for
/// good in the code-loading step, and never over the launcher's own dialogs.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StartFailureWindowTests(ITestOutputHelper output)
{
    public static TheoryData<string, bool> Stops => new()
    {
        { "a Game.Hotfix module that cannot be loaded", true },
        { "the forced-upgrade dialog", false },
        { "the network-error dialog", false },
    };

    private static void Arrange(LaunchWorld w, string stop)
    {
        switch (stop)
        {
            case "a Game.Hotfix module that cannot be loaded":
                File.WriteAllText(w.ModuleSource("Game.Hotfix"), "not a module");
                w.Pack("v1");
                break;
            case "the forced-upgrade dialog": w.ServeDocument(w.Document(forceUpgrade: true)); break;
            case "the network-error dialog": w.ServeDocument(w.Document(cdn: "http://cdn.example.com/cdn")); break;
        }
    }

    [WindowTheory]
    [MemberData(nameof(Stops))]
    public void The_host_draws_its_notice_over_the_window_only_when_the_chain_stopped_for_good(string stop, bool notice)
    {
        using var w = new LaunchWorld();
        Arrange(w, stop);
        string shot = Path.Combine(Path.GetTempPath(), $"velmar-stop-{(notice ? "notice" : "dialog")}-{stop.Length}.png");
        string? cause = null, description = null;
        bool viewShown = false;
        long stoppedAt = -1;
        AppHost.FrameObserver = (rt, window) =>
        {
            if (HostSignals.LauncherStoppedAt is null) return;
            if (stoppedAt < 0) { stoppedAt = rt.FrameCount; return; }
            if (rt.FrameCount < stoppedAt + 3) return; // the stop's own frame and the next ones drawn
            cause = SceneObject.Find(StartFailureNotice.ObjectName) is null ? null
                : SceneObject.FindAll<Engine.UI.UiLabel>().Single(l => l.SceneObject.Name == "Cause").Text;
            var view = SceneObject.FindFirst<UpdateResourceForm>();
            viewShown = view is not null && view.SceneObject.ActiveInHierarchy;
            description = view?.CurrentDescription;
            window!.SaveScreenshot(shot);
            rt.RequestQuit();
        };
        try
        {
            AppHost.Run(HostOptions.Parse(["--data-dir", w.DataDir, "--content-host", w.Host, "--trust-key", w.PublicKey, "--seconds", "60"]),
                AppSettings.Load(null));
        }
        finally { AppHost.FrameObserver = null; }
        output.WriteLine($"screenshot {shot}; notice cause: {cause ?? "(none)"}; progress view: {description}");

        Assert.True(stoppedAt >= 0, "the launcher did not stop");
        var image = PngDecoder.Decode(File.ReadAllBytes(shot));
        // the card (940x620 units, half scale in the 540x960 window) fills the middle; its left strip has no text
        var card = StartFailureNotice.CardColor;
        int cardPixels = 0;
        for (int y = 340; y < 620; y++)
            for (int x = 40; x < 60; x++)
            {
                var (r, g, b) = Pixels.At(image, x, y);
                if (Math.Abs(r - card.R * 255) < 4 && Math.Abs(g - card.G * 255) < 4 && Math.Abs(b - card.B * 255) < 4) cardPixels++;
            }
        if (!notice)
        {
            Assert.Null(cause);
            Assert.True(cardPixels == 0, "the host's card is drawn over a dialog");
            return;
        }
        Assert.StartsWith("the launcher stopped in ProcedureHotfixCodeInit at module 'Game.Hotfix', which could not be loaded (last error: ", cause);
        Assert.True(cardPixels > 20 * 280 * 9 / 10, $"the card shows in {cardPixels} pixels of its edge");
        Assert.True(Pixels.Bright(image, 60, 340, 480, 620, 180) > 300, "no text on the card");
        // beneath it the progress view stays as the stopped chain left it
        Assert.True(viewShown);
        Assert.StartsWith("Starting update", description);
    }
}

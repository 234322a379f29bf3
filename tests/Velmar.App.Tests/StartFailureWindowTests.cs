using Velmar.Framework;
using Velmar.Testing;
using Xunit.Abstractions;

namespace Velmar.App.Tests;

/// <summary>
/// The whole launch in a window, as a process of its own (a module loaded by another launch in this process would
/// be found loaded), stopped on its way: the host's notice over the window when the chain stopped for good in the
/// code-loading step, and never over the launcher's own dialogs.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StartFailureWindowTests(ITestOutputHelper output)
{
    /// <summary>How to stop the launch, the line written where it stops, and whether the notice shows.</summary>
    public sealed record Stop(Action<LaunchWorld> Arrange, string Line, bool Notice);

    private static readonly Dictionary<string, Stop> s_Stops = new()
    {
        ["a Game.Hotfix module that cannot be loaded"] = new(w =>
        {
            File.WriteAllText(w.ModuleSource("Game.Hotfix"), "not a module");
            w.Pack("v1");
        }, "Load hotfix dll failed. Name=Game.Hotfix", Notice: true),
        ["the forced-upgrade dialog"] = new(w => w.ServeDocument(w.Document(forceUpgrade: true)), "[UpdateVersionFormTrace] Show ForceUpgrade", Notice: false),
        ["the network-error dialog"] = new(w => w.ServeDocument(w.Document(cdn: "http://cdn.example.com/cdn")), "[UpdateVersionFormTrace] Show NetworkError", Notice: false),
    };

    public static TheoryData<string> Stops => new(s_Stops.Keys);

    [WindowTheory]
    [MemberData(nameof(Stops))]
    public void The_host_draws_its_notice_over_the_window_only_when_the_chain_stopped_for_good(string name)
    {
        var stop = s_Stops[name];
        using var w = new LaunchWorld();
        stop.Arrange(w);
        string shot = Path.Combine(w.DataDir, "stopped.png");
        // stopped as soon as the launcher wrote where it stopped: the screenshot shows that frame
        var r = AppProcess.Run(["--data-dir", w.DataDir, "--content-host", w.Host, "--trust-key", w.PublicKey, "--seconds", "60", "--screenshot", shot],
            TimeSpan.FromSeconds(120), until: stop.Line);
        output.WriteLine($"{name}: {AppProcess.Summary(r)}");
        Assert.True(r.ExitCode == ExitCodes.ForSignal(15), $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        string copy = Path.Combine(Path.GetTempPath(), $"velmar-stop-{(stop.Notice ? "notice" : "dialog")}-{name.Length}.png");
        File.Copy(shot, copy, overwrite: true);
        output.WriteLine("screenshot " + copy);

        var image = Engine.PngDecoder.Decode(File.ReadAllBytes(shot));
        // the card (940x620 units, half scale in the 540x960 window) fills the middle; its left strip has no text
        var card = StartFailureNotice.CardColor;
        int cardPixels = 0;
        for (int y = 340; y < 620; y++)
            for (int x = 40; x < 60; x++)
            {
                var (red, green, blue) = Pixels.At(image, x, y);
                if (Math.Abs(red - card.R * 255) < 4 && Math.Abs(green - card.G * 255) < 4 && Math.Abs(blue - card.B * 255) < 4) cardPixels++;
            }
        if (!stop.Notice)
        {
            Assert.True(cardPixels == 0, "the host's card is drawn over a dialog");
            return;
        }
        Assert.Contains("the launcher stopped in ProcedureHotfixCodeInit at module 'Game.Hotfix', which could not be loaded (last error: ", AppProcess.Summary(r));
        Assert.True(cardPixels > 20 * 280 * 9 / 10, $"the card shows in {cardPixels} pixels of its edge");
        Assert.True(Pixels.Bright(image, 60, 340, 480, 620, 180) > 300, "no text on the card");
        // beneath the dimmed window the progress view stays shown: its description above the bar
        Assert.True(Pixels.Bright(image, 40, 785, 500, 815, 50) > 50, "no progress view beneath the notice");
    }
}

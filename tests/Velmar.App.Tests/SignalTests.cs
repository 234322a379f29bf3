/*
 * Starts the app as a process, sends it a signal once its output shows that the entry returned,
 * and then examines what it left behind. Exit code, summary line, saved preferences and screenshot
 * must all show an orderly stop, and the error output must hold no stack trace.
 */
using Velmar.Framework;
using Velmar.Testing;
using Xunit.Abstractions;

namespace Velmar.App.Tests;

/// <summary>Signals to the app as a process in a window, with the embedded content host (one window at a time).</summary>
[Collection(WindowCollection.Name)]
public sealed class SignalTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public void A_signal_stops_the_window_and_the_embedded_host_cleanly_with_the_preferences_and_the_screenshot(int signal, string name)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) Assert.Fail("No display: run the window tests under xvfb-run (test.sh does).");
        string data = AppProcess.TempDir();
        string shot = Path.Combine(data, "last.png");
        // The app's own limit of 120 s lies below the 180 s allowed for the process.
        var r = AppProcess.Run(["--data-dir", data, "--screenshot", shot, "--seconds", "120"], TimeSpan.FromSeconds(180),
            until: HostSignals.EntryReturnedLine, signal: signal);
        Assert.True(r.ExitCode == ExitCodes.ForSignal(signal), $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.Contains("Embedded content host on http://127.0.0.1:", r.Output);
        // 128 + signal gives 143 for SIGTERM and 130 for SIGINT.
        Assert.StartsWith($"{AppHost.SummaryPrefix}{128 + signal}: stopped by {name} after ", AppProcess.Summary(r));
        Assert.Contains("; the entry was reached on package version 's", AppProcess.Summary(r));
        // Exactly one such line may exist; the rest of it is the path.
        string prefs = Assert.Single(r.Output.Split('\n'), l => l.StartsWith("Preferences saved to ", StringComparison.Ordinal))["Preferences saved to ".Length..].Trim();
        Assert.StartsWith(Path.GetFullPath(data), prefs);
        // Parsing fails on a file cut off midway.
        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(prefs)))
            Assert.True(doc.RootElement.TryGetProperty("GameBaseDataCacheJson", out _));
        Assert.Contains("Screenshot saved to " + shot, r.Output);
        Assert.True(new FileInfo(shot).Length > 0);
        Assert.DoesNotContain("   at ", r.Errors);
        AppProcess.AssertEndsSoonAfterSummary(r, output);
    }
}

using Velmar.Testing;

namespace Velmar.App.Tests;

/// <summary>The built app as a separate process (<see cref="ChildProcess"/>): started and held, or run to its end.</summary>
public static class AppProcess
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Velmar.App.dll");

    /// <summary>
    /// Longest time from the summary line to the end of the process that a run may take: the run's clients and the
    /// embedded host close in well under it, while a host left waiting for an open connection takes its full stop bound.
    /// A check of the order of the end, not a speed target.
    /// </summary>
    public static readonly TimeSpan SummaryToExitBound = TimeSpan.FromSeconds(1.5);

    /// <summary>Asserts that the process ended within <see cref="SummaryToExitBound"/> of its summary line, and says how soon.</summary>
    public static void AssertEndsSoonAfterSummary(ChildProcess.Result r, Xunit.Abstractions.ITestOutputHelper? output = null)
    {
        Assert.True(r.LineToExit is not null, $"no summary line\n{r.Output}");
        output?.WriteLine($"the process ended {r.LineToExit!.Value.TotalSeconds:0.000} s after its summary line");
        Assert.True(r.LineToExit <= SummaryToExitBound, $"the process ended {r.LineToExit.Value.TotalSeconds:0.000} s after its summary line\n{r.Output}");
    }

    /// <summary>Starts the app with these arguments; the test holds it (its lines, a signal, its end).</summary>
    public static ChildProcess Start(IEnumerable<string> args) => ChildProcess.Start("dotnet", [AppDll, .. args]);

    /// <summary>
    /// Runs the app to its end. With <paramref name="until"/>, the app is sent <paramref name="signal"/> (a termination
    /// request by default) as soon as a line of its output contains that text. <paramref name="timeout"/> only bounds
    /// a hung app: the run fails when it is reached. The result gives the time from the summary line to the end.
    /// </summary>
    public static ChildProcess.Result Run(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string?>? env = null, string? until = null,
        int signal = ChildProcess.SigTerm) =>
        ChildProcess.Run(ChildProcess.Info("dotnet", [AppDll, .. args], env), timeout, until, signal, timedLine: IsSummary);

    private static bool IsSummary(string line) => line.StartsWith(AppHost.SummaryPrefix, StringComparison.Ordinal);

    /// <summary>The one summary line of a run ("Velmar exit N: ...").</summary>
    public static string Summary(ChildProcess.Result r) => Assert.Single(r.Output.Split('\n'), l => IsSummary(l)).TrimEnd('\r');

    public static string TempDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "velmar-app-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}

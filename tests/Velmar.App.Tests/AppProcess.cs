using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Velmar.Testing;

namespace Velmar.App.Tests;

/// <summary>Runs the built app as a separate process and collects its output.</summary>
public static class AppProcess
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Velmar.App.dll");

    /// <summary>A finished run: exit code, output, error output, and the time from the summary line's arrival to the end of the process (null without one).</summary>
    public sealed record Result(int ExitCode, string Output, string Errors, TimeSpan? SummaryToExit = null);

    /// <summary>
    /// Longest time from the summary line to the end of the process that a run may take: the run's clients and the
    /// embedded host close in well under it, while a host left waiting for an open connection takes its full stop bound.
    /// A check of the order of the end, not a speed target.
    /// </summary>
    public static readonly TimeSpan SummaryToExitBound = TimeSpan.FromSeconds(1.5);

    /// <summary>Asserts that the process ended within <see cref="SummaryToExitBound"/> of its summary line, and says how soon.</summary>
    public static void AssertEndsSoonAfterSummary(Result r, Xunit.Abstractions.ITestOutputHelper? output = null)
    {
        Assert.True(r.SummaryToExit is not null, $"no summary line\n{r.Output}");
        output?.WriteLine($"the process ended {r.SummaryToExit!.Value.TotalSeconds:0.000} s after its summary line");
        Assert.True(r.SummaryToExit <= SummaryToExitBound, $"the process ended {r.SummaryToExit.Value.TotalSeconds:0.000} s after its summary line\n{r.Output}");
    }

    /// <summary>
    /// Runs the app to its end. With <paramref name="until"/>, the app is sent <paramref name="signal"/> (a termination
    /// request by default) as soon as a line of its output contains that text. <paramref name="timeout"/> only bounds
    /// a hung app: the run fails when it is reached.
    /// </summary>
    public static Result Run(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string>? env = null, string? until = null,
        int signal = 15)
    {
        var psi = InterruptibleChild.StartInfo("dotnet");
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        return Run(psi, timeout, until, signal, toGroup: false);
    }

    /// <summary>
    /// Runs a command (its output redirected here) as <see cref="Run(IEnumerable{string}, TimeSpan, IDictionary{string, string}?, string?, int)"/>
    /// does; with <paramref name="toGroup"/> the signal goes to the process group the command leads, as a terminal
    /// sends it (start the command through setsid for a group of its own).
    /// </summary>
    public static Result Run(ProcessStartInfo psi, TimeSpan timeout, string? until, int signal, bool toGroup)
    {
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        var errors = new StringBuilder();
        int asked = 0;
        long summaryAt = 0;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (e.Data.StartsWith(AppHost.SummaryPrefix, StringComparison.Ordinal)) Interlocked.CompareExchange(ref summaryAt, Stopwatch.GetTimestamp(), 0);
            lock (output) output.AppendLine(e.Data);
            if (until is not null && e.Data.Contains(until, StringComparison.Ordinal) && Interlocked.Exchange(ref asked, 1) == 0)
                _ = Terminate(toGroup ? -p.Id : p.Id, signal);
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The app did not stop within {timeout}.\n{output}\n{errors}");
        }
        long endedAt = Stopwatch.GetTimestamp();
        p.WaitForExit();
        long summary = Interlocked.Read(ref summaryAt);
        return new Result(p.ExitCode, output.ToString(), errors.ToString(), summary == 0 ? null : Stopwatch.GetElapsedTime(summary, endedAt));
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Terminate(int pid, int signal);

    /// <summary>The one summary line of a run ("Velmar exit N: ...").</summary>
    public static string Summary(Result r) =>
        Assert.Single(r.Output.Split('\n'), l => l.StartsWith(AppHost.SummaryPrefix, StringComparison.Ordinal)).TrimEnd('\r');

    public static string TempDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "velmar-app-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}

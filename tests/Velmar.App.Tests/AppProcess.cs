using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Velmar.Testing;

namespace Velmar.App.Tests;

/// <summary>Runs the built app as a separate process and collects its output.</summary>
public static class AppProcess
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Velmar.App.dll");

    public sealed record Result(int ExitCode, string Output, string Errors);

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
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        var errors = new StringBuilder();
        int asked = 0;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            if (until is not null && e.Data.Contains(until, StringComparison.Ordinal) && Interlocked.Exchange(ref asked, 1) == 0)
                _ = Terminate(p.Id, signal);
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The app did not stop within {timeout}.\n{output}\n{errors}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, output.ToString(), errors.ToString());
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

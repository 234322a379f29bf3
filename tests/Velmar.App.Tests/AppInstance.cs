using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Velmar.App.Tests;

/// <summary>
/// The built app as a running process the test holds: its output as it comes, a wait for a line, a termination
/// request (a normal stop), a kill, and its end. Dispose kills it when it still runs.
/// </summary>
public sealed class AppInstance : IDisposable
{
    private readonly Process m_Process;
    private readonly StringBuilder m_Output = new();
    private readonly StringBuilder m_Errors = new();
    private readonly List<(Func<string, bool> Match, TaskCompletionSource Seen)> m_Waits = new();

    private AppInstance(Process process) => m_Process = process;

    public static AppInstance Start(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppProcess.AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = new Process { StartInfo = psi };
        var app = new AppInstance(p);
        p.OutputDataReceived += (_, e) => app.OnLine(e.Data, app.m_Output);
        p.ErrorDataReceived += (_, e) => app.OnLine(e.Data, app.m_Errors);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return app;
    }

    private void OnLine(string? line, StringBuilder into)
    {
        if (line is null) return;
        lock (m_Waits)
        {
            into.AppendLine(line);
            foreach (var w in m_Waits) if (w.Match(line)) w.Seen.TrySetResult();
        }
    }

    public string Output { get { lock (m_Waits) return m_Output.ToString(); } }
    public string Errors { get { lock (m_Waits) return m_Errors.ToString(); } }
    public bool HasExited => m_Process.HasExited;

    /// <summary>The process id (the app runs in the process started, so /proc/ID is the app's).</summary>
    public int Id => m_Process.Id;

    /// <summary>Completes when a line of the output or error output matches (at once when one did already).</summary>
    public Task Line(Func<string, bool> match)
    {
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (m_Waits)
        {
            string all = m_Output.ToString() + m_Errors.ToString();
            if (all.Split('\n').Any(l => match(l.TrimEnd('\r')))) seen.TrySetResult();
            else m_Waits.Add((match, seen));
        }
        return seen.Task;
    }

    public Task Line(string contains) => Line(l => l.Contains(contains, StringComparison.Ordinal));

    /// <summary>Asks the app to stop (SIGTERM), which it handles as a normal stop after the current frame.</summary>
    public void Terminate() => _ = Kill(m_Process.Id, 15);

    /// <summary>Ends the process at once (SIGKILL), as a crash or a power cut would.</summary>
    public void KillNow() => m_Process.Kill();

    /// <summary>Waits for the end (bounded only against a hung app) and returns the exit code.</summary>
    public int WaitForExit(TimeSpan bound)
    {
        if (!m_Process.WaitForExit(bound)) throw new TimeoutException($"The app did not stop within {bound}.\n{Output}\n{Errors}");
        m_Process.WaitForExit();
        return m_Process.ExitCode;
    }

    /// <summary>A new task each time, completing when the process has ended.</summary>
    public Task Exited => m_Process.WaitForExitAsync();

    public void Dispose()
    {
        try { if (!m_Process.HasExited) m_Process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        m_Process.Dispose();
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}

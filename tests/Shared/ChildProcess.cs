using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Velmar.Testing;

/// <summary>
/// A process a test starts and holds: its output and error output as they come, a wait for a line, a signal to it
/// (or to the process group it leads), and its end. Every wait is for something the process does; the bounds given
/// only fail a test whose process hangs, and then it is killed with its children and its output is in the failure.
/// Dispose kills what still runs. A child gets SIGINT's default handling back when this process was started with it
/// ignored (a background job of a shell without job control starts that way, and the runtime keeps an inherited
/// ignore), as a child of a terminal has it.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    public const int SigInt = 2, SigTerm = 15;

    private readonly Process m_Process;
    private readonly StringBuilder m_Output = new();
    private readonly StringBuilder m_Errors = new();
    private readonly List<(long At, string Line)> m_Lines = new();
    private readonly List<(Func<string, bool> Match, TaskCompletionSource Seen)> m_Waits = new();
    private long m_ExitedAt;

    private ChildProcess(Process process) => m_Process = process;

    /// <summary>Starts <paramref name="psi"/> with its output and error output read here.</summary>
    public static ChildProcess Start(ProcessStartInfo psi)
    {
        if (s_RestoreInterrupt.Value)
        {
            // env gives the default handling back and replaces itself with the program: the process id stays the child's
            psi.ArgumentList.Insert(0, psi.FileName);
            psi.ArgumentList.Insert(0, RestoreInterrupt);
            psi.FileName = "env";
        }
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        var p = new Process { StartInfo = psi };
        var child = new ChildProcess(p);
        p.OutputDataReceived += (_, e) => child.OnLine(e.Data, child.m_Output);
        p.ErrorDataReceived += (_, e) => child.OnLine(e.Data, child.m_Errors);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return child;
    }

    /// <summary>Starts <paramref name="file"/> with these arguments, and these environment variables set (null removes one).</summary>
    public static ChildProcess Start(string file, IEnumerable<string> args, IDictionary<string, string?>? env = null, string? workingDirectory = null) =>
        Start(Info(file, args, env, workingDirectory));

    /// <summary>The start of <paramref name="file"/> with these arguments and environment, to adjust before <see cref="Start(ProcessStartInfo)"/>.</summary>
    public static ProcessStartInfo Info(string file, IEnumerable<string> args, IDictionary<string, string?>? env = null, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo(file);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env)
                if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        return psi;
    }

    private void OnLine(string? line, StringBuilder into)
    {
        if (line is null) return;
        lock (m_Waits)
        {
            into.AppendLine(line);
            m_Lines.Add((Stopwatch.GetTimestamp(), line));
            foreach (var w in m_Waits) if (w.Match(line)) w.Seen.TrySetResult();
        }
    }

    /// <summary>The process id.</summary>
    public int Id => m_Process.Id;

    public string Output { get { lock (m_Waits) return m_Output.ToString(); } }
    public string Errors { get { lock (m_Waits) return m_Errors.ToString(); } }
    public bool HasExited => m_Process.HasExited;

    /// <summary>Completes when a line of the output or error output matches (at once when one did already).</summary>
    public Task Line(Func<string, bool> match)
    {
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (m_Waits)
        {
            if (m_Lines.Any(l => match(l.Line))) seen.TrySetResult();
            else m_Waits.Add((match, seen));
        }
        return seen.Task;
    }

    public Task Line(string contains) => Line(l => l.Contains(contains, StringComparison.Ordinal));

    /// <summary>
    /// Sends <paramref name="signal"/> to the process, or with <paramref name="toGroup"/> to the process group it
    /// leads, as a terminal does (start it through setsid for a group of its own).
    /// </summary>
    public void Signal(int signal, bool toGroup = false)
    {
        RequireDeliverable(signal);
        _ = Kill(toGroup ? -m_Process.Id : m_Process.Id, signal);
    }

    /// <summary>Asks the process to stop (SIGTERM).</summary>
    public void Terminate() => Signal(SigTerm);

    /// <summary>Ends the process at once (SIGKILL), as a crash or a power cut would.</summary>
    public void KillNow() => m_Process.Kill();

    /// <summary>Waits for the end and for the last of its output, and returns the exit code; a process still running after <paramref name="bound"/> is killed and fails the test.</summary>
    public int WaitForExit(TimeSpan bound)
    {
        if (!m_Process.WaitForExit(bound))
        {
            try { m_Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new Xunit.Sdk.XunitException($"{Name} did not end within {bound.TotalSeconds:0.#} s.\n{Output}\n{Errors}");
        }
        Interlocked.CompareExchange(ref m_ExitedAt, Stopwatch.GetTimestamp(), 0);
        m_Process.WaitForExit();
        return m_Process.ExitCode;
    }

    /// <summary>A new task each time, completing when the process has ended.</summary>
    public Task Exited => m_Process.WaitForExitAsync();

    /// <summary>The time from the first line that matches to the end of the process (after <see cref="WaitForExit"/>); null without such a line.</summary>
    public TimeSpan? LineToExit(Func<string, bool> match)
    {
        long end = Interlocked.Read(ref m_ExitedAt);
        if (end == 0) throw new InvalidOperationException("The process has not been waited for.");
        lock (m_Waits)
            foreach (var (at, line) in m_Lines)
                if (match(line)) return Stopwatch.GetElapsedTime(at, end);
        return null;
    }

    private string Name => string.Join(' ', new[] { m_Process.StartInfo.FileName }.Concat(m_Process.StartInfo.ArgumentList)
        .SkipWhile(a => a is "env" or RestoreInterrupt).Take(2).Select(Path.GetFileName));

    public void Dispose()
    {
        try
        {
            if (!m_Process.HasExited) m_Process.Kill(entireProcessTree: true);
            m_Process.WaitForExit(TimeSpan.FromSeconds(30));
        }
        catch (InvalidOperationException) { }
        m_Process.Dispose();
    }

    /// <summary>A process that ran to its end: its exit code and output.</summary>
    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        /// <summary>The time from the first line of output that matched to the end of the process, when one did.</summary>
        public TimeSpan? LineToExit { get; init; }
    }

    /// <summary>
    /// Runs <paramref name="psi"/> to its end. With <paramref name="until"/>, as soon as a line of its output contains
    /// that text, <paramref name="first"/> (given that line) runs and then <paramref name="signal"/> goes to the process
    /// (or its group); a failure of <paramref name="first"/> is the run's. <paramref name="bound"/> only fails a hung
    /// process. <paramref name="timedLine"/> picks the line whose time to the end the result gives.
    /// </summary>
    public static Result Run(ProcessStartInfo psi, TimeSpan bound, string? until = null, int signal = SigTerm, bool toGroup = false,
        Func<string, Task>? first = null, Func<string, bool>? timedLine = null)
    {
        if (until is not null) RequireDeliverable(signal);
        using var child = Start(psi);
        Task seen = Task.CompletedTask, before = Task.CompletedTask;
        if (until is not null)
        {
            seen = child.Line(until);
            before = seen.ContinueWith(async _ =>
            {
                try
                {
                    if (first is not null)
                    {
                        string line;
                        lock (child.m_Waits) line = child.m_Lines.First(l => l.Line.Contains(until, StringComparison.Ordinal)).Line;
                        await first(line);
                    }
                }
                finally { if (!child.HasExited) child.Signal(signal, toGroup); }
            }, TaskScheduler.Default).Unwrap();
        }
        int code = child.WaitForExit(bound);
        if (until is not null && seen.IsCompleted)
        {
            if (!before.ContinueWith(static _ => { }, TaskScheduler.Default).Wait(bound)) throw new Xunit.Sdk.XunitException($"the step on '{until}' did not end within {bound.TotalSeconds:0.#} s");
            before.GetAwaiter().GetResult();
        }
        return new Result(code, child.Output, child.Errors) { LineToExit = timedLine is null ? null : child.LineToExit(timedLine) };
    }

    /// <summary>Runs <paramref name="file"/> with these arguments to its end (see <see cref="Run(ProcessStartInfo, TimeSpan, string?, int, bool, Func{string, Task}?, Func{string, bool}?)"/>).</summary>
    public static Result Run(string file, IEnumerable<string> args, TimeSpan bound, IDictionary<string, string?>? env = null, string? workingDirectory = null) =>
        Run(Info(file, args, env, workingDirectory), bound);

    private const string RestoreInterrupt = "--default-signal=INT";

    // SIGINT ignored here, and env can give a child the default handling back
    private static readonly Lazy<bool> s_RestoreInterrupt = new(() => IsIgnored(SigInt) && EnvRestoresInterrupt());

    private static bool EnvRestoresInterrupt()
    {
        try
        {
            using var env = Process.Start(new ProcessStartInfo("env", [RestoreInterrupt, "true"]) { RedirectStandardError = true, UseShellExecute = false })!;
            return env.WaitForExit(TimeSpan.FromSeconds(30)) && env.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>
    /// Fails at once when <paramref name="signal"/> cannot reach a process this one starts: a signal ignored here is
    /// ignored in every process started from here (a background job of a shell without job control starts with
    /// SIGINT and SIGQUIT ignored), unless it is SIGINT and env gives it back; a test that stops a child with it
    /// would wait for its bound instead.
    /// </summary>
    public static void RequireDeliverable(int signal)
    {
        if (!IsIgnored(signal) || (signal == SigInt && s_RestoreInterrupt.Value)) return;
        string name = signal == SigInt ? "SIGINT" : "signal " + signal.ToString(CultureInfo.InvariantCulture);
        throw new Xunit.Sdk.XunitException(
            $"{name} is ignored in this test process, so the processes it starts ignore it too and a stop by {name} cannot be tested. " +
            "A background job of a shell without job control starts that way, and env here cannot give it back (--default-signal): " +
            "run the tests in the foreground, or with job control on (set -m).");
    }

    /// <summary>Whether this process ignores <paramref name="signal"/> (the "SigIgn" mask of /proc/self/status).</summary>
    public static bool IsIgnored(int signal)
    {
        const string key = "SigIgn:";
        string? line = File.Exists("/proc/self/status") ? File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal)) : null;
        if (line is null || !ulong.TryParse(line[key.Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong mask)) return false;
        return (mask & (1UL << (signal - 1))) != 0;
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}

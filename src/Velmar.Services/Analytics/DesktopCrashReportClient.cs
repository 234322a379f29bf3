using System.Text.Json.Nodes;
using Velmar.Engine;
using Velmar.Services.Recording;

namespace Velmar.Services.Analytics;

/// <summary>
/// The desktop crash-report client: log lines and the user id are recorded in "crash-report.jsonl" of its folder.
/// While <see cref="ReportUncaughtExceptionsAsFatal"/> is on, exceptions nobody caught (the process's unhandled
/// exceptions, and those the engine caught from hooks and callbacks and logged as exceptions) are recorded as fatal.
/// Like the device client it never throws at its caller: a record the folder refuses (a full disk, say) is dropped,
/// and the first of a run of such failures is a warning on the engine log.
/// </summary>
public sealed class DesktopCrashReportClient : ICrashReportClient
{
    private readonly object m_Lock = new();
    private readonly EngineRuntime? m_Runtime = EngineRuntime.Current;
    private bool m_Fatal;
    private int m_Failing;

    /// <summary>A client of the current runtime (if any): once that runtime has ended it no longer records engine-log exceptions.</summary>
    public DesktopCrashReportClient(string folder) => Record = new JsonLinesFile(Path.Combine(folder, "crash-report.jsonl"));

    public JsonLinesFile Record { get; }

    public void Log(string message) => Keep(new JsonObject { ["event"] = "log", ["message"] = message });

    public void SetUserId(string userId) => Keep(new JsonObject { ["event"] = "user_id", ["userId"] = userId });

    public bool ReportUncaughtExceptionsAsFatal
    {
        get { lock (m_Lock) return m_Fatal; }
        set
        {
            lock (m_Lock)
            {
                if (m_Fatal == value) return;
                m_Fatal = value;
                if (value)
                {
                    AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
                    EngineLog.MessageReceived += OnEngineLog;
                }
                else
                {
                    AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
                    EngineLog.MessageReceived -= OnEngineLog;
                }
            }
        }
    }

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        string text = e.ExceptionObject is Exception ex ? $"{ex.GetType().FullName}: {ex.Message}" : e.ExceptionObject?.ToString() ?? "";
        string stack = (e.ExceptionObject as Exception)?.StackTrace ?? "";
        Fatal(text, stack);
    }

    private void OnEngineLog(string message, string stackTrace, LogKind kind)
    {
        if (m_Runtime is { IsDisposed: true })
        {
            ReportUncaughtExceptionsAsFatal = false;
            return;
        }
        if (kind == LogKind.Exception) Fatal(message, stackTrace);
    }

    private void Fatal(string message, string stack) =>
        Keep(new JsonObject { ["event"] = "fatal", ["message"] = message, ["stack"] = stack });

    private void Keep(JsonObject record)
    {
        try
        {
            Record.Append(record);
            Volatile.Write(ref m_Failing, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a warning: an exception on the engine log would come back here as a fatal record
            if (Interlocked.Exchange(ref m_Failing, 1) == 0)
                EngineLog.Warning(DiskFull.Describe($"Crash-report records not kept in '{Record.FilePath}'", e));
        }
    }
}

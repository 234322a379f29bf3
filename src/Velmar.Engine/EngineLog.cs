using System.Diagnostics;

namespace Velmar.Engine;

public enum LogKind { Info, Warning, Error, Exception }

/// <summary>Receives each engine-log entry: the text, its stack trace ("" when none) and its kind.</summary>
public delegate void LogMessageHandler(string message, string stackTrace, LogKind kind);

/// <summary>
/// The engine log. Every entry is written to the output (standard output by default), one entry as written,
/// and reaches <see cref="MessageReceived"/> on the main thread: entries from other threads are delivered through
/// the main loop. Handlers may subscribe, unsubscribe and log from inside a callback; an entry logged inside a
/// callback is delivered after that callback returns.
/// </summary>
public static class EngineLog
{
    private static readonly object s_WriteLock = new();
    private static TextWriter? s_Output;
    [ThreadStatic] private static int t_Depth;
    [ThreadStatic] private static Queue<(string, string, LogKind)>? t_Nested;

    public static event LogMessageHandler? MessageReceived;

    /// <summary>Where entries are written; standard output unless set.</summary>
    public static TextWriter Output { get => s_Output ?? Console.Out; set => s_Output = value; }

    /// <summary>Include stack traces of info, warning and error entries (costly; off by default).</summary>
    public static bool CaptureStackTraces { get; set; }

    public static void Info(object? message) => Write(Text(message), LogKind.Info);
    public static void Warning(object? message) => Write(Text(message), LogKind.Warning);
    public static void Error(object? message) => Write(Text(message), LogKind.Error);

    /// <summary>An exception entry: text "Type: message", with the exception's stack trace.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Emit($"{exception.GetType().FullName}: {exception.Message}", exception.StackTrace ?? "", LogKind.Exception);
    }

    private static string Text(object? message) => message switch { null => "Null", string s => s, _ => message.ToString() ?? "" };

    private static void Write(string text, LogKind kind)
    {
        string trace = CaptureStackTraces ? new StackTrace(2, true).ToString() : "";
        Emit(text, trace, kind);
    }

    private static void Emit(string text, string trace, LogKind kind)
    {
        lock (s_WriteLock)
        {
            var o = Output;
            o.WriteLine(text);
            if (kind == LogKind.Exception && trace.Length > 0) o.WriteLine(trace.TrimEnd());
            o.Flush();
        }
        var rt = EngineRuntime.Current;
        if (rt is not null && !rt.IsMainThread) { rt.MainLoop.Post(() => Deliver(text, trace, kind)); return; }
        Deliver(text, trace, kind);
    }

    private static void Deliver(string text, string trace, LogKind kind)
    {
        if (t_Depth > 0) { (t_Nested ??= new()).Enqueue((text, trace, kind)); return; }
        t_Depth++;
        try
        {
            Invoke(text, trace, kind);
            while (t_Nested is { Count: > 0 } q) { var (a, b, c) = q.Dequeue(); Invoke(a, b, c); }
        }
        finally { t_Depth--; }
    }

    private static void Invoke(string text, string trace, LogKind kind)
    {
        var handlers = MessageReceived;
        if (handlers is null) return;
        foreach (LogMessageHandler h in handlers.GetInvocationList())
        {
            try { h(text, trace, kind); }
            catch (Exception e)
            {
                lock (s_WriteLock) { Output.WriteLine($"Log handler failed: {e.GetType().FullName}: {e.Message}"); }
            }
        }
    }
}

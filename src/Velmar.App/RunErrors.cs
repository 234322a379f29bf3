using Velmar.Engine;

namespace Velmar.App;

/// <summary>
/// What the engine log says went wrong in a run, for its summary line: the last error (first line of an exception)
/// and whether an error named a full disk. Listens from its creation to its disposal.
/// </summary>
internal sealed class RunErrors : IDisposable
{
    public RunErrors() => EngineLog.MessageReceived += OnLog;

    /// <summary>The last error line, on one line; null while none was logged.</summary>
    public string? LastError { get; private set; }

    /// <summary>An error or exception named a full disk.</summary>
    public bool DiskFull { get; private set; }

    private void OnLog(string message, string trace, LogKind kind)
    {
        if (kind is LogKind.Error) LastError = OneLine(message);
        else if (kind is LogKind.Exception) LastError = FirstLine(message);
        if (kind is LogKind.Error or LogKind.Exception && Velmar.Engine.DiskFull.IsNamedIn(message)) DiskFull = true;
    }

    public void Dispose() => EngineLog.MessageReceived -= OnLog;

    private static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    private static string FirstLine(string text)
    {
        int nl = text.IndexOfAny(['\r', '\n']);
        return nl < 0 ? text : text[..nl];
    }
}

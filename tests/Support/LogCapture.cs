using Velmar.Framework;

namespace Velmar.Testing;

/// <summary>Records the framework log for one test and restores the default helper afterwards.</summary>
public sealed class LogCapture : IFrameworkLogHelper, IDisposable
{
    public LogCapture() => FrameworkLog.SetHelper(this);

    public List<(FrameworkLogLevel Level, object? Message)> Entries { get; } = new();

    public List<string> Errors => Entries.Where(e => e.Level == FrameworkLogLevel.Error).Select(e => e.Message?.ToString() ?? "").ToList();

    public void Log(FrameworkLogLevel level, object? message) { lock (Entries) Entries.Add((level, message)); }

    public void Dispose() => FrameworkLog.SetHelper(null);
}

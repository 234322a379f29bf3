using Velmar.Framework;

namespace Velmar.Framework.Tests;

/// <summary>Records the framework log for one test and restores the default helper afterwards.</summary>
public sealed class LogCapture : IFrameworkLogHelper, IDisposable
{
    public LogCapture() => FrameworkLog.SetHelper(this);

    public List<(FrameworkLogLevel Level, object? Message)> Entries { get; } = new();

    public IEnumerable<string> Errors => Entries.Where(e => e.Level == FrameworkLogLevel.Error).Select(e => e.Message?.ToString() ?? "");

    public void Log(FrameworkLogLevel level, object? message) { lock (Entries) Entries.Add((level, message)); }

    public void Dispose() => FrameworkLog.SetHelper(null);
}

using Velmar.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Velmar.Testing;

/// <summary>
/// An engine runtime for one test: a manual clock, a fresh data folder, and every engine-log entry recorded.
/// Frames are driven by hand with <see cref="Frames"/>.
/// </summary>
public sealed class TestEngine : IDisposable
{
    private readonly bool m_OwnsDir;

    public TestEngine(Func<string, ManualClock, EngineOptions>? options = null, string? dataDir = null)
    {
        m_OwnsDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "velmar-test-" + Guid.NewGuid().ToString("N"));
        Clock = new ManualClock();
        EngineLog.MessageReceived += OnLog;
        Runtime = EngineRuntime.Create(options?.Invoke(DataDir, Clock) ?? new EngineOptions { DataDir = DataDir, Clock = Clock, RandomSeed = 1, UserProfileDir = Path.Combine(DataDir, "home") });
    }

    public ManualClock Clock { get; }
    public EngineRuntime Runtime { get; }
    public string DataDir { get; }
    public List<(string Message, string Trace, LogKind Kind)> Logs { get; } = new();

    public IEnumerable<string> Messages => Logs.Select(l => l.Message);
    public IEnumerable<string> Errors => Logs.Where(l => l.Kind is LogKind.Error or LogKind.Exception).Select(l => l.Message);

    private void OnLog(string m, string t, LogKind k) { lock (Logs) Logs.Add((m, t, k)); }

    /// <summary>Runs <paramref name="n"/> frames of <paramref name="dt"/> seconds.</summary>
    public void Frames(int n = 1, double dt = 1.0 / 60) => Runtime.RunFrames(n, dt);

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public void FramesUntil(Func<bool> condition, int maxFrames = 600, double dt = 1.0 / 60, int sleepMsForIo = 0)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            if (sleepMsForIo > 0) Thread.Sleep(sleepMsForIo);
            Frames(1, dt);
        }
        if (!condition()) throw new Xunit.Sdk.XunitException($"Condition not met within {maxFrames} frames.");
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        Runtime.Dispose();
        if (m_OwnsDir) { try { Directory.Delete(DataDir, true); } catch (IOException) { } }
    }
}

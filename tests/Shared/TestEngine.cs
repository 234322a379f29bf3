using Velmar.Engine;

namespace Velmar.Testing;

/// <summary>
/// An engine runtime for one test: a manual clock, a fresh data folder, and every engine-log entry recorded.
/// Frames are driven by hand with <see cref="Frames"/>. A process has one runtime at a time: a test class that makes
/// one is in <see cref="RuntimeCollection"/>.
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
        try
        {
            Runtime = EngineRuntime.Create(options?.Invoke(DataDir, Clock)
                ?? new EngineOptions { DataDir = DataDir, Clock = Clock, RandomSeed = 1, UserProfileDir = Path.Combine(DataDir, "home") });
        }
        catch (InvalidOperationException e) when (EngineRuntime.Current is not null)
        {
            EngineLog.MessageReceived -= OnLog;
            throw new InvalidOperationException(
                "Another test's engine runtime is running: a test class that makes one belongs in [Collection(RuntimeCollection.Name)].", e);
        }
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

    /// <summary>
    /// Runs frames until a condition on game time holds (timed waits, routines, frame counts): the clock moves by
    /// <paramref name="dt"/> a frame and no real time passes; fails after <paramref name="maxFrames"/>.
    /// </summary>
    public void FramesUntil(Func<bool> condition, int maxFrames = 600, double dt = 1.0 / 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Frames(1, dt);
        }
        if (!condition()) throw new Xunit.Sdk.XunitException($"Condition not met within {maxFrames} frames.");
    }

    /// <summary>The real time <see cref="RunUntil"/> gives work on other threads before it fails the test as hung.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The longest <see cref="WorkFrame"/> waits for another thread when no work is due: while a test waits for
    /// loopback I/O, waits on the game clock in between (a form shown for its seconds, a back-off) go on at up to
    /// about eight times real time, and time-outs on the game clock still leave that I/O its moment.
    /// </summary>
    public static readonly TimeSpan IdleWait = TimeSpan.FromMilliseconds(2);

    /// <summary>
    /// One frame of <paramref name="dt"/> for work that other threads finish: at once when work is due on the main
    /// loop, else as soon as another thread posts to it or wakes it, at the latest after <see cref="IdleWait"/>.
    /// </summary>
    public void WorkFrame(double dt = 1.0 / 60)
    {
        Runtime.MainLoop.WaitForWork(IdleWait);
        Frames(1, dt);
    }

    /// <summary>
    /// Runs frames of <paramref name="dt"/> until the condition holds, for work that other threads finish (sockets,
    /// HTTP, package I/O, processes), each frame a <see cref="WorkFrame"/>: it starts as soon as such work reaches
    /// the main loop and never sleeps a fixed time. <paramref name="afterFrame"/> runs after each frame (a person's
    /// answer to what the frame showed). Fails after <paramref name="patience"/> (<see cref="Patience"/>) of real
    /// time, naming <paramref name="what"/> and the <paramref name="state"/> it was in.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what = "the condition", TimeSpan? patience = null, double dt = 1.0 / 60,
        Action? afterFrame = null, Func<string>? state = null)
    {
        var bound = patience ?? Patience;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        int frames = 0;
        while (!condition())
        {
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start) > bound)
                throw new Xunit.Sdk.XunitException($"Never saw {what} within {bound.TotalSeconds:0.#} s ({frames} frames)" + (state is null ? "." : ": " + state()));
            WorkFrame(dt);
            frames++;
            afterFrame?.Invoke();
        }
    }

    /// <summary>Waits, without running a frame, until another thread has posted to the main loop (or woken it).</summary>
    public void WaitForPost(string what = "anything", TimeSpan? patience = null)
    {
        if (!Runtime.MainLoop.WaitForPost(patience ?? Patience))
            throw new Xunit.Sdk.XunitException($"Nothing reached the main loop ({what}) within {(patience ?? Patience).TotalSeconds:0.#} s.");
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        Runtime.Dispose();
        if (m_OwnsDir) { try { Directory.Delete(DataDir, true); } catch (IOException) { } }
    }
}

using BenchmarkDotNet.Attributes;
using Velmar.Engine;

namespace Velmar.Bench;

/// <summary>
/// One engine frame with <see cref="Components"/> components that each have a per-frame hook.
/// Divide the frame's mean time by the component count for the cost of one hook call (goal: under 25 ns).
/// </summary>
[MemoryDiagnoser]
public class FrameHookBenchmark
{
    public sealed class Ticker : SceneComponent
    {
        public int Ticks;
        private void WhenFrame() => Ticks++;
    }

    [Params(10_000)]
    public int Components;

    private EngineRuntime m_Runtime = null!;
    private ManualClock m_Clock = null!;
    private string m_Dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Dir = Path.Combine(Path.GetTempPath(), "velmar-bench-" + Guid.NewGuid().ToString("N"));
        m_Clock = new ManualClock();
        m_Runtime = EngineRuntime.Create(new EngineOptions { DataDir = m_Dir, Clock = m_Clock, RandomSeed = 1 });
        for (int i = 0; i < Components; i++) new SceneObject("t" + i).AddComponent<Ticker>();
        m_Runtime.RunFrames(2); // first-frame hooks out of the way
    }

    [Benchmark(Description = "one frame")]
    public void Frame()
    {
        m_Clock.Advance(1.0 / 60);
        m_Runtime.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Runtime.Dispose();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }
}

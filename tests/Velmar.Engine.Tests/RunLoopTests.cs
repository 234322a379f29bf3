/*
 * Runs the real frame loop with a fixed step in place of a measured clock, and checks that game
 * time then depends on the frame count alone. The runtime is created directly from options, and
 * the loop goes on until the predicate passed to Run is true.
 */
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Engine.Tests;

[Collection(RuntimeCollection.Name)]
public class RunLoopTests
{
    private static string DataDir() => Path.Combine(Path.GetTempPath(), "velmar-run-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData(0.25, 8)]
    [InlineData(1.0 / 60, 90)]
    public void A_run_on_a_fixed_step_advances_game_time_by_the_step_each_frame(double step, int frames)
    {
        using var rt = EngineRuntime.Create(new EngineOptions { DataDir = DataDir(), FixedFrameStep = step, TargetFrameRate = 60 });
        var deltas = new List<double>();
        rt.FrameEnded += _ => deltas.Add(FrameTime.UnscaledDeltaTime);
        rt.Run(r => r.FrameCount >= frames);

        Assert.Equal(frames, rt.FrameCount);
        Assert.All(deltas, d => Assert.Equal(step, d, 1e-6));
        Assert.Equal(frames * step, FrameTime.UnscaledTime, 1e-6);
        // Real time follows the step too: 8 frames of 0.25 s give 2 s, however long the run took.
        Assert.Equal(frames * step, rt.RealtimeSinceStart, 1e-6);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-0.1)]
    [InlineData(1.5)]
    [InlineData(double.NaN)]
    public void A_fixed_step_outside_0_to_1_second_is_refused(double step)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineRuntime.Create(new EngineOptions { DataDir = DataDir(), FixedFrameStep = step }));
        // A refused option must not leave a half-made runtime as the current one. NaN is in the
        // list because it fails every comparison, so a plain range test can let it through.
        Assert.Null(EngineRuntime.Current);
    }
}

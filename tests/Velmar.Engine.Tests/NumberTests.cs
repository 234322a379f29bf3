/*
 * Checks the engine's random numbers, damping, rounding and vector helpers against values worked
 * out in the test class. The SmoothDamp theory runs the engine's float version beside Step, a
 * version in doubles; each feeds its own position and velocity into its next step, so drift
 * between them adds up and must stay within the tolerances. The other tests call one helper at a
 * time and need no running engine.
 */
using System.Numerics;
using Velmar.Engine;

namespace Velmar.Engine.Tests;

public class NumberTests
{
    [Fact]
    public void A_float_range_includes_both_ends_and_an_integer_range_excludes_its_maximum()
    {
        var r = new EngineRandom(7);
        for (int i = 0; i < 20000; i++)
        {
            float f = r.Range(-2f, 3f);
            Assert.InRange(f, -2f, 3f);
            int n = r.Range(0, 3);
            Assert.InRange(n, 0, 2);
        }
        Assert.Equal(5f, r.Range(5f, 5f));
        // An empty range returns its minimum instead of throwing, whether the ends are equal or
        // the maximum (1) lies below the minimum (4).
        Assert.Equal(4, r.Range(4, 4));
        Assert.Equal(4, r.Range(4, 1));
        var seen = Enumerable.Range(0, 300).Select(_ => r.Range(0, 3)).ToHashSet();
        Assert.Equal([0, 1, 2], seen.Order());
    }

    [Fact]
    public void The_same_seed_gives_the_same_numbers()
    {
        var a = new EngineRandom(42);
        var b = new EngineRandom(42);
        // The sequences are lazy, so the draws happen while they are compared. That is harmless
        // because a and b hold separate state, and both have advanced ten draws before they are
        // reseeded.
        Assert.Equal(Enumerable.Range(0, 10).Select(_ => a.Range(0f, 1f)), Enumerable.Range(0, 10).Select(_ => b.Range(0f, 1f)));
        a.Reseed(3); b.Reseed(3);
        Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
    }

    /// <summary>The critically damped step written out in doubles.</summary>
    private static (double Pos, double Vel) Step(double current, double target, double v, double smooth, double maxSpeed, double dt)
    {
        // The floor keeps 2 / smooth finite. With smooth 0 and dt 0.1, w is 20000 and x is 2000,
        // so ex is about 5e-10 and one step practically reaches the target.
        smooth = Math.Max(0.0001, smooth);
        double w = 2 / smooth, x = w * dt, ex = 1 / (1 + x + 0.48 * x * x + 0.235 * x * x * x);
        // The speed limit works by shortening the gap: with maxSpeed 20 and smooth 0.5, a gap of
        // 100 counts as 10.
        double c = Math.Clamp(current - target, -maxSpeed * smooth, maxSpeed * smooth);
        double t = (v + w * c) * dt;
        double nv = (v - w * t) * ex;
        double pos = current - c + (c + t) * ex;
        // Both comparisons agree only when the step has reached or passed the target, from either
        // side. Going from 0 to 10, a pos of 10.2 gives true == true, so the result snaps to 10
        // with no velocity left.
        if ((target - current > 0) == (pos > target)) return (target, 0);
        return (pos, nv);
    }

    [Theory]
    [InlineData(0f, 10f, 0f, 0.3f, float.PositiveInfinity, 1f / 60)]
    [InlineData(5f, -3f, 2f, 0.1f, float.PositiveInfinity, 0.02f)]
    [InlineData(0f, 100f, 0f, 0.5f, 20f, 1f / 30)]
    [InlineData(1f, 1.001f, 0f, 0.0f, float.PositiveInfinity, 0.1f)]
    public void SmoothDamp_follows_the_critically_damped_formula(float current, float target, float velocity, float smooth, float maxSpeed, float dt)
    {
        double dc = current, dv = velocity;
        float fv = velocity;
        for (int i = 0; i < 600; i++)
        {
            (dc, dv) = Step(dc, target, dv, smooth, maxSpeed, dt);
            current = EngineMath.SmoothDamp(current, target, ref fv, smooth, maxSpeed, dt);
            Assert.Equal(dc, current, 1e-3);
            Assert.Equal(dv, fv, 1e-2);
            // never passes the target
            Assert.True(target >= dc ? current <= target + 1e-4 : current >= target - 1e-4);
        }
        Assert.Equal(target, current, 0.05);
    }

    [Fact]
    public void SmoothDamp_with_a_speed_limit_moves_at_most_that_fast_and_a_negative_limit_does_not_throw()
    {
        float v = 0, x = 0;
        for (int i = 0; i < 30; i++)
        {
            float before = x;
            x = EngineMath.SmoothDamp(x, 1000, ref v, 0.2f, 10f, 0.1f);
            Assert.True(x - before <= 10f * 0.1f * 1.5f, $"step {x - before}");
        }
        v = 0;
        // A limit of -1 would turn the clamp bounds round, to 0.2 and -0.2, which Math.Clamp
        // refuses with an exception. The engine must return the current position instead.
        Assert.Equal(3f, EngineMath.SmoothDamp(3, 5, ref v, 0.2f, -1f, 0.1f));
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.4f, 2)]
    public void Rounding_to_an_integer_rounds_halves_to_even(float value, int expected) =>
        Assert.Equal(expected, EngineMath.RoundToInt(value));

    [Fact]
    public void Zero_vectors_normalise_to_zero_and_look_rotations_toward_zero_are_the_identity()
    {
        // The two limits differ at exactly 1e-5: IsZero no longer counts that length as zero,
        // while Normalize still returns the zero vector for it.
        Assert.True(EngineMath.IsZero(new Vector3(9e-6f, 0, 0)));
        Assert.False(EngineMath.IsZero(new Vector3(1e-5f, 0, 0)));
        Assert.Equal(Vector3.Zero, EngineMath.Normalize(new Vector3(1e-5f, 0, 0)));
        Assert.Equal(Vector3.UnitX, EngineMath.Normalize(new Vector3(2e-5f, 0, 0)));
        Assert.Equal(Quaternion.Identity, EngineMath.LookRotation(Vector3.Zero, Vector3.UnitY));
        var q = EngineMath.LookRotation(Vector3.UnitX, Vector3.UnitY);
        // Forward is +Z, so a rotation looking toward +X must carry UnitZ onto UnitX.
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(Vector3.Distance(Vector3.UnitX, f) < 1e-5f, f.ToString());
    }
}

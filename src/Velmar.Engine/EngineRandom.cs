namespace Velmar.Engine;

/// <summary>The engine's random source: a float range includes both ends, an integer range excludes its maximum.</summary>
public sealed class EngineRandom
{
    private Random m_Random;

    public EngineRandom(int? seed = null) => m_Random = seed is int s ? new Random(s) : new Random();

    public void Reseed(int seed) => m_Random = new Random(seed);

    /// <summary>Uniform in [min, max] (both ends included).</summary>
    public float Range(float min, float max)
    {
        if (min > max) (min, max) = (max, min);
        // NextDouble is in [0, 1); scale by the next float above 1 so that max itself can come out
        double u = m_Random.NextDouble() * (1.0 + 1.0 / (1 << 24));
        return (float)Math.Min(max, min + (max - (double)min) * u);
    }

    /// <summary>Uniform in [min, max) ; min when max &lt;= min.</summary>
    public int Range(int min, int max) => max <= min ? min : m_Random.Next(min, max);

    /// <summary>Uniform in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    /// <summary>The engine's current runtime's random source.</summary>
    public static EngineRandom Shared => EngineRuntime.Require().Random;
}

using System.Diagnostics;

namespace Velmar.Engine;

/// <summary>Source of real (unscaled) time for the frame loop, in seconds from an arbitrary origin.</summary>
public interface IClock
{
    double Seconds { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch m_Watch = Stopwatch.StartNew();
    public double Seconds => m_Watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to; tests drive frames with it.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; private set; }
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Seconds += seconds;
    }
}

/// <summary>Frame times of the running engine. Scaled times follow <see cref="TimeScale"/>; unscaled ones do not.</summary>
public static class FrameTime
{
    private static EngineRuntime Rt => EngineRuntime.Require();

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime => (float)Rt.m_DeltaTime;
    /// <summary>Real seconds of the current frame.</summary>
    public static float UnscaledDeltaTime => (float)Rt.m_UnscaledDeltaTime;
    /// <summary>Scaled seconds since the engine started, as of this frame.</summary>
    public static double Time => Rt.m_Time;
    /// <summary>Real seconds since the engine started, as of this frame.</summary>
    public static double UnscaledTime => Rt.m_UnscaledTime;
    /// <summary>Real seconds since the engine started, read now.</summary>
    public static double RealtimeSinceStart => Rt.RealtimeSinceStart;
    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public static long FrameCount => Rt.m_FrameCount;
    /// <summary>Scale of game time; 0 stops scaled time and the waits that count it.</summary>
    public static float TimeScale
    {
        get => (float)Rt.m_TimeScale;
        set => Rt.m_TimeScale = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "The time scale is a finite number of at least 0.");
    }
    /// <summary>Seconds of one physics step.</summary>
    public static float FixedDeltaTime => (float)Rt.Options.FixedDeltaTime;
}

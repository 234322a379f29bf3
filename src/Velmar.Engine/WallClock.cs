namespace Velmar.Engine;

/// <summary>
/// A device date-and-time source that moves only when told to, for tests of what is due at a wall-clock time
/// (scheduled notices, say). Its local time zone is fixed (UTC unless given), so local times do not depend on the
/// machine. Thread-safe.
/// </summary>
public sealed class ManualWallClock : TimeProvider
{
    private readonly TimeZoneInfo m_Zone;
    private long m_UtcTicks;

    public ManualWallClock(DateTimeOffset start, TimeZoneInfo? zone = null)
    {
        m_UtcTicks = start.UtcTicks;
        m_Zone = zone ?? TimeZoneInfo.Utc;
    }

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref m_UtcTicks), TimeSpan.Zero);

    public override TimeZoneInfo LocalTimeZone => m_Zone;

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(by), "The wall clock does not go back.");
        Interlocked.Add(ref m_UtcTicks, by.Ticks);
    }

    /// <summary>Sets the clock to a local date and time of its zone.</summary>
    public void SetLocal(DateTime local) =>
        Interlocked.Exchange(ref m_UtcTicks, TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), m_Zone).Ticks);
}

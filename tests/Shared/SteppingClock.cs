using System.Collections.Concurrent;

namespace Velmar.Testing;

/// <summary>
/// A clock that moves only when something waits on it: a timer moves it on by its due time when the timer is made,
/// then fires at once. A wait on it takes no real time, and is recorded in <see cref="Waits"/>.
/// </summary>
public sealed class SteppingClock : TimeProvider
{
    private long m_Ticks;

    /// <summary>The due time of every timer made, in order.</summary>
    public ConcurrentQueue<TimeSpan> Waits { get; } = new();

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref m_Ticks);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        Waits.Enqueue(dueTime);
        if (dueTime > TimeSpan.Zero && dueTime != Timeout.InfiniteTimeSpan) Interlocked.Add(ref m_Ticks, dueTime.Ticks);
        var timer = new Fired();
        if (dueTime != Timeout.InfiniteTimeSpan) ThreadPool.QueueUserWorkItem(_ => { if (!timer.Disposed) callback(state); });
        return timer;
    }

    private sealed class Fired : ITimer
    {
        public volatile bool Disposed;
        public bool Change(TimeSpan dueTime, TimeSpan period) => !Disposed;
        public void Dispose() => Disposed = true;
        public ValueTask DisposeAsync() { Disposed = true; return ValueTask.CompletedTask; }
    }
}

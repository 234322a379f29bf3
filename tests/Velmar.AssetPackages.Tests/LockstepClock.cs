namespace Velmar.AssetPackages.Tests;

/// <summary>
/// A clock between a producer that waits on it and a consumer that reads it: a timer does not fire on its own, but
/// the next read of the time moves the clock on to the earliest waiting timer's due time and fires that timer. So a
/// host's trickle sends its next chunk only once the transfer has looked at the time after the last one, and the
/// transfer sees the trickle's own pace however busy the machine is; with nothing waiting, the clock stands still. A
/// read with nothing waiting lets the next timer fire when it is made (once), so a timer made just after a read is not
/// left waiting for a read that waits for it.
/// </summary>
public sealed class LockstepClock : TimeProvider
{
    private readonly object m_Lock = new();
    private readonly List<Waiting> m_Waiting = new();
    private long m_Ticks;
    private bool m_Looked; // a read found nothing waiting

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        Waiting? next = null;
        long now;
        lock (m_Lock)
        {
            m_Waiting.RemoveAll(w => w.Disposed);
            if (m_Waiting.Count > 0)
            {
                next = m_Waiting.MinBy(w => w.Due)!;
                m_Waiting.Remove(next);
                m_Ticks = Math.Max(m_Ticks, next.Due);
            }
            else m_Looked = true;
            now = m_Ticks;
        }
        if (next is not null) ThreadPool.QueueUserWorkItem(_ => next.Fire());
        return now;
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var w = new Waiting(callback, state);
        if (dueTime == Timeout.InfiniteTimeSpan) return w;
        bool now;
        lock (m_Lock)
        {
            w.Due = m_Ticks + Math.Max(0, dueTime.Ticks);
            now = m_Looked;
            m_Looked = false;
            if (now) m_Ticks = w.Due;
            else m_Waiting.Add(w);
        }
        if (now) ThreadPool.QueueUserWorkItem(_ => w.Fire());
        return w;
    }

    private sealed class Waiting(TimerCallback callback, object? state) : ITimer
    {
        public long Due;
        public volatile bool Disposed;

        public void Fire() { if (!Disposed) callback(state); }
        public bool Change(TimeSpan dueTime, TimeSpan period) => !Disposed;
        public void Dispose() => Disposed = true;
        public ValueTask DisposeAsync() { Disposed = true; return ValueTask.CompletedTask; }
    }
}

using System.Collections.Concurrent;

namespace Velmar.AssetPackages.Tests;

/// <summary>A clock whose timers fire at once on the thread pool, recording each due time: waits on it take no real time.</summary>
public sealed class InstantTimeProvider : TimeProvider
{
    /// <summary>The due time of every timer made, in order.</summary>
    public ConcurrentQueue<TimeSpan> Waits { get; } = new();

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        Waits.Enqueue(dueTime);
        var timer = new Fired();
        ThreadPool.QueueUserWorkItem(_ => { if (!timer.Disposed) callback(state); });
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

using Velmar.Engine;

namespace Velmar.Services.Ads;

/// <summary>
/// Runs deliveries on pool threads after a delay each, one key's deliveries one after another in the order they
/// were posted (different keys in parallel). A delivery that throws is written to the engine log as an error and the
/// next one still runs.
/// </summary>
internal sealed class OrderedDispatcher(Func<TimeSpan> delay, TimeProvider time)
{
    private readonly object m_Gate = new();
    private readonly Dictionary<string, Task> m_Tails = new(StringComparer.Ordinal);
    private int m_Pending;
    private TaskCompletionSource m_Idle = Completed();

    private static TaskCompletionSource Completed()
    {
        var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        t.SetResult();
        return t;
    }

    public void Post(string key, Action deliver)
    {
        lock (m_Gate)
        {
            if (m_Pending++ == 0) m_Idle = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var tail = m_Tails.TryGetValue(key, out var t) ? t : Task.CompletedTask;
            var wait = delay();
            m_Tails[key] = tail.ContinueWith(_ => Run(wait, deliver), CancellationToken.None,
                TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default).Unwrap();
        }
    }

    /// <summary>Completes once nothing posted so far (or posted by a delivery meanwhile) is left to run.</summary>
    public Task WhenIdle()
    {
        lock (m_Gate) return m_Idle.Task;
    }

    private async Task Run(TimeSpan wait, Action deliver)
    {
        try
        {
            if (wait > TimeSpan.Zero) await Task.Delay(wait, time).ConfigureAwait(false);
            deliver();
        }
        catch (Exception e)
        {
            EngineLog.Error($"[AdNetwork] A listener failed: {e.GetType().FullName}: {e.Message}");
        }
        finally
        {
            lock (m_Gate)
            {
                if (--m_Pending == 0) m_Idle.TrySetResult();
            }
        }
    }
}

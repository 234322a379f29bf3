namespace Velmar.AssetPackages;

/// <summary>
/// A transfer that brings fewer than <see cref="MinBytes"/> in a window of <see cref="Window"/> on <see cref="Clock"/>
/// (real time) fails that attempt: a host that sends a byte now and then re-arms the idle time-out for ever, this rule
/// ends it.
/// </summary>
public sealed record SlowTransferRule(long MinBytes, TimeSpan Window)
{
    /// <summary>1 KiB in 30 s: far below any real link.</summary>
    public static readonly SlowTransferRule Default = new(1024, TimeSpan.FromSeconds(30));

    /// <summary>The clock the windows are measured on: the system's; a test gives one it moves.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}

/// <summary>
/// Retry and time-out settings of file transfers. The back-off waits on <see cref="Time"/> and draws its jitter from
/// one random source per settings object, seeded by <c>seed</c> when given; safe to share between transfers.
/// </summary>
internal sealed class TransferSettings(int retries, TimeSpan idleTimeout, TimeSpan retryDelayBase, TimeProvider? time = null, int? seed = null,
    SlowTransferRule? slow = null)
{
    /// <summary>Longest wait between two attempts.</summary>
    public static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(10);

    private readonly Random m_Jitter = seed is int s ? new Random(s) : new Random();

    public int Retries { get; } = retries;
    public TimeSpan IdleTimeout { get; } = idleTimeout;
    public TimeSpan RetryDelayBase { get; } = retryDelayBase;
    public TimeProvider Time { get; } = time ?? TimeProvider.System;

    /// <summary>The least a transfer must bring in each of its windows (on the rule's clock), or the attempt fails.</summary>
    public SlowTransferRule Slow { get; } = slow ?? SlowTransferRule.Default;

    /// <summary>The wait before attempt 1, 2, 3...: base × 2^(attempt-1) × [0.5, 1.5), at most <see cref="MaxBackoff"/>.</summary>
    public TimeSpan Backoff(int attempt)
    {
        double jitter;
        lock (m_Jitter) jitter = m_Jitter.NextDouble();
        double s = RetryDelayBase.TotalSeconds * Math.Pow(2, attempt - 1) * (0.5 + jitter);
        return TimeSpan.FromSeconds(Math.Min(s, MaxBackoff.TotalSeconds));
    }

    /// <summary>
    /// Runs <paramref name="attempt"/> until it succeeds, at most <see cref="Retries"/> + 1 times, alternating between
    /// the main and the fallback address of <paramref name="fileName"/> and waiting <see cref="Backoff"/> on
    /// <see cref="Time"/> in between. An <see cref="AttemptException"/> is one failed attempt (reported to
    /// <paramref name="onAttemptFailed"/>); after the last, a <see cref="PackageException"/> with its reason is thrown.
    /// </summary>
    public async Task<T> RetryAsync<T>(IFileAddressProvider addresses, string fileName, Func<string, Task<T>> attempt,
        Action<string>? onAttemptFailed, CancellationToken cancel)
    {
        string last = "";
        for (int n = 0; n <= Retries; n++)
        {
            if (n > 0) await Task.Delay(Backoff(n), Time, cancel).ConfigureAwait(false);
            string url = n % 2 == 0 ? addresses.GetMainAddress(fileName) : addresses.GetFallbackAddress(fileName);
            try
            {
                return await attempt(url).ConfigureAwait(false);
            }
            catch (AttemptException e)
            {
                last = e.Message;
                onAttemptFailed?.Invoke(e.Message);
            }
        }
        throw new PackageException(last);
    }
}

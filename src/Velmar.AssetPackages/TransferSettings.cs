namespace Velmar.AssetPackages;

/// <summary>Retry and time-out settings of file transfers.</summary>
internal sealed record TransferSettings(int Retries, TimeSpan IdleTimeout, TimeSpan RetryDelayBase)
{
    public TimeSpan Backoff(int attempt)
    {
        // attempt 1, 2, 3...: base × 2^(attempt-1) × [0.5, 1.5), at most 10 s
        double s = RetryDelayBase.TotalSeconds * Math.Pow(2, attempt - 1) * (0.5 + Random.Shared.NextDouble());
        return TimeSpan.FromSeconds(Math.Min(s, 10));
    }
}

using Velmar.ContentHost;
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.AssetPackages.Tests;

/// <summary>
/// The wait before each retry of a file: base × 2^(attempt-1) × [0.5, 1.5) from the seeded jitter, at most 10 s,
/// waited on the package's clock, so a failing file costs no real time here.
/// </summary>
[Collection(RuntimeCollection.Name)]
public sealed class RetryBackoffTests
{
    /// <summary>The waits in whole milliseconds (the resolution a timer is set to).</summary>
    private static List<long> Expected(double baseSeconds, int retries)
    {
        var jitter = new Random(PackageWorld.RetrySeed);
        return Enumerable.Range(1, retries)
            .Select(n => (long)TimeSpan.FromSeconds(Math.Min(baseSeconds * Math.Pow(2, n - 1) * (0.5 + jitter.NextDouble()), 10)).TotalMilliseconds)
            .ToList();
    }

    private static List<long> Waits(PackageWorld w) => w.Time.Waits.Select(t => (long)t.TotalMilliseconds).ToList();

    [Theory]
    [InlineData(1.0, 3)]
    [InlineData(4.0, 4)] // the last waits reach the 10 s cap
    public void A_download_that_always_fails_waits_the_jittered_backoff_between_its_attempts(double baseSeconds, int retries)
    {
        using var w = new PackageWorld(dataFiles: 1);
        var p = w.Start();
        var d = w.Prepare(p, retries: retries);
        var target = d.FileNames.Single(n => n == w.DataFile(0).Name);
        w.Server.Faults.Add(FaultRule.Status(w.FilePath(target), 404));
        d.RetryDelay = TimeSpan.FromSeconds(baseSeconds);
        d.BeginDownload();
        w.Run(d);

        Assert.False(d.Succeeded);
        Assert.Equal(retries + 1, w.Server.RequestLog.Count(w.FilePath(target)));
        Assert.Equal(Expected(baseSeconds, retries), Waits(w));
    }

    [Fact]
    public void A_file_fetched_on_demand_retries_on_the_same_clock()
    {
        using var w = new PackageWorld();
        var p = w.Start(PackagePlayMode.Web);
        var v = w.Run(p.RequestVersionAsync(false, 5));
        Assert.True(w.Run(p.UpdateManifestAsync(v.PackageVersion, true, 5)).Succeeded);
        var file = w.DataFile(1);
        w.Server.Faults.Add(FaultRule.Status(w.FilePath(file.Name), 503));
        var load = w.Run(p.LoadAssetAsync("Assets/Game/Data/d1/blob.bytes", typeof(TextAsset)));

        Assert.False(load.Succeeded);
        Assert.Contains($"file {file.Name}: ", load.Error);
        Assert.Contains("HTTP 503", load.Error);
        Assert.Equal(Expected(0.5, 3), Waits(w));
    }
}

using Velmar.ContentHost;
using Velmar.Testing;

namespace Velmar.AssetPackages.Tests;

/// <summary>
/// Many files of one buffer through the downloader's transfers against the real host, each written in place while
/// its transfer's next request is on its way: every file is fetched once and lands whole, progress ends at the
/// totals, and a download cancelled mid-way leaves nothing half-written and no file held for the next one.
/// </summary>
[Collection(RuntimeCollection.Name)]
public sealed class SmallFileDownloadTests
{
    private static string[] Leftovers(PackageWorld w)
    {
        string files = Path.Combine(w.SandboxRoot, "files");
        var hidden = Directory.Exists(files) ? Directory.GetFiles(files, ".*", SearchOption.AllDirectories) : [];
        return [.. hidden, .. w.PartFiles()];
    }

    [Fact]
    public void Every_small_file_is_fetched_once_and_lands_whole()
    {
        using var w = new PackageWorld(dataFiles: 150, dataFileBytes: 3000);
        var p = w.Start();
        var d = w.Prepare(p);
        Assert.All(w.Manifest.Files, f => Assert.True(FileTransfer.IsSmall(f)));
        var progress = new List<(int Files, long Bytes)>();
        d.ProgressCallback = (_, files, _, bytes) => progress.Add((files, bytes));
        w.Server.RequestLog.Clear();

        d.BeginDownload();
        w.Run(d);

        Assert.True(d.Succeeded, d.Error);
        Assert.Equal((d.TotalDownloadCount, d.TotalDownloadBytes), (d.CurrentDownloadCount, d.CurrentDownloadBytes));
        Assert.Equal(d.TotalDownloadCount, d.AttemptCount);
        Assert.All(d.FileNames, name => Assert.Equal(1, w.Server.RequestLog.Count(w.FilePath(name))));
        Assert.Equal(w.Manifest.Files.Count, w.AssertCacheSound());
        Assert.Empty(Leftovers(w));
        Assert.Equal((d.TotalDownloadCount, d.TotalDownloadBytes), progress[^1]);
        Assert.Equal(progress.OrderBy(r => r.Files).ThenBy(r => r.Bytes), progress); // files done never go back
    }

    [Fact]
    public void Two_downloads_of_the_same_files_in_opposite_orders_both_complete()
    {
        using var w = new PackageWorld(dataFiles: 80, dataFileBytes: 3000);
        var p = w.Start();
        w.Prepare(p);
        var files = w.Manifest.Files;
        // one lane each: a lane holds its finished file while it starts the next, where the other lane comes from
        var forward = new PackageDownloader(p, files, 1, 3, TimeSpan.FromSeconds(2));
        var backward = new PackageDownloader(p, files.Reverse().ToList(), 1, 3, TimeSpan.FromSeconds(2));

        forward.BeginDownload();
        backward.BeginDownload();
        w.Engine.RunUntil(() => forward.IsDone && backward.IsDone, "both downloads done",
            state: () => $"forward {forward.CurrentDownloadCount}, backward {backward.CurrentDownloadCount} of {files.Count}");

        Assert.True(forward.Succeeded, forward.Error);
        Assert.True(backward.Succeeded, backward.Error);
        Assert.Equal(files.Count, w.AssertCacheSound());
        Assert.Empty(Leftovers(w));
    }

    [Fact]
    public void A_download_cancelled_while_its_transfers_are_busy_leaves_nothing_half_written_and_the_next_one_completes()
    {
        using var w = new PackageWorld(dataFiles: 60, dataFileBytes: 3000);
        var p = w.Start();
        var d = w.Prepare(p);
        // three files after the first ones (by then every transfer has started) stall after some bytes: their
        // transfers are mid-body when the download is cancelled
        var stalled = d.FileNames.Skip(20).Take(3).ToArray();
        foreach (var name in stalled) w.Server.Faults.Add(FaultRule.StallAfter(w.FilePath(name), 1000, TimeSpan.FromSeconds(30)));

        d.BeginDownload();
        w.Engine.RunUntil(() => d.CurrentDownloadCount >= d.TotalDownloadCount - stalled.Length - 3, "the unstalled files in");
        d.CancelDownload();

        Assert.False(d.Succeeded);
        Assert.Equal("cancelled", d.Error);
        Assert.All(stalled, name => Assert.DoesNotContain(name, Directory.GetFiles(w.SandboxRoot, "*", SearchOption.AllDirectories).Select(Path.GetFileName)));
        w.AssertCacheSound();

        w.Server.Faults.Clear();
        var again = p.CreateDownloader(10, 3, 2);
        Assert.Superset(stalled.ToHashSet(), again.FileNames.ToHashSet());
        again.BeginDownload();
        w.Run(again);
        Assert.True(again.Succeeded, again.Error);
        Assert.Equal(w.Manifest.Files.Count, w.AssertCacheSound());
        Assert.Empty(Leftovers(w));
    }
}

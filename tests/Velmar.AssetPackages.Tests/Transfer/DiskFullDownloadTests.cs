using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.AssetPackages.Tests;

/// <summary>
/// A download into a sandbox on a small disk of its own that fills up after the free-space check (another writer took
/// the space): the downloader fails naming the full disk, leaves nothing of its own behind in the sandbox (no .part,
/// no part-state file, no file under a private name), and the next start converges once the space is back.
/// </summary>
[Collection(RuntimeCollection.Name)]
public sealed class DiskFullDownloadTests
{
    /// <summary>Bytes left free when the download begins: none, or room for the small files and the part state of a larger one, not for its .part.</summary>
    public static TheoryData<long> FreeBytes => new(0, 48 * 1024);

    [SmallDiskTheory]
    [MemberData(nameof(FreeBytes))]
    public void A_disk_that_fills_during_a_download_leaves_no_partial_files_and_the_next_start_converges(long free)
    {
        using var disk = SmallDisk.TryCreate(4 << 20, out string whyNot) ?? throw new InvalidOperationException(whyNot);
        using var w = new PackageWorld(dataDir: Path.Combine(disk.Path, "data"));
        var p = w.Start();
        var d = w.Prepare(p, retries: 1);
        // files of one buffer and files larger than one buffer (written to a resumable .part) are both to fetch
        Assert.Contains(w.Manifest.Files, f => f.Size <= 64 * 1024 && d.FileNames.Contains(f.Name));
        Assert.Contains(w.Manifest.Files, f => f.Size > 64 * 1024 && d.FileNames.Contains(f.Name));
        AssetPackageManager.FreeSpaceProbe = _ => long.MaxValue;
        disk.Fill(leaveFreeBytes: free);

        d.BeginDownload();
        w.Run(d);
        Assert.False(d.Succeeded);
        Assert.Contains("disk full", d.Error);
        Assert.Empty(w.PartFiles());
        Assert.Empty(UnfinishedFiles(w));
        w.AssertCacheSound();

        disk.Free();
        var again = w.Start();
        var d2 = w.Prepare(again);
        d2.BeginDownload();
        w.Run(d2);
        Assert.True(d2.Succeeded, d2.Error);
        Assert.Empty(w.PartFiles());
        Assert.Equal(w.Manifest.Files.Count, w.AssertCacheSound());
        var load = w.Run(again.LoadAssetAsync(PackageWorld.HotfixLocation, typeof(TextAsset)));
        Assert.True(load.Succeeded, load.Error);
    }

    /// <summary>Files under files/ whose names no cached file has (a leading dot: written, not yet moved into place).</summary>
    private static string[] UnfinishedFiles(PackageWorld w)
    {
        string files = Path.Combine(w.SandboxRoot, "files");
        return Directory.Exists(files)
            ? Directory.GetFiles(files, "*", SearchOption.AllDirectories).Where(f => Path.GetFileName(f).StartsWith('.')).ToArray()
            : [];
    }
}

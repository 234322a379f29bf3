/*
 * Kills the app while a large package file is half fetched, then runs it again on the same data
 * folder and checks the one request it makes for that file. The stall fault holds the download at
 * a known byte count, so the length of the .part file, the Range header and the 206 status can be
 * checked exactly. Faults and request log are cleared between the runs, so what is counted belongs
 * to the second run alone.
 */
using Velmar.AssetPackages;
using Velmar.ContentHost;
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.App.Tests;

/// <summary>The app killed in the middle of a large download, then started again: only the missing bytes are fetched.</summary>
public class ResumeLaunchTests
{
    private const int BigBytes = 12 << 20;
    /// <summary>
    /// 5 &lt;&lt; 20 is 5,242,880 bytes. It must stay below BigBytes (12,582,912), or nothing would
    /// be left to resume.
    /// </summary>
    private const int StallAt = 5 << 20;

    [Fact]
    public async Task A_restart_after_a_kill_mid_download_fetches_only_the_missing_bytes()
    {
        using var w = new LaunchWorld();
        string big = Path.Combine(w.Source, "Assets", "Game", "Big", "world.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(big)!);
        File.WriteAllBytes(big, PackageWorldBytes(BigBytes));
        w.Pack("v1");
        var manifest = PackageManifest.Parse(File.ReadAllBytes(Path.Combine(w.PackageDir, PackageManifest.ManifestFileName("DefaultPackage", "v1"))));
        // Only the container with the big file can exceed BigBytes; Single fails the test if none
        // or several do.
        var file = manifest.Files.Single(f => f.Size > BigBytes);
        string path = LaunchWorld.PackagePrefix + "/" + file.Name;
        string part = Path.Combine(w.DataDir, "Packages", "DefaultPackage", "tmp", file.Name + ".part");

        // the host sends the first bytes, then nothing: the app is killed while it waits
        w.Server.Faults.Add(FaultRule.StallAfter(path, StallAt, TimeSpan.FromSeconds(60)));
        using (var first = AppProcess.Start(["--headless", "--data-dir", w.DataDir, "--content-host", w.Host, "--trust-key", w.PublicKey,
            "--seconds", "60", .. LaunchWorld.FixedStep]))
        {
            await first.Line("[StartupProcedure] ProcedureHotfixYaCreateDownloader -> ProcedureHotfixYaDownloadFile").WaitAsync(TimeSpan.FromSeconds(60));
            // The log line only shows that the download step began, so the file is polled until
            // all bytes sent before the stall are on disk.
            Assert.True(FileWait.Until(part, () => PartLength(part) >= StallAt, TimeSpan.FromSeconds(30)), $"the .part reached {PartLength(part)} bytes");
            first.KillNow();
            first.WaitForExit(TimeSpan.FromSeconds(30));
            Assert.DoesNotContain(HostSignals.EntryReturnedLine, first.Output);
        }
        long have = PartLength(part);
        Assert.Equal(StallAt, have);

        w.Server.Faults.Clear();
        w.Server.RequestLog.Clear();
        var again = w.Run();
        Assert.True(again.ExitCode == 0, again.Output + again.Errors);
        Assert.Contains(HostSignals.EntryReturnedLine, again.Output);
        var gets = w.Server.RequestLog.Items.Where(r => r.Path == path).ToList();
        var get = Assert.Single(gets);
        // An open-ended range from the kept length, here "bytes=5242880-": the server sends just
        // the rest.
        Assert.Equal($"bytes={have}-", get.Range);
        Assert.Equal(206, get.Status);
        Assert.False(File.Exists(part));
        // Cached files lie in a folder named after the first two characters of their name. The
        // hash covers the joined file, so a wrong seam between old and new bytes would show.
        string cached = Path.Combine(w.DataDir, "Packages", "DefaultPackage", "files", file.Name[..2], file.Name);
        Assert.Equal(file.Sha256, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(cached))));
    }

    private static long PartLength(string part)
    {
        // A missing file counts as 0, and so does one that disappears between the two looks, which
        // throws an IOException; the polling caller then simply looks again.
        try { return new FileInfo(part).Exists ? new FileInfo(part).Length : 0; }
        catch (IOException) { return 0; }
    }

    private static byte[] PackageWorldBytes(int n)
    {
        var b = new byte[n];
        // The fixed seed gives the same bytes in each run. Random bytes hardly compress, which
        // keeps the container above BigBytes.
        new Random(3).NextBytes(b);
        return b;
    }
}

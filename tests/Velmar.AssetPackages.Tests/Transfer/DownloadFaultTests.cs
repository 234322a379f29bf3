/*
 * Breaks a content host in named ways and checks how a package download reacts, with one table of
 * delegates for each theory. Both tests install v1 from an unbroken host, then pack v2 with one
 * changed blob, so a single file is left to fetch and the request counts speak of it alone. The
 * first theory uses a 96 KiB blob, then clears the fault and starts again on the same data folder.
 * The second uses a file of one buffer and checks what its v2 download leaves behind.
 */
using System.Text;
using Velmar.ContentHost;
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.AssetPackages.Tests;

/// <summary>
/// Each fault of the content host against a real download, and what must follow: the error text, the number of
/// requests for the faulty file, a cache with nothing corrupt in it, no .part after success, and the next start
/// converging once the fault is gone, without anyone deleting the cache.
/// </summary>
[Collection(RuntimeCollection.Name)]
public sealed class DownloadFaultTests
{
    public enum Stage { Download, Manifest }

    /// <summary>A fault case: how to break the host for the target file, and what must happen.</summary>
    public sealed record Case(Action<PackageWorld, string> Arrange, Stage Stage, bool Succeeds, string? Error, int? TargetRequests);

    /// <summary>
    /// TargetRequests follows from the three retries the test allows: a lasting fault gives 1 + 3 =
    /// 4 requests, a single one-off fault gives 2. Null means not counted, as the manifest cases
    /// stop before the file is asked for. When Succeeds is true, Error names a failed attempt on
    /// the way, not the outcome.
    /// </summary>
    private static readonly Dictionary<string, Case> s_Cases = new()
    {
        ["404 on every attempt"] = new((w, p) => w.Server.Faults.Add(FaultRule.Status(p, 404)), Stage.Download, false, "HTTP 404", 4),
        ["500 once"] = new((w, p) => w.Server.Faults.Add(FaultRule.Status(p, 500, times: 1)), Stage.Download, true, "HTTP 500", 2),
        ["connection reset mid-body once (resumed)"] = new((w, p) => w.Server.Faults.Add(FaultRule.ResetAfter(p, 40_000, times: 1)), Stage.Download, true, "broke off", 2),
        ["connection reset before any byte"] = new((w, p) => w.Server.Faults.Add(FaultRule.ResetAfter(p, 0)), Stage.Download, false, "", 4),
        ["truncated body once (resumed)"] = new((w, p) => w.Server.Faults.Add(FaultRule.TruncateAt(p, 30_000, times: 1)), Stage.Download, true, "size mismatch", 2),
        ["wrong bytes for the right name, always"] = new((w, p) => w.Server.Faults.Add(FaultRule.Corrupt(p)), Stage.Download, false, "SHA-256 mismatch", 4),
        ["wrong bytes once"] = new((w, p) => w.Server.Faults.Add(FaultRule.Corrupt(p, times: 1)), Stage.Download, true, "SHA-256 mismatch", 2),
        ["Range ignored after a truncation"] = new((w, p) =>
        {
            // Request 1 is cut at 30,000 bytes. Request 2 asks for the rest but gets the whole
            // file from byte 0, which must be taken within that same attempt, so the count stays
            // at 2.
            w.Server.Faults.Add(FaultRule.TruncateAt(p, 30_000, times: 1));
            w.Server.Faults.Add(FaultRule.NoRange(p));
        }, Stage.Download, true, "size mismatch", 2),
        ["206 at a wrong offset"] = new((w, p) =>
        {
            // Three requests: the first is cut at 30,000 bytes, the second gets a 206 whose range
            // is 1,000 bytes off and is refused, the third succeeds. The expected error is the one
            // of the second attempt.
            w.Server.Faults.Add(FaultRule.TruncateAt(p, 30_000, times: 1));
            w.Server.Faults.Add(FaultRule.RangeOffBy(p, 1000, times: 1));
        }, Stage.Download, true, "unexpected Content-Range", 3),
        ["stall (idle time-out) once"] = new((w, p) => w.Server.Faults.Add(FaultRule.StallAfter(p, 20_000, TimeSpan.FromSeconds(20), times: 1)), Stage.Download, true, "idle time-out", 2),
        // 64 bytes every 50 ms of the world's trickle clock, which the slow-transfer rule is measured on: each byte
        // re-arms the idle time-out, the rule ends the attempt
        ["trickle below the slow-transfer rule once"] = new((w, p) =>
            w.Server.Faults.Add(FaultRule.TrickleBy(p, 64, TimeSpan.FromMilliseconds(50), times: 1, clock: w.TrickleClock)), Stage.Download, true, "too slow", 2),
        ["trickle below the slow-transfer rule always"] = new((w, p) =>
            w.Server.Faults.Add(FaultRule.TrickleBy(p, 64, TimeSpan.FromMilliseconds(50), clock: w.TrickleClock)), Stage.Download, false, "too slow", 4),
        ["missing on the main host, present on the fallback"] = new((w, p) =>
        {
            // The mirror serves the file under another path, so the log holds just the one failed
            // request for the main path, although the file is fetched in the end.
            w.FallbackHost = w.Server.Url("mirror/" + PackageWorld.HostPath);
            w.Server.Faults.Add(FaultRule.Status(p, 404));
        }, Stage.Download, true, "HTTP 404", 1),
        ["a redirect, even to the mirror, is not followed"] = new((w, p) =>
            w.Server.Faults.Add(FaultRule.RedirectTo(p, w.Server.Url("mirror" + p))), Stage.Download, false, "HTTP 302", 4),
        ["disk too full to begin"] = new((w, p) => Velmar.AssetPackages.AssetPackageManager.FreeSpaceProbe = _ => 1000, Stage.Download, false, "not enough free disk space", 0),
        ["bad signature"] = new((w, p) =>
        {
            // The signature is well formed and made with the world's own key, but over other
            // bytes, so the refusal has to come from checking it against the manifest's content.
            string sig = "/" + PackageWorld.HostPath + "/" + PackageManifest.SignatureFileName(PackageWorld.Package, "v2");
            using var key = System.Security.Cryptography.ECDsa.Create();
            key.ImportFromPem(File.ReadAllText(w.PrivateKey));
            w.Server.Faults.Add(FaultRule.Serve(sig, ManifestSignature.Sign("other bytes"u8, key), "text/plain"));
        }, Stage.Manifest, false, "manifest signature check failed", null),
        ["signature missing"] = new((w, p) =>
            w.Server.Faults.Add(FaultRule.Status("/" + PackageWorld.HostPath + "/" + PackageManifest.SignatureFileName(PackageWorld.Package, "v2"), 404)),
            Stage.Manifest, false, "manifest signature missing", null),
        ["unsafe file name in a signed manifest"] = new((w, p) =>
        {
            var m = w.Manifest;
            // The entry gets a harmless placeholder name here; the path that climbs out of the
            // folder is put into the JSON text afterwards, so the manifest object is never built
            // with it.
            var bad = new PackageManifest(m.Package, m.Version, m.Created,
                m.Files.Select(f => f.Name == m.Files[0].Name ? f with { Name = "PLACEHOLDER.vpk" } : f), []);
            // Signing must come after this replacement. The signature then matches the altered
            // bytes, and the name check is the step left to refuse the manifest.
            byte[] bytes = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bad.ToJson()).Replace("PLACEHOLDER.vpk", "../../evil.vpk"));
            using var key = System.Security.Cryptography.ECDsa.Create();
            key.ImportFromPem(File.ReadAllText(w.PrivateKey));
            string dir = "/" + PackageWorld.HostPath + "/";
            w.Server.Faults.Add(FaultRule.Serve(dir + PackageManifest.ManifestFileName(PackageWorld.Package, "v2"), Encoding.UTF8.GetString(bytes)));
            w.Server.Faults.Add(FaultRule.Serve(dir + PackageManifest.SignatureFileName(PackageWorld.Package, "v2"), ManifestSignature.Sign(bytes, key), "text/plain"));
        }, Stage.Manifest, false, "unsafe file name '../../evil.vpk'", null),
    };

    public static TheoryData<string> Cases => new(s_Cases.Keys);

    /// <summary>
    /// The order matters: arranging the fault before v2 is packed would aim at a file name v2 does
    /// not have, and arranging it after the manifest update would be too late for the Manifest
    /// cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Fault_is_contained_and_the_next_start_converges(string name)
    {
        var c = s_Cases[name];
        using var w = new PackageWorld();
        // v1 is installed; v2 changes one data file, which becomes the target
        var p = w.Start();
        var first = w.Prepare(p);
        w.Run(Begin(first));
        Assert.True(first.Succeeded, first.Error);
        // The fixed seed gives the same bytes on each run. 96 KiB is above the 64 KiB of one
        // buffer, so the file goes through a resumable .part, and above the offsets at which the
        // faults cut in.
        w.Write("Game/Data/d0/blob.bytes", PackageWorld.RandomBytes(new Random(99), 96 * 1024));
        w.PackV("v2");
        var target = w.DataFile(0);
        string path = w.FilePath(target.Name);
        c.Arrange(w, path);
        w.Server.RequestLog.Clear();

        var errors = new List<(string File, string Error)>();
        var progress = new List<(int, int, long, long)>();
        var v = w.Run(p.RequestVersionAsync(false, 5));
        Assert.True(v.Succeeded, v.Error);
        Assert.Equal("v2", v.PackageVersion);
        var m = w.Run(p.UpdateManifestAsync("v2", true, 5));
        if (c.Stage == Stage.Manifest)
        {
            Assert.False(m.Succeeded);
            Assert.Contains(c.Error!, m.Error);
            Assert.Equal("v1", p.GetPackageVersion()); // the refused manifest never became active
            Assert.Equal("v1", File.ReadAllText(Path.Combine(w.SandboxRoot, "version.txt")));
        }
        else
        {
            Assert.True(m.Succeeded, m.Error);
            var d = p.CreateDownloader(10, 3, 1);
            // A small base keeps the backoff short: the three waits stay below 30, 60 and 120 ms,
            // since each is 20 ms, doubled per retry, times a jitter below 1.5.
            d.RetryDelay = TimeSpan.FromMilliseconds(20);
            Assert.Equal(1, d.TotalDownloadCount);
            d.ErrorCallback = (f, e) => errors.Add((f, e));
            d.ProgressCallback = (tc, dc, tb, db) => progress.Add((tc, dc, tb, db));
            w.Run(Begin(d));
            Assert.Equal(c.Succeeds, d.Succeeded);
            // An empty Error, as for the reset before any byte, means the wording is not checked.
            if (c.Error is { Length: > 0 } err)
            {
                if (c.Succeeds) Assert.Contains(errors, e => e.File == target.Name && e.Error.Contains(err, StringComparison.Ordinal));
                else Assert.Contains(err, d.Error);
            }
            // Zero requests is the full-disk case, refused before the file is asked for, so its
            // error is not expected to start with a file name.
            if (!c.Succeeds && c.TargetRequests > 0) Assert.StartsWith($"file {target.Name}: ", d.Error);
            if (c.TargetRequests is { } n) Assert.Equal(n, w.Server.RequestLog.Count(path));
            // progress never exceeds the total, and a success ends at the total
            Assert.All(progress, r => Assert.InRange(r.Item4, 0, r.Item3));
            if (c.Succeeds)
            {
                // Bytes of a cut attempt must not be counted twice: whether the file was resumed
                // or fetched again, the last report is exactly its size.
                Assert.Equal((1, 1, target.Size, target.Size), progress[^1]);
                Assert.Empty(w.PartFiles());
            }
        }
        w.AssertCacheSound();

        // the fault is gone; a new start converges on the same data folder
        w.Server.Faults.Clear();
        w.FallbackHost = null;
        // The probe is static and would outlive this test's world, so the value set by the disk
        // case is replaced here.
        AssetPackageManager.FreeSpaceProbe = new Func<string, long>(_ => long.MaxValue);
        var again = w.Start();
        var d2 = w.Prepare(again);
        w.Run(Begin(d2));
        Assert.True(d2.Succeeded, d2.Error);
        Assert.Equal("v2", again.GetPackageVersion());
        Assert.Empty(w.PartFiles());
        Assert.Equal(w.Manifest.Files.Count, w.AssertCacheSound());
        var load = w.Run(again.LoadAssetAsync("Assets/Game/Data/d0/blob.bytes", typeof(TextAsset)));
        Assert.True(load.Succeeded, load.Error);
        Assert.Equal(w.SourceBytes("Game/Data/d0/blob.bytes"), ((TextAsset)load.AssetObject!).Bytes);
    }

    /// <summary>A fault for a file of one buffer (received in memory, no .part): the error, whether the download ends well, requests for it.</summary>
    public sealed record WholeCase(Func<PackageWorld, string, FaultRule> Fault, string Error, bool Succeeds, int TargetRequests);

    /// <summary>
    /// No partial bytes are kept for these files, so each retry asks for the whole file again. The
    /// cuts at 2,000 and 3,000 bytes fall inside the 8 KiB blob. The 9,000 byte body has to stay
    /// longer than the packed file, or that case would end in another error.
    /// </summary>
    private static readonly Dictionary<string, WholeCase> s_WholeCases = new()
    {
        ["wrong bytes once"] = new((w, p) => FaultRule.Corrupt(p, times: 1), "SHA-256 mismatch", true, 2),
        ["wrong bytes always"] = new((w, p) => FaultRule.Corrupt(p), "SHA-256 mismatch", false, 4),
        ["truncated body once"] = new((w, p) => FaultRule.TruncateAt(p, 3000, times: 1), "size mismatch", true, 2),
        ["connection reset mid-body once"] = new((w, p) => FaultRule.ResetAfter(p, 3000, times: 1), "broke off", true, 2),
        ["stall (idle time-out) once"] = new((w, p) => FaultRule.StallAfter(p, 2000, TimeSpan.FromSeconds(20), times: 1), "idle time-out", true, 2),
        ["a body longer than the manifest's size"] = new((w, p) => FaultRule.Serve(p, new string('x', 9000), "application/octet-stream"),
            "more bytes than the manifest's size", false, 4),
        ["404 on every attempt"] = new((w, p) => FaultRule.Status(p, 404), "HTTP 404", false, 4),
    };

    public static TheoryData<string> WholeCases => new(s_WholeCases.Keys);

    [Theory]
    [MemberData(nameof(WholeCases))]
    public void Fault_of_a_file_of_one_buffer_is_contained_and_leaves_nothing_half_written(string name)
    {
        var c = s_WholeCases[name];
        using var w = new PackageWorld(dataFileBytes: 8 * 1024);
        var p = w.Start();
        w.Run(Begin(w.Prepare(p)));
        w.Write("Game/Data/d0/blob.bytes", PackageWorld.RandomBytes(new Random(99), 8 * 1024));
        w.PackV("v2");
        var target = w.DataFile(0);
        // Guards the premise: above 64 KiB the file would be received through a .part and the
        // table would test the other path.
        Assert.True(target.Size <= 64 * 1024);
        string path = w.FilePath(target.Name);
        w.Server.Faults.Add(c.Fault(w, path));
        w.Server.RequestLog.Clear();

        var errors = new List<string>();
        var d = w.Prepare(p, retries: 3, idleSeconds: 1);
        Assert.Equal([target.Name], d.FileNames);
        d.ErrorCallback = (f, e) => errors.Add(e);
        w.Run(Begin(d));
        Assert.Equal(c.Succeeds, d.Succeeded);
        Assert.Contains(errors, e => e.Contains(c.Error, StringComparison.Ordinal));
        if (!c.Succeeds) Assert.StartsWith($"file {target.Name}: ", d.Error);
        Assert.Equal(c.TargetRequests, w.Server.RequestLog.Count(path));
        // Bytes received by failed attempts are taken back: a download that gives up ends at 0,
        // even where a full body came in with wrong bytes.
        Assert.Equal(c.Succeeds ? target.Size : 0, d.CurrentDownloadBytes);
        Assert.Empty(w.PartFiles());
        Assert.Empty(Directory.GetFiles(Path.Combine(w.SandboxRoot, "files"), ".*", SearchOption.AllDirectories));
        // A failed target is the one file absent; the unchanged files of v1 still count for v2.
        Assert.Equal(w.Manifest.Files.Count - (c.Succeeds ? 0 : 1), w.AssertCacheSound());
        if (c.Succeeds)
        {
            var load = w.Run(p.LoadAssetAsync("Assets/Game/Data/d0/blob.bytes", typeof(TextAsset)));
            Assert.True(load.Succeeded, load.Error);
            Assert.Equal(w.SourceBytes("Game/Data/d0/blob.bytes"), ((TextAsset)load.AssetObject!).Bytes);
        }
    }

    private static PackageDownloader Begin(PackageDownloader d)
    {
        d.BeginDownload();
        return d;
    }
}

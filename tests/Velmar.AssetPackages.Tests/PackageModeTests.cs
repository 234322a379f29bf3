/*
 * Drives asset packages end to end through PackageWorld, which packs a small source tree as v1,
 * serves it from a local content server and steps an engine until an operation is done. A typical
 * test calls Start, requests the version, updates the manifest, then downloads or loads; Prepare
 * bundles the steps up to a downloader that has not begun. Start recreates the package over the
 * same data folder, so a second call acts as an app restart and sees what the sandbox kept. Server
 * faults and edits to cached files go in between those steps.
 */
using Velmar.ContentHost;
using Velmar.Engine;
using Velmar.Engine.Scenes;
using Velmar.Testing;

namespace Velmar.AssetPackages.Tests;

/// <summary>
/// The package manager is static, and both Start and the world's Dispose shut it down. Tests of one
/// xUnit collection do not run in parallel with each other, so one test cannot pull the manager
/// from under another.
/// </summary>
[Collection(RuntimeCollection.Name)]
public sealed class PackageModeTests
{
    [Fact]
    public void Offline_mode_loads_assets_from_the_builtin_copy()
    {
        using var w = new PackageWorld(builtin: true);
        w.Server.Stop(); // nothing may be fetched
        var p = w.Start(PackagePlayMode.Offline);
        // The version is known straight after Start, with no version request or manifest update,
        // because the manifest comes with the builtin copy in the streaming folder.
        Assert.Equal("v1", p.GetPackageVersion());
        var mat = w.Run(p.LoadAssetAsync(PackageWorld.MaterialLocation, typeof(Material)));
        Assert.True(mat.Succeeded, mat.Error);
        var m = Assert.IsType<Material>(mat.AssetObject);
        Assert.Equal("UI/Gray", m.Shader.Name);
        Assert.Equal(0.75f, m.GetFloat("_Amount"));
        var tpl = w.Run(p.LoadAssetAsync(PackageWorld.TemplateLocation, typeof(SceneTemplate)));
        Assert.True(tpl.Succeeded, tpl.Error);
        Assert.Equal("Panel", Assert.IsType<SceneTemplate>(tpl.AssetObject).Root.Name);
        var dll = w.Run(p.LoadAssetAsync(PackageWorld.HotfixLocation, typeof(TextAsset)));
        Assert.Equal(w.SourceBytes("Game/YooResources/HotfixDll/Game.Hotfix.dll.bytes"), ((TextAsset)dll.AssetObject!).Bytes);
        Assert.False(Directory.Exists(w.SandboxRoot));
    }

    [Fact]
    public void Without_a_trusted_key_a_manifest_from_the_host_is_refused()
    {
        using var w = new PackageWorld();
        var p = w.Start(PackagePlayMode.Host, trust: false);
        var v = w.Run(p.RequestVersionAsync(false, 5));
        // The version request succeeds without a key; the refusal comes only with the manifest,
        // and the package is then left with no active version.
        Assert.True(v.Succeeded, v.Error);
        var m = w.Run(p.UpdateManifestAsync(v.PackageVersion, true, 5));
        Assert.False(m.Succeeded);
        Assert.Contains("no trusted package key", m.Error);
        Assert.Equal("", p.GetPackageVersion());
    }

    [Fact]
    public void Web_mode_fetches_on_demand_and_writes_nothing()
    {
        using var w = new PackageWorld();
        var p = w.Start(PackagePlayMode.Web);
        Assert.Equal("", p.GetPackageVersion());
        var v = w.Run(p.RequestVersionAsync(false, 5));
        var m = w.Run(p.UpdateManifestAsync(v.PackageVersion, true, 5));
        Assert.True(m.Succeeded, m.Error);
        var a = w.Run(p.LoadAssetAsync(PackageWorld.HotfixLocation, typeof(TextAsset)));
        Assert.True(a.Succeeded, a.Error);
        Assert.Equal(w.SourceBytes("Game/YooResources/HotfixDll/Game.Hotfix.dll.bytes"), ((TextAsset)a.AssetObject!).Bytes);
        Assert.False(Directory.Exists(w.SandboxRoot));
        // Nothing is on disk, yet the downloader has nothing to do: in this mode files are fetched
        // when an asset is loaded, not ahead of time.
        Assert.Equal(0, p.CreateDownloader().TotalDownloadCount);
        // a wrong body is never served
        var dataFile = w.DataFile(1);
        // The fault targets the file of d1, which has not been loaded yet, so the next load has to
        // ask the server for it.
        w.Server.Faults.Add(FaultRule.Corrupt(w.FilePath(dataFile.Name)));
        var bad = w.Run(p.LoadAssetAsync("Assets/Game/Data/d1/blob.bytes", typeof(TextAsset)));
        Assert.False(bad.Succeeded);
        Assert.Contains("SHA-256 mismatch", bad.Error);
        Assert.Null(bad.AssetObject);
    }

    [Fact]
    public void A_killed_download_leaves_a_cache_the_next_start_repairs()
    {
        using var w = new PackageWorld();
        var p = w.Start();
        var d = w.Prepare(p);
        d.BeginDownload();
        w.Run(d);
        Assert.True(d.Succeeded, d.Error);
        // as if the process died: half-written .parts, a truncated file and a same-size file with wrong bytes
        var truncated = w.DataFile(0);
        // Assets are found by location and files by name, so the lookup goes from the hotfix
        // location to its asset entry and from there to the file that holds it.
        var flipped = w.Manifest.FindFile(w.Manifest.FindAsset(PackageWorld.HotfixLocation)!.FileName)!;
        // Cached files lie in folders named after the first two characters of the file name.
        string cache(PackageFile f) => Path.Combine(w.SandboxRoot, "files", f.Name[..2], f.Name);
        // dropped at start: the .part of a file in place, and one that does not say which entry it was started for
        File.WriteAllBytes(Path.Combine(w.SandboxRoot, "tmp", w.DataFile(1).Name + ".part"), new byte[1234]);
        File.WriteAllBytes(Path.Combine(w.SandboxRoot, "tmp", truncated.Name + ".part"), new byte[1234]);
        using (var fs = new FileStream(cache(truncated), FileMode.Open)) fs.SetLength(100);
        byte[] bytes = File.ReadAllBytes(cache(flipped));
        // Inverting the last byte changes the hash but keeps the length, so a check of sizes
        // cannot notice it.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(cache(flipped), bytes);

        // Clearing the log here makes the request count at the end cover the second start only.
        w.Server.RequestLog.Clear();
        var again = w.Start(); // verify level middle: the truncated file goes at start
        Assert.Empty(w.PartFiles());
        Assert.False(File.Exists(cache(truncated)));
        var d2 = w.Prepare(again);
        // Only the truncated file is listed. The flipped one still has its expected size and
        // counts as cached.
        Assert.Equal([truncated.Name], d2.FileNames);
        d2.BeginDownload();
        w.Run(d2);
        Assert.True(d2.Succeeded, d2.Error);
        // the same-size corrupt file passed the size check but is never served: its hash fails at load, it is fetched again
        var load = w.Run(again.LoadAssetAsync(PackageWorld.HotfixLocation, typeof(TextAsset)));
        Assert.True(load.Succeeded, load.Error);
        Assert.Equal(w.SourceBytes("Game/YooResources/HotfixDll/Game.Hotfix.dll.bytes"), ((TextAsset)load.AssetObject!).Bytes);
        // The single request is the one made by the load, since the downloader did not list this
        // file.
        Assert.Equal(1, w.Server.RequestLog.Count(w.FilePath(flipped.Name)));
        // AssertCacheSound hashes each cached file and counts those in the manifest, so equality
        // means that the cache is complete as well as intact.
        Assert.Equal(w.Manifest.Files.Count, w.AssertCacheSound());
    }

    [Fact]
    public void High_verify_level_deletes_same_size_corruption_at_start()
    {
        using var w = new PackageWorld();
        var p = w.Start();
        var d = w.Prepare(p);
        d.BeginDownload();
        w.Run(d);
        var f = w.DataFile(2);
        string path = Path.Combine(w.SandboxRoot, "files", f.Name[..2], f.Name);
        byte[] b = File.ReadAllBytes(path);
        // One flipped bit leaves the size as it was, which the middle level would let through at
        // start.
        b[10] ^= 1;
        File.WriteAllBytes(path, b);
        var init = AssetPackageManager.CreatePackage("Other"); // an unrelated package does not disturb this one
        Assert.NotNull(init);
        var again = w.Start(PackagePlayMode.Host, CacheVerifyLevel.High);
        Assert.False(File.Exists(path));
        // No version request or manifest update follows the restart, so this list is worked out
        // from the manifest that Prepare saved.
        Assert.Equal([f.Name], again.CreateDownloader().FileNames);
    }

    [Fact]
    public void The_main_address_follows_the_current_host_not_the_one_at_initialisation()
    {
        using var w = new PackageWorld();
        // The server is running but has no such folder, so the request ends in a 404 and not in a
        // connection error.
        w.MainHost = w.Server.Url("nowhere");
        var p = w.Start();
        var failed = w.Run(p.RequestVersionAsync(false, 5));
        Assert.False(failed.Succeeded);
        Assert.Contains("HTTP 404", failed.Error);
        // The address provider holds a delegate that reads MainHost, so the new value reaches the
        // same package without another Start.
        w.MainHost = w.Server.Url(PackageWorld.HostPath);
        var ok = w.Run(p.RequestVersionAsync(false, 5));
        Assert.True(ok.Succeeded, ok.Error);
        Assert.Equal("v1", ok.PackageVersion);
    }

    /// <summary>
    /// Each row holds a label for the test name, the served body, whether it is accepted, and a
    /// part of the expected error.
    /// </summary>
    public static TheoryData<string, string, bool, string> VersionAnswers => new()
    {
        { "a valid version", "v7.01\n", true, "" },
        { "empty text", "  \n", false, "empty version text" },
        { "invalid text", "<html>oops</html>", false, "invalid version text" },
        { "a path in the version", "../v1", false, "invalid version text" },
    };

    [Theory]
    [MemberData(nameof(VersionAnswers))]
    public void Version_request_accepts_only_a_version_text(string _, string body, bool ok, string error)
    {
        using var w = new PackageWorld();
        var p = w.Start();
        w.Server.Faults.Add(FaultRule.Serve("/" + PackageWorld.HostPath + "/DefaultPackage.version", body, "text/plain"));
        var v = w.Run(p.RequestVersionAsync(false, 5));
        Assert.Equal(ok, v.Succeeded);
        // The body is trimmed before use: "v7.01\n" yields "v7.01". No such version was ever
        // packed, so the request judges the text alone.
        if (ok) Assert.Equal(body.Trim(), v.PackageVersion);
        else Assert.Contains(error, v.Error);
    }

    [Fact]
    public void Version_request_falls_back_on_failure_and_times_out()
    {
        using var w = new PackageWorld();
        // The mirror path maps to the same host folder, so it serves the same files while a fault
        // set on the main path does not touch it.
        w.FallbackHost = w.Server.Url("mirror/" + PackageWorld.HostPath);
        var p = w.Start();
        w.Server.Faults.Add(FaultRule.Status("/" + PackageWorld.HostPath + "/DefaultPackage.version", 500));
        var v = w.Run(p.RequestVersionAsync(true, 5));
        Assert.True(v.Succeeded, v.Error);
        var log = w.Server.RequestLog.Items.Where(r => r.Path.EndsWith(".version", StringComparison.Ordinal)).ToList();
        // One request got the 500 from the main address and the second went to the mirror.
        Assert.Equal(2, log.Count);
        Assert.StartsWith("?t=", log[0].Query);
        w.Server.Faults.Add(FaultRule.Slow("/mirror/" + PackageWorld.HostPath + "/DefaultPackage.version", TimeSpan.FromSeconds(10)));
        var slow = w.Run(p.RequestVersionAsync(false, 1));
        Assert.False(slow.Succeeded);
        Assert.Contains("timed out", slow.Error);
    }

    [Fact]
    public void Plain_http_is_refused_for_hosts_that_are_not_loopback()
    {
        Assert.Null(Addresses.Check("http://example.com/x", out var e));
        Assert.Contains("plain http is only allowed for loopback hosts", e);
        Assert.NotNull(Addresses.Check("https://example.com/x", out _));
        Assert.NotNull(Addresses.Check("http://127.0.0.5:80/x", out _));
        Assert.NotNull(Addresses.Check("http://[::1]:80/x", out _));
        Assert.NotNull(Addresses.Check("http://localhost/x", out _));
        Assert.Null(Addresses.Check("ftp://127.0.0.1/x", out _));
    }

    [Fact]
    public void Saved_version_survives_a_restart_and_unused_cache_is_cleared()
    {
        using var w = new PackageWorld();
        var p = w.Start();
        var d = w.Prepare(p);
        d.BeginDownload();
        w.Run(d);
        w.Write("Game/Data/d3/blob.bytes", PackageWorld.RandomBytes(new Random(5), 1000));
        // Must be read before PackV, which replaces the manifest that DataFile looks in. File
        // names derive from content, so the rewritten d3 gets a new name in v2.
        var old = w.DataFile(3);
        w.PackV("v2");
        var again = w.Start();
        // The host already offers v2, but the restarted package stays on the saved v1 until a
        // manifest update.
        Assert.Equal("v1", again.GetPackageVersion());
        var d2 = w.Prepare(again);
        d2.BeginDownload();
        w.Run(d2);
        Assert.True(d2.Succeeded, d2.Error);
        var third = w.Start();
        Assert.Equal("v2", third.GetPackageVersion());
        Assert.True(third.IsLocationValid(PackageWorld.HotfixLocation));
        Assert.False(third.IsLocationValid("Assets/None"));
        var clear = w.Run(third.ClearUnusedCacheAsync());
        Assert.True(clear.Succeeded, clear.Error);
        // Only d3 changed between the versions; the other files keep their names, are listed in v2
        // as well and stay cached.
        Assert.Equal(1, clear.DeletedFiles);
        Assert.False(File.Exists(Path.Combine(w.SandboxRoot, "files", old.Name[..2], old.Name)));
        third.ClearSandbox();
        Assert.False(Directory.Exists(w.SandboxRoot));
    }

    [Fact]
    public void Operations_complete_on_the_main_thread_and_are_awaitable()
    {
        using var w = new PackageWorld();
        var p = w.Start();
        int? thread = null;
        PackageOperationStatus? status = null;
        async Task Flow()
        {
            var op = p.RequestVersionAsync(false, 5);
            await op;
            thread = Environment.CurrentManagedThreadId;
            status = op.Status;
        }
        // Flow runs on this thread up to its await. The engine must then be stepped for the
        // operation to finish and the rest to resume, so blocking on the task here would hang.
        var t = Flow();
        w.Engine.RunUntil(() => t.IsCompleted, "the await resumed");
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(PackageOperationStatus.Succeeded, status);
    }
}

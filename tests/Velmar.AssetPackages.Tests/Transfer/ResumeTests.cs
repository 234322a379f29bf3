/*
 * Cuts a download short on purpose, changes what it left on disk or how the host answers, starts
 * the package again on the same data folder and reads the host's log to see what was asked for.
 * CutShort does the first run and returns the .part path; the table's cases differ in what happens
 * around the restart and in the Range headers expected after it. The other tests check the saved
 * validator, the clearing of outdated leftovers, and a .part changed between its check and its
 * move.
 */
using Velmar.ContentHost;
using Velmar.Testing;

namespace Velmar.AssetPackages.Tests;

/// <summary>
/// A download cut short in one run and the next start on the same data folder against the real host: which partial
/// files are kept, how they are resumed (a Range guarded by If-Range), when they start again from byte 0, and that the
/// final SHA-256 check decides.
/// </summary>
[Collection(RuntimeCollection.Name)]
public sealed class ResumeTests
{
    private const int CutAt = 40_000;

    /// <summary>
    /// What happens between the runs (the world, the target file, its .part path) and the Range headers of the
    /// restart's GETs of the target ("{have}" = the length of the .part the restart found; null = no Range).
    /// </summary>
    public sealed record Case(bool HostGivesValidators, Action<PackageWorld, PackageFile, string>? BetweenRuns, Action<PackageWorld, string>? OnRestart,
        bool PartKeptAtStart, string?[] RestartRanges);

    /// <summary>
    /// RestartRanges has one entry for each GET of the target, in order, so an empty array means no
    /// request. With 40,000 bytes kept, "bytes={have}-" becomes "bytes=40000-".
    /// </summary>
    private static readonly Dictionary<string, Case> s_Cases = new()
    {
        ["resumed under the host's validator"] = new(true, null, null, true, ["bytes={have}-"]),
        ["no validator from the host: dropped at start, fetched whole"] = new(false, null, null, false, [null]),
        ["the host answers the whole file: started again from byte 0"] = new(true, null,
            (w, path) => w.Server.Faults.Add(FaultRule.NoRange(path, times: 1)), true, ["bytes={have}-"]),
        ["the kept bytes were damaged: the final check drops them, the retry fetches the whole file"] = new(true, (w, f, part) =>
        {
            // Inverting one byte leaves the length at 40,000, so the restart does not notice it
            // and resumes. The SHA-256 of the joined file then fails, the .part is dropped and the
            // retry sends no Range.
            using var fs = new FileStream(part, FileMode.Open);
            fs.Position = 100;
            int b = fs.ReadByte();
            // ReadByte moved the position to 101.
            fs.Position = 100;
            fs.WriteByte((byte)~b);
        }, null, true, ["bytes={have}-", null]),
        ["the file is in place already: its .part is dropped, nothing fetched"] = new(true, (w, f, part) =>
        {
            string cache = Path.Combine(w.SandboxRoot, "files", f.Name[..2], f.Name);
            Directory.CreateDirectory(Path.GetDirectoryName(cache)!);
            File.Copy(Path.Combine(w.HostDir, f.Name), cache, overwrite: true);
        }, null, false, []),
        ["the .part is whole already: moved into place after its check, nothing fetched"] = new(true, (w, f, part) =>
            File.Copy(Path.Combine(w.HostDir, f.Name), part, overwrite: true), null, true, []),
    };

    public static TheoryData<string> Cases => new(s_Cases.Keys);

    /// <summary>v1 installed; v2 changes one data file, whose download ends after <see cref="CutAt"/> bytes.</summary>
    private static (AssetPackage Package, PackageFile Target, string Part) CutShort(PackageWorld w, bool validators)
    {
        var p = w.Start();
        var first = w.Prepare(p);
        first.BeginDownload();
        w.Run(first);
        Assert.True(first.Succeeded, first.Error);
        w.Write("Game/Data/d0/blob.bytes", PackageWorld.RandomBytes(new Random(99), 96 * 1024));
        w.PackV("v2");
        var target = w.DataFile(0);
        // The validator is taken from this cut answer, so stripping it here is what leaves the
        // .part without one at the restart.
        w.Server.Faults.Add(FaultRule.TruncateAt(w.FilePath(target.Name), CutAt, times: 1) with { StripValidators = !validators });
        // With a retry the same run could resume the file itself and leave no .part for the next
        // start.
        var d = w.Prepare(p, retries: 0);
        Assert.Equal([target.Name], d.FileNames);
        d.BeginDownload();
        w.Run(d);
        Assert.False(d.Succeeded);
        Assert.Contains("size mismatch", d.Error);
        string part = Path.Combine(w.SandboxRoot, "tmp", target.Name + ".part");
        Assert.Equal(CutAt, new FileInfo(part).Length);
        return (p, target, part);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_download_cut_short_is_taken_up_by_the_next_start(string name)
    {
        var c = s_Cases[name];
        using var w = new PackageWorld();
        var (_, target, part) = CutShort(w, c.HostGivesValidators);
        // Has to run before the length is read: one case replaces the .part by the whole file, and
        // "{have}" means the length the restart finds.
        c.BetweenRuns?.Invoke(w, target, part);
        long have = File.Exists(part) ? new FileInfo(part).Length : 0;
        w.Server.Faults.Clear();
        w.Server.RequestLog.Clear();

        var again = w.Start();
        // Checked before Prepare, as keeping or dropping a .part is decided by the start itself.
        Assert.Equal(c.PartKeptAtStart, File.Exists(part));
        c.OnRestart?.Invoke(w, w.FilePath(target.Name));
        // One retry is needed by the damaged case, whose first attempt ends in the failed hash
        // check.
        var d = w.Prepare(again, retries: 1);
        d.BeginDownload();
        w.Run(d);
        Assert.True(d.Succeeded, d.Error);

        var gets = w.Server.RequestLog.Items.Where(r => r.Path == w.FilePath(target.Name)).Select(r => r.Range).ToArray();
        Assert.Equal(c.RestartRanges.Select(r => r?.Replace("{have}", have.ToString())).ToArray(), gets);
        Assert.Empty(w.PartFiles());
        Assert.Equal(w.Manifest.Files.Count, w.AssertCacheSound());
        var load = w.Run(again.LoadAssetAsync("Assets/Game/Data/d0/blob.bytes", typeof(Velmar.Engine.TextAsset)));
        Assert.True(load.Succeeded, load.Error);
        Assert.Equal(w.SourceBytes("Game/Data/d0/blob.bytes"), ((Velmar.Engine.TextAsset)load.AssetObject!).Bytes);
    }

    [Fact]
    public void A_resumed_request_names_the_validator_the_first_answer_gave()
    {
        using var w = new PackageWorld();
        var (_, target, part) = CutShort(w, validators: true);
        using var state = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(part + ".json"));
        Assert.Equal(target.Sha256, state.RootElement.GetProperty("sha256").GetString());
        Assert.Equal(target.Size, state.RootElement.GetProperty("size").GetInt64());
        using var http = new HttpClient();
        using var head = http.Send(new HttpRequestMessage(HttpMethod.Head, w.Server.Url(w.FilePath(target.Name))));
        // If-Range takes a strong validator only, so a weak ETag could not guard the resume.
        Assert.False(head.Headers.ETag!.IsWeak);
        Assert.Equal(head.Headers.ETag.ToString(), state.RootElement.GetProperty("validator").GetString());
    }

    [Fact]
    public void Partial_files_of_entries_that_no_longer_stand_are_dropped_at_start()
    {
        using var w = new PackageWorld();
        var (p, target, part) = CutShort(w, validators: true);
        // v3 changes the file again before the next start: the cut-short entry of v2 no longer stands
        w.Write("Game/Data/d0/blob.bytes", PackageWorld.RandomBytes(new Random(100), 96 * 1024));
        // v3 becomes the active manifest but is not downloaded, so the .part and its state from v2
        // are still on disk at the next start.
        w.PackV("v3");
        var v = w.Run(p.RequestVersionAsync(false, 5));
        Assert.True(w.Run(p.UpdateManifestAsync(v.PackageVersion, true, 5)).Succeeded);
        // leftovers of other kinds go too
        File.WriteAllText(Path.Combine(w.SandboxRoot, "tmp", "0123456789abcdef.vpk.part"), "no state");
        File.WriteAllText(Path.Combine(w.SandboxRoot, "tmp", target.Name + ".0a0b.checking"), "interrupted check");

        // No downloader is made: the start alone has to clear the leftovers.
        w.Start();
        Assert.Empty(w.PartFiles());
        Assert.NotEqual(target.Name, w.DataFile(0).Name);
    }

    [Fact]
    public void A_file_is_marked_checked_only_when_the_bytes_moved_into_place_are_the_bytes_hashed()
    {
        using var w = new PackageWorld();
        var p = w.Start();
        var target = w.DataFile(0);
        var errors = new List<string>();
        int swapped = 0;
        // another writer changes the .part after it was written and hashed, before it is moved into place
        AssetPackageManager.BeforeCommitForTests = part =>
        {
            // Exchange returns the old value, so the first commit of the target finds 0 and goes
            // on, and the retry finds 1 and leaves its file alone. Other files return before they
            // touch the flag.
            if (Path.GetFileName(part) != target.Name + ".part" || Interlocked.Exchange(ref swapped, 1) == 1) return;
            byte[] other = File.ReadAllBytes(part);
            // Only the last byte changes and the length stays, so a size check would not notice.
            other[^1] ^= 0xFF;
            File.WriteAllBytes(part, other);
        };
        // The hook is static, so it is cleared even when an assertion throws; otherwise it would
        // run in later tests.
        try
        {
            var d = w.Prepare(p, retries: 1);
            d.ErrorCallback = (f, e) => { if (f == target.Name) errors.Add(e); };
            d.BeginDownload();
            w.Run(d);
            Assert.True(d.Succeeded, d.Error);
        }
        finally { AssetPackageManager.BeforeCommitForTests = null; }
        Assert.Equal(1, swapped);
        // Exactly one error: the swapped bytes are refused once, then the second request brings
        // the whole file.
        Assert.Equal(["SHA-256 mismatch"], errors);
        Assert.Equal(2, w.Server.RequestLog.Count(w.FilePath(target.Name)));
        Assert.Equal(w.Manifest.Files.Count, w.AssertCacheSound());
        Assert.Empty(w.PartFiles());
    }
}

/*
 * Publishes packs of one package on a test host and checks which of their manifests a client
 * accepts. PackageWorld holds the source content, the host's folder and the client's sandbox;
 * calling Start again plays a restart and returns a new AssetPackage, so p is reassigned each
 * time. Update runs the two client steps, and AssertRefused checks what a refusal must leave
 * untouched. The accepted sequence is kept in the preference store, which SequenceOf reads, and
 * the signed manifests saved in the sandbox stand in for it when the store is emptied.
 */
using System.Text;
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.AssetPackages.Tests;

/// <summary>
/// Rollback and freeze protection against the real host: a manifest below the sequence accepted before, or past its
/// expiry, fails the manifest update whatever its source (host, sandbox, active), the refused one never becomes active
/// or saved, and an intended downgrade, published as a new pack of the old content, is accepted.
/// </summary>
[Collection(RuntimeCollection.Name)]
public sealed class ReleaseOrderTests
{
    /// <summary>
    /// Gives the stored number as text, or an empty string when nothing was accepted yet, so
    /// callers compare it with a sequence's ToString.
    /// </summary>
    private static string SequenceOf(string package) =>
        EngineRuntime.Require().Preferences.GetString(AcceptedRelease.SequenceKey(package), "");

    /// <summary>Version request and manifest update; the update operation.</summary>
    private static ManifestUpdateOperation Update(PackageWorld w, AssetPackage p, string expectVersion)
    {
        // The version request must succeed and name the expected version, so a failure in the
        // returned operation belongs to the manifest step. That operation is not checked here,
        // since some callers expect it to fail.
        var v = w.Run(p.RequestVersionAsync(false, 5));
        Assert.True(v.Succeeded, v.Error);
        Assert.Equal(expectVersion, v.PackageVersion);
        return w.Run(p.UpdateManifestAsync(v.PackageVersion, true, 5));
    }

    /// <summary>
    /// Every fragment in texts must occur in the error. The active version is checked twice, in the
    /// running package and in the sandbox's version.txt, because the next start takes the active
    /// version from that file.
    /// </summary>
    private static void AssertRefused(PackageWorld w, AssetPackage p, ManifestUpdateOperation m, string activeVersion, params string[] texts)
    {
        Assert.False(m.Succeeded);
        foreach (var t in texts) Assert.Contains(t, m.Error);
        Assert.Equal(activeVersion, p.GetPackageVersion());
        Assert.Equal(activeVersion, File.ReadAllText(Path.Combine(w.SandboxRoot, "version.txt")));
    }

    [Fact]
    public void An_older_release_named_again_is_refused_from_every_source_and_a_new_pack_of_its_content_is_accepted()
    {
        using var w = new PackageWorld();
        long s1 = w.Manifest.Sequence;
        var p = w.Start();
        var d = w.Prepare(p);
        d.BeginDownload();
        w.Run(d);
        Assert.True(d.Succeeded, d.Error);
        Assert.Equal(s1.ToString(), SequenceOf(PackageWorld.Package));
        // Kept for the downgrade at the end, which packs these same bytes again under a higher
        // sequence.
        byte[] oldBlob = w.SourceBytes("Game/Data/d0/blob.bytes");

        w.Write("Game/Data/d0/blob.bytes", PackageWorld.RandomBytes(new Random(5), 1000));
        long s2 = w.PackV("v2").Sequence;
        Assert.True(s2 > s1);
        Assert.True(Update(w, p, "v2").Succeeded);
        Assert.Equal(s2.ToString(), SequenceOf(PackageWorld.Package));

        // the host names v1 again: its validly signed manifest is still there, and a copy sits in the sandbox
        File.WriteAllText(Path.Combine(w.HostDir, PackageManifest.VersionFileName(PackageWorld.Package)), "v1");
        string expected = $"manifest v1 (sequence {s1}) is older than version v2 (sequence {s2}) accepted before: refused as a rollback";
        AssertRefused(w, p, Update(w, p, "v1"), "v2", expected);

        // after a restart, and after the sandbox was cleared (the accepted sequence is kept outside it)
        p = w.Start();
        AssertRefused(w, p, Update(w, p, "v1"), "v2", expected);
        p.ClearSandbox();
        p = w.Start();
        // With the sandbox cleared there is no active version and nothing for AssertRefused to
        // compare, so the refusal is checked by hand below.
        Assert.Equal("", p.GetPackageVersion());
        // Emptied so that the count below covers this one update: the v1 manifest is fetched from
        // the host exactly once, refused, and not saved.
        w.Server.RequestLog.Clear();
        var fromHost = Update(w, p, "v1");
        Assert.False(fromHost.Succeeded);
        Assert.Contains(expected, fromHost.Error);
        Assert.Equal(1, w.Server.RequestLog.Count(PackageManifest.ManifestFileName(PackageWorld.Package, "v1")));
        Assert.False(File.Exists(Path.Combine(w.SandboxRoot, "manifests", PackageManifest.ManifestFileName(PackageWorld.Package, "v1"))));
        Assert.Equal(s2.ToString(), SequenceOf(PackageWorld.Package));

        // the intended downgrade: the old content packed anew carries a higher sequence
        w.Write("Game/Data/d0/blob.bytes", oldBlob);
        // The version name is v1 again but the sequence is new. With s1 < s2 < s3 the client goes
        // from v2 to v1, which shows that the sequence decides and not the name.
        long s3 = w.PackV("v1").Sequence;
        Assert.True(s3 > s2);
        var back = Update(w, p, "v1");
        Assert.True(back.Succeeded, back.Error);
        Assert.Equal("v1", p.GetPackageVersion());
        Assert.Equal(s3.ToString(), SequenceOf(PackageWorld.Package));
        Assert.Equal("v1", EngineRuntime.Require().Preferences.GetString(AcceptedRelease.VersionKey(PackageWorld.Package)));
    }

    /// <summary>What is done to the sandbox's saved manifest of v2 before the store is lost, and the version the host then names.</summary>
    public sealed record LostStoreCase(Action<PackageWorld, string> Tamper, string HostNames, bool Refused);

    /// <summary>
    /// Path of a version's manifest in the sandbox, or of the signature kept beside it.
    /// </summary>
    private static string Saved(PackageWorld w, string version, bool signature = false) => Path.Combine(w.SandboxRoot, "manifests",
        signature ? PackageManifest.SignatureFileName(PackageWorld.Package, version) : PackageManifest.ManifestFileName(PackageWorld.Package, version));

    /// <summary>
    /// In the cases where the host names v1, Refused tells whether the saved v2 still counts: if it
    /// does, v1 is older and refused; if it does not, v1 is accepted. The last case turns this
    /// round: the host names v2, which would be refused if the forged v9 counted.
    /// </summary>
    private static readonly Dictionary<string, LostStoreCase> s_LostStore = new()
    {
        ["v2 saved and signed by a trusted key: v1 is refused"] = new((_, _) => { }, "v1", Refused: true),
        ["v2 saved without its signature: counts for nothing"] = new((w, _) => File.Delete(Saved(w, "v2", signature: true)), "v1", Refused: false),
        ["v2 saved with its sequence raised after signing: counts for nothing"] = new((w, _) =>
        {
            // The number is read from the file because each pack has its own. Only the manifest is
            // rewritten, so the signature beside it no longer fits its bytes.
            string path = Saved(w, "v2");
            var m = PackageManifest.Parse(File.ReadAllBytes(path));
            File.WriteAllText(path, File.ReadAllText(path).Replace($"\"sequence\": {m.Sequence}", $"\"sequence\": {m.Sequence + 1000}"));
        }, "v1", Refused: false),
        ["v2 saved and signed by a key nobody trusts: counts for nothing"] = new((w, _) =>
        {
            // The new signature does fit the manifest's bytes, so the only thing wrong with it is
            // the key it was made with.
            using var other = System.Security.Cryptography.ECDsa.Create();
            other.ImportFromPem(ManifestSignature.NewKeyPair().PrivatePem);
            File.WriteAllText(Saved(w, "v2", signature: true), ManifestSignature.Sign(File.ReadAllBytes(Saved(w, "v2")), other));
        }, "v1", Refused: false),
        ["a forged v9 of a far higher sequence beside v2: v2 is still taken"] = new((w, v2) =>
        {
            // Puts a 9 in front of the number, so a sequence of 42 would become 942. The signature
            // copied from v2 was made over other bytes and does not verify for this text.
            File.WriteAllText(Saved(w, "v9"), v2.Replace("\"version\": \"v2\"", "\"version\": \"v9\"").Replace("\"sequence\": ", "\"sequence\": 9"));
            File.WriteAllText(Saved(w, "v9", signature: true), File.ReadAllText(Saved(w, "v2", signature: true)));
        }, "v2", Refused: false),
    };

    /// <summary>Every case after a restart, and within the run that saved v2 (which remembers what it checked, and must see the change).</summary>
    public static TheoryData<string, bool> LostStoreCases
    {
        get
        {
            var data = new TheoryData<string, bool>();
            foreach (var name in s_LostStore.Keys)
            {
                data.Add(name, true);
                data.Add(name, false);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(LostStoreCases))]
    public void With_the_preference_store_lost_the_saved_manifests_that_verify_keep_the_release_order(string name, bool restart)
    {
        var c = s_LostStore[name];
        using var w = new PackageWorld();
        long s1 = w.Manifest.Sequence;
        var p = w.Start();
        Assert.True(Update(w, p, "v1").Succeeded);
        w.Write("Game/Data/d0/blob.bytes", PackageWorld.RandomBytes(new Random(5), 1000));
        long s2 = w.PackV("v2").Sequence;
        Assert.True(Update(w, p, "v2").Succeeded);

        // The text of v2 is read before the change, so a case can build a forgery from the genuine
        // manifest.
        c.Tamper(w, File.ReadAllText(Saved(w, "v2")));
        var prefs = EngineRuntime.Require().Preferences;
        prefs.DeleteAll(); // as a store found unreadable is set aside and started empty
        // Only the version file is rewritten; the manifest of v1 is still on the host from the
        // first pack.
        File.WriteAllText(Path.Combine(w.HostDir, PackageManifest.VersionFileName(PackageWorld.Package)), c.HostNames);
        if (restart) p = w.Start();
        var m = Update(w, p, c.HostNames);
        if (c.Refused)
        {
            // The store is empty at this point, so the sequence s2 in the message can only come
            // from the manifest saved in the sandbox.
            AssertRefused(w, p, m, "v2", $"manifest v1 (sequence {s1}) is older than version v2 (sequence {s2}) accepted before: refused as a rollback");
            return;
        }
        Assert.True(m.Succeeded, m.Error);
        Assert.Equal(c.HostNames, p.GetPackageVersion());
        // The accepted update fills the emptied store again with the sequence of the version
        // taken: s1 for v1, s2 for v2, and not the forged one.
        Assert.Equal(c.HostNames == "v1" ? s1 : s2, long.Parse(SequenceOf(PackageWorld.Package)));
    }

    [SmallDiskFact]
    public void On_a_full_disk_a_lost_store_is_not_a_failure_while_a_saved_manifest_keeps_the_order_and_a_new_one_fails_naming_the_disk()
    {
        // 16 << 20 is 16777216 bytes, or 16 MiB. The disk is declared before the world so that it
        // is disposed after it, once the world is done with its files there.
        using var disk = SmallDisk.TryCreate(16L << 20, out string whyNot) ?? throw new InvalidOperationException(whyNot);
        using var w = new PackageWorld(dataDir: Path.Combine(disk.Path, "data"));
        var p = w.Start();
        Assert.True(Update(w, p, "v1").Succeeded);
        // Every sandbox file with its last write time, compared again below to show that accepting
        // v1 a second time writes nothing there.
        var saved = Directory.GetFiles(w.SandboxRoot, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);

        // The store is emptied before the disk is filled, so the update has to write the sequence
        // again and meets the full disk. That costs only a warning, as the saved v1 manifest still
        // holds the number.
        EngineRuntime.Require().Preferences.DeleteAll();
        disk.Fill();
        p = w.Start();
        var again = Update(w, p, "v1");
        Assert.True(again.Succeeded, again.Error);
        again.SavePackageVersion();
        Assert.Contains(w.Engine.Logs, l => l.Kind == LogKind.Warning
            && l.Message.StartsWith($"{DiskFull.Phrase}: Accepted sequence of v1 not kept in the preference store (the saved manifest v1 keeps it)", StringComparison.Ordinal));
        Assert.Equal(saved, Directory.GetFiles(w.SandboxRoot, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc));

        w.PackV("v2");
        // Unlike v1, this manifest is not in the sandbox yet and has to be written there, so here
        // the full disk fails the update and v1 stays active.
        var next = Update(w, p, "v2");
        Assert.False(next.Succeeded);
        Assert.StartsWith($"{DiskFull.Phrase}: cannot keep manifest v2 in the sandbox (No space left on device", next.Error);
        Assert.Contains(w.Engine.Logs, l => l.Kind == LogKind.Error && l.Message == $"ManifestUpdateOperation failed: {next.Error}");
        Assert.Equal("v1", p.GetPackageVersion());
    }

    [Fact]
    public void An_expired_manifest_is_refused_from_the_host_and_when_it_is_the_active_one()
    {
        using var w = new PackageWorld();
        var p = w.Start();
        Assert.True(Update(w, p, "v1").Succeeded);

        // One minute ago, so the manifest has already expired when it is packed and signed.
        var past = DateTimeOffset.UtcNow.AddMinutes(-1);
        w.PackV("v2", expires: past);
        AssertRefused(w, p, Update(w, p, "v2"), "v1", "manifest v2 expired at", "refused as stale");
        Assert.False(File.Exists(Path.Combine(w.SandboxRoot, "manifests", PackageManifest.ManifestFileName(PackageWorld.Package, "v2"))));

        // a host that froze the client on v2, accepted while it was fresh, keeps naming it: refused once it expired
        string manifests = Path.Combine(w.SandboxRoot, "manifests");
        // An update would refuse v2 now, so the state of a client that took it earlier is laid out
        // by hand: manifest, signature and version.txt. The signature comes along so that expiry
        // is the reason left to refuse it.
        foreach (var name in new[] { PackageManifest.ManifestFileName(PackageWorld.Package, "v2"), PackageManifest.SignatureFileName(PackageWorld.Package, "v2") })
            File.Copy(Path.Combine(w.HostDir, name), Path.Combine(manifests, name));
        File.WriteAllText(Path.Combine(w.SandboxRoot, "version.txt"), "v2");
        p = w.Start();
        // Starting with an expired manifest still reports it as the active version; it is the
        // update after it that refuses.
        Assert.Equal("v2", p.GetPackageVersion());
        var frozen = Update(w, p, "v2");
        Assert.False(frozen.Succeeded);
        Assert.Contains("manifest v2 expired at", frozen.Error);

        // a manifest that expires later is taken
        w.PackV("v3", expires: DateTimeOffset.UtcNow.AddDays(30));
        var fresh = Update(w, p, "v3");
        Assert.True(fresh.Succeeded, fresh.Error);
        Assert.Equal("v3", p.GetPackageVersion());
    }

    [Fact]
    public void A_manifest_without_a_sequence_reads_as_zero_and_bad_values_refuse_the_manifest()
    {
        var m = new PackageManifest("DefaultPackage", "v1", DateTimeOffset.UnixEpoch, [], [], 12, new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero));
        string json = Encoding.UTF8.GetString(m.ToJson());
        var read = PackageManifest.Parse(Encoding.UTF8.GetBytes(json));
        Assert.Equal(12, read.Sequence);
        Assert.Equal(m.Expires, read.Expires);

        // The expiry is removed in two forms, with the comma before it if it is the last member
        // and with the comma after it if others follow. The two checks below make sure that both
        // members are really gone.
        string old = json.Replace("\"sequence\": 12,", "").Replace(",\n  \"expires\": \"2030-01-02T03:04:05Z\"", "").Replace("\"expires\": \"2030-01-02T03:04:05Z\",", "");
        Assert.DoesNotContain("sequence", old);
        Assert.DoesNotContain("expires", old);
        var legacy = PackageManifest.Parse(Encoding.UTF8.GetBytes(old));
        Assert.Equal(0, legacy.Sequence);
        Assert.Null(legacy.Expires);

        // A missing sequence reads as 0, but one that is present has to be a whole number of 0 or
        // more: a negative number, a fraction, a number in quotes and null are each refused.
        foreach (var (from, to) in new[] { ("12", "-1"), ("12", "1.5"), ("12", "\"12\""), ("12", "null") })
        {
            var e = Assert.Throws<PackageException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(json.Replace("\"sequence\": " + from, "\"sequence\": " + to))));
            Assert.Contains("\"sequence\"", e.Message);
        }
        var bad = Assert.Throws<PackageException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(json.Replace("2030-01-02T03:04:05Z", "soon"))));
        Assert.Contains("\"expires\"", bad.Message);
    }
}

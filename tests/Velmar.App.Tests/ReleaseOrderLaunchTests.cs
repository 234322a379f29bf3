/*
 * Runs the app as a process several times against one host and one data folder, so that what an
 * earlier run accepted decides how a later run treats an older manifest. Both tests run on v1,
 * pack and run v2, then point only the host's version file back to v1 and expect the stop at the
 * network error. The runs must keep this order, because the refusal compares the offered
 * manifest's sequence with the one accepted before. Sequence reads that number from the packed
 * manifest itself.
 */
using Velmar.AssetPackages;
using Velmar.Framework;

namespace Velmar.App.Tests;

/// <summary>The app refusing a host that names an older release, and taking the same content packed anew.</summary>
public class ReleaseOrderLaunchTests
{
    private const string NetworkError = "[UpdateVersionFormTrace] Show NetworkError";

    [Fact]
    public void A_host_that_names_an_older_release_stops_at_the_network_error_and_a_new_pack_of_it_is_run()
    {
        using var w = new LaunchWorld();
        Assert.Contains(HostSignals.EntryReturnedLine, w.Run().Output);
        // Read now, because the later Pack("v1") writes a new v1 manifest with another sequence
        // over this one.
        long s1 = Sequence(w, "v1");

        string patch = Path.Combine(w.Source, "Assets", "Game", "Extra", "patch.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(patch)!);
        File.WriteAllText(patch, "r2");
        w.Pack("v2");
        long s2 = Sequence(w, "v2");
        Assert.Contains("started on package version 'v2'", w.Run().Output);

        // the host names v1 again, whose validly signed manifest it still holds
        File.WriteAllText(Path.Combine(w.PackageDir, PackageManifest.VersionFileName("DefaultPackage")), "v1");
        var refused = w.Run();
        Assert.True(refused.ExitCode == ExitCodes.NeedsPerson, refused.Output + refused.Errors);
        Assert.Contains("at the network-error dialog", refused.Output);
        Assert.Contains($"[StartupProcedure] Manifest update failed: manifest v1 (sequence {s1}) is older than version v2 (sequence {s2}) accepted before: refused as a rollback",
            refused.Output);
        Assert.Contains(NetworkError, refused.Output);
        // Without this line in the output, the refused run stopped before it loaded the hotfix
        // code.
        Assert.DoesNotContain("Load hotfix dll OK", refused.Output);

        // the downgrade meant by the publisher: the old content packed anew, with a higher sequence
        File.Delete(patch);
        w.Pack("v1");
        // The version name is v1 again, so only the higher sequence sets this pack apart from the
        // refused one.
        Assert.True(Sequence(w, "v1") > s2);
        var back = w.Run();
        Assert.True(back.ExitCode == 0, back.Output + back.Errors);
        Assert.Contains("started on package version 'v1'", back.Output);
    }

    [Fact]
    public void An_unreadable_preference_store_opens_no_rollback()
    {
        using var w = new LaunchWorld();
        Assert.Contains(HostSignals.EntryReturnedLine, w.Run().Output);
        string patch = Path.Combine(w.Source, "Assets", "Game", "Extra", "patch.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(patch)!);
        File.WriteAllText(patch, "r2");
        w.Pack("v2");
        Assert.Contains("started on package version 'v2'", w.Run().Output);

        // The store is broken after v2 was accepted and before v1 is offered. The refusal must
        // still name v2's sequence, so that record cannot depend on this file being readable.
        File.WriteAllText(Path.Combine(w.DataDir, "preferences.json"), "{ not json");
        File.WriteAllText(Path.Combine(w.PackageDir, PackageManifest.VersionFileName("DefaultPackage")), "v1");
        var refused = w.Run();
        Assert.True(refused.ExitCode == ExitCodes.NeedsPerson, refused.Output + refused.Errors);
        Assert.Contains("is unreadable", refused.Output);
        Assert.Contains($"[StartupProcedure] Manifest update failed: manifest v1 (sequence {Sequence(w, "v1")}) is older than version v2 (sequence {Sequence(w, "v2")}) accepted before",
            refused.Output);
        Assert.Contains(NetworkError, refused.Output);
    }

    private static long Sequence(LaunchWorld w, string version) =>
        PackageManifest.Parse(File.ReadAllBytes(Path.Combine(w.PackageDir, PackageManifest.ManifestFileName("DefaultPackage", version)))).Sequence;
}

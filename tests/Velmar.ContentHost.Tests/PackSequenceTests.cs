/*
 * Packs a one-file source folder into temporary folders and checks the sequence number each
 * manifest gets. The rule under test is the larger of the packing time in Unix seconds and one
 * more than the highest sequence already in the output folder, unless a sequence is given. Most
 * cases call PackageTool through Pack with a fixed time; the command-line test goes through
 * Cli.Run and therefore meets the real clock.
 */
using Velmar.AssetPackages;
using Velmar.ContentHost;

namespace Velmar.ContentHost.Tests;

/// <summary>The release order the package tool writes: sequences that only grow, an explicit one, an expiry.</summary>
public sealed class PackSequenceTests : IDisposable
{
    /// <summary>
    /// A fixed instant on a whole second, so the expected sequences can be worked out from it
    /// exactly.
    /// </summary>
    private static readonly DateTimeOffset T = new(2026, 12, 27, 20, 0, 0, TimeSpan.Zero);

    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "velmar-seq-" + Guid.NewGuid().ToString("N"));

    public PackSequenceTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Root, "src", "Game"));
        File.WriteAllText(Path.Combine(m_Root, "src", "Game", "a.txt"), "a");
    }

    /// <summary>
    /// A folder that cannot be deleted is left behind rather than failing a test that has passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(m_Root, true); } catch (IOException) { } }

    /// <summary>
    /// The time is passed in as Created, so the result does not depend on when the test runs. A
    /// null sequence leaves the choice to the tool.
    /// </summary>
    private PackageManifest Pack(string folder, string version, DateTimeOffset at, long? sequence = null) => PackageTool.Pack(new PackOptions
    {
        Source = Path.Combine(m_Root, "src"), Out = Path.Combine(m_Root, folder), Package = "DefaultPackage", Version = version, Created = at, Sequence = sequence,
    });

    /// <summary>Earlier packs into the folder (version, time, explicit sequence), then the pack whose sequence is checked.</summary>
    public static TheoryData<string, (string Version, int Seconds, long? Sequence)[], int, long?, long> Cases => new()
    {
        { "an empty folder: the packing time in seconds", [], 0, null, T.ToUnixTimeSeconds() },
        { "a folder whose manifest is ahead of the clock: one more", [("v1", 0, T.ToUnixTimeSeconds() + 100)], 0, null, T.ToUnixTimeSeconds() + 101 },
        { "a folder whose manifest is older: the packing time", [("v1", -3600, null)], 0, null, T.ToUnixTimeSeconds() },
        { "twice within one second: one more", [("v1", 0, null)], 0, null, T.ToUnixTimeSeconds() + 1 },
        { "the same version packed again: one more than itself", [("v2", 0, null)], 0, null, T.ToUnixTimeSeconds() + 1 },
        { "the highest of several manifests counts", [("v1", 0, T.ToUnixTimeSeconds() + 50), ("v2", 0, T.ToUnixTimeSeconds() + 9)], 0, null, T.ToUnixTimeSeconds() + 51 },
        { "an explicit sequence wins, even a lower one", [("v1", 0, T.ToUnixTimeSeconds() + 100)], 0, 7L, 7 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Pack_sets_the_larger_of_the_packing_time_and_one_more_than_a_manifest_in_the_folder(
        string name, (string Version, int Seconds, long? Sequence)[] before, int seconds, long? sequence, long expected)
    {
        // The name only labels the case in the test output.
        Assert.NotNull(name);
        // Fills the folder first. In the case with several manifests they hold T+50 and T+9, so
        // the last pack gets the larger of T and T+50+1, which is T+51, even though it replaces
        // the v2 manifest that held T+9.
        foreach (var b in before) Pack("host", b.Version, T.AddSeconds(b.Seconds), b.Sequence);
        var m = Pack("host", "v2", T.AddSeconds(seconds), sequence);
        Assert.Equal(expected, m.Sequence);
        // Reads the manifest back from disk, so that the written file is checked as well as the
        // returned object.
        var read = PackageManifest.Parse(File.ReadAllBytes(Path.Combine(m_Root, "host", "DefaultPackage_v2.manifest.json")), "DefaultPackage", "v2");
        Assert.Equal(expected, read.Sequence);
        Assert.Null(read.Expires);
    }

    [Fact]
    public async Task The_command_line_takes_a_sequence_and_an_expiry_and_refuses_bad_ones()
    {
        string src = Path.Combine(m_Root, "src"), host = Path.Combine(m_Root, "cli");
        // Holds only the required arguments; each run below appends its own options to them.
        string[] pack = ["pack", "--source", src, "--out", host, "--package", "DefaultPackage", "--version", "r1"];
        Assert.Equal(0, await Cli.Run([.. pack, "--sequence", "42", "--expires", "2027-01-31T00:00:00Z"]));
        var m = PackageManifest.Parse(File.ReadAllBytes(Path.Combine(host, "DefaultPackage_r1.manifest.json")));
        Assert.Equal(42, m.Sequence);
        Assert.Equal(new DateTimeOffset(2027, 1, 31, 0, 0, 0, TimeSpan.Zero), m.Expires);

        // without --sequence the next pack still grows past it
        Assert.Equal(0, await Cli.Run(pack));
        // One more than 42 is 43, far below the present time in seconds, so the clock decides. It
        // is read here after the pack, hence the margin of 60 seconds either way.
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange(PackageManifest.Parse(File.ReadAllBytes(Path.Combine(host, "DefaultPackage_r1.manifest.json"))).Sequence, now - 60, now + 60);

        // A negative sequence, one that is not a number and an expiry that is not a date must each
        // end with exit code 1.
        foreach (var bad in new[] { new[] { "--sequence", "-1" }, ["--sequence", "x"], ["--expires", "soon"] })
            Assert.Equal(1, await Cli.Run([.. pack, .. bad]));
    }

    [Fact]
    public void An_unreadable_manifest_in_the_folder_stops_the_pack_instead_of_guessing_its_sequence()
    {
        Pack("host", "v1", T);
        // Overwrites the v1 manifest with broken JSON under its own name, so the pack of v2 comes
        // across it when it looks for the highest sequence.
        File.WriteAllText(Path.Combine(m_Root, "host", "DefaultPackage_v1.manifest.json"), "{ broken");
        var e = Assert.Throws<PackageException>(() => Pack("host", "v2", T));
        Assert.Contains("cannot read the sequence of", e.Message);
    }
}

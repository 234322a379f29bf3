/*
 * Drives the asset update procedures against a local server, from the version check up to the
 * point where the hotfix code has been entered. The main theory combines play mode, the updatable
 * flag, files to fetch and a failing request, and reads the steps taken from the log. With a
 * failure, the procedure must rest at its step until PressRetry, then reach the same end. Two
 * smaller tests cover an unusable version text and the formatting of byte lengths. The fixture
 * owns the server, engine and resource component, and is disposed with each case.
 */
using Velmar.Base;
using Velmar.ContentHost;
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Procedure;

/// <summary>The version check, manifest update, comparison and download steps over a real served package.</summary>
[Collection(RuntimeCollection.Name)]
public class AssetStepsTests
{
    private const string Tag = "[velmar-game]";

    /// <summary>
    /// The request that the server answers with status 500, or none.
    /// </summary>
    public enum Failure { None, Version, Manifest, Download }

    /// <summary>
    /// Gives each run new procedure instances, so no state carries over from one case to the next.
    /// </summary>
    private static ProcedureBase[] Steps() =>
    [
        new ProcedureHotfixYaCheckVersion(), new ProcedureHotfixYaUpdateManifest(), new ProcedureHotfixYaCreateDownloader(),
        new ProcedureHotfixYaDownloadFile(), new ProcedureHotfixYaDownloadOver(), new ProcedureHotfixCodeInit(),
    ];

    /// <summary>
    /// The log line by which each step is recognised. The texts are not uniform: the last two carry
    /// a different tag, and DownloadOver is known by its closing message and not by an OnEnter
    /// line.
    /// </summary>
    private static readonly (string Step, string Line)[] Entered =
    [
        ("CheckVersion", "[StartupProcedure] ProcedureHotfixYaCheckVersion.OnEnter"),
        ("UpdateManifest", "[StartupProcedure] ProcedureHotfixYaUpdateManifest.OnEnter"),
        ("CreateDownloader", "[StartupProcedure] ProcedureHotfixYaCreateDownloader.OnEnter"),
        ("DownloadFile", Tag + "ProcedureHotfixYaDownloadFile.OnEnter"),
        ("DownloadOver", Tag + "Download complete!"),
    ];

    /// <summary>
    /// The download steps are taken only in HostPlayMode with the updatable flag off; in the other
    /// combinations the manifest update leads straight to code loading. With nothing to fetch,
    /// CreateDownloader goes on to DownloadOver and skips DownloadFile. A failure does not change
    /// the expected list, since the retry completes the same path.
    /// </summary>
    public static TheoryData<PlayMode, bool, bool, Failure, string> Cases => new()
    {
        // mode, updatable while playing, files to fetch, failure, steps entered before the code loading
        { PlayMode.HostPlayMode, false, true, Failure.None, "CheckVersion UpdateManifest CreateDownloader DownloadFile DownloadOver" },
        { PlayMode.HostPlayMode, false, false, Failure.None, "CheckVersion UpdateManifest CreateDownloader DownloadOver" },
        { PlayMode.HostPlayMode, true, true, Failure.None, "CheckVersion UpdateManifest" },
        { PlayMode.WebPlayMode, false, true, Failure.None, "CheckVersion UpdateManifest" },
        { PlayMode.WebPlayMode, true, true, Failure.None, "CheckVersion UpdateManifest" },
        { PlayMode.HostPlayMode, false, true, Failure.Version, "CheckVersion UpdateManifest CreateDownloader DownloadFile DownloadOver" },
        { PlayMode.WebPlayMode, false, true, Failure.Version, "CheckVersion UpdateManifest" },
        { PlayMode.HostPlayMode, false, true, Failure.Manifest, "CheckVersion UpdateManifest CreateDownloader DownloadFile DownloadOver" },
        { PlayMode.HostPlayMode, false, true, Failure.Download, "CheckVersion UpdateManifest CreateDownloader DownloadFile DownloadOver" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_steps_reach_the_code_loading_and_a_failure_waits_for_retry_at_its_step(PlayMode mode, bool updatable, bool filesToFetch, Failure failure, string steps)
    {
        using var f = new LauncherFixture(mode).ServeSampleModules().Add("Game/Data/blob.bytes", new byte[40_000]).WithViews();
        // With the files built in there is nothing left to download.
        f.Builtin = !filesToFetch;
        // The flag is a private field set by name, so renaming the field breaks this line at run
        // time.
        typeof(ResourceComponent).GetField("m_UpdatableWhilePlaying", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(f.Resource, updatable);
        f.Install(update: false);
        string dir = "/" + LauncherFixture.HostPath + "/";
        // The version file has a fixed name, while the manifest and the package files are matched
        // by wildcard.
        string? faultPath = failure switch
        {
            Failure.Version => dir + "DefaultPackage.version",
            Failure.Manifest => dir + "*.manifest.json",
            Failure.Download => dir + "*.vpk",
            _ => null,
        };
        if (faultPath is not null) f.Server.Faults.Add(FaultRule.Status(faultPath, 500));
        // The counter is static and may already be above zero from earlier cases, so the test
        // compares with this value.
        int before = HostSignals.EntryReturnedCount;

        f.Start<ProcedureHotfixYaCheckVersion>(Steps());
        // Stops at whichever comes first, an error or the end, so a failing case does not wait for
        // an end it cannot reach.
        Update(f, () => f.NetworkErrors > 0 || HostSignals.EntryReturnedCount > before);

        if (failure != Failure.None)
        {
            Assert.Equal(1, f.NetworkErrors);
            Assert.Equal(before, HostSignals.EntryReturnedCount);
            var resting = f.Owner!.CurrentState!.GetType();
            // Twenty more updates show that the step neither moves on nor repeats the request and
            // reports a second error.
            f.Update(20);
            Assert.Same(resting, f.Owner.CurrentState!.GetType()); // the step waits for the player
            Assert.Equal(1, f.NetworkErrors);
            switch (failure)
            {
                case Failure.Version:
                    Assert.IsType<ProcedureHotfixYaCheckVersion>(f.Owner.CurrentState);
                    Assert.Contains(f.Engine.Errors, l => l.StartsWith($"[StartupProcedure] VERSION CHECK FAILED. Package=DefaultPackage, PlayMode={mode}, Host={f.MainHost}, Fallback={f.MainHost}, Error=", StringComparison.Ordinal));
                    break;
                case Failure.Manifest:
                    Assert.IsType<ProcedureHotfixYaUpdateManifest>(f.Owner.CurrentState);
                    Assert.Contains(f.Engine.Errors, l => l.StartsWith("[StartupProcedure] Manifest update failed: ", StringComparison.Ordinal));
                    break;
                case Failure.Download:
                    Assert.IsType<ProcedureHotfixYaDownloadFile>(f.Owner.CurrentState);
                    Assert.Contains(f.Engine.Errors, l => l.StartsWith($"{Tag}Failed to download file : ", StringComparison.Ordinal));
                    break;
            }
            // The fault must be gone before the retry, or the same request would fail again.
            f.Server.Faults.Clear();
            f.PressRetry();
            Update(f, () => HostSignals.EntryReturnedCount > before);
            Assert.Equal(1, f.NetworkErrors);
        }

        Assert.Equal(0, f.NetworkErrors - (failure == Failure.None ? 0 : 1));
        Assert.Equal(before + 1, HostSignals.EntryReturnedCount);
        Assert.IsType<ProcedureHotfixCodeInit>(f.Owner!.CurrentState);
        Assert.Equal(LauncherFixture.Version, f.Resource.PackageVersion);
        // Filters the table in its own order, so this shows which steps were entered and not the
        // order in which they ran.
        var entered = Entered.Where(e => f.Lines.Contains(e.Line)).Select(e => e.Step);
        Assert.Equal(steps, string.Join(" ", entered));
        // A retry after a failed download goes back to creating the downloader, hence a second
        // OnEnter line. The other retries repeat their own step.
        if (failure == Failure.Download)
            Assert.Equal(2, f.Lines.Count(l => l == "[StartupProcedure] ProcedureHotfixYaCreateDownloader.OnEnter"));
        if (steps.Contains("DownloadFile", StringComparison.Ordinal))
        {
            Assert.Contains($"{Tag}Found total 2 files that need download ！", f.Lines);
            Assert.Null(f.Resource.Downloader!.ProgressCallback); // cleared when the download step was left
        }
    }

    private static void Update(LauncherFixture f, Func<bool> until) => f.UpdateUntil(until, "the steps' end");

    [Fact]
    public void A_version_text_that_is_not_a_version_opens_the_dialog_and_the_retry_asks_again()
    {
        using var f = new LauncherFixture(PlayMode.HostPlayMode).ServeSampleModules().WithViews(progressView: false);
        f.Install(update: false);
        // The rule applies to one request, so the retry gets the real version file without the
        // test clearing anything. The request itself succeeds here; it is the content that is
        // rejected.
        f.Server.Faults.Add(FaultRule.Serve("/" + LauncherFixture.HostPath + "/DefaultPackage.version", "", "text/plain", times: 1));
        f.Start<ProcedureHotfixYaCheckVersion>(Steps());
        Update(f, () => f.NetworkErrors > 0);
        Assert.IsType<ProcedureHotfixYaCheckVersion>(f.Owner!.CurrentState);
        Assert.Contains(f.Engine.Errors, l => l.StartsWith("[StartupProcedure] Version check failed: ", StringComparison.Ordinal));

        f.PressRetry();
        Update(f, () => f.Owner.CurrentState is ProcedureHotfixCodeInit);
        Assert.Equal(LauncherFixture.Version, f.Resource.PackageVersion);
    }

    /// <summary>
    /// Plain bytes have no decimals, larger units have two: 1536 / 1024 gives "1.50 KB". The top
    /// case, 2^63 - 1 bytes, is just under 8 times 2^60 and rounds to "8.00 EB".
    /// </summary>
    [Theory]
    [InlineData(0L, "0 Bytes")]
    [InlineData(1023L, "1023 Bytes")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1_048_576L, "1.00 MB")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(5L << 40, "5.00 TB")]
    [InlineData(long.MaxValue, "8.00 EB")]
    public void Byte_lengths_are_written_in_the_largest_unit_below_the_next_power(long bytes, string expected)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // The decimal separator follows the current culture, so a machine set to a comma would
        // print "1,50 KB". The finally block restores the culture for later tests.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try { Assert.Equal(expected, ProcedureHotfixYaDownloadFile.GetByteLengthString(bytes)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }
}

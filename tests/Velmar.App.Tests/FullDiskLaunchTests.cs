using Velmar.Engine;
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.App.Tests;

/// <summary>
/// The app as a process on a data folder whose disk is full (a small tmpfs): an installed, current game still
/// starts; a release that needs new package bytes stops at the network-error dialog, and the log and the summary
/// line name the full disk; once there is room the same release is taken.
/// </summary>
public class FullDiskLaunchTests
{
    private const string NetworkError = "[UpdateVersionFormTrace] Show NetworkError";
    private const string Patch = "Assets/Game/Extra/patch.bytes";

    private static void AssertEntry(ChildProcess.Result r, string version)
    {
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.Contains(HostSignals.EntryReturnedLine, r.Output);
        Assert.Contains($"started on package version '{version}'", r.Output);
        Assert.DoesNotContain(NetworkError, r.Output);
    }

    private static void AssertStopsNamingTheFullDisk(ChildProcess.Result r, string procedure, string logged)
    {
        Assert.True(r.ExitCode == ExitCodes.NeedsPerson, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        string summary = AppProcess.Summary(r);
        Assert.Contains($"the launcher stopped in {procedure} at the network-error dialog; {DiskFull.Phrase}", summary);
        Assert.Contains(logged, r.Output);
        Assert.Contains(NetworkError, r.Output);
        Assert.DoesNotContain(HostSignals.EntryReturnedLine, r.Output);
    }

    private static void NewRelease(LaunchWorld w, string version, int bytes)
    {
        string patch = Path.Combine(w.Source, Patch);
        Directory.CreateDirectory(Path.GetDirectoryName(patch)!);
        var content = new byte[bytes];
        new Random(bytes).NextBytes(content);
        File.WriteAllBytes(patch, content);
        w.Pack(version);
    }

    [SmallDiskFact]
    public void A_current_game_starts_on_a_full_disk_and_a_new_release_waits_at_the_dialog_naming_it_until_there_is_room()
    {
        using var disk = SmallDisk.TryCreate(32L << 20, out string whyNot) ?? throw new InvalidOperationException(whyNot);
        using var w = new LaunchWorld(Path.Combine(disk.Path, "data"));
        AssertEntry(w.Run(), "v1");

        // no new package: the launch writes no package file; the document changed, so the preference store has its
        // new copy to keep: that write fails, is logged, and the launch goes on
        w.ServeDocument(w.Document().Replace("/download", "/download-page", StringComparison.Ordinal));
        disk.Fill();
        var warm = w.Run();
        AssertEntry(warm, "v1");
        Assert.Contains("Save GameBaseData cache failed: No space left on device", warm.Output);
        Assert.Contains($"{DiskFull.Phrase}: Preferences not saved", warm.Output);
        Assert.Equal($"{AppHost.SummaryPrefix}0: the entry was reached on package version 'v1'", AppProcess.Summary(warm));

        // a new manifest to keep
        NewRelease(w, "v2", 256 * 1024);
        AssertStopsNamingTheFullDisk(w.Run(), "ProcedureHotfixYaUpdateManifest",
            $"[StartupProcedure] Manifest update failed: {DiskFull.Phrase}: cannot keep manifest v2 in the sandbox (No space left on device");

        // room for the manifest, not for the new file
        disk.Free();
        disk.Fill(leaveFreeBytes: 64 * 1024);
        AssertStopsNamingTheFullDisk(w.Run(), "ProcedureHotfixYaDownloadFile", "not enough free disk space");

        disk.Free();
        AssertEntry(w.Run(), "v2");
    }

    [SmallDiskFact]
    public void The_embedded_host_starts_a_current_game_on_a_full_disk()
    {
        using var disk = SmallDisk.TryCreate(32L << 20, out string whyNot) ?? throw new InvalidOperationException(whyNot);
        string[] args = ["--headless", "--exit-after-entry", "--seconds", "60", "--data-dir", Path.Combine(disk.Path, "data"), .. LaunchWorld.FixedStep];
        var cold = AppProcess.Run(args, TimeSpan.FromSeconds(120));
        Assert.True(cold.ExitCode == 0, cold.Output + cold.Errors);
        disk.Fill();
        var warm = AppProcess.Run(args, TimeSpan.FromSeconds(120));
        Assert.True(warm.ExitCode == 0, warm.Output + warm.Errors);
        Assert.Contains(HostSignals.EntryReturnedLine, warm.Output);
        Assert.Contains("[StartupProcedure] No files need download", warm.Output);
    }
}

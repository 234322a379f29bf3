using Velmar.ContentHost;
using Velmar.Framework;

namespace Velmar.App.Tests;

/// <summary>The app as a process from an empty data folder to the hot-update entry, and what stops it on the way.</summary>
public class LaunchTests
{
    private const string NetworkError = "[UpdateVersionFormTrace] Show NetworkError";

    private static void AssertEntry(AppProcess.Result r)
    {
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.Contains(HostSignals.EntryReturnedLine, r.Output);
    }

    [Fact]
    public void The_embedded_host_takes_an_empty_data_folder_to_the_entry_and_again_from_its_cache()
    {
        string data = AppProcess.TempDir();
        string[] args = ["--headless", "--exit-after-entry", "--seconds", "60", "--data-dir", data, .. LaunchWorld.FixedStep];
        var cold = AppProcess.Run(args, TimeSpan.FromSeconds(120));
        AssertEntry(cold);
        Assert.Contains("Embedded content host on http://127.0.0.1:", cold.Output);
        Assert.Contains("[velmar-game]设备信息发送成功", cold.Output);
        Assert.Contains("Load hotfix dll OK. Name=Game.Hotfix", cold.Output);

        var warm = AppProcess.Run(args, TimeSpan.FromSeconds(120));
        AssertEntry(warm);
        Assert.Contains("[StartupProcedure] No files need download -> ProcedureHotfixYaDownloadOver", warm.Output);
    }

    [Fact]
    public void A_second_start_downloads_nothing_and_a_new_version_served_meanwhile_is_fetched_next()
    {
        using var w = new LaunchWorld();
        AssertEntry(w.Run());
        Assert.NotEmpty(w.PackageFileGets());
        Assert.Equal(1, w.DocumentGets());

        w.Server.RequestLog.Clear();
        var warm = w.Run();
        AssertEntry(warm);
        Assert.Empty(w.PackageFileGets());
        Assert.Equal(1, w.DocumentGets()); // the cached copy went on at once; the fresh copy was fetched once

        // a new package while the app is closed: one more asset changes one container
        string patch = Path.Combine(w.Source, "Assets", "Game", "Extra", "patch.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(patch)!);
        File.WriteAllText(patch, "patched " + Guid.NewGuid());
        w.Pack("v2");
        w.Server.RequestLog.Clear();
        var next = w.Run();
        AssertEntry(next);
        Assert.Single(w.PackageFileGets());
        Assert.Contains("started on package version 'v2'", next.Output);
    }

    [Fact]
    public void A_forced_upgrade_stops_at_the_dialog()
    {
        using var w = new LaunchWorld();
        w.ServeDocument(w.Document(forceUpgrade: true));
        var r = w.Run(exitAfterEntry: false, until: "[UpdateVersionFormTrace] Show ForceUpgrade");
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        Assert.Contains("[UpdateVersionFormTrace] Show ForceUpgrade current=2.7.0 latest=2.7.0", r.Output);
        Assert.Contains("ProcedureHotfixCheckForceUpgrade: Current Version:2.7.0, Last Version: 2.7.0", r.Output);
        Assert.DoesNotContain("ProcedureHotfixSelectPlayMode.OnEnter", r.Output);
        Assert.DoesNotContain(HostSignals.EntryReturnedLine, r.Output);
    }

    [Fact]
    public void A_broken_configuration_shows_the_network_error_dialog_and_names_the_key()
    {
        using var w = new LaunchWorld();
        w.ServeDocument(w.Document(cdn: "http://cdn.example.com/cdn"));
        var r = w.Run(until: NetworkError);
        Assert.Equal(AppHost.EntryNotReached, r.ExitCode);
        Assert.Contains(NetworkError, r.Output);
        Assert.Contains("GameBaseData rejected: \"cdn\"", r.Output);
        Assert.Empty(w.PackageFileGets());
    }

    [Fact]
    public void Wrong_bytes_served_for_the_module_file_are_refused()
    {
        using var w = new LaunchWorld();
        w.Server.Faults.Add(new FaultRule { Path = LaunchWorld.PackagePrefix + "/*.vpk", Kind = FaultKind.WrongBody });
        var r = w.Run(until: NetworkError);
        Assert.Equal(AppHost.EntryNotReached, r.ExitCode);
        Assert.DoesNotContain("Load hotfix dll OK", r.Output);
        Assert.DoesNotContain(HostSignals.EntryReturnedLine, r.Output);
        Assert.Contains(NetworkError, r.Output);
    }

    [Fact]
    public void An_external_host_without_a_trusted_key_is_refused()
    {
        using var w = new LaunchWorld();
        var r = AppProcess.Run(["--headless", "--seconds", "60", "--data-dir", w.DataDir, "--content-host", w.Host,
            "--settings", Path.Combine(w.DataDir, "none.json")], TimeSpan.FromSeconds(60));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("No public key is trusted", r.Output);
    }
}

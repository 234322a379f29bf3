/*
 * Starts the app as a separate process and follows it to the hot-update entry or to the place
 * where the launcher stops. One test uses the embedded content host; the others create a
 * LaunchWorld, whose served document, package, faults and settings they change before the run. A
 * good launch is checked through AssertEntry, while the failing ones are listed in s_Stops and go
 * through a single theory. Request counts from the test's server show what a start fetched, and
 * the log and the summary line show how far it got.
 */
using System.Text.Json.Nodes;
using Velmar.ContentHost;
using Velmar.Framework;
using Velmar.Testing;
using Xunit.Abstractions;

namespace Velmar.App.Tests;

/// <summary>The app as a process from an empty data folder to the hot-update entry, and what stops it on the way.</summary>
public class LaunchTests(ITestOutputHelper output)
{
    /// <summary>
    /// Logged when the network-error dialog is shown; most stops below expect it.
    /// </summary>
    private const string NetworkError = "[UpdateVersionFormTrace] Show NetworkError";

    /// <summary>
    /// Requires both exit code 0 and the line logged when the entry returns, and then that the
    /// process ends soon after its summary line. The output goes into the failure message because
    /// the child process leaves nothing else to look at.
    /// </summary>
    private void AssertEntry(ChildProcess.Result r)
    {
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.Contains(HostSignals.EntryReturnedLine, r.Output);
        AppProcess.AssertEndsSoonAfterSummary(r, output);
    }

    [Fact]
    public void The_embedded_host_takes_an_empty_data_folder_to_the_entry_and_again_from_its_cache()
    {
        string data = AppProcess.TempDir();
        // The same arguments serve both runs, so the second finds the data folder the first one
        // filled. The app's own limit of 60 seconds lies below the 120 allowed to the process, so
        // a launch that hangs can still end by itself with a summary.
        string[] args = ["--headless", "--exit-after-entry", "--seconds", "60", "--data-dir", data, .. LaunchWorld.FixedStep];
        var cold = AppProcess.Run(args, TimeSpan.FromSeconds(120));
        AssertEntry(cold);
        Assert.Contains("Embedded content host on http://127.0.0.1:", cold.Output);
        Assert.Contains("[velmar-game]设备信息发送成功", cold.Output);
        Assert.Contains("Load hotfix dll OK. Name=Game.Hotfix", cold.Output);
        // the launcher scene chooses the crash-report log helper: the framework's lines reach the crash-report log
        var crash = File.ReadAllLines(Path.Combine(data, "services", "crash-report.jsonl")).Select(l => JsonNode.Parse(l)!).ToList();
        // Each line of the report file is a JSON object of its own, so the file is parsed line by
        // line and not as one document.
        Assert.Contains(crash, r => (string?)r["event"] == "log" && (string?)r["message"] == "Info:[velmar-game]设备信息发送成功");

        var warm = AppProcess.Run(args, TimeSpan.FromSeconds(120));
        AssertEntry(warm);
        // The warm start still compares its files with the manifest, finds nothing missing and
        // goes straight to the end of the download.
        Assert.Contains("[StartupProcedure] No files need download -> ProcedureHotfixYaDownloadOver", warm.Output);
    }

    [Fact]
    public void A_second_start_downloads_nothing_and_a_new_version_served_meanwhile_is_fetched_next()
    {
        using var w = new LaunchWorld();
        AssertEntry(w.Run());
        // Shows that the first start did fetch package files; without this, the empty list
        // expected of the second start would prove little.
        Assert.NotEmpty(w.PackageFileGets());
        Assert.Equal(1, w.DocumentGets());

        // The counts are taken from the request log, so it is cleared before each further run to
        // leave out the requests of earlier ones.
        w.Server.RequestLog.Clear();
        var warm = w.Run();
        AssertEntry(warm);
        Assert.Empty(w.PackageFileGets());
        Assert.Equal(1, w.DocumentGets()); // the cached copy went on at once; the fresh copy was fetched once

        // a new package while the app is closed: one more asset changes one container
        string patch = Path.Combine(w.Source, "Assets", "Game", "Extra", "patch.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(patch)!);
        // The new GUID gives the asset content that no earlier package had.
        File.WriteAllText(patch, "patched " + Guid.NewGuid());
        w.Pack("v2");
        w.Server.RequestLog.Clear();
        var next = w.Run();
        AssertEntry(next);
        // Containers that did not change come from the cache, so of the whole v2 package a single
        // file is requested.
        Assert.Single(w.PackageFileGets());
        Assert.Contains("started on package version 'v2'", next.Output);
    }

    /// <summary>A way to stop the launch on its way, the exit code it must end with and what its summary line says.</summary>
    public sealed record Stop(Func<LaunchWorld, ChildProcess.Result> Run, int ExitCode, string[] Summary, string[] Log);

    /// <summary>
    /// Each entry prepares its world and runs the app in one delegate. The summary parts must
    /// appear in the summary line, the log parts anywhere in the output. Most cases end with
    /// NeedsPerson, since the launcher waits at a dialog or a module; running out of frames ends
    /// with EntryNotReached and has no log line to check.
    /// </summary>
    private static readonly Dictionary<string, Stop> s_Stops = new()
    {
        ["the forced-upgrade dialog"] = new(w =>
        {
            // Current and latest version are both 2.7.0 in the expected log, so it is the flag in
            // the document that stops the launch and not a newer version.
            w.ServeDocument(w.Document(forceUpgrade: true));
            return w.Run();
        }, ExitCodes.NeedsPerson,
            ["the launcher stopped in ProcedureHotfixCheckForceUpgrade at the forced-upgrade dialog (latest version 2.7.0)"],
            ["[UpdateVersionFormTrace] Show ForceUpgrade current=2.7.0 latest=2.7.0", "ProcedureHotfixCheckForceUpgrade: Current Version:2.7.0, Last Version: 2.7.0"]),
        ["a document missing on the host"] = new(w =>
        {
            File.Delete(Path.Combine(w.DocRoot, LaunchWorld.DocumentPath));
            return w.Run();
        }, ExitCodes.NeedsPerson, ["in ProcedureHotfixInitGameBaseData at the network-error dialog"],
            ["[velmar-game]Refresh GameBaseData failed: HTTP/1.1 404 Not Found", $"/{LaunchWorld.DocumentPath} failed: HTTP/1.1 404 Not Found", NetworkError]),
        ["a broken configuration"] = new(w =>
        {
            // The document itself arrives without error; its cdn value is rejected, and the
            // summary must name that field so the cause is not taken for a lost connection.
            w.ServeDocument(w.Document(cdn: "http://cdn.example.com/cdn"));
            return w.Run();
        }, ExitCodes.NeedsPerson, ["at the network-error dialog", "GameBaseData rejected: \"cdn\""], [NetworkError]),
        ["wrong bytes for every package file"] = new(w =>
        {
            // The fault matches only *.vpk, so the version and manifest steps still succeed and
            // the launch gets as far as the download step.
            w.Server.Faults.Add(new FaultRule { Path = LaunchWorld.PackagePrefix + "/*.vpk", Kind = FaultKind.WrongBody });
            return w.Run();
        }, ExitCodes.NeedsPerson, ["in ProcedureHotfixYaDownloadFile at the network-error dialog", "SHA-256 mismatch"], [NetworkError]),
        ["package files trickling below the slow-transfer rule"] = new(w =>
        {
            // At 16 bytes every 40 ms, about 120 bytes arrive in 0.3 seconds, far below the 2048
            // the settings ask for in that time, so the transfer is given up as too slow.
            w.Server.Faults.Add(FaultRule.TrickleBy(LaunchWorld.PackagePrefix + "/*.vpk", 16, TimeSpan.FromMilliseconds(40)));
            return w.Run(more: ["--settings", w.Settings("\"slowTransferBytes\": 2048, \"slowTransferSeconds\": 0.3")]);
        }, ExitCodes.NeedsPerson, ["in ProcedureHotfixYaDownloadFile at the network-error dialog", "too slow"], [NetworkError]),
        ["a module missing from the package"] = new(w =>
        {
            // The module is deleted before packing, so the package is consistent and downloads
            // normally; the gap shows only when the module is loaded by its asset location.
            File.Delete(w.ModuleSource("Game.Data"));
            w.Pack("v1");
            return w.Run();
        }, ExitCodes.NeedsPerson, ["at module 'Game.Data', which could not be loaded", "unknown asset location"],
            ["LoadAsset Fail.Path=Assets/Game/YooResources/HotfixDll/Game.Data.dll.bytes",
             "Load hotfix dll failed. Name=Game.Data, Error=unknown asset location 'Assets/Game/YooResources/HotfixDll/Game.Data.dll.bytes'"]),
        ["a module whose bytes are no module"] = new(w =>
        {
            // The text is packed like any other asset and so passes the download's hash check; it
            // fails on loading as an assembly. The expected log line stops after "Error=", leaving
            // the loader's wording open.
            File.WriteAllText(w.ModuleSource("Game.Data"), "not a module");
            w.Pack("v1");
            return w.Run();
        }, ExitCodes.NeedsPerson, ["in ProcedureHotfixCodeInit at module 'Game.Data', which could not be loaded"],
            ["Load hotfix dll failed. Name=Game.Data, Error="]),
        ["frames that run out before the entry"] = new(w => w.Run(more: ["--frames", "3"]),
            ExitCodes.EntryNotReached, ["ran out after 3 frames before the entry"], []),
    };

    /// <summary>
    /// Only the names are handed to the theory: a Stop holds a delegate, which xunit cannot
    /// serialise, so the test looks the entry up by its name.
    /// </summary>
    public static TheoryData<string> Stops => new(s_Stops.Keys);

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_headless_run_that_waits_for_the_entry_ends_at_once_where_the_launcher_stops(string name)
    {
        var stop = s_Stops[name];
        using var w = new LaunchWorld();
        var r = stop.Run(w);
        Assert.True(r.ExitCode == stop.ExitCode, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        string summary = AppProcess.Summary(r);
        // The summary repeats the exit code, so a mismatch between the printed and the real code
        // fails here.
        Assert.StartsWith($"{AppHost.SummaryPrefix}{stop.ExitCode}: ", summary);
        foreach (string part in stop.Summary) Assert.Contains(part, summary);
        foreach (string line in stop.Log) Assert.Contains(line, r.Output);
        Assert.DoesNotContain(HostSignals.EntryReturnedLine, r.Output);
        AppProcess.AssertEndsSoonAfterSummary(r, output);
        Assert.DoesNotContain("   at ", r.Errors);
    }

    [Fact]
    public void The_entry_is_named_in_the_summary_and_the_last_start_up_reports_are_sent_before_the_exit()
    {
        using var w = new LaunchWorld();
        var r = w.Run();
        AssertEntry(r);
        Assert.Equal($"{AppHost.SummaryPrefix}0: the entry was reached on package version 'v1'", AppProcess.Summary(r));
        // The reports are read after the process has ended, so one still queued at exit would be
        // missing. The quotes around each key keep a longer key with the same beginning from
        // matching.
        var keys = w.Server.GameService!.UserReports.Select(q => q.BodyText).ToList();
        Assert.Contains(keys, k => k.Contains("\"startup_hotfix_entry_success\"", StringComparison.Ordinal));
        Assert.Contains(keys, k => k.Contains("\"startup_hotfix_code_load_success\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_notification_switch_of_the_settings_is_the_desktop_systems()
    {
        using var w = new LaunchWorld();
        // Notifications switched off do not hold up the launch: the entry is still reached, and
        // the log shows the switch as False and the user being led to the notification settings.
        var r = w.Run(more: ["--settings", w.Settings("\"notificationsEnabled\": false")]);
        AssertEntry(r);
        Assert.Contains("【Android - Notification】系统通知总开关: False", r.Output);
        Assert.Contains("【Android - Notification】已引导用户到通知设置页面", r.Output);
    }

    [Fact]
    public void An_external_host_without_a_trusted_key_is_refused()
    {
        using var w = new LaunchWorld();
        // The command line names an external host but has no --trust-key. The run must be refused
        // with code 2, and the refusal still gets its summary line.
        var r = AppProcess.Run(["--headless", "--seconds", "60", "--data-dir", w.DataDir, "--content-host", w.Host,
            "--settings", w.Settings("")], TimeSpan.FromSeconds(60));
        Assert.Equal(ExitCodes.BadOptions, r.ExitCode);
        Assert.Contains("No public key is trusted", r.Output);
        Assert.StartsWith($"{AppHost.SummaryPrefix}2: the options or settings were refused", AppProcess.Summary(r));
    }
}

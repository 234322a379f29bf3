/*
 * Runs the app and checks how a run ends: its exit code, its summary line and what it prints on
 * output and error. Nearly all tests start a separate process through AppProcess.Run with a data
 * folder in a temporary directory; the test that hands over a settings object calls WholeApp.Run
 * in this process instead. Runs that need no launch pass the sample scene, while the screenshot
 * test leaves the scene out to get the launcher scene. The refusal tests expect code 2 together
 * with a readable message.
 */
using Velmar.Testing;

namespace Velmar.App.Tests;

[Collection(RuntimeCollection.Name)]
public class HostTests
{
    [Fact]
    public void Headless_run_stops_after_the_frames_asked_for_and_prints_its_log()
    {
        string data = AppProcess.TempDir();
        var r = AppProcess.Run(["--headless", "--frames", "30", "--data-dir", data, "--scene", SampleScene], TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        Assert.Contains("starting (headless)", r.Output);
        Assert.Contains("stopped after 30 frames", r.Output);
    }

    [Fact]
    public void On_a_fixed_step_seconds_still_count_real_time()
    {
        // half a second of game time per frame: were --seconds game time, the run would end after two frames
        string data = AppProcess.TempDir();
        // Both limits are in play here: the step fixes how much game time a frame advances, while
        // --seconds is expected to follow the wall clock, so a headless run gets through many more
        // frames than 1 / 0.5 = 2.
        var r = AppProcess.Run(["--headless", "--fixed-step", "0.5", "--seconds", "1", "--data-dir", data, "--scene", SampleScene], TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        var stopped = System.Text.RegularExpressions.Regex.Match(r.Output, @"stopped after (\d+) frames");
        Assert.True(stopped.Success, r.Output);
        // Any count above 10 rules out the two frames that counting game time would give, without
        // depending on how fast the machine is.
        Assert.True(long.Parse(stopped.Groups[1].Value) > 10, stopped.Value);
    }

    [Fact]
    public void A_termination_request_stops_the_run_after_its_frame_with_128_plus_the_signal()
    {
        string data = AppProcess.TempDir();
        // Neither --frames nor --seconds is given, so the run has no limit of its own; it ends
        // through the termination that follows once the "until" text has appeared in the output.
        var r = AppProcess.Run(["--headless", "--data-dir", data, "--scene", SampleScene], TimeSpan.FromSeconds(60), until: "starting (headless)");
        Assert.True(r.ExitCode == ExitCodes.ForSignal(15), r.Output + r.Errors);
        Assert.Contains("stopped after", r.Output);
        // SIGTERM is signal 15, so the code is 128 + 15 = 143, and the summary line has to carry
        // the same number as the process's exit code. The frame count after it varies and is left
        // out.
        Assert.StartsWith($"{AppHost.SummaryPrefix}143: stopped by SIGTERM after ", AppProcess.Summary(r));
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--bogus", null)]
    [InlineData("--size", "10x10")]
    [InlineData("--fixed-step", "0")]
    [InlineData("--fixed-step", "2")]
    [InlineData("--data-dir-wait", "-1")]
    public void Bad_options_are_refused_with_a_message(string option, string? value)
    {
        // A null value means the option is passed alone, as for --bogus; passing it on as a second
        // argument would test something else.
        var args = value is null ? new[] { option } : new[] { option, value };
        var r = AppProcess.Run(args, TimeSpan.FromSeconds(30));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Usage:", r.Errors);
    }

    /// <summary>Options and settings that are refused before anything starts: one clear line, code 2, no stack trace.</summary>
    public static TheoryData<string, string[], string> Refusals()
    {
        // The rows hold paths to files written here, so the files must stay in place until the
        // cases have run. The first string of a row only labels a failure; the last is the text
        // the output must contain.
        string dir = AppProcess.TempDir();
        string notAFolder = Path.Combine(dir, "a-file");
        File.WriteAllText(notAFolder, "");
        var (privateKey, _) = Velmar.ContentHost.PackageTool.Keygen(Path.Combine(dir, "keys"));
        string privateInSettings = Path.Combine(dir, "private-trusted.json");
        // Backslashes become slashes because the path goes into a JSON string, where a Windows
        // separator would be read as the start of an escape.
        File.WriteAllText(privateInSettings, "{ \"trustedKeys\": [\"" + privateKey.Replace("\\", "/") + "\"] }");
        string data = Path.Combine(dir, "data");
        string notJson = Path.Combine(dir, "broken.scene.json");
        File.WriteAllText(notJson, "{ \"name\": \"Broken\",\n  \"objects\": [ { \"name\": \"A\" } ");
        string unknownType = Path.Combine(dir, "unknown.scene.json");
        File.WriteAllText(unknownType, """{ "objects": [ { "name": "A", "components": [ { "type": "No.Such.Component" } ] } ] }""");
        return new()
        {
            { "an empty data folder", ["--headless", "--data-dir", ""], "The data folder is empty (--data-dir \"\")" },
            { "a scene file that is not JSON", ["--headless", "--data-dir", data, "--scene", notJson], $"the scene file is not valid: {notJson}: line 2, column " },
            { "a scene naming an unknown component", ["--headless", "--data-dir", data, "--scene", unknownType],
                $"the scene file is not valid: {unknownType}: objects[0].components[0].type: unknown type 'No.Such.Component'" },
            { "a settings file that does not exist", ["--headless", "--data-dir", data, "--settings", Path.Combine(dir, "missing.json")], "Settings file '" },
            { "a screenshot without a window", ["--headless", "--data-dir", data, "--screenshot", Path.Combine(dir, "s.png")], "--screenshot needs a window" },
            { "a data folder that cannot be made", ["--headless", "--data-dir", Path.Combine(notAFolder, "data")], "cannot be made or written" },
            { "a window without a display", ["--data-dir", data], "No display to open a window on: add --headless" },
            { "a private key given to --trust-key", ["--headless", "--data-dir", data, "--trust-key", privateKey], "holds a private key" },
            { "a private key among the trusted keys of the settings", ["--headless", "--data-dir", data, "--settings", privateInSettings], "holds a private key" },
        };
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Unusable_options_and_settings_end_with_one_clear_line_and_code_2(string why, string[] args, string message)
    {
        // Both display variables are emptied so that the row without --headless finds no display
        // even when the tests themselves run on one.
        var r = AppProcess.Run(args, TimeSpan.FromSeconds(60), env: new Dictionary<string, string?> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });
        Assert.True(r.ExitCode == ExitCodes.BadOptions, $"{why}: exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.Contains(message, r.Output + r.Errors);
        // Stack trace lines in .NET start with "   at ", so this catches a trace on either stream,
        // including one the app printed itself after catching the exception.
        Assert.DoesNotContain("   at ", r.Output + r.Errors);
        Assert.DoesNotContain("Unhandled exception", r.Output + r.Errors);
    }

    [Fact]
    public void Settings_a_caller_changed_in_code_are_checked_as_a_settings_file_is()
    {
        // A settings object can only be handed over within one process, hence WholeApp.Run. The
        // RPC address is put in after loading, so a check made only while reading a file would
        // miss it; the run must still end with BadOptions.
        var settings = AppSettings.Load(null);
        settings.Wallet.RpcUrls["base"] = "http://127.0.0.1:1";
        int code = WholeApp.Run(["--headless", "--data-dir", Path.Combine(AppProcess.TempDir(), "data"), "--frames", "1"], (_, _) => { }, settings);
        Assert.Equal(ExitCodes.BadOptions, code);
    }

    [Fact]
    public void A_setting_the_app_does_not_know_is_named_in_a_warning_at_start()
    {
        string dir = AppProcess.TempDir();
        string settings = Path.Combine(dir, AppSettings.FileName);
        // The key is misspelt on purpose. An unknown key is no refusal: the run goes through its
        // three frames and exits with 0, and the warning gives the key's JSON path,
        // $.adVideoSecnds.
        File.WriteAllText(settings, """{ "adVideoSecnds": 2 }""");
        var r = AppProcess.Run(["--headless", "--frames", "3", "--data-dir", Path.Combine(dir, "data"), "--settings", settings, "--scene", SampleScene],
            TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        Assert.Contains($"Settings '{settings}': unknown setting $.adVideoSecnds is ignored.", r.Output);
    }

    [Fact]
    public void Window_run_saves_a_screenshot_that_is_not_blank()
    {
        // An unset and an empty DISPLAY both count as no display. The test fails instead of
        // passing quietly, so a run that never opened a window is not mistaken for a good one.
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Assert.Fail("No display: run the window tests under xvfb-run (test.sh does).");
        }
        string data = AppProcess.TempDir();
        string shot = Path.Combine(data, "shot.png");
        // the launcher scene: the start-up overlay covers the window until the progress view first shows (its first frames)
        var r = AppProcess.Run(["--frames", "30", "--data-dir", data, "--screenshot", shot], TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        Assert.Contains("Screenshot saved to " + shot, r.Output);
        var image = Velmar.Engine.PngDecoder.Decode(File.ReadAllBytes(shot));
        // The rectangles checked below are in pixels of a 540 by 960 image; at another size the
        // texts would lie elsewhere and the counts would mean nothing.
        Assert.Equal((540, 960), (image.Width, image.Height));
        // what the launcher drew, not the overlay's one colour nor the splash background alone: the title, and the
        // progress view's step text above its bar (x 60..480 at y 835) and its percentage below it
        Assert.True(Pixels.Bright(image, 100, 300, 440, 400, 200) > 300, "no title in the middle of the window");
        Assert.True(Pixels.Bright(image, 40, 785, 500, 815, 150) > 100, "no step text above the progress bar");
        Assert.True(Pixels.Bright(image, 200, 850, 340, 880, 100) > 20, "no percentage below the progress bar");
    }

    /// <summary>
    /// The scene is looked up beside the test assembly, so it has to be copied to the output folder
    /// by the build.
    /// </summary>
    private static string SampleScene => Path.Combine(AppContext.BaseDirectory, "samples", "Scenes", "Hello.scene.json");
}

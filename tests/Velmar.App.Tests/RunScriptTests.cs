/*
 * Drives the shell functions of scripts/app.sh through bash and judges them by exit code, output
 * and the files they leave. The publish test works in a RepositoryCopy: it publishes once, then
 * makes and undoes one change at a time, asking after each step whether a publish is needed. The
 * display test starts the app with no DISPLAY in its own process group, signals that group once
 * the entry has returned, and checks that the app ends in good order and the virtual display after
 * it.
 */
using Velmar.App.Tests.Views;
using Velmar.Framework;
using Velmar.Testing;
using Xunit.Abstractions;

namespace Velmar.App.Tests;

/// <summary>What ./run.sh does around the app: publishing only when an input changed, and the virtual display it starts without one.</summary>
public sealed class RunScriptTests(ITestOutputHelper output)
{
    /// <summary>Runs a bash script (with the app scripts sourced) in <paramref name="dir"/>; its output, or a failure with it.</summary>
    private static string Bash(string dir, string script)
    {
        // The script path is relative, so the working directory decides whose scripts are sourced:
        // for a copy, its own. With -euo pipefail a failing command ends the script with a nonzero
        // code, which the assertion reports along with the output.
        var r = ChildProcess.Run("bash", ["-c", "set -euo pipefail; source scripts/app.sh; " + script], TimeSpan.FromMinutes(10), workingDirectory: dir);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        return r.Output.Trim();
    }

    [Fact]
    public void The_app_is_published_again_only_when_an_input_changed_since_the_last_publish()
    {
        // a copy of what the published app is made from, published for real once
        using var copy = new RepositoryCopy();
        string root = copy.Root;
        string Needed() => Bash(root, "if app_publish_needed; then echo yes; else echo no; fi");

        // The copy has no artifacts folder yet, so the first answer must be yes.
        Assert.Equal("yes", Needed());
        Bash(root, "publish_app");
        Assert.True(File.Exists(Path.Combine(root, "artifacts", "app", "Velmar.App")));
        Assert.True(File.Exists(Path.Combine(root, "artifacts", "app.stamp")));
        Assert.Equal("no", Needed());

        string source = Path.Combine(root, "src", "Velmar.App", "Program.cs"), props = Path.Combine(root, "Directory.Build.props");
        string sourceText = File.ReadAllText(source), propsText = File.ReadAllText(props);
        // RepositoryCopy leaves obj out and WriteAllText creates no folders, so this path is
        // usable only after the publish above has built there.
        string built = Path.Combine(root, "src", "Velmar.App", "obj", "leftover.txt");
        // Each row holds a change, its undo and whether the change calls for a publish. The
        // touched file has an empty undo: its later write time stays, and the answer must still be
        // no.
        var changes = new (string What, Action Make, Action Undo, bool Publishes)[]
        {
            ("a source file edited", () => File.AppendAllText(source, "// edited\n"), () => File.WriteAllText(source, sourceText), true),
            ("a source file touched, its bytes the same", () => File.SetLastWriteTimeUtc(source, DateTime.UtcNow.AddMinutes(1)), () => { }, false),
            ("a file added under samples", () => File.WriteAllText(Path.Combine(root, "samples", "added.txt"), "new"),
                () => File.Delete(Path.Combine(root, "samples", "added.txt")), true),
            ("the build props edited", () => File.AppendAllText(props, "<!-- edited -->\n"), () => File.WriteAllText(props, propsText), true),
            ("build output written", () => File.WriteAllText(built, "x"), () => File.Delete(built), false),
            ("the published app removed", () => File.Move(Path.Combine(root, "artifacts", "app", "Velmar.App"), Path.Combine(root, "app.kept")),
                () => File.Move(Path.Combine(root, "app.kept"), Path.Combine(root, "artifacts", "app", "Velmar.App")), true),
        };
        foreach (var (what, make, undo, publishes) in changes)
        {
            make();
            Assert.True((publishes ? "yes" : "no") == Needed(), $"{what}: a publish is {(publishes ? "" : "not ")}needed");
            undo();
            // The undo gives the file its old bytes but a new write time, so "no" here shows that
            // content decides, not time. It also means that the next row starts from a clean
            // state.
            Assert.True(Needed() == "no", $"{what}, undone: no publish is needed");
        }
    }

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public void Without_a_display_a_signal_to_the_process_group_reaches_the_app_which_ends_as_with_a_display(int signal, string name)
    {
        string data = AppProcess.TempDir();
        string shot = Path.Combine(data, "last.png");
        // as ./run.sh starts the app without a display, in a process group of its own as a terminal gives it
        var psi = ChildProcess.Info("setsid", ["bash", "-c", "set -euo pipefail; source scripts/app.sh; virtual_display; exec dotnet \"$@\"", "run.sh",
            AppProcess.AppDll, "--data-dir", data, "--screenshot", shot, "--seconds", "120"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["XAUTHORITY"] = null }, LauncherSamples.Root);
        // Run waits for the entry line before it signals, so the app is fully up by then. The
        // script's exec puts dotnet in the place of bash, so the exit code checked below is the
        // app's own and not the shell's.
        var r = ChildProcess.Run(psi, TimeSpan.FromSeconds(180), until: HostSignals.EntryReturnedLine, signal: signal, toGroup: true);

        Assert.True(r.ExitCode == ExitCodes.ForSignal(signal), $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        // The summary carries 128 plus the signal number: 143 for SIGTERM (15), 130 for SIGINT
        // (2).
        Assert.StartsWith($"{AppHost.SummaryPrefix}{128 + signal}: stopped by {name} after ", AppProcess.Summary(r));
        // The screenshot and the saved preferences show that the signal led to an orderly
        // shutdown, not to an abrupt end.
        Assert.Contains("Screenshot saved to " + shot, r.Output);
        Assert.True(new FileInfo(shot).Length > 0);
        Assert.Contains("Preferences saved to ", r.Output);
        // An X connection error would mean that the display went away while the app was still
        // using it.
        Assert.DoesNotContain("X connection", r.Errors);

        // the display stops once the app has ended
        string display = Assert.Single(r.Errors.Split('\n'), l => l.StartsWith("Virtual display :", StringComparison.Ordinal)).Trim()["Virtual display :".Length..];
        // An X server on display :N listens on the socket file XN in this folder, so display 99
        // gives X99. The file's disappearance is taken as the sign that the server has stopped.
        string socket = $"/tmp/.X11-unix/X{display}";
        output.WriteLine($"display :{display}");
        // The display stops after the app, not together with it, so the check polls for up to 30
        // s.
        Assert.True(FileWait.Until(socket, () => !File.Exists(socket), TimeSpan.FromSeconds(30)), $"the virtual display :{display} still runs");
    }
}

/*
 * Cuts the shell script out of README.md and runs it with bash in the folder that holds the
 * README, so the text a reader copies is the text tested. Both output streams go into one buffer,
 * which serves as the failure message and is searched for the app's summary line.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Velmar.App.Tests.Views;
using Velmar.Testing;

namespace Velmar.App.Tests;

/// <summary>The README's "host your own content" recipe, run as written, as one script.</summary>
public sealed class ReadmeRecipeTests
{
    private static string Recipe()
    {
        string readme = File.ReadAllText(Path.Combine(LauncherSamples.Root, "README.md"));
        // Multiline ties ^ and $ to single lines and Singleline lets the dot cross them; the lazy
        // .*? stops at the first closing fence.
        var m = Regex.Match(readme, @"^## Host your own content\n.*?^```sh\n(?<script>.*?)^```$", RegexOptions.Multiline | RegexOptions.Singleline);
        Assert.True(m.Success, "README.md has no \"Host your own content\" section with a sh block");
        return m.Groups["script"].Value;
    }

    [Fact]
    public void The_host_your_own_content_recipe_takes_the_app_to_the_entry()
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = LauncherSamples.Root };
        // With -e, -u and pipefail a failing command, unset variable or broken pipe ends the
        // script non-zero, so the exit code below covers the steps before the last.
        psi.ArgumentList.Add("-euo");
        psi.ArgumentList.Add("pipefail");
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(Recipe());
        psi.Environment["PORT"] = Loopback.UnusedPort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // the recipe builds the app in Release first: the bound only catches a hung run
        if (!p.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the recipe did not end\n" + output);
        }
        // The timed wait can return before the output handlers have drained; this overload waits
        // for them too.
        p.WaitForExit();
        string text;
        lock (output) text = output.ToString();
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{text}");
        Assert.Contains($"{AppHost.SummaryPrefix}0: the entry was reached on package version 'r1'", text);
    }
}

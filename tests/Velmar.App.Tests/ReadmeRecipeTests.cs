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
        string port = Loopback.UnusedPort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        // as from a fresh clone, in a copy: its build writes the sample content the other tests of the run read
        using var clone = new RepositoryCopy();
        // the recipe builds the app in Release first: the bound only catches a hung run
        var r = ChildProcess.Run("bash", ["-euo", "pipefail", "-c", Recipe()], TimeSpan.FromMinutes(10),
            new Dictionary<string, string?> { ["PORT"] = port }, clone.Root);
        string text = r.Output + r.Errors;
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{text}");
        Assert.Contains($"{AppHost.SummaryPrefix}0: the entry was reached on package version 'r1'", text);
    }
}

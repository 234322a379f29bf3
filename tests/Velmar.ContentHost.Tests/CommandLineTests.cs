/*
 * Runs the content host's program in child processes and judges it by exit code, output and the
 * files it leaves. The constructor builds a small source tree and a key pair under a temporary
 * root, and P turns relative names into paths there. Both Run overloads end in ChildProcess.Run:
 * without a text to wait for the tool must end by itself, and with one it is signalled once that
 * text appears, which is how the serve tests stop their server.
 */
using Velmar.Testing;

namespace Velmar.ContentHost.Tests;

/// <summary>The content host's command line as a process: what it refuses, and how <c>serve</c> ends.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "velmar-cli-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Only Art/a.txt has no dot name on its path. The file .git/config has a plain name itself, so
    /// it is left out only if the dot folder above it is skipped.
    /// </summary>
    public CommandLineTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Root, "src", "Art"));
        File.WriteAllText(Path.Combine(m_Root, "src", "Art", "a.txt"), "a");
        File.WriteAllText(Path.Combine(m_Root, "src", "Art", ".DS_Store"), "junk");
        File.WriteAllText(Path.Combine(m_Root, "src", ".hidden"), "junk");
        Directory.CreateDirectory(Path.Combine(m_Root, "src", ".git"));
        File.WriteAllText(Path.Combine(m_Root, "src", ".git", "config"), "[remote]");
        PackageTool.Keygen(Path.Combine(m_Root, "keys"));
    }

    public void Dispose() { try { Directory.Delete(m_Root, true); } catch (IOException) { } }

    /// <summary>
    /// The tool is expected beside the test assembly, in the test's output folder.
    /// </summary>
    private static string ToolDll => Path.Combine(AppContext.BaseDirectory, "Velmar.ContentHost.dll");

    /// <summary>
    /// Runs the tool; with <paramref name="until"/>, sends <paramref name="signal"/> as soon as a line of its output
    /// contains that text, after <paramref name="first"/> (given that line) has run; its failure is the run's. The
    /// time-out only bounds a hung tool.
    /// </summary>
    private static ChildProcess.Result Run(string[] args, string? until = null, int signal = ChildProcess.SigTerm, Func<string, Task>? first = null) =>
        Run(ToolDll, args, until, signal, first);

    /// <summary>As <see cref="Run(string[], string?, int, Func{string, Task}?)"/>, for the program <paramref name="dll"/>.</summary>
    internal static ChildProcess.Result Run(string dll, string[] args, string? until = null, int signal = ChildProcess.SigTerm, Func<string, Task>? first = null) =>
        ChildProcess.Run(ChildProcess.Info("dotnet", [dll, .. args]), TimeSpan.FromSeconds(120), until, signal, first: first);

    private string P(string rel) => Path.Combine(m_Root, rel);

    /// <summary>Command lines refused before any work: the exit code, a text of the error and whether the usage follows.</summary>
    public static TheoryData<string, string[], int, string, bool> Refusals => new()
    {
        { "no command", [], 2, "Usage:", true },
        { "an unknown command", ["publish"], 2, "publish", true },
        { "an unknown option", ["serve", "--root", "{root}/src", "--verbose"], 2, "--verbose", true },
        { "a stray argument", ["keygen", "--out", "{root}/k2", "extra"], 2, "extra", true },
        { "a missing required option", ["pack", "--source", "{root}/src", "--out", "{root}/out", "--package", "P"], 2, "--version", true },
        { "a port that is no number", ["serve", "--root", "{root}/src", "--port", "http"], 2, "--port needs a whole number from 0 to 65535, not 'http'", true },
        { "a port out of range", ["serve", "--root", "{root}/src", "--port", "70000"], 2, "--port needs a whole number from 0 to 65535, not '70000'", true },
        { "a scramble key above a byte", ["pack", "--source", "{root}/src", "--out", "{root}/out", "--package", "P", "--version", "v1", "--scramble-key", "256"], 2,
            "--scramble-key needs a whole number from 0 to 255, not '256'", true },
        { "a root folder that does not exist", ["serve", "--root", "{root}/nothing-here", "--port", "0"], 1, "no folder '", false },
        { "a public key to sign with", ["pack", "--source", "{root}/src", "--out", "{root}/out", "--package", "P", "--version", "v1", "--key", "{root}/keys/public.pem"], 1,
            "holds no private key: a public key cannot sign", false },
        { "a source folder that does not exist", ["pack", "--source", "{root}/none", "--out", "{root}/out", "--package", "P", "--version", "v1"], 1, "no source folder", false },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Bad_command_lines_are_refused_clearly_and_nothing_is_written(string why, string[] args, int exitCode, string message, bool usage)
    {
        // The table is static and cannot know this instance's temporary folder, so {root} is
        // filled in here: {root}/src becomes the src folder made by the constructor.
        var r = Run(args.Select(a => a.Replace("{root}", m_Root, StringComparison.Ordinal)).ToArray());
        // The table keeps two classes apart: exit 2 with the usage for a command line that is
        // malformed, and exit 1 without it for a well-formed one whose folder or key cannot be
        // used.
        Assert.True(r.ExitCode == exitCode, $"{why}: exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.Contains(message, r.Errors);
        // Checked both ways, so a usage text after an exit 1 error fails as well.
        Assert.Equal(usage, r.Errors.Contains("Usage:", StringComparison.Ordinal));
        // This is how a stack trace line begins in .NET; a refusal must be a message and not a
        // crash report.
        Assert.DoesNotContain("   at ", r.Errors);
        Assert.DoesNotContain("Unhandled exception", r.Errors);
        Assert.False(Directory.Exists(P("out")), $"{why}: a package folder was written");
    }

    [Fact]
    public void Pack_skips_files_and_folders_whose_name_begins_with_a_dot()
    {
        var r = Run(["pack", "--source", P("src"), "--out", P("out"), "--package", "P", "--version", "v1", "--key", P("keys/private.pem")]);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        var m = Velmar.AssetPackages.PackageManifest.Parse(File.ReadAllBytes(P("out/P_v1.manifest.json")), "P", "v1");
        // A location is "Assets/" plus the path below the source folder, so src/Art/a.txt becomes
        // Assets/Art/a.txt. The exact list also proves that the three dot entries were left out.
        Assert.Equal(["Assets/Art/a.txt"], m.Assets.Select(a => a.Location));
    }

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public void Serve_stops_on_a_signal_and_says_so(int signal, string name)
    {
        // Port 0 lets the system choose a free port, so parallel runs do not collide. Waiting for
        // "serving " keeps the signal from arriving while the tool is still starting.
        var r = Run(["serve", "--root", P("src"), "--port", "0"], until: "serving ", signal: signal);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.Contains($"stopped ({name})", r.Output);
    }

    [Fact]
    public void Serve_resolves_a_linked_root_and_serves_nothing_outside_it_nor_dot_files()
    {
        Directory.CreateDirectory(P("site/.git"));
        File.WriteAllText(P("site/in.txt"), "in");
        File.WriteAllText(P("site/.env"), "TOKEN=1");
        File.WriteAllText(P("site/.git/config"), "[remote]");
        File.WriteAllText(P("secret.txt"), "secret");
        // A relative link target counts from the link's own folder: "in.txt" is site/in.txt, while
        // "../secret.txt" leaves site and reaches the file beside it.
        File.CreateSymbolicLink(P("site/link-in"), "in.txt");
        File.CreateSymbolicLink(P("site/link-out"), "../secret.txt");
        // The root handed to the tool is itself a link, so containment has to be measured from the
        // folder it points to.
        File.CreateSymbolicLink(P("served"), P("site"));
        var answers = new Dictionary<string, string>();
        // The callback runs before the stop signal is sent, so the server is still up for the
        // requests, and answers is filled when Run returns.
        var r = Run(["serve", "--root", P("served"), "--port", "0"], until: "serving ", first: async line =>
        {
            // The address is what follows the last " on " in the line, and 4 is the length of that
            // text. Searching from the end keeps a folder name containing " on " from being taken
            // for it.
            using var http = new HttpClient { BaseAddress = new Uri(line[(line.LastIndexOf(" on ", StringComparison.Ordinal) + 4)..]) };
            foreach (var path in new[] { "in.txt", "link-in", "link-out", ".env", ".git/config", "%2eenv" })
            {
                using var response = await http.GetAsync(path);
                // A success stores the body and anything else the status number as text, so one
                // dictionary can express both results.
                answers[path] = response.IsSuccessStatusCode ? await response.Content.ReadAsStringAsync() : ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.Equal(new Dictionary<string, string>
        {
            ["in.txt"] = "in", ["link-in"] = "in", ["link-out"] = "404", [".env"] = "404", [".git/config"] = "404", ["%2eenv"] = "404",
        }, answers);
    }
}

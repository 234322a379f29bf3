/*
 * Starts the bench program as a child process against a work folder below a temporary root of each
 * test's own. One group of tests gives it something it must refuse with exit code 2 and then
 * compares the disk with its state before the run; the other lets it finish and checks what it
 * cleaned up.
 */
using System.Reflection;
using Velmar.Testing;

namespace Velmar.ContentHost.Tests;

/// <summary>The assets bench as a process: it refuses a work folder that is not its own and deletes only what it made.</summary>
public sealed class AssetsBenchTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "velmar-benchwork-" + Guid.NewGuid().ToString("N"));

    public AssetsBenchTests() => Directory.CreateDirectory(m_Root);

    public void Dispose() { try { Directory.Delete(m_Root, true); } catch (IOException) { } }

    /// <summary>
    /// The path comes from an assembly metadata entry set at build time; Single throws if the entry
    /// is missing or present twice.
    /// </summary>
    private static string BenchDll => typeof(AssetsBenchTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "BenchDll").Value!;

    private static ChildProcess.Result Bench(params string[] args) => CommandLineTests.Run(BenchDll, ["assets", .. args]);

    /// <summary>What is in the folder given as --work before the run.</summary>
    public static TheoryData<string, string[]> Occupied => new()
    {
        { "a file", ["notes.txt"] },
        { "a dot-file only", [".keep"] },
        { "an empty folder", ["sub/"] },
        { "a checkout", [".git/config", "src/a.cs"] },
    };

    [Theory]
    [MemberData(nameof(Occupied))]
    public void A_work_folder_that_is_not_empty_is_refused_and_left_as_it_was(string why, string[] entries)
    {
        string work = Path.Combine(m_Root, "work");
        foreach (string e in entries)
        {
            string path = Path.Combine(work, e);
            // A trailing slash marks an entry as a folder; any other entry becomes a file holding
            // its own name, which the last assertion reads back.
            if (e.EndsWith('/')) Directory.CreateDirectory(path);
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, e);
            }
        }
        // ToArray takes the listing before the run, and sorting is needed because the file system
        // promises no order.
        var before = Directory.EnumerateFileSystemEntries(work, "*", SearchOption.AllDirectories).Order().ToArray();

        var r = Bench("--work", work, "--quick", "--skip-curl");

        Assert.True(r.ExitCode == 2, $"{why}: exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.Contains($"the work folder '{work}' is not empty", r.Errors);
        Assert.Equal(before, Directory.EnumerateFileSystemEntries(work, "*", SearchOption.AllDirectories).Order().ToArray());
        Assert.All(entries.Where(e => !e.EndsWith('/')), e => Assert.Equal(e, File.ReadAllText(Path.Combine(work, e))));
    }

    [Fact]
    public void A_file_as_work_folder_is_refused()
    {
        string file = Path.Combine(m_Root, "a-file");
        File.WriteAllText(file, "mine");
        var r = Bench("--work", file, "--quick", "--skip-curl");
        Assert.True(r.ExitCode == 2, r.Output + r.Errors);
        Assert.Equal("mine", File.ReadAllText(file));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_run_leaves_an_empty_folder_it_was_given_and_removes_one_it_made(bool exists)
    {
        string work = Path.Combine(m_Root, "work");
        if (exists) Directory.CreateDirectory(work);
        // A neighbour of the work folder, to show that clean-up does not reach its parent.
        File.WriteAllText(Path.Combine(m_Root, "beside.txt"), "beside");

        var r = Bench("--work", work, "--quick", "--skip-curl");

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        // A result row proves that the bench did work; a run that did nothing would pass the
        // folder checks too.
        Assert.Contains("| 50 x 1 MiB |", r.Output);
        // With true the folder must survive, empty; with false the one the run made must be gone.
        Assert.Equal(exists, Directory.Exists(work));
        if (exists) Assert.Empty(Directory.EnumerateFileSystemEntries(work));
        Assert.Equal("beside", File.ReadAllText(Path.Combine(m_Root, "beside.txt")));
    }
}

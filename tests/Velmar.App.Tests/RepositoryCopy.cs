using Velmar.App.Tests.Views;

namespace Velmar.App.Tests;

/// <summary>
/// A copy of what the app is built from (sources, samples, scripts, the build props), without build output, in a
/// temporary folder: a test that builds or publishes there writes nothing that the other tests of the run read
/// (the sample content under artifacts, the outputs under bin and obj). Dispose deletes it.
/// </summary>
public sealed class RepositoryCopy : IDisposable
{
    private static readonly string[] Folders = ["src", "samples", "scripts", "tools/evm-chain/contracts"];
    private static readonly string[] Files = ["Velmar.slnx", "Directory.Build.props", "Directory.Packages.props", "global.json", "NuGet.config", "nuget.config"];

    public RepositoryCopy()
    {
        Root = AppProcess.TempDir();
        foreach (string dir in Folders) CopyTree(Path.Combine(LauncherSamples.Root, dir), Path.Combine(Root, dir), skipBuildOutput: true);
        foreach (string file in Files)
            if (File.Exists(Path.Combine(LauncherSamples.Root, file))) File.Copy(Path.Combine(LauncherSamples.Root, file), Path.Combine(Root, file));
    }

    public string Root { get; }

    /// <summary>Copies every file under <paramref name="from"/> to the same place under <paramref name="to"/>, replacing what is there; build output (bin/, obj/) too unless <paramref name="skipBuildOutput"/>.</summary>
    internal static void CopyTree(string from, string to, bool skipBuildOutput = false)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(from, file);
            if (skipBuildOutput && rel.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj")) continue;
            string target = Path.Combine(to, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

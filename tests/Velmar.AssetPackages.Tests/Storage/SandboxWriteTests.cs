/*
 * Checks what two ways of writing leave on disk: WriteInPlace, called directly on a PackageStore
 * over a temp folder, and SavePackageVersion after a real manifest update in a PackageWorld. The
 * first takes its starting state from a table of named actions, so a new case is one more entry.
 * xUnit creates an instance per case, which gives each its own root folder.
 */
using Velmar.Testing;

namespace Velmar.AssetPackages.Tests;

/// <summary>
/// Writes into the sandbox on a real disk: a checked file appears whole under its name with nothing else beside it,
/// whatever was there before; a save of what is saved writes nothing, and a saved file changed behind the package's
/// back is written again.
/// </summary>
[Collection(RuntimeCollection.Name)]
public sealed class SandboxWriteTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "velmar-sandbox-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The save test never creates this folder; the DirectoryNotFoundException that Delete then
        // throws is an IOException and is swallowed here.
        try { Directory.Delete(m_Root, true); } catch (IOException) { }
    }

    /// <summary>What is on disk before the write of "ab01.vpk".</summary>
    private static readonly Dictionary<string, Action<PackageStore>> s_Before = new()
    {
        ["nothing"] = _ => { },
        ["a file of that name with other bytes"] = s =>
        {
            Directory.CreateDirectory(Path.GetDirectoryName(s.CachePath("ab01.vpk"))!);
            File.WriteAllText(s.CachePath("ab01.vpk"), "older and longer bytes than the new ones");
        },
        ["its folder, made by this store and removed since"] = s =>
        {
            // Both names start with "ab" and so share a folder. The store has already made it once
            // and must notice that it is gone.
            s.WriteInPlace("ab00.vpk", "x"u8);
            Directory.Delete(Path.GetDirectoryName(s.CachePath("ab00.vpk"))!, recursive: true);
        },
    };

    /// <summary>
    /// Only the names are passed as test data; the test looks the action up by name.
    /// </summary>
    public static TheoryData<string> Befores => new(s_Before.Keys);

    [Theory]
    [MemberData(nameof(Befores))]
    public void A_file_written_in_place_is_whole_under_its_name_with_nothing_beside_it(string before)
    {
        var store = new PackageStore("DefaultPackage", m_Root, Path.Combine(m_Root, "builtin"));
        s_Before[before](store);
        byte[] bytes = PackageWorld.RandomBytes(new Random(3), 4096);

        store.WriteInPlace("ab01.vpk", bytes);

        Assert.Equal(bytes, File.ReadAllBytes(store.CachePath("ab01.vpk")));
        // Lists the whole folder, so a leftover temporary file would fail the test.
        Assert.Equal(["ab01.vpk"], Directory.GetFileSystemEntries(Path.GetDirectoryName(store.CachePath("ab01.vpk"))!).Select(Path.GetFileName));
    }

    [Fact]
    public void Saving_what_is_saved_writes_nothing_and_a_saved_file_changed_since_is_written_again()
    {
        using var w = new PackageWorld(dataFiles: 1);
        var p = w.Start();
        var v = w.Run(p.RequestVersionAsync(false, 5));
        var m = w.Run(p.UpdateManifestAsync(v.PackageVersion, true, 5));
        Assert.True(m.Succeeded, m.Error);
        string manifest = Path.Combine(w.SandboxRoot, "manifests", PackageManifest.ManifestFileName(PackageWorld.Package, "v1"));
        byte[] saved = File.ReadAllBytes(manifest);
        // Paths with their write times: a file added, removed or rewritten by the second save
        // would make the two dictionaries differ.
        var files = Directory.GetFiles(w.SandboxRoot, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);

        m.SavePackageVersion();
        Assert.Equal(files, Directory.GetFiles(w.SandboxRoot, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc));

        // The first change is one byte shorter; the second keeps the length and turns each '1'
        // into '2', so comparing sizes alone would miss it.
        foreach (var changed in new[] { saved[..^1], saved.Select(b => b == (byte)'1' ? (byte)'2' : b).ToArray() })
        {
            // Guards the second change, which would equal the saved bytes if they held no '1'.
            Assert.NotEqual(saved, changed);
            File.WriteAllBytes(manifest, changed);
            m.SavePackageVersion();
            Assert.Equal(saved, File.ReadAllBytes(manifest));
        }
    }
}

/*
 * Deletes cached data and manifests on a worker thread after collecting what must stay: the files
 * and versions of the active manifest, taken in OnStart, and of the version named in the saved
 * version file. With neither present, nothing is kept. The token can only stop the work before it
 * begins, as the pass itself does not test it.
 */
namespace Velmar.AssetPackages;

/// <summary>Removal of cached files and manifests that neither the active nor the saved version uses.</summary>
public sealed class ClearCacheOperation : BackgroundOperation<int>
{
    private readonly AssetPackage m_Package;
    private PackageManifest? m_Active;

    internal ClearCacheOperation(AssetPackage package) => m_Package = package;

    public int DeletedFiles { get; private set; }

    private protected override void OnStart()
    {
        m_Active = m_Package.ActiveManifest;
        base.OnStart();
    }

    private protected override Task<int> Work(CancellationToken cancel) => Task.Run(() =>
    {
        var store = m_Package.Store;
        var keep = new HashSet<string>(StringComparer.Ordinal);
        var keepVersions = new HashSet<string>(StringComparer.Ordinal);
        if (m_Active is not null) { keepVersions.Add(m_Active.Version); foreach (var f in m_Active.Files) keep.Add(f.Name); }
        byte[]? saved = PackageStore.ReadIfExists(store.VersionFile);
        // The saved version can differ from the active one when an update was not saved; if they
        // are equal, its files are already in the set.
        if (saved is not null && AssetPackage.VersionText(saved) is { } sv && sv != m_Active?.Version)
        {
            keepVersions.Add(sv);
            // If the saved manifest is refused, its version stays in keepVersions, but its data
            // files stay only if the active manifest names them too.
            try
            {
                if (m_Package.ReadFolder(store.ManifestsDir, sv) is { } m) foreach (var f in m.Manifest.Files) keep.Add(f.Name);
            }
            catch (PackageException) { }
        }
        int deleted = 0;
        foreach (var (name, _) in store.ScanCache())
        {
            if (keep.Contains(name)) continue;
            PackageStore.TryDelete(store.CachePath(name));
            store.Forget(name);
            deleted++;
        }
        if (Directory.Exists(store.FilesDir))
            foreach (var d in Directory.EnumerateDirectories(store.FilesDir))
                if (!Directory.EnumerateFileSystemEntries(d).Any()) { try { Directory.Delete(d); } catch (IOException) { } }
        store.ForgetFolders();
        if (Directory.Exists(store.ManifestsDir))
            foreach (var f in Directory.EnumerateFiles(store.ManifestsDir))
            {
                string n = Path.GetFileName(f);
                string prefix = m_Package.PackageName + "_";
                int dot = n.IndexOf(".manifest.", StringComparison.Ordinal);
                // For package "Main", "Main_1.2.0.manifest.x" yields "1.2.0". Names without the
                // prefix or the marker are deleted as well, and these deletions are not counted in
                // DeletedFiles.
                if (!n.StartsWith(prefix, StringComparison.Ordinal) || dot < 0 || !keepVersions.Contains(n[prefix.Length..dot]))
                    PackageStore.TryDelete(f);
            }
        return deleted;
    }, cancel);

    private protected override void Apply(int n)
    {
        DeletedFiles = n;
        Succeed();
    }
}

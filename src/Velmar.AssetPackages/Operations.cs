/*
 * Background operations on an asset package: initialising it, asking the host for its version,
 * switching its manifest, counting what a version still needs, and clearing its cache. They share
 * one path: Work produces a result, then Apply stores it in the operation's properties or hands it
 * to the package and ends in Succeed or Fail. The manifest update, the content comparison and the
 * cache clearing copy the active manifest into m_Active in OnStart, so their Work uses one fixed
 * manifest even if the package switches to another meanwhile.
 */
using System.Globalization;

namespace Velmar.AssetPackages;

/// <summary>Initialisation of a package; carries the version found (or "").</summary>
public sealed class PackageInitOperation : BackgroundOperation<PackageInitOperation.Result>
{
    /// <summary>What the worker found.</summary>
    public sealed record Result(PackageManifest? Manifest, byte[]? Bytes, string? Sig, string Error);

    private readonly AssetPackage m_Package;
    private readonly PackageInitParameters m_Params;
    private readonly bool m_AlreadyDone;

    internal PackageInitOperation(AssetPackage package, PackageInitParameters parameters, bool alreadyDone)
    {
        m_Package = package;
        m_Params = parameters;
        m_AlreadyDone = alreadyDone;
    }

    /// <summary>The active version after initialisation ("" when there is no manifest yet).</summary>
    public string PackageVersion { get; private set; } = "";

    /// <summary>Cached files deleted because they failed the start-up check.</summary>
    public int RepairedFiles { get; private set; }

    private protected override Task<Result> Work(CancellationToken cancel)
    {
        // A repeated initialisation reports the manifest already active and reads nothing from
        // disk. The other path uses Task.Run because Run does blocking file work.
        if (m_AlreadyDone) return Task.FromResult(new Result(m_Package.ActiveManifest, null, null, ""));
        return Task.Run(() => Run(cancel), cancel);
    }

    /// <summary>
    /// Builds the Result by play mode. An empty Error means success, even with a null Manifest:
    /// Host and Web may start without one, whereas Offline and EditorSimulation need the package in
    /// their folder and report an error if it is absent.
    /// </summary>
    private Result Run(CancellationToken cancel)
    {
        var p = m_Package;
        var store = p.Store;
        switch (m_Params.PlayMode)
        {
            case PackagePlayMode.Offline:
            case PackagePlayMode.EditorSimulation:
            {
                string root = p.FolderRoot;
                var found = p.ReadFolder(root);
                if (found is null) return new Result(null, null, null, $"no package '{p.PackageName}' in '{root}'");
                m_WorkerProgress = 1;
                return new Result(found.Value.Manifest, found.Value.Bytes, found.Value.Sig, "");
            }
            case PackagePlayMode.Host:
            {
                // Done before any manifest is looked for, so it happens even when none is found.
                store.RemoveStaleParts();
                (PackageManifest, byte[], string?)? active = null;
                byte[]? saved = PackageStore.ReadIfExists(store.VersionFile);
                // A missing version file and one whose text is not a version both give null here,
                // and both lead on to the built-in manifest.
                string? version = saved is null ? null : AssetPackage.VersionText(saved);
                if (version is not null)
                {
                    // A refused saved manifest is logged and leaves active null, so start-up goes
                    // on with the built-in one instead of failing.
                    try { active = p.ReadFolder(store.ManifestsDir, version); }
                    catch (PackageException e) { AssetPackageManager.Logger.Warning($"Saved manifest {version} of '{p.PackageName}' refused: {e.Message}"); }
                }
                if (active is null)
                {
                    try { active = p.ReadFolder(store.BuiltinRoot); }
                    catch (PackageException e) { AssetPackageManager.Logger.Warning($"Built-in manifest of '{p.PackageName}' refused: {e.Message}"); }
                }
                // The cache is checked against the manifest just chosen, which is why this waits
                // until both sources have been tried. Without a manifest there is nothing to check
                // against.
                if (active is { } a) VerifyCache(a.Item1, cancel);
                m_WorkerProgress = 1;
                return active is { } r ? new Result(r.Item1, r.Item2, r.Item3, "") : new Result(null, null, null, "");
            }
            case PackagePlayMode.Web:
            {
                (PackageManifest, byte[], string?)? active = null;
                // Web mode looks only at the built-in folder: no saved version is read and no
                // cache is verified. A refused manifest is logged and initialisation still
                // succeeds, with an empty hand.
                try { active = p.ReadFolder(store.BuiltinRoot); }
                catch (PackageException e) { AssetPackageManager.Logger.Warning($"Built-in manifest of '{p.PackageName}' refused: {e.Message}"); }
                return active is { } r ? new Result(r.Item1, r.Item2, r.Item3, "") : new Result(null, null, null, "");
            }
            default:
                return new Result(null, null, null, $"unknown play mode {(int)m_Params.PlayMode}");
        }
    }

    /// <summary>
    /// Checks the files that are both listed in the manifest and present on disk. A listed file
    /// that is absent is not counted as bad, only as done; cached files the manifest does not list
    /// are left alone.
    /// </summary>
    private void VerifyCache(PackageManifest manifest, CancellationToken cancel)
    {
        var store = m_Package.Store;
        // One scan before the loop gives the lengths by name; the parallel bodies only read from
        // it.
        var onDisk = store.ScanCache();
        var level = m_Params.VerifyLevel;
        int done = 0, bad = 0, total = manifest.Files.Count;
        // Level High uses as many threads as there are processors, and other levels check one file
        // at a time. Cancelling stops the loop with an OperationCanceledException, so
        // RepairedFiles is then not set.
        var options = new ParallelOptions { CancellationToken = cancel, MaxDegreeOfParallelism = level == CacheVerifyLevel.High ? Environment.ProcessorCount : 1 };
        Parallel.ForEach(manifest.Files, options, f =>
        {
            if (onDisk.TryGetValue(f.Name, out long len))
            {
                // Bodies may run on several threads at once, so the shared counters change through
                // Interlocked; a plain increment could lose counts.
                if (!store.CheckCached(f, level, len)) Interlocked.Increment(ref bad);
            }
            // The cast comes before the division, since dividing the integers would give 0 until
            // the last file: 3 done of 4 gives 0.75. Threads may store their values out of order,
            // so progress can briefly step back.
            m_WorkerProgress = (float)Interlocked.Increment(ref done) / Math.Max(1, total);
        });
        RepairedFiles = bad;
        if (bad > 0) AssetPackageManager.Logger.Warning($"Package '{m_Package.PackageName}': {bad} cached file(s) failed the start-up check and were deleted.");
    }

    private protected override void Apply(Result r)
    {
        // The package is already set up, so OnInitialized is not called again; only the version is
        // copied.
        if (m_AlreadyDone) { PackageVersion = m_Package.GetPackageVersion(); Succeed(); return; }
        bool ok = r.Error.Length == 0;
        // The package is told of failure as well, through ok. The version is read after this call
        // so that it reflects the state the call leaves behind.
        m_Package.OnInitialized(r.Manifest, r.Bytes, r.Sig, ok);
        PackageVersion = m_Package.GetPackageVersion();
        if (ok) Succeed(); else Fail(r.Error);
    }
}

/// <summary>The version published on the host.</summary>
public sealed class VersionRequestOperation : BackgroundOperation<string>
{
    private readonly AssetPackage m_Package;
    private readonly bool m_AppendTicks;
    private readonly TimeSpan m_Timeout;

    internal VersionRequestOperation(AssetPackage package, bool appendTicks, TimeSpan timeout)
    {
        m_Package = package; m_AppendTicks = appendTicks; m_Timeout = timeout;
    }

    public string PackageVersion { get; private set; } = "";

    /// <summary>
    /// Asks the main address first and the fallback second. Play modes without remote addresses
    /// fail before any request is made.
    /// </summary>
    private protected override async Task<string> Work(CancellationToken cancel)
    {
        var addr = m_Package.Parameters.Addresses ?? throw new PackageException($"no remote host in play mode {m_Package.PlayMode}");
        string name = PackageManifest.VersionFileName(m_Package.PackageName);
        string main = addr.GetMainAddress(name), fallback = addr.GetFallbackAddress(name);
        if (m_AppendTicks)
        {
            // The changing query keeps a cache keyed by URL from answering with an older version
            // text. Both addresses get the same suffix, so the comparison of fallback and main
            // below still holds.
            string t = "?t=" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
            main += t; fallback += t;
        }
        // an answer that is empty or not a version counts as a failed request, so the fallback is tried
        async Task<string> One(string url)
        {
            byte[] b = await Http.GetSmallAsync(url, 1024, m_Timeout, cancel).ConfigureAwait(false);
            string text = System.Text.Encoding.UTF8.GetString(b).Trim();
            // Thrown as AttemptException, like the invalid text below, because that is the type
            // the outer catch turns into a try of the fallback.
            if (text.Length == 0) throw new AttemptException($"{url}: empty version text");
            return AssetPackage.VersionText(b) ?? throw new AttemptException($"{url}: invalid version text '{Clip(text)}'");
        }
        // Only an AttemptException leads to the fallback; other exceptions, such as a
        // cancellation, leave at once. When both attempts fail, the error carries both messages.
        try { return await One(main).ConfigureAwait(false); }
        catch (AttemptException e1)
        {
            // With identical addresses a second request would only repeat the first, so the first
            // error is final.
            if (fallback == main) throw new PackageException(e1.Message);
            try { return await One(fallback).ConfigureAwait(false); }
            catch (AttemptException e2) { throw new PackageException($"{e1.Message}; fallback {e2.Message}"); }
        }
    }

    /// <summary>
    /// Keeps a wrong answer, such as a whole error page, from filling the message: 70 characters
    /// become the first 64 and an ellipsis, while 64 or fewer stay as they are.
    /// </summary>
    private static string Clip(string s) => s.Length > 64 ? s[..64] + "…" : s;

    private protected override void Apply(string v)
    {
        PackageVersion = v;
        Succeed();
    }
}

/// <summary>The manifest update; <see cref="SavePackageVersion"/> saves the version it made active.</summary>
public sealed class ManifestUpdateOperation : BackgroundOperation<(PackageManifest, byte[], string?)>
{
    private readonly AssetPackage m_Package;
    private readonly string m_Version;
    private readonly bool m_AutoSave;
    private readonly TimeSpan m_Timeout;
    private PackageManifest? m_Active;

    internal ManifestUpdateOperation(AssetPackage package, string version, bool autoSave, TimeSpan timeout)
    {
        m_Package = package; m_Version = version; m_AutoSave = autoSave; m_Timeout = timeout;
    }

    public string PackageVersion => m_Version;

    private protected override void OnStart()
    {
        // Set before base.OnStart so that Work finds it in place whenever it begins.
        m_Active = m_Package.ActiveManifest;
        base.OnStart();
    }

    private protected override Task<(PackageManifest, byte[], string?)> Work(CancellationToken cancel) =>
        m_Package.ObtainManifestAsync(m_Version, m_Timeout, m_Active, cancel);

    private protected override void Apply((PackageManifest, byte[], string?) r)
    {
        // The manifest becomes active before the save, since the package saves its active version.
        // If the save then fails, the operation fails but the new manifest stays active.
        m_Package.SetActive(r.Item1, r.Item2, r.Item3);
        if (m_AutoSave)
        {
            // Calls the package directly: this class's own SavePackageVersion returns without
            // saving until Status is Succeeded, which is set only further down.
            try { m_Package.SavePackageVersion(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail($"cannot save version {m_Version}: {e.Message}"); return; }
        }
        Succeed();
    }

    /// <summary>Saves the updated version as the package's active one (manifest and version.txt, atomically).</summary>
    public void SavePackageVersion()
    {
        // Before success, or after a failure, this does nothing and raises no error.
        if (Status != PackageOperationStatus.Succeeded) return;
        // Another update may have made a different version active since; saving then would store
        // that one under this operation's name, so nothing is saved.
        if (m_Package.GetPackageVersion() == m_Version) m_Package.SavePackageVersion();
    }
}

/// <summary>
/// The content comparison before a download: the version's manifest is made available (not active) and each of
/// its files is checked against the cache at level middle. Progress = files checked / total.
/// </summary>
public sealed class ContentCompareOperation : BackgroundOperation<(int Count, long Bytes)>
{
    private readonly AssetPackage m_Package;
    private readonly string m_Version;
    private readonly TimeSpan m_Timeout;
    private PackageManifest? m_Active;

    internal ContentCompareOperation(AssetPackage package, string version, TimeSpan timeout)
    {
        m_Package = package; m_Version = version; m_Timeout = timeout;
    }

    public string PackageVersion => m_Version;

    /// <summary>Files of that version still to fetch, and their bytes.</summary>
    public int MissingCount { get; private set; }
    public long MissingBytes { get; private set; }

    private protected override void OnStart()
    {
        m_Active = m_Package.ActiveManifest;
        base.OnStart();
    }

    /// <summary>
    /// Obtains the manifest without calling SetActive, then adds up the files that are not
    /// available. Two missing files of 10 and 20 bytes give (2, 30); an empty manifest gives (0,
    /// 0).
    /// </summary>
    private protected override async Task<(int, long)> Work(CancellationToken cancel)
    {
        var (manifest, _, _) = await m_Package.ObtainManifestAsync(m_Version, m_Timeout, m_Active, cancel).ConfigureAwait(false);
        var store = m_Package.Store;
        int done = 0, missing = 0;
        long bytes = 0;
        int total = manifest.Files.Count;
        bool host = m_Package.PlayMode == PackagePlayMode.Host;
        // Only Host mode consults the cache, so the other modes skip the scan and use an empty
        // table.
        var onDisk = host ? store.ScanCache() : new Dictionary<string, long>();
        foreach (var f in manifest.Files)
        {
            cancel.ThrowIfCancellationRequested();
            // The tests run from left to right and stop at the first that holds, so CheckCached,
            // which may have to examine the file, comes last. Outside Host mode each file counts
            // as present and nothing is missing. A length of -1 tells CheckCached that the scan
            // did not find the file.
            bool have = m_Package.IsBuiltin(f) || !host || store.IsInPlace(f)
                || store.CheckCached(f, CacheVerifyLevel.Middle, onDisk.TryGetValue(f.Name, out long len) ? len : -1);
            if (!have) { missing++; bytes += f.Size; }
            m_WorkerProgress = (float)++done / Math.Max(1, total);
        }
        return (missing, bytes);
    }

    private protected override void Apply((int Count, long Bytes) r)
    {
        MissingCount = r.Count;
        MissingBytes = r.Bytes;
        Succeed();
    }
}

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

    /// <summary>
    /// Collects the names and versions to keep first, and only then deletes. With neither an active
    /// manifest nor a valid saved version both sets stay empty, so nothing found in the cache is
    /// spared.
    /// </summary>
    private protected override Task<int> Work(CancellationToken cancel) => Task.Run(() =>
    {
        var store = m_Package.Store;
        var keep = new HashSet<string>(StringComparer.Ordinal);
        var keepVersions = new HashSet<string>(StringComparer.Ordinal);
        if (m_Active is not null) { keepVersions.Add(m_Active.Version); foreach (var f in m_Active.Files) keep.Add(f.Name); }
        byte[]? saved = PackageStore.ReadIfExists(store.VersionFile);
        // The saved version can differ from the active one, for example after an update that was
        // not saved, and the next start looks for it first. If they are equal, its files are
        // already in keep and the manifest need not be read again.
        if (saved is not null && AssetPackage.VersionText(saved) is { } sv && sv != m_Active?.Version)
        {
            keepVersions.Add(sv);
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
        // Runs after the files are gone, as that is what empties the folders. Directory.Delete
        // without the recursive flag throws an IOException on a folder that has gained a file
        // since the check, and such a folder is simply left.
        if (Directory.Exists(store.FilesDir))
            foreach (var d in Directory.EnumerateDirectories(store.FilesDir))
                if (!Directory.EnumerateFileSystemEntries(d).Any()) { try { Directory.Delete(d); } catch (IOException) { } }
        if (Directory.Exists(store.ManifestsDir))
            foreach (var f in Directory.EnumerateFiles(store.ManifestsDir))
            {
                string n = Path.GetFileName(f);
                string prefix = m_Package.PackageName + "_";
                // The version is the text between the package prefix and ".manifest.": for package
                // "ui", "ui_1.2.manifest.x" has a prefix of length 3 and dot at 6, which gives
                // "1.2".
                int dot = n.IndexOf(".manifest.", StringComparison.Ordinal);
                // Names that do not fit the pattern are deleted too, so this folder must hold
                // nothing but this package's manifests. The first two tests also guard the slice,
                // which needs the prefix and a found dot.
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

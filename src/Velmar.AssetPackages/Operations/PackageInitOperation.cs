/*
 * Finds the manifest a package starts with and hands it to the package. Run works on a worker
 * thread and picks the source by play mode; Apply then passes the outcome to OnInitialized on the
 * main thread and reads back the version. In host mode the saved manifest is preferred to the
 * built-in one, and the cache is checked against whichever was found. Finding no manifest is an
 * error in the folder modes, but a success without a version in host and web modes.
 */
namespace Velmar.AssetPackages;

/// <summary>Initialisation of a package; carries the version found (or "").</summary>
public sealed class PackageInitOperation : BackgroundOperation<PackageInitOperation.Result>
{
    /// <summary>What the worker found.</summary>
    public sealed record Result(PackageManifest? Manifest, byte[]? Bytes, string? Sig, string Error);

    private readonly AssetPackage m_Package;
    private readonly PackageInitParameters m_Params;
    /// <summary>
    /// When set, Work reads no files and Apply only reports the current version, so OnInitialized
    /// is not called by this operation.
    /// </summary>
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

    /// <summary>Files whose partial download from an earlier run was kept to be resumed (host mode).</summary>
    public IReadOnlyList<string> KeptParts { get; private set; } = [];

    private protected override Task<Result> Work(CancellationToken cancel)
    {
        if (m_AlreadyDone) return Task.FromResult(new Result(m_Package.ActiveManifest, null, null, ""));
        return Task.Run(() => Run(cancel), cancel);
    }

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
                // A PackageException is not caught here, so a refused manifest fails the operation
                // with its message. Host and web modes log a warning and go on instead.
                var found = p.ReadFolder(root);
                if (found is null) return new Result(null, null, null, $"no package '{p.PackageName}' in '{root}'");
                m_WorkerProgress = 1;
                return new Result(found.Value.Manifest, found.Value.Bytes, found.Value.Sig, "");
            }
            case PackagePlayMode.Host:
            {
                (PackageManifest, byte[], string?)? active = null;
                byte[]? saved = PackageStore.ReadIfExists(store.VersionFile);
                string? version = saved is null ? null : AssetPackage.VersionText(saved);
                // A missing version file, or one whose text VersionText rejects, leaves version
                // null and leads straight to the built-in manifest.
                if (version is not null)
                {
                    try
                    {
                        active = p.ReadFolder(store.ManifestsDir, version);
                        if (active is { } read)
                        {
                            store.NoteHolds(store.SandboxManifestPath(version), read.Item2);
                            // Only a saved manifest read together with a Sig is remembered as
                            // saved; one without it can still become active.
                            if (read.Item3 is not null) p.RememberSaved(read.Item1);
                        }
                    }
                    catch (PackageException e) { AssetPackageManager.Logger.Warning($"Saved manifest {version} of '{p.PackageName}' refused: {e.Message}"); }
                }
                // Reached with null if nothing was saved, the saved manifest was not found or it
                // was refused. The built-in one is a fallback and is never merged with the saved
                // one.
                if (active is null)
                {
                    try { active = p.ReadFolder(store.BuiltinRoot); }
                    catch (PackageException e) { AssetPackageManager.Logger.Warning($"Built-in manifest of '{p.PackageName}' refused: {e.Message}"); }
                }
                // Without a manifest there are no expected sizes or hashes, so the cache is not
                // checked, and PruneParts gets null.
                if (active is { } a) VerifyCache(a.Item1, cancel);
                KeptParts = store.PruneParts(active?.Item1);
                m_WorkerProgress = 1;
                return active is { } r ? new Result(r.Item1, r.Item2, r.Item3, "") : new Result(null, null, null, "");
            }
            case PackagePlayMode.Web:
            {
                (PackageManifest, byte[], string?)? active = null;
                try { active = p.ReadFolder(store.BuiltinRoot); }
                catch (PackageException e) { AssetPackageManager.Logger.Warning($"Built-in manifest of '{p.PackageName}' refused: {e.Message}"); }
                return active is { } r ? new Result(r.Item1, r.Item2, r.Item3, "") : new Result(null, null, null, "");
            }
            default:
                return new Result(null, null, null, $"unknown play mode {(int)m_Params.PlayMode}");
        }
    }

    /// <summary>
    /// Checks only files that the manifest lists and that are on disk. With 200 listed, 150 present
    /// and 2 failing, RepairedFiles is 2; the 50 absent ones are not counted as bad and are left to
    /// be fetched when needed.
    /// </summary>
    private void VerifyCache(PackageManifest manifest, CancellationToken cancel)
    {
        var store = m_Package.Store;
        var onDisk = store.ScanCache(dropUnfinished: true);
        var level = m_Params.VerifyLevel;
        int done = 0, bad = 0, total = manifest.Files.Count;
        // Only the High level spreads the checks over all processors; other levels run one at a
        // time. Cancelling makes the loop throw, which ends the operation as cancelled.
        var options = new ParallelOptions { CancellationToken = cancel, MaxDegreeOfParallelism = level == CacheVerifyLevel.High ? Environment.ProcessorCount : 1 };
        Parallel.ForEach(manifest.Files, options, f =>
        {
            if (onDisk.TryGetValue(f.Name, out long len))
            {
                // Loop bodies can run at the same time, so both counters need Interlocked; a plain
                // increment could lose counts.
                if (!store.CheckCached(f, level, len)) Interlocked.Increment(ref bad);
            }
            // Absent files count as done too, so progress reaches 1 when the loop ends.
            m_WorkerProgress = (float)Interlocked.Increment(ref done) / Math.Max(1, total);
        });
        RepairedFiles = bad;
        if (bad > 0) AssetPackageManager.Logger.Warning($"Package '{m_Package.PackageName}': {bad} cached file(s) failed the start-up check and were deleted.");
    }

    private protected override void Apply(Result r)
    {
        if (m_AlreadyDone) { PackageVersion = m_Package.GetPackageVersion(); Succeed(); return; }
        // An empty Error is the success mark, whether or not a manifest was found.
        bool ok = r.Error.Length == 0;
        // Called on failure too, with ok false, so the package learns of either outcome.
        // PackageVersion is read afterwards because it must reflect the state this call leaves.
        m_Package.OnInitialized(r.Manifest, r.Bytes, r.Sig, ok);
        PackageVersion = m_Package.GetPackageVersion();
        if (ok) Succeed(); else Fail(r.Error);
    }
}

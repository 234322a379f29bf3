using System.Collections.Concurrent;
using Velmar.Engine;

namespace Velmar.AssetPackages;

/// <summary>What a package is initialised with.</summary>
public sealed class PackageInitParameters
{
    public PackagePlayMode PlayMode { get; init; } = PackagePlayMode.Offline;

    /// <summary>How cached files are checked at start (host mode).</summary>
    public CacheVerifyLevel VerifyLevel { get; init; } = CacheVerifyLevel.Middle;

    /// <summary>Opens scrambled files; required when the manifest has any.</summary>
    public IFileDecryptor? Decryptor { get; init; }

    /// <summary>Which files ship in the app's read-only folder (host and web modes).</summary>
    public IBuiltinFileQuery? BuiltinQuery { get; init; }

    /// <summary>Main and fallback address of each file (host and web modes).</summary>
    public IFileAddressProvider? Addresses { get; init; }

    /// <summary>Public keys (PEM) trusted for this package's manifests; with at least one, unsigned manifests are refused.</summary>
    public IReadOnlyList<string>? TrustedKeys { get; init; }

    /// <summary>The read-write folder the sandbox lies in; default: the app's persistent data folder.</summary>
    public string? ReadWriteRoot { get; init; }

    /// <summary>The read-only folder of the built-in copy; default: the app's streaming-assets folder.</summary>
    public string? ReadOnlyRoot { get; init; }

    /// <summary>Editor simulation: a folder with the host layout of a local build.</summary>
    public string? SimulationRoot { get; init; }

    /// <summary>Retries and idle time-out (seconds) of files fetched on demand by a load.</summary>
    public int OnDemandRetries { get; init; } = 3;

    /// <summary>The clock the retries of file transfers wait on.</summary>
    public TimeProvider RetryTime { get; init; } = TimeProvider.System;

    /// <summary>Seed of the retries' jitter; null: a random seed.</summary>
    public int? RetrySeed { get; init; }

    /// <summary>The slowest transfer kept going; slower ones fail their attempt.</summary>
    public SlowTransferRule SlowTransfer { get; init; } = SlowTransferRule.Default;

    /// <summary>Accept manifests from the host without a signature when no key is trusted. Off by default; tools and tests only.</summary>
    public bool AllowUnsignedRemoteManifests { get; init; }
    public int OnDemandIdleTimeoutSeconds { get; init; } = 30;
}

/// <summary>
/// One named, versioned asset package. Every member is used on the main thread; operations complete in the
/// manager's frame update.
/// </summary>
public sealed partial class AssetPackage
{
    private PackageStore? m_Store;
    private PackageInitParameters m_Params = new();
    private string[] m_Keys = [];
    private byte[]? m_ActiveBytes;
    private string? m_ActiveSignature;
    private readonly ConcurrentDictionary<(string Name, uint Crc), bool> m_Builtin = new();
    private readonly ConcurrentDictionary<string, byte> m_BuiltinChecked = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte[]> m_WebFiles = new(StringComparer.Ordinal);
    private readonly VerifiedManifests m_Verified = new();
    private long m_WebBytes;
    private PackageInitOperation? m_InitOp;

    internal AssetPackage(string name) => PackageName = name;

    public string PackageName { get; }

    /// <summary>None until initialised; Failed allows another initialisation.</summary>
    public PackageOperationStatus InitStatus { get; private set; }

    public PackagePlayMode PlayMode => m_Params.PlayMode;

    /// <summary>The manifest assets are loaded from (null before one is known).</summary>
    public PackageManifest? ActiveManifest { get; private set; }

    /// <summary>The active manifest's version, "" when none.</summary>
    public string GetPackageVersion() => ActiveManifest?.Version ?? "";

    /// <summary>The package's sandbox folder ({read-write root}/Packages/{name}).</summary>
    public string GetSandboxRoot() => m_Store?.SandboxRoot
        ?? Names.Inside(Path.Combine(m_Params.ReadWriteRoot ?? AppInfo.PersistentDataPath, "Packages"), PackageName);

    internal PackageStore Store => m_Store ?? throw new InvalidOperationException($"Package '{PackageName}' is not initialised.");
    internal IReadOnlyCollection<string> Keys => m_Keys;
    internal PackageInitParameters Parameters => m_Params;

    // ---- initialisation ----

    /// <summary>
    /// Initialises the package for its play mode: offline reads the built-in copy; host reads the saved version's
    /// manifest from the sandbox, else the built-in copy, checks the cached files at the verify level (bad files are
    /// deleted) and removes download leftovers; web reads the built-in manifest if any and keeps nothing on disk.
    /// A package that has initialised returns a new succeeded operation; one that failed may initialise again.
    /// </summary>
    public PackageInitOperation Initialize(PackageInitParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (InitStatus == PackageOperationStatus.Processing && m_InitOp is not null) return m_InitOp;
        var op = new PackageInitOperation(this, parameters, alreadyDone: InitStatus == PackageOperationStatus.Succeeded);
        if (InitStatus != PackageOperationStatus.Succeeded)
        {
            m_Params = parameters;
            m_Keys = parameters.TrustedKeys?.Distinct(StringComparer.Ordinal).ToArray() ?? [];
            string rw = parameters.ReadWriteRoot ?? AppInfo.PersistentDataPath;
            string ro = parameters.ReadOnlyRoot ?? AppInfo.StreamingAssetsPath;
            m_Store = new PackageStore(PackageName, rw, ro);
            m_Builtin.Clear();
            m_BuiltinChecked.Clear();
            InitStatus = PackageOperationStatus.Processing;
            m_InitOp = op;
        }
        op.Start();
        return op;
    }

    internal void OnInitialized(PackageManifest? manifest, byte[]? bytes, string? sig, bool ok)
    {
        InitStatus = ok ? PackageOperationStatus.Succeeded : PackageOperationStatus.Failed;
        m_InitOp = null;
        if (ok) SetActive(manifest, bytes, sig);
    }

    internal void SetActive(PackageManifest? manifest, byte[]? bytes, string? sig)
    {
        ActiveManifest = manifest;
        m_ActiveBytes = bytes;
        m_ActiveSignature = sig;
    }

    private void RequireInitialized()
    {
        if (InitStatus != PackageOperationStatus.Succeeded)
            throw new InvalidOperationException($"Package '{PackageName}' is not initialised.");
    }

    // ---- manifests ----

    /// <summary>Reads a package folder with the host layout (built-in copy, local build). Null when it has none.</summary>
    internal (PackageManifest Manifest, byte[] Bytes, string? Sig)? ReadFolder(string root, string? version = null)
    {
        if (version is null)
        {
            byte[]? v = PackageStore.ReadIfExists(Path.Combine(root, PackageManifest.VersionFileName(PackageName)));
            if (v is null) return null;
            version = VersionText(v) ?? throw new PackageException($"invalid version file in '{root}'");
        }
        if (!Names.IsValidVersion(version)) return null;
        byte[]? bytes = PackageStore.ReadIfExists(Names.Inside(root, PackageManifest.ManifestFileName(PackageName, version)));
        if (bytes is null) return null;
        byte[]? sigBytes = PackageStore.ReadIfExists(Names.Inside(root, PackageManifest.SignatureFileName(PackageName, version)));
        string? sig = sigBytes is null ? null : System.Text.Encoding.UTF8.GetString(sigBytes);
        return (CheckManifest(bytes, sig, version), bytes, sig);
    }

    /// <summary>Signature (when keys are set), then parse and validation. Throws <see cref="PackageException"/>.</summary>
    internal PackageManifest CheckManifest(byte[] bytes, string? sig, string version)
    {
        string trust = ManifestSignature.Check(bytes, sig, m_Keys);
        if (trust.Length > 0) throw new PackageException(trust);
        return PackageManifest.Parse(bytes, PackageName, version);
    }

    internal static string? VersionText(byte[] bytes)
    {
        string s = System.Text.Encoding.UTF8.GetString(bytes).Trim().TrimStart('\uFEFF').Trim();
        return Names.IsValidVersion(s) ? s : null;
    }

    /// <summary>
    /// Finds the manifest of a version: the active one, the sandbox copy, the built-in copy, else from the host
    /// (main, then fallback), checked and stored in the sandbox (host mode). A manifest whose sequence is below
    /// <paramref name="accepted"/> or that has expired is refused; when a local copy is refused so, the host is asked,
    /// since a new pack may carry the same version name. Worker thread.
    /// </summary>
    internal async Task<(PackageManifest Manifest, byte[] Bytes, string? Sig)> ObtainManifestAsync(string version, TimeSpan timeout,
        PackageManifest? active, AcceptedRelease? accepted, CancellationToken cancel)
    {
        if (!Names.IsValidVersion(version)) throw new PackageException($"invalid package version '{version}'");
        var store = Store;
        string refusedLocally = "";
        bool Admitted(PackageManifest m)
        {
            string refusal = AcceptedRelease.Refusal(m, accepted, DateTimeOffset.UtcNow);
            if (refusal.Length == 0) return true;
            refusedLocally = refusal;
            return false;
        }
        if (active is not null && active.Version == version && m_ActiveBytes is { } ab && Admitted(active)) return (active, ab, m_ActiveSignature);
        if (PlayMode == PackagePlayMode.Host)
        {
            byte[]? local = PackageStore.ReadIfExists(store.SandboxManifestPath(version));
            if (local is not null)
            {
                byte[]? s = PackageStore.ReadIfExists(store.SandboxSignaturePath(version));
                string? sig = s is null ? null : System.Text.Encoding.UTF8.GetString(s);
                PackageManifest? cached = null;
                try { cached = CheckManifest(local, sig, version); }
                catch (PackageException e)
                {
                    AssetPackageManager.Logger.Warning($"Cached manifest {version} of '{PackageName}' refused ({e.Message}); fetching it again.");
                    PackageStore.TryDelete(store.SandboxManifestPath(version));
                    PackageStore.TryDelete(store.SandboxSignaturePath(version));
                }
                if (cached is not null && Admitted(cached)) return (cached, local, sig);
            }
        }
        (PackageManifest Manifest, byte[] Bytes, string? Sig)? builtin = null;
        try { builtin = ReadFolder(store.BuiltinRoot, version); }
        catch (PackageException e) { AssetPackageManager.Logger.Warning($"Built-in manifest {version} of '{PackageName}' refused: {e.Message}"); }
        if (builtin is { } b && Admitted(b.Manifest)) return b;
        if (refusedLocally.Length > 0 && m_Params.Addresses is null) throw new PackageException(refusedLocally);

        var addr = m_Params.Addresses ?? throw new PackageException($"no remote host in play mode {PlayMode}");
        // the manifest names the code the app will run: from the network it is taken only when signed by a trusted key
        if (m_Keys.Length == 0 && !m_Params.AllowUnsignedRemoteManifests)
            throw new PackageException("no trusted package key is configured: a manifest from the host is not accepted unsigned");
        string mf = PackageManifest.ManifestFileName(PackageName, version);
        byte[] bytes = await Http.GetWithFallbackAsync(addr.GetMainAddress(mf), addr.GetFallbackAddress(mf), PackageManifest.MaxManifestBytes, timeout, cancel).ConfigureAwait(false);
        string? signature = null;
        if (m_Keys.Length > 0)
        {
            string sf = PackageManifest.SignatureFileName(PackageName, version);
            try
            {
                signature = System.Text.Encoding.UTF8.GetString(await Http.GetWithFallbackAsync(addr.GetMainAddress(sf), addr.GetFallbackAddress(sf), 4096, timeout, cancel).ConfigureAwait(false));
            }
            catch (PackageException e) { throw new PackageException($"manifest signature missing ({e.Message})"); }
        }
        var manifest = CheckManifest(bytes, signature, version);
        string refused = AcceptedRelease.Refusal(manifest, accepted, DateTimeOffset.UtcNow);
        if (refused.Length > 0) throw new PackageException(refused);
        if (PlayMode == PackagePlayMode.Host)
        {
            try
            {
                if (signature is not null) store.WriteIfChanged(store.SandboxSignaturePath(version), System.Text.Encoding.UTF8.GetBytes(signature));
                store.WriteIfChanged(store.SandboxManifestPath(version), bytes);
                RememberSaved(manifest);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new PackageException(DiskFull.Describe($"cannot keep manifest {version} in the sandbox", e), e);
            }
        }
        return (manifest, bytes, signature);
    }

    /// <summary>The release order the sandbox's saved manifests prove (host mode); see <see cref="AcceptedRelease"/>. Worker thread.</summary>
    internal AcceptedRelease? SavedRelease() =>
        PlayMode == PackagePlayMode.Host ? AcceptedRelease.FromSavedManifests(Store.ManifestsDir, PackageName, m_Keys, m_Verified) : null;

    /// <summary>
    /// Notes that the sandbox's copy of this manifest (and its signature) holds bytes that were checked against the
    /// package's keys, so the release order need not check them again in this run.
    /// </summary>
    internal void RememberSaved(PackageManifest manifest)
    {
        if (m_Keys.Length == 0) return;
        var store = Store;
        m_Verified.Remember(store.SandboxManifestPath(manifest.Version), store.SandboxSignaturePath(manifest.Version),
            new AcceptedRelease(manifest.Sequence, manifest.Version));
    }

    /// <summary>
    /// Writes the active manifest, its signature and version.txt to the sandbox (host mode), each atomically and only
    /// when its bytes differ from the saved ones: saving a version that is saved writes nothing, so a current install
    /// starts on a full disk. I/O failures go to the caller.
    /// </summary>
    public void SavePackageVersion()
    {
        RequireInitialized();
        if (PlayMode != PackagePlayMode.Host || ActiveManifest is null || m_ActiveBytes is null) return;
        var store = Store;
        string v = ActiveManifest.Version;
        if (m_ActiveSignature is not null) store.WriteIfChanged(store.SandboxSignaturePath(v), System.Text.Encoding.UTF8.GetBytes(m_ActiveSignature));
        store.WriteIfChanged(store.SandboxManifestPath(v), m_ActiveBytes);
        if (m_ActiveSignature is not null) RememberSaved(ActiveManifest);
        store.WriteIfChanged(store.VersionFile, System.Text.Encoding.UTF8.GetBytes(v));
    }

    // ---- files ----

    /// <summary>The file ships in the read-only folder with this manifest's CRC (and is there).</summary>
    internal bool IsBuiltin(PackageFile f)
    {
        if (PlayMode is PackagePlayMode.Offline or PackagePlayMode.EditorSimulation) return true;
        if (m_Builtin.TryGetValue((f.Name, f.Crc32), out bool known)) return known;
        bool builtin = m_Params.BuiltinQuery is { } q && q.IsBuiltin(PackageName, f.Name, f.CrcText) && File.Exists(Store.BuiltinPath(f.Name));
        return m_Builtin.GetOrAdd((f.Name, f.Crc32), builtin);
    }

    internal string FolderRoot => PlayMode == PackagePlayMode.EditorSimulation && m_Params.SimulationRoot is { } s ? s : Store.BuiltinRoot;

    // ---- operations ----

    /// <summary>Asks the host for the published version (main, then fallback).</summary>
    public VersionRequestOperation RequestVersionAsync(bool appendTimeTicks = false, int timeoutSeconds = 60)
    {
        RequireInitialized();
        var op = new VersionRequestOperation(this, appendTimeTicks, TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)));
        op.Start();
        return op;
    }

    /// <summary>Makes that version's manifest the active one; with <paramref name="autoSave"/> it is saved too.</summary>
    public ManifestUpdateOperation UpdateManifestAsync(string packageVersion, bool autoSave = true, int timeoutSeconds = 60)
    {
        RequireInitialized();
        var op = new ManifestUpdateOperation(this, packageVersion ?? "", autoSave, TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)));
        op.Start();
        return op;
    }

    /// <summary>Makes that version's manifest available and checks its files against the cache (level middle).</summary>
    public ContentCompareOperation CompareContentAsync(string packageVersion, int timeoutSeconds = 60)
    {
        RequireInitialized();
        var op = new ContentCompareOperation(this, packageVersion ?? "", TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)));
        op.Start();
        return op;
    }

    /// <summary>
    /// A downloader of the active manifest's files that are neither in the cache nor built in.
    /// <paramref name="timeoutSeconds"/> is the idle time-out of each transfer.
    /// </summary>
    public PackageDownloader CreateDownloader(int maxConcurrent = 10, int retries = 3, int timeoutSeconds = 60)
    {
        RequireInitialized();
        var list = new List<PackageFile>();
        if (PlayMode == PackagePlayMode.Host && ActiveManifest is { } m)
        {
            Dictionary<string, long>? onDisk = null;
            foreach (var f in m.Files)
                if (!HasLocally(f, ref onDisk)) list.Add(f);
        }
        return new PackageDownloader(this, list, Math.Clamp(maxConcurrent, 1, AssetPackageManager.MaxConnectionsPerServer),
            Math.Max(0, retries), TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)));
    }

    /// <summary>
    /// Whether a file of host mode need not be fetched: in place, built in, or whole in the cache. The cache is walked
    /// once for the lengths (<paramref name="onDisk"/>, made here), and only when a file is neither of the first two,
    /// instead of a look at the disk per file. Worker thread.
    /// </summary>
    internal bool HasLocally(PackageFile f, ref Dictionary<string, long>? onDisk)
    {
        var store = Store;
        if (store.IsInPlace(f) || IsBuiltin(f)) return true;
        onDisk ??= store.ScanCache();
        return store.CheckCached(f, CacheVerifyLevel.Middle, onDisk.TryGetValue(f.Name, out long length) ? length : -1);
    }

    /// <summary>Loads the asset at the location as the type (null or object: by its kind).</summary>
    public AssetLoadOperation LoadAssetAsync(string location, Type? type = null)
    {
        RequireInitialized();
        var op = new AssetLoadOperation(this, location ?? "", type);
        op.Start();
        return op;
    }

    /// <summary>The location is an asset of the active manifest.</summary>
    public bool IsLocationValid(string location) => ActiveManifest?.FindAsset(location) is not null;

    public AssetInfo? GetAssetInfo(string location) => ActiveManifest?.FindAsset(location);

    /// <summary>Assets that carry any of the tags (their own or their file's).</summary>
    public IReadOnlyList<AssetInfo> GetAssetInfos(params string[] tags)
    {
        if (ActiveManifest is not { } m) return [];
        return m.Assets.Where(a => a.Tags.Any(tags.Contains) || (m.FindFile(a.FileName)?.Tags.Any(tags.Contains) ?? false)).ToArray();
    }

    /// <summary>Deletes cached files and manifests that neither the active nor the saved version uses.</summary>
    public ClearCacheOperation ClearUnusedCacheAsync()
    {
        RequireInitialized();
        var op = new ClearCacheOperation(this);
        op.Start();
        return op;
    }

    /// <summary>Deletes the package's sandbox folder; the cache is empty afterwards.</summary>
    public void ClearSandbox()
    {
        var store = m_Store;
        string root = GetSandboxRoot();
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        store?.ForgetAll();
    }

    // ---- web mode memory ----

    internal const long WebMemoryLimit = 64L << 20;

    internal byte[]? WebFile(string name) => m_WebFiles.GetValueOrDefault(name);

    internal void KeepWebFile(string name, byte[] bytes)
    {
        if (Interlocked.Add(ref m_WebBytes, bytes.Length) > WebMemoryLimit)
        {
            m_WebFiles.Clear();
            Interlocked.Exchange(ref m_WebBytes, bytes.Length);
        }
        m_WebFiles[name] = bytes;
    }

    internal bool BuiltinChecked(string name) => m_BuiltinChecked.ContainsKey(name);
    internal void MarkBuiltinChecked(string name) => m_BuiltinChecked[name] = 0;
}

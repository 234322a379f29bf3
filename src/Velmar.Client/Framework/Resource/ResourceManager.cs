using Velmar.AssetPackages;
using Velmar.Engine;
using Velmar.Framework;

namespace Velmar;

/// <summary>
/// The framework's resource-manager module behind <see cref="ResourceComponent"/>: the package settings, the host
/// and fallback host addresses (read by the package's address provider at every request, from any thread), the
/// packages by name, the asset pool and the keys being loaded.
/// </summary>
public sealed class ResourceManager : IFrameworkModule
{
    private volatile string? m_HostServerURL;
    private volatile string? m_FallbackHostServerURL;

    public int Priority => 0;

    public string DefaultPackageName { get; set; } = "DefaultPackage";
    public PlayMode PlayMode { get; set; } = PlayMode.OfflinePlayMode;
    public CacheVerifyLevel VerifyLevel { get; set; } = CacheVerifyLevel.Middle;
    public long Milliseconds { get; set; } = 30;
    public Transform? InstanceRoot { get; set; }
    public string ReadOnlyPath { get; set; } = "";
    public string ReadWritePath { get; set; } = "";

    public string? HostServerURL { get => m_HostServerURL; set => m_HostServerURL = value; }
    public string? FallbackHostServerURL { get => m_FallbackHostServerURL; set => m_FallbackHostServerURL = value; }

    public Dictionary<string, AssetPackage> Packages { get; } = new(StringComparer.Ordinal);

    public AssetPool Pool { get; } = new();

    /// <summary>Cache keys of the loads in progress.</summary>
    public HashSet<string> LoadingAssets { get; } = new(StringComparer.Ordinal);

    /// <summary>Starts the asset-package manager (once per process), and fetches or creates the default package.</summary>
    public void Initialize(CancellationToken ownerDestroyed)
    {
        AssetPackageManager.Initialize(new FrameworkPackageLogger(), ownerDestroyed);
        AssetPackageManager.TimeSliceMilliseconds = Milliseconds;
        var package = AssetPackageManager.TryGetPackage(DefaultPackageName);
        if (package == null)
        {
            package = AssetPackageManager.CreatePackage(DefaultPackageName);
            AssetPackageManager.SetDefaultPackage(package);
        }
    }

    /// <summary>The package of that name, or null when the manager has none.</summary>
    public AssetPackage? TryGetPackage(string packageName) =>
        AssetPackageManager.IsInitialized ? AssetPackageManager.TryGetPackage(packageName) : null;

    /// <summary>The package of that name; one that does not exist is an error of the caller (it must be initialised first).</summary>
    public AssetPackage GetPackage(string packageName) =>
        TryGetPackage(packageName) ?? throw new InvalidOperationException($"The asset package '{packageName}' does not exist; initialise it first.");

    /// <summary>Takes or creates the package, initialises it for the play mode and waits for the result.</summary>
    public async Task<PackageInitOperation?> InitPackageAsync(string packageName)
    {
        var package = TryGetPackage(packageName) ?? AssetPackageManager.CreatePackage(packageName);
        Packages.TryAdd(packageName, package);

        var parameters = CreateParameters(packageName);
        if (parameters == null)
        {
            FrameworkLog.Error("Unknown play mode {0}; package '{1}' is not initialised.", (int)PlayMode, packageName);
            return null;
        }
        var operation = package.Initialize(parameters);
        await operation;
        FrameworkLog.Info("Init resource package version : " + operation.PackageVersion);
        return operation;
    }

    private PackageInitParameters? CreateParameters(string packageName)
    {
        var run = RunSettings.Current;
        var keys = run.TrustedPublicKeys.ToArray();
        var decryptor = new XorFileDecryptor(run.ScrambleKey);
        string? readOnly = string.IsNullOrEmpty(ReadOnlyPath) ? null : ReadOnlyPath;
        string? readWrite = string.IsNullOrEmpty(ReadWritePath) ? null : ReadWritePath;
        switch (PlayMode)
        {
            case PlayMode.EditorSimulateMode:
                return new PackageInitParameters
                {
                    PlayMode = PackagePlayMode.EditorSimulation, VerifyLevel = VerifyLevel, Decryptor = decryptor, TrustedKeys = keys,
                    ReadOnlyRoot = readOnly, ReadWriteRoot = readWrite,
                    SimulationRoot = Path.Combine(readOnly ?? AppInfo.StreamingAssetsPath, "Packages", packageName),
                };
            case PlayMode.OfflinePlayMode:
                return new PackageInitParameters
                {
                    PlayMode = PackagePlayMode.Offline, VerifyLevel = VerifyLevel, Decryptor = decryptor, TrustedKeys = keys,
                    ReadOnlyRoot = readOnly, ReadWriteRoot = readWrite,
                };
            case PlayMode.HostPlayMode:
            case PlayMode.WebPlayMode:
                return new PackageInitParameters
                {
                    PlayMode = PlayMode == PlayMode.HostPlayMode ? PackagePlayMode.Host : PackagePlayMode.Web,
                    VerifyLevel = VerifyLevel, Decryptor = decryptor, TrustedKeys = keys,
                    ReadOnlyRoot = readOnly, ReadWriteRoot = readWrite,
                    BuiltinQuery = new BuiltinFileQuery(),
                    RetryTime = run.RetryTime, RetrySeed = run.RetrySeed, SlowTransfer = run.SlowTransfer,
                    // read at each request: a host set after the initialisation (a launcher restart) is seen at once
                    Addresses = new HostAddressProvider(() => m_HostServerURL, () => m_FallbackHostServerURL),
                };
            default:
                return null;
        }
    }

    /// <summary>Drops pooled assets that nothing asked for within the expire time.</summary>
    public void UnloadUnusedAssets() => Pool.ReleaseExpired(FrameTime.UnscaledTime);

    public void Update(float elapseSeconds, float realElapseSeconds) => Pool.Update(FrameTime.UnscaledTime);

    public void Shutdown()
    {
        Pool.Clear();
        LoadingAssets.Clear();
        Packages.Clear();
    }

    private sealed class FrameworkPackageLogger : IPackageLogger
    {
        public void Info(string message) => FrameworkLog.Info(message);
        public void Warning(string message) => FrameworkLog.Warning(message);
        public void Error(string message) => FrameworkLog.Error(message);
    }
}

/// <summary>
/// The framework's asset pool: loaded assets by cache key, with a capacity (least recently used go first), an expire
/// time for assets not asked for, and a periodic release.
/// </summary>
public sealed class AssetPool
{
    private readonly Dictionary<string, (object Asset, double LastUse)> m_Items = new(StringComparer.Ordinal);
    private double m_LastRelease;

    public float AutoReleaseInterval { get; set; } = 60f;
    public int Capacity { get; set; } = 64;
    public float ExpireTime { get; set; } = 60f;
    public int Priority { get; set; }

    public int Count => m_Items.Count;

    public bool Contains(string key) => m_Items.ContainsKey(key);

    public bool TryGet(string key, out object? asset)
    {
        if (m_Items.TryGetValue(key, out var item))
        {
            asset = item.Asset;
            m_Items[key] = (item.Asset, Now());
            return true;
        }
        asset = null;
        return false;
    }

    public void Register(string key, object asset)
    {
        m_Items[key] = (asset, Now());
        while (Capacity > 0 && m_Items.Count > Capacity)
        {
            var oldest = m_Items.MinBy(p => p.Value.LastUse).Key;
            m_Items.Remove(oldest);
        }
    }

    /// <summary>Removes every entry holding the asset; true when one was there.</summary>
    public bool Unregister(object asset)
    {
        var keys = m_Items.Where(p => ReferenceEquals(p.Value.Asset, asset)).Select(p => p.Key).ToArray();
        foreach (var k in keys) m_Items.Remove(k);
        return keys.Length > 0;
    }

    internal void Update(double now)
    {
        if (now - m_LastRelease < AutoReleaseInterval) return;
        ReleaseExpired(now);
    }

    internal void ReleaseExpired(double now)
    {
        m_LastRelease = now;
        foreach (var key in m_Items.Where(p => now - p.Value.LastUse >= ExpireTime).Select(p => p.Key).ToArray())
            m_Items.Remove(key);
    }

    public void Clear() => m_Items.Clear();

    private static double Now() => EngineRuntime.Current is null ? 0 : FrameTime.UnscaledTime;
}

using Velmar.AssetPackages;
using Velmar.Engine;
using Velmar.Framework;

namespace Velmar;

/// <summary>Play modes of the asset package: 0 editor simulation, 1 offline, 2 host, 3 web.</summary>
public enum PlayMode { EditorSimulateMode = 0, OfflinePlayMode = 1, HostPlayMode = 2, WebPlayMode = 3 }

/// <summary>Where the read-write path lies; unspecified is treated as persistent data.</summary>
public enum ReadWritePathType { Unspecified = 0, TemporaryCache = 1, PersistentData = 2 }

/// <summary>
/// The asset component for the versioned asset package, reached as <c>GameEntry.Resource</c>. It configures the
/// resource manager at its first frame, holds the host and fallback host addresses, initialises the package for the
/// play mode, forwards version, manifest, comparison and downloader to the package and loads assets by location.
/// Main thread only.
/// </summary>
public sealed partial class ResourceComponent : FrameworkComponent
{
    public string PackageName = "DefaultPackage";
    private PlayMode playMode = PlayMode.EditorSimulateMode;
    private bool m_UpdatableWhilePlaying;
    public CacheVerifyLevel VerifyLevel = CacheVerifyLevel.Middle;
    private ReadWritePathType m_ReadWritePathType = ReadWritePathType.Unspecified;
    public long Milliseconds = 30;
    private int m_DownloadingMaxNum = 10;
    private int m_FailedTryAgain = 3;
    private float m_AssetAutoReleaseInterval = 60f;
    private int m_AssetCapacity = 64;
    private float m_AssetExpireTime = 60f;
    private int m_AssetPriority;
    private float m_MinUnloadUnusedAssetsInterval = 60f;
    private float m_MaxUnloadUnusedAssetsInterval = 300f;
    private bool m_UseSystemUnloadUnusedAssets = true;

    private ResourceManager? m_ResourceManager;
    private float m_LastUnloadUnusedAssetsOperationElapseSeconds;
    private EngineOperation? m_AsyncOperation;
    private bool m_ForceUnloadUnusedAssets;
    private bool m_PreorderUnloadUnusedAssets;
    private bool m_PerformGCCollect;
    private readonly CancellationTokenSource m_Destroyed = new();

    /// <summary>
    /// Public keys (PEM, ECDSA P-256) trusted for manifest signatures of every package this component initialises:
    /// those of the run's <see cref="RunSettings"/>, which the app gives from its settings and its trust option.
    /// </summary>
    public static IReadOnlyList<string> TrustedPublicKeys => RunSettings.Current.TrustedPublicKeys;

    /// <summary>The one-byte scramble key shared with the package tool (obfuscation only), from the run's <see cref="RunSettings"/>.</summary>
    public static byte ScrambleKey => RunSettings.Current.ScrambleKey;

    /// <summary>The stored play mode; a stored editor simulation is rewritten to offline. Setting it has no effect.</summary>
    public PlayMode PlayMode
    {
        get
        {
            if (playMode == PlayMode.EditorSimulateMode) playMode = PlayMode.OfflinePlayMode;
            return playMode;
        }
        set { }
    }

    public bool UpdatableWhilePlaying => m_UpdatableWhilePlaying;

    public int DownloadingMaxNum { get => m_DownloadingMaxNum; set => m_DownloadingMaxNum = value; }

    public int FailedTryAgain { get => m_FailedTryAgain; set => m_FailedTryAgain = value; }

    /// <summary>The last version found by the version check.</summary>
    public string PackageVersion { get; set; } = "";

    /// <summary>The last downloader created.</summary>
    public PackageDownloader? Downloader { get; private set; }

    public ReadWritePathType ReadWritePathType => m_ReadWritePathType;
    public string ReadOnlyPath => m_ResourceManager?.ReadOnlyPath ?? "";
    public string ReadWritePath => m_ResourceManager?.ReadWritePath ?? "";
    public float AssetAutoReleaseInterval => m_AssetAutoReleaseInterval;
    public int AssetCapacity => m_AssetCapacity;
    public float AssetExpireTime => m_AssetExpireTime;
    public int AssetPriority => m_AssetPriority;
    public float MinUnloadUnusedAssetsInterval => m_MinUnloadUnusedAssetsInterval;
    public float MaxUnloadUnusedAssetsInterval => m_MaxUnloadUnusedAssetsInterval;
    public bool UseSystemUnloadUnusedAssets => m_UseSystemUnloadUnusedAssets;

    /// <summary>The resource manager's host address; "" before the first frame or when unset.</summary>
    public string CurrentHostServerURL => m_ResourceManager?.HostServerURL ?? "";

    /// <summary>The resource manager's fallback host address; "" before the first frame or when unset.</summary>
    public string CurrentFallbackHostServerURL => m_ResourceManager?.FallbackHostServerURL ?? "";

    /// <summary>Sets the host address; the fallback host takes it too while the fallback is unset.</summary>
    public void HostServerURL(string hostServerURL)
    {
        if (m_ResourceManager == null) return;
        m_ResourceManager.HostServerURL = hostServerURL;
        if (string.IsNullOrEmpty(m_ResourceManager.FallbackHostServerURL)) m_ResourceManager.FallbackHostServerURL = hostServerURL;
    }

    /// <summary>Assets currently held by the pool.</summary>
    public int AssetCount => m_ResourceManager?.Pool.Count ?? 0;

    /// <summary>Raised with the location of every load asked for (diagnostics).</summary>
    internal event Action<string>? AssetRequested;

    private void WhenFirstFrame()
    {
        if (GameEntry.Base == null)
        {
            FrameworkLog.Fatal("Base component is invalid.");
            return;
        }
        var manager = FrameworkModules.GetOrCreate<ResourceManager>();
        if (manager == null)
        {
            FrameworkLog.Fatal("Resource component is invalid.");
            return;
        }

        if (playMode == PlayMode.EditorSimulateMode) playMode = PlayMode.OfflinePlayMode;

        manager.ReadOnlyPath = AppInfo.StreamingAssetsPath;
        if (m_ReadWritePathType == ReadWritePathType.TemporaryCache)
        {
            manager.ReadWritePath = AppInfo.TemporaryCachePath;
        }
        else
        {
            if (m_ReadWritePathType == ReadWritePathType.Unspecified) m_ReadWritePathType = ReadWritePathType.PersistentData;
            manager.ReadWritePath = AppInfo.PersistentDataPath;
        }

        manager.DefaultPackageName = PackageName;
        manager.PlayMode = playMode;
        manager.VerifyLevel = VerifyLevel;
        manager.Milliseconds = Milliseconds;
        manager.InstanceRoot = Transform;
        manager.HostServerURL = SettingsUtils.GetResDownLoadPath("");
        manager.Initialize(m_Destroyed.Token);
        manager.Pool.AutoReleaseInterval = m_AssetAutoReleaseInterval;
        manager.Pool.Capacity = m_AssetCapacity;
        manager.Pool.ExpireTime = m_AssetExpireTime;
        manager.Pool.Priority = m_AssetPriority;
        m_ResourceManager = manager;
        FrameworkLog.Info("ResourceComponent Run Mode：{0}", playMode);
    }

    private void WhenFrame()
    {
        m_LastUnloadUnusedAssetsOperationElapseSeconds += FrameTime.UnscaledDeltaTime;
        if (m_AsyncOperation == null && (m_ForceUnloadUnusedAssets
            || m_LastUnloadUnusedAssetsOperationElapseSeconds >= m_MaxUnloadUnusedAssetsInterval
            || (m_PreorderUnloadUnusedAssets && m_LastUnloadUnusedAssetsOperationElapseSeconds >= m_MinUnloadUnusedAssetsInterval)))
        {
            FrameworkLog.Info("Unload unused assets...");
            m_ForceUnloadUnusedAssets = false;
            m_PreorderUnloadUnusedAssets = false;
            m_LastUnloadUnusedAssetsOperationElapseSeconds = 0f;
            m_AsyncOperation = StartEngineUnloadUnusedAssets();
            if (m_UseSystemUnloadUnusedAssets) m_ResourceManager?.UnloadUnusedAssets();
        }

        if (m_AsyncOperation != null && m_AsyncOperation.IsDone)
        {
            m_AsyncOperation = null;
            if (m_PerformGCCollect)
            {
                FrameworkLog.Info("GC.Collect...");
                m_PerformGCCollect = false;
                GC.Collect();
            }
        }
    }

    protected override void WhenDestroyed()
    {
        m_Destroyed.Cancel();
        base.WhenDestroyed();
    }

    /// <summary>Asks for an unload of unused assets at the earliest after the minimum interval.</summary>
    public void UnloadUnusedAssets(bool performGCCollect)
    {
        m_PreorderUnloadUnusedAssets = true;
        if (performGCCollect) m_PerformGCCollect = true;
    }

    /// <summary>Unloads unused assets in the next frame.</summary>
    public void ForceUnloadUnusedAssets(bool performGCCollect)
    {
        m_ForceUnloadUnusedAssets = true;
        if (performGCCollect) m_PerformGCCollect = true;
    }

    // The engine keeps no unused-asset cache of its own beyond the resource store; its unload completes a frame later.
    private static EngineOperation StartEngineUnloadUnusedAssets()
    {
        var op = new ManualOperation();
        EngineRuntime.Require().MainLoop.Post(op.Complete);
        return op;
    }

    private string PackageOf(string? customPackageName) => string.IsNullOrEmpty(customPackageName) ? PackageName : customPackageName;
}

/// <summary>The system's framework components on <see cref="GameEntry"/>.</summary>
public static class GameEntryComponents
{
    extension(GameEntry)
    {
        public static ResourceComponent Resource => GameEntry.GetComponent<ResourceComponent>()
            ?? throw new InvalidOperationException("The scene has no ResourceComponent on its GameEntry object.");
    }
}

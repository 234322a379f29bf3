using Velmar.AssetPackages;
using Velmar.Engine;
using Velmar.Engine.Scenes;
using Velmar.Services.Ads;
using Velmar.Services.Wallet;

namespace Velmar.App;

/// <summary>
/// A run wired from the options and settings: the data folder taken, the engine runtime started, and, once
/// <see cref="Configure"/> accepted what they name, the embedded content host, the device services and the run's
/// settings given to the runtime, each once. Disposing ends the run in this order: the scene's components are
/// destroyed (their releases run) and the run's sockets still open are dropped with the runtime, the push client
/// closes, the embedded host stops, finding no connection of the run left to wait for, and the data folder is let go.
/// </summary>
internal sealed class WiredRun : IDisposable
{
    private readonly DataFolderLock m_Lock;
    private EmbeddedContentHost? m_Embedded;
    private IDisposable? m_Push;

    private WiredRun(DataFolderLock folderLock, EngineRuntime runtime, string baseDir, string dataDir)
    {
        m_Lock = folderLock;
        Runtime = runtime;
        BaseDir = baseDir;
        DataDir = dataDir;
    }

    public EngineRuntime Runtime { get; }

    /// <summary>The folder the app runs from (its scenes, resources and sample content).</summary>
    public string BaseDir { get; }

    /// <summary>The full path of the run's data folder.</summary>
    public string DataDir { get; }

    /// <summary>
    /// Takes the data folder (waiting <see cref="HostOptions.DataDirWait"/> for another instance to let it go)
    /// and starts the engine runtime; null, with a line on the error output, when the folder stayed held.
    /// </summary>
    public static WiredRun? Open(HostOptions options, AppSettings settings, bool profileStartup)
    {
        string baseDir = AppContext.BaseDirectory;
        string dataDir = DataFolderOf(options);
        // the scene's types are found before anything references their assemblies (for the process)
        TypeResolver.Register(typeof(CustomsHelper).Assembly);
        TypeResolver.Register(typeof(Velmar.Framework.GameEntry).Assembly);

        var folderLock = LockDataFolder(dataDir, options.DataDirWait);
        if (folderLock is null) return null;
        if (profileStartup) StartupProfile.Start(dataDir);
        EngineRuntime runtime;
        try
        {
            runtime = EngineRuntime.Create(new EngineOptions
            {
                DataDir = dataDir,
                ResourceDirs = [Path.Combine(baseDir, "samples", "Resources")],
                StreamingAssetsDir = Path.Combine(baseDir, "StreamingAssets"),
                TargetFrameRate = options.Fps ?? 60,
                FixedFrameStep = options.FixedStep,
                AppIdentifier = AppHost.AppIdentifier,
                HostActivityClassName = settings.HostActivityClass.Length > 0 ? settings.HostActivityClass : AppHost.HostActivityClassName,
                UserProfileDir = settings.Wallet.ProfileFolder(settings.BaseDirectory),
            });
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
        EngineLog.Info($"Velmar {AppInfo.Version} starting ({(options.Headless ? "headless" : "window")}), data folder {AppInfo.PersistentDataPath}");
        foreach (var warning in settings.Warnings) EngineLog.Warning(warning);
        return new WiredRun(folderLock, runtime, baseDir, dataDir);
    }

    /// <summary>The full path of the data folder the options name, else the user's default.</summary>
    public static string DataFolderOf(HostOptions options) => Path.GetFullPath(options.DataDir ?? HostOptions.DefaultDataDir());

    /// <summary>
    /// Wires the run: the wallet's and the trusted keys' settings checked, the embedded content host started when no
    /// other is named, the device services installed, and the run's settings (the content host inside them), the
    /// wallet kit's settings and the ad network given to the runtime. False, after an error line, when something
    /// the options or settings name cannot be used; nothing of the run is then left started.
    /// </summary>
    public bool Configure(HostOptions options, AppSettings settings)
    {
        try
        {
            // settings read from a file were checked there; settings a caller built or changed in code are checked here
            if (HostSettings.Problem(settings) is { } problem) throw new ArgumentException($"Settings: {problem}.");
            var (walletKit, appKit) = settings.Wallet.ForRun(settings.BaseDirectory);
            var keys = settings.TrustedKeyTexts().Concat(options.TrustKeys.Select(k => AppSettings.ReadKeyFile(k))).ToList();
            string? host = options.ContentHost ?? (settings.ContentHost.Length > 0 ? settings.ContentHost : null);
            if (host is null)
            {
                byte? scramble = settings.ScrambleKey is int k ? (byte)k : null;
                m_Embedded = EmbeddedContentHost.Start(Path.Combine(DataDir, "embedded-host"), AppHost.SampleContentDir(BaseDir),
                    Path.Combine(BaseDir, "samples", "Config"), scramble);
                host = m_Embedded.BaseUrl;
                keys.Add(m_Embedded.PublicKeyPem);
                EngineLog.Info($"Embedded content host on {host} (package {m_Embedded.PackageVersion})");
            }
            else if (keys.Count == 0)
            {
                EngineLog.Error("No public key is trusted for package signatures: name one in the settings (trustedKeys) or with --trust-key.");
                return false;
            }
            m_Push = DeviceServicesSetup.Wire(settings, settings.PushService.Length > 0 ? settings.PushService : m_Embedded?.BaseUrl, DataDir);
            foreach (var pem in keys) ManifestSignature.ParsePublicKey(pem).Dispose(); // refuse a bad key before the launch
            var run = new RunSettings
            {
                ContentHostBaseUrl = host, // checked: scheme, host and port only
                IpEchoUrl = settings.IpEchoUrl.Length > 0 ? settings.IpEchoUrl : null,
                TrustedPublicKeys = keys.Distinct(StringComparer.Ordinal).ToArray(),
                ScrambleKey = settings.ScrambleKey is int key ? (byte)key : (byte)0,
                SlowTransfer = new SlowTransferRule(settings.SlowTransferBytes, TimeSpan.FromSeconds(settings.SlowTransferSeconds)),
                AppKit = appKit,
            };
            RunSettings.Apply(run);
            WalletKit.Settings = walletKit;
            AdNetwork.Current = new DesktopAdNetwork { VideoSeconds = settings.AdVideoSeconds };
            EngineLog.Info($"Content host {run.ContentHostBaseUrl}, {keys.Count} trusted key(s)");
            return true;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or PackageException)
        {
            EngineLog.Error("Cannot start: " + e.Message);
            m_Push?.Dispose();
            m_Push = null;
            m_Embedded?.Dispose();
            m_Embedded = null;
            return false;
        }
    }

    /// <summary>Ends the runtime, then the push client, the embedded host and the data-folder lock, each also when one before it throws.</summary>
    public void Dispose()
    {
        try { Runtime.Dispose(); }
        finally
        {
            try { m_Push?.Dispose(); }
            finally
            {
                try { m_Embedded?.Dispose(); }
                finally { m_Lock.Dispose(); }
            }
        }
    }

    /// <summary>
    /// Takes the data folder for this run, waiting up to <paramref name="wait"/> (<c>--data-dir-wait</c>, by default
    /// <see cref="DataFolderLock.DefaultWait"/>) for another instance to let it go; null (and a line on the error
    /// output) when it did not.
    /// </summary>
    private static DataFolderLock? LockDataFolder(string dataDir, TimeSpan wait)
    {
        var held = DataFolderLock.Acquire(dataDir, wait,
            onWaiting: () => Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"The data folder {dataDir} is in use; waiting up to {wait.TotalSeconds:0.###} s for the other instance.")));
        if (held is null) Console.Error.WriteLine($"Another instance is running on the data folder {dataDir}; exiting.");
        return held;
    }
}

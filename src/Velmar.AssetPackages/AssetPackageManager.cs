using System.Diagnostics;
using System.Net;
using Velmar.Engine;

namespace Velmar.AssetPackages;

/// <summary>Where the manager writes its own log lines (the asset component passes the framework log).</summary>
public interface IPackageLogger
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);
}

/// <summary>Default logger: the engine log.</summary>
public sealed class EngineLogPackageLogger : IPackageLogger
{
    public void Info(string message) => EngineLog.Info(message);
    public void Warning(string message) => EngineLog.Warning(message);
    public void Error(string message) => EngineLog.Error(message);
}

/// <summary>
/// The process-wide package manager: packages by name, the shared HTTP client, and the per-frame update that
/// advances every running operation on the main thread (installed on the engine's frame end).
/// </summary>
public static class AssetPackageManager
{
    private static readonly Dictionary<string, AssetPackage> s_Packages = new(StringComparer.Ordinal);
    private static readonly List<PackageOperation> s_Running = new();
    private static EngineRuntime? s_Runtime;
    private static CancellationTokenSource s_Shutdown = new();
    private static CancellationTokenRegistration s_OwnerRegistration;
    private static int s_NextIndex;
    private static readonly Lazy<HttpClient> s_Http = new(CreateHttpClient, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Connections per server of the shared client; a downloader never runs more transfers than this.</summary>
    public const int MaxConnectionsPerServer = 64;

    public static bool IsInitialized => s_Runtime is not null && !s_Runtime.IsDisposed;

    public static IPackageLogger Logger { get; private set; } = new EngineLogPackageLogger();

    /// <summary>Milliseconds per frame the manager may spend advancing its operations (at least one runs).</summary>
    public static long TimeSliceMilliseconds { get; set; } = 30;

    /// <summary>The package made first, or the one set with <see cref="SetDefaultPackage"/>.</summary>
    public static AssetPackage? DefaultPackage { get; private set; }

    internal static CancellationToken ShutdownToken => s_Shutdown.Token;

    internal static HttpClient Http => s_Http.Value;

    /// <summary>Free bytes on the volume of a folder; replaceable for tests.</summary>
    internal static Func<string, long> FreeSpaceProbe { get; set; } = DefaultFreeSpace;

    /// <summary>
    /// Starts the manager for the current engine runtime (once per process; a second call only changes the logger).
    /// <paramref name="ownerDestroyed"/>, when given, shuts the manager down when it fires.
    /// </summary>
    public static void Initialize(IPackageLogger? logger = null, CancellationToken ownerDestroyed = default)
    {
        var rt = EngineRuntime.Require();
        rt.AssertMainThreadPublic();
        if (logger is not null) Logger = logger;
        if (IsInitialized && ReferenceEquals(s_Runtime, rt))
        {
            RegisterOwner(ownerDestroyed);
            return;
        }
        if (s_Runtime is not null) Shutdown();
        s_Runtime = rt;
        s_Shutdown = new CancellationTokenSource();
        rt.FrameEnded += OnFrameEnded;
        RegisterOwner(ownerDestroyed);
    }

    private static void RegisterOwner(CancellationToken token)
    {
        if (!token.CanBeCanceled) return;
        s_OwnerRegistration.Dispose();
        var rt = s_Runtime;
        s_OwnerRegistration = token.Register(() => rt?.MainLoop.Post(() => { if (ReferenceEquals(s_Runtime, rt)) Shutdown(); }));
    }

    /// <summary>Stops every running operation and forgets every package.</summary>
    public static void Shutdown()
    {
        s_OwnerRegistration.Dispose();
        s_Shutdown.Cancel();
        foreach (var op in s_Running.ToArray()) op.Abort("the package manager was shut down");
        s_Running.Clear();
        s_Packages.Clear();
        DefaultPackage = null;
        if (s_Runtime is not null) s_Runtime.FrameEnded -= OnFrameEnded;
        s_Runtime = null;
    }

    public static AssetPackage CreatePackage(string packageName)
    {
        RequireInitialized();
        if (!Names.IsSafeName(packageName)) throw new ArgumentException($"Invalid package name '{packageName}'.", nameof(packageName));
        if (s_Packages.ContainsKey(packageName)) throw new InvalidOperationException($"Package '{packageName}' exists already.");
        var p = new AssetPackage(packageName);
        s_Packages.Add(packageName, p);
        DefaultPackage ??= p;
        return p;
    }

    public static AssetPackage GetPackage(string packageName) =>
        TryGetPackage(packageName) ?? throw new InvalidOperationException($"No package named '{packageName}'.");

    public static AssetPackage? TryGetPackage(string packageName)
    {
        RequireInitialized();
        return s_Packages.TryGetValue(packageName ?? "", out var p) ? p : null;
    }

    public static bool ContainsPackage(string packageName) => IsInitialized && s_Packages.ContainsKey(packageName ?? "");

    public static void SetDefaultPackage(AssetPackage package) => DefaultPackage = package ?? throw new ArgumentNullException(nameof(package));

    private static void RequireInitialized()
    {
        if (!IsInitialized) throw new InvalidOperationException("The asset-package manager is not initialised: call AssetPackageManager.Initialize first.");
    }

    internal static void Track(PackageOperation op)
    {
        RequireInitialized();
        s_Runtime!.AssertMainThreadPublic();
        s_Running.Add(op);
    }

    private static void OnFrameEnded(EngineRuntime rt)
    {
        if (s_Running.Count == 0) return;
        var clock = Stopwatch.StartNew();
        int n = s_Running.Count;
        int start = s_NextIndex % n;
        var snapshot = s_Running.ToArray();
        int done = 0;
        for (; done < n; done++)
        {
            var op = snapshot[(start + done) % n];
            op.Update();
            if (clock.ElapsedMilliseconds >= TimeSliceMilliseconds) { done++; break; }
        }
        s_NextIndex = start + done;
        s_Running.RemoveAll(o => o.IsDone);
    }

    private static HttpClient CreateHttpClient()
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = MaxConnectionsPerServer,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            ConnectTimeout = TimeSpan.FromSeconds(15),
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = false,
            UseCookies = false,
            UseProxy = false,
        };
        // certificate validation stays the platform default: no callback is ever installed
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static long DefaultFreeSpace(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return long.MaxValue; }
    }
}

internal static class RuntimeExtensions
{
    public static void AssertMainThreadPublic(this EngineRuntime rt)
    {
        if (!rt.IsMainThread) throw new InvalidOperationException("The asset-package manager is only used on the main thread.");
    }
}

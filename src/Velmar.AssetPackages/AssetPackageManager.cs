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
/// The package manager of the current run: packages by name and the per-frame update that advances every running
/// operation on the main thread (installed on the engine's frame end). Its state belongs to the run: a new runtime
/// starts with the manager not initialised, and at the end of a run its transfers are cancelled and its packages
/// forgotten, without callbacks (nobody is left to tell). The HTTP client and its connections are the process's,
/// shared by every run.
/// </summary>
public static class AssetPackageManager
{
    /// <summary>The manager's state in one run.</summary>
    private sealed class Run : IDisposable
    {
        public readonly Dictionary<string, AssetPackage> Packages = new(StringComparer.Ordinal);
        public readonly List<PackageOperation> Running = new();
        public EngineRuntime? Started; // the runtime while initialised
        public CancellationTokenSource Shutdown = new();
        public CancellationTokenRegistration OwnerRegistration;
        public int NextIndex;
        public IPackageLogger Logger = new EngineLogPackageLogger();
        public long TimeSliceMilliseconds = 30;
        public AssetPackage? DefaultPackage;
        public Func<string, long> FreeSpaceProbe = DefaultFreeSpace;
        public Action<string>? BeforeCommit;

        public void Dispose()
        {
            OwnerRegistration.Dispose();
            Shutdown.Cancel();
            Running.Clear();
            Packages.Clear();
            DefaultPackage = null;
            Started = null;
        }
    }

    private static readonly IPackageLogger s_DefaultLogger = new EngineLogPackageLogger();

    private static Run Current => EngineRuntime.Require().State<Run>();

    private static Run? CurrentOrNone => EngineRuntime.Current?.State<Run>();

    /// <summary>Connections per server of the shared client; a downloader never runs more transfers than this.</summary>
    public const int MaxConnectionsPerServer = 64;

    public static bool IsInitialized => CurrentOrNone is { Started: { IsDisposed: false } };

    /// <summary>The run's logger (the engine log unless <see cref="Initialize"/> was given another).</summary>
    public static IPackageLogger Logger => CurrentOrNone?.Logger ?? s_DefaultLogger;

    /// <summary>Milliseconds per frame the manager may spend advancing its operations in this run (at least one runs).</summary>
    public static long TimeSliceMilliseconds
    {
        get => CurrentOrNone?.TimeSliceMilliseconds ?? 30;
        set => Current.TimeSliceMilliseconds = value;
    }

    /// <summary>The package made first in this run, or the one set with <see cref="SetDefaultPackage"/>.</summary>
    public static AssetPackage? DefaultPackage => CurrentOrNone?.DefaultPackage;

    /// <summary>Cancelled when the run's manager shuts down or the run ends.</summary>
    internal static CancellationToken ShutdownToken => CurrentOrNone?.Shutdown.Token ?? CancellationToken.None;

    internal static HttpClient Http => PackageHttp.Pooled;

    /// <summary>Free bytes on the volume of a folder; a test replaces it for its run.</summary>
    internal static Func<string, long> FreeSpaceProbe
    {
        get => CurrentOrNone?.FreeSpaceProbe ?? DefaultFreeSpace;
        set => Current.FreeSpaceProbe = value ?? DefaultFreeSpace;
    }

    /// <summary>Test seam of the run: runs with a .part's path after its bytes were written, before they are committed.</summary>
    internal static Action<string>? BeforeCommitForTests
    {
        get => CurrentOrNone?.BeforeCommit;
        set => Current.BeforeCommit = value;
    }

    /// <summary>
    /// Starts the manager for the current run (once; a second call only changes the logger).
    /// <paramref name="ownerDestroyed"/>, when given, shuts the manager down when it fires.
    /// </summary>
    public static void Initialize(IPackageLogger? logger = null, CancellationToken ownerDestroyed = default)
    {
        var rt = EngineRuntime.Require();
        rt.AssertMainThreadPublic();
        var run = rt.State<Run>();
        if (logger is not null) run.Logger = logger;
        if (IsInitialized)
        {
            RegisterOwner(run, ownerDestroyed);
            return;
        }
        run.Started = rt;
        if (run.Shutdown.IsCancellationRequested) run.Shutdown = new CancellationTokenSource();
        rt.FrameEnded += OnFrameEnded;
        RegisterOwner(run, ownerDestroyed);
    }

    private static void RegisterOwner(Run run, CancellationToken token)
    {
        if (!token.CanBeCanceled) return;
        run.OwnerRegistration.Dispose();
        var rt = run.Started;
        var shutdown = run.Shutdown;
        run.OwnerRegistration = token.Register(() => rt?.MainLoop.Post(() => { if (ReferenceEquals(run.Shutdown, shutdown)) Shutdown(run); }));
    }

    /// <summary>Stops every running operation of the run and forgets every package.</summary>
    public static void Shutdown()
    {
        if (CurrentOrNone is { } run) Shutdown(run);
    }

    private static void Shutdown(Run run)
    {
        run.OwnerRegistration.Dispose();
        run.Shutdown.Cancel();
        foreach (var op in run.Running.ToArray()) op.Abort("the package manager was shut down");
        if (run.Started is { } rt) rt.FrameEnded -= OnFrameEnded;
        run.Dispose(); // forgets the operations and the packages
    }

    public static AssetPackage CreatePackage(string packageName)
    {
        var run = RequireInitialized();
        if (!Names.IsSafeName(packageName)) throw new ArgumentException($"Invalid package name '{packageName}'.", nameof(packageName));
        if (run.Packages.ContainsKey(packageName)) throw new InvalidOperationException($"Package '{packageName}' exists already.");
        var p = new AssetPackage(packageName);
        run.Packages.Add(packageName, p);
        run.DefaultPackage ??= p;
        return p;
    }

    public static AssetPackage GetPackage(string packageName) =>
        TryGetPackage(packageName) ?? throw new InvalidOperationException($"No package named '{packageName}'.");

    public static AssetPackage? TryGetPackage(string packageName)
    {
        var run = RequireInitialized();
        return run.Packages.TryGetValue(packageName ?? "", out var p) ? p : null;
    }

    public static bool ContainsPackage(string packageName) => IsInitialized && Current.Packages.ContainsKey(packageName ?? "");

    public static void SetDefaultPackage(AssetPackage package) => Current.DefaultPackage = package ?? throw new ArgumentNullException(nameof(package));

    private static Run RequireInitialized()
    {
        if (!IsInitialized) throw new InvalidOperationException("The asset-package manager is not initialised: call AssetPackageManager.Initialize first.");
        return Current;
    }

    internal static void Track(PackageOperation op)
    {
        var run = RequireInitialized();
        run.Started!.AssertMainThreadPublic();
        run.Running.Add(op);
    }

    private static void OnFrameEnded(EngineRuntime rt)
    {
        var run = rt.State<Run>();
        var running = run.Running;
        if (running.Count == 0) return;
        var clock = Stopwatch.StartNew();
        int n = running.Count;
        int start = run.NextIndex % n;
        var snapshot = running.ToArray();
        int done = 0;
        for (; done < n; done++)
        {
            var op = snapshot[(start + done) % n];
            op.Update();
            if (clock.ElapsedMilliseconds >= run.TimeSliceMilliseconds) { done++; break; }
        }
        run.NextIndex = start + done;
        running.RemoveAll(o => o.IsDone);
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

using Velmar.AssetPackages;
using Velmar.Base;
using Velmar.Engine;
using Velmar.Framework;
using Velmar.Engine.Raylib;
using Velmar.Engine.Scenes;
using Velmar.Services.Ads;

namespace Velmar.App;

/// <summary>
/// Runs the engine with the launcher scene: applies the settings and options (content host, trusted keys, IP echo,
/// host activity), starts the embedded content host when no other is named, and stops on the options' conditions.
/// </summary>
public static class AppHost
{
    public const string LauncherScene = "Launcher.scene.json";
    public const string FallbackLauncherScene = "Launcher.NoView.scene.json";

    /// <summary>The app's identifier, reported by its host activity.</summary>
    public const string AppIdentifier = "com.velmar.game";

    /// <summary>The Java class name of the app's host activity unless the settings name another.</summary>
    public const string HostActivityClassName = "com.velmar.game.HostActivity";

    /// <summary>Exit code when <c>--exit-after-entry</c> was asked for and the entry never returned.</summary>
    public const int EntryNotReached = ExitCodes.EntryNotReached;

    /// <summary>Prefix of the one summary line written at every exit.</summary>
    public const string SummaryPrefix = "Velmar exit ";

    /// <summary>Longest wait at exit for start-up reports still in flight.</summary>
    public static readonly TimeSpan ReportFlushBound = TimeSpan.FromSeconds(2);

    /// <summary>Called after every frame of <see cref="Run"/>; tests look at the running app through it.</summary>
    internal static Action<EngineRuntime, RaylibWindow?>? FrameObserver { get; set; }

    /// <summary>Keeps a multi-core JIT profile of the launch in the data folder (<see cref="StartupProfile"/>); set by the executable.</summary>
    internal static bool ProfileStartup { get; set; }

    /// <summary>
    /// Runs the app until a stop condition of the options holds, the window closes or <paramref name="stop"/> is
    /// cancelled (then after the current frame, as a normal stop). <paramref name="signal"/> names the signal that
    /// cancelled it, if one did. Writes one summary line and returns the process exit code (<see cref="ExitCodes"/>).
    /// </summary>
    public static int Run(HostOptions options, AppSettings settings, CancellationToken stop = default, Func<PosixSignalName?>? signal = null)
    {
        StartupWarmUp.Start(); // once per process; the executable starts it earlier, before reading the settings
        string baseDir = AppContext.BaseDirectory;
        string dataDir = Path.GetFullPath(options.DataDir ?? HostOptions.DefaultDataDir());
        string scene = options.Scene ?? DefaultScene(baseDir);
        TypeResolver.Register(typeof(CustomsHelper).Assembly);
        TypeResolver.Register(typeof(Velmar.Framework.GameEntry).Assembly);
        HostSignals.NotifyLauncherResumed();

        using var folderLock = LockDataFolder(dataDir, options.DataDirWait);
        if (folderLock is null) return Summary(ExitCodes.DataFolderInUse, $"another instance holds the data folder {dataDir}");
        if (ProfileStartup) StartupProfile.Start(dataDir);
        using var runtime = EngineRuntime.Create(new EngineOptions
        {
            DataDir = dataDir,
            ResourceDirs = [Path.Combine(baseDir, "samples", "Resources")],
            StreamingAssetsDir = Path.Combine(baseDir, "StreamingAssets"),
            TargetFrameRate = options.Fps ?? 60,
            FixedFrameStep = options.FixedStep,
            AppIdentifier = AppIdentifier,
            HostActivityClassName = settings.HostActivityClass.Length > 0 ? settings.HostActivityClass : HostActivityClassName,
            UserProfileDir = settings.Wallet.ProfileFolder(settings.BaseDirectory),
        });
        EngineLog.Info($"Velmar {AppInfo.Version} starting ({(options.Headless ? "headless" : "window")}), data folder {AppInfo.PersistentDataPath}");
        foreach (var warning in settings.Warnings) EngineLog.Warning(warning);

        EmbeddedContentHost? embedded = null;
        IDisposable? push = null;
        string? lastError = null;
        bool diskFull = false;
        LogMessageHandler onLog = (message, _, kind) =>
        {
            if (kind is LogKind.Error) lastError = OneLine(message);
            else if (kind is LogKind.Exception) lastError = FirstLine(message);
            if (kind is LogKind.Error or LogKind.Exception && DiskFull.IsNamedIn(message)) diskFull = true;
        };
        EngineLog.MessageReceived += onLog;
        try
        {
            if (!Configure(options, settings, baseDir, dataDir, out embedded, out push))
                return Summary(ExitCodes.BadOptions, "the options or settings were refused" + Cause(lastError));
            // the window opens only once everything the options name was found usable
            RaylibWindow? window = null;
            if (!options.Headless)
            {
                window = new RaylibWindow("Velmar", options.Width, options.Height) { DrawStartupOverlay = true };
                runtime.Backend = window;
            }
            bool entryReturned = false;
            Action onEntry = () =>
            {
                entryReturned = true;
                if (ProfileStartup) ThreadPool.UnsafeQueueUserWorkItem(static _ => StartupProfile.End(reachedEntry: true), null);
            };
            Action<EngineRuntime> onFrame = rt => FrameObserver?.Invoke(rt, window);
            Action<string> onStopped = _ => { if (window is not null) ShowStartFailure(lastError); };
            HostSignals.EntryReturned += onEntry;
            HostSignals.LauncherStopped += onStopped;
            runtime.FrameEnded += onFrame;
            // headless, nobody can press the dialog's button: a run that waits for the entry ends where it stopped
            bool endAtStop = options.Headless && options.ExitAfterEntry;
            long frames = 0;
            string? runError = null; // the last error of the frames themselves, not of the reports and saves at exit
            try
            {
                // the error-log capture on a root object of its own, kept from the start so the scene load keeps it
                var errorLog = new SceneObject(nameof(MemoryStack));
                SceneObject.KeepAcrossSceneLoads(errorLog);
                errorLog.AddComponent<MemoryStack>();
                try { runtime.LoadScene(scene); }
                catch (SceneFileException e)
                {
                    // a scene named on the command line is the user's input; the app's own scene broken is a broken build
                    EngineLog.Error(e.Message);
                    return options.Scene is not null
                        ? Summary(ExitCodes.BadOptions, "the scene file is not valid: " + e.Message)
                        : Summary(ExitCodes.InternalError, "the app's scene could not be loaded: " + e.Message);
                }

                // real time in both clock modes: web requests run in real time whatever the frames' clock says
                var real = System.Diagnostics.Stopwatch.StartNew();
                runtime.Run(rt => stop.IsCancellationRequested
                    || (options.ExitAfterEntry && entryReturned)
                    || (endAtStop && HostSignals.LauncherStoppedAt is not null)
                    || (options.Frames is long n && rt.FrameCount >= n)
                    || (options.Seconds is double s && real.Elapsed.TotalSeconds >= s));
                frames = runtime.FrameCount; // the run's own frames, not those that wait for the reports below
                runError = lastError;
                FlushReports(runtime);
            }
            finally
            {
                HostSignals.EntryReturned -= onEntry;
                HostSignals.LauncherStopped -= onStopped;
                runtime.FrameEnded -= onFrame;
                if (ProfileStartup) StartupProfile.End(entryReturned); // unless the entry's own call came first
            }
            if (window is not null && options.Screenshot is { } shot)
            {
                try
                {
                    window.SaveScreenshot(shot);
                    EngineLog.Info($"Screenshot saved to {shot}");
                }
                catch (IOException e) { EngineLog.Error(e.Message); }
            }
            try
            {
                runtime.Preferences.Save();
                EngineLog.Info($"Preferences saved to {runtime.Preferences.FilePath}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Error(DiskFull.Describe("Preferences not saved", e)); }
            EngineLog.Info($"Velmar stopped after {frames} frames.");
            string disk = diskFull ? $"; {DiskFull.Phrase} (data folder {dataDir})" : "";
            return Outcome(options, frames, entryReturned, stop.IsCancellationRequested ? signal?.Invoke() : null, disk + Cause(runError));
        }
        finally
        {
            EngineLog.MessageReceived -= onLog;
            EndRun(runtime, push, embedded);
        }
    }

    /// <summary>
    /// The end of a run, in this order: the scene's components are destroyed (their releases run) and the run's
    /// sockets still open are dropped with the runtime, the push client closes, then the embedded host stops, finding
    /// no connection of the run left to wait for.
    /// </summary>
    private static void EndRun(EngineRuntime runtime, IDisposable? push, EmbeddedContentHost? embedded)
    {
        runtime.Dispose();
        push?.Dispose();
        embedded?.Dispose();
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

    /// <summary>The summary of a run that got to its end; <paramref name="cause"/> follows where the launcher stopped (a full disk, the last error).</summary>
    private static int Outcome(HostOptions options, long frames, bool entryReturned, PosixSignalName? signal, string cause)
    {
        string entry = entryReturned ? $"the entry was reached on package version '{PackageVersion()}'" : "";
        string? stoppedAt = StoppedAt(cause);
        if (signal is { } sig)
            return Summary(ExitCodes.ForSignal(sig.Number), $"stopped by {sig.Name} after {frames} frames; " + (entryReturned ? entry : stoppedAt ?? $"the launcher was in {CurrentProcedure()}"));
        if (entryReturned) return Summary(ExitCodes.Ok, entry);
        if (options.ExitAfterEntry && stoppedAt is not null) return Summary(ExitCodes.NeedsPerson, stoppedAt);
        if (options.ExitAfterEntry) return Summary(ExitCodes.EntryNotReached, $"ran out after {frames} frames before the entry, in {CurrentProcedure()}");
        return Summary(ExitCodes.Ok, $"stopped after {frames} frames" + (stoppedAt is null ? "" : "; " + stoppedAt));
    }

    /// <summary>Where and why the launcher stopped, as the summary line says it; null while it has not stopped.</summary>
    /// <summary>Where the launcher stopped, followed by <paramref name="cause"/>; null while it has not stopped.</summary>
    private static string? StoppedAt(string cause) =>
        HostSignals.LauncherStoppedAt is { } at ? $"the launcher stopped in {CurrentProcedure()} at {at}{cause}" : null;

    /// <summary>
    /// In the window, a chain stopped for good (not a dialog, which waits for a press) gets the host's notice over
    /// the window with the summary's cause.
    /// </summary>
    private static void ShowStartFailure(string? lastError)
    {
        if (HostSignals.LauncherStoppedForGood && StoppedAt(Cause(lastError)) is { } cause) StartFailureNotice.Show(cause);
    }

    /// <summary>Writes the one summary line of the run and returns <paramref name="code"/>.</summary>
    private static int Summary(int code, string text)
    {
        EngineLog.Info($"{SummaryPrefix}{code}: {text}");
        return code;
    }

    private static string Cause(string? error) => error is null ? "" : $" (last error: {error})";

    private static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    private static string FirstLine(string text)
    {
        int nl = text.IndexOfAny(['\r', '\n']);
        return nl < 0 ? text : text[..nl];
    }

    // a scene without the framework's components (a test scene) has neither a procedure nor a package
    private static string CurrentProcedure()
    {
        try { return GameEntry.Procedure?.CurrentProcedure?.GetType().Name ?? "no procedure"; }
        catch (InvalidOperationException) { return "no procedure"; }
    }

    private static string PackageVersion()
    {
        try
        {
            var resource = GameEntry.Resource;
            if (resource is null) return "";
            return resource.PackageVersion is { Length: > 0 } v ? v : resource.GetPackageVersion();
        }
        catch (InvalidOperationException) { return ""; }
    }

    /// <summary>Runs frames until the start-up reports in flight are answered, at most <see cref="ReportFlushBound"/>.</summary>
    private static void FlushReports(EngineRuntime runtime)
    {
        if (StartupAnalytics.IsIdle) return;
        var wait = System.Diagnostics.Stopwatch.StartNew();
        runtime.Run(_ => StartupAnalytics.IsIdle || wait.Elapsed >= ReportFlushBound);
        if (!StartupAnalytics.IsIdle) EngineLog.Warning("Start-up reports still unanswered at exit.");
    }

    /// <summary>The launcher scene beside the app; the scene without views while the launcher scene is missing.</summary>
    public static string DefaultScene(string baseDir)
    {
        string scenes = Path.Combine(baseDir, "samples", "Scenes");
        string launcher = Path.Combine(scenes, LauncherScene);
        return File.Exists(launcher) ? launcher : Path.Combine(scenes, FallbackLauncherScene);
    }

    /// <summary>The sample content beside the app, else the repository's build output above it.</summary>
    public static string SampleContentDir(string baseDir)
    {
        string beside = Path.Combine(baseDir, "sample-content");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(baseDir); dir is not null; dir = dir.Parent)
        {
            string built = Path.Combine(dir.FullName, "artifacts", "sample-content");
            if (File.Exists(Path.Combine(dir.FullName, "Velmar.slnx")) && Directory.Exists(built)) return built;
        }
        return beside;
    }

    private static bool Configure(HostOptions options, AppSettings settings, string baseDir, string dataDir, out EmbeddedContentHost? embedded, out IDisposable? push)
    {
        embedded = null;
        push = null;
        try
        {
            settings.Wallet.Apply(settings.BaseDirectory);

            var keys = settings.TrustedKeyTexts().Concat(options.TrustKeys.Select(k => AppSettings.ReadKeyFile(k))).ToList();
            string? host = options.ContentHost ?? (settings.ContentHost.Length > 0 ? settings.ContentHost : null);
            if (host is null)
            {
                byte? scramble = settings.ScrambleKey is int k ? (byte)k : null;
                embedded = EmbeddedContentHost.Start(Path.Combine(dataDir, "embedded-host"), SampleContentDir(baseDir),
                    Path.Combine(baseDir, "samples", "Config"), scramble);
                host = embedded.BaseUrl;
                keys.Add(embedded.PublicKeyPem);
                EngineLog.Info($"Embedded content host on {host} (package {embedded.PackageVersion})");
            }
            else if (keys.Count == 0)
            {
                EngineLog.Error("No public key is trusted for package signatures: name one in the settings (trustedKeys) or with --trust-key.");
                return false;
            }
            push = DeviceServicesSetup.Wire(settings, settings.PushService.Length > 0 ? settings.PushService : embedded?.BaseUrl, dataDir);
            foreach (var pem in keys) ManifestSignature.ParsePublicKey(pem).Dispose(); // refuse a bad key before the launch
            RunSettings.Apply(new RunSettings
            {
                IpEchoUrl = settings.IpEchoUrl.Length > 0 ? settings.IpEchoUrl : null,
                TrustedPublicKeys = keys.Distinct(StringComparer.Ordinal).ToArray(),
                ScrambleKey = settings.ScrambleKey is int key ? (byte)key : (byte)0,
                SlowTransfer = new SlowTransferRule(settings.SlowTransferBytes, TimeSpan.FromSeconds(settings.SlowTransferSeconds)),
            });
            ProcedureHotfixInitGameBaseData.ContentHostBaseUrl = host; // checked: scheme, host and port only
            AdNetwork.Current = new DesktopAdNetwork { VideoSeconds = settings.AdVideoSeconds };
            EngineLog.Info($"Content host {ProcedureHotfixInitGameBaseData.ContentHostBaseUrl}, {keys.Count} trusted key(s)");
            return true;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or PackageException)
        {
            EngineLog.Error("Cannot start: " + e.Message);
            push?.Dispose();
            push = null;
            embedded?.Dispose();
            embedded = null;
            return false;
        }
    }
}

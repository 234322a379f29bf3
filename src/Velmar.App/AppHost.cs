using Velmar.Engine;
using Velmar.Engine.Raylib;

namespace Velmar.App;

/// <summary>
/// The desktop app: a run is wired from the options and settings (<see cref="WiredRun"/>: the data folder, the
/// engine runtime, the embedded content host, the device services and the run's settings), run
/// (<see cref="AppRun"/>: the window, the frames, the reports, the screenshot and the preferences) and its outcome
/// said (<see cref="RunOutcome"/>: the exit code and the one summary line).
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
        using var run = WiredRun.Open(options, settings, ProfileStartup);
        if (run is null) return RunOutcome.Summary(ExitCodes.DataFolderInUse, $"another instance holds the data folder {WiredRun.DataFolderOf(options)}");
        using var errors = new RunErrors();
        if (!run.Configure(options, settings))
            return RunOutcome.Summary(ExitCodes.BadOptions, "the options or settings were refused" + RunOutcome.Cause(errors.LastError));
        var result = AppRun.Run(run, options, errors, stop, ProfileStartup, FrameObserver);
        return RunOutcome.Of(options, result, stop.IsCancellationRequested ? signal?.Invoke() : null, run.DataDir);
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
}

using Velmar.Base;
using Velmar.Engine;
using Velmar.Engine.Raylib;
using Velmar.Engine.Scenes;
using Velmar.Framework;

namespace Velmar.App;

/// <summary>
/// Runs a wired run: opens the window (unless headless), puts the error-log capture on a root object of its own,
/// loads the launcher scene and runs frames until a stop condition of the options holds, the window closes or the
/// stop token is cancelled; then waits for the start-up reports in flight, saves the requested screenshot and the
/// preferences. What happened goes into a <see cref="RunResult"/>; <see cref="RunOutcome"/> says it.
/// </summary>
internal static class AppRun
{
    public static RunResult Run(WiredRun run, HostOptions options, RunErrors errors, CancellationToken stop,
        bool profileStartup, Action<EngineRuntime, RaylibWindow?>? frameObserver)
    {
        var runtime = run.Runtime;
        string scene = options.Scene ?? AppHost.DefaultScene(run.BaseDir);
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
            if (profileStartup) ThreadPool.UnsafeQueueUserWorkItem(static _ => StartupProfile.End(reachedEntry: true), null);
        };
        Action<EngineRuntime> onFrame = rt => frameObserver?.Invoke(rt, window);
        Action<string> onStopped = _ => { if (window is not null) ShowStartFailure(RunOutcome.Cause(errors.DiskFull, errors.LastError, run.DataDir)); };
        HostSignals.EntryReturned += onEntry;
        HostSignals.LauncherStopped += onStopped;
        runtime.FrameEnded += onFrame;
        // headless, nobody can press the dialog's button: a run that waits for the entry ends where it stopped
        bool endAtStop = options.Headless && options.ExitAfterEntry;
        long frames;
        string? runError; // the last error of the frames themselves, not of the reports and saves at exit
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
                return new RunResult(0, false, null, false)
                {
                    Refused = options.Scene is not null
                        ? (ExitCodes.BadOptions, "the scene file is not valid: " + e.Message)
                        : (ExitCodes.InternalError, "the app's scene could not be loaded: " + e.Message),
                };
            }

            // real time in both clock modes: web requests run in real time whatever the frames' clock says
            var real = System.Diagnostics.Stopwatch.StartNew();
            runtime.Run(rt => stop.IsCancellationRequested
                || (options.ExitAfterEntry && entryReturned)
                || (endAtStop && HostSignals.LauncherStoppedAt is not null)
                || (options.Frames is long n && rt.FrameCount >= n)
                || (options.Seconds is double s && real.Elapsed.TotalSeconds >= s));
            frames = runtime.FrameCount; // the run's own frames, not those that wait for the reports below
            runError = errors.LastError;
            FlushReports(runtime);
        }
        finally
        {
            HostSignals.EntryReturned -= onEntry;
            HostSignals.LauncherStopped -= onStopped;
            runtime.FrameEnded -= onFrame;
            if (profileStartup) StartupProfile.End(entryReturned); // unless the entry's own call came first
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
        return new RunResult(frames, entryReturned, runError, errors.DiskFull);
    }

    /// <summary>
    /// In the window, a chain stopped for good (not a dialog, which waits for a press) gets the host's notice over
    /// the window with the summary's cause.
    /// </summary>
    private static void ShowStartFailure(string cause)
    {
        if (HostSignals.LauncherStoppedForGood && RunOutcome.StoppedAt(cause) is { } line) StartFailureNotice.Show(line);
    }

    /// <summary>Runs frames until the start-up reports in flight are answered, at most <see cref="AppHost.ReportFlushBound"/>.</summary>
    private static void FlushReports(EngineRuntime runtime)
    {
        if (StartupAnalytics.IsIdle) return;
        var wait = System.Diagnostics.Stopwatch.StartNew();
        runtime.Run(_ => StartupAnalytics.IsIdle || wait.Elapsed >= AppHost.ReportFlushBound);
        if (!StartupAnalytics.IsIdle) EngineLog.Warning("Start-up reports still unanswered at exit.");
    }
}

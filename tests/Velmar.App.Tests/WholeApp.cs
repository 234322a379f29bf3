using Velmar.Engine;
using Velmar.Engine.Raylib;

namespace Velmar.App.Tests;

/// <summary>The whole app in this process: <see cref="AppHost.Run"/> on these options, with a look at the app after every frame.</summary>
public static class WholeApp
{
    /// <summary>
    /// Runs the app to its end with <paramref name="afterFrame"/> called after every frame (its window, or null headless)
    /// and returns the exit code; the observer is gone again when this returns, also when the run throws.
    /// </summary>
    public static int Run(IEnumerable<string> args, Action<EngineRuntime, RaylibWindow?> afterFrame, AppSettings? settings = null)
    {
        AppHost.FrameObserver = afterFrame;
        try { return AppHost.Run(HostOptions.Parse(args.ToArray()), settings ?? AppSettings.Load(null)); }
        finally { AppHost.FrameObserver = null; }
    }
}

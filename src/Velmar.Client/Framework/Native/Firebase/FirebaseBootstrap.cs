using Velmar.Engine;
using Velmar.Engine.Tasks;
using Velmar.Services.Analytics;

namespace Velmar;

/// <summary>
/// The app client's start-up, once per run: the dependency check and the default app. Every caller, on any
/// thread, gets the run's one shared task, whose result is the app or null; the task never fails and a failed
/// start-up is not repeated. The start-up itself runs on the main loop.
/// </summary>
public static class FirebaseBootstrap
{
    private const string Prefix = "[FirebaseBootstrap] ";

    /// <summary>The shared start-up of one run (one runtime per process); its task is made under its lock.</summary>
    private sealed class RunState
    {
        public readonly object InitLock = new();
        public Task<AppHandle?>? initTask;
        public volatile bool isInitialized;
    }

    /// <summary>True once this run's start-up produced an app.</summary>
    public static bool IsInitialized => EngineRuntime.Current?.State<RunState>().isInitialized ?? false;

    /// <summary>The run's shared start-up task (begun by the first call). Needs a running engine runtime.</summary>
    public static Task<AppHandle?> EnsureInitializedAsync()
    {
        var state = EngineRuntime.Require().State<RunState>();
        lock (state.InitLock)
        {
            state.initTask ??= InitializeAsync(state);
            return state.initTask;
        }
    }

    private static async Task<AppHandle?> InitializeAsync(RunState state)
    {
        try
        {
            // the caller gets the task before the check begins
            await FrameTask.Yield();
            var client = AnalyticsServices.App;
            var status = await client.CheckAndFixDependenciesAsync();
            if (status != AppDependencyStatus.Available)
            {
                EngineLog.Error(Prefix + "Could not resolve all Firebase dependencies: " + status);
                return null;
            }
            var app = client.DefaultApp ?? client.CreateDefaultApp();
            state.isInitialized = app is not null;
            return app;
        }
        catch (Exception e)
        {
            EngineLog.Error(Prefix + "Firebase initialization failed: " + e);
            return null;
        }
    }
}

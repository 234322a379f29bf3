using Velmar.Engine;
using Velmar.Engine.Tasks;
using Velmar.Services.Analytics;

namespace Velmar;

/// <summary>
/// The app client's start-up, once per process: the dependency check and the default app. Every caller, on any
/// thread, gets the one shared task, whose result is the app or null; the task never fails and a failed start-up
/// is not repeated. The start-up itself runs on the main loop.
/// </summary>
public static class FirebaseBootstrap
{
    private const string Prefix = "[FirebaseBootstrap] ";

    private static readonly object InitLock = new();
    private static Task<AppHandle?>? initTask;

    /// <summary>True once the start-up produced an app.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>The shared start-up task (begun by the first call).</summary>
    public static Task<AppHandle?> EnsureInitializedAsync()
    {
        lock (InitLock)
        {
            initTask ??= InitializeAsync();
            return initTask;
        }
    }

    private static async Task<AppHandle?> InitializeAsync()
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
            IsInitialized = app is not null;
            return app;
        }
        catch (Exception e)
        {
            EngineLog.Error(Prefix + "Firebase initialization failed: " + e);
            return null;
        }
    }

    /// <summary>Forgets the start-up so that a test can run it again.</summary>
    internal static void ResetForTests()
    {
        lock (InitLock)
        {
            initTask = null;
            IsInitialized = false;
        }
    }
}

using System.Collections;
using Velmar.Engine;
using Velmar.Engine.Tasks;
using Velmar.Services.Analytics;

namespace Velmar;

/// <summary>
/// The analytics-event component, reached through <see cref="Instance"/>: after the shared start-up of
/// <see cref="FirebaseBootstrap"/> it sends analytics events, sets the user id, fetches the app-instance id and
/// writes crash-report lines. Until it is ready, analytics and crash-report calls are skipped silently (their
/// engine-log lines are still written). Main thread, except the crash-report lines, which any thread may write.
/// The name is the system's own ("Haviour"), not a misspelling to correct.
/// </summary>
public class FirebaseHaviour : SceneComponent
{
    /// <summary>The component callers use; null until one is created.</summary>
    public static FirebaseHaviour? Instance;

    private volatile bool allDependenciesAvailable_;

    /// <summary>True once the shared start-up produced an app (never set back).</summary>
    internal bool IsReady => allDependenciesAvailable_;

    private void WhenCreated()
    {
        if (Instance == null) Instance = this;
    }

    private void WhenFirstFrame()
    {
        EngineLog.Info("firebase Init");
        StartRoutine(DeferInit());
    }

    private IEnumerator DeferInit()
    {
        yield return null;
        InitFirebase();
    }

    /// <summary>Begins the readiness check without waiting for it.</summary>
    public void InitFirebase() => EnsureFirebaseReadyAsync().FireAndForget();

    private async Task<bool> EnsureFirebaseReadyAsync()
    {
        if (allDependenciesAvailable_) return true;
        var app = await FirebaseBootstrap.EnsureInitializedAsync();
        if (app is null)
        {
            EngineLog.Error("Could not resolve all Firebase dependencies.");
            return false;
        }
        allDependenciesAvailable_ = true;
        AnalyticsServices.Analytics.SetCollectionEnabled(true);
        AnalyticsServices.CrashReport.ReportUncaughtExceptionsAsFatal = true;
        EngineLog.Info("firebase init success.");
        Instance = this;
        return true;
    }

    /// <summary>
    /// Begins the app-instance-id fetch; <paramref name="callback"/> gets the id, or "" when the clients are not
    /// available. The completion (its log lines and the callback) runs on the main loop.
    /// </summary>
    public void GetInstanceId(Action<string>? callback = null) => GetInstanceIdAsync(callback).FireAndForget();

    private async Task GetInstanceIdAsync(Action<string>? callback)
    {
        if (!allDependenciesAvailable_)
        {
            await EnsureFirebaseReadyAsync();
            if (!allDependenciesAvailable_)
            {
                callback?.Invoke("");
                return;
            }
        }
        var rt = EngineRuntime.Require();
        var request = AnalyticsServices.Analytics.GetAppInstanceIdAsync();
        _ = request.ContinueWith(t => rt.MainLoop.Post(() => InstanceIdCompleted(t, callback)),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void InstanceIdCompleted(Task<string> t, Action<string>? callback)
    {
        if (t.IsCanceled)
        {
            EngineLog.Info("App instance ID fetch was canceled.");
            return;
        }
        if (t.IsFaulted)
        {
            var failure = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
            EngineLog.Info(string.Format("Encounted an error fetching app instance ID {0}", failure));
            return;
        }
        string id = t.Result;
        EngineLog.Info(string.Format("App instance ID: {0}", id));
        EngineLog.Info(string.Format("获取InstanceID成功,ID={0}", id));
        callback?.Invoke(id);
    }

    public void SetUid(string uid)
    {
        EngineLog.Info("set uid: " + uid);
        if (!allDependenciesAvailable_) return;
        AnalyticsServices.Analytics.SetUserId(uid);
        AnalyticsServices.CrashReport.SetUserId(uid);
    }

    /// <summary>Sends the event with one string parameter per entry, in the map's order (none for an empty or null map).</summary>
    public void TrackEvent(string category, Dictionary<string, string>? logData = null)
    {
        if (!allDependenciesAvailable_) return;
        if (logData is { Count: > 0 })
            AnalyticsServices.Analytics.LogEvent(category, logData.ToList());
        else
            AnalyticsServices.Analytics.LogEvent(category);
    }

    /// <summary>
    /// Logs "category: keyValueData", then sends the event with the parameters of the text "k1:v1,k2:v2,...";
    /// an item without a colon costs one warning and is skipped. A null text sends no event.
    /// </summary>
    public void TrackEvent(string category, string keyValueData)
    {
        EngineLog.Info(category + ": " + keyValueData);
        if (!allDependenciesAvailable_) return;
        if (keyValueData is null) return;
        var parameters = new List<KeyValuePair<string, string>>();
        foreach (string item in keyValueData.Split(','))
        {
            string[] parts = item.Split(':');
            if (parts.Length >= 2) parameters.Add(new(parts[0], parts[1]));
            else EngineLog.Warning("Firebase parameter error!");
        }
        AnalyticsServices.Analytics.LogEvent(category, parameters);
    }

    public void CrashlyticsLog(string message)
    {
        EngineLog.Info("CrashlyticsLog: " + message);
        if (allDependenciesAvailable_) AnalyticsServices.CrashReport.Log(message);
    }

    /// <summary>A warning line; the name is the system's own.</summary>
    public void CrashlyticsLogWarming(string message)
    {
        EngineLog.Warning("CrashlyticsLog: " + message);
        if (allDependenciesAvailable_) AnalyticsServices.CrashReport.Log(message);
    }

    public void CrashlyticsLogError(string message)
    {
        EngineLog.Error("CrashlyticsLog: " + message);
        if (allDependenciesAvailable_) AnalyticsServices.CrashReport.Log(message);
    }
}

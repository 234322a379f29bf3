using System.Text.Json.Nodes;
using Velmar.Engine;
using Velmar.Services.Analytics;
using Velmar.Testing;

namespace Velmar.Client.Tests.Framework.Native.Firebase;

/// <summary>A test engine with the desktop analytics clients of its data folder and, with the fresh runtime, a fresh shared start-up.</summary>
public sealed class FirebaseFixture : IDisposable
{
    public FirebaseFixture()
    {
        Engine = new TestEngine();
        FirebaseHaviour.Instance = null;
    }

    public TestEngine Engine { get; }
    public DesktopAppClient App => (DesktopAppClient)AnalyticsServices.App;
    public DesktopAnalyticsClient Analytics => (DesktopAnalyticsClient)AnalyticsServices.Analytics;
    public DesktopCrashReportClient Crash => (DesktopCrashReportClient)AnalyticsServices.CrashReport;

    public IEnumerable<JsonObject> Events => Analytics.Record.ReadAll().Where(r => (string?)r["event"] == "log_event");

    public IEnumerable<string> CrashLines => Crash.Record.ReadAll().Where(r => (string?)r["event"] == "log").Select(r => (string)r["message"]!);

    /// <summary>A component on a new object, whose first frame runs in the next frame.</summary>
    public FirebaseHaviour AddHaviour(string name = "Firebase") => new SceneObject(name).AddComponent<FirebaseHaviour>();

    /// <summary>Adds a component and runs frames until it is ready (or its check failed).</summary>
    public FirebaseHaviour ReadyHaviour()
    {
        var h = AddHaviour();
        Engine.FramesUntil(() => FirebaseBootstrap.EnsureInitializedAsync().IsCompleted && Engine.Runtime.MainLoop.PendingCount == 0 && (h.IsReady || !FirebaseBootstrap.IsInitialized));
        Engine.Frames(2);
        return h;
    }

    /// <summary>The result of a task that has completed successfully.</summary>
    public static T ResultOf<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully);
        return task.Result;
    }

    public int LinesStartingWith(string prefix) => Engine.Messages.Count(m => m.StartsWith(prefix, StringComparison.Ordinal));

    public void Dispose()
    {
        ReportOff();
        FirebaseHaviour.Instance = null;
        Engine.Dispose();
    }

    private void ReportOff()
    {
        if (EngineRuntime.Current is not null) AnalyticsServices.CrashReport.ReportUncaughtExceptionsAsFatal = false;
    }
}

using Velmar.Base;
using Velmar.Base.Notification;
using Velmar.Engine;
using Velmar.Services.Analytics;
using Velmar.Services.Android;
using Velmar.Services.Notifications;
using Velmar.Services.Overlay;
using Velmar.Services.Push;

namespace Velmar.Testing;

/// <summary>
/// A test engine on a manual clock and a manual wall clock (09:00 on a Saturday, UTC), with the desktop services of
/// its data folder: the app clients, a scripted push client without a service, the desktop scheduler and a fresh
/// Android system. The notification code's run state starts empty with the fresh runtime, as in a new process.
/// </summary>
public sealed class NotificationWorld : IDisposable
{
    public const string Prefix = "【Velmar - Notification】";
    public static readonly DateTime Start = new(2026, 3, 14, 9, 0, 0);

    public NotificationWorld(string? dataDir = null, DesktopPushClient? push = null)
    {
        Wall = new ManualWallClock(new DateTimeOffset(Start, TimeSpan.Zero));
        var wall = Wall;
        Engine = new TestEngine((dir, clock) => new EngineOptions { DataDir = dir, Clock = clock, WallClock = wall, RandomSeed = 1 }, dataDir);
        FirebaseHaviour.Instance = null;
        Push = push ?? new DesktopPushClient(null, Path.Combine(Engine.DataDir, "services"));
        PushServices.Use(Push);
        Android = DesktopAndroidSystem.Install(new DesktopAndroidSystem());
    }

    public TestEngine Engine { get; }
    public ManualWallClock Wall { get; }
    public DesktopPushClient Push { get; }
    public DesktopAndroidSystem Android { get; }
    public DesktopAppClient App => (DesktopAppClient)AnalyticsServices.App;
    public DesktopNotificationScheduler Scheduler => (DesktopNotificationScheduler)NotificationServices.Scheduler;
    public DeviceOverlay Overlay => DeviceOverlay.Current;

    /// <summary>Notification lines (those with either prefix), in order.</summary>
    public List<string> Lines => Engine.Messages.Where(m => m.StartsWith('【')).ToList();

    public int Count(string line) => Engine.Messages.Count(m => m == line);

    public int CountStarting(string prefix) => Engine.Messages.Count(m => m.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>An entry on a new object; its first frame (which publishes the services) runs in the next frame.</summary>
    public NotificationEntry AddEntry() => new SceneObject("NotificationEntry").AddComponent<NotificationEntry>();

    /// <summary>An entry whose first frame ran: the services are published, the push start-up is due next frame.</summary>
    public NotificationEntry Published()
    {
        var entry = AddEntry();
        Engine.Frames(1);
        return entry;
    }

    public FCMNotificationHelper Helper(NotificationEntry entry) => (FCMNotificationHelper)entry.NotificationHelper;

    public void Dispose()
    {
        if (EngineRuntime.Current is not null) AnalyticsServices.CrashReport.ReportUncaughtExceptionsAsFatal = false;
        Push.Dispose();
        Engine.Dispose();
        FirebaseHaviour.Instance = null;
    }
}

using Velmar.Services.Recording;

namespace Velmar.Services.Notifications;

/// <summary>
/// Where the system finds the device's local-notification scheduler. The host may set it; unset, it is the desktop
/// scheduler of the services folder of the current runtime's data folder.
/// </summary>
public static class NotificationServices
{
    private static readonly RuntimeDefault<ILocalNotificationScheduler> s_Scheduler = new(f => new DesktopNotificationScheduler(f));

    public static ILocalNotificationScheduler Scheduler => s_Scheduler.Value;

    /// <summary>Sets the scheduler; null goes back to the desktop default.</summary>
    public static void Use(ILocalNotificationScheduler? scheduler) => s_Scheduler.Set(scheduler);
}

namespace Velmar.Services.Notifications;

/// <summary>
/// Where the system finds the device's local-notification scheduler. The host may set it; unset, it is the desktop
/// scheduler of the services folder of the current runtime's data folder.
/// </summary>
public static class NotificationServices
{
    public static ILocalNotificationScheduler Scheduler => RunService<ILocalNotificationScheduler>.Get(static f => new DesktopNotificationScheduler(f));

    /// <summary>Sets the scheduler; null goes back to the desktop default.</summary>
    public static void Use(ILocalNotificationScheduler? scheduler) => RunService<ILocalNotificationScheduler>.Use(scheduler);
}

namespace Velmar.Services.Notifications;

/// <summary>
/// The device's local-notification scheduler. Sending under an id that is already scheduled replaces that
/// notification. Refused data (a fire time in the past, an interval that is not positive) throws
/// <see cref="ArgumentException"/> and changes nothing.
/// </summary>
public interface ILocalNotificationScheduler
{
    void SendNotification(LocalNotification notification, string channelId, int id);

    /// <summary>Cancels the notification under the id; nothing when there is none.</summary>
    void CancelNotification(int id);

    /// <summary>The notifications waiting to fire, by id.</summary>
    IReadOnlyList<ScheduledNotification> Scheduled { get; }
}

namespace Velmar.Services.Notifications;

/// <summary>
/// A local notification record: what it shows, when it fires (local date and time), whether tapping removes it,
/// the text handed to the app when it is opened, and an optional repeat interval.
/// </summary>
public sealed record LocalNotification
{
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";
    public string SmallIcon { get; init; } = "";
    public DateTime FireTime { get; init; }
    public bool ShouldAutoCancel { get; init; }
    public string IntentData { get; init; } = "";
    public TimeSpan? RepeatInterval { get; init; }
}

/// <summary>A notification the scheduler holds: its id, its channel and its record (with the next fire time).</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, LocalNotification Notification);

namespace Velmar.Base
{
    /// <summary>The push client the notification entry owns, and the add operations of local notifications for the game code.</summary>
    public interface INotificationHelper
    {
        /// <summary>True once the push client started and a push token is stored (one of an earlier run counts).</summary>
        bool IsNotificationEnabled { get; }

        /// <summary>Starts the push client; the task always completes normally.</summary>
        Task InitAsync();

        /// <summary>Removes the push event handlers.</summary>
        void Dispose();

        /// <summary>A notification at <paramref name="fireTime"/> (local time); the id, or null after a failure.</summary>
        string? AddScheduledNotification(string title, string body, DateTime fireTime, string? notificationId = null);

        /// <summary>A notification <paramref name="delayMinutes"/> minutes from when it reaches the scheduler; the id, or null.</summary>
        string? AddDelayedNotification(string title, string body, int delayMinutes, string? notificationId = null);

        /// <summary>A repeating notification ("30m", "2h", "1d", "daily", "weekly", "monthly"); the id, or null.</summary>
        string? AddRepeatingNotification(string title, string body, string repeatInterval, DateTime? startTime = null, string? notificationId = null);
    }
}

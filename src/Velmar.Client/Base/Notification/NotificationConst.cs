namespace Velmar.Base.Notification
{
    public class NotificationConst
    {
        /// <summary>The channel every local notification is posted on.</summary>
        public const string LocalNotificationChannelId = "local_notifications";
    }
}

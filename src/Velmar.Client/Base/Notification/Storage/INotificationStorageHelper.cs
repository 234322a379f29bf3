namespace Velmar.Base.Notification
{
    /// <summary>Keeps the notification code's small strings.</summary>
    public interface INotificationStorageHelper
    {
        void SetString(string key, string value);
        string GetString(string key);
    }
}

/*
 * Passes strings to the helper given at construction; the one NotificationEntry supplies saves
 * each write at once and reads a missing key as "".
 */
namespace Velmar.Base.Notification
{
    /// <summary>The notification store: forwards to its helper.</summary>
    public class NotificationStorage
    {
        private readonly INotificationStorageHelper m_StorageHelper;

        public NotificationStorage(INotificationStorageHelper storageHelper) => m_StorageHelper = storageHelper;

        public void SetString(string key, string value) => m_StorageHelper.SetString(key, value);
        public string GetString(string key) => m_StorageHelper.GetString(key);
    }
}

using Velmar.Engine;

namespace Velmar.Base.Notification
{
    /// <summary>
    /// Keeps strings in the engine's preference store behind the base library's "pre_" prefix; every write is
    /// saved to disk at once. A key never written reads as "". Main thread (the preference store's rule).
    /// </summary>
    public class PrefsNotificationStorageHelper : INotificationStorageHelper
    {
        public void SetString(string key, string value)
        {
            Preferences.SetString(LocalDataCache.GetKey(key), value);
            Preferences.Save();
        }

        public string GetString(string key) => Preferences.GetString(LocalDataCache.GetKey(key), "");
    }
}

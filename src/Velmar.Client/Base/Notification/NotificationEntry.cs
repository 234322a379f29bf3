using System.Collections;
using Velmar.Engine;
using Velmar.Engine.Tasks;

namespace Velmar.Base.Notification
{
    /// <summary>
    /// The scene component that starts the notification code. At its first frame it publishes the process-wide
    /// <see cref="Storage"/>, <see cref="Logger"/> and <see cref="UI"/> services (null before; never cleared) and,
    /// one frame later, starts the push client without waiting for it. Destroying it removes the push handlers.
    /// One instance is expected; a second one replaces the services and starts the push client again.
    /// </summary>
    public class NotificationEntry : SceneComponent
    {
        private readonly INotificationHelper notificationHelper = new FCMNotificationHelper();
        private readonly INotificationLoggerHelper notificationLogger = new DefaultNotificationLoggerHelper();
        private readonly INotificationUIHelper notificationUI = new NativeNotificationUIHelper();
        private readonly INotificationStorageHelper notificationStorage = new PrefsNotificationStorageHelper();

        private static NotificationStorage m_Storage = null!;
        private static NotificationLogger m_Logger = null!;
        private static NotificationUI m_UI = null!;

        public static NotificationStorage Storage => m_Storage;
        public static NotificationLogger Logger => m_Logger;
        public static NotificationUI UI => m_UI;

        /// <summary>The push client's start-up, once begun (for tests).</summary>
        internal Task? InitTask { get; private set; }

        /// <summary>The push client this entry owns.</summary>
        public INotificationHelper NotificationHelper => notificationHelper;

        private void WhenFirstFrame()
        {
            m_Storage = new NotificationStorage(notificationStorage);
            m_Logger = new NotificationLogger(notificationLogger);
            m_UI = new NotificationUI(notificationUI);
            StartRoutine(DeferInit());
        }

        private IEnumerator DeferInit()
        {
            yield return null;
            InitTask = InitNotificationAsync();
            InitTask.FireAndForget();
        }

        private async Task InitNotificationAsync()
        {
            try
            {
                await notificationHelper.InitAsync();
            }
            catch (Exception e)
            {
                if (m_Logger != null) m_Logger.Error(string.Format("【Velmar - Notification】通知初始化失败: {0}", e));
            }
        }

        private void WhenAppPaused(bool paused)
        {
            if (m_Logger == null) return;
            m_Logger.Info(paused ? "【Velmar - Notification】应用进入后台" : "【Velmar - Notification】应用回到前台");
        }

        private void WhenDestroyed() => notificationHelper.Dispose();

        /// <summary>Unpublishes the services so that a test starts as a process would.</summary>
        internal static void ResetForTests()
        {
            m_Storage = null!;
            m_Logger = null!;
            m_UI = null!;
        }
    }
}

using System.Collections;
using Velmar.Engine;
using Velmar.Engine.Tasks;

namespace Velmar.Base.Notification
{
    /// <summary>
    /// The scene component that starts the notification code. At its first frame it publishes the run's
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

        /// <summary>The published services, kept for the run (one runtime per process).</summary>
        private sealed class Published
        {
            public volatile NotificationStorage? Storage;
            public volatile NotificationLogger? Logger;
            public volatile NotificationUI? UI;
        }

        private static Published? Run => EngineRuntime.Current?.State<Published>();

        public static NotificationStorage Storage => Run?.Storage!;
        public static NotificationLogger Logger => Run?.Logger!;
        public static NotificationUI UI => Run?.UI!;

        /// <summary>The push client's start-up, once begun (for tests).</summary>
        internal Task? InitTask { get; private set; }

        /// <summary>The push client this entry owns.</summary>
        public INotificationHelper NotificationHelper => notificationHelper;

        private void WhenFirstFrame()
        {
            var run = EngineRuntime.Require().State<Published>();
            run.Storage = new NotificationStorage(notificationStorage);
            run.Logger = new NotificationLogger(notificationLogger);
            run.UI = new NotificationUI(notificationUI);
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
                Logger?.Error(string.Format("【Velmar - Notification】通知初始化失败: {0}", e));
            }
        }

        private void WhenAppPaused(bool paused)
        {
            Logger?.Info(paused ? "【Velmar - Notification】应用进入后台" : "【Velmar - Notification】应用回到前台");
        }

        private void WhenDestroyed() => notificationHelper.Dispose();
    }
}

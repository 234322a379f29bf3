/*
 * Reaches Android's notification and power services through the Java bridge, starting from the
 * host activity. The status check leads on to the settings page when the notification switch is
 * off, and both channel creators share one routine. The API level picks the path: channels need
 * 26, the battery request needs 23, and the settings page takes different extras on each side of
 * 26. Log lines go through NotificationEntry.Logger, which is null until that component's first
 * frame, so the logging operations must run after it.
 */
using Velmar.Engine;

namespace Velmar.Base.Notification
{
    /// <summary>
    /// The notification code's link to the Android system through the Java bridge: the API level, the app's
    /// notification switch (opening its settings page when off), the two notification channels, and the
    /// battery-optimisation exemption request. No state; every operation catches and logs its own Java failures
    /// and releases the handles it took, on success and on failure. Runs on the caller's thread.
    /// </summary>
    public class AndroidNotification
    {
        /// <summary>
        /// Prefixes the channel lines, while the other prefix marks the status, settings and
        /// battery lines.
        /// </summary>
        private const string V = "【Velmar - Notification】";
        private const string A = "【Android - Notification】";
        /// <summary>
        /// Android fixes a channel's importance upward once it exists, so raising this value later
        /// does not change devices that already have the channel.
        /// </summary>
        private const int ImportanceHigh = 4;

        /// <summary>
        /// Android remembers channels by id, so a changed id makes a second channel beside the old
        /// one on devices already set up.
        /// </summary>
        public const string FcmChannelId = "fcm_default_channel";
        /// <summary>
        /// Shares the constant that FCMNotificationScheduler sends on; the two must stay equal,
        /// because from API 26 a notification on an unknown channel is not shown.
        /// </summary>
        public const string LocalChannelId = NotificationConst.LocalNotificationChannelId;

        /// <summary>
        /// Read anew at each use, so a logger published later by NotificationEntry is picked up.
        /// </summary>
        private static NotificationLogger Log => NotificationEntry.Logger;

        /// <summary>The device's API level; 0 when it cannot be read.</summary>
        public static int GetAndroidVersion()
        {
            try
            {
                // The dollar sign is Java's binary name for the nested class VERSION inside Build.
                using var version = new JavaClassHandle("android.os.Build$VERSION");
                return version.GetStatic<int>("SDK_INT");
            }
            catch (Exception)
            {
                // Zero lies below every threshold here, so an unreadable level skips the channels
                // and the battery request and selects the older settings extras.
                return 0;
            }
        }

        /// <summary>Logs whether the app may post notifications; when not, opens its notification settings.</summary>
        public static void CheckStatus()
        {
            Log.Info(A + "检查系统通知状态...");
            JavaClassHandle? player = null;
            JavaObjectHandle? activity = null, manager = null;
            try
            {
                // The inner finally runs inside the outer try, so even an exception thrown while
                // releasing a handle is logged instead of reaching the caller.
                try
                {
                    player = JavaBridge.HostActivityClass();
                    activity = player.GetStatic<JavaObjectHandle>("currentActivity");
                    // A missing service becomes an exception, so it ends in the failure line below
                    // with a clear cause.
                    manager = activity!.Call<JavaObjectHandle>("getSystemService", "notification")
                        ?? throw new JavaCallException("java.lang.NullPointerException: no notification service");
                    // Only a definite false opens the settings page; if this call throws, control
                    // goes straight to the catch.
                    bool enabled = manager.Call<bool>("areNotificationsEnabled");
                    Log.Info(string.Format(A + "系统通知总开关: {0}", enabled));
                    if (enabled) Log.Info(A + "系统通知已启用");
                    else
                    {
                        Log.Error(A + " 系统通知总开关已关闭，请到系统设置中开启");
                        // Takes its own handles and catches its own failures, so trouble opening
                        // the page is not reported as a failed status check.
                        RequestNotificationPermission();
                    }
                }
                finally
                {
                    // Released in reverse order of acquisition; the null checks cover a failure
                    // before the later handles were taken.
                    manager?.Dispose();
                    activity?.Dispose();
                    player?.Dispose();
                }
            }
            catch (Exception e)
            {
                Log.Error(string.Format(A + "检查通知状态失败: {0}", e));
            }
        }

        /// <summary>Opens the app's notification settings page.</summary>
        public static void RequestNotificationPermission()
        {
            JavaClassHandle? player = null;
            JavaObjectHandle? activity = null, intent = null;
            try
            {
                try
                {
                    player = JavaBridge.HostActivityClass();
                    activity = player.GetStatic<JavaObjectHandle>("currentActivity")!;
                    intent = new JavaObjectHandle("android.content.Intent", "android.settings.APP_NOTIFICATION_SETTINGS");
                    int level = GetAndroidVersion();
                    string package = activity.Call<string>("getPackageName") ?? "";
                    // From API 26 the page identifies the app by package name alone; earlier
                    // levels, including an unreadable 0, get the package together with the app's
                    // uid.
                    if (level >= 26)
                    {
                        intent.Call<JavaObjectHandle>("putExtra", "android.provider.extra.APP_PACKAGE", package);
                    }
                    else
                    {
                        intent.Call<JavaObjectHandle>("putExtra", "app_package", package);
                        using var info = activity.Call<JavaObjectHandle>("getApplicationInfo")!;
                        intent.Call<JavaObjectHandle>("putExtra", "app_uid", info.Get<int>("uid"));
                    }
                    activity.Call("startActivity", intent);
                }
                finally
                {
                    intent?.Dispose();
                    activity?.Dispose();
                    player?.Dispose();
                }
                // Logged once the page has been requested; nothing here waits for the user or
                // reads what they chose.
                Log.Info(A + "已引导用户到通知设置页面");
            }
            catch (Exception e)
            {
                Log.Error(string.Format(A + "引导用户到通知设置页面失败: {0}", e));
            }
        }

        public static void CreateFCMNotificationChannel() =>
            CreateChannel(FcmChannelId, "重要通知", "Firebase Cloud Messaging 通知",
                V + "FCM通知渠道创建成功", V + "创建FCM通知渠道失败: {0}");

        public static void CreateLocalNotificationChannel() =>
            CreateChannel(LocalChannelId, "本地通知", "游戏本地定时通知",
                V + "本地通知渠道创建成功", V + "创建本地通知渠道失败: {0}");

        /// <summary>The push channel, then the local channel (the second whatever the first did).</summary>
        public static void CreateNotificationChannel()
        {
            CreateFCMNotificationChannel();
            CreateLocalNotificationChannel();
        }

        /// <summary>
        /// Builds and registers one channel. The success line is logged as it stands, while the
        /// failure line is a format string whose {0} receives the exception.
        /// </summary>
        private static void CreateChannel(string id, string name, string description, string successLine, string failureLine)
        {
            // NotificationChannel exists from API 26, so 25 returns here and 26 goes on; a level
            // read as 0 also returns and logs the same line.
            if (GetAndroidVersion() <= 25)
            {
                Log.Info(V + "Android 版本 < 8.0，无需创建通知渠道");
                return;
            }
            JavaClassHandle? player = null;
            JavaObjectHandle? activity = null, manager = null;
            try
            {
                try
                {
                    player = JavaBridge.HostActivityClass();
                    activity = player.GetStatic<JavaObjectHandle>("currentActivity")!;
                    manager = activity.Call<JavaObjectHandle>("getSystemService", "notification")
                        ?? throw new JavaCallException("java.lang.NullPointerException: no notification service");
                    var channel = new JavaObjectHandle("android.app.NotificationChannel", id, name, ImportanceHigh);
                    // These settings must precede the registration below, because Android ignores
                    // later changes to lights, vibration and similar behaviour on an existing
                    // channel.
                    channel.Call("setDescription", description);
                    channel.Call("enableLights", true);
                    channel.Call("enableVibration", true);
                    channel.Call("setShowBadge", true);
                    channel.Call("setBypassDnd", true);
                    // Has its own catch so that a failure here costs a warning and the channel is
                    // still created, with the default lock screen visibility.
                    try
                    {
                        using var notification = new JavaClassHandle("android.app.Notification");
                        channel.Call("setLockscreenVisibility", notification.GetStatic<int>("VISIBILITY_PUBLIC"));
                    }
                    catch (Exception e)
                    {
                        Log.Warn(V + "设置锁屏可见性失败: " + e.Message);
                    }
                    // Registering an id that already exists makes no duplicate, so this can run at
                    // every start.
                    manager.Call("createNotificationChannel", channel);
                    Log.Info(successLine);
                }
                finally
                {
                    manager?.Dispose();
                    activity?.Dispose();
                    player?.Dispose();
                }
            }
            catch (Exception e)
            {
                Log.Error(string.Format(failureLine, e));
            }
        }

        /// <summary>Asks the user to exempt the app from battery optimisation when it is not (API level 23 and later).</summary>
        public static void RequestBatteryOptimizationWhitelist()
        {
            // The exemption query came with API 23, so 22 and below, and an unreadable 0, return
            // without a log line.
            if (GetAndroidVersion() <= 22) return;
            JavaClassHandle? player = null, uriClass = null;
            JavaObjectHandle? activity = null, power = null, intent = null;
            try
            {
                try
                {
                    player = JavaBridge.HostActivityClass();
                    activity = player.GetStatic<JavaObjectHandle>("currentActivity")!;
                    power = activity.Call<JavaObjectHandle>("getSystemService", "power")
                        ?? throw new JavaCallException("java.lang.NullPointerException: no power service");
                    string package = activity.Call<string>("getPackageName") ?? "";
                    if (power.Call<bool>("isIgnoringBatteryOptimizations", package))
                    {
                        Log.Info(A + "应用已在电池优化白名单中");
                        // The finally block still runs on this return, so the handles taken so far
                        // are released.
                        return;
                    }
                    Log.Info(A + "应用未在电池优化白名单中，请求添加");
                    intent = new JavaObjectHandle("android.content.Intent", "android.settings.REQUEST_IGNORE_BATTERY_OPTIMIZATIONS");
                    uriClass = new JavaClassHandle("android.net.Uri");
                    // The intent's data names the app to exempt: package com.example.app gives
                    // "package:com.example.app".
                    var uri = uriClass.CallStatic<JavaObjectHandle>("parse", "package:" + package);
                    intent.Call<JavaObjectHandle>("setData", uri);
                    // The user's answer is not read, so until the exemption is granted each call
                    // asks again.
                    activity.Call("startActivity", intent);
                }
                finally
                {
                    intent?.Dispose();
                    uriClass?.Dispose();
                    power?.Dispose();
                    activity?.Dispose();
                    player?.Dispose();
                }
            }
            catch (Exception e)
            {
                Log.Error(string.Format(A + "检查电池优化白名单失败: {0}", e));
            }
        }
    }
}

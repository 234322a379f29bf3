/*
 * Turns requests for one-time, delayed and repeating local notifications into string maps for
 * FCMNotificationScheduler. The three public methods supply only a map builder and a log line; Add
 * picks the id and decides when the map is built and handed over. If IsNotificationEnabled is true
 * that happens at once, otherwise a background wait polls for it and then runs the same step. A
 * returned id therefore means accepted or still waiting, not shown to the user.
 */
using System.Globalization;
using Velmar.Base.Notification;
using Velmar.Engine;
using Velmar.Engine.Tasks;

namespace Velmar.Base
{
    public partial class FCMNotificationHelper
    {
        /// <summary>
        /// Carries no zone and no fraction, so 14:30:00.7 on 5 March 2025 becomes
        /// "2025-03-05T14:30:00" whatever the DateTime's kind. Callers format with the invariant
        /// culture because ":" in a custom format is otherwise replaced by the culture's time
        /// separator.
        /// </summary>
        public const string TimeFormat = "yyyy-MM-ddTHH:mm:ss";
        public const int ReadinessChecks = 300;

        public bool IsNotificationEnabled => m_FirebaseInitialized && !string.IsNullOrEmpty(StoredToken());

        /// <summary>
        /// A failed read counts as no token, so the readiness wait simply looks again at its next
        /// check.
        /// </summary>
        private static string StoredToken()
        {
            try { return NotificationEntry.Storage.GetString(TokenKey) ?? ""; }
            catch (Exception) { return ""; }
        }

        public string? AddScheduledNotification(string title, string body, DateTime fireTime, string? notificationId = null) =>
            Add(notificationId, "定时", id => new Dictionary<string, string>
            {
                ["title"] = title,
                ["body"] = body,
                ["schedule_time"] = fireTime.ToString(TimeFormat, CultureInfo.InvariantCulture),
                ["notification_id"] = id,
            }, () => string.Format(P + "已添加定时通知: {0}, 触发时间: {1}", title, fireTime), title);

        /// <summary>
        /// The delay is passed on as a number, not turned into a time here. If readiness comes 40 s
        /// after the call, a 10-minute delay therefore starts counting only then.
        /// </summary>
        public string? AddDelayedNotification(string title, string body, int delayMinutes, string? notificationId = null) =>
            Add(notificationId, "延时", id => new Dictionary<string, string>
            {
                ["title"] = title,
                ["body"] = body,
                ["delay_minutes"] = delayMinutes.ToString(CultureInfo.InvariantCulture),
                ["notification_id"] = id,
            }, () => string.Format(P + "已添加延时通知: {0}, {1}分钟后触发", title, delayMinutes), title);

        public string? AddRepeatingNotification(string title, string body, string repeatInterval, DateTime? startTime = null, string? notificationId = null) =>
            Add(notificationId, "重复", id =>
            {
                var map = new Dictionary<string, string>
                {
                    ["title"] = title,
                    ["body"] = body,
                    ["repeat_interval"] = repeatInterval,
                    ["notification_id"] = id,
                };
                // Without a start time the key is left out of the map altogether rather than sent
                // empty.
                if (startTime is { } start) map["start_time"] = start.ToString(TimeFormat, CultureInfo.InvariantCulture);
                return map;
            }, () => P + "已添加重复通知: " + title + ", 间隔: " + repeatInterval, title);

        /// <summary>
        /// The add operations' shared steps: the id (a new GUID when none is given), then the map handed to the
        /// scheduler now, or after the wait for push readiness. When the scheduler refuses the data the failure line
        /// is logged and the result is null instead of the added line.
        /// </summary>
        private string? Add(string? notificationId, string kind, Func<string, Dictionary<string, string>> build, Func<string> addedLine, string title)
        {
            try
            {
                // Fixed before the branch, so the id the caller gets is the one a delayed
                // hand-over uses later.
                string id = string.IsNullOrEmpty(notificationId) ? Guid.NewGuid().ToString() : notificationId;
                if (IsNotificationEnabled)
                {
                    // Null means the scheduler took the data; any string is its reason for
                    // refusing.
                    string? refused = FCMNotificationScheduler.TrySchedule(build(id));
                    if (refused is not null)
                    {
                        Log.Error(string.Format(P + "添加{0}通知失败: {1}", kind, refused));
                        return null;
                    }
                    Log.Info(addedLine());
                }
                else
                {
                    // Not awaited: the caller has its id long before the outcome is known, and a
                    // later refusal or timeout shows up only in the log. Each waiting request runs
                    // its own wait.
                    WaitForReadinessAsync(() =>
                    {
                        string? refused = FCMNotificationScheduler.TrySchedule(build(id));
                        if (refused is not null) Log.Error(string.Format(P + "添加{0}通知失败: {1}", kind, refused));
                        else Log.Info(addedLine());
                    }).FireAndForget();
                    Log.Info(P + "FCM暂不可用，已安排等待后添加" + kind + "通知: " + title);
                }
                return id;
            }
            catch (Exception e)
            {
                Log.Error(string.Format(P + "添加{0}通知失败: {1}", kind, e));
                return null;
            }
        }

        /// <summary>Checks readiness 1 s, 2 s, ... 300 s after the call (real time); runs the action at the first ready check.</summary>
        private async Task WaitForReadinessAsync(Action action)
        {
            try
            {
                // each check is due a whole number of seconds after the call, so frame lengths do not add up
                double start = FrameTime.UnscaledTime;
                for (int checks = 0; ;)
                {
                    // With a start of 50.0, the third check (checks = 2) is due at 53.0 even if
                    // the second one ran late at 52.03.
                    double due = start + (checks + 1) * TryIntervalSeconds;
                    // The small tolerance keeps floating-point rounding from pushing a check into
                    // the next frame.
                    await FrameTask.WaitUntil(() => FrameTime.UnscaledTime >= due - 1e-6);
                    checks++;
                    if (IsNotificationEnabled)
                    {
                        Log.Info(P + "FCM已启用，开始安排通知");
                        action();
                        return;
                    }
                    // Tested after the readiness check, so the 300th check can still succeed.
                    if (checks >= ReadinessChecks) break;
                }
                Log.Warn(P + "等待FCM启用超时，未能安排通知");
            }
            catch (Exception e)
            {
                Log.Error(string.Format(P + "等待FCM启用过程中出错: {0}", e));
            }
        }
    }
}

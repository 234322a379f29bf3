using System.Globalization;
using Velmar.Engine;
using Velmar.Services.Notifications;

namespace Velmar.Base.Notification
{
    /// <summary>
    /// Turns a string map of scheduling data (push data whose "action" is "schedule_local_notification", or the
    /// map of the push client's add operations) into one local notification on the channel "local_notifications",
    /// under a system id derived from the notification id (the same id addresses the same notification in every
    /// run). The first kind whose keys apply wins: repeating ("repeat_interval"), delayed ("delay_minutes"), timed
    /// ("schedule_time"), daily ("daily_hour" and "daily_minute"). "The present moment" is the device's local
    /// date and time. Every failure ends in one log line; none reaches the caller.
    /// </summary>
    public static class FCMNotificationScheduler
    {
        private const string P = "【Velmar - Notification】";
        public const string DefaultTitle = "提醒";
        public const string DefaultBody = "您有一条新消息";
        public const string SmallIcon = "icon_small";

        /// <summary>The notifications sent, by notification id, kept for the run (one runtime per process).</summary>
        private sealed class Scheduled
        {
            public readonly Dictionary<string, object> Table = new();
        }

        private static Dictionary<string, object> ScheduledNotifications => EngineRuntime.Require().State<Scheduled>().Table;

        /// <summary>Schedules the notification the data describes (read only, not kept).</summary>
        public static void ScheduleFromFCMData(IDictionary<string, string>? data) => TrySchedule(data);

        /// <summary>
        /// Schedules as <see cref="ScheduleFromFCMData"/> does; null when a notification was sent, else why not
        /// (the failure's full text, or the warning's).
        /// </summary>
        internal static string? TrySchedule(IDictionary<string, string>? data)
        {
            try
            {
                if (data is null || data.Count == 0)
                    return Warn(P + "FCM数据为空，无法安排本地通知");
                string title = data.TryGetValue("title", out var t) && t is not null ? t : DefaultTitle;
                string body = data.TryGetValue("body", out var b) && b is not null ? b : DefaultBody;
                string id = data.TryGetValue("notification_id", out var n) && n is not null ? n : Guid.NewGuid().ToString();
                string customData = data.TryGetValue("custom_data", out var c) && c is not null ? c : "";

                if (data.TryGetValue("repeat_interval", out var interval))
                    return ScheduleRepeating(data, title, body, id, customData, interval);
                if (data.TryGetValue("delay_minutes", out var delayText) && TryInt(delayText, out int delay))
                    return ScheduleDelayed(title, body, id, customData, delay);
                if (data.TryGetValue("schedule_time", out var timeText) && TryTime(timeText, out var time))
                    return ScheduleTimed(title, body, id, customData, time);
                if (data.TryGetValue("daily_hour", out var hourText) && TryInt(hourText, out int hour)
                    && data.TryGetValue("daily_minute", out var minuteText) && TryInt(minuteText, out int minute))
                    return ScheduleDaily(title, body, id, customData, hour, minute);
                return Warn(P + "FCM数据中未找到有效的调度参数");
            }
            catch (Exception e)
            {
                NotificationEntry.Logger.Error(string.Format(P + "通过FCM数据安排本地通知失败: {0}", e));
                return e.ToString();
            }
        }

        private static string ScheduleRepeatingFailure(Exception e, string line)
        {
            NotificationEntry.Logger.Error(string.Format(line, e));
            return e.ToString();
        }

        private static string? ScheduleRepeating(IDictionary<string, string> data, string title, string body, string id, string customData, string? intervalText)
        {
            bool valid;
            TimeSpan interval;
            bool calendar;
            try
            {
                valid = TryParseInterval(intervalText, out interval, out calendar);
            }
            catch (Exception e)
            {
                return ScheduleRepeatingFailure(e, P + "处理重复通知失败: {0}");
            }
            if (!valid) return Warn(P + "无效的重复间隔格式: " + intervalText);
            try
            {
                var fireTime = Now;
                if (data.TryGetValue("start_time", out var startText) && TryTime(startText, out var start)) fireTime = start;
                if (calendar)
                    interval = intervalText switch { "daily" => TimeSpan.FromDays(1), "weekly" => TimeSpan.FromDays(7), _ => TimeSpan.FromDays(30) };
                Send(id, Record(title, body, customData, fireTime, interval));
                NotificationEntry.Logger.Info(P + "已安排Android重复通知: " + title + ", 间隔: " + intervalText);
                return null;
            }
            catch (Exception e)
            {
                return ScheduleRepeatingFailure(e, P + "安排Android重复通知失败: {0}");
            }
        }

        private static string? ScheduleDelayed(string title, string body, string id, string customData, int minutes)
        {
            Send(id, Record(title, body, customData, Now.AddMinutes(minutes), null));
            NotificationEntry.Logger.Info(string.Format(P + "已安排Android延时通知: {0}, {1}分钟后触发", title, minutes));
            return null;
        }

        private static string? ScheduleTimed(string title, string body, string id, string customData, DateTime time)
        {
            if (time <= Now) return Warn(string.Format(P + "指定时间已过，跳过通知安排: {0}", time));
            Send(id, Record(title, body, customData, time, null));
            NotificationEntry.Logger.Info(string.Format(P + "已安排Android定时通知: {0}, 触发时间: {1}", title, time));
            return null;
        }

        private static string? ScheduleDaily(string title, string body, string id, string customData, int hour, int minute)
        {
            var now = Now;
            var fireTime = new DateTime(now.Year, now.Month, now.Day, hour, minute, 0, DateTimeKind.Unspecified);
            if (fireTime <= now) fireTime = fireTime.AddDays(1);
            Send(id, Record(title, body, customData, fireTime, TimeSpan.FromDays(1)));
            NotificationEntry.Logger.Info(string.Format(P + "已安排Android每日通知: {0}, 每天 {1}:{2} 触发", title, hour, minute));
            return null;
        }

        private static LocalNotification Record(string title, string body, string customData, DateTime fireTime, TimeSpan? repeat) => new()
        {
            Title = title,
            Text = body,
            SmallIcon = SmallIcon,
            FireTime = fireTime,
            ShouldAutoCancel = true,
            IntentData = customData,
            RepeatInterval = repeat,
        };

        private static void Send(string notificationId, LocalNotification record)
        {
            int systemId = SystemId(notificationId);
            NotificationServices.Scheduler.SendNotification(record, NotificationConst.LocalNotificationChannelId, systemId);
            ScheduledNotifications[notificationId] = systemId;
        }

        public static void CancelNotification(string notificationId)
        {
            if (!ScheduledNotifications.TryGetValue(notificationId, out var stored)) return;
            if (stored is int systemId) NotificationServices.Scheduler.CancelNotification(systemId);
            ScheduledNotifications.Remove(notificationId);
            NotificationEntry.Logger.Info(P + "已取消通知: " + notificationId);
        }

        public static void CancelAllScheduledNotifications()
        {
            foreach (var stored in ScheduledNotifications.Values)
                if (stored is int systemId) NotificationServices.Scheduler.CancelNotification(systemId);
            ScheduledNotifications.Clear();
            NotificationEntry.Logger.Info(P + "已取消所有通过FCM安排的通知");
        }

        /// <summary>The system id of a notification id: |hash % 1000000| of the id's 32-bit string hash (0 to 999999).</summary>
        public static int SystemId(string notificationId) => Math.Abs(StringHash(notificationId) % 1000000);

        /// <summary>
        /// The 32-bit string hash over UTF-16 code units taken in pairs (stopping at the end or at a unit 0):
        /// a = b = 5381; a = a × 33 ^ first, b = b × 33 ^ second; the hash is a + b × 1566083941, wrapping.
        /// </summary>
        public static int StringHash(string text)
        {
            unchecked
            {
                int a = 5381, b = 5381;
                for (int i = 0; i < text.Length; i += 2)
                {
                    char first = text[i];
                    if (first == '\0') break;
                    a = (a * 33) ^ first;
                    if (i + 1 >= text.Length || text[i + 1] == '\0') break;
                    b = (b * 33) ^ text[i + 1];
                }
                return a + b * 1566083941;
            }
        }

        /// <summary>"Nm", "Nh", "Nd" (N > 0; repeated suffix letters allowed) or "daily", "weekly", "monthly".</summary>
        internal static bool TryParseInterval(string? text, out TimeSpan interval, out bool calendar)
        {
            interval = TimeSpan.Zero;
            calendar = false;
            if (string.IsNullOrEmpty(text)) return false;
            foreach (var (suffix, unit) in new[] { ('m', TimeSpan.FromMinutes(1)), ('h', TimeSpan.FromHours(1)), ('d', TimeSpan.FromDays(1)) })
            {
                if (!text.EndsWith(suffix)) continue;
                if (!TryInt(text.TrimEnd(suffix), out int n) || n <= 0) return false;
                interval = unit * n;
                return true;
            }
            if (text is "daily" or "weekly" or "monthly") { calendar = true; return true; }
            return false;
        }

        private static DateTime Now => AppInfo.LocalNow;

        private static bool TryInt(string? text, out int value) =>
            int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

        /// <summary>A local date and time: "yyyy-MM-ddTHH:mm:ss" and the other invariant forms; a time with an offset is moved to the device's zone.</summary>
        internal static bool TryTime(string? text, out DateTime time)
        {
            time = default;
            if (string.IsNullOrWhiteSpace(text)) return false;
            if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.RoundtripKind, out var parsed)
                && !DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.RoundtripKind, out parsed))
                return false;
            var zone = EngineRuntime.Require().App.WallClock.LocalTimeZone;
            time = parsed.Kind switch
            {
                DateTimeKind.Utc => TimeZoneInfo.ConvertTimeFromUtc(parsed, zone),
                DateTimeKind.Local => TimeZoneInfo.ConvertTimeFromUtc(parsed.ToUniversalTime(), zone),
                _ => parsed,
            };
            time = DateTime.SpecifyKind(time, DateTimeKind.Unspecified);
            return true;
        }

        private static string Warn(string line)
        {
            NotificationEntry.Logger.Warn(line);
            return line;
        }
    }
}

/*
 * Feeds push data dictionaries to the static FCMNotificationScheduler and checks what reaches the
 * world's system scheduler and which line is logged. A table of rows covers the choice of schedule
 * kind: a repeat is tried first, then a delay, a fixed time and a daily time. Further tests pin
 * the number derived from a string id, the default texts, replacement under one id, cancelling,
 * and the banner that appears once the clock has moved. The constructor publishes the services
 * before each test and Dispose ends the world afterwards. The wall clock stays at
 * NotificationWorld.Start until a test advances it, so exact fire times can be compared.
 */
using Velmar.Base.Notification;
using Velmar.Engine;
using Velmar.Services.Notifications;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Notification;

/// <summary>
/// Tests of one xUnit collection do not run in parallel. The scheduler and the notification entry
/// are reached through static members, so two worlds at once would mix their state.
/// </summary>
[Collection(RuntimeCollection.Name)]
public sealed class FCMNotificationSchedulerTests : IDisposable
{
    private const string P = NotificationWorld.Prefix;
    /// <summary>
    /// The rows below write dates such as 2026-03-14T08:59:00 as text. If the start of the world
    /// moves, those literals must move with it, or "past" and "future" change places.
    /// </summary>
    private static readonly DateTime Now = NotificationWorld.Start; // Saturday 09:00
    private readonly NotificationWorld m_W = new();

    /// <summary>
    /// The scheduler logs through services that the notification entry publishes, so they must
    /// exist before a test's first call.
    /// </summary>
    public FCMNotificationSchedulerTests() => m_W.Published();

    public void Dispose() => m_W.Dispose();

    /// <summary>One row: the push data (keys and values), then what must be scheduled (null: nothing) and the line logged.</summary>
    public sealed record Row(string Name, string[] Data, DateTime? FireTime, TimeSpan? Repeat, string Line)
    {
        /// <summary>
        /// Names the test case in the runner; the text a record generates would be long and show
        /// the array only by its type.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Splits the compact form: "daily_hour=10|daily_minute=30" becomes two entries, each cut into
    /// key and value by the test itself.
    /// </summary>
    private static Row R(string name, string data, DateTime? fire, TimeSpan? repeat, string line) =>
        new(name, data.Split('|', StringSplitOptions.RemoveEmptyEntries), fire, repeat, line);

    /// <summary>
    /// The boundaries differ by kind. At exactly 09:00 a delay of 0 still fires now, a fixed time
    /// of 09:00 counts as past and is dropped, and a daily 9:0 moves to tomorrow. Falling through
    /// differs too: an unreadable delay or time lets the next kind try, but a repeat_interval that
    /// is present and invalid ends the attempt. Hour 25 is a readable number and fails only when
    /// the date is built, hence the logged exception.
    /// </summary>
    public static TheoryData<Row> Rows() => new()
    {
        R("delayed", "delay_minutes=5", Now.AddMinutes(5), null, P + "已安排Android延时通知: T, 5分钟后触发"),
        R("delayed with blanks and sign", "delay_minutes= +15 ", Now.AddMinutes(15), null, P + "已安排Android延时通知: T, 15分钟后触发"),
        R("delay of zero fires now", "delay_minutes=0", Now, null, P + "已安排Android延时通知: T, 0分钟后触发"),
        R("timed", "schedule_time=2026-03-14T18:30:00", Now.Date.AddHours(18.5), null, P + "已安排Android定时通知: T, 触发时间: " + Now.Date.AddHours(18.5)),
        R("timed with a space", "schedule_time=2026-03-15 07:00:00", Now.Date.AddDays(1).AddHours(7), null, P + "已安排Android定时通知: T, 触发时间: " + Now.Date.AddDays(1).AddHours(7)),
        R("timed in the past", "schedule_time=2026-03-14T08:59:00", null, null, P + "指定时间已过，跳过通知安排: " + Now.AddMinutes(-1)),
        R("timed at this very moment", "schedule_time=2026-03-14T09:00:00", null, null, P + "指定时间已过，跳过通知安排: " + Now),
        R("daily later today", "daily_hour=10|daily_minute=30", Now.Date.AddHours(10.5), TimeSpan.FromDays(1), P + "已安排Android每日通知: T, 每天 10:30 触发"),
        R("daily already past today", "daily_hour=8|daily_minute=5", Now.Date.AddDays(1).AddHours(8).AddMinutes(5), TimeSpan.FromDays(1), P + "已安排Android每日通知: T, 每天 8:5 触发"),
        R("daily at this very minute", "daily_hour=9|daily_minute=0", Now.AddDays(1), TimeSpan.FromDays(1), P + "已安排Android每日通知: T, 每天 9:0 触发"),
        R("daily hour out of range", "daily_hour=25|daily_minute=0", null, null, P + "通过FCM数据安排本地通知失败: System.ArgumentOutOfRangeException"),
        R("daily without minute", "daily_hour=8", null, null, P + "FCM数据中未找到有效的调度参数"),
        R("repeat 2h starts now", "repeat_interval=2h", Now, TimeSpan.FromHours(2), P + "已安排Android重复通知: T, 间隔: 2h"),
        R("repeat 45m", "repeat_interval=45m", Now, TimeSpan.FromMinutes(45), P + "已安排Android重复通知: T, 间隔: 45m"),
        R("repeat 10mm is ten minutes", "repeat_interval=10mm", Now, TimeSpan.FromMinutes(10), P + "已安排Android重复通知: T, 间隔: 10mm"),
        R("repeat 3d", "repeat_interval=3d", Now, TimeSpan.FromDays(3), P + "已安排Android重复通知: T, 间隔: 3d"),
        R("daily word", "repeat_interval=daily", Now, TimeSpan.FromDays(1), P + "已安排Android重复通知: T, 间隔: daily"),
        R("weekly word", "repeat_interval=weekly", Now, TimeSpan.FromDays(7), P + "已安排Android重复通知: T, 间隔: weekly"),
        R("monthly is thirty days", "repeat_interval=monthly", Now, TimeSpan.FromDays(30), P + "已安排Android重复通知: T, 间隔: monthly"),
        R("repeat with a start", "repeat_interval=1d|start_time=2026-03-14T21:00:00", Now.Date.AddHours(21), TimeSpan.FromDays(1), P + "已安排Android重复通知: T, 间隔: 1d"),
        R("repeat with an unreadable start", "repeat_interval=1d|start_time=soon", Now, TimeSpan.FromDays(1), P + "已安排Android重复通知: T, 间隔: 1d"),
        R("repeat zero", "repeat_interval=0m", null, null, P + "无效的重复间隔格式: 0m"),
        R("repeat negative", "repeat_interval=-3h", null, null, P + "无效的重复间隔格式: -3h"),
        R("suffix case matters", "repeat_interval=5M", null, null, P + "无效的重复间隔格式: 5M"),
        R("calendar word case matters", "repeat_interval=Daily", null, null, P + "无效的重复间隔格式: Daily"),
        R("empty repeat", "repeat_interval=", null, null, P + "无效的重复间隔格式: "),
        R("an invalid repeat is not given up for a delay", "repeat_interval=abc|delay_minutes=5", null, null, P + "无效的重复间隔格式: abc"),
        R("a valid repeat wins over a delay", "repeat_interval=1h|delay_minutes=5", Now, TimeSpan.FromHours(1), P + "已安排Android重复通知: T, 间隔: 1h"),
        R("a delay wins over a time", "delay_minutes=5|schedule_time=2026-03-14T18:30:00", Now.AddMinutes(5), null, P + "已安排Android延时通知: T, 5分钟后触发"),
        R("a bad delay gives way to a time", "delay_minutes=x|schedule_time=2026-03-14T18:30:00", Now.Date.AddHours(18.5), null, P + "已安排Android定时通知: T, 触发时间: " + Now.Date.AddHours(18.5)),
        R("a bad time gives way to daily", "schedule_time=later|daily_hour=20|daily_minute=0", Now.Date.AddHours(20), TimeSpan.FromDays(1), P + "已安排Android每日通知: T, 每天 20:0 触发"),
        R("no scheduling key", "action=schedule_local_notification", null, null, P + "FCM数据中未找到有效的调度参数"),
    };

    /// <summary>
    /// Runs one row from push data to scheduled notification. The log is checked for all rows, the
    /// notification only where the row expects one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void The_first_kind_whose_keys_apply_is_scheduled(Row row)
    {
        // These base fields come first, so a row could overwrite them. The id "abc" is what the
        // fixed number 313834 further down depends on.
        var data = new Dictionary<string, string> { ["title"] = "T", ["body"] = "B", ["notification_id"] = "abc" };
        // Cuts at the first equals sign, so "repeat_interval=" gives a present key with an empty
        // value, which is a different case from a missing key.
        foreach (var kv in row.Data) { int eq = kv.IndexOf('='); data[kv[..eq]] = kv[(eq + 1)..]; }
        FCMNotificationScheduler.ScheduleFromFCMData(data);

        // Compares by prefix because the line of the out-of-range row goes on after the
        // exception's type name.
        Assert.Equal(1, m_W.CountStarting(row.Line));
        // Creating the channel may log lines of its own. With those left out, one line must
        // remain, which proves that no second kind was tried and reported as well.
        var lines = m_W.Lines.Where(l => !l.Contains("通知渠道") && !l.Contains("Android 版本")).ToList();
        Assert.Single(lines);
        if (row.FireTime is null)
        {
            Assert.Empty(m_W.Scheduler.Scheduled);
            return;
        }
        var s = Assert.Single(m_W.Scheduler.Scheduled);
        // The string hash of "abc" is 1099313834, and its remainder modulo 1,000,000 is 313834.
        Assert.Equal(313834, s.Id);
        Assert.Equal("local_notifications", s.ChannelId);
        Assert.Equal(row.FireTime, s.Notification.FireTime);
        Assert.Equal(row.Repeat, s.Notification.RepeatInterval);
        // The last value is empty because no row passes custom_data.
        Assert.Equal(("T", "B", "icon_small", true, ""), (s.Notification.Title, s.Notification.Text, s.Notification.SmallIcon, s.Notification.ShouldAutoCancel, s.Notification.IntentData));
    }

    /// <summary>
    /// Fixed hash values guard the numbers across runs. Notifications left with the system are
    /// found again by this id, so a hash that varied per process, as string.GetHashCode does in
    /// .NET, would break replacing them after a restart.
    /// </summary>
    [Theory]
    [InlineData("abc", 1099313834, 313834)]
    [InlineData("", 371857150, 857150)]
    [InlineData("a", 372029373, 29373)]
    public void The_system_id_is_the_string_hash_modulo_a_million(string id, int hash, int systemId)
    {
        Assert.Equal(hash, FCMNotificationScheduler.StringHash(id));
        Assert.Equal(systemId, FCMNotificationScheduler.SystemId(id));
    }

    [Fact]
    public void The_system_id_is_never_negative_and_stops_at_a_zero_unit()
    {
        // Multiplication binds first, giving "id-0", "id-7919", "id-15838" and so on. The Guid
        // adds one id that differs from run to run.
        var ids = Enumerable.Range(0, 2000).Select(i => "id-" + i * 7919).Append(Guid.NewGuid().ToString());
        Assert.All(ids, id => Assert.InRange(FCMNotificationScheduler.SystemId(id), 0, 999999));
        // Hashing ends at the first zero character, so whatever follows it does not change the
        // result.
        Assert.Equal(FCMNotificationScheduler.StringHash("ab"), FCMNotificationScheduler.StringHash("ab\0zz"));
    }

    [Fact]
    public void Defaults_apply_to_missing_fields_and_custom_data_is_the_intent_data()
    {
        // Title, body and notification_id are all missing here; the delay alone is enough to
        // schedule.
        FCMNotificationScheduler.ScheduleFromFCMData(new Dictionary<string, string> { ["delay_minutes"] = "1", ["custom_data"] = "{\"gift\":3}" });
        var n = Assert.Single(m_W.Scheduler.Scheduled).Notification;
        Assert.Equal(("提醒", "您有一条新消息", "{\"gift\":3}"), (n.Title, n.Text, n.IntentData));
    }

    [Fact]
    public void Empty_or_missing_data_warns()
    {
        // Null and an empty dictionary take the same path: one warning each, two in total, and no
        // exception.
        FCMNotificationScheduler.ScheduleFromFCMData(null);
        FCMNotificationScheduler.ScheduleFromFCMData(new Dictionary<string, string>());
        Assert.Equal(2, m_W.Count(P + "FCM数据为空，无法安排本地通知"));
        Assert.Contains(m_W.Engine.Logs, l => l.Kind == LogKind.Warning && l.Message == P + "FCM数据为空，无法安排本地通知");
    }

    [Fact]
    public void Scheduling_the_same_id_again_replaces_the_notification()
    {
        // Both calls map "n1" to the same system id, so the second takes the first one's place.
        // The clock has not moved in between, hence nine minutes from the start and not from the
        // first fire time.
        FCMNotificationScheduler.ScheduleFromFCMData(new Dictionary<string, string> { ["title"] = "old", ["delay_minutes"] = "5", ["notification_id"] = "n1" });
        FCMNotificationScheduler.ScheduleFromFCMData(new Dictionary<string, string> { ["title"] = "new", ["delay_minutes"] = "9", ["notification_id"] = "n1" });
        var s = Assert.Single(m_W.Scheduler.Scheduled);
        Assert.Equal(("new", Now.AddMinutes(9)), (s.Notification.Title, s.Notification.FireTime));
    }

    [Fact]
    public void Cancel_removes_what_this_process_scheduled_and_nothing_else()
    {
        // one scheduled by an earlier run: the system holds it, this class does not know it
        m_W.Scheduler.SendNotification(new LocalNotification { Title = "earlier", FireTime = Now.AddHours(3) }, "local_notifications", 5);
        FCMNotificationScheduler.ScheduleFromFCMData(new Dictionary<string, string> { ["delay_minutes"] = "5", ["notification_id"] = "a" });
        FCMNotificationScheduler.ScheduleFromFCMData(new Dictionary<string, string> { ["delay_minutes"] = "6", ["notification_id"] = "b" });
        FCMNotificationScheduler.ScheduleFromFCMData(new Dictionary<string, string> { ["delay_minutes"] = "7", ["notification_id"] = "c" });
        int before = m_W.Lines.Count;

        // An id the class has no record of is ignored without a log line.
        FCMNotificationScheduler.CancelNotification("never-scheduled");
        Assert.Equal(before, m_W.Lines.Count);
        FCMNotificationScheduler.CancelNotification("a");
        Assert.Equal(P + "已取消通知: a", m_W.Lines[^1]);
        Assert.DoesNotContain(m_W.Scheduler.Scheduled, s => s.Id == FCMNotificationScheduler.SystemId("a"));
        FCMNotificationScheduler.CancelAllScheduledNotifications();
        Assert.Equal(P + "已取消所有通过FCM安排的通知", m_W.Lines[^1]);
        // Cancelling everything walks the class's own records, so "b" and "c" go and the foreign
        // id 5 stays.
        Assert.Equal([5], m_W.Scheduler.Scheduled.Select(s => s.Id).ToArray());
        // The records were emptied by the call before, so "b" is now unknown and the last line
        // stays as it was.
        FCMNotificationScheduler.CancelNotification("b");
        Assert.Equal(P + "已取消所有通过FCM安排的通知", m_W.Lines[^1]);
    }

    [Fact]
    public void A_delayed_notification_from_push_data_shows_five_minutes_later()
    {
        AndroidNotification.CreateNotificationChannel();            // as the push start-up does
        FCMNotificationScheduler.ScheduleFromFCMData(new Dictionary<string, string> { ["title"] = "体力已满", ["body"] = "回来吧", ["delay_minutes"] = "5" });
        // Checks both sides of the due time: nothing after four minutes, a banner at exactly five.
        // A frame runs after each advance, since moving the clock alone does not show a banner.
        m_W.Wall.Advance(TimeSpan.FromMinutes(4));
        m_W.Engine.Frames(1);
        Assert.Empty(m_W.Overlay.Banners);
        m_W.Wall.Advance(TimeSpan.FromMinutes(1));
        m_W.Engine.Frames(1);
        Assert.Equal(["体力已满: 回来吧"], m_W.Overlay.Banners);
    }
}

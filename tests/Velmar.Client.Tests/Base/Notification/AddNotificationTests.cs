/*
 * Checks how the notification helper adds timed, delayed and repeating local notifications, both
 * when push messaging is ready and when it is not. Each test scripts the simulated push client
 * first, then obtains a helper from the NotificationWorld and compares the scheduler's entries
 * with the log lines. When ready, an add reaches the scheduler within the call; otherwise it
 * returns an id at once and the scheduling waits for later frames. Time moves only when a test
 * advances frames or the wall clock, so fire times can be compared exactly.
 */
using Velmar.Base;
using Velmar.Engine;
using Velmar.Services.Push;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Notification;

[Collection(RuntimeCollection.Name)]
public sealed class AddNotificationTests : IDisposable
{
    private const string P = NotificationWorld.Prefix;
    /// <summary>
    /// The world's fixed start time. It is static because the theory tables below are static and
    /// compute their expected fire times from it.
    /// </summary>
    private static readonly DateTime Now = NotificationWorld.Start;
    private readonly NotificationWorld m_W = new();

    public void Dispose() => m_W.Dispose();

    /// <summary>
    /// The token has to be scripted before Started, since the start-up is what asks for it. The
    /// helper is then ready by the first add.
    /// </summary>
    private FCMNotificationHelper Ready()
    {
        m_W.Push.ScriptToken("token-for-tests-0123456789");
        return m_W.Helper(m_W.Started());
    }

    /// <summary>
    /// The scheduler stores entries under an id derived from the text id, so lookups have to go
    /// through the same conversion.
    /// </summary>
    private int SystemId(string id) => Velmar.Base.Notification.FCMNotificationScheduler.SystemId(id);

    /// <summary>
    /// Each row holds a name, the add call, the first fire time, the repeat interval and the log
    /// line. A repeating add without a start time fires first at Now: "6h" gives Now and a 6-hour
    /// interval, while "weekly" gives 7 days.
    /// </summary>
    public static TheoryData<string, Func<FCMNotificationHelper, string?, string?>, DateTime, TimeSpan?, string> Adds() => new()
    {
        { "timed", (h, id) => h.AddScheduledNotification("T", "B", Now.AddHours(2), id), Now.AddHours(2), null,
            P + "已添加定时通知: T, 触发时间: " + Now.AddHours(2) },
        { "delayed", (h, id) => h.AddDelayedNotification("T", "B", 30, id), Now.AddMinutes(30), null, P + "已添加延时通知: T, 30分钟后触发" },
        { "repeating", (h, id) => h.AddRepeatingNotification("T", "B", "6h", null, id), Now, TimeSpan.FromHours(6), P + "已添加重复通知: T, 间隔: 6h" },
        { "repeating from a start", (h, id) => h.AddRepeatingNotification("T", "B", "weekly", Now.AddDays(1), id), Now.AddDays(1), TimeSpan.FromDays(7),
            P + "已添加重复通知: T, 间隔: weekly" },
    };

    [Theory]
    [MemberData(nameof(Adds))]
    public void When_ready_an_add_schedules_at_once_under_the_id_it_returns(string name, Func<FCMNotificationHelper, string?, string?> add, DateTime fire, TimeSpan? repeat, string line)
    {
        _ = name;
        var helper = Ready();
        // Null and the empty string both ask for a generated id in lowercase GUID form, while a
        // given id is returned unchanged.
        foreach (string? given in new[] { null, "", "quest-7" })
        {
            string? id = add(helper, given);
            Assert.NotNull(id);
            if (string.IsNullOrEmpty(given)) Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
            else Assert.Equal(given, id);
            // Entries from earlier rounds of the loop are still scheduled, so the check picks out
            // the one for this id and does not expect a single entry overall.
            var s = Assert.Single(m_W.Scheduler.Scheduled, x => x.Id == SystemId(id));
            Assert.Equal((fire, repeat), (s.Notification.FireTime, s.Notification.RepeatInterval));
            Assert.Equal(line, m_W.Lines[^1]);
        }
    }

    /// <summary>
    /// The scheduler rejects these inputs, and each kind of add reports it with a failure prefix of
    /// its own.
    /// </summary>
    public static TheoryData<string, Func<FCMNotificationHelper, string?>, string> Refused() => new()
    {
        { "a time in the past", h => h.AddScheduledNotification("T", "B", Now.AddMinutes(-10)), P + "添加定时通知失败: " },
        { "a negative delay", h => h.AddDelayedNotification("T", "B", -5), P + "添加延时通知失败: " },
        { "a bad interval", h => h.AddRepeatingNotification("T", "B", "soon"), P + "添加重复通知失败: " },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_add_the_scheduler_refused_logs_its_failure_line_and_returns_no_id(string name, Func<FCMNotificationHelper, string?> add, string failure)
    {
        _ = name;
        var helper = Ready();
        Assert.Null(add(helper));
        Assert.StartsWith(failure, m_W.Lines[^1]);
        // The line must also have been logged as an error, which the plain text list does not
        // show.
        Assert.Contains(m_W.Engine.Logs, l => l.Kind == LogKind.Error && l.Message.StartsWith(failure, StringComparison.Ordinal));
        Assert.DoesNotContain(m_W.Lines, l => l.StartsWith(P + "已添加", StringComparison.Ordinal));
        Assert.Empty(m_W.Scheduler.Scheduled);
    }

    [Fact]
    public void An_add_before_readiness_waits_and_a_delay_counts_from_the_end_of_the_wait()
    {
        // the push client gets no token for 4 tries, then one: ready about 4 s after the start of the fetch
        m_W.Push.ScriptTokenAnswers(TokenAnswer.Empty, TokenAnswer.Empty, TokenAnswer.Empty, TokenAnswer.Empty);
        m_W.Push.ScriptToken("late-token-0123456789");
        var entry = m_W.Published();
        var helper = m_W.Helper(entry);
        string? id = helper.AddDelayedNotification("回来吧", "B", 10, "comeback");
        // The id comes back before anything is scheduled, so it is no proof that a notification
        // exists.
        Assert.Equal("comeback", id);
        Assert.Equal(P + "FCM暂不可用，已安排等待后添加延时通知: 回来吧", m_W.Lines[^1]);
        Assert.Empty(m_W.Scheduler.Scheduled);

        // the wall clock runs with the frames, so a delay counted from the add would fire seconds too early
        for (int f = 0; f < 200 && m_W.Scheduler.Scheduled.Count == 0; f++)
        {
            m_W.Wall.Advance(TimeSpan.FromSeconds(0.25));
            m_W.Engine.Frames(1, 0.25);
        }
        var waited = m_W.Wall.GetUtcNow() - new DateTimeOffset(Now, TimeSpan.Zero);
        Assert.InRange(waited.TotalSeconds, 3, 50);
        Assert.Contains(P + "FCM已启用，开始安排通知", m_W.Lines);
        Assert.Equal(P + "已添加延时通知: 回来吧, 10分钟后触发", m_W.Lines.Last(l => l.Contains("已添加")));
        // With a wait of 4 s the entry must fire at Now + 10 min 4 s. A delay counted from the add
        // would give Now + 10 min.
        Assert.Equal(Now + waited + TimeSpan.FromMinutes(10), Assert.Single(m_W.Scheduler.Scheduled).Notification.FireTime);
    }

    [Fact]
    public void An_add_that_never_sees_readiness_gives_up_after_300_checks_and_schedules_nothing()
    {
        // With the app client unavailable the helper does not become ready, so the waiting add can
        // end only by its timeout.
        m_W.App.Status = Velmar.Services.Analytics.AppDependencyStatus.UnavailableOther;
        var entry = m_W.Started();
        var helper = m_W.Helper(entry);
        double start = FrameTime.UnscaledTime;
        Assert.NotNull(helper.AddScheduledNotification("T", "B", Now.AddDays(1)));
        Assert.Equal(P + "FCM暂不可用，已安排等待后添加定时通知: T", m_W.Lines[^1]);
        double warnedAt = -1;
        // 1300 frames of 0.25 s cover 325 s, enough to pass the 300 s limit. The loop stops in the
        // frame where the warning is seen.
        for (int f = 0; f < 1300 && warnedAt < 0; f++)
        {
            m_W.Engine.Frames(1, 0.25);
            if (m_W.Lines[^1] == P + "等待FCM启用超时，未能安排通知") warnedAt = FrameTime.UnscaledTime;
        }
        // The tolerance is just over one frame, because the warning can be noticed only at the end
        // of a 0.25 s step.
        Assert.Equal(300.0, warnedAt - start, 0.26);
        Assert.Equal(1, m_W.Count(P + "等待FCM启用超时，未能安排通知"));
        Assert.Empty(m_W.Scheduler.Scheduled);
        // Another 5 s must bring no second warning: the wait has ended and is not restarted.
        m_W.Engine.Frames(20, 0.25);
        Assert.Equal(1, m_W.Count(P + "等待FCM启用超时，未能安排通知"));
    }
}

/*
 * Checks the notification start-up from the status check through the app client and the token to
 * the channels, and the handling of push messages afterwards. NotificationWorld supplies the
 * simulated push client, app client, Android and scheduler; a test scripts their answers first,
 * because the start-up consumes them while frames run. Started is used where the start-up should
 * have run, Published where the test drives the frames itself. Push events are queued by the
 * client and take effect in the next frame, so tests deliver, run a frame and then read lines,
 * toasts and scheduled entries.
 */
using System.Text.Json.Nodes;
using Velmar.Base;
using Velmar.Base.Notification;
using Velmar.Engine;
using Velmar.Services.Analytics;
using Velmar.Services.Push;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Notification;

[Collection(RuntimeCollection.Name)]
public sealed class FCMNotificationHelperTests : IDisposable
{
    private const string P = NotificationWorld.Prefix;
    private readonly NotificationWorld m_W = new();

    public void Dispose() => m_W.Dispose();

    /// <summary>
    /// Reads the token straight from the preference store. It gives an empty string when no token
    /// was stored, which the timeout test relies on.
    /// </summary>
    private string StoredToken => m_W.Engine.Runtime.Preferences.GetString("pre_FCMToken");

    [Fact]
    public void The_start_up_stores_the_token_masked_in_its_line_and_then_creates_the_channels()
    {
        const string token = "fGx3mR9tQ0eZ1sPq:APA91bHcl8q-example-token-value-0123456789";
        m_W.Push.ScriptToken(token);
        var entry = m_W.Started();
        Assert.Equal(token, StoredToken);
        Assert.True(m_W.Helper(entry).IsNotificationEnabled);
        // Covers every engine message and not just the notification lines: the full token may be
        // stored but must not reach the log.
        Assert.DoesNotContain(m_W.Engine.Messages, m => m.Contains(token));
        Assert.Contains(P + " FCM Token 获取成功: " + FCMNotificationHelper.MaskToken(token), m_W.Lines);
        // The exact order is the rule here: status check, app client, listeners, token, then
        // channels. The first line is skipped because it is asserted separately below.
        Assert.Equal(
        [
            "【Android - Notification】检查系统通知状态...",
            "【Android - Notification】系统通知总开关: True",
            "【Android - Notification】系统通知已启用",
            P + " 检查 Firebase 依赖...",
            P + " Firebase 初始化成功",
            P + "FCM 事件监听器已注册",
            P + " FCM Token 获取成功: " + FCMNotificationHelper.MaskToken(token),
            P + "开始创建通知渠道",
            P + "FCM通知渠道创建成功",
            P + "本地通知渠道创建成功",
        ], m_W.Lines.Skip(1).ToArray());
        Assert.Equal(P + "开始Android通知状态检查", m_W.Lines[0]);
        Assert.Equal(["fcm_default_channel", "local_notifications"], m_W.Android.ChannelOrder);
        // A token received at the first try ends the fetch, so no further request follows.
        Assert.Equal(1, m_W.Push.TokenRequests);
    }

    [Theory]
    [InlineData(TokenAnswer.Empty)]
    [InlineData(TokenAnswer.Fail)]
    [InlineData(TokenAnswer.Hang)]
    public void Ten_tries_one_second_apart_then_one_warning_then_the_channels(TokenAnswer answer)
    {
        // Twelve answers are scripted although ten tries are expected. The tenth request is
        // therefore the last because of the limit and not because the script ran out.
        m_W.Push.ScriptTokenAnswers(Enumerable.Repeat(answer, 12).ToArray());
        var requestTimes = new List<double>();
        double warnedAt = -1;
        void OnLog(string m, string t, LogKind k)
        {
            if (m == P + "FCM Token 获取超时") warnedAt = FrameTime.UnscaledTime;
        }
        // The log event is static and outlives the test, so the handler is removed in the finally
        // block even when an assertion fails.
        EngineLog.MessageReceived += OnLog;
        try
        {
            var entry = m_W.Published();
            int seen = 0;
            // The pattern also holds while InitTask is still null, so the loop covers the frames
            // before the start-up begins. It gives up after 200 x 0.1 s = 20 s, twice the expected
            // wait.
            for (int f = 0; f < 200 && entry.InitTask is not { IsCompleted: true }; f++)
            {
                m_W.Engine.Frames(1, 0.1);
                // Times are taken after the frame in which the request count rose, so they are
                // exact only to one frame of 0.1 s. Hence the tolerance of 0.11 below.
                if (m_W.Push.TokenRequests > seen) { seen = m_W.Push.TokenRequests; requestTimes.Add(FrameTime.UnscaledTime); }
            }
            Assert.True(entry.InitTask!.IsCompleted);
        }
        finally { EngineLog.MessageReceived -= OnLog; }

        Assert.Equal(10, m_W.Push.TokenRequests);
        Assert.Equal(1, m_W.Count(P + "FCM Token 获取超时"));
        // Single failed tries leave no error line, even in the row where each answer is a failure.
        // The timeout warning is the only report.
        Assert.Equal(0, m_W.CountStarting(P + " 获取 FCM Token 失败"));
        for (int i = 1; i < requestTimes.Count; i++) Assert.Equal(1.0, requestTimes[i] - requestTimes[i - 1], 0.11);
        // Ten tries with a one-second wait after each put the warning 10 s after the first
        // request, not 9 s.
        Assert.Equal(10.0, warnedAt - requestTimes[0], 0.11);
        int warning = m_W.Lines.IndexOf(P + "FCM Token 获取超时");
        // A missing token does not stop the start-up: the channels are created all the same, but
        // only after the warning.
        Assert.True(m_W.Lines.IndexOf(P + "开始创建通知渠道") > warning);
        Assert.Equal(["fcm_default_channel", "local_notifications"], m_W.Android.ChannelOrder);
        Assert.Equal("", StoredToken);
    }

    [Fact]
    public void A_token_of_an_earlier_run_counts_only_once_the_app_client_is_ready()
    {
        m_W.Engine.Runtime.Preferences.SetString("pre_FCMToken", "earlier-run-token");
        var gate = new TaskCompletionSource();
        // The dependency check waits for this gate, which holds the app client in its unready
        // state for as long as the test needs.
        m_W.App.CheckGate = gate.Task;
        // Hanging answers keep a new token from arriving, so the one stored earlier is the only
        // reason the helper can become enabled.
        m_W.Push.ScriptTokenAnswers(Enumerable.Repeat(TokenAnswer.Hang, 10).ToArray());
        var entry = m_W.Published();
        var helper = m_W.Helper(entry);
        m_W.Engine.Frames(5);
        // A stored token alone is not enough: the helper stays disabled while the client check is
        // open.
        Assert.False(helper.IsNotificationEnabled);
        gate.SetResult();
        m_W.Engine.FramesUntil(() => m_W.Lines.Contains(P + " Firebase 初始化成功"));
        // Enabled as soon as the client is ready, without waiting for the token fetch that is
        // still hanging.
        Assert.True(helper.IsNotificationEnabled);
        Assert.Equal("earlier-run-token", StoredToken);
    }

    [Fact]
    public void Without_the_app_client_the_start_up_ends_after_one_error_line()
    {
        m_W.App.Status = AppDependencyStatus.UnavailableMissing;
        var entry = m_W.Started();
        Assert.Equal(1, m_W.Count(P + " Firebase 初始化失败或依赖不可用"));
        Assert.Equal(0, m_W.Push.TokenRequests);
        Assert.Empty(m_W.Android.ChannelOrder);
        Assert.False(m_W.Helper(entry).IsNotificationEnabled);
        // The start-up ended before listeners were registered, so this message finds nobody to
        // handle it and leaves no line.
        m_W.Push.Deliver(new PushMessage { MessageId = "m" });
        m_W.Engine.Frames(2);
        Assert.Equal(0, m_W.Count(P + " 收到 FCM 消息"));
        int lines = m_W.Lines.Count;
        SceneObject.DestroyImmediate(entry.SceneObject);
        Assert.Equal(lines, m_W.Lines.Count); // dispose before a successful start writes nothing
    }

    /// <summary>
    /// Brings the start-up to its successful end. Tests that deliver messages need this, because
    /// the listeners are registered during it.
    /// </summary>
    private NotificationEntry Ready()
    {
        m_W.Push.ScriptToken("token-for-tests-0123456789");
        return m_W.Started();
    }

    [Fact]
    public void Push_events_from_the_client_thread_are_handled_on_the_main_loop()
    {
        Ready();
        var threads = new List<bool>();
        // Notes for each notification line whether it was logged on the main thread. The lock is
        // needed because a line logged from another thread would reach the list concurrently.
        void OnLog(string m, string t, LogKind k) { if (m.StartsWith(P, StringComparison.Ordinal)) lock (threads) threads.Add(m_W.Engine.Runtime.IsMainThread); }
        var message = new PushMessage
        {
            MessageId = "0:1", MessageType = "notification", From = "velmar-push",
            Notification = new PushNotification { Title = "Sale", Body = "Half price" },
            Data = new Dictionary<string, string> { ["action"] = "schedule_local_notification", ["title"] = "体力已满", ["delay_minutes"] = "5" },
        };
        int before = m_W.Lines.Count;
        // the scheduler refuses other threads and the preference store is not thread-safe: both must be reached from the main loop
        m_W.Push.Deliver(message);
        m_W.Push.RaiseToken("rotated-token-abcdefghijklmnop");
        // Neither event has been handled yet: both only wait for the main loop, and the single
        // frame below handles the two together.
        Assert.Equal(before, m_W.Lines.Count);
        EngineLog.MessageReceived += OnLog;
        try { m_W.Engine.Frames(1); }
        finally { EngineLog.MessageReceived -= OnLog; }

        Assert.NotEmpty(threads);
        Assert.All(threads, Assert.True);
        Assert.Equal("rotated-token-abcdefghijklmnop", StoredToken);
        Assert.Contains(P + " FCM Token 已更新: " + FCMNotificationHelper.MaskToken("rotated-token-abcdefghijklmnop"), m_W.Lines);
        var scheduled = Assert.Single(m_W.Scheduler.Scheduled);
        // The delay arrives as the text "5" in the data, is read as minutes and counts from the
        // world's start time.
        Assert.Equal(NotificationWorld.Start.AddMinutes(5), scheduled.Notification.FireTime);
        // The toast shows a fixed notice and not the "Sale" title of the message.
        Assert.Equal(["收到通知: 查看详情"], m_W.Android.Toasts);
        Assert.Equal(
        [
            P + " 收到 FCM 消息",
            P + "消息 ID: 0:1",
            P + "消息类型: notification",
            P + "来自: velmar-push",
        ], m_W.Lines.Skip(before).Take(4).ToArray());
        // The receive time is not predictable, so only its prefix is compared. It is the fifth
        // line, which is why the next block starts at before + 5.
        Assert.StartsWith(P + "接收时间: ", m_W.Lines[before + 4]);
        // The notification part is logged before the data part. The scheduled title comes from the
        // data key "title", not from the notification's title.
        Assert.Equal(
        [
            P + "通知标题: Sale",
            P + "通知内容: Half price",
            P + "应用在前台，显示应用内通知",
            P + "显示应用内通知: 收到通知 - 查看详情",
            P + "数据载荷:",
            P + "action = schedule_local_notification",
            P + "title = 体力已满",
            P + "从数据中提取标题: 体力已满",
            P + "delay_minutes = 5",
            P + "已安排Android延时通知: 体力已满, 5分钟后触发",
        ], m_W.Lines.Skip(before + 5).Take(10).ToArray());
    }

    /// <summary>
    /// The last column is the number of toasts: only the row with a Notification part shows one. An
    /// action in another letter case is logged like other data but schedules nothing, though it has
    /// a delay. Both "message" and "notification_body" are taken as content, so that row logs two
    /// content lines.
    /// </summary>
    public static TheoryData<string, PushMessage, string[], int> Messages() => new()
    {
        { "no data", new PushMessage { MessageId = null, Notification = null }, [P + "消息 ID: 未知", P + "通知内容: 空", P + "数据载荷: 空"], 0 },
        { "action in another case", new PushMessage { Data = new Dictionary<string, string> { ["action"] = "Schedule_Local_Notification", ["delay_minutes"] = "5" } },
            [P + "action = Schedule_Local_Notification", P + "delay_minutes = 5"], 0 },
        { "untitled notification", new PushMessage { Notification = new PushNotification { Title = null, Body = "b" } }, [P + "通知标题: 空", P + "通知内容: b"], 1 },
        { "content keys", new PushMessage { Data = new Dictionary<string, string> { ["notification_title"] = "t", ["message"] = "m", ["notification_body"] = "n" } },
            [P + "从数据中提取标题: t", P + "从数据中提取内容: m", P + "从数据中提取内容: n"], 0 },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_message_is_logged_and_only_the_exact_action_schedules(string name, PushMessage message, string[] lines, int toasts)
    {
        _ = name;
        Ready();
        m_W.Push.Deliver(message);
        m_W.Engine.Frames(1);
        foreach (var line in lines) Assert.Contains(line, m_W.Lines);
        // None of the rows holds the exact action text, so the scheduler must stay empty for all
        // of them.
        Assert.Empty(m_W.Scheduler.Scheduled);
        Assert.Equal(toasts, m_W.Android.Toasts.Count);
    }

    [Fact]
    public void In_the_background_the_fixed_notice_is_not_shown()
    {
        Ready();
        // Losing focus is what counts as background here. The message is still logged, but the
        // notice is left to the system.
        m_W.Engine.Runtime.NotifyApplicationFocus(false);
        m_W.Push.Deliver(new PushMessage { Notification = new PushNotification { Title = "a", Body = "b" } });
        m_W.Engine.Frames(1);
        Assert.Contains(P + " 应用在后台，系统会自动显示通知", m_W.Lines);
        Assert.Empty(m_W.Android.Toasts);
        m_W.Engine.Runtime.NotifyApplicationFocus(true);
        m_W.Push.Deliver(new PushMessage { Notification = new PushNotification { Title = "a", Body = "b" } });
        m_W.Engine.Frames(1);
        // Two messages were delivered and one toast exists: it belongs to the second, sent after
        // the focus came back.
        Assert.Equal(["收到通知: 查看详情"], m_W.Android.Toasts);
    }

    [Fact]
    public void After_the_entry_is_destroyed_push_events_are_no_longer_handled()
    {
        var entry = Ready();
        // Destroying the scene object disposes the entry, which removes the listeners and writes
        // the cleanup line.
        SceneObject.DestroyImmediate(entry.SceneObject);
        Assert.Equal(P + "FCM 清理完成", m_W.Lines[^1]);
        m_W.Push.Deliver(new PushMessage { MessageId = "late" });
        m_W.Engine.Frames(2);
        Assert.DoesNotContain(P + "消息 ID: late", m_W.Lines);
        // The static logger stays available after the entry is gone, so code that still logs
        // through it does not meet null.
        Assert.NotNull(NotificationEntry.Logger);
    }
}

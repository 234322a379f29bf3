/*
 * Starts push messaging and turns incoming pushes into log lines, in-app notices and locally
 * scheduled notifications. InitAsync has to run first: it stores the runtime that the event
 * handlers need to reach the main loop, and sets m_FirebaseInitialized, without which the token
 * fetch and Dispose do nothing. A message passes through OnMainLoop to HandleMessage, which looks
 * at its notification content and then at its data payload, where a schedule request may be found.
 * The token fetch and the token event both write TokenKey, and that stored value together with the
 * flag decides IsNotificationEnabled.
 */
using System.Reflection;
using Velmar.Base.Notification;
using Velmar.Engine;
using Velmar.Engine.Tasks;
using Velmar.Services.Push;

namespace Velmar.Base
{
    /// <summary>
    /// The push client: checks the notification switch, waits for the shared app-client start-up, registers its
    /// token and message handlers, fetches and stores the push token (10 tries, 1 s apart, on the engine's real-time
    /// clock; a try that does not answer within 1 s counts as empty), then has the notification channels created.
    /// Token and message events arrive on the push client's own thread and are handed to the main loop before they
    /// touch the store, the toast, the scheduler or game code. Every failure is logged and none reaches the caller.
    /// </summary>
    public partial class FCMNotificationHelper : INotificationHelper
    {
        /// <summary>
        /// Often joined into a string.Format pattern, so it must not contain braces; one would make
        /// those log calls throw.
        /// </summary>
        private const string P = "【Velmar - Notification】";
        /// <summary>
        /// Both token writers and StoredToken share this key. Changing it hides a token stored by
        /// an earlier run until a new one arrives.
        /// </summary>
        public const string TokenKey = "FCMToken";
        public const int TokenTries = 10;
        /// <summary>
        /// Also spaces the readiness checks of waiting notifications, so halving it would cut their
        /// 300-check wait from 300 s to 150 s.
        /// </summary>
        public const double TryIntervalSeconds = 1.0;

        private bool m_FirebaseInitialized;
        /// <summary>
        /// Stays null when getting the client throws during registration; the token fetch and
        /// Dispose then ask PushServices again.
        /// </summary>
        private IPushMessagingClient? m_Client;
        private EngineRuntime? m_Runtime;

        private static NotificationLogger Log => NotificationEntry.Logger;

        public async Task InitAsync()
        {
            try
            {
                m_Runtime = EngineRuntime.Require();
                Log.Info(P + "开始Android通知状态检查");
                AndroidNotification.CheckStatus();
                Log.Info(P + " 检查 Firebase 依赖...");
                var app = await FirebaseBootstrap.EnsureInitializedAsync();
                // Ends the start-up here: no handlers, no token fetch and no channels, and the
                // flag stays false.
                if (app is null)
                {
                    Log.Error(P + " Firebase 初始化失败或依赖不可用");
                    return;
                }
                // Set before the token fetch, which returns at once without it. From here on, a
                // token kept from an earlier run already makes IsNotificationEnabled true.
                m_FirebaseInitialized = true;
                Log.Info(P + " Firebase 初始化成功");
                // Has its own try so that a failed registration does not stop the token fetch or
                // the channel creation.
                try
                {
                    m_Client = PushServices.Client;
                    // Removing first leaves one subscription after a repeated InitAsync; removing
                    // a handler that is not attached does nothing.
                    m_Client.TokenReceived -= OnTokenReceived;
                    m_Client.MessageReceived -= OnMessageReceived;
                    m_Client.TokenReceived += OnTokenReceived;
                    m_Client.MessageReceived += OnMessageReceived;
                    Log.Info(P + "FCM 事件监听器已注册");
                }
                catch (Exception e)
                {
                    Log.Error(string.Format(P + "FCM 设置监听失败: {0}", e));
                }
                // Logs its own failures instead of throwing, so the channels are created even when
                // no token came. They may wait about 10 s for it.
                await FetchTokenAsync();
                Log.Info(P + "开始创建通知渠道");
                AndroidNotification.CreateNotificationChannel();
            }
            catch (Exception e)
            {
                Log.Error(string.Format(P + "Firebase 初始化失败: {0}", e));
            }
        }

        private async Task FetchTokenAsync()
        {
            if (!m_FirebaseInitialized) return;
            try
            {
                var client = m_Client ?? PushServices.Client;
                // try n begins n seconds after the first; its answer is awaited until the next one is due
                double first = FrameTime.UnscaledTime;
                for (int tries = 0; tries < TokenTries; tries++)
                {
                    // With first = 20.0, the fourth try (tries = 3) starts at about 23.0 and is
                    // given up at 24.0.
                    double due = first + (tries + 1) * TryIntervalSeconds;
                    bool Elapsed() => FrameTime.UnscaledTime >= due - 1e-6;
                    try
                    {
                        var request = client.GetTokenAsync();
                        // An answer arriving after the deadline is not looked at again, since the
                        // next try makes its own request.
                        await FrameTask.WaitUntil(() => request.IsCompleted || Elapsed());
                        // Success is checked before Result is read, because Result would block on
                        // an unfinished task and throw on a failed one.
                        if (request.IsCompletedSuccessfully && !string.IsNullOrEmpty(request.Result))
                        {
                            string token = request.Result;
                            Log.Info(P + " FCM Token 获取成功: " + MaskToken(token));
                            // Inside the inner try, so a store that throws counts as a failed try
                            // and the token is requested again.
                            NotificationEntry.Storage.SetString(TokenKey, token);
                            return;
                        }
                    }
                    catch (Exception)
                    {
                        // a failed try counts as an empty token
                    }
                    // Waits out the rest of the second after a quick empty or failed answer;
                    // otherwise all ten tries could be used up at once.
                    await FrameTask.WaitUntil(Elapsed);
                }
                Log.Warn(P + "FCM Token 获取超时");
            }
            catch (Exception e)
            {
                Log.Error(string.Format(P + " 获取 FCM Token 失败: {0}", e));
            }
        }

        /// <summary>
        /// The form of a token in the logs: its first and last four characters around its length, never the token
        /// ("abcd…(152)…wxyz"); a token of 12 characters or fewer shows only its length.
        /// </summary>
        public static string MaskToken(string? token)
        {
            if (string.IsNullOrEmpty(token)) return "(0)";
            // Eight characters are shown at most, so a 13-character token, the shortest to show
            // any, still hides five.
            if (token.Length <= 12) return $"…({token.Length})…";
            return $"{token[..4]}…({token.Length})…{token[^4..]}";
        }

        private void OnTokenReceived(object? sender, PushTokenEventArgs e) => OnMainLoop(() => TokenReceived(e.Token));

        private void OnMessageReceived(object? sender, PushMessageEventArgs e) => OnMainLoop(() => MessageReceived(e.Message));

        /// <summary>Runs an event's handling on the main loop (at once when already there).</summary>
        private void OnMainLoop(Action handle)
        {
            // Events are dropped while no runtime is stored or once it is disposed, as there is
            // then no main loop to run them on.
            var rt = m_Runtime;
            if (rt is null || rt.IsDisposed) return;
            if (rt.IsMainThread) handle();
            else rt.MainLoop.Post(handle);
        }

        private static void TokenReceived(string token)
        {
            Log.Info(P + " FCM Token 已更新: " + MaskToken(token));
            NotificationEntry.Storage.SetString(TokenKey, token);
        }

        private static void MessageReceived(PushMessage message)
        {
            Log.Info(P + " 收到 FCM 消息");
            HandleMessage(message);
        }

        private static void HandleMessage(PushMessage message)
        {
            try
            {
                Log.Info(P + "消息 ID: " + FirebaseMessageUtility.SafeGetMessageId(message));
                Log.Info(P + "消息类型: " + FirebaseMessageUtility.SafeGetMessageType(message));
                Log.Info(P + "来自: " + FirebaseMessageUtility.SafeGetMessageFrom(message));
                Log.Info(string.Format(P + "接收时间: {0}", AppInfo.LocalNow));
                // Looked up by name at run time, so a message type without this property leads to
                // a log line, not an exception. Title and Body are read the same way, and renaming
                // any of them would go unnoticed by the compiler.
                var notificationProperty = message.GetType().GetProperty("Notification", BindingFlags.Public | BindingFlags.Instance);
                if (notificationProperty is null)
                    Log.Info(P + "Notification 属性不可用");
                else if (notificationProperty.GetValue(message) is not { } notification)
                    Log.Info(P + "通知内容: 空");
                else
                    HandleNotificationContent(notification);
            }
            catch (Exception e)
            {
                Log.Error(string.Format(P + "处理消息时出错: {0}", e));
                Log.Info(P + "使用备用方案处理消息");
            }
            // Outside the try, so an error while logging the message or its notification content
            // does not lose a schedule request in the data.
            HandleDataPayload(message);
        }

        private static void HandleNotificationContent(object notification)
        {
            try
            {
                var type = notification.GetType();
                if (type.GetProperty("Title") is { } title)
                    Log.Info(P + "通知标题: " + (title.GetValue(notification) as string ?? "空"));
                if (type.GetProperty("Body") is { } body)
                    Log.Info(P + "通知内容: " + (body.GetValue(notification) as string ?? "空"));
                // Only a focused app shows its own notice, with fixed text rather than the push's
                // title and body. In the background it is left to the system, which avoids showing
                // it twice.
                if (AppInfo.IsFocused)
                {
                    Log.Info(P + "应用在前台，显示应用内通知");
                    NotificationEntry.UI.ShowInAppNotification("收到通知", "查看详情");
                }
                else
                {
                    Log.Info(P + " 应用在后台，系统会自动显示通知");
                }
            }
            catch (Exception e)
            {
                Log.Error(string.Format(P + "处理通知内容失败: {0}", e));
            }
        }

        private static void HandleDataPayload(PushMessage? message)
        {
            try
            {
                var data = message?.Data;
                if (data is null || data.Count == 0)
                {
                    Log.Info(P + "数据载荷: 空");
                    return;
                }
                Log.Info(P + "数据载荷:");
                foreach (var (key, value) in data)
                {
                    Log.Info(P + key + " = " + value);
                    // These keys are only picked out for the log; they take no part in the
                    // scheduling decision.
                    if (key is "title" or "notification_title") Log.Info(P + "从数据中提取标题: " + value);
                    else if (key is "body" or "notification_body" or "message") Log.Info(P + "从数据中提取内容: " + value);
                }
                // The value must match exactly, including case: "Schedule_Local_Notification"
                // would be ignored. The whole map is passed on, with the action entry still in it.
                if (data.TryGetValue("action", out var action) && action == "schedule_local_notification")
                    FCMNotificationScheduler.ScheduleFromFCMData(data);
            }
            catch (Exception e)
            {
                Log.Error(string.Format(P + "处理数据载荷失败: {0}", e));
            }
        }

        public void Dispose()
        {
            // Handlers are attached only after the flag is set, so without it there is nothing to
            // remove. The stored token is left in place for the next run.
            if (!m_FirebaseInitialized) return;
            var client = m_Client ?? PushServices.Client;
            client.TokenReceived -= OnTokenReceived;
            client.MessageReceived -= OnMessageReceived;
            Log.Info(P + "FCM 清理完成");
        }
    }
}

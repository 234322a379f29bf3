/*
 * Connects three parts of the notification system to labels: scheduling local notices, the stored
 * push token and incoming push messages. The two buttons call Schedule, which finds the scene's
 * notification helper on each press and reports the outcome in the status line. Messages come
 * through an event that Open subscribes to and Close must release, and their text is handed to the
 * main loop before it touches a label. The token line is refreshed separately by a small component
 * on the panel.
 */
using System.Numerics;
using Velmar.Base;
using Velmar.Base.Notification;
using Velmar.Engine;
using Velmar.Engine.UI;
using static Velmar.Engine.UI.UiBuild;
using Velmar.Services.Push;

namespace Velmar.Showcase
{
    /// <summary>
    /// Push and local notifications: schedules a local notice through the push client (shown as a banner when
    /// due), shows the push token masked as the push client's log masks it, and the last push message received.
    /// </summary>
    public sealed class NotificationsScreen : IShowcaseScreen
    {
        public const string NowButton = "Notice now";
        public const string MinuteButton = "Notice in 1 min";

        private IPushMessagingClient? m_Push;
        private UiLabel? m_Received;
        private UiLabel? m_Status;

        public string Title => "Notifications";

        public void Open(SceneObject panel)
        {
            Label(panel, "Intro", "Local notices show as banners at the top; push messages posted to the push service arrive below.", 34, new Vector2(960, 120), new Vector2(0, 720), wrap: true);
            var token = Label(panel, "Token", "", 36, new Vector2(960, 80), new Vector2(0, 600));
            // The component lives on the panel and so goes away with it; Close has nothing to undo
            // for it.
            panel.AddComponent<TokenView>().Label = token;
            Button(panel, NowButton, new Vector2(-250, 460), () => Schedule(0));
            Button(panel, MinuteButton, new Vector2(250, 460), () => Schedule(1));
            m_Status = Label(panel, "Status", "", 32, new Vector2(960, 80), new Vector2(0, 340));
            Label(panel, "ReceivedTitle", "Last push message", 40, new Vector2(960, 70), new Vector2(0, 220));
            m_Received = Label(panel, "Received", "(none yet)", 34, new Vector2(960, 360), new Vector2(0, 0), wrap: true);

            // The client is kept in a field so that Close unsubscribes from the same object that
            // was subscribed to here.
            m_Push = PushServices.Client;
            m_Push.MessageReceived += OnMessage;
        }

        public void Close()
        {
            if (m_Push is not null) m_Push.MessageReceived -= OnMessage;
            m_Push = null;
        }

        /// <summary>The push client's helper of the scene's notification entry, or null without one.</summary>
        private static INotificationHelper? Helper() => SceneObject.FindFirst<NotificationEntry>()?.NotificationHelper;

        /// <summary>
        /// Takes a delay in whole minutes, 0 or 1 from the buttons, and asks the helper for a
        /// notice; the status line is the only place the result shows.
        /// </summary>
        private void Schedule(int minutes)
        {
            var helper = Helper();
            // Both the helper and the static logger must be present before anything is scheduled.
            if (helper is null || NotificationEntry.Logger == null)
            {
                SetStatus("No notification entry in the scene.");
                return;
            }
            string? id = helper.AddDelayedNotification("Showcase", minutes == 0 ? "A notice scheduled just now" : "A notice scheduled a minute ago", minutes);
            // The null test comes first because the id is sliced afterwards. An accepted notice
            // shows the first eight characters of its id when notifications are enabled, and
            // otherwise a waiting text, so the slice relies on an id at least that long.
            SetStatus(id is null ? "The notice was refused." : helper.IsNotificationEnabled ? $"Scheduled ({id[..8]}…)" : "Waiting for push to be ready…");
        }

        private void SetStatus(string text)
        {
            if (m_Status != null) m_Status.Text = text;
        }

        /// <summary>Push events arrive on the push client's thread: shown from the main loop.</summary>
        private void OnMessage(object? sender, PushMessageEventArgs e)
        {
            var message = e.Message;
            // Only the message is captured, and the label is looked up when the posted action
            // runs. Without a current runtime nothing is posted and the message is not shown.
            EngineRuntime.Current?.MainLoop.Post(() =>
            {
                if (m_Received == null) return;
                var lines = new List<string>();
                // The notification part is optional: a message titled "Hi" with body "There" and
                // data k = v gives "Hi: There" and then "k = v", while one with neither gives the
                // placeholder below.
                if (message.Notification is { } n) lines.Add($"{n.Title}: {n.Body}");
                lines.AddRange(message.Data.Select(d => $"{d.Key} = {d.Value}"));
                if (lines.Count == 0) lines.Add("(empty message)");
                m_Received.Text = string.Join("\n", lines);
            });
        }

        /// <summary>Keeps the token line current.</summary>
        private sealed class TokenView : SceneComponent
        {
            public UiLabel? Label;

            /// <summary>
            /// Reads the stored token on each call instead of waiting for an event, so a token that
            /// arrives while the screen is open appears by itself. Missing storage is treated like
            /// an empty token, and a real one is masked before display.
            /// </summary>
            private void WhenFrame()
            {
                if (Label == null) return;
                string token = NotificationEntry.Storage == null ? "" : NotificationEntry.Storage.GetString(FCMNotificationHelper.TokenKey);
                Label.Text = token.Length == 0 ? "Push token: (none yet)" : "Push token: " + FCMNotificationHelper.MaskToken(token);
            }
        }

        private static void Button(SceneObject parent, string text, Vector2 position, Action onClick) =>
            ShowcaseUi.Button(parent, text, text, 40, new Vector2(460, 110), position, onClick);
    }
}

/*
 * Wires one WebSocket channel helper to four buttons and two labels. Opening hooks the helper's
 * connected, closed and error handlers and the engine log, then builds the controls that drive the
 * helper. Handlers, buttons and log matches all report through Add, which appends a line and
 * redraws both labels from the helper's state and the event list. Closing unhooks the log and
 * shuts the helper down.
 */
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Velmar.Base;
using Velmar.Engine;
using Velmar.Engine.UI;
using static Velmar.Engine.UI.UiBuild;
using Velmar.Framework;

namespace Velmar.Showcase
{
    /// <summary>
    /// The game-server channel at work: connects with a demo token to the host and port of the configuration's
    /// "wsurl" (the embedded host's WebSocket endpoint echoes), sends a small packet and a heartbeat, and lists the
    /// channel's events and the received-packet lines of its log, newest last.
    /// </summary>
    public sealed class ChannelScreen : IShowcaseScreen
    {
        public const string DemoToken = "showcase-demo-token";
        public const int ShownEvents = 9;

        private readonly BestHttpWebSocketChannelHelper m_Helper = new();
        private readonly List<string> m_Events = new();
        private UiLabel? m_Status;
        private UiLabel? m_List;
        private int m_PacketNumber;

        public string Title => "Channel";

        /// <summary>Events shown so far, oldest first ("connected", "closed", "error 0: ...", "received 12 bytes").</summary>
        public IReadOnlyList<string> Events => m_Events;

        public void Open(SceneObject panel)
        {
            m_Helper.Initialize(new NetChannel("showcase", ChannelServiceType.WebSocket, m_Helper));
            m_Helper.RegisterNetworkConnectedHandler((_, _) => Add("connected"));
            m_Helper.RegisterNetworkClosedHandler((_, _) => Add("closed"));
            m_Helper.RegisterNetworkErrorHandler((_, a) => Add($"error {(int)a.ErrorCode}: {a.ErrorMessage}"));
            // The log event is static and keeps this screen referenced until Close removes the
            // handler; opening twice without closing would list each received packet twice.
            EngineLog.MessageReceived += OnLog;

            m_Status = Label(panel, "Status", "", 36, new Vector2(980, 80), new Vector2(0, 760));
            Button(panel, "Connect", new Vector2(-250, 620), Connect);
            Button(panel, "Send packet", new Vector2(250, 620), SendPacket);
            Button(panel, "Heartbeat", new Vector2(-250, 490), () => Add(m_Helper.SendHeartBeat() ? "heartbeat sent" : "heartbeat not sent: not connected"));
            Button(panel, "Close", new Vector2(250, 490), () => { m_Helper.Close(); Add("closed by the player"); });
            m_List = Label(panel, "Events", "", 34, new Vector2(980, 700), new Vector2(0, 40));
            m_List.VerticalAlign = VerticalAlign.Top;
            m_List.HorizontalAlign = HorizontalAlign.Left;
            Refresh();
        }

        public void Close()
        {
            // Unhooked before the shutdown, so packet lines logged while it runs are not listed.
            EngineLog.MessageReceived -= OnLog;
            m_Helper.Shutdown();
        }

        private void Connect()
        {
            string address = CustomsHelper.NET_ROOT_WEB_SOCHET_PATH ?? "";
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("ws" or "wss"))
            {
                Add($"no WebSocket address in the configuration ('{address}')");
                return;
            }
            m_Helper.UseSecureSocket = uri.Scheme == "wss";
            // Uri.Host keeps the brackets of an IPv6 address, so "[::1]" is passed as "::1".
            // Without a port in the address, Uri.Port gives 80 for ws and 443 for wss. The
            // address's path and query are not passed on.
            m_Helper.Connect(uri.Host.Trim('[', ']'), uri.Port, DemoToken);
            Add("connecting to " + m_Helper.Address);
        }

        private void SendPacket()
        {
            // The number goes up before use: the first payload is "packet 1", 8 bytes, and the
            // tenth is "packet 10", 9 bytes.
            byte[] packet = Encoding.UTF8.GetBytes("packet " + ++m_PacketNumber);
            m_Helper.Send(packet, 0, packet.Length);
            Add(m_Helper.IsConnected ? $"sent {packet.Length} bytes" : $"queued {packet.Length} bytes until connected");
        }

        // the line may come wrapped by the log helper the scene chose ("CrashlyticsLog: <color=...>...</color>")
        private static readonly Regex s_Received = new(@"WebSocket received packet with (\d+) bytes", RegexOptions.CultureInvariant);

        /// <summary>
        /// Received packets reach the list only through the log's wording: if that text changes,
        /// they silently stop appearing. Other messages are ignored.
        /// </summary>
        private void OnLog(string message, string stackTrace, LogKind kind)
        {
            if (s_Received.Match(message) is { Success: true } m) Add($"received {m.Groups[1].Value} bytes");
        }

        private void Add(string line)
        {
            m_Events.Add(line);
            Refresh();
        }

        /// <summary>
        /// Runs only from Open and Add, so the status line shows the connection as it was at the
        /// latest event.
        /// </summary>
        private void Refresh()
        {
            if (m_Status is not null)
                m_Status.Text = (m_Helper.IsConnected ? "Connected to " : "Not connected · ") + (m_Helper.Address.Length > 0 ? m_Helper.Address : "press Connect");
            // Trims the view, not the list: with 12 events the first 3 are skipped and 9 shown;
            // with 5 nothing is skipped.
            if (m_List is not null)
                m_List.Text = string.Join("\n", m_Events.Skip(Math.Max(0, m_Events.Count - ShownEvents)));
        }

        private static void Button(SceneObject parent, string text, Vector2 position, Action onClick) =>
            ShowcaseUi.Button(parent, text, text, 40, new Vector2(460, 110), position, onClick);
    }
}

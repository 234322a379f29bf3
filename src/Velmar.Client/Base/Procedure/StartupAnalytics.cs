using System.Buffers;
using System.Diagnostics;
using System.Text.Json;
using Velmar.Engine;

namespace Velmar.Base;

/// <summary>
/// Start-up analytics: each launcher step's key is sent once per run to the game service's "/user/report", in the
/// order tracked, at most two requests at a time, once the launcher has a fresh base configuration and the service's
/// address. Once the game code completes the start-up chain, later runs on this install report nothing.
/// Main thread only (callers and the requests' completion callbacks).
/// </summary>
public static class StartupAnalytics
{
    public const string StartupChainReportedKey = "StartupAnalytics.StartupChainReported";
    public const int MaxConcurrentRequests = 2;

    private const int RequestTimeoutSeconds = 5;

    /// <summary>The once-only set-up, the keys sent and the queues, kept for the run (one runtime per process).</summary>
    private sealed class RunState
    {
        public readonly HashSet<string> SentKeys = new(StringComparer.Ordinal);
        public readonly List<StartupEvent> PendingEvents = new();
        public readonly Queue<StartupEvent> SendQueue = new();
        public readonly Stopwatch ReportStopwatch = new();
        public bool isInitialized;
        public bool isHttpReady;
        public bool shouldReportStartupChain;
        public bool hasSavedStartupChainReported;
        public bool hasStartedReportTimer;
        public int activeRequestCount;
        public string? reportUrl;
    }

    private static RunState S => EngineRuntime.Require().State<RunState>();

    /// <summary>One start-up event, with the device facts taken when it was tracked.</summary>
    public readonly struct StartupEvent
    {
        private readonly string eventKey;
        private readonly int costTime;
        private readonly string network;
        private readonly string deviceInfo;
        private readonly string clientVersion;
        private readonly string deviceId;
        private readonly string ip;
        private readonly string platform;
        private readonly string deviceSystem;

        public StartupEvent(string eventKey, int costTime)
        {
            this.eventKey = eventKey;
            this.costTime = costTime;
            network = GetNetworkStatus();
            deviceInfo = Velmar.Engine.DeviceInfo.Model;
            clientVersion = AppInfo.Version;
            deviceId = Velmar.Engine.DeviceInfo.UniqueId;
            ip = GameBaseData.Instance.Ip;
            platform = "Android";
            deviceSystem = Velmar.Engine.DeviceInfo.OperatingSystem;
        }

        public string EventKey => eventKey;
        public int CostTime => costTime;
        public string Network => network;
        public string DeviceInfo => deviceInfo;
        public string ClientVersion => clientVersion;
        public string DeviceId => deviceId;
        public string Ip => ip;
        public string Platform => platform;
        public string DeviceSystem => deviceSystem;

        /// <summary>The request body: the nine members in field order, UTF-8.</summary>
        internal byte[] ToJsonBytes()
        {
            var buffer = new ArrayBufferWriter<byte>(512);
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("eventKey", eventKey);
                w.WriteNumber("costTime", costTime);
                w.WriteString("network", network);
                w.WriteString("deviceInfo", deviceInfo);
                w.WriteString("clientVersion", clientVersion);
                w.WriteString("deviceId", deviceId);
                w.WriteString("ip", ip);
                w.WriteString("platform", platform);
                w.WriteString("deviceSystem", deviceSystem);
                w.WriteEndObject();
            }
            return buffer.WrittenSpan.ToArray();
        }
    }

    /// <summary>Records the event once per run and tries to send. Never throws.</summary>
    public static void Track(string eventKey)
    {
        try
        {
            EnsureInitialized();
            if (!S.shouldReportStartupChain || string.IsNullOrEmpty(eventKey) || !S.SentKeys.Add(eventKey)) return;
            if (!S.hasStartedReportTimer)
            {
                S.ReportStopwatch.Restart();
                S.hasStartedReportTimer = true;
            }
            int cost = (int)Math.Min(S.ReportStopwatch.ElapsedMilliseconds, int.MaxValue);
            S.PendingEvents.Add(new StartupEvent(eventKey, cost));
            TrySendPendingEvents();
        }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>The base configuration is fetched and applied: events may go out once the address is known. Never throws.</summary>
    public static void MarkHttpReady()
    {
        try
        {
            EnsureInitialized();
            S.isHttpReady = true;
            TrySendPendingEvents();
        }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>Tracks "startup_login_click" and ends start-up reporting on this install from the next run on.</summary>
    public static void CompleteStartupChain()
    {
        Track("startup_login_click");
        SaveStartupChainReported();
    }

    public static void TrackWhiteScreenShow() => Track("startup_white_screen_show");

    private static void EnsureInitialized()
    {
        if (S.isInitialized) return;
        S.SentKeys.Clear();
        S.PendingEvents.Clear();
        S.SendQueue.Clear();
        S.reportUrl = null;
        S.activeRequestCount = 0;
        S.isHttpReady = false;
        S.shouldReportStartupChain = !Store.HasKey(StartupChainReportedKey);
        S.hasSavedStartupChainReported = !S.shouldReportStartupChain;
        S.ReportStopwatch.Reset();
        S.hasStartedReportTimer = false;
        S.isInitialized = true;
    }

    private static void TrySendPendingEvents()
    {
        if (!S.isHttpReady || !EngineObject.IsAlive(CustomsHelper.Instance)) return;
        string? root = CustomsHelper.NET_ROOT_HTTP_PATH;
        if (string.IsNullOrEmpty(root)) return;
        S.reportUrl = root.TrimEnd('/', '\\') + "/user/report";
        foreach (var e in S.PendingEvents) S.SendQueue.Enqueue(e);
        S.PendingEvents.Clear();
        SendQueuedEvents();
    }

    private static void SendQueuedEvents()
    {
        while (S.activeRequestCount < MaxConcurrentRequests && S.SendQueue.Count > 0)
            Send(S.reportUrl!, S.SendQueue.Dequeue());
    }

    private static void Send(string url, StartupEvent startupEvent)
    {
        var state = S;
        state.activeRequestCount++;
        WebRequest? request = null;
        try
        {
            request = WebRequest.Post(url, startupEvent.ToJsonBytes(), "application/json");
            request.Timeout = RequestTimeoutSeconds;
            request.Completed += done =>
            {
                done.Dispose();
                // a completion after its run ended has nothing left to send
                if (EngineRuntime.Current is not { } rt || !ReferenceEquals(rt.State<RunState>(), state)) return;
                state.activeRequestCount--;
                SendQueuedEvents();
            };
            request.Send();
        }
        catch (Exception e)
        {
            // a report that cannot even be sent counts as a failed completion: its slot is freed
            EngineLog.Exception(e);
            request?.Dispose();
            if (request is null || !request.IsSent) state.activeRequestCount--;
        }
    }

    private static void SaveStartupChainReported()
    {
        try
        {
            EnsureInitialized();
            if (S.hasSavedStartupChainReported) return;
            Store.SetInt(StartupChainReportedKey, 1);
            Store.Save();
            S.hasSavedStartupChainReported = true;
        }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private static string GetNetworkStatus() => AppInfo.InternetReachability switch
    {
        NetworkReachability.ViaCarrierDataNetwork => "Mobile",
        NetworkReachability.ViaLocalAreaNetwork => "WiFi",
        _ => "NoNetwork",
    };

    private static PreferenceStore Store => EngineRuntime.Require().Preferences;

    /// <summary>No report is in flight or queued to send (events still waiting for the address are not counted).</summary>
    public static bool IsIdle => EngineRuntime.Current is null || (S.activeRequestCount == 0 && S.SendQueue.Count == 0);

    internal static int ActiveRequestCount => S.activeRequestCount;
    internal static int PendingCount => S.PendingEvents.Count;
    internal static int QueuedCount => S.SendQueue.Count;
}

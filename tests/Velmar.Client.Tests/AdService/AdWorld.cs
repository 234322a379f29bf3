using System.Text;
using Velmar.Engine;
using Velmar.Engine.Scenes;
using Velmar.Services.Ads;
using Velmar.Services.Analytics;
using Velmar.Services.Attribution;
using Velmar.Testing;

namespace Velmar.Client.Tests.AdService;

/// <summary>
/// An engine on the manual clock (long frames allowed), the desktop ad network without callback delays and the
/// attribution recorder in the test's data folder. Every engine-log line is kept with the game time it was written at.
/// </summary>
public sealed class AdWorld : IDisposable
{
    public const string Prefix = "[AdService][TopOn] ";

    public AdWorld()
    {
        E = new TestEngine((dir, clock) => new EngineOptions { DataDir = dir, Clock = clock, RandomSeed = 1, MaxDeltaTime = 10_000 });
        Sdk = new DesktopAdNetwork(seed: 1) { MinCallbackDelay = TimeSpan.Zero, MaxCallbackDelay = TimeSpan.Zero };
        AdNetwork.Current = Sdk;
        FirebaseHaviour.Instance = null;
        EngineLog.MessageReceived += OnLog;
    }

    public TestEngine E { get; }
    public DesktopAdNetwork Sdk { get; }
    /// <summary>The desktop attribution client of this test's data folder.</summary>
    public JsonLinesAttributionClient Attribution => (JsonLinesAttributionClient)AttributionClient.Current;

    /// <summary>The desktop analytics client of this test's data folder.</summary>
    public DesktopAnalyticsClient Analytics => (DesktopAnalyticsClient)AnalyticsServices.Analytics;

    /// <summary>An analytics-event component, run until it is ready.</summary>
    public FirebaseHaviour ReadyAnalytics()
    {
        var h = new SceneObject("Firebase").AddComponent<FirebaseHaviour>();
        E.FramesUntil(() => h.IsReady);
        return h;
    }

    /// <summary>Lines of the ad component (prefix removed), with the game time they were written at.</summary>
    public List<(double Time, string Text, LogKind Kind)> Lines { get; } = new();

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    private void OnLog(string message, string trace, LogKind kind)
    {
        if (message.StartsWith(Prefix, StringComparison.Ordinal)) Lines.Add((FrameTime.Time, message[Prefix.Length..], kind));
    }

    /// <summary>Loads a scene holding one ad component with these settings and rows (scene name, placement id).</summary>
    public AdServiceComp Load(string appId = "app-1", string appKey = "key-1", params (string Scene, string? Id)[] rows) =>
        Load(appId, appKey, debugLog: true, rows);

    public AdServiceComp Load(string appId, string appKey, bool debugLog, params (string Scene, string? Id)[] rows)
    {
        var json = new StringBuilder();
        json.Append("""{ "name": "Ads", "objects": [ { "name": "AdService", "components": [ { "type": "Velmar.AdServiceComp", "fields": { """);
        json.Append($"\"androidAppId\": {Quote(appId)}, \"androidAppKey\": {Quote(appKey)}, \"enableTopOnDebugLog\": {(debugLog ? "true" : "false")}, ");
        json.Append("\"rewardedAdConfigs\": [");
        json.Append(string.Join(", ", rows.Select(r => $"{{ \"scene\": \"{r.Scene}\", \"androidPlacementId\": {Quote(r.Id)} }}")));
        json.Append("] } } ] } ] }");
        TypeResolver.Register(typeof(AdServiceComp).Assembly);
        E.Runtime.LoadScene(SceneDocument.Parse(json.ToString()));
        return SceneObject.FindFirst<AdServiceComp>()!;
    }

    private static string Quote(string? s) => s is null ? "null" : System.Text.Json.JsonSerializer.Serialize(s);

    /// <summary>The usual component: GENERAL → "p-general", MAP_REWARD → "p-map", started and preloaded.</summary>
    public AdServiceComp Started()
    {
        var c = Load("app-1", "key-1", ("GENERAL", "p-general"), ("MAP_REWARD", "p-map"));
        Settle();
        Frames(2, 0.5);
        return c;
    }

    /// <summary>Waits until the network has delivered everything asked of it so far (never a fixed time).</summary>
    public void WaitNetwork()
    {
        if (!Sdk.WhenIdle().Wait(TimeSpan.FromSeconds(30))) throw new Xunit.Sdk.XunitException("The ad network did not deliver within 30 s.");
    }

    /// <summary>Frames of <paramref name="dt"/> each, every one after the network delivered what it owes.</summary>
    public void Frames(int n, double dt = 1.0 / 60)
    {
        for (int i = 0; i < n; i++) { WaitNetwork(); E.Frames(1, dt); }
    }

    /// <summary>Runs short frames (at least one) until the network owes nothing and the component's queue is empty.</summary>
    public void Settle(int maxFrames = 20, double dt = 1.0 / 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            WaitNetwork();
            E.Frames(1, dt);
            WaitNetwork();
            var c = SceneObject.FindFirst<AdServiceComp>();
            if (c is null || c.QueuedActionCount == 0) return;
        }
        throw new Xunit.Sdk.XunitException($"The ad component still had work after {maxFrames} frames.");
    }

    /// <summary>Times of the lines that start with <paramref name="start"/>.</summary>
    public List<double> TimesOf(string start) => Lines.Where(l => l.Text.StartsWith(start, StringComparison.Ordinal)).Select(l => l.Time).ToList();

    public int Count(string call) => Sdk.Calls.Count(c => c == call);

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        if (EngineRuntime.Current is not null) AnalyticsServices.CrashReport.ReportUncaughtExceptionsAsFatal = false;
        E.Dispose();
        WaitNetwork();
        FirebaseHaviour.Instance = null;
    }
}

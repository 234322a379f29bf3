using Velmar.Engine;

namespace Velmar.Services.Ads;

/// <summary>
/// The ad network on the desktop. Start-up succeeds for any non-blank app id and key (unless
/// <see cref="InitFailure"/> is set), loads succeed (unless <see cref="SetLoadResult"/> says otherwise) and leave one
/// ad ready per placement, and a show either plays the placement's script (<see cref="SetShowScript"/>) or opens a
/// <see cref="RewardedAdView"/> over the whole window for a person to watch, close or fail.
/// Every notification is delivered on a pool thread after a random delay between <see cref="MinCallbackDelay"/> and
/// <see cref="MaxCallbackDelay"/>; those of one placement (and those of the start-up) keep the order in which they
/// happened. Safe to call from any thread, but a show that opens the view must be asked for on the main thread.
/// </summary>
public sealed class DesktopAdNetwork : IRewardedAdNetwork
{
    public const string LogPrefix = "[AdNetwork] ";
    public const string NotStartedCode = "NOT_STARTED";
    public const string NoAdCode = "NO_AD_READY";
    public const string BusyCode = "AD_SHOWING";
    public const string ViewerFailCode = "VIEWER_FAIL";

    private const string StartKey = "\0start";

    private readonly object m_Gate = new();
    private readonly OrderedDispatcher m_Dispatch;
    private readonly Random m_Random;
    private readonly HashSet<string> m_Ready = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AdLoadResult> m_LoadResults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AdShowScript> m_Scripts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AdImpressionInfo> m_Infos = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IAdRevenueListener> m_RevenueListeners = new(StringComparer.Ordinal);
    private readonly List<string> m_Calls = new();
    private volatile IRewardedAdListener? m_Listener;
    private volatile bool m_DebugLog;
    private volatile bool m_Initialized;
    private volatile bool m_Started;
    private RewardedAdView? m_View;

    /// <param name="time">Source of the callback delays (the system's by default).</param>
    /// <param name="seed">Seed of the delay jitter.</param>
    public DesktopAdNetwork(TimeProvider? time = null, int? seed = null)
    {
        m_Random = seed is int s ? new Random(s) : new Random();
        m_Dispatch = new OrderedDispatcher(NextDelay, time ?? TimeProvider.System);
    }

    public TimeSpan MinCallbackDelay { get; set; } = TimeSpan.FromMilliseconds(20);
    public TimeSpan MaxCallbackDelay { get; set; } = TimeSpan.FromMilliseconds(150);

    /// <summary>When set, every start-up fails with this message.</summary>
    public string? InitFailure { get; set; }

    /// <summary>Seconds a person watches before the reward (the view's countdown).</summary>
    public float VideoSeconds { get; set; } = 5;

    /// <summary>The calls made to the network so far, as "Name(argument)" texts (the app key is never recorded).</summary>
    public IReadOnlyList<string> Calls { get { lock (m_Gate) return m_Calls.ToArray(); } }

    /// <summary>The view of the show in progress, or null.</summary>
    public RewardedAdView? OpenView => m_View is { } v && EngineObject.IsAlive(v) ? v : null;

    public bool IsStarted => m_Started;

    /// <summary>Completes once every notification asked for so far has been delivered.</summary>
    public Task WhenIdle() => m_Dispatch.WhenIdle();

    /// <summary>How the placement's loads end from now on (null: they succeed).</summary>
    public void SetLoadResult(string placementId, AdLoadResult? result)
    {
        lock (m_Gate) { if (result is null) m_LoadResults.Remove(placementId); else m_LoadResults[placementId] = result; }
    }

    /// <summary>What the placement's shows report from now on (null: a person watches the view).</summary>
    public void SetShowScript(string placementId, AdShowScript? script)
    {
        lock (m_Gate) { if (script is null) m_Scripts.Remove(placementId); else m_Scripts[placementId] = script; }
    }

    /// <summary>The impression the placement's shows carry (null: <see cref="AdImpressionInfo.Desktop"/>).</summary>
    public void SetImpressionInfo(string placementId, AdImpressionInfo? info)
    {
        lock (m_Gate) { if (info is null) m_Infos.Remove(placementId); else m_Infos[placementId] = info; }
    }

    public event EventHandler<AdEventArgs>? Loaded;
    public event EventHandler<AdEventArgs>? LoadFailed;
    public event EventHandler<AdEventArgs>? PlayStarted;
    public event EventHandler<AdEventArgs>? PlayEnded;
    public event EventHandler<AdEventArgs>? PlayFailed;
    public event EventHandler<AdEventArgs>? Closed;
    public event EventHandler<AdEventArgs>? Clicked;
    public event EventHandler<AdEventArgs>? Rewarded;

    public void SetDebugLog(bool enabled)
    {
        Record($"SetDebugLog({enabled})");
        m_DebugLog = enabled;
    }

    public void Init(string appId, string appKey, IAdStartListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Record($"Init({appId})");
        Debug($"start-up with app id {appId}");
        string? failure = string.IsNullOrWhiteSpace(appId) || string.IsNullOrWhiteSpace(appKey)
            ? "The app id or the app key is empty."
            : InitFailure;
        m_Dispatch.Post(StartKey, () =>
        {
            if (failure is null)
            {
                m_Initialized = true;
                Debug("start-up succeeded");
                listener.initSuccess();
            }
            else
            {
                Debug("start-up failed: " + failure);
                listener.initFail(failure);
            }
        });
    }

    public void Start()
    {
        Record("Start");
        if (!m_Initialized) { Debug("start asked for before a successful start-up: ignored"); return; }
        m_Started = true;
        Debug("started");
    }

    public void SetRewardedListener(IRewardedAdListener? listener)
    {
        Record("SetRewardedListener");
        m_Listener = listener;
    }

    public void SetRevenueListener(string placementId, IAdRevenueListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Record($"SetRevenueListener({placementId})");
        lock (m_Gate) m_RevenueListeners[placementId] = listener;
    }

    public void LoadRewardedVideo(string placementId, IReadOnlyDictionary<string, object> extras)
    {
        Record($"Load({placementId})");
        Debug("load " + placementId);
        AdLoadResult result;
        lock (m_Gate) result = m_LoadResults.GetValueOrDefault(placementId) ?? AdLoadResult.Success;
        if (!m_Started) result = AdLoadResult.Fail(NotStartedCode, "The ad network is not started.");
        var source = InfoFor(placementId);
        m_Dispatch.Post(placementId, () =>
        {
            var l = m_Listener;
            l?.startBiddingADSource(placementId, source);
            if (result.Succeeds)
            {
                l?.finishBiddingADSource(placementId, source);
                l?.startLoadingADSource(placementId, source);
                l?.finishLoadingADSource(placementId, source);
                lock (m_Gate) m_Ready.Add(placementId);
                Debug("loaded " + placementId);
                Loaded?.Invoke(this, new AdEventArgs(placementId));
                l?.onRewardedVideoAdLoaded(placementId);
            }
            else
            {
                l?.failBiddingADSource(placementId, source, result.Code, result.Message);
                l?.startLoadingADSource(placementId, source);
                l?.failToLoadADSource(placementId, source, result.Code, result.Message);
                Debug($"load of {placementId} failed: {result.Code}, {result.Message}");
                LoadFailed?.Invoke(this, new AdEventArgs(placementId, errorCode: result.Code, errorMessage: result.Message));
                l?.onRewardedVideoAdLoadFail(placementId, result.Code, result.Message);
            }
        });
    }

    public bool HasRewardedVideoReady(string placementId)
    {
        Record($"IsReady({placementId})");
        lock (m_Gate) return m_Ready.Contains(placementId);
    }

    public void ShowRewardedVideo(string placementId)
    {
        Record($"Show({placementId})");
        AdShowScript? script;
        AdImpressionInfo info;
        lock (m_Gate)
        {
            if (!m_Ready.Remove(placementId))
            {
                Report(placementId, AdStep.PlayFail(NoAdCode, "No ad is ready for this placement."), null);
                return;
            }
            script = m_Scripts.GetValueOrDefault(placementId);
            info = m_Infos.GetValueOrDefault(placementId) ?? AdImpressionInfo.Desktop;
        }
        Debug("show " + placementId);
        if (script is not null)
        {
            var carried = script.NoInfo ? null : script.Info ?? info;
            foreach (var step in script.Steps) Report(placementId, step, carried);
            return;
        }
        if (OpenView is not null)
        {
            lock (m_Gate) m_Ready.Add(placementId);
            Report(placementId, AdStep.PlayFail(BusyCode, "Another ad is showing."), null);
            return;
        }
        m_View = RewardedAdView.Open(this, placementId, info, VideoSeconds);
    }

    /// <summary>Queues one report of a show of the placement.</summary>
    internal void Report(string placementId, AdStep step, AdImpressionInfo? info) =>
        m_Dispatch.Post(placementId, () => Deliver(placementId, step, info));

    private void Deliver(string p, AdStep step, AdImpressionInfo? info)
    {
        Debug($"{step} {p}");
        var l = m_Listener;
        switch (step.Kind)
        {
            case AdStepKind.PlayStart:
                PlayStarted?.Invoke(this, new AdEventArgs(p, info));
                l?.onRewardedVideoAdPlayStart(p, info);
                break;
            case AdStepKind.RevenuePaid:
                IAdRevenueListener? revenue;
                lock (m_Gate) revenue = m_RevenueListeners.GetValueOrDefault(p);
                revenue?.onAdRevenuePaid(p, info);
                break;
            case AdStepKind.Reward:
                Rewarded?.Invoke(this, new AdEventArgs(p, info));
                l?.onReward(p, info);
                break;
            case AdStepKind.PlayEnd:
                PlayEnded?.Invoke(this, new AdEventArgs(p, info));
                l?.onRewardedVideoAdPlayEnd(p, info);
                break;
            case AdStepKind.Click:
                Clicked?.Invoke(this, new AdEventArgs(p, info));
                l?.onRewardedVideoAdPlayClicked(p, info);
                break;
            case AdStepKind.Close:
                Closed?.Invoke(this, new AdEventArgs(p, info, isRewarded: step.Rewarded));
                l?.onRewardedVideoAdPlayClosed(p, step.Rewarded, info);
                break;
            case AdStepKind.PlayFail:
                PlayFailed?.Invoke(this, new AdEventArgs(p, info, step.Code, step.Message));
                l?.onRewardedVideoAdPlayFail(p, step.Code, step.Message);
                break;
        }
    }

    private AdImpressionInfo InfoFor(string placementId)
    {
        lock (m_Gate) return m_Infos.GetValueOrDefault(placementId) ?? AdImpressionInfo.Desktop;
    }

    private TimeSpan NextDelay()
    {
        var lo = MinCallbackDelay;
        var hi = MaxCallbackDelay;
        if (hi <= lo) return lo < TimeSpan.Zero ? TimeSpan.Zero : lo;
        lock (m_Random) return lo + TimeSpan.FromTicks((long)(m_Random.NextDouble() * (hi - lo).Ticks));
    }

    private void Record(string call)
    {
        lock (m_Gate) m_Calls.Add(call);
    }

    private void Debug(string line)
    {
        if (m_DebugLog) EngineLog.Info(LogPrefix + line);
    }

}

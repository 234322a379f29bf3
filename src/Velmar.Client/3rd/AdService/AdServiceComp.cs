/*
 * Takes the ad network from creation to repeated loading on the main loop. WhenCreated claims the
 * shared instance and builds the placement map, WhenFirstFrame calls Init, and the network's
 * success answer travels through the queue to HandleInitSuccess, which starts the network,
 * subscribes and launches the preload and refresh routines. Network events and listener calls meet
 * in the same listener methods, which wrap the real handler in a queued action for WhenFrame to
 * run. The placement map, retry tables and pending play belong to the main loop, so just the queue
 * needs the lock.
 */
using System.Collections;
using System.Globalization;
using Velmar.Engine;
using Velmar.Services.Ads;

namespace Velmar;

/// <summary>
/// Serves rewarded videos of the ad network: starts the network with the app id and key set on the component, maps
/// each ad scene to a placement, preloads every placement one after another (0.5 s apart), reloads them all every
/// 3300 s and retries a failed load after 2, 4, 8 ... 256 s. One instance per scene; a second one destroys its object.
/// The network's listener calls arrive on any thread and only queue an action under the queue's lock; the queue is
/// drained on the main loop each frame, and nothing queued runs once the component is no longer the current one.
/// An action that throws ends that frame's drain; the rest run in the next frame.
/// </summary>
public partial class AdServiceComp : SceneComponent, IAdStartListener, IRewardedAdListener, IAdRevenueListener
{
    private const string LogPrefix = "[AdService][TopOn] ";
    private const float INITIAL_LOAD_INTERVAL_SECONDS = 0.5f;
    private const float CACHE_REFRESH_SECONDS = 3300.0f;
    private const float MAX_RETRY_SECONDS = 300.0f;
    private const int MaxRetryExponent = 8;

    // settings of the deployment, set in the scene
    private string androidAppId = "";
    private string androidAppKey = "";
#pragma warning disable CS0414 // the iOS values are scene data the Android build never reads
    private string iosAppId = "";
    private string iosAppKey = "";
#pragma warning restore CS0414
    private bool enableTopOnDebugLog;
    private List<RewardedAdSceneConfig> rewardedAdConfigs;

    private bool rewardedEventsSubscribed;
    /// <summary>
    /// The class-wide current instance and the game's user id, kept for the run (one runtime per process). Each
    /// instance holds its run's state, so the network's callback threads read the current instance from there.
    /// </summary>
    private sealed class RunState
    {
        public volatile AdServiceComp? instance;
        public volatile string? userId;
    }

    private readonly RunState m_Run = EngineRuntime.Require().State<RunState>();
    /// <summary>
    /// Keeps insertion order, which sets the order of preloading and refreshing.
    /// </summary>
    private readonly OrderedDictionary<RewardedAdScene, string> placementIds;
    /// <summary>
    /// Failed loads in a row per placement; a successful load sets it back to 0.
    /// </summary>
    private readonly Dictionary<string, int> retryAttempts;
    /// <summary>
    /// The one retry waiting for each placement, kept so that a newer failure can stop it.
    /// </summary>
    private readonly Dictionary<string, Routine> retryRoutines;
    private readonly Queue<Action> mainThreadActions;
    private readonly object mainThreadActionsLock;
    /// <summary>
    /// Null while no ad is shown; a further show request is refused until it is cleared.
    /// </summary>
    private PendingPlay? pendingPlay;
    /// <summary>
    /// Until this is set, loads are skipped and show requests fail.
    /// </summary>
    private bool sdkInitialized;
    private volatile bool isDestroyed;

    private IRewardedAdNetwork m_Sdk = AdNetwork.Current;

    public AdServiceComp()
    {
        enableTopOnDebugLog = true;
        rewardedAdConfigs = new List<RewardedAdSceneConfig>();
        placementIds = new OrderedDictionary<RewardedAdScene, string>();
        retryAttempts = new Dictionary<string, int>(StringComparer.Ordinal);
        retryRoutines = new Dictionary<string, Routine>(StringComparer.Ordinal);
        mainThreadActions = new Queue<Action>();
        mainThreadActionsLock = new object();
    }

    private string GetCurrentPlatformAppId() => androidAppId;

    private string GetCurrentPlatformAppKey() => androidAppKey;

    private string? GetCurrentPlatformPlacementId(RewardedAdSceneConfig config) => config.androidPlacementId;

    private static void Log(string message) => EngineLog.Info(LogPrefix + message);

    private static void LogError(string message) => EngineLog.Error(LogPrefix + message);

    /// <summary>Actions waiting for the next drain. Tests only.</summary>
    internal int QueuedActionCount { get { lock (mainThreadActionsLock) return mainThreadActions.Count; } }

    /// <summary>
    /// False for a duplicate or destroyed component; the queue, loading and retries stop on it.
    /// </summary>
    private bool IsCurrentInstance() => !isDestroyed && ReferenceEquals(m_Run.instance, this);

    // ---- life ----

    private void WhenCreated()
    {
        var current = m_Run.instance;
        // Another living instance wins: this object is destroyed and the shared instance left
        // alone. A dead one left over is replaced.
        if (EngineObject.IsAlive(current) && !ReferenceEquals(current, this))
        {
            EngineObject.Destroy(SceneObject);
            return;
        }
        m_Sdk = AdNetwork.Current;
        m_Run.instance = this;
        isDestroyed = false;
        BuildPlacementIdMap();
    }

    private void WhenFirstFrame()
    {
        string appId = GetCurrentPlatformAppId(), appKey = GetCurrentPlatformAppKey();
        // Without both values Init is not called, so sdkInitialized stays false and show requests
        // end in their fail callback.
        if (string.IsNullOrWhiteSpace(appId) || string.IsNullOrWhiteSpace(appKey))
        {
            LogError("TopOn App ID 或 App Key 未配置，激励广告不可用。");
            return;
        }
        m_Sdk.SetDebugLog(enableTopOnDebugLog);
        Log("开始初始化 TopOn SDK。" + (string.IsNullOrEmpty(m_Run.userId) ? "" : " 已获取游戏用户 ID。"));
        // The answer comes back through initSuccess or initFail on this component.
        m_Sdk.Init(appId, appKey, this);
    }

    /// <summary>The per-frame drain of the queue (see the class summary).</summary>
    private void WhenFrame()
    {
        // Loops until the queue is empty, so an action queued while another runs still goes in
        // this frame.
        while (true)
        {
            Action action;
            lock (mainThreadActionsLock)
            {
                if (!IsCurrentInstance())
                {
                    mainThreadActions.Clear();
                    return;
                }
                if (mainThreadActions.Count == 0) return;
                action = mainThreadActions.Dequeue();
            }
            // The action runs outside the lock, so callback threads can queue meanwhile. The check
            // is repeated because the component may have stopped being current since the lock was
            // released.
            if (!IsCurrentInstance()) return;
            action();
        }
    }

    private void WhenDestroyed()
    {
        // Set before the queue is cleared: a thread that enters the lock later sees the flag and
        // adds nothing, and one that was earlier has its action cleared.
        isDestroyed = true;
        // Clears the shared instance when it still is this one, so destroying a duplicate leaves
        // the working component in charge.
        Interlocked.CompareExchange(ref m_Run.instance, null, this);
        lock (mainThreadActionsLock) mainThreadActions.Clear();
        UnsubscribeRewardedEvents();
    }

    private void BuildPlacementIdMap()
    {
        placementIds.Clear();
        foreach (var config in rewardedAdConfigs)
        {
            if (config is null) continue;
            string? id = GetCurrentPlatformPlacementId(config);
            // A blank id leaves the scene out of the map, and a show request for it then fails.
            if (string.IsNullOrWhiteSpace(id))
            {
                LogError("TopOn Placement ID 未配置，场景：" + config.scene);
                continue;
            }
            // A second config for the same scene replaces the id of the first.
            placementIds[config.scene] = id;
        }
    }

    // ---- queue ----

    /// <summary>Any thread: queues the action for the main loop while this is the current instance.</summary>
    private void EnqueueMainThreadAction(Action? action)
    {
        // A quick exit without the lock; the check inside the lock is the one that counts, since
        // WhenDestroyed may run in between.
        if (action is null || !IsCurrentInstance()) return;
        lock (mainThreadActionsLock)
        {
            if (IsCurrentInstance()) mainThreadActions.Enqueue(action);
        }
    }

    // ---- the network's notifications ----

    private void SubscribeRewardedEvents()
    {
        // A second subscription would deliver each event twice, and with it each queued action.
        if (rewardedEventsSubscribed) return;
        m_Sdk.Loaded += OnTopOnAdLoaded;
        m_Sdk.LoadFailed += OnTopOnAdLoadFailed;
        m_Sdk.PlayStarted += OnTopOnAdPlayStarted;
        m_Sdk.PlayEnded += OnTopOnAdPlayEnded;
        m_Sdk.PlayFailed += OnTopOnAdPlayFailed;
        m_Sdk.Closed += OnTopOnAdClosed;
        m_Sdk.Clicked += OnTopOnAdClicked;
        m_Sdk.Rewarded += OnTopOnRewarded;
        rewardedEventsSubscribed = true;
    }

    private void UnsubscribeRewardedEvents()
    {
        if (!rewardedEventsSubscribed) return;
        m_Sdk.Loaded -= OnTopOnAdLoaded;
        m_Sdk.LoadFailed -= OnTopOnAdLoadFailed;
        m_Sdk.PlayStarted -= OnTopOnAdPlayStarted;
        m_Sdk.PlayEnded -= OnTopOnAdPlayEnded;
        m_Sdk.PlayFailed -= OnTopOnAdPlayFailed;
        m_Sdk.Closed -= OnTopOnAdClosed;
        m_Sdk.Clicked -= OnTopOnAdClicked;
        m_Sdk.Rewarded -= OnTopOnRewarded;
        rewardedEventsSubscribed = false;
    }

    /// <summary>
    /// The event handlers pass on to the listener methods, so a notification takes the same queued
    /// route whichever way it arrives.
    /// </summary>
    private void OnTopOnAdLoaded(object? sender, AdEventArgs e) => onRewardedVideoAdLoaded(e.PlacementId);
    private void OnTopOnAdLoadFailed(object? sender, AdEventArgs e) => onRewardedVideoAdLoadFail(e.PlacementId, e.ErrorCode, e.ErrorMessage);
    private void OnTopOnAdPlayStarted(object? sender, AdEventArgs e) => onRewardedVideoAdPlayStart(e.PlacementId, e.Info);
    private void OnTopOnAdPlayEnded(object? sender, AdEventArgs e) => onRewardedVideoAdPlayEnd(e.PlacementId, e.Info);
    private void OnTopOnAdPlayFailed(object? sender, AdEventArgs e) => onRewardedVideoAdPlayFail(e.PlacementId, e.ErrorCode, e.ErrorMessage);
    private void OnTopOnAdClosed(object? sender, AdEventArgs e) => onRewardedVideoAdPlayClosed(e.PlacementId, e.IsRewarded, e.Info);
    private void OnTopOnAdClicked(object? sender, AdEventArgs e) => onRewardedVideoAdPlayClicked(e.PlacementId, e.Info);
    private void OnTopOnRewarded(object? sender, AdEventArgs e) => onReward(e.PlacementId, e.Info);

    // ---- listener operations (any thread): they only queue ----

    public void initSuccess() => EnqueueMainThreadAction(HandleInitSuccess);

    public void initFail(string message) => EnqueueMainThreadAction(() => LogError("TopOn SDK 初始化失败：" + message));

    public void onRewardedVideoAdLoaded(string placementId) => EnqueueMainThreadAction(() => HandleLoaded(placementId));

    public void onRewardedVideoAdLoadFail(string placementId, string code, string message) =>
        EnqueueMainThreadAction(() => HandleLoadFailed(placementId, code, message));

    public void onRewardedVideoAdPlayStart(string placementId, AdImpressionInfo? info) => EnqueueMainThreadAction(() => HandlePlayStarted(placementId));

    public void onRewardedVideoAdPlayEnd(string placementId, AdImpressionInfo? info) => EnqueueMainThreadAction(() => HandlePlayEnded(placementId));

    public void onRewardedVideoAdPlayFail(string placementId, string code, string message) =>
        EnqueueMainThreadAction(() => HandlePlayFailed(placementId, code, message));

    /// <summary>
    /// isReward is just logged by HandleClosed; whether the play counts as rewarded depends on
    /// onReward having been handled before. A close that comes first runs the fail callback.
    /// </summary>
    public void onRewardedVideoAdPlayClosed(string placementId, bool isReward, AdImpressionInfo? info) =>
        EnqueueMainThreadAction(() => HandleClosed(placementId, isReward));

    public void onRewardedVideoAdPlayClicked(string placementId, AdImpressionInfo? info) => EnqueueMainThreadAction(() => HandleClicked(placementId));

    public void onReward(string placementId, AdImpressionInfo? info) => EnqueueMainThreadAction(() => HandleRewarded(placementId));

    /// <summary>
    /// Notifications about single ad sources are ignored; nothing is queued.
    /// </summary>
    public void startLoadingADSource(string placementId, AdImpressionInfo? info) { }
    public void finishLoadingADSource(string placementId, AdImpressionInfo? info) { }
    public void failToLoadADSource(string placementId, AdImpressionInfo? info, string code, string message) { }
    public void startBiddingADSource(string placementId, AdImpressionInfo? info) { }
    public void finishBiddingADSource(string placementId, AdImpressionInfo? info) { }
    public void failBiddingADSource(string placementId, AdImpressionInfo? info, string code, string message) { }

    public void onAdRevenuePaid(string placementId, AdImpressionInfo? info) =>
        EnqueueMainThreadAction(() => SendRevenuePaidEvent(placementId, info));

    // ---- start-up and loading (main loop) ----

    private void HandleInitSuccess()
    {
        // A repeated success would start a second pair of load routines.
        if (sdkInitialized) return;
        sdkInitialized = true;
        m_Sdk.Start();
        // Subscribing and registering come before the first load, so its result and revenue are
        // heard.
        SubscribeRewardedEvents();
        RegisterRevenueListeners();
        Log("TopOn SDK 初始化成功，开始串行预加载激励广告。");
        if (IsCurrentInstance())
        {
            StartRoutine(LoadInitialRewardedAds());
            StartRoutine(RefreshRewardedAdCaches());
        }
    }

    private void HandleLoaded(string placementId)
    {
        // The next failure waits 2 s again.
        retryAttempts[placementId] = 0;
        Log("激励广告加载成功，Placement：" + placementId);
    }

    private void HandleLoadFailed(string placementId, string code, string message)
    {
        LogError("激励广告加载失败，Placement：" + placementId + "，错误：" + code + "，" + message);
        ScheduleRetry(placementId);
    }

    private void LoadRewardedAd(string? placementId)
    {
        // Loads pass through this guard, so a routine still running after the component lost its
        // place sends no request.
        if (!IsCurrentInstance() || string.IsNullOrEmpty(placementId) || !sdkInitialized) return;
        Log("加载激励广告，Placement：" + placementId);
        m_Sdk.LoadRewardedVideo(placementId, new Dictionary<string, object>());
    }

    private void ScheduleRetry(string placementId)
    {
        if (!IsCurrentInstance()) return;
        // An unseen placement counts from 0, so its first failure is attempt 1.
        int attempt = retryAttempts.GetValueOrDefault(placementId) + 1;
        retryAttempts[placementId] = attempt;
        // Attempt 1 waits 2 s, attempt 3 waits 8 s, attempt 8 and later 256 s: the exponent stops
        // at 8, which keeps the wait under the 300 s limit.
        float delay = Math.Min(MathF.Pow(2, Math.Min(attempt, MaxRetryExponent)), MAX_RETRY_SECONDS);
        // Stops the older retry, or two would load the same placement.
        if (retryRoutines.TryGetValue(placementId, out var running)) StopRoutine(running);
        retryRoutines[placementId] = StartRoutine(RetryLoadRewardedAd(placementId, delay));
        Log("激励广告加载失败，" + delay.ToString(CultureInfo.InvariantCulture) + " 秒后重试，Placement：" + placementId);
    }

    private IEnumerator RetryLoadRewardedAd(string placementId, float delay)
    {
        yield return new WaitSeconds(delay);
        // Removed before the load, so a new failure does not try to stop this routine, which is
        // about to end.
        retryRoutines.Remove(placementId);
        LoadRewardedAd(placementId);
    }

    private IEnumerator LoadInitialRewardedAds()
    {
        // Iterates over a copy, because the routine pauses between steps and a changed map would
        // break the enumeration. Three placements load at about 0, 0.5 and 1 s, whether or not the
        // earlier load has finished.
        foreach (var id in placementIds.Values.ToArray())
        {
            LoadRewardedAd(id);
            yield return new WaitSeconds(INITIAL_LOAD_INTERVAL_SECONDS);
        }
    }

    private IEnumerator RefreshRewardedAdCaches()
    {
        while (true)
        {
            // Waits first, as the preload has just begun to request the placements; 3300 s is 55
            // minutes. The reloads then go out together, without the spacing of the preload.
            yield return new WaitSeconds(CACHE_REFRESH_SECONDS);
            foreach (var id in placementIds.Values.ToArray())
            {
                Log("刷新即将过期的激励广告缓存，Placement：" + id);
                LoadRewardedAd(id);
            }
        }
    }
}

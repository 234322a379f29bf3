namespace Velmar;

public partial class AdServiceComp
{
    /// <summary>
    /// The one ad being shown. Its fail callback runs at most once (the play is cleared before it runs); its reward
    /// and start callbacks at most once (each is cleared after it runs).
    /// </summary>
    private sealed class PendingPlay(string placementId, Action? rewardCallback, Action? failCallback, Action? startCallback)
    {
        public readonly string placementId = placementId;
        public Action? rewardCallback = rewardCallback;
        public Action? failCallback = failCallback;
        public Action? startCallback = startCallback;
        public bool rewarded;
    }

    /// <summary>
    /// Shows a rewarded video for the ad scene (main loop). <paramref name="startCb"/> runs when it starts,
    /// <paramref name="okCb"/> when the reward is earned, <paramref name="failCb"/> when the request is refused (at
    /// once, before this returns), the play fails, or the player closes it without the reward. Any may be null.
    /// </summary>
    public static void ShowAd(Action? okCb, Action? failCb, AdUnitType adType, RewardedAdScene scene, Action? startCb = null)
    {
        var current = Engine.EngineRuntime.Current?.State<RunState>().instance;
        if (!Engine.EngineObject.IsAlive(current))
        {
            LogError("AdServiceComp 尚未创建，无法展示激励广告。");
            failCb?.Invoke();
            return;
        }
        current.ShowRewardedAd(okCb, failCb, adType, scene, startCb);
    }

    /// <summary>Hands the game's user id to the component; read only by the start-up line of the first frame.</summary>
    public static void SetUserId(string? id) => Engine.EngineRuntime.Require().State<RunState>().userId = id;

    private void ShowRewardedAd(Action? okCb, Action? failCb, AdUnitType adType, RewardedAdScene scene, Action? startCb)
    {
        if (adType == AdUnitType.INTERSTITIAL) Log("当前版本未启用插屏广告，已按激励广告处理。");
        if (sdkInitialized && pendingPlay is null && placementIds.TryGetValue(scene, out var placementId))
        {
            if (m_Sdk.HasRewardedVideoReady(placementId))
            {
                pendingPlay = new PendingPlay(placementId, okCb, failCb, startCb);
                Log("展示激励广告，场景：" + scene + "，Placement：" + placementId);
                m_Sdk.ShowRewardedVideo(placementId);
                return;
            }
            Log("激励广告未就绪，场景：" + scene);
            LoadRewardedAd(placementId);
            failCb?.Invoke();
            return;
        }
        LogError("激励广告未就绪或场景未配置：" + scene);
        failCb?.Invoke();
    }

    private bool Matches(string placementId) => pendingPlay is { } play && play.placementId == placementId;

    private void FailPendingPlay(string placementId)
    {
        if (!Matches(placementId)) return;
        var play = pendingPlay!;
        pendingPlay = null;
        play.failCallback?.Invoke();
    }

    private void HandlePlayStarted(string placementId)
    {
        Log("激励广告开始播放，Placement：" + placementId);
        if (!Matches(placementId)) return;
        var play = pendingPlay!;
        var start = play.startCallback;
        if (start is null) return;
        start();
        play.startCallback = null;
    }

    private void HandleRewarded(string placementId)
    {
        if (!Matches(placementId)) return;
        var play = pendingPlay!;
        play.rewarded = true;
        Log("激励广告奖励回调，Placement：" + placementId);
        var reward = play.rewardCallback;
        if (reward is null) return;
        reward();
        play.rewardCallback = null;
    }

    private void HandlePlayEnded(string placementId) => Log("激励广告播放完成，Placement：" + placementId);

    private void HandleClicked(string placementId) => Log("激励广告被点击，Placement：" + placementId);

    private void HandlePlayFailed(string placementId, string code, string message)
    {
        LogError("激励广告展示失败，Placement：" + placementId + "，错误：" + code + "，" + message);
        FailPendingPlay(placementId);
        LoadRewardedAd(placementId);
    }

    private void HandleClosed(string placementId, bool isReward)
    {
        Log("激励广告关闭，获得奖励：" + (isReward ? "True" : "False") + "，Placement：" + placementId);
        if (Matches(placementId) && !pendingPlay!.rewarded)
        {
            FailPendingPlay(placementId);
            LoadRewardedAd(placementId);
            return;
        }
        if (Matches(placementId)) pendingPlay = null;
        LoadRewardedAd(placementId);
    }
}

/*
 * Collects what a rewarded ad network reports, over its events and over the listener interfaces,
 * as short texts in one queue. The constructor subscribes to the events, while the interface
 * methods record only if the test registers the recorder as a listener. Both paths end in Add, so
 * the queue shows how they interleave: event texts start like "Loaded" and listener texts like
 * "onLoaded". The queue is concurrent because reports may arrive on different threads.
 */
using System.Collections.Concurrent;
using Velmar.Services.Ads;

namespace Velmar.Services.Tests.Ads;

/// <summary>Hears everything a network reports, with the thread each report came on.</summary>
public sealed class AdRecorder : IAdStartListener, IRewardedAdListener, IAdRevenueListener
{
    private readonly ConcurrentQueue<(string Text, int Thread, AdImpressionInfo? Info)> m_Heard = new();

    public AdRecorder(IRewardedAdNetwork network, bool events = true)
    {
        // With events off the recorder hears only the listener calls, so a test can check that
        // path alone.
        if (!events) return;
        network.Loaded += (_, e) => Add($"Loaded {e.PlacementId}");
        network.LoadFailed += (_, e) => Add($"LoadFailed {e.PlacementId} {e.ErrorCode}");
        network.PlayStarted += (_, e) => Add($"PlayStarted {e.PlacementId}", e.Info);
        network.PlayEnded += (_, e) => Add($"PlayEnded {e.PlacementId}", e.Info);
        network.PlayFailed += (_, e) => Add($"PlayFailed {e.PlacementId} {e.ErrorCode}");
        network.Closed += (_, e) => Add($"Closed {e.PlacementId} {e.IsRewarded}", e.Info);
        network.Clicked += (_, e) => Add($"Clicked {e.PlacementId}", e.Info);
        network.Rewarded += (_, e) => Add($"Rewarded {e.PlacementId}", e.Info);
    }

    /// <summary>
    /// Returns a copy, so a test can go through it while further reports arrive.
    /// </summary>
    public List<string> Texts => m_Heard.Select(h => h.Text).ToList();
    public List<(string Text, int Thread, AdImpressionInfo? Info)> Heard => m_Heard.ToList();

    /// <summary>
    /// Runs synchronously inside the network's call, so the current thread id is that of the thread
    /// which delivered the report.
    /// </summary>
    private void Add(string text, AdImpressionInfo? info = null) => m_Heard.Enqueue((text, Environment.CurrentManagedThreadId, info));

    public void initSuccess() => Add("initSuccess");
    public void initFail(string message) => Add("initFail " + message);
    public void onRewardedVideoAdLoaded(string placementId) => Add("onLoaded " + placementId);
    /// <summary>
    /// Keeps the code but leaves out the message, as the other failure texts with a code do; only
    /// initFail records its message.
    /// </summary>
    public void onRewardedVideoAdLoadFail(string placementId, string code, string message) => Add($"onLoadFail {placementId} {code}");
    public void onRewardedVideoAdPlayStart(string placementId, AdImpressionInfo? info) => Add("onPlayStart " + placementId, info);
    public void onRewardedVideoAdPlayEnd(string placementId, AdImpressionInfo? info) => Add("onPlayEnd " + placementId, info);
    public void onRewardedVideoAdPlayFail(string placementId, string code, string message) => Add($"onPlayFail {placementId} {code}");
    /// <summary>
    /// The reward flag is part of the text, for example "onClosed p1 True" for a placement p1.
    /// </summary>
    public void onRewardedVideoAdPlayClosed(string placementId, bool isReward, AdImpressionInfo? info) => Add($"onClosed {placementId} {isReward}", info);
    public void onRewardedVideoAdPlayClicked(string placementId, AdImpressionInfo? info) => Add("onClicked " + placementId, info);
    public void onReward(string placementId, AdImpressionInfo? info) => Add("onReward " + placementId, info);
    /// <summary>
    /// The source loading and bidding callbacks don't pass their info on, so Heard has null there
    /// even when the network supplied one.
    /// </summary>
    public void startLoadingADSource(string placementId, AdImpressionInfo? info) => Add("startLoading " + placementId);
    public void finishLoadingADSource(string placementId, AdImpressionInfo? info) => Add("finishLoading " + placementId);
    public void failToLoadADSource(string placementId, AdImpressionInfo? info, string code, string message) => Add($"failToLoad {placementId} {code}");
    public void startBiddingADSource(string placementId, AdImpressionInfo? info) => Add("startBidding " + placementId);
    public void finishBiddingADSource(string placementId, AdImpressionInfo? info) => Add("finishBidding " + placementId);
    public void failBiddingADSource(string placementId, AdImpressionInfo? info, string code, string message) => Add($"failBidding {placementId} {code}");
    public void onAdRevenuePaid(string placementId, AdImpressionInfo? info) => Add("revenue " + placementId, info);
}

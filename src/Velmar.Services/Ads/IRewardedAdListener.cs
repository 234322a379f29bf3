namespace Velmar.Services.Ads;

/// <summary>
/// Hears everything the rewarded-video client reports: loads, plays and the six ad-source steps of a load (bidding
/// and loading of the source that fills it). Called on any thread.
/// </summary>
public interface IRewardedAdListener
{
    void onRewardedVideoAdLoaded(string placementId);
    void onRewardedVideoAdLoadFail(string placementId, string code, string message);
    void onRewardedVideoAdPlayStart(string placementId, AdImpressionInfo? info);
    void onRewardedVideoAdPlayEnd(string placementId, AdImpressionInfo? info);
    void onRewardedVideoAdPlayFail(string placementId, string code, string message);
    void onRewardedVideoAdPlayClosed(string placementId, bool isReward, AdImpressionInfo? info);
    void onRewardedVideoAdPlayClicked(string placementId, AdImpressionInfo? info);
    void onReward(string placementId, AdImpressionInfo? info);
    void startLoadingADSource(string placementId, AdImpressionInfo? info);
    void finishLoadingADSource(string placementId, AdImpressionInfo? info);
    void failToLoadADSource(string placementId, AdImpressionInfo? info, string code, string message);
    void startBiddingADSource(string placementId, AdImpressionInfo? info);
    void finishBiddingADSource(string placementId, AdImpressionInfo? info);
    void failBiddingADSource(string placementId, AdImpressionInfo? info, string code, string message);
}

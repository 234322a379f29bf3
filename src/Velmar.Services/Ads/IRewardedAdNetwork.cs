namespace Velmar.Services.Ads;

/// <summary>
/// A rewarded-video ad network. Start it (<see cref="Init"/>, then <see cref="Start"/> after the start-up listener
/// heard success), load placements, check and show them. Calls are made on the main thread; every notification and
/// listener call arrives later on a pool thread, those of one placement in the order they happened.
/// </summary>
public interface IRewardedAdNetwork
{
    /// <summary>Switches the network's own log lines on or off.</summary>
    void SetDebugLog(bool enabled);

    /// <summary>Begins the start-up; <paramref name="listener"/> later hears success or failure.</summary>
    void Init(string appId, string appKey, IAdStartListener listener);

    /// <summary>Starts serving after a successful start-up.</summary>
    void Start();

    event EventHandler<AdEventArgs>? Loaded;
    event EventHandler<AdEventArgs>? LoadFailed;
    event EventHandler<AdEventArgs>? PlayStarted;
    event EventHandler<AdEventArgs>? PlayEnded;
    event EventHandler<AdEventArgs>? PlayFailed;
    event EventHandler<AdEventArgs>? Closed;
    event EventHandler<AdEventArgs>? Clicked;
    event EventHandler<AdEventArgs>? Rewarded;

    /// <summary>The listener that hears every rewarded-video report, ad-source steps included (null: none).</summary>
    void SetRewardedListener(IRewardedAdListener? listener);

    /// <summary>Makes <paramref name="listener"/> the revenue listener of one placement (a later call replaces it).</summary>
    void SetRevenueListener(string placementId, IAdRevenueListener listener);

    /// <summary>Asks for a rewarded video for the placement; the outcome arrives as a load notification.</summary>
    void LoadRewardedVideo(string placementId, IReadOnlyDictionary<string, object> extras);

    /// <summary>True while a loaded ad waits to be shown for the placement.</summary>
    bool HasRewardedVideoReady(string placementId);

    /// <summary>Shows the placement's loaded ad; without one a play failure follows.</summary>
    void ShowRewardedVideo(string placementId);
}

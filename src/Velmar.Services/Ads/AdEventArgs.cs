namespace Velmar.Services.Ads;

/// <summary>One notification of the rewarded-video client about a placement.</summary>
public sealed class AdEventArgs(string placementId, AdImpressionInfo? info = null, string? errorCode = null, string? errorMessage = null, bool isRewarded = false) : EventArgs
{
    public string PlacementId { get; } = placementId;
    /// <summary>The ad this is about; null for load notifications and failures.</summary>
    public AdImpressionInfo? Info { get; } = info;
    /// <summary>The error code of a failure ("" otherwise).</summary>
    public string ErrorCode { get; } = errorCode ?? "";
    /// <summary>The error message of a failure ("" otherwise).</summary>
    public string ErrorMessage { get; } = errorMessage ?? "";
    /// <summary>The network's own rewarded flag of a close.</summary>
    public bool IsRewarded { get; } = isRewarded;
}

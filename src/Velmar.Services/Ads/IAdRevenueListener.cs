namespace Velmar.Services.Ads;

/// <summary>Hears each paid impression of one placement; called on any thread.</summary>
public interface IAdRevenueListener
{
    void onAdRevenuePaid(string placementId, AdImpressionInfo? info);
}

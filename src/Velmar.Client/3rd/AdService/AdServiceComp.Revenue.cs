using System.Globalization;
using Velmar.Services.Attribution;

namespace Velmar;

public partial class AdServiceComp
{
    private const string RevenueEventName = "AdReward_Info";
    private const string RevenueAnalyticsEventName = "af_complete_registration";
    private const string RevenueAnalyticsPattern = "ISO_CODE:{0},CURRENCY:{1},REVENUE:{2},CONTENT_ID:{3},CONTENT_TYPE:{4},CLASS:{5},PARAM_1:{6}";

    /// <summary>Registers the component as the revenue listener of every mapped placement, in the map's order.</summary>
    private void RegisterRevenueListeners()
    {
        foreach (var placementId in placementIds.Values.ToArray())
            m_Sdk.SetRevenueListener(placementId, this);
    }

    /// <summary>
    /// Reports one paid impression (main loop): the currency code, then "AdReward_Info" to the attribution service,
    /// then "af_complete_registration" to the analytics service (skipped while no analytics-event component was ever
    /// created), then the log line. Without an impression nothing happens.
    /// </summary>
    private void SendRevenuePaidEvent(string placementId, Services.Ads.AdImpressionInfo? adInfo)
    {
        if (adInfo is null) return;
        string currency = string.IsNullOrEmpty(adInfo.Currency) ? "USD" : adInfo.Currency;
        var attribution = AttributionClient.Current;
        attribution.SetCurrencyCode(currency);
        string revenue = adInfo.PublisherRevenue.ToString(CultureInfo.InvariantCulture);
        var values = new Dictionary<string, string?>
        {
            { "af_currency", currency },
            { "af_revenue", revenue },
            { "af_content_id", placementId },
            { "af_content_type", adInfo.AdFormat },
            { "af_class", adInfo.NetworkName },
            { "af_param_1", adInfo.ScenarioId },
        };
        attribution.SendEvent(RevenueEventName, values);
        string data = string.Format(CultureInfo.InvariantCulture, RevenueAnalyticsPattern,
            adInfo.CountryCode ?? "", currency, revenue, placementId ?? "", adInfo.AdFormat ?? "", adInfo.NetworkName ?? "", adInfo.ScenarioId ?? "");
        // a scene without the analytics-event component still gets the attribution event and the log line
        var analytics = FirebaseHaviour.Instance;
        if (analytics is not null) analytics.TrackEvent(RevenueAnalyticsEventName, data);
        Log("激励广告收入回传，Placement：" + placementId + "，网络：" + adInfo.NetworkName + "，收入：" + revenue + " " + currency);
    }
}

/*
 * Follows one paid impression to its outputs: a currency setting and an event in the attribution
 * record, an event in the analytics record, and a log line. Watch scripts a complete view with the
 * chosen impression data, requests the ad and settles; the query properties then filter the JSON
 * records by their "event" field. Tests that involve analytics call ReadyAnalytics before the ad
 * is shown.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Velmar.Engine;
using Velmar.Services.Ads;
using Velmar.Services.Attribution;
using Velmar.Testing;

namespace Velmar.Client.Tests.AdService;

[Collection(RuntimeCollection.Name)]
public sealed class AdRevenueTests : IDisposable
{
    /// <summary>
    /// Name of the analytics event, and also the start of the line that the event leaves in the
    /// engine log.
    /// </summary>
    private const string Analytics = "af_complete_registration";
    private readonly AdWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Each access calls ReadAll again, so an assertion sees what has been recorded up to that
    /// moment.
    /// </summary>
    private IEnumerable<JsonObject> Sent => w.Attribution.Record.ReadAll().Where(r => (string?)r["event"] == "send");
    private IEnumerable<JsonObject> Currencies => w.Attribution.Record.ReadAll().Where(r => (string?)r["event"] == "currency");
    private IEnumerable<JsonObject> AnalyticsEvents => w.Analytics.Record.ReadAll().Where(r => (string?)r["event"] == "log_event");

    /// <summary>
    /// A null info does not mean an impression without data: the view then reports the Desktop
    /// network with 0.0125 USD. Only noInfo leaves the data out.
    /// </summary>
    private void Watch(AdImpressionInfo? info, bool noInfo = false)
    {
        w.Sdk.SetShowScript("p-general", AdShowScript.Watched with { Info = info, NoInfo = noInfo });
        AdServiceComp.ShowAd(null, null, AdUnitType.REWARDED, RewardedAdScene.GENERAL, null);
        w.Settle();
    }

    /// <summary>
    /// A JSON null stays null here, so a missing text can be told from an empty one.
    /// </summary>
    private static Dictionary<string, string?> Values(JsonObject sent) =>
        sent["values"]!.AsObject().ToDictionary(p => p.Key, p => (string?)p.Value);

    /// <summary>
    /// Each row holds a name, the impression, the six attribution values in sending order, the
    /// analytics parameters as KEY:value pairs, and the log line. An empty or missing currency
    /// becomes USD, and zero revenue is still reported. A missing text is null for attribution but
    /// empty for analytics, as PARAM_1 shows in the "no scenario" row.
    /// </summary>
    public static TheoryData<string, AdImpressionInfo, string?[], string, string> Impressions => new()
    {
        {
            "every value",
            AdImpressionInfo.Desktop with { PublisherRevenue = 0.0125 },
            ["USD", "0.0125", "p-general", "Rewarded Video", "Desktop", "desktop_scenario"],
            "ISO_CODE:US,CURRENCY:USD,REVENUE:0.0125,CONTENT_ID:p-general,CONTENT_TYPE:Rewarded Video,CLASS:Desktop,PARAM_1:desktop_scenario",
            "激励广告收入回传，Placement：p-general，网络：Desktop，收入：0.0125 USD"
        },
        {
            "empty currency",
            AdImpressionInfo.Desktop with { Currency = "", PublisherRevenue = 2.5 },
            ["USD", "2.5", "p-general", "Rewarded Video", "Desktop", "desktop_scenario"],
            "ISO_CODE:US,CURRENCY:USD,REVENUE:2.5,CONTENT_ID:p-general,CONTENT_TYPE:Rewarded Video,CLASS:Desktop,PARAM_1:desktop_scenario",
            "激励广告收入回传，Placement：p-general，网络：Desktop，收入：2.5 USD"
        },
        {
            "zero revenue in another currency",
            AdImpressionInfo.Desktop with { Currency = "EUR", PublisherRevenue = 0 },
            ["EUR", "0", "p-general", "Rewarded Video", "Desktop", "desktop_scenario"],
            "ISO_CODE:US,CURRENCY:EUR,REVENUE:0,CONTENT_ID:p-general,CONTENT_TYPE:Rewarded Video,CLASS:Desktop,PARAM_1:desktop_scenario",
            "激励广告收入回传，Placement：p-general，网络：Desktop，收入：0 EUR"
        },
        {
            "no scenario",
            AdImpressionInfo.Desktop with { ScenarioId = null, PublisherRevenue = 1234.5 },
            ["USD", "1234.5", "p-general", "Rewarded Video", "Desktop", null],
            "ISO_CODE:US,CURRENCY:USD,REVENUE:1234.5,CONTENT_ID:p-general,CONTENT_TYPE:Rewarded Video,CLASS:Desktop,PARAM_1:",
            "激励广告收入回传，Placement：p-general，网络：Desktop，收入：1234.5 USD"
        },
        {
            "every text missing",
            new AdImpressionInfo(),
            ["USD", "0", "p-general", null, null, null],
            "ISO_CODE:,CURRENCY:USD,REVENUE:0,CONTENT_ID:p-general,CONTENT_TYPE:,CLASS:,PARAM_1:",
            "激励广告收入回传，Placement：p-general，网络：，收入：0 USD"
        },
    };

    [Theory]
    [MemberData(nameof(Impressions))]
    public void A_paid_impression_goes_to_attribution_then_analytics_then_the_log(string name, AdImpressionInfo info, string?[] values, string packed, string line)
    {
        // Kept for the finally block, so that a failing run does not leave the German culture to
        // later tests on this thread.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // a decimal comma must not reach the reports
        try
        {
            w.ReadyAnalytics();
            w.Started();
            // Drops the start-up messages, so the positions compared at the end belong to this
            // impression.
            w.E.Logs.Clear();
            Watch(info);
        }
        finally { CultureInfo.CurrentCulture = culture; }

        // Exactly one currency setting, even when the impression carried none and the default was
        // used.
        Assert.Equal([values[0]], Currencies.Select(c => (string?)c["code"]));
        var sent = Assert.Single(Sent);
        Assert.Equal("AdReward_Info", (string?)sent["name"]);
        Assert.Equal(values[0], (string?)sent["currency"]); // the code was set before the event went out
        Assert.Equal(["af_currency", "af_revenue", "af_content_id", "af_content_type", "af_class", "af_param_1"], Values(sent).Keys);
        Assert.Equal(values, Values(sent).Values);

        var ev = Assert.Single(AnalyticsEvents);
        Assert.Equal(Analytics, (string?)ev["name"]);
        // Turns "REVENUE:0.0125" into a key and a value, and "PARAM_1:" into an empty value.
        // Dictionaries compare without order; the order of the pairs is checked through the log
        // message below.
        var expected = packed.Split(',').Select(i => i.Split(':')).ToDictionary(p => p[0], p => p[1]);
        Assert.Equal(expected, ev["parameters"]!.AsObject().ToDictionary(p => p.Key, p => (string)p.Value!));

        var messages = w.E.Messages.ToList();
        int analyticsLine = messages.IndexOf(Analytics + ": " + packed);
        int revenueLine = messages.IndexOf(AdWorld.Prefix + line);
        // IndexOf gives -1 for a missing line. Since the revenue line must lie after an analytics
        // line at 0 or later, this also proves that both exist.
        Assert.True(analyticsLine >= 0 && revenueLine > analyticsLine, $"{name}: {string.Join(" | ", messages)}");
    }

    [Fact]
    public void Without_an_analytics_component_the_attribution_event_and_the_log_line_still_go_out()
    {
        // ReadyAnalytics is left out on purpose: the other two outputs must not depend on it.
        w.Started();
        Watch(null);
        Assert.Single(Sent);
        Assert.Empty(AnalyticsEvents);
        Assert.DoesNotContain(w.E.Messages, m => m.StartsWith(Analytics, StringComparison.Ordinal));
        Assert.Contains("激励广告收入回传，Placement：p-general，网络：Desktop，收入：0.0125 USD", w.Texts);
    }

    [Fact]
    public void An_impression_without_information_sends_and_logs_nothing()
    {
        w.ReadyAnalytics();
        w.Started();
        Watch(null, noInfo: true);
        // The whole attribution record is empty, so not even the currency was set.
        Assert.Empty(w.Attribution.Record.ReadAll());
        Assert.Empty(AnalyticsEvents);
        Assert.DoesNotContain(w.Texts, t => t.StartsWith("激励广告收入回传", StringComparison.Ordinal));
    }

    [Fact]
    public void A_placement_mapped_for_two_scenes_registers_its_listener_twice_and_reports_each_notification_once()
    {
        // Listeners are registered per scene, so the ID used by two scenes is registered twice.
        w.Load("app", "key", ("GENERAL", "shared"), ("MAP_REWARD", "shared"), ("GIFT_PURCHASE", "gift"));
        w.Settle();
        Assert.Equal(2, w.Count("SetRevenueListener(shared)"));
        Assert.Equal(1, w.Count("SetRevenueListener(gift)"));
        // Watch always plays p-general, so this test scripts and requests the shared placement
        // itself.
        w.Sdk.SetShowScript("shared", AdShowScript.Watched);
        AdServiceComp.ShowAd(null, null, AdUnitType.REWARDED, RewardedAdScene.MAP_REWARD, null);
        w.Settle();
        // Two registrations must not double the revenue: one notification gives one event.
        var sent = Assert.Single(Sent);
        Assert.Equal("shared", Values(sent)["af_content_id"]);
    }

    [Fact]
    public void A_person_watching_the_window_ad_reports_its_revenue_once_when_it_opens()
    {
        w.ReadyAnalytics();
        w.Started();
        // With no script set, the SDK opens its window view, which stays open until someone closes
        // it.
        AdServiceComp.ShowAd(null, null, AdUnitType.REWARDED, RewardedAdScene.GENERAL, null);
        w.Settle();
        // Counted while the view is still open; the same count after the close shows that closing
        // reports nothing more.
        Assert.Single(Sent);
        Person.Click(w.Sdk.OpenView!.CloseButton);
        w.Settle();
        Assert.Single(Sent);
        Assert.Single(AnalyticsEvents);
    }
}

namespace Velmar.Services.Ads;

/// <summary>
/// What the ad network tells about one ad: where it was seen, what it earned and who served it. Texts may be
/// missing (null); a missing revenue reads 0.
/// </summary>
public sealed record AdImpressionInfo
{
    /// <summary>The viewer's country code ("US").</summary>
    public string? CountryCode { get; init; }
    /// <summary>The currency of <see cref="PublisherRevenue"/> ("USD").</summary>
    public string? Currency { get; init; }
    /// <summary>What the impression earned the publisher, in <see cref="Currency"/>.</summary>
    public double PublisherRevenue { get; init; }
    /// <summary>The ad-unit format ("Rewarded Video").</summary>
    public string? AdFormat { get; init; }
    /// <summary>The network that served the ad.</summary>
    public string? NetworkName { get; init; }
    /// <summary>The scenario the app showed the ad in.</summary>
    public string? ScenarioId { get; init; }

    /// <summary>The desktop network's impression: every value present.</summary>
    public static AdImpressionInfo Desktop { get; } = new()
    {
        CountryCode = "US",
        Currency = "USD",
        PublisherRevenue = 0.0125,
        AdFormat = "Rewarded Video",
        NetworkName = "Desktop",
        ScenarioId = "desktop_scenario",
    };
}

namespace Velmar;

/// <summary>The kind of ad the game asks for; interstitials are served as rewarded videos.</summary>
public enum AdUnitType
{
    REWARDED = 0,
    INTERSTITIAL = 1,
}

namespace Velmar;

/// <summary>The game's ad scenes; each maps to one placement of the ad network.</summary>
public enum RewardedAdScene
{
    MAP_REWARD = 0,
    GIFT_PURCHASE = 1,
    GENERAL = 2,
}

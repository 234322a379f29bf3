namespace Velmar;

/// <summary>One row of the ad component's settings: the placement of an ad scene (the iOS id is not read).</summary>
[Serializable]
public class RewardedAdSceneConfig
{
    public RewardedAdScene scene;
    public string? androidPlacementId;
    public string? iosPlacementId;
}

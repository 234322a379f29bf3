namespace Velmar;

/// <summary>Resource paths of the game.</summary>
public static class PathUtility
{
    /// <summary>The folder of the game's resource packs.</summary>
    public const string GAME_RESOURCE_PACK = "Assets/Game/Resouces/Pack";
}

namespace Velmar;

/// <summary>A <see cref="VelmarBehaviour"/> of a map, with its id from the scene or the game code.</summary>
public class BaseMap : VelmarBehaviour
{
    public int mapId;
}

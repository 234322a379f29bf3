using Velmar.Engine;

namespace Velmar
{
    /// <summary>An empty settings asset of the game's scenes. Its folder's name "Inspactor" is the system's own spelling.</summary>
    public class SimTabItemInspector : SettingsAsset
    {
    }
}

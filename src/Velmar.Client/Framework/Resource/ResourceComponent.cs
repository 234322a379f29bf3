using Velmar.Framework;

namespace Velmar;

/// <summary>Play modes of the asset package: 0 editor simulation, 1 offline, 2 host, 3 web.</summary>
public enum PlayMode { EditorSimulateMode = 0, OfflinePlayMode = 1, HostPlayMode = 2, WebPlayMode = 3 }

/// <summary>The asset component for the versioned asset package, reached as <c>GameEntry.Resource</c>.</summary>
public sealed partial class ResourceComponent : FrameworkComponent
{
    public string PackageName = "DefaultPackage";
    private PlayMode playMode = PlayMode.EditorSimulateMode;
    private bool m_UpdatableWhilePlaying;

    /// <summary>The stored play mode; a stored editor simulation is rewritten to offline. Setting it has no effect.</summary>
    public PlayMode PlayMode
    {
        get
        {
            if (playMode == PlayMode.EditorSimulateMode) playMode = PlayMode.OfflinePlayMode;
            return playMode;
        }
        set { }
    }

    public bool UpdatableWhilePlaying => m_UpdatableWhilePlaying;
}

/// <summary>The system's framework components on <see cref="GameEntry"/>.</summary>
public static class GameEntryComponents
{
    extension(GameEntry)
    {
        public static ResourceComponent Resource => GameEntry.GetComponent<ResourceComponent>()
            ?? throw new InvalidOperationException("The scene has no ResourceComponent on its GameEntry object.");
    }
}

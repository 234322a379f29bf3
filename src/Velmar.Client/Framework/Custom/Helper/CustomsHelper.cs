using System.Collections;
using Velmar.Engine;
using Velmar.Framework;

namespace Velmar;

/// <summary>Server kind for the game code. The name ("Serer") is the system's own and is kept as given.</summary>
public enum EnumSererType { Dev = 0, Uat = 1, Drop = 2 }

/// <summary>
/// Keeps the game service's https and WebSocket base addresses and a few switches, and survives scene loads.
/// One live instance: a second copy destroys itself, unless the game is restarting, in which case it replaces the first.
/// </summary>
public class CustomsHelper : SceneComponent
{
    // isUsingServerURL, openAbt and needLoadDll are scene data that no member reads
#pragma warning disable CS0169
    private bool isUsingServerURL;
    private bool isSycRender;
    private EnumSererType serverType = EnumSererType.Dev;
    private string? httpsUrl;
    private string? wsUrl;
    private bool openAbt;
    private bool enableCombatGuide = true;
    private bool needLoadDll;
#pragma warning restore CS0169

    /// <summary>The registered instance and the destroy listener, kept for the run (one runtime per process).</summary>
    private sealed class Registration
    {
        public CustomsHelper? Instance;
        public Action? OnDestroyListener;
    }

    private static Registration? Current => EngineRuntime.Current?.State<Registration>();

    /// <summary>The registered instance of this run; null without a runtime.</summary>
    public static CustomsHelper? Instance
    {
        get => Current?.Instance;
        private set => EngineRuntime.Require().State<Registration>().Instance = value;
    }

    /// <summary>Called once when the registered instance is destroyed, then cleared; kept for the run.</summary>
    public static Action? OnDestroyListener
    {
        get => Current?.OnDestroyListener;
        set => EngineRuntime.Require().State<Registration>().OnDestroyListener = value;
    }

    /// <summary>The scene data's render switch for the game code; the name ("Syc") is the system's own and is kept as given.</summary>
    public bool IsSycRender => isSycRender;

    /// <summary>True when the asset package runs in host or web mode.</summary>
    public bool NeedLoadDll => GameEntry.Resource.PlayMode is PlayMode.HostPlayMode or PlayMode.WebPlayMode;

    public bool IsUsingServerURL => true;

    public bool OpenAbt => GameBaseData.Instance.GetBoolValue("abtOpen");

    public bool CloseGameVersionRoot => false;

    public bool EnableCombatGuide => enableCombatGuide;

    public EnumSererType ServerType
    {
        get => serverType;
        set => serverType = value;
    }

    public void SetHttpUrl(string? url) => httpsUrl = url;

    public void SetWsUrl(string? url) => wsUrl = url;

    /// <summary>Starts a frame-stepped routine on this component.</summary>
    public Routine RunRoutine(IEnumerator routine) => StartRoutine(routine);

    private static bool HasLiveInstance => EngineObject.IsAlive(Instance);

    /// <summary>The game service's https base address: null until a document is applied; "" with an error line without a live instance.</summary>
    public static string? NET_ROOT_HTTP_PATH
    {
        get
        {
            if (HasLiveInstance) return Instance!.httpsUrl;
            VelmarLog.Error("Customs Helper 脚本初始化失败!");
            return "";
        }
    }

    /// <summary>
    /// The game service's WebSocket base address, with the same rules as <see cref="NET_ROOT_HTTP_PATH"/>. The name
    /// ("SOCHET") is the system's own and is kept as given.
    /// </summary>
    public static string? NET_ROOT_WEB_SOCHET_PATH
    {
        get
        {
            if (HasLiveInstance) return Instance!.wsUrl;
            VelmarLog.Error("Customs Helper 脚本初始化失败!");
            return "";
        }
    }

    private void WhenCreated()
    {
        var registered = Instance;
        if (EngineObject.IsAlive(registered) && !ReferenceEquals(registered, this))
        {
            if (GameGlobal.IsRestartGame)
            {
                EngineObject.Destroy(registered.SceneObject);
            }
            else
            {
                EngineObject.Destroy(SceneObject);
                return;
            }
        }
        Instance = this;
        if (Transform.Parent is not null) Transform.SetParent(null, worldPositionStays: true);
        SceneObject.KeepAcrossSceneLoads(SceneObject);
    }

    private void WhenDestroyed()
    {
        if (!ReferenceEquals(Instance, this)) return;
        Instance = null;
        OnDestroyListener?.Invoke();
        OnDestroyListener = null;
    }
}

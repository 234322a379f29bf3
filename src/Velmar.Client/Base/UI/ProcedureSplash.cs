using Velmar;
using Velmar.Engine;
using Velmar.Engine.Scenes;
using Velmar.Engine.UI;

/// <summary>
/// The splash shown while the game code pre-loads its configuration tables: a fill bar that advances one step per
/// non-zero "pre_load_cfg_table" event (<see cref="PreloadProgressCount"/> steps fill it) and a tip text. It places
/// itself under "UIInstanceRoot" and is created from the template "Prefab/ProcedureSplash" when the scene has none.
/// It also holds the one call into the Android host that removes the native start-up overlay. Main thread only.
/// </summary>
public sealed class ProcedureSplash : SceneComponent
{
    public const int PreloadProgressCount = 114;
    public const string TemplatePath = "Prefab/ProcedureSplash";
    public const string UIRootName = "UIInstanceRoot";
    public const string PreloadEventName = "pre_load_cfg_table";

    private const float ProgressSmoothTime = 0.08f;

    private static ProcedureSplash? sInstance;

    private UiLabel? txtTip;
    private SceneObject? preLoadBg;
    private UiImage? ImgBar;

    private int mCount;
    private float mCurrentProgress;
    private float mTargetProgress;
    private float mProgressVelocity;

    /// <summary>Non-zero table events counted since the last reset.</summary>
    public int Count => mCount;

    /// <summary>The shown fill, 0 to 1.</summary>
    public float CurrentProgress => mCurrentProgress;

    /// <summary>The fill the bar eases toward.</summary>
    public float TargetProgress => mTargetProgress;

    /// <summary>The registered splash, or null.</summary>
    public static ProcedureSplash? Current => sInstance is { } s && EngineObject.IsAlive(s) ? s : null;

    public static void Show()
    {
        VelmarLog.Info("[StartupVisual] ProcedureSplash.Show requested.");
        var splash = EnsureInstance();
        if (splash is null) return;
        TryAttachToUIRoot(splash.Transform);
        splash.ResetState();
        splash.SceneObject.SetActive(true);
        if (IsSet(splash.txtTip)) splash.txtTip!.Text = "";
        if (IsSet(splash.preLoadBg)) splash.preLoadBg!.SetActive(true);
    }

    public static void Hide()
    {
        VelmarLog.Info("[StartupVisual] ProcedureSplash.Hide requested.");
        var splash = EnsureInstance();
        splash?.SceneObject.SetActive(false);
        if (Current is { } registered && IsSet(registered.txtTip)) registered.txtTip!.Text = "";
    }

    /// <summary>
    /// Calls "HideStartupOverlay" on the host activity class through the Java bridge. The class handle is released
    /// also when the call fails; the failure goes on to the caller.
    /// </summary>
    public static void HideNativeStartupOverlay()
    {
        var activity = new JavaClassHandle(JavaBridge.HostActivityClassName);
        try
        {
            activity.CallStatic("HideStartupOverlay");
        }
        finally
        {
            activity.Dispose();
        }
    }

    private static void TryAttachToUIRoot(Transform? target)
    {
        if (target is null || !EngineObject.IsAlive(target)) return;
        var root = SceneObject.Find(UIRootName);
        if (root is null || ReferenceEquals(root.Transform, target)) return;
        target.SetParent(root.Transform, worldPositionStays: false);
    }

    private static ProcedureSplash? EnsureInstance()
    {
        if (Current is { } registered) return registered;
        var template = ResourceStore.Load<SceneTemplate>(TemplatePath);
        if (template is null) return null;
        var copy = template.Instantiate();
        copy.Name = template.Root.Name;
        var splash = copy.GetComponent<ProcedureSplash>();
        if (splash is null)
        {
            VelmarLog.Error("ProcedureSplash: the template '{0}' has no ProcedureSplash on its root object.", TemplatePath);
            EngineObject.Destroy(copy);
            return null;
        }
        sInstance = splash;
        TryAttachToUIRoot(copy.Transform);
        return splash;
    }

    private void WhenCreated()
    {
        if (Current is not null) return;
        sInstance = this;
        TryAttachToUIRoot(Transform);
    }

    private void WhenFirstFrame() => EventBus.Instance.Add(PreloadEventName, OnPreloadProgress);

    private void OnPreloadProgress(object? data)
    {
        int value = (int)data!;
        if (value != 0)
        {
            mCount++;
            mTargetProgress = Math.Clamp(mCount / (float)PreloadProgressCount, 0f, 1f);
        }
        else mTargetProgress = 1f;
    }

    private void WhenFrame()
    {
        if (Transform.Parent is null) TryAttachToUIRoot(Transform);
        if (IsSet(preLoadBg) && !preLoadBg!.ActiveInHierarchy) return;
        mCurrentProgress = EngineMath.SmoothDamp(mCurrentProgress, mTargetProgress, ref mProgressVelocity, ProgressSmoothTime,
            float.PositiveInfinity, FrameTime.UnscaledDeltaTime);
        if (IsSet(ImgBar)) ImgBar!.FillAmount = mCurrentProgress;
    }

    private void ResetState()
    {
        mCount = 0;
        mCurrentProgress = 0;
        mTargetProgress = 0;
        mProgressVelocity = 0;
        if (IsSet(ImgBar)) ImgBar!.FillAmount = 0;
        if (IsSet(txtTip)) txtTip!.Text = "";
        if (IsSet(preLoadBg)) preLoadBg!.SetActive(true);
    }

    private static bool IsSet(EngineObject? o) => o is not null && EngineObject.IsAlive(o);
}

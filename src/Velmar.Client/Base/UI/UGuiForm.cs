using System.Collections;
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Framework;

namespace Velmar;

/// <summary>
/// The base class of every game form, on the framework's form logic. Each form gets its own sorted canvas that follows
/// its group and depth (its canvas sits at <see cref="OriginalDepth"/> + <see cref="DepthFactor"/> × (group depth +
/// depth in group), nested canvases keep their offsets), a canvas group for fading, a 0.3 s fade-in on open and
/// resume, a close with a 0.3 s fade-out, and a one-shot close callback. Fades run on unscaled time.
/// A fade-out that is stopped by anything but another <see cref="Close(bool)"/> (the form's resume, or its object
/// deactivated) closes the form at once, so a form never stays open half faded. The engine hook that keeps this
/// (<see cref="WhenDisabled"/>) is virtual: a game form overrides it and calls the base's.
/// </summary>
public abstract class UGuiForm : FormLogic
{
    public const int DepthFactor = 100;
    private const float FadeTime = 0.3f;

    private static TextFont? s_MainFont;

    private UiCanvas? m_CachedCanvas;
    private UiGroup? m_CanvasGroup;
    private readonly List<UiCanvas> m_CachedCanvasContainer;
    private bool m_Closing;

    /// <summary>Called once at the next close.</summary>
    public Action? OnCloseCb;

    protected UGuiForm() => m_CachedCanvasContainer = new List<UiCanvas>();

    /// <summary>The form canvas's sorting order as authored, read at initialisation.</summary>
    public int OriginalDepth { get; private set; }

    /// <summary>The form canvas's current sorting order.</summary>
    public int Depth => m_CachedCanvas is { } c && EngineObject.IsAlive(c) ? c.SortingOrder : 0;

    /// <summary>The same as <c>Close(false)</c>.</summary>
    public void Close() => Close(false);

    /// <summary>Closes the form: with a 0.3 s fade-out unless <paramref name="ignoreFade"/> or the form cannot run one.</summary>
    public void Close(bool ignoreFade)
    {
        m_Closing = false;
        StopAllRoutines();
        if (Form == null) return;
        if (ignoreFade || !IsActiveAndEnabled || !SceneObject.ActiveInHierarchy || m_CanvasGroup == null)
        {
            CloseNow();
            return;
        }
        m_Closing = true;
        StartRoutine(CloseCo(FadeTime));
    }

    /// <summary>Sets the close callback, replacing any earlier one.</summary>
    public void InitCloseCb(Action cb) => OnCloseCb = cb;

    /// <summary>Does nothing.</summary>
    public void PlayUISound(int uiSoundId) { }

    /// <summary>The image on the form's own object (when there is one) gets alpha 0.96 when <paramref name="bMax"/>, else 0.</summary>
    public void CheckOrder(bool bMax)
    {
        var image = GetComponent<UiImage>();
        if (image == null) return;
        var c = image.Color;
        image.Color = new Color(c.R, c.G, c.B, bMax ? 0.96f : 0f);
    }

    /// <summary>Stores the main font; a null font is logged and changes nothing.</summary>
    public static void SetMainFont(TextFont? mainFont)
    {
        if (mainFont == null)
        {
            FrameworkLog.Error("Main font is invalid.");
            return;
        }
        s_MainFont = mainFont;
        var probe = new SceneObject("Font", typeof(RectLayout));
        probe.AddComponent<UiLabel>().Font = mainFont;
        EngineObject.Destroy(probe);
    }

    /// <summary>The font set by <see cref="SetMainFont"/> (nothing in the system reads it).</summary>
    internal static TextFont? MainFont => s_MainFont;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_CachedCanvas = GetComponent<UiCanvas>() ?? AddComponent<UiCanvas>();
        m_CachedCanvas.OverrideSorting = true;
        OriginalDepth = m_CachedCanvas.SortingOrder;
        m_CanvasGroup = GetComponent<UiGroup>() ?? AddComponent<UiGroup>();
        if (Transform is RectLayout rect)
        {
            rect.AnchorMin = System.Numerics.Vector2.Zero;
            rect.AnchorMax = System.Numerics.Vector2.One;
            rect.AnchoredPosition = System.Numerics.Vector2.Zero;
            rect.SizeDelta = System.Numerics.Vector2.Zero;
        }
        if (GetComponent<UiRaycaster>() == null) AddComponent<UiRaycaster>();
    }

    protected override void OnRecycle() => base.OnRecycle();

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        FadeIn();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_Closing = false;
        base.OnClose(isShutdown, userData);
        // called, then cleared whatever it did: a callback it sets during its own run is dropped with it
        try { OnCloseCb?.Invoke(); }
        finally { OnCloseCb = null; }
    }

    protected override void OnPause() => base.OnPause();

    protected override void OnResume()
    {
        base.OnResume();
        FadeIn();
    }

    protected override void OnCover() => base.OnCover();

    protected override void OnReveal() => base.OnReveal();

    protected override void OnRefocus(object? userData) => base.OnRefocus(userData);

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds) => base.OnUpdate(elapseSeconds, realElapseSeconds);

    protected override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        int oldDepth = Depth;
        base.OnDepthChanged(uiGroupDepth, depthInUIGroup);
        int deltaDepth = DepthFactor * (uiGroupDepth + depthInUIGroup) - oldDepth + OriginalDepth;
        try
        {
            m_CachedCanvasContainer.AddRange(SceneObject.GetComponentsInChildren<UiCanvas>(true));
            foreach (var canvas in m_CachedCanvasContainer) canvas.SortingOrder += deltaDepth;
        }
        finally { m_CachedCanvasContainer.Clear(); }
    }

    private void FadeIn()
    {
        bool wasClosing = m_Closing;
        m_Closing = false;
        StopAllRoutines();
        if (wasClosing)
        {
            // the fade-out was cut short by a resume: the close it stood for happens now
            CloseNow();
            return;
        }
        if (m_CanvasGroup == null) return;
        m_CanvasGroup.Alpha = 0f;
        if (IsActiveAndEnabled) StartRoutine(BaseUIExt_.FadeToAlpha(m_CanvasGroup, 1f, FadeTime));
    }

    private IEnumerator CloseCo(float duration)
    {
        yield return BaseUIExt_.FadeToAlpha(m_CanvasGroup!, 0f, duration);
        m_Closing = false;
        if (Form != null) CloseNow();
    }

    private void CloseNow()
    {
        m_Closing = false;
        var ui = GameEntry.UI;
        if (ui == null)
        {
            FrameworkLog.Error("UI component is invalid.");
            return;
        }
        ui.CloseForm(Form);
    }

    /// <summary>
    /// The disabled hook: when the object was deactivated (or destroyed) while the fade-out ran, its routine is gone,
    /// so the form closes now. A game form with a disabled hook of its own overrides this one and calls it.
    /// </summary>
    protected virtual void WhenDisabled()
    {
        if (!m_Closing) return;
        m_Closing = false;
        if (Form != null && GameEntry.UI is { } ui && ui.HasForm(Form)) ui.CloseForm(Form);
    }
}

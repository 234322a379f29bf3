using System.Collections;
using System.Globalization;
using Velmar.Engine;
using Velmar.Engine.UI;

namespace Velmar;

/// <summary>
/// The launcher's progress view: a slider, a percentage label and a one-line description, driven through static
/// operations. A step begins with <see cref="BeginStep"/>, reports with <see cref="Progress"/> and polls
/// <see cref="IsProgressVisibleComplete"/> before it moves on. The bar on screen eases toward the step's target every
/// frame (unscaled time); in busy mode the target creeps forward by itself with a slight wobble but never reaches the
/// end. Without a view in the scenes every operation does nothing and the bar counts as complete. Main thread only.
/// </summary>
public sealed class UpdateResourceForm : SceneComponent
{
    public const float CompletionVisibleDuration = 0.12f;
    public const float ProgressSmoothTime = 0.2f;
    public const float AutoProgressCeiling = 0.95f;

    private const int MaxDescriptionLength = 56;
    private const float CompletionTargetThreshold = 0.999f;
    private const float CompletionShownThreshold = 0.995f;
    private const float FullTurn = 6.2831855f;

    private static UpdateResourceForm? sInstance;

    private UiLabel? m_DescriptionText;
    private UiLabel? m_ProgressText;
    private UiSlider? m_ProgressSlider;

    private float m_CurrentProgress;
    private float m_TargetProgress;
    private bool m_IsBusy;
    private float m_BusyStartProgress;
    private float m_BusyElapsed;
    private float m_BusyPhase;
    private float m_CurrentVelocity;
    private float m_BusyCeiling = 1f;
    private float m_BusySpeed = 0.1f;
    private float m_BusyVisualCeiling = 1f;
    // unscaled time at which the bar was first seen complete in this step; negative: not yet
    private double m_CompleteVisibleSince = -1;
    private string m_CurrentDescription = "";
    private bool m_TextLayoutConfigured;
    private bool m_StartupOverlayHideRequested;

    /// <summary>The shown value, 0 to 1.</summary>
    public float CurrentProgress => m_CurrentProgress;

    /// <summary>The step's target, 0 to 1.</summary>
    public float TargetProgress => m_TargetProgress;

    /// <summary>The busy creep is on.</summary>
    public bool IsBusy => m_IsBusy;

    /// <summary>The description as last given (not compacted).</summary>
    public string CurrentDescription => m_CurrentDescription;

    // ---- static operations ----

    public static void Show()
    {
        VelmarLog.Info("[StartupVisual] UpdateResourceForm.Show requested.");
        var view = Find();
        if (view is null) return;
        if (!view.SceneObject.ActiveSelf) view.ResetState();
        view.SceneObject.SetActive(true);
        if (view.m_StartupOverlayHideRequested) return;
        view.m_StartupOverlayHideRequested = true;
        view.StartRoutine(HideOverlayAtEndOfFrame());
    }

    public static void Hide()
    {
        VelmarLog.Info("[StartupVisual] UpdateResourceForm.Hide requested.");
        Find()?.SceneObject.SetActive(false);
    }

    public static void BeginStep(string description, float speed = 0.45f, bool autoAdvance = true) =>
        Find()?.StartStep(description, speed, autoAdvance);

    public static void Progress(float progress, string description) => Find()?.SetProgress(progress, description);

    public static void Busy(string description, float startProgress, float ceilingProgress, float speed = 0.1f) =>
        Find()?.SetBusy(description, startProgress, ceilingProgress, speed);

    /// <summary>
    /// True when there is no visible view, or when the shown value is at least <paramref name="threshold"/> and has
    /// been seen complete for <see cref="CompletionVisibleDuration"/> seconds of unscaled time.
    /// </summary>
    public static bool IsProgressVisibleComplete(float threshold = 0.995f)
    {
        var view = Find();
        if (view is null || !view.SceneObject.ActiveInHierarchy) return true;
        return view.m_CurrentProgress >= threshold
            && view.m_CompleteVisibleSince >= 0
            && FrameTime.UnscaledTime - view.m_CompleteVisibleSince >= CompletionVisibleDuration;
    }

    private static UpdateResourceForm? Find()
    {
        if (sInstance is { } registered && EngineObject.IsAlive(registered)) return registered;
        var found = SceneObject.FindFirst<UpdateResourceForm>();
        if (found is not null) sInstance = found;
        return found;
    }

    private static IEnumerator HideOverlayAtEndOfFrame()
    {
        yield return WaitEndOfFrame.Instance;
        ProcedureSplash.HideNativeStartupOverlay();
    }

    // ---- instance operations ----

    public void StartStep(string description, float speed = 0.45f, bool autoAdvance = true)
    {
        ConfigureTextLayout();
        m_CurrentProgress = 0;
        m_TargetProgress = 0;
        m_CurrentVelocity = 0;
        m_CompleteVisibleSince = -1;
        if (autoAdvance)
        {
            SetBusy(description, 0, 1, speed);
            return;
        }
        m_IsBusy = false;
        m_CurrentDescription = description ?? "";
        Refresh();
    }

    /// <summary>Reports progress: raises the target (never lowers it) and stops the busy creep.</summary>
    public void SetProgress(float progress, string description)
    {
        ConfigureTextLayout();
        m_CurrentDescription = description ?? "";
        m_IsBusy = false;
        m_CompleteVisibleSince = -1;
        m_TargetProgress = Math.Clamp(Math.Max(m_TargetProgress, Clamp01(progress)), 0f, 1f);
        Refresh();
    }

    /// <summary>Starts the busy creep from the target (or <paramref name="startProgress"/> when higher) toward a ceiling.</summary>
    public void SetBusy(string description, float startProgress, float ceilingProgress, float speed = 0.1f)
    {
        ConfigureTextLayout();
        m_IsBusy = true;
        m_CurrentDescription = description ?? "";
        m_BusyElapsed = 0;
        float start = Clamp01(Math.Max(m_TargetProgress, startProgress));
        m_BusyStartProgress = start;
        m_TargetProgress = start;
        m_BusyCeiling = Math.Min(1f, Math.Max(start, ceilingProgress));
        m_BusySpeed = Math.Max(0.01f, speed);
        m_BusyVisualCeiling = Math.Max(start, Math.Min(m_BusyCeiling, AutoProgressCeiling));
        m_BusyPhase = EngineRandom.Shared.Range(0f, FullTurn);
        Refresh();
    }

    /// <summary>The description as one line: line breaks become spaces, and a long one is cut and ends with "…".</summary>
    public static string CompactDescription(string? description)
    {
        if (string.IsNullOrEmpty(description)) return "";
        string text = description.Replace("\r", "").Replace('\n', ' ').Trim();
        if (text.Length <= MaxDescriptionLength) return text;
        int cut = MaxDescriptionLength - 1;
        // never keep half of a surrogate pair
        if (char.IsHighSurrogate(text[cut - 1]) && char.IsLowSurrogate(text[cut])) cut--;
        return text[..cut].TrimEnd() + "…";
    }

    // ---- hooks ----

    private void WhenFirstFrame()
    {
        sInstance = this;
        ConfigureTextLayout();
        ResetState();
        SceneObject.SetActive(false);
    }

    private void WhenFrame()
    {
        float dt = FrameTime.UnscaledDeltaTime;
        if (m_IsBusy && m_TargetProgress < m_BusyCeiling)
        {
            m_BusyElapsed += dt;
            float step = Math.Max(0.0001f, dt * m_BusySpeed * Math.Max(0.0001f, m_BusyCeiling - m_BusyStartProgress));
            float wave = Math.Clamp(0.5f + 0.5f * MathF.Sin(3.7f * m_BusyElapsed + m_BusyPhase), 0f, 1f);
            float wobble = float.Lerp(0.85f, 1.15f, wave);
            m_TargetProgress = Math.Min(m_BusyVisualCeiling, m_TargetProgress + step * wobble);
        }
        m_CurrentProgress = EngineMath.SmoothDamp(m_CurrentProgress, m_TargetProgress, ref m_CurrentVelocity, ProgressSmoothTime, float.PositiveInfinity, dt);
        if (m_TargetProgress >= CompletionTargetThreshold && m_CurrentProgress >= CompletionShownThreshold && m_CompleteVisibleSince < 0)
            m_CompleteVisibleSince = FrameTime.UnscaledTime;
        Refresh();
    }

    // ---- state ----

    private void ResetState()
    {
        ConfigureTextLayout();
        m_IsBusy = false;
        m_CurrentProgress = 0;
        m_TargetProgress = 0;
        m_BusyPhase = 0;
        m_CurrentVelocity = 0;
        m_BusyStartProgress = 0;
        m_BusyElapsed = 0;
        m_BusyCeiling = 1;
        m_BusySpeed = 0.1f;
        m_BusyVisualCeiling = 1;
        m_CompleteVisibleSince = -1;
        m_CurrentDescription = "";
        Refresh();
    }

    private void ConfigureTextLayout()
    {
        if (m_TextLayoutConfigured) return;
        m_TextLayoutConfigured = true;
        ConfigureLabel(m_DescriptionText);
        ConfigureLabel(m_ProgressText);
    }

    private static void ConfigureLabel(UiLabel? label)
    {
        if (!IsSet(label)) return;
        label!.WordWrap = false;
        label.Overflow = TextOverflow.Ellipsis;
        label.HorizontalAlign = HorizontalAlign.Center;
        label.VerticalAlign = VerticalAlign.Middle;
        label.AutoSize = false;
    }

    private void Refresh()
    {
        if (IsSet(m_ProgressSlider)) m_ProgressSlider!.Value = m_CurrentProgress;
        if (IsSet(m_ProgressText)) m_ProgressText!.Text = string.Format(CultureInfo.CurrentCulture, "{0:P0}", m_CurrentProgress);
        if (IsSet(m_DescriptionText)) m_DescriptionText!.Text = CompactDescription(m_CurrentDescription);
    }

    private static bool IsSet(EngineObject? o) => o is not null && EngineObject.IsAlive(o);

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}

using Velmar.Engine;
using Velmar.Engine.UI;

namespace Velmar;

/// <summary>
/// The launcher's one dialog, in two modes: forced upgrade (the scene's authored texts, both versions, cancel quits the
/// app, update opens the update address) and network error (fixed Chinese or English texts, one button that hides the
/// dialog and runs the failing step's retry). Opened through static operations; without a dialog in the scenes they
/// do nothing. Main thread only.
/// </summary>
public sealed class UpdateVersionForm : SceneComponent
{
    public const string ReasonDefault = "DefaultActivation";
    public const string ReasonForceUpgrade = "ForceUpgrade";
    public const string ReasonNetworkError = "NetworkError";

    private UiLabel? _curVersionText;
    private UiLabel? _newVersionText;
    private UiButton? _cancelBtn;
    private UiButton? _updateBtn;
    private UiLabel? _titleText;
    private UiLabel? _descriptionText;
    private UiLabel? _cancelText;
    private UiLabel? _updateText;
    private SceneObject? _currentVersionRoot;
    private SceneObject? _newVersionRoot;

    private VersionData m_VersionData;
    private string? m_Title;
    private string? m_Description;
    private string? m_Cancel;
    private string? m_Update;
    private bool m_Initialized;
    private bool m_ShowRequested;
    private string m_ShowReason = ReasonDefault;

    /// <summary>The registered dialog.</summary>
    public static UpdateVersionForm? Instance { get; private set; }

    /// <summary>"DefaultActivation" until the first show, then the mode of the last one.</summary>
    public string ShowReason => m_ShowReason;

    /// <summary>A show was requested and no hide since.</summary>
    public bool ShowRequested => m_ShowRequested;

    /// <summary>The versions of the last forced-upgrade show.</summary>
    public VersionData VersionData => m_VersionData;

    /// <summary>Opens the dialog in forced-upgrade mode.</summary>
    public static void Show(VersionData userData)
    {
        var form = Find();
        if (form is null) return;
        form.m_ShowReason = ReasonForceUpgrade;
        form.m_ShowRequested = true;
        EngineLog.Info("[UpdateVersionFormTrace] Show ForceUpgrade current=" + userData.CurVersion + " latest=" + userData.LastVersion);
        form.SceneObject.SetActive(true);
        form.ApplyForceUpgrade(userData);
        Velmar.Framework.HostSignals.NotifyLauncherStopped("the forced-upgrade dialog (latest version " + userData.LastVersion + ")");
    }

    /// <summary>Opens the dialog in network-error mode; its button hides the dialog, then runs <paramref name="retry"/>.</summary>
    public static void ShowNetworkError(Action? retry)
    {
        var form = Find();
        if (form is null) return;
        form.m_ShowReason = ReasonNetworkError;
        form.m_ShowRequested = true;
        EngineLog.Info("[UpdateVersionFormTrace] Show NetworkError");
        form.SceneObject.SetActive(true);
        form.ApplyNetworkError(retry);
        Velmar.Framework.HostSignals.NotifyLauncherStopped("the network-error dialog");
    }

    /// <summary>Hides the registered dialog (it does not search for one).</summary>
    public static void Hide()
    {
        EngineLog.Info("[UpdateVersionFormTrace] Hide");
        Velmar.Framework.HostSignals.NotifyLauncherResumed();
        if (Instance is not { } form || !EngineObject.IsAlive(form)) return;
        form.m_ShowRequested = false;
        form.SceneObject.SetActive(false);
    }

    private static UpdateVersionForm? Find()
    {
        if (Instance is { } registered && EngineObject.IsAlive(registered)) return registered;
        var found = SceneObject.FindAll<UpdateVersionForm>(includeInactive: true)
            .FirstOrDefault(f => !f.SceneObject.IsTemplate && f.SceneObject.Scene is { IsLoaded: true });
        if (found is null) return null;
        Instance = found;
        found.CaptureAuthoredTexts();
        return found;
    }

    private void ApplyForceUpgrade(VersionData userData)
    {
        m_VersionData = userData;
        SetText(_titleText, m_Title);
        SetText(_descriptionText, m_Description);
        SetText(_cancelText, m_Cancel);
        SetText(_updateText, m_Update);
        SetActive(_currentVersionRoot, true);
        SetActive(_newVersionRoot, true);
        if (IsSet(_cancelBtn)) _cancelBtn!.SceneObject.SetActive(true);
        SetText(_curVersionText, userData.CurVersion);
        SetText(_newVersionText, userData.LastVersion);
        if (IsSet(_cancelBtn))
        {
            _cancelBtn!.Clicked.RemoveAllListeners();
            _cancelBtn.Clicked.AddListener(AppInfo.Quit);
        }
        if (IsSet(_updateBtn))
        {
            _updateBtn!.Clicked.RemoveAllListeners();
            _updateBtn.Clicked.AddListener(OpenUpdateUrl);
        }
    }

    private void ApplyNetworkError(Action? retry)
    {
        var lang = AppInfo.SystemLanguage;
        bool chinese = lang is SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional;
        SetText(_titleText, chinese ? "网络异常" : "NETWORK ERROR");
        SetText(_descriptionText, chinese ? "网络连接不稳定，请检查网络后重试。" : "The network connection is unstable. Please check your network and try again.");
        SetText(_updateText, chinese ? "重试" : "Retry");
        SetActive(_currentVersionRoot, false);
        SetActive(_newVersionRoot, false);
        if (IsSet(_cancelBtn)) _cancelBtn!.SceneObject.SetActive(false);
        if (IsSet(_updateBtn))
        {
            _updateBtn!.Clicked.RemoveAllListeners();
            _updateBtn.Clicked.AddListener(() =>
            {
                Hide();
                retry?.Invoke();
            });
        }
    }

    /// <summary>
    /// Opens the configured update page. Only an absolute http or https address is opened, through the desktop's
    /// opener with the address as its one argument; an empty or any other address is refused with an error line.
    /// </summary>
    internal static void OpenUpdateUrl()
    {
        string url = SettingsUtils.GetAppUpdateUrl();
        if (string.IsNullOrWhiteSpace(url))
        {
            VelmarLog.Error("UpdateVersionForm: 远程配置中的 updateUrl 为空，无法跳转更新页面。");
            return;
        }
        if (!IsWebAddress(url))
        {
            VelmarLog.Error("UpdateVersionForm: Refused to open update URL (not an absolute http or https address): {0}", url);
            return;
        }
        VelmarLog.Info("UpdateVersionForm: Open update URL: {0}", url);
        AppInfo.OpenUrl(url);
    }

    internal static bool IsWebAddress(string url) =>
        Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && !string.IsNullOrEmpty(uri.Host);

    private void CaptureAuthoredTexts()
    {
        if (m_Initialized) return;
        m_Initialized = true;
        m_Title = TextOf(_titleText);
        m_Description = TextOf(_descriptionText);
        m_Cancel = TextOf(_cancelText);
        m_Update = TextOf(_updateText);
    }

    // ---- hooks ----

    private void WhenCreated()
    {
        Instance = this;
        EngineLog.Info(string.Format("[UpdateVersionFormTrace] Awake activeSelf={0} ", SceneObject.ActiveSelf)
            + string.Format("activeInHierarchy={0}", SceneObject.ActiveInHierarchy));
        CaptureAuthoredTexts();
        if (!m_ShowRequested) SceneObject.SetActive(false);
    }

    private void WhenEnabled() => EngineLog.Info("[UpdateVersionFormTrace] OnEnable reason=" + m_ShowReason);

    // ---- helpers ----

    private static bool IsSet(EngineObject? o) => o is not null && EngineObject.IsAlive(o);

    private static string? TextOf(UiLabel? label) => IsSet(label) ? label!.Text : null;

    private static void SetText(UiLabel? label, string? text)
    {
        if (IsSet(label)) label!.Text = text ?? "";
    }

    private static void SetActive(SceneObject? obj, bool active)
    {
        if (IsSet(obj)) obj!.SetActive(active);
    }
}

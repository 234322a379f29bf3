using Velmar.Engine;
using Velmar.Engine.UI;

namespace Velmar;

/// <summary>
/// A process-wide registry of the open forms that also tracks the top-level form: the open form with the highest
/// canvas sorting order (of equal orders the one added later). Forms named on the exclusion list (masks, pop-ups,
/// gestures, dialogue, level-up banners) are registered as open but never count as the top-level form. A form's
/// registry name is its name with every "(Clone)" removed. Destroyed forms are never elected. Main thread only.
/// </summary>
public class FormUtility
{
    private static readonly List<UGuiForm> m_OpenForms = new();
    private static readonly List<UGuiForm> m_SignalForms = new();
    private static UGuiForm? currentTopLevelForm;
    private static readonly List<string> unSignalFormNames =
        ["UITaskMaskForm", "UIPopupSysForm", "UIGestureForm", "UITalkForm", "UIAccountLevelUpForm"];

    /// <summary>Registers a form as open (moving it to the end when it was already there).</summary>
    public static void AddOpenForm(UGuiForm uIForm)
    {
        m_OpenForms.Remove(uIForm);
        m_OpenForms.Add(uIForm);
        // destroyed entries are cleared lazily, one per add
        int dead = m_OpenForms.FindIndex(f => f == null);
        if (dead >= 0) m_OpenForms.RemoveAt(dead);

        string name = RegistryName(uIForm);
        if (unSignalFormNames.Contains(name))
        {
            VelmarLog.Debug("FormUtility unSignalFormNames contain {0}.", name);
            return;
        }
        VelmarLog.Info("FormUtility Open Form( name: {0}, sortOrder: {1})", name, OrderOf(uIForm));
        if (currentTopLevelForm == null)
        {
            currentTopLevelForm = uIForm;
            VelmarLog.Debug("FormUtility currentTopLevelForm = currentTopLevelForm {0}", uIForm.ToString());
        }
        else if (OrderOf(uIForm) >= OrderOf(currentTopLevelForm))
        {
            currentTopLevelForm = uIForm;
            VelmarLog.Debug("FormUtility csortOrder <= formOrder  {0}", uIForm.ToString());
        }
        m_SignalForms.Add(uIForm);
    }

    /// <summary>Unregisters a form and elects the top-level form again among the live candidates.</summary>
    public static void RemoveOpenForm(UGuiForm uIForm)
    {
        m_OpenForms.Remove(uIForm);
        currentTopLevelForm = null;
        VelmarLog.Debug("RemoveOpenForm " + uIForm);
        m_SignalForms.Remove(uIForm);
        foreach (var form in m_SignalForms)
        {
            if (form == null) continue;
            if (currentTopLevelForm == null || OrderOf(form) >= OrderOf(currentTopLevelForm)) currentTopLevelForm = form;
        }
    }

    /// <summary>The registry name of the top-level form, or "" when there is none.</summary>
    public static string CurrentUIFormName
    {
        get
        {
            if (currentTopLevelForm == null)
            {
                if (m_SignalForms.Count == 0) return "";
                // the fallback takes the last live entry
                currentTopLevelForm = m_SignalForms.LastOrDefault(f => f != null);
            }
            return currentTopLevelForm == null ? "" : RegistryName(currentTopLevelForm);
        }
    }

    /// <summary>The most recently added open form, or null; a destroyed form is returned as it is.</summary>
    public static UGuiForm? LastOpenGuiForm => m_OpenForms.Count > 0 ? m_OpenForms[^1] : null;

    public static int OpenFormsCount => m_OpenForms.Count;

    /// <summary>True when an open form is a <typeparamref name="T"/> or derives from it.</summary>
    public static bool IsFormOpen<T>() where T : UGuiForm => m_OpenForms.Any(f => f is T);

    private static string RegistryName(UGuiForm form) => (form.Name ?? "").Replace("(Clone)", "");

    private static int OrderOf(UGuiForm form) => form.IsDestroyed ? 0 : form.GetComponent<UiCanvas>()?.SortingOrder ?? 0;
}

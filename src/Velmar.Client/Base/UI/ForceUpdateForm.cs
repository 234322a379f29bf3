using Velmar.Engine;
using Velmar.Engine.UI;

namespace Velmar;

/// <summary>
/// An older forced-update panel: two version labels, cancel (quits the app) and update (opens the update address,
/// with the same rules as <see cref="UpdateVersionForm"/>). Nothing in the launcher shows it.
/// </summary>
public sealed class ForceUpdateForm : SceneComponent
{
    private UiLabel? _curVersionText;
    private UiLabel? _newVersionText;
    private UiButton? _cancelBtn;
    private UiButton? _updateBtn;

    public void RefreshUI(string currentVersion, string lastVersion)
    {
        if (_curVersionText is { } cur && EngineObject.IsAlive(cur)) cur.Text = currentVersion ?? "";
        if (_newVersionText is { } last && EngineObject.IsAlive(last)) last.Text = lastVersion ?? "";
    }

    private void WhenFirstFrame()
    {
        if (_cancelBtn is { } cancel && EngineObject.IsAlive(cancel)) cancel.Clicked.AddListener(AppInfo.Quit);
        if (_updateBtn is { } update && EngineObject.IsAlive(update)) update.Clicked.AddListener(UpdateVersionForm.OpenUpdateUrl);
    }
}

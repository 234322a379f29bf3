using Velmar.Engine;

namespace Velmar.Framework;

/// <summary>The debugger window switch (<c>GameEntry.Debugger</c>). The window itself is drawn by the host when active.</summary>
public sealed class DebuggerComponent : FrameworkComponent
{
    private bool m_ActiveWindow;

    /// <summary>Whether the debugger window is shown. Each change is logged.</summary>
    public bool ActiveWindow
    {
        get => m_ActiveWindow;
        set
        {
            if (m_ActiveWindow == value) return;
            m_ActiveWindow = value;
            FrameworkLog.Info("Debugger window {0}.", value ? "on" : "off");
            ActiveWindowChanged?.Invoke(value);
        }
    }

    /// <summary>Raised after <see cref="ActiveWindow"/> changed, with the new value.</summary>
    public event Action<bool>? ActiveWindowChanged;

    protected override void WhenCreated()
    {
        base.WhenCreated();
        if (m_ActiveWindow) FrameworkLog.Info("Debugger window {0}.", "on");
    }

    protected override void WhenDestroyed()
    {
        ActiveWindowChanged = null;
        base.WhenDestroyed();
    }
}

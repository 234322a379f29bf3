namespace Velmar.Engine;

/// <summary>
/// The stand-in for the native start-up overlay that covers the window while the app starts: visible from the start
/// of each engine runtime until <see cref="Hide"/> (the host activity's "HideStartupOverlay"). The window draws a
/// full-window panel while it is visible. Main thread.
/// </summary>
public static class StartupOverlay
{
    private static EngineRuntime? s_Runtime;
    private static bool s_Hidden;

    /// <summary>Raised once per runtime, on the call that hides the overlay.</summary>
    public static event Action? Hidden;

    public static bool Visible
    {
        get
        {
            Sync();
            return !s_Hidden;
        }
    }

    /// <summary>Removes the overlay; later calls do nothing.</summary>
    public static void Hide()
    {
        Sync();
        if (s_Hidden) return;
        s_Hidden = true;
        var h = Hidden;
        if (h is null) return;
        try { h(); } catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>A new runtime starts with the overlay shown.</summary>
    private static void Sync()
    {
        var rt = EngineRuntime.Current;
        if (ReferenceEquals(rt, s_Runtime)) return;
        s_Runtime = rt;
        s_Hidden = false;
    }
}

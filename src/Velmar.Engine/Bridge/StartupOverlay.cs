namespace Velmar.Engine;

/// <summary>
/// The stand-in for the native start-up overlay that covers the window while the app starts: visible from the start
/// of each engine runtime until <see cref="Hide"/> (the host activity's "HideStartupOverlay"). The window draws a
/// full-window panel while it is visible. Main thread.
/// </summary>
public static class StartupOverlay
{
    /// <summary>The overlay of one run.</summary>
    private sealed class State
    {
        public bool Hidden;
        public Action? OnHidden;
    }

    private static State? Current => EngineRuntime.Current?.State<State>();

    /// <summary>Raised once per runtime, on the call that hides the overlay. Subscribing needs a running engine runtime.</summary>
    public static event Action? Hidden
    {
        add => EngineRuntime.Require().State<State>().OnHidden += value;
        remove { if (Current is { } s) s.OnHidden -= value; }
    }

    /// <summary>Visible until <see cref="Hide"/> in this run; without a runtime, visible.</summary>
    public static bool Visible => !(Current?.Hidden ?? false);

    /// <summary>Removes the overlay; later calls do nothing. Needs a running engine runtime.</summary>
    public static void Hide()
    {
        var s = EngineRuntime.Require().State<State>();
        if (s.Hidden) return;
        s.Hidden = true;
        var h = s.OnHidden;
        if (h is null) return;
        try { h(); } catch (Exception e) { EngineLog.Exception(e); }
    }
}

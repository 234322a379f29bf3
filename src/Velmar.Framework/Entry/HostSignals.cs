using Velmar.Engine;

namespace Velmar.Framework;

/// <summary>
/// Signals from the loaded game code to the desktop host: the hot-update entry has returned, the launcher stopped
/// where it needs a person. The host subscribes; the game code only raises. Both belong to the current run: each run
/// starts with no signal and no subscriber. Main thread only; raising and subscribing need a running engine runtime.
/// </summary>
public static class HostSignals
{
    /// <summary>The engine-log line written when the entry reports that it returned.</summary>
    public const string EntryReturnedLine = "[HotfixEntry] returned";

    /// <summary>The signals of one run.</summary>
    private sealed class Signals
    {
        public Action? EntryReturned;
        public int EntryReturnedCount;
        public Action<string>? LauncherStopped;
        public string? LauncherStoppedAt;
        public bool LauncherStoppedForGood;
    }

    private static Signals Run => EngineRuntime.Require().State<Signals>();

    private static Signals? Current => EngineRuntime.Current?.State<Signals>();

    /// <summary>Raised after the entry has returned (see <see cref="NotifyEntryReturned"/>).</summary>
    public static event Action? EntryReturned
    {
        add => Run.EntryReturned += value;
        remove { if (Current is { } s) s.EntryReturned -= value; }
    }

    /// <summary>How often the entry reported its return in this run (a restart of the game reports again).</summary>
    public static int EntryReturnedCount => Current?.EntryReturnedCount ?? 0;

    /// <summary>Writes <see cref="EntryReturnedLine"/> to the engine log and raises <see cref="EntryReturned"/>.</summary>
    public static void NotifyEntryReturned()
    {
        var s = Run;
        s.EntryReturnedCount++;
        EngineLog.Info(EntryReturnedLine);
        s.EntryReturned?.Invoke();
    }

    /// <summary>
    /// Raised when the launcher stops where it needs a person: a dialog waits for a press, or the chain stopped for
    /// good. The text names where and why, for instance "the network-error dialog".
    /// </summary>
    public static event Action<string>? LauncherStopped
    {
        add => Run.LauncherStopped += value;
        remove { if (Current is { } s) s.LauncherStopped -= value; }
    }

    /// <summary>What the last <see cref="NotifyLauncherStopped"/> of this run said; null while the launcher has not stopped.</summary>
    public static string? LauncherStoppedAt => Current?.LauncherStoppedAt;

    /// <summary>
    /// True when the last stop was for good (<see cref="NotifyLauncherStoppedForGood"/>): the chain ended without its
    /// entry and nothing a person presses takes it on; false at a dialog, or while the launcher has not stopped.
    /// </summary>
    public static bool LauncherStoppedForGood => Current?.LauncherStoppedForGood ?? false;

    /// <summary>Records where the launcher stopped at a dialog that waits for a press and raises <see cref="LauncherStopped"/>.</summary>
    public static void NotifyLauncherStopped(string where) => Stopped(where, forGood: false);

    /// <summary>Records where the chain stopped for good and raises <see cref="LauncherStopped"/>.</summary>
    public static void NotifyLauncherStoppedForGood(string where) => Stopped(where, forGood: true);

    private static void Stopped(string where, bool forGood)
    {
        var s = Run;
        s.LauncherStoppedAt = where;
        s.LauncherStoppedForGood = forGood;
        s.LauncherStopped?.Invoke(where);
    }

    /// <summary>The launcher went on (a dialog's button was pressed): it no longer waits for a person.</summary>
    public static void NotifyLauncherResumed()
    {
        if (Current is not { } s) return;
        s.LauncherStoppedAt = null;
        s.LauncherStoppedForGood = false;
    }
}

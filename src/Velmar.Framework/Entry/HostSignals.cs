using Velmar.Engine;

namespace Velmar.Framework;

/// <summary>
/// Signals from the loaded game code to the desktop host: the hot-update entry has returned. The host subscribes;
/// the game code only raises. Main thread only.
/// </summary>
public static class HostSignals
{
    /// <summary>The engine-log line written when the entry reports that it returned.</summary>
    public const string EntryReturnedLine = "[HotfixEntry] returned";

    /// <summary>Raised after the entry has returned (see <see cref="NotifyEntryReturned"/>).</summary>
    public static event Action? EntryReturned;

    /// <summary>How often the entry reported its return in this process (a restart of the game reports again).</summary>
    public static int EntryReturnedCount { get; private set; }

    /// <summary>Writes <see cref="EntryReturnedLine"/> to the engine log and raises <see cref="EntryReturned"/>.</summary>
    public static void NotifyEntryReturned()
    {
        EntryReturnedCount++;
        EngineLog.Info(EntryReturnedLine);
        EntryReturned?.Invoke();
    }

    /// <summary>
    /// Raised when the launcher stops where it needs a person: a dialog waits for a press, or the chain stopped for
    /// good. The text names where and why, for instance "the network-error dialog".
    /// </summary>
    public static event Action<string>? LauncherStopped;

    /// <summary>What the last <see cref="NotifyLauncherStopped"/> said; null while the launcher has not stopped.</summary>
    public static string? LauncherStoppedAt { get; private set; }

    /// <summary>
    /// True when the last stop was for good (<see cref="NotifyLauncherStoppedForGood"/>): the chain ended without its
    /// entry and nothing a person presses takes it on; false at a dialog, or while the launcher has not stopped.
    /// </summary>
    public static bool LauncherStoppedForGood { get; private set; }

    /// <summary>Records where the launcher stopped at a dialog that waits for a press and raises <see cref="LauncherStopped"/>.</summary>
    public static void NotifyLauncherStopped(string where) => Stopped(where, forGood: false);

    /// <summary>Records where the chain stopped for good and raises <see cref="LauncherStopped"/>.</summary>
    public static void NotifyLauncherStoppedForGood(string where) => Stopped(where, forGood: true);

    private static void Stopped(string where, bool forGood)
    {
        LauncherStoppedAt = where;
        LauncherStoppedForGood = forGood;
        LauncherStopped?.Invoke(where);
    }

    /// <summary>The launcher went on (a dialog's button was pressed): it no longer waits for a person.</summary>
    public static void NotifyLauncherResumed()
    {
        LauncherStoppedAt = null;
        LauncherStoppedForGood = false;
    }
}

using Velmar.Base;
using Velmar.Engine;
using Velmar.Framework;

namespace Velmar.App;

/// <summary>How a run that got to its end went: its frames, whether the entry returned, and the last error of its frames.</summary>
internal sealed record RunResult(long Frames, bool EntryReturned, string? RunError, bool DiskFull)
{
    /// <summary>The code and text of a run refused before its frames (a scene file that is not valid); null when it ran.</summary>
    public (int Code, string Text)? Refused { get; init; }
}

/// <summary>
/// The outcome of a run: its exit code (<see cref="ExitCodes"/>) and its one summary line,
/// <c>Velmar exit N: ...</c>, naming the entry reached (and the package version), where and why the launcher stopped,
/// or the signal that stopped it. Read while the run's runtime is still alive.
/// </summary>
internal static class RunOutcome
{
    /// <summary>Writes the one summary line of the run and returns <paramref name="code"/>.</summary>
    public static int Summary(int code, string text)
    {
        EngineLog.Info($"{AppHost.SummaryPrefix}{code}: {text}");
        return code;
    }

    /// <summary>The run's outcome; <paramref name="signal"/> names the signal that stopped it, if one did.</summary>
    public static int Of(HostOptions options, RunResult result, PosixSignalName? signal, string dataDir)
    {
        if (result.Refused is { } refused) return Summary(refused.Code, refused.Text);
        string cause = Cause(result.DiskFull, result.RunError, dataDir);
        long frames = result.Frames;
        string entry = result.EntryReturned ? $"the entry was reached on package version '{PackageVersion()}'" : "";
        string? stoppedAt = StoppedAt(cause);
        if (signal is { } sig)
            return Summary(ExitCodes.ForSignal(sig.Number), $"stopped by {sig.Name} after {frames} frames; " + (result.EntryReturned ? entry : stoppedAt ?? $"the launcher was in {CurrentProcedure()}"));
        if (result.EntryReturned) return Summary(ExitCodes.Ok, entry);
        if (options.ExitAfterEntry && stoppedAt is not null) return Summary(ExitCodes.NeedsPerson, stoppedAt);
        if (options.ExitAfterEntry) return Summary(ExitCodes.EntryNotReached, $"ran out after {frames} frames before the entry, in {CurrentProcedure()}");
        return Summary(ExitCodes.Ok, $"stopped after {frames} frames" + (stoppedAt is null ? "" : "; " + stoppedAt));
    }

    /// <summary>Where the launcher stopped, followed by <paramref name="cause"/>; null while it has not stopped.</summary>
    public static string? StoppedAt(string cause) =>
        HostSignals.LauncherStoppedAt is { } at ? $"the launcher stopped in {CurrentProcedure()} at {at}{cause}" : null;

    /// <summary>The summary's words for the last error, or "".</summary>
    public static string Cause(string? error) => error is null ? "" : $" (last error: {error})";

    /// <summary>The summary's words for the cause: a full disk (naming the data folder) and the last error, or "".</summary>
    public static string Cause(bool diskFull, string? error, string dataDir) =>
        (diskFull ? $"; {DiskFull.Phrase} (data folder {dataDir})" : "") + Cause(error);

    // a scene without the framework's components (a test scene) has neither a procedure nor a package
    private static string CurrentProcedure()
    {
        try { return GameEntry.Procedure?.CurrentProcedure?.GetType().Name ?? "no procedure"; }
        catch (InvalidOperationException) { return "no procedure"; }
    }

    private static string PackageVersion()
    {
        try
        {
            var resource = GameEntry.Resource;
            if (resource is null) return "";
            return resource.PackageVersion is { Length: > 0 } v ? v : resource.GetPackageVersion();
        }
        catch (InvalidOperationException) { return ""; }
    }
}

namespace Velmar.Engine;

/// <summary>
/// Tells a write that failed for want of space (a full disk or an exhausted quota) from other I/O failures, and
/// words it the same way everywhere, so a person reading the log or the run's summary sees the cause.
/// </summary>
public static class DiskFull
{
    /// <summary>The words every full-disk failure text of the project carries.</summary>
    public const string Phrase = "the disk is full";

    /// <summary>The failure is a write that found no space: ENOSPC or EDQUOT, or their Windows counterparts.</summary>
    public static bool Is(Exception e)
    {
        if (e is not IOException) return false;
        int code = e.HResult & 0xFFFF;
        return code is 28 /* ENOSPC */ or 122 /* EDQUOT */ or 0x70 /* ERROR_DISK_FULL */ or 0x27 /* ERROR_HANDLE_DISK_FULL */;
    }

    /// <summary>"the disk is full: {what} ({the system's text})" for a full-disk failure, else "{what}: {the system's text}".</summary>
    public static string Describe(string what, Exception e) => Is(e) ? $"{Phrase}: {what} ({e.Message})" : $"{what}: {e.Message}";

    /// <summary>
    /// A text names a full disk: it carries <see cref="Phrase"/>, the system's own "No space left on device", or the
    /// package manager's space checks ("disk full", "not enough free disk space").
    /// </summary>
    public static bool IsNamedIn(string? text) =>
        text is not null && (text.Contains(Phrase, StringComparison.OrdinalIgnoreCase)
            || text.Contains("No space left on device", StringComparison.OrdinalIgnoreCase)
            || text.Contains("disk full", StringComparison.OrdinalIgnoreCase)
            || text.Contains("not enough free disk space", StringComparison.OrdinalIgnoreCase));
}

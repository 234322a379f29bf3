using System.Runtime;

namespace Velmar.App;

/// <summary>
/// The runtime's multi-core JIT profile of a launch, kept in the data folder: a launch records the methods it
/// prepares up to the hot-update entry, and each later launch has the runtime prepare them on another core ahead of
/// the main thread. The runtime writes a profile with one small write per method (about 30 ms for a launch), so a
/// profile is written only when the one on disk is missing or stale (<see cref="IsCurrent"/>) and the launch reached
/// the entry; otherwise the recording is dropped. A folder that cannot be written leaves the launch unprofiled.
/// </summary>
internal static class StartupProfile
{
    /// <summary>The folder under the data folder that holds only the profile.</summary>
    public const string FolderName = "startup-profile";
    public const string FileName = "launch.jitprofile";

    /// <summary>A profile older than this is recorded again.</summary>
    public static readonly TimeSpan RefreshAge = TimeSpan.FromDays(1);

    private static string? s_Folder;
    private static bool s_Keep;
    private static int s_State; // 0 not started, 1 recording, 2 ended

    /// <summary>Reads the last launch's profile and starts recording this one, once per process.</summary>
    public static void Start(string dataDir)
    {
        if (Interlocked.CompareExchange(ref s_State, 1, 0) != 0) return;
        string folder = Path.Combine(dataDir, FolderName);
        try
        {
            // a launch that ended between the two moves of End left the folder aside
            if (!Directory.Exists(folder) && Directory.Exists(Aside(folder))) Directory.Move(Aside(folder), folder);
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_State = 2;
            return;
        }
        s_Folder = folder;
        string app = typeof(StartupProfile).Assembly.Location; // empty in a single-file bundle: never current
        s_Keep = !IsCurrent(Path.Combine(folder, FileName), app.Length > 0 ? File.GetLastWriteTimeUtc(app) : DateTime.MaxValue, DateTime.UtcNow);
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
    }

    /// <summary>
    /// A profile that exists, was written after the app was built and within <see cref="RefreshAge"/>; a missing
    /// file reads as written in 1601, and a clock set back makes a profile from the future stale.
    /// </summary>
    internal static bool IsCurrent(string profile, DateTime appBuiltUtc, DateTime nowUtc)
    {
        var written = File.GetLastWriteTimeUtc(profile);
        return written > appBuiltUtc && written <= nowUtc && nowUtc - written < RefreshAge;
    }

    /// <summary>
    /// Ends the recording, once: writes it when <paramref name="reachedEntry"/> and the profile on disk is not
    /// current, else drops it. Blocks while the runtime writes; call it off the main thread at the entry.
    /// </summary>
    public static void End(bool reachedEntry)
    {
        if (Interlocked.CompareExchange(ref s_State, 2, 1) != 1) return;
        string folder = s_Folder!;
        if (reachedEntry && s_Keep)
        {
            ProfileOptimization.StartProfile(null); // no name: the recording ends and is written
            return;
        }
        // the runtime writes the recording into the folder and gives up silently when it cannot: keep the folder
        // aside while the recording ends, so the last good profile stays as it is
        try { Directory.Move(folder, Aside(folder)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; } // left to the runtime's exit
        try { ProfileOptimization.StartProfile(null); }
        finally
        {
            try { Directory.Move(Aside(folder), folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // put back by the next Start
        }
    }

    private static string Aside(string folder) => folder + ".idle";
}

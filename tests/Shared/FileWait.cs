namespace Velmar.Testing;

/// <summary>Waits for a change on disk that another process makes, on the file system's change events, never on a timer.</summary>
public static class FileWait
{
    /// <summary>
    /// Returns true once <paramref name="condition"/> holds: checked at once and after each change in the folder of
    /// <paramref name="path"/> (or below its nearest folder that exists); false when <paramref name="bound"/> passed first.
    /// </summary>
    public static bool Until(string path, Func<bool> condition, TimeSpan bound)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        bool below = false;
        while (!Directory.Exists(folder))
        {
            folder = Path.GetDirectoryName(folder) ?? throw new DirectoryNotFoundException(path);
            below = true;
        }
        using var changed = new AutoResetEvent(false);
        using var watcher = new FileSystemWatcher(folder)
        {
            IncludeSubdirectories = below,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.Size | NotifyFilters.LastWrite,
        };
        watcher.Changed += (_, _) => changed.Set();
        watcher.Created += (_, _) => changed.Set();
        watcher.Deleted += (_, _) => changed.Set();
        watcher.Renamed += (_, _) => changed.Set();
        watcher.Error += (_, _) => changed.Set(); // events lost: look again
        watcher.EnableRaisingEvents = true;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!condition())
        {
            var left = bound - System.Diagnostics.Stopwatch.GetElapsedTime(start);
            if (left <= TimeSpan.Zero) return false;
            changed.WaitOne(left);
        }
        return true;
    }
}

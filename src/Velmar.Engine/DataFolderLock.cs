namespace Velmar.Engine;

/// <summary>
/// An exclusive hold on a persistent data folder (its preference store and package sandbox), so that one process at
/// a time owns it: the file ".lock" in the folder, opened with no sharing. The operating system drops the hold when
/// the process ends, also by a kill or a crash. Dispose to release it earlier.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".lock";

    /// <summary>How long <see cref="Acquire"/> waits for another holder by default.</summary>
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(10);

    /// <summary>How often a waiting <see cref="Acquire"/> tries again.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromMilliseconds(100);

    private readonly FileStream m_File;

    private DataFolderLock(string folder, FileStream file)
    {
        Folder = folder;
        m_File = file;
    }

    public string Folder { get; }

    /// <summary>
    /// Takes the folder (creating it when missing), trying again every <see cref="RetryInterval"/> on
    /// <paramref name="time"/> while another process holds it, for at most <paramref name="wait"/>. Returns null when
    /// it stayed held; <paramref name="onWaiting"/> runs once, when the first try finds it held. Other I/O failures
    /// (no right to create the folder, say) go to the caller.
    /// </summary>
    public static DataFolderLock? Acquire(string folder, TimeSpan wait, TimeProvider? time = null, Action? onWaiting = null)
    {
        time ??= TimeProvider.System;
        string full = Path.GetFullPath(folder);
        Directory.CreateDirectory(full);
        string path = Path.Combine(full, FileName);
        long start = time.GetTimestamp();
        bool waited = false;
        while (true)
        {
            if (TryOpen(path) is { } file) return new DataFolderLock(full, file);
            if (time.GetElapsedTime(start) >= wait) return null;
            if (!waited) { waited = true; onWaiting?.Invoke(); }
            var left = wait - time.GetElapsedTime(start);
            Task.Delay(left < RetryInterval ? (left > TimeSpan.Zero ? left : TimeSpan.Zero) : RetryInterval, time).GetAwaiter().GetResult();
        }
    }

    private static FileStream? TryOpen(string path)
    {
        FileStream file;
        try
        {
            // no sharing: the runtime takes an exclusive advisory lock that every other opener of the file respects
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
        try
        {
            // and a record lock, which holds across processes even where the runtime's own locking is switched off
            if (!OperatingSystem.IsMacOS()) file.Lock(0, 1);
            return file;
        }
        catch (IOException)
        {
            file.Dispose();
            return null;
        }
    }

    public void Dispose() => m_File.Dispose();
}

namespace Velmar.Testing;

/// <summary>
/// A small file system of its own (tmpfs) for tests of a full disk. Mounting needs root, as CI runs; elsewhere
/// <see cref="TryCreate"/> gives null and the reason, and the test skips with it. Unmounted and removed on dispose.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    /// <summary>The mount point.</summary>
    public string Path { get; }

    /// <summary>Mounts a tmpfs of <paramref name="bytes"/> bytes at a new temporary folder; null and why when it cannot.</summary>
    public static SmallDisk? TryCreate(long bytes, out string whyNot)
    {
        whyNot = "";
        if (!OperatingSystem.IsLinux()) { whyNot = "a small tmpfs disk needs Linux"; return null; }
        if (Environment.UserName != "root" && GetEuid() != 0) { whyNot = "a small tmpfs disk needs root (CI runs as root)"; return null; }
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velmar-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", path);
        if (code != 0)
        {
            Directory.Delete(path);
            whyNot = $"mount of a tmpfs failed ({code}): {output.Trim()}";
            return null;
        }
        return new SmallDisk(path);
    }

    /// <summary>
    /// Fills the disk to the last byte with one file of its own, so the next write fails with "no space"; then gives
    /// back about <paramref name="leaveFreeBytes"/> (whole pages) for a write that must still fit.
    /// </summary>
    public void Fill(long leaveFreeBytes = 0)
    {
        // unbuffered: a write that found no space leaves nothing behind to be flushed again
        using var f = new FileStream(System.IO.Path.Combine(Path, ".filler"), FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[64 * 1024];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException) { }
        // what a full block left free: single bytes until none fits
        try
        {
            while (true) f.WriteByte(0);
        }
        catch (IOException) { }
        if (leaveFreeBytes > 0) f.SetLength(Math.Max(0, f.Length - leaveFreeBytes));
    }

    /// <summary>Removes the filler, freeing what <see cref="Fill"/> took.</summary>
    public void Free() => File.Delete(System.IO.Path.Combine(Path, ".filler"));

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEuid();

    private static (int Code, string Output) Run(string file, params string[] args)
    {
        try
        {
            var r = ChildProcess.Run(file, args, TimeSpan.FromMinutes(1));
            return (r.ExitCode, r.Output + r.Errors);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
    }
}

using System.Diagnostics;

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
    /// Fills the disk with one file of its own until <paramref name="leave"/> bytes are free (to the last byte by
    /// default, so the next write fails with "no space").
    /// </summary>
    public void Fill(long leave = 0)
    {
        // unbuffered: a write that does not fit fails at once, never later in a flush on dispose
        using var f = new FileStream(System.IO.Path.Combine(Path, ".filler"), FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        if (leave > 0)
        {
            long take = new DriveInfo(Path).AvailableFreeSpace - leave;
            var chunk = new byte[64 * 1024];
            for (; take > 0; take -= chunk.Length) f.Write(chunk, 0, (int)Math.Min(chunk.Length, take));
            return;
        }
        var block = new byte[64 * 1024];
        try
        {
            while (true) { f.Write(block); f.Flush(); }
        }
        catch (IOException) { }
        // what a full block left free: single bytes until none fits
        try
        {
            while (true) { f.WriteByte(0); f.Flush(); }
        }
        catch (IOException) { }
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
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
    }
}

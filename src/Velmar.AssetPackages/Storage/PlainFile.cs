using System.Runtime.InteropServices;

namespace Velmar.AssetPackages;

/// <summary>
/// Small files written in one go with the system's own calls on Linux. <see cref="TryWriteLinked"/> writes a file
/// with no name in its folder and then gives it its name: the file appears whole or not at all, with one entry made
/// in the folder, and a crash leaves nothing behind (the system frees a file that never got a name). Where the file
/// system cannot do that, <see cref="WriteNew"/> and <see cref="Rename"/> write a private name and move it; they too
/// are plain calls (the runtime's file API adds an advisory lock and its release, a seek, and two looks at the paths
/// before a rename). Off Linux the runtime's API does the same. Failures are the runtime's exceptions for the error
/// (<see cref="DirectoryNotFoundException"/> for a missing folder, <see cref="FileNotFoundException"/> for a missing
/// file, <see cref="UnauthorizedAccessException"/> for a refusal, else <see cref="IOException"/> whose HResult is the
/// error number).
/// </summary>
internal static partial class PlainFile
{
    // the same on every Linux the app runs on, but for O_TMPFILE, which holds O_DIRECTORY, whose value differs
    private const int O_WRONLY = 0x1, O_CREAT = 0x40, O_EXCL = 0x80, O_CLOEXEC = 0x80000;
    private const int AT_FDCWD = -100, AT_SYMLINK_FOLLOW = 0x400;
    private const int EPERM = 1, ENOENT = 2, EINTR = 4, EACCES = 13, EEXIST = 17, EISDIR = 21, EINVAL = 22, EOPNOTSUPP = 95;

    private static readonly int s_TmpFile = !OperatingSystem.IsLinux() ? 0 : RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => 0x410000,
        Architecture.Arm64 => 0x404000,
        _ => 0,
    };

    // a linked file gets its name through the descriptor's path under /proc
    private static bool s_CanLink = s_TmpFile != 0 && Directory.Exists("/proc/self/fd");

    /// <summary>What <see cref="TryWriteLinked"/> did.</summary>
    public enum Linked
    {
        /// <summary>The file is in place under its name.</summary>
        Done,

        /// <summary>Something has the name already; nothing was written.</summary>
        NameTaken,

        /// <summary>The system or the folder's file system cannot write a file without a name; nothing was written.</summary>
        Unsupported,
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as <paramref name="path"/> in <paramref name="dir"/> (its folder) without a
    /// name until it is whole. Throws for a failure of the write itself (a full disk, a missing folder).
    /// </summary>
    public static Linked TryWriteLinked(string dir, string path, ReadOnlySpan<byte> bytes)
    {
        if (!s_CanLink) return Linked.Unsupported;
        int fd;
        while ((fd = Open(dir, O_WRONLY | s_TmpFile | O_CLOEXEC, 420)) < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == EINTR) continue;
            if (errno is EOPNOTSUPP or EISDIR or EINVAL)
            {
                s_CanLink = false;
                return Linked.Unsupported;
            }
            throw Failure(dir, errno, creating: true);
        }
        var done = Linked.Done;
        try
        {
            WriteAll(fd, bytes, path);
            while (LinkAt(AT_FDCWD, $"/proc/self/fd/{fd}", AT_FDCWD, path, AT_SYMLINK_FOLLOW) < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EINTR) continue;
                if (errno != EEXIST) throw Failure(path, errno, creating: true);
                done = Linked.NameTaken;
                break;
            }
        }
        catch
        {
            Close(fd);
            throw;
        }
        CloseChecked(fd, path);
        return done;
    }

    /// <summary>Writes <paramref name="bytes"/> to a file that must not exist yet (mode 0644 before the umask).</summary>
    public static void WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        if (!OperatingSystem.IsLinux())
        {
            using var h = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            RandomAccess.Write(h, bytes, 0);
            return;
        }
        int fd;
        while ((fd = Open(path, O_WRONLY | O_CREAT | O_EXCL | O_CLOEXEC, 420)) < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno != EINTR) throw Failure(path, errno, creating: true);
        }
        try { WriteAll(fd, bytes, path); }
        catch
        {
            Close(fd);
            throw;
        }
        CloseChecked(fd, path);
    }

    /// <summary>Closes the descriptor; a failing close has still released it, but a delayed write error it reports is a failure.</summary>
    private static void CloseChecked(int fd, string path)
    {
        if (Close(fd) == 0) return;
        int errno = Marshal.GetLastPInvokeError();
        if (errno != EINTR) throw Failure(path, errno, creating: false);
    }

    /// <summary>Renames <paramref name="from"/> to <paramref name="to"/> in one step, replacing what is there.</summary>
    public static void Rename(string from, string to)
    {
        if (!OperatingSystem.IsLinux())
        {
            File.Move(from, to, overwrite: true);
            return;
        }
        if (RenameFile(from, to) < 0) throw Failure(from, Marshal.GetLastPInvokeError(), creating: false);
    }

    private static void WriteAll(int fd, ReadOnlySpan<byte> bytes, string path)
    {
        while (!bytes.IsEmpty)
        {
            nint n = Write(fd, ref MemoryMarshal.GetReference(bytes), bytes.Length);
            if (n < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EINTR) continue;
                throw Failure(path, errno, creating: false);
            }
            bytes = bytes[(int)n..];
        }
    }

    /// <summary>The exception for <paramref name="errno"/>; a missing path while <paramref name="creating"/> is a missing folder.</summary>
    private static Exception Failure(string path, int errno, bool creating)
    {
        string message = $"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'";
        return errno switch
        {
            ENOENT when creating => new DirectoryNotFoundException(message),
            ENOENT => new FileNotFoundException(message, path),
            EACCES or EPERM => new UnauthorizedAccessException(message),
            _ => new IOException(message, errno),
        };
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint Write(int fd, ref byte buffer, nint count);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "rename", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int RenameFile(string from, string to);

    [LibraryImport("libc", EntryPoint = "linkat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int LinkAt(int fromDir, string from, int toDir, string to, int flags);
}

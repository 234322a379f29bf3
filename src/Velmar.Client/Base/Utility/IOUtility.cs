using System.Text;

namespace Velmar;

/// <summary>Folder and text-file helpers; file-system failures are raised to the caller.</summary>
public static class IOUtility
{
    /// <summary>Creates the folder (with missing parents) when no folder exists at <paramref name="path"/>.</summary>
    public static void CreateDirectoryIfNotExists(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    /// <summary>
    /// Writes <paramref name="text"/> (UTF-8, no byte-order mark, no added line end) to <paramref name="fileName"/> in
    /// the folder <paramref name="path"/> (joined by the platform's path rules), creating the folder when needed.
    /// The text goes to a temporary file beside the target that is then moved into place, so a failed write leaves
    /// the old content whole; the failure is raised and the temporary file removed. The new file keeps the
    /// permission bits of the one it replaces, and a target that is a symbolic link stays one: the file it points
    /// to (at the end of a chain of links) is the one replaced.
    /// </summary>
    public static void SaveFileSafe(string path, string fileName, string text)
    {
        CreateDirectoryIfNotExists(path);
        string target = FinalTarget(Path.GetFullPath(Path.Combine(path, fileName)));
        string temp = Path.Combine(Path.GetDirectoryName(target) ?? path, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp");
        UnixFileMode? mode = OperatingSystem.IsWindows() || !File.Exists(target) ? null : File.GetUnixFileMode(target);
        try
        {
            Write(temp, text, mode);
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The file a path names once its symbolic links are followed; the path itself when it is no link.</summary>
    private static string FinalTarget(string file)
    {
        var link = new FileInfo(file);
        if (link.LinkTarget is null) return file;
        return link.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? file;
    }

    // the temporary file is made with the replaced file's bits (never readable by more than that one), then set to
    // them exactly, past the process's umask
    private static void Write(string temp, string text, UnixFileMode? mode)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m & ~(UnixFileMode.SetUser | UnixFileMode.SetGroup | UnixFileMode.StickyBit);
        using (var stream = new FileStream(temp, options))
        {
            var bytes = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        if (mode is { } exact && !OperatingSystem.IsWindows() && File.GetUnixFileMode(temp) != exact) File.SetUnixFileMode(temp, exact);
    }
}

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
    /// the old content whole; the failure is raised and the temporary file removed.
    /// </summary>
    public static void SaveFileSafe(string path, string fileName, string text)
    {
        CreateDirectoryIfNotExists(path);
        string target = Path.Combine(path, fileName);
        string temp = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(target)) ?? path,
            $".{Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}

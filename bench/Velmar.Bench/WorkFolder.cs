namespace Velmar.Bench;

/// <summary>
/// A folder a bench works in, deleting only what it made: a folder it is given must be missing or empty (it is made
/// when missing), and without one it makes a new temporary folder. <see cref="Dispose"/> deletes each entry made
/// through <see cref="Make"/>, then the folder itself when the bench made it and it is empty.
/// </summary>
public sealed class WorkFolder : IDisposable
{
    private readonly List<string> m_Made = new();
    private readonly bool m_MadeRoot;

    private WorkFolder(string path, bool madeRoot)
    {
        Path = path;
        m_MadeRoot = madeRoot;
    }

    public string Path { get; }

    /// <summary>Takes <paramref name="path"/>, or a new temporary folder whose name begins with <paramref name="tempPrefix"/>.</summary>
    /// <exception cref="IOException">The path is a file, or a folder that is not empty.</exception>
    public static WorkFolder Claim(string? path, string tempPrefix)
    {
        if (path is null) return new WorkFolder(Directory.CreateTempSubdirectory(tempPrefix).FullName, madeRoot: true);
        string full = System.IO.Path.GetFullPath(path);
        if (File.Exists(full)) throw new IOException($"the work folder '{full}' is a file");
        if (Directory.Exists(full))
        {
            if (Directory.EnumerateFileSystemEntries(full).Any())
                throw new IOException($"the work folder '{full}' is not empty: name a new or an empty folder (the bench deletes what it makes there)");
            return new WorkFolder(full, madeRoot: false);
        }
        Directory.CreateDirectory(full);
        return new WorkFolder(full, madeRoot: true);
    }

    /// <summary>The path of a new entry (file or folder) named <paramref name="name"/>, deleted at the end; the caller creates it.</summary>
    public string Make(string name)
    {
        string entry = System.IO.Path.Combine(Path, name);
        if (File.Exists(entry) || Directory.Exists(entry)) throw new IOException($"'{entry}' is there already: the bench makes only new entries");
        m_Made.Add(entry);
        return entry;
    }

    public void Dispose()
    {
        foreach (string entry in Enumerable.Reverse(m_Made))
        {
            try
            {
                if (Directory.Exists(entry) && new DirectoryInfo(entry).LinkTarget is null) Directory.Delete(entry, recursive: true);
                else if (File.Exists(entry) || new FileInfo(entry).LinkTarget is not null) File.Delete(entry);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"warning: could not delete '{entry}': {e.Message}");
            }
        }
        m_Made.Clear();
        if (m_MadeRoot && Directory.Exists(Path) && !Directory.EnumerateFileSystemEntries(Path).Any()) Directory.Delete(Path);
    }
}

namespace Velmar.AssetPackages;

/// <summary>A file's length and last write time: while both are unchanged, what was known of its bytes still holds.</summary>
internal readonly record struct FileStamp(long Length, long WriteTicks)
{
    /// <summary>The stamp of the file at <paramref name="path"/>; null when it is missing or cannot be looked at.</summary>
    public static FileStamp? Of(string path)
    {
        try
        {
            var fi = new FileInfo(path);
            return fi.Exists ? new FileStamp(fi.Length, fi.LastWriteTimeUtc.Ticks) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}

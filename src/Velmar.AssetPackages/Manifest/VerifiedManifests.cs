using System.Collections.Concurrent;

namespace Velmar.AssetPackages;

/// <summary>
/// The saved manifests a package has checked in this run (signature against its trusted keys, then parse), by path:
/// the length and write time of the manifest and of its signature file when they were checked, and the release they
/// prove (none when they failed). While both files are unchanged, the release order is read from here instead of
/// checking megabytes again; a file changed, replaced or removed since is checked anew. Thread-safe.
/// </summary>
internal sealed class VerifiedManifests
{
    private readonly record struct Stamp(long Length, long WriteTicks)
    {
        public static Stamp? Of(string path)
        {
            var fi = new FileInfo(path);
            try { return fi.Exists ? new Stamp(fi.Length, fi.LastWriteTimeUtc.Ticks) : null; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
    }

    private readonly record struct Entry(Stamp Manifest, Stamp Signature, AcceptedRelease? Release);

    private readonly ConcurrentDictionary<string, Entry> m_Entries = new(StringComparer.Ordinal);

    /// <summary>The release the files prove, when they are as they were checked.</summary>
    public bool TryGet(string manifestPath, string signaturePath, out AcceptedRelease? release)
    {
        release = null;
        if (!m_Entries.TryGetValue(manifestPath, out var e)) return false;
        if (Stamp.Of(manifestPath) != e.Manifest || Stamp.Of(signaturePath) != e.Signature) return false;
        release = e.Release;
        return true;
    }

    /// <summary>Notes what the two files, as they are on disk now, prove (after they were checked or written from checked bytes).</summary>
    public void Remember(string manifestPath, string signaturePath, AcceptedRelease? release)
    {
        if (Stamp.Of(manifestPath) is { } m && Stamp.Of(signaturePath) is { } s) m_Entries[manifestPath] = new Entry(m, s, release);
        else m_Entries.TryRemove(manifestPath, out _);
    }
}

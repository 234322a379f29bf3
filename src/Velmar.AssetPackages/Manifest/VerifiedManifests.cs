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
    private readonly record struct Entry(FileStamp Manifest, FileStamp Signature, AcceptedRelease? Release);

    private readonly ConcurrentDictionary<string, Entry> m_Entries = new(StringComparer.Ordinal);

    /// <summary>The release the files prove, when they are as they were checked.</summary>
    public bool TryGet(string manifestPath, string signaturePath, out AcceptedRelease? release)
    {
        release = null;
        if (!m_Entries.TryGetValue(manifestPath, out var e)) return false;
        if (FileStamp.Of(manifestPath) != e.Manifest || FileStamp.Of(signaturePath) != e.Signature) return false;
        release = e.Release;
        return true;
    }

    /// <summary>Notes what the two files, as they are on disk now, prove (after they were checked or written from checked bytes).</summary>
    public void Remember(string manifestPath, string signaturePath, AcceptedRelease? release)
    {
        if (FileStamp.Of(manifestPath) is { } m && FileStamp.Of(signaturePath) is { } s) m_Entries[manifestPath] = new Entry(m, s, release);
        else m_Entries.TryRemove(manifestPath, out _);
    }
}

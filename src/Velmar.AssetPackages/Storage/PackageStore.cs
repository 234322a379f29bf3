using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Velmar.AssetPackages;

/// <summary>
/// The package's folders and the state of its cached files.
/// Sandbox: version.txt, manifests/, files/&lt;first 2 characters&gt;/&lt;name&gt;, tmp/&lt;name&gt;.part with its
/// tmp/&lt;name&gt;.part.json (the entry and the host's validator it was started for). A file written whole is written
/// in its folder without a name and then given its name (<see cref="PlainFile"/>); where that cannot be, it is written
/// beside its place under a private name (a leading dot, <see cref="UnfinishedSuffix"/> at the end) and renamed.
/// Built-in copy: the host layout, read-only. Thread-safe.
/// </summary>
internal sealed class PackageStore
{
    private readonly ConcurrentDictionary<string, long> m_InPlace = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> m_HashChecked = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, SemaphoreSlim> m_Locks = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> m_Folders = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (byte[] Bytes, FileStamp Stamp)> m_Saved = new(StringComparer.Ordinal);
    private static long s_Unfinished;

    /// <summary>The end of the private name a file written whole has until it is moved into place.</summary>
    public const string UnfinishedSuffix = ".new";

    public PackageStore(string packageName, string sandboxBase, string builtinBase)
    {
        PackageName = packageName;
        SandboxRoot = Names.Inside(Path.Combine(sandboxBase, "Packages"), packageName);
        BuiltinRoot = Names.Inside(Path.Combine(builtinBase, "Packages"), packageName);
        FilesDir = Path.Join(SandboxRoot, "files");
        TmpDir = Path.Join(SandboxRoot, "tmp");
        ManifestsDir = Path.Join(SandboxRoot, "manifests");
        VersionFile = Path.Join(SandboxRoot, "version.txt");
    }

    // every path below is built from full roots and checked names, with no look at the disk
    public string PackageName { get; }
    public string SandboxRoot { get; }
    public string BuiltinRoot { get; }
    public string FilesDir { get; }
    public string TmpDir { get; }
    public string ManifestsDir { get; }
    public string VersionFile { get; }

    public static string Shard(string name) => name.Length <= 2 ? name : name[..2];

    public string CachePath(string name) => Names.Within(FilesDir, Shard(name), name);
    public string PartPath(string name) => Names.Within(TmpDir, name + ".part");
    public string PartStatePath(string name) => Names.Within(TmpDir, name + ".part.json");

    /// <summary>A private name in tmp/ for a finished .part while its bytes are checked; nothing else opens it.</summary>
    public string CheckingPath(string name) => Names.Within(TmpDir, name + "." + Guid.NewGuid().ToString("N") + ".checking");
    public string BuiltinPath(string name) => Names.Within(BuiltinRoot, name);
    public string SandboxManifestPath(string version) => Names.Within(ManifestsDir, PackageManifest.ManifestFileName(PackageName, version));
    public string SandboxSignaturePath(string version) => Names.Within(ManifestsDir, PackageManifest.SignatureFileName(PackageName, version));

    /// <summary>The file is known to be in place with its manifest size.</summary>
    public bool IsInPlace(PackageFile f) => m_InPlace.TryGetValue(f.Name, out long size) && size == f.Size;

    public void MarkInPlace(PackageFile f, bool hashChecked)
    {
        m_InPlace[f.Name] = f.Size;
        if (hashChecked) m_HashChecked[f.Name] = 0;
    }

    public bool IsHashChecked(PackageFile f) => IsInPlace(f) && m_HashChecked.ContainsKey(f.Name);

    public void Forget(string name)
    {
        m_InPlace.TryRemove(name, out _);
        m_HashChecked.TryRemove(name, out _);
    }

    public void ForgetAll() { m_InPlace.Clear(); m_HashChecked.Clear(); }

    /// <summary>
    /// Creates a folder of the sandbox, once: later calls for a folder this store made cost no system call (each
    /// download would otherwise try to create its folders again, nearly always to find them there).
    /// </summary>
    public void EnsureFolder(string dir)
    {
        if (m_Folders.ContainsKey(dir)) return;
        Directory.CreateDirectory(dir);
        m_Folders.TryAdd(dir, 0);
    }

    /// <summary>Forgets which folders exist, after folders of the sandbox were deleted.</summary>
    public void ForgetFolders() => m_Folders.Clear();

    /// <summary>
    /// Puts a checked file's bytes in place, in one write: as a file without a name in the file's own folder that then
    /// gets its name; when the name is taken or the file system cannot, under a private name in that folder (nothing
    /// else opens it) renamed into place, replacing what was there. Either way the file appears whole or not at all.
    /// Throws <see cref="IOException"/>; nothing of the written file is left then.
    /// </summary>
    public void WriteInPlace(string name, ReadOnlySpan<byte> bytes)
    {
        string path = CachePath(name);
        string dir = Path.GetDirectoryName(path)!;
        EnsureFolder(dir);
        PlainFile.Linked linked;
        try { linked = PlainFile.TryWriteLinked(dir, path, bytes); }
        catch (DirectoryNotFoundException)
        {
            MakeAgain(dir);
            linked = PlainFile.TryWriteLinked(dir, path, bytes);
        }
        if (linked == PlainFile.Linked.Done) return;
        // the name is taken (by a file this store did not know of), or the file system cannot write a file without one
        string unfinished = Path.Join(dir, $".{name}.{Environment.ProcessId}-{Interlocked.Increment(ref s_Unfinished)}{UnfinishedSuffix}");
        try
        {
            try { PlainFile.WriteNew(unfinished, bytes); }
            catch (DirectoryNotFoundException)
            {
                MakeAgain(dir);
                PlainFile.WriteNew(unfinished, bytes);
            }
            PlainFile.Rename(unfinished, path);
        }
        catch
        {
            TryDelete(unfinished);
            throw;
        }
    }

    /// <summary>A folder was removed since it was made (a cache clean-up deletes empty folders): it is made again.</summary>
    private void MakeAgain(string dir)
    {
        m_Folders.TryRemove(dir, out _);
        EnsureFolder(dir);
    }

    /// <summary>Serialises work on one file name (download, repair) across downloaders and loads.</summary>
    public async Task<IDisposable> LockFileAsync(string name, CancellationToken cancel)
    {
        var s = m_Locks.GetOrAdd(name, _ => new SemaphoreSlim(1, 1));
        await s.WaitAsync(cancel).ConfigureAwait(false);
        return new Releaser(s);
    }

    /// <summary>Takes the lock of <paramref name="name"/> when no one holds it, without waiting; null when someone does.</summary>
    public IDisposable? TryLockFile(string name)
    {
        var s = m_Locks.GetOrAdd(name, _ => new SemaphoreSlim(1, 1));
        return s.Wait(0) ? new Releaser(s) : null;
    }

    private sealed class Releaser(SemaphoreSlim s) : IDisposable
    {
        private int m_Done;
        public void Dispose() { if (Interlocked.Exchange(ref m_Done, 1) == 0) s.Release(); }
    }

    /// <summary>
    /// Checks a cached file at the level; a file that fails is deleted. Returns whether it is good.
    /// <paramref name="length"/> is the size found on disk (-1: absent), when the caller has it already.
    /// </summary>
    public bool CheckCached(PackageFile f, CacheVerifyLevel level, long length = long.MinValue)
    {
        if (length == long.MinValue) length = FileLength(CachePath(f.Name));
        if (length < 0) { Forget(f.Name); return false; }
        bool ok = level == CacheVerifyLevel.Low || length == f.Size;
        bool hashed = false;
        if (ok && level == CacheVerifyLevel.High)
        {
            ok = HashFile(CachePath(f.Name)) == f.Sha256;
            hashed = true;
        }
        if (!ok)
        {
            Forget(f.Name);
            TryDelete(CachePath(f.Name));
            return false;
        }
        MarkInPlace(f, hashed);
        return true;
    }

    /// <summary>
    /// Lengths of every file under files/, by name (one directory walk). With <paramref name="dropUnfinished"/>, files
    /// under a private name that an earlier run wrote and never moved into place are deleted on the way (only while no
    /// download runs: at initialisation).
    /// </summary>
    public Dictionary<string, long> ScanCache(bool dropUnfinished = false)
    {
        var map = new Dictionary<string, long>(StringComparer.Ordinal);
        if (!Directory.Exists(FilesDir)) return map;
        var opts = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 };
        foreach (var fi in new DirectoryInfo(FilesDir).EnumerateFiles("*", opts))
        {
            if (Names.IsSafeName(fi.Name) && fi.Directory?.Name == Shard(fi.Name)) map[fi.Name] = fi.Length;
            else if (dropUnfinished && fi.Name.StartsWith('.') && fi.Name.EndsWith(UnfinishedSuffix, StringComparison.Ordinal)) TryDelete(fi.FullName);
        }
        return map;
    }

    /// <summary>
    /// Sorts out the download leftovers of an earlier run: a .part is kept for resuming when <paramref name="manifest"/>
    /// still lists its file with the size and SHA-256 it was started for, the host gave a validator for it, it holds
    /// at least one byte and the file is not in place; everything else in tmp/ is deleted. Returns the kept names.
    /// </summary>
    public IReadOnlyList<string> PruneParts(PackageManifest? manifest)
    {
        var kept = new List<string>();
        if (!Directory.Exists(TmpDir)) return kept;
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(TmpDir, "*.part"))
        {
            string name = Path.GetFileName(path)[..^".part".Length];
            if (manifest?.FindFile(name) is not { } f || IsInPlace(f)) continue;
            long length = FileLength(path);
            if (length <= 0 || length > f.Size) continue;
            if (PartState.Read(PartStatePath(name)) is not { } state || !state.Matches(f) || state.Validator.Length == 0) continue;
            keep.Add(path);
            keep.Add(PartStatePath(name));
            kept.Add(name);
        }
        foreach (var path in Directory.EnumerateFiles(TmpDir))
            if (!keep.Contains(path)) TryDelete(path);
        return kept;
    }

    public static long FileLength(string path)
    {
        try
        {
            var fi = new FileInfo(path);
            return fi.Exists ? fi.Length : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -1; }
    }

    public static string HashFile(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(fs));
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Writes a file under a temporary name, flushes it to disk and moves it into place.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>
    /// Writes the file as <see cref="WriteAtomic"/> does unless it holds these bytes already, so saving what is saved
    /// needs no free space. A file this store wrote or found holding the same bytes, and whose length and write time
    /// are unchanged since, is not read again to tell.
    /// </summary>
    public void WriteIfChanged(string path, byte[] bytes)
    {
        if (m_Saved.TryGetValue(path, out var saved) && (ReferenceEquals(saved.Bytes, bytes) || saved.Bytes.AsSpan().SequenceEqual(bytes))
            && FileStamp.Of(path) == saved.Stamp)
            return;
        if (!Holds(path, bytes)) WriteAtomic(path, bytes);
        if (FileStamp.Of(path) is { } stamp) m_Saved[path] = (bytes, stamp);
    }

    /// <summary>Notes that the file holds these bytes, just read from it, so a save of the same bytes need not read it again.</summary>
    public void NoteHolds(string path, byte[] bytes)
    {
        if (FileStamp.Of(path) is { } stamp && stamp.Length == bytes.Length) m_Saved[path] = (bytes, stamp);
    }

    private static bool Holds(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            var fi = new FileInfo(path);
            return fi.Exists && fi.Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public static byte[]? ReadIfExists(string path)
    {
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}

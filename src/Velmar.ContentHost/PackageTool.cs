using System.Security.Cryptography;
using System.Text;
using Velmar.AssetPackages;

namespace Velmar.ContentHost;

/// <summary>What <see cref="PackageTool.Pack"/> builds a package from.</summary>
public sealed record PackOptions
{
    public required string Source { get; init; }
    public required string Out { get; init; }
    public required string Package { get; init; }
    public required string Version { get; init; }
    /// <summary>Private key (PEM) that signs the manifest; null: unsigned.</summary>
    public string? KeyFile { get; init; }
    /// <summary>The app's read-only folder to write the built-in copy and "BuildinFileManifest.json" into.</summary>
    public string? BuiltinOut { get; init; }
    /// <summary>One-byte XOR key; null: files are stored plain.</summary>
    public byte? ScrambleKey { get; init; }
    public DateTimeOffset? Created { get; init; }
    /// <summary>The manifest's sequence; null: see <see cref="PackageTool.NextSequence"/>.</summary>
    public long? Sequence { get; init; }
    /// <summary>When the manifest stops being accepted; null: never.</summary>
    public DateTimeOffset? Expires { get; init; }
}

/// <summary>
/// The package tool. A source file at relative path P becomes the asset "Assets/" + P ("/" separators), or P itself
/// when P already begins with "Assets/". The files of one source folder go into one container, named by the first
/// 16 hex digits of the SHA-256 of its stored bytes + ".vpk". Kinds follow the file name (see <see cref="AssetKinds.ForFileName"/>).
/// </summary>
public static class PackageTool
{
    public static (string PrivatePath, string PublicPath) Keygen(string outDir)
    {
        Directory.CreateDirectory(outDir);
        var (priv, pub) = ManifestSignature.NewKeyPair();
        string privPath = Path.Combine(outDir, "private.pem"), pubPath = Path.Combine(outDir, "public.pem");
        using (var fs = new FileStream(privPath, FileMode.CreateNew, FileAccess.Write))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(privPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            fs.Write(Encoding.ASCII.GetBytes(priv));
        }
        File.WriteAllText(pubPath, pub);
        return (privPath, pubPath);
    }

    /// <summary>The asset location of a source file's relative path.</summary>
    public static string LocationOf(string relativePath)
    {
        string p = relativePath.Replace('\\', '/');
        return p.StartsWith("Assets/", StringComparison.Ordinal) ? p : "Assets/" + p;
    }

    public static PackageManifest Pack(PackOptions o)
    {
        if (!Names.IsSafeName(o.Package)) throw new ArgumentException($"invalid package name '{o.Package}'");
        if (!Names.IsValidVersion(o.Version)) throw new ArgumentException($"invalid version '{o.Version}'");
        string source = Path.GetFullPath(o.Source);
        if (!Directory.Exists(source)) throw new DirectoryNotFoundException($"no source folder '{source}'");
        // the key is checked before anything is written: a refused key leaves no partial package
        ECDsa? key = o.KeyFile is null ? null : ReadSigningKey(o.KeyFile);
        try
        {
            Directory.CreateDirectory(o.Out);
            var groups = Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(source, f).Replace('\\', '/'))
                .Where(r => !r.Split('/').Any(s => s.StartsWith('.'))) // dot-files and whatever is inside a dot-folder
                .OrderBy(r => r, StringComparer.Ordinal)
                .GroupBy(r => r.Contains('/') ? r[..r.LastIndexOf('/')] : "", StringComparer.Ordinal);
            var files = new List<PackageFile>();
            var assets = new List<AssetInfo>();
            foreach (var g in groups)
            {
                var sources = g.Select(r => new Container.Source(LocationOf(r), AssetKinds.ForFileName(r), Path.Combine(source, r))).ToList();
                var file = WriteContainer(o.Out, sources, o.ScrambleKey);
                if (files.All(f => f.Name != file.Name)) files.Add(file);
                assets.AddRange(sources.Select(s => new AssetInfo(s.Location, s.Kind, file.Name, [])));
            }
            var created = o.Created ?? DateTimeOffset.UtcNow;
            long sequence = o.Sequence ?? NextSequence(o.Out, o.Package, created);
            var manifest = new PackageManifest(o.Package, o.Version, created, files, assets, sequence, o.Expires);
            WriteHostFiles(o.Out, manifest, key);
            if (o.BuiltinOut is not null) WriteBuiltin(o.Out, o.BuiltinOut, manifest);
            return manifest;
        }
        finally { key?.Dispose(); }
    }

    /// <summary>
    /// The sequence of a new manifest: the larger of the packing time in whole seconds since 1970 (UTC) and one more
    /// than the highest sequence among the package's manifests already in <paramref name="outDir"/>, so releases grow
    /// also when packed into a new folder or twice within one second.
    /// </summary>
    public static long NextSequence(string outDir, string package, DateTimeOffset packedAt)
    {
        long next = Math.Max(0, packedAt.ToUnixTimeSeconds());
        if (!Directory.Exists(outDir)) return next;
        foreach (string path in Directory.EnumerateFiles(outDir, package + "_*.manifest.json"))
        {
            PackageManifest existing;
            try { existing = PackageManifest.Parse(File.ReadAllBytes(path), package); }
            catch (PackageException e) { throw new PackageException($"cannot read the sequence of '{path}': {e.Message}"); }
            if (existing.Sequence >= next) next = existing.Sequence + 1;
        }
        return next;
    }

    /// <summary>The private key of a PEM file; a public key, which cannot sign, is refused.</summary>
    private static ECDsa ReadSigningKey(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"no key file '{path}'");
        string pem = File.ReadAllText(path);
        if (!pem.Contains("PRIVATE KEY-----", StringComparison.Ordinal))
            throw new ArgumentException($"'{path}' holds no private key: a public key cannot sign; give the private.pem of the pair");
        var key = ECDsa.Create();
        try { key.ImportFromPem(pem); }
        catch (Exception e) when (e is ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            key.Dispose();
            throw new ArgumentException($"'{path}' is not a usable private key: {e.Message}");
        }
        return key;
    }

    /// <summary>Writes manifest, signature (when a key is given) and, last, the version file.</summary>
    public static void WriteHostFiles(string outDir, PackageManifest manifest, ECDsa? key)
    {
        byte[] bytes = manifest.ToJson();
        File.WriteAllBytes(Path.Combine(outDir, PackageManifest.ManifestFileName(manifest.Package, manifest.Version)), bytes);
        string sigPath = Path.Combine(outDir, PackageManifest.SignatureFileName(manifest.Package, manifest.Version));
        if (key is not null) File.WriteAllText(sigPath, ManifestSignature.Sign(bytes, key));
        else if (File.Exists(sigPath)) File.Delete(sigPath);
        File.WriteAllText(Path.Combine(outDir, PackageManifest.VersionFileName(manifest.Package)), manifest.Version);
    }

    /// <summary>Copies the package into {builtin}/Packages/{name}/ and merges its files into "BuildinFileManifest.json".</summary>
    public static void WriteBuiltin(string hostDir, string builtinOut, PackageManifest manifest)
    {
        string dir = Path.Combine(builtinOut, "Packages", manifest.Package);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        foreach (var f in manifest.Files) File.Copy(Path.Combine(hostDir, f.Name), Path.Combine(dir, f.Name), true);
        foreach (var n in new[] { PackageManifest.ManifestFileName(manifest.Package, manifest.Version), PackageManifest.SignatureFileName(manifest.Package, manifest.Version), PackageManifest.VersionFileName(manifest.Package) })
            if (File.Exists(Path.Combine(hostDir, n))) File.Copy(Path.Combine(hostDir, n), Path.Combine(dir, n), true);
        string listPath = Path.Combine(builtinOut, BuiltinFileQuery.ResourceName + ".json");
        var entries = File.Exists(listPath) ? BuiltinFileList.Parse(File.ReadAllText(listPath)).Where(e => e.Package != manifest.Package).ToList() : new List<BuiltinFileEntry>();
        entries.AddRange(manifest.Files.Select(f => new BuiltinFileEntry(manifest.Package, f.Name, f.CrcText)));
        File.WriteAllText(listPath, BuiltinFileList.Write(entries));
    }

    /// <summary>Streams a container to a temporary file, then names it by its hash.</summary>
    public static PackageFile WriteContainer(string outDir, IReadOnlyList<Container.Source> sources, byte? scrambleKey)
    {
        string tmp = Path.Combine(outDir, ".pack-" + Guid.NewGuid().ToString("N"));
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var crc = new System.IO.Hashing.Crc32();
        long size;
        using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
        {
            var stored = new HashingWriteStream(fs, b => sha.AppendData(b));
            Stream scrambled = scrambleKey is { } k ? new XorStream(stored, k, leaveOpen: true) : stored;
            var plain = new HashingWriteStream(scrambled, b => crc.Append(b));
            Container.Write(plain, sources);
            plain.Flush();
            size = fs.Length;
        }
        string hex = Convert.ToHexStringLower(sha.GetHashAndReset());
        string name = hex[..16] + ".vpk";
        File.Move(tmp, Path.Combine(outDir, name), overwrite: true);
        return new PackageFile(name, size, hex, crc.GetCurrentHashAsUInt32(), scrambleKey is not null, []);
    }

    /// <summary>Forwards writes and shows each written block to a hash.</summary>
    private sealed class HashingWriteStream(Stream inner, Action<ReadOnlySpan<byte>> onWrite) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer) { onWrite(buffer); inner.Write(buffer); }
    }
}

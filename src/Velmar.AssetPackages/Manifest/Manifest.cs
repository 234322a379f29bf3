using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Velmar.AssetPackages;

/// <summary>A content file of a package as the manifest lists it.</summary>
public sealed record PackageFile(string Name, long Size, string Sha256, uint Crc32, bool Scrambled, IReadOnlyList<string> Tags)
{
    /// <summary>The CRC as decimal text, as the built-in file list writes it.</summary>
    public string CrcText => Crc32.ToString(CultureInfo.InvariantCulture);
}

/// <summary>An asset of a package: its location, kind and the file that holds it.</summary>
public sealed record AssetInfo(string Location, AssetKind Kind, string FileName, IReadOnlyList<string> Tags);

/// <summary>
/// A package manifest ("velmar-pkg/1"): package, version, sequence and optional expiry, files (size, SHA-256 of the
/// stored bytes, CRC-32 of the plain container, scrambled flag, tags) and assets (location, kind, file).
/// <see cref="Parse"/> refuses the whole manifest when any rule fails; a manifest without a sequence reads as 0.
/// </summary>
public sealed class PackageManifest
{
    public const string Format = "velmar-pkg/1";
    public const long MaxManifestBytes = 64L << 20;

    private static readonly System.Buffers.SearchValues<char> s_Hex = System.Buffers.SearchValues.Create("0123456789abcdefABCDEF");

    private readonly Dictionary<string, PackageFile> m_Files;
    private readonly Dictionary<string, AssetInfo> m_Assets;

    public PackageManifest(string package, string version, DateTimeOffset created, IEnumerable<PackageFile> files, IEnumerable<AssetInfo> assets,
        long sequence = 0, DateTimeOffset? expires = null)
    {
        Package = package;
        Version = version;
        Created = created;
        Sequence = sequence;
        Expires = expires;
        var fileArray = files.ToArray();
        var assetArray = assets.ToArray();
        Files = fileArray;
        Assets = assetArray;
        m_Files = new Dictionary<string, PackageFile>(fileArray.Length, StringComparer.Ordinal);
        m_Assets = new Dictionary<string, AssetInfo>(assetArray.Length, StringComparer.Ordinal);
        if (!Names.IsSafeName(package)) throw new PackageException($"manifest: invalid package name '{package}'");
        if (!Names.IsValidVersion(version)) throw new PackageException($"manifest: invalid version '{version}'");
        if (sequence < 0) throw new PackageException($"manifest: negative sequence {sequence}");
        foreach (var f in Files)
        {
            if (!Names.IsSafeName(f.Name)) throw new PackageException($"manifest: unsafe file name '{f.Name}'");
            if (f.Size < 0) throw new PackageException($"manifest: negative size of '{f.Name}'");
            if (f.Sha256.Length != 64 || f.Sha256.AsSpan().ContainsAnyExcept(s_Hex)) throw new PackageException($"manifest: invalid SHA-256 of '{f.Name}'");
            if (!m_Files.TryAdd(f.Name, f)) throw new PackageException($"manifest: duplicate file '{f.Name}'");
        }
        foreach (var a in Assets)
        {
            if (string.IsNullOrEmpty(a.Location)) throw new PackageException("manifest: empty asset location");
            if (!m_Files.ContainsKey(a.FileName)) throw new PackageException($"manifest: asset '{a.Location}' names unknown file '{a.FileName}'");
            if (!m_Assets.TryAdd(a.Location, a)) throw new PackageException($"manifest: duplicate location '{a.Location}'");
        }
    }

    public string Package { get; }
    public string Version { get; }
    public DateTimeOffset Created { get; }

    /// <summary>
    /// Release order of the package's manifests: a client refuses one below the highest it has accepted, so an older
    /// signed manifest cannot be replayed. 0 for manifests packed before sequences existed.
    /// </summary>
    public long Sequence { get; }

    /// <summary>After this time the manifest is refused, so a host cannot freeze a client on it; null: never.</summary>
    public DateTimeOffset? Expires { get; }
    public IReadOnlyList<PackageFile> Files { get; }
    public IReadOnlyList<AssetInfo> Assets { get; }

    public long TotalBytes => Files.Sum(f => f.Size);

    public PackageFile? FindFile(string name) => m_Files.GetValueOrDefault(name);
    public AssetInfo? FindAsset(string location) => location is null ? null : m_Assets.GetValueOrDefault(location);

    public static string ManifestFileName(string package, string version) => $"{package}_{version}.manifest.json";
    public static string SignatureFileName(string package, string version) => $"{package}_{version}.manifest.sig";
    public static string VersionFileName(string package) => $"{package}.version";

    /// <summary>Parses and validates; <paramref name="package"/> and <paramref name="version"/>, when given, must match.</summary>
    public static PackageManifest Parse(ReadOnlySpan<byte> utf8, string? package = null, string? version = null)
    {
        if (utf8.Length > MaxManifestBytes) throw new PackageException("manifest: too large");
        return ManifestReader.Read(utf8, package, version);
    }

    private static string UtcText(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteString("package", Package);
            w.WriteString("version", Version);
            w.WriteString("created", UtcText(Created));
            w.WriteNumber("sequence", Sequence);
            if (Expires is { } expires) w.WriteString("expires", UtcText(expires));
            w.WriteStartArray("files");
            foreach (var f in Files)
            {
                w.WriteStartObject();
                w.WriteString("name", f.Name);
                w.WriteNumber("size", f.Size);
                w.WriteString("sha256", f.Sha256);
                w.WriteNumber("crc32", f.Crc32);
                w.WriteBoolean("scrambled", f.Scrambled);
                w.WriteStartArray("tags"); foreach (var t in f.Tags) w.WriteStringValue(t); w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("assets");
            foreach (var a in Assets)
            {
                w.WriteStartObject();
                w.WriteString("location", a.Location);
                w.WriteString("kind", AssetKinds.ToText(a.Kind));
                w.WriteString("file", a.FileName);
                if (a.Tags.Count > 0) { w.WriteStartArray("tags"); foreach (var t in a.Tags) w.WriteStringValue(t); w.WriteEndArray(); }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}

/// <summary>ECDSA P-256 / SHA-256 signatures over a manifest's exact bytes; the signature file is Base64.</summary>
public static class ManifestSignature
{
    public static ECDsa ParsePublicKey(string pem)
    {
        var key = ECDsa.Create();
        try { key.ImportFromPem(pem); }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new PackageException($"invalid public key: {e.Message}");
        }
        if (key.KeySize != 256) { key.Dispose(); throw new PackageException("invalid public key: not a P-256 key"); }
        return key;
    }

    /// <summary>Base64 of the IEEE P1363 signature (r‖s, 64 bytes).</summary>
    public static string Sign(ReadOnlySpan<byte> manifest, ECDsa privateKey) =>
        Convert.ToBase64String(privateKey.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>
    /// Checks a manifest against the trusted keys. With no keys nothing is checked; with keys, a missing or failing
    /// signature is an error. Returns "" when trusted, else the reason.
    /// </summary>
    public static string Check(ReadOnlySpan<byte> manifest, string? signatureText, IReadOnlyCollection<string> trustedKeys)
    {
        if (trustedKeys.Count == 0) return "";
        if (string.IsNullOrWhiteSpace(signatureText)) return "manifest signature missing";
        byte[] sig;
        try { sig = Convert.FromBase64String(signatureText.Trim()); }
        catch (FormatException) { return "manifest signature is not Base64"; }
        foreach (var pem in trustedKeys)
        {
            using var key = ParsePublicKey(pem);
            var format = sig.Length == 64 ? DSASignatureFormat.IeeeP1363FixedFieldConcatenation : DSASignatureFormat.Rfc3279DerSequence;
            try
            {
                if (key.VerifyData(manifest, sig, HashAlgorithmName.SHA256, format)) return "";
            }
            catch (CryptographicException) { }
        }
        return "manifest signature check failed";
    }

    /// <summary>Writes a fresh P-256 key pair as PEM (private: PKCS#8, public: SubjectPublicKeyInfo).</summary>
    public static (string PrivatePem, string PublicPem) NewKeyPair()
    {
        using var k = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (k.ExportPkcs8PrivateKeyPem(), k.ExportSubjectPublicKeyInfoPem());
    }

    public static string Hex(ReadOnlySpan<byte> hash) => Convert.ToHexStringLower(hash);

    internal static string Utf8(byte[] b) => Encoding.UTF8.GetString(b);
}

using System.Globalization;
using Velmar.Engine;

namespace Velmar.AssetPackages;

/// <summary>
/// The highest manifest sequence a package has accepted on this device, and that manifest's version. Kept in the
/// engine's preference store, outside the package's sandbox, so clearing the sandbox does not reset it; and, since
/// the saved manifests in the sandbox are signed and carry their sequences, also read from those whose signature
/// verifies now against a trusted key, so a lost or unreadable store opens no rollback (a manifest that does not
/// verify counts for nothing). A manifest below the higher of the two (a replayed older release) or past its expiry
/// (a host freezing the client) is refused. The store is read and written on the main thread.
/// </summary>
internal readonly record struct AcceptedRelease(long Sequence, string Version)
{
    /// <summary>Preference key of the accepted sequence (decimal text: it outgrows the store's 32-bit integers).</summary>
    public static string SequenceKey(string package) => $"AssetPackage.{package}.AcceptedSequence";

    /// <summary>Preference key of the version that carried the accepted sequence.</summary>
    public static string VersionKey(string package) => $"AssetPackage.{package}.AcceptedVersion";

    /// <summary>What the package accepted before; none without a runtime or a stored sequence.</summary>
    public static AcceptedRelease? Read(string package)
    {
        var prefs = EngineRuntime.Current?.Preferences;
        if (prefs is null) return null;
        string text = prefs.GetString(SequenceKey(package), "");
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long sequence)) return null;
        return new AcceptedRelease(sequence, prefs.GetString(VersionKey(package), ""));
    }

    /// <summary>
    /// The highest sequence among the saved manifests of <paramref name="package"/> in <paramref name="manifestsDir"/>
    /// that verify against <paramref name="trustedKeys"/> and parse; none without keys or such manifests. A manifest
    /// that <paramref name="verified"/> knows unchanged is not checked again. Any thread.
    /// </summary>
    public static AcceptedRelease? FromSavedManifests(string manifestsDir, string package, IReadOnlyCollection<string> trustedKeys,
        VerifiedManifests? verified = null)
    {
        if (trustedKeys.Count == 0 || !Directory.Exists(manifestsDir)) return null;
        AcceptedRelease? best = null;
        string prefix = package + "_", suffix = ".manifest.json"; // as PackageManifest.ManifestFileName names them
        IEnumerable<string> files;
        try { files = Directory.EnumerateFiles(manifestsDir, prefix + "*" + suffix).ToArray(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        foreach (var path in files)
        {
            string name = Path.GetFileName(path);
            string version = name[prefix.Length..^suffix.Length];
            if (!Names.IsValidVersion(version) || PackageManifest.ManifestFileName(package, version) != name) continue;
            string sigPath = Path.Combine(manifestsDir, PackageManifest.SignatureFileName(package, version));
            if (verified is null || !verified.TryGet(path, sigPath, out var release))
            {
                release = Check(path, sigPath, package, version, trustedKeys);
                verified?.Remember(path, sigPath, release);
            }
            if (release is { } r && (best is null || r.Sequence > best.Value.Sequence)) best = r;
        }
        return best;
    }

    /// <summary>What one saved manifest proves: its release when it verifies and parses, else none.</summary>
    private static AcceptedRelease? Check(string path, string sigPath, string package, string version, IReadOnlyCollection<string> trustedKeys)
    {
        byte[]? bytes = PackageStore.ReadIfExists(path);
        byte[]? sig = PackageStore.ReadIfExists(sigPath);
        if (bytes is null || sig is null) return null;
        if (ManifestSignature.Check(bytes, System.Text.Encoding.UTF8.GetString(sig), trustedKeys).Length > 0) return null;
        try
        {
            var m = PackageManifest.Parse(bytes, package, version);
            return new AcceptedRelease(m.Sequence, m.Version);
        }
        catch (PackageException) { return null; }
    }

    /// <summary>The one of the two with the higher sequence (the first on a tie); none when both are none.</summary>
    public static AcceptedRelease? Higher(AcceptedRelease? a, AcceptedRelease? b) =>
        a is not { } x ? b : b is not { } y ? a : y.Sequence > x.Sequence ? y : x;

    /// <summary>
    /// Records an accepted manifest when its sequence is above the stored one, and saves the store. I/O failures go
    /// to the caller.
    /// </summary>
    public static void Record(string package, PackageManifest manifest)
    {
        var prefs = EngineRuntime.Current?.Preferences;
        if (prefs is null) return;
        if (Read(package) is { } known && known.Sequence >= manifest.Sequence) return;
        prefs.SetString(SequenceKey(package), manifest.Sequence.ToString(CultureInfo.InvariantCulture));
        prefs.SetString(VersionKey(package), manifest.Version);
        prefs.Save();
    }

    /// <summary>
    /// "" when the manifest may be used: its sequence is not below <paramref name="accepted"/> and it has not expired
    /// at <paramref name="now"/>; otherwise why it is refused, naming the versions.
    /// </summary>
    public static string Refusal(PackageManifest manifest, AcceptedRelease? accepted, DateTimeOffset now)
    {
        if (accepted is { } a && manifest.Sequence < a.Sequence)
            return $"manifest {manifest.Version} (sequence {manifest.Sequence}) is older than version {Name(a.Version)} (sequence {a.Sequence}) " +
                "accepted before: refused as a rollback";
        if (manifest.Expires is { } expires && now >= expires)
            return $"manifest {manifest.Version} expired at {Utc(expires)} (now {Utc(now)}): refused as stale";
        return "";
    }

    private static string Name(string version) => version.Length > 0 ? version : "(unknown)";

    private static string Utc(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}

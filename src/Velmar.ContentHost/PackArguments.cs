using System.Globalization;
using Velmar.AssetPackages;

namespace Velmar.ContentHost;

/// <summary>The pack command's release-order arguments: the manifest's sequence and expiry.</summary>
public static class PackArguments
{
    /// <summary>"--sequence N": a whole number, 0 or more; null when not given.</summary>
    public static long? Sequence(string? text)
    {
        if (text is null) return null;
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long n)
            ? n : throw new ArgumentException($"--sequence needs a whole number, 0 or more (got '{text}')");
    }

    /// <summary>"--expires TIME": an ISO 8601 date and time (UTC unless it names an offset); null when not given.</summary>
    public static DateTimeOffset? Expires(string? text)
    {
        if (text is null) return null;
        return DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t)
            ? t.ToUniversalTime() : throw new ArgumentException($"--expires needs an ISO 8601 date and time, e.g. 2027-01-31T00:00:00Z (got '{text}')");
    }

    /// <summary>The line the pack command prints about the release order.</summary>
    public static string Describe(PackageManifest m) =>
        $"sequence {m.Sequence}" + (m.Expires is { } e ? $", expires {e.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)}" : ", no expiry");
}

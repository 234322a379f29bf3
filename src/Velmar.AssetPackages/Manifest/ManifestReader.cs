using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velmar.AssetPackages;

/// <summary>
/// Reads a manifest's JSON in one forward pass over its bytes, without building a document: a manifest of many
/// files is read at the pace of the JSON reader. Members may come in any order; a member read twice keeps its last
/// value; unknown members are skipped. Every rule of <see cref="PackageManifest.Parse"/> applies; this type only
/// turns the text into values, the manifest's constructor checks them.
/// </summary>
internal static class ManifestReader
{
    private static readonly JsonReaderOptions s_Options = new() { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 64 };

    /// <summary>The manifest in <paramref name="utf8"/>. Throws <see cref="PackageException"/>.</summary>
    public static PackageManifest Read(ReadOnlySpan<byte> utf8, string? package, string? version)
    {
        var r = new Utf8JsonReader(utf8, s_Options);
        try
        {
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) throw new PackageException("manifest: not a JSON object");
            string? format = null, pkg = null, ver = null, created = null, expires = null;
            long? sequence = null;
            bool sequenceBad = false, expiresBad = false;
            List<PackageFile>? files = null;
            List<AssetInfo>? assets = null;
            while (NextMember(ref r))
            {
                if (r.ValueTextEquals("format"u8)) format = NextText(ref r);
                else if (r.ValueTextEquals("package"u8)) pkg = NextText(ref r);
                else if (r.ValueTextEquals("version"u8)) ver = NextText(ref r);
                else if (r.ValueTextEquals("created"u8)) created = NextText(ref r);
                else if (r.ValueTextEquals("sequence"u8))
                {
                    r.Read();
                    sequenceBad = !(r.TokenType == JsonTokenType.Number && r.TryGetInt64(out long n) && n >= 0);
                    sequence = sequenceBad ? null : r.GetInt64();
                    r.Skip();
                }
                else if (r.ValueTextEquals("expires"u8))
                {
                    expires = NextText(ref r);
                    expiresBad = expires is null;
                }
                else if (r.ValueTextEquals("files"u8)) files = Array(ref r, ReadFile);
                else if (r.ValueTextEquals("assets"u8)) assets = Array(ref r, ReadAsset);
                else { r.Read(); r.Skip(); }
            }
            if (r.Read()) throw new JsonException("more than one JSON value"); // the reader itself refuses most trailing text
            format ??= Missing("format");
            if (format != PackageManifest.Format) throw new PackageException($"manifest: unknown format '{format}'");
            pkg ??= Missing("package");
            ver ??= Missing("version");
            if (package is not null && pkg != package) throw new PackageException($"manifest: package '{pkg}' does not match '{package}'");
            if (version is not null && ver != version) throw new PackageException($"manifest: version '{ver}' does not match '{version}'");
            var createdAt = created is not null && DateTimeOffset.TryParse(created, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var d)
                ? d : DateTimeOffset.UnixEpoch;
            if (sequenceBad) throw new PackageException("manifest: \"sequence\" is not a whole number of 0 or more");
            DateTimeOffset? expiresAt = null;
            if (expiresBad || expires is not null)
            {
                if (expires is null || !DateTimeOffset.TryParse(expires, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var ex))
                    throw new PackageException("manifest: \"expires\" is not a date and time");
                expiresAt = ex;
            }
            if (files is null) throw new PackageException("manifest: missing array 'files'");
            if (assets is null) throw new PackageException("manifest: missing array 'assets'");
            return new PackageManifest(pkg, ver, createdAt, files, assets, sequence ?? 0, expiresAt);
        }
        catch (JsonException e) { throw new PackageException($"manifest: malformed JSON: {e.Message}"); }
    }

    private static PackageFile ReadFile(ref Utf8JsonReader r)
    {
        string? name = null, sha = null;
        long? size = null;
        uint? crc = null;
        bool scrambled = false;
        IReadOnlyList<string> tags = [];
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("name"u8)) name = NextText(ref r);
            else if (r.ValueTextEquals("size"u8)) size = r.Read() && r.TokenType == JsonTokenType.Number && r.TryGetInt64(out long n) ? n : Invalid<long>("size");
            else if (r.ValueTextEquals("sha256"u8)) sha = NextSha256(ref r);
            else if (r.ValueTextEquals("crc32"u8)) crc = r.Read() && r.TokenType == JsonTokenType.Number && r.TryGetUInt32(out uint c) ? c : Invalid<uint>("crc32");
            else if (r.ValueTextEquals("scrambled"u8))
            {
                r.Read();
                scrambled = r.TokenType switch { JsonTokenType.True => true, JsonTokenType.False => false, _ => Invalid<bool>("scrambled") };
            }
            else if (r.ValueTextEquals("tags"u8)) tags = ReadTags(ref r);
            else { r.Read(); r.Skip(); }
        }
        return new PackageFile(name ?? Missing("name"), size ?? Invalid<long>("size"), sha ?? Missing("sha256"), crc ?? Invalid<uint>("crc32"), scrambled, tags);
    }

    private static AssetInfo ReadAsset(ref Utf8JsonReader r)
    {
        string? location = null, kind = null, file = null;
        IReadOnlyList<string> tags = [];
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("location"u8)) location = NextText(ref r);
            else if (r.ValueTextEquals("kind"u8)) kind = NextText(ref r);
            else if (r.ValueTextEquals("file"u8)) file = NextText(ref r);
            else if (r.ValueTextEquals("tags"u8)) tags = ReadTags(ref r);
            else { r.Read(); r.Skip(); }
        }
        if (!AssetKinds.TryParse(kind ?? Missing("kind"), out var k)) throw new PackageException($"manifest: unknown kind '{kind}'");
        return new AssetInfo(location ?? Missing("location"), k, file ?? Missing("file"), tags);
    }

    private delegate T Element<T>(ref Utf8JsonReader r);

    /// <summary>The array that is the next value, each element an object read by <paramref name="element"/>; null when the value is no array.</summary>
    private static List<T>? Array<T>(ref Utf8JsonReader r, Element<T> element)
    {
        r.Read();
        if (r.TokenType != JsonTokenType.StartArray) { r.Skip(); return null; }
        var list = new List<T>();
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (r.TokenType != JsonTokenType.StartObject) throw new PackageException("manifest: invalid field (an entry that is not an object)");
            list.Add(element(ref r));
        }
        return list;
    }

    /// <summary>The next value as tags: an array of texts (null counts as ""); anything but an array gives none.</summary>
    private static IReadOnlyList<string> ReadTags(ref Utf8JsonReader r)
    {
        r.Read();
        if (r.TokenType != JsonTokenType.StartArray) { r.Skip(); return []; }
        List<string>? tags = null;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            string tag = r.TokenType switch
            {
                JsonTokenType.String => r.GetString()!,
                JsonTokenType.Null => "",
                _ => Invalid<string>("tags"),
            };
            (tags ??= new List<string>()).Add(tag);
        }
        return tags is null ? [] : tags.ToArray();
    }

    /// <summary>Moves to the next member's name of the object being read; false at its end.</summary>
    private static bool NextMember(ref Utf8JsonReader r) => r.Read() && r.TokenType == JsonTokenType.PropertyName;

    /// <summary>The next value when it is a text; null (and the value skipped) otherwise.</summary>
    private static string? NextText(ref Utf8JsonReader r)
    {
        r.Read();
        if (r.TokenType == JsonTokenType.String) return r.GetString();
        r.Skip();
        return null;
    }

    /// <summary>The next value as a SHA-256 text in lower case (an unescaped one read straight from its bytes); null when it is no text.</summary>
    private static string? NextSha256(ref Utf8JsonReader r)
    {
        r.Read();
        if (r.TokenType != JsonTokenType.String) { r.Skip(); return null; }
        Span<char> chars = stackalloc char[64];
        if (!r.ValueIsEscaped && !r.HasValueSequence && r.ValueSpan.Length == chars.Length && Ascii.ToLower(r.ValueSpan, chars, out _) == OperationStatus.Done)
            return new string(chars);
        return r.GetString()!.ToLowerInvariant();
    }

    private static string Missing(string name) => throw new PackageException($"manifest: missing text '{name}'");

    private static T Invalid<T>(string name) => throw new PackageException($"manifest: invalid field '{name}'");
}

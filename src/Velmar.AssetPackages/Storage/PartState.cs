using System.Text.Json;

namespace Velmar.AssetPackages;

/// <summary>
/// What a .part was started for: the manifest entry (size, SHA-256) and the host's validator of the file (a strong
/// ETag, else its Last-Modified date; "" when the host gave neither). Kept beside the .part as JSON, so a later run
/// resumes it only for the same entry and only with an If-Range guard.
/// </summary>
internal sealed record PartState(long Size, string Sha256, string Validator)
{
    public bool Matches(PackageFile f) => Size == f.Size && string.Equals(Sha256, f.Sha256, StringComparison.Ordinal);

    /// <summary>The state in the file, or null when it is missing or unreadable.</summary>
    public static PartState? Read(string path)
    {
        byte[]? bytes = PackageStore.ReadIfExists(path);
        if (bytes is null || bytes.Length > 4096) return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return null;
            if (!r.TryGetProperty("size", out var size) || !size.TryGetInt64(out long n)) return null;
            if (!r.TryGetProperty("sha256", out var sha) || sha.ValueKind != JsonValueKind.String) return null;
            string validator = r.TryGetProperty("validator", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            return new PartState(n, sha.GetString()!, validator);
        }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// Writes the state under a temporary name and moves it into place, without waiting for the disk: a state lost in
    /// a power cut only means its .part is dropped at the next start.
    /// </summary>
    public void Write(string path)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("size", Size);
            w.WriteString("sha256", Sha256);
            w.WriteString("validator", Validator);
            w.WriteEndObject();
        }
        string tmp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            File.WriteAllBytes(tmp, ms.ToArray());
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            PackageStore.TryDelete(tmp);
            throw;
        }
    }
}

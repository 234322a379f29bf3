using System.Text.Json;
using Velmar.Engine;

namespace Velmar.AssetPackages;

/// <summary>Turns the stored bytes of a scrambled file back into the plain container.</summary>
public interface IFileDecryptor
{
    /// <summary>A read stream of plain bytes over the stored bytes; the returned stream owns <paramref name="stored"/>.</summary>
    Stream Decrypt(Stream stored);
}

/// <summary>The one-byte XOR scramble shared with the package tool (obfuscation, not protection).</summary>
public sealed class XorFileDecryptor(byte key) : IFileDecryptor
{
    public byte Key { get; } = key;
    public Stream Decrypt(Stream stored) => new XorStream(stored, Key);
}

/// <summary>Answers whether a file of a package ships in the app's read-only folder.</summary>
public interface IBuiltinFileQuery
{
    bool IsBuiltin(string packageName, string fileName, string crcText);
}

/// <summary>
/// The built-in file list: the resource "BuildinFileManifest", a JSON list of {"package", "file", "crc"}, loaded on
/// the first question and indexed by package and file name. A file is built in when its entry has the same CRC text.
/// </summary>
public sealed class BuiltinFileQuery : IBuiltinFileQuery
{
    public const string ResourceName = "BuildinFileManifest";

    private readonly Func<string?> m_Load;
    private Dictionary<(string, string), string>? m_Index;
    private readonly object m_Lock = new();

    /// <param name="load">
    /// Returns the list's JSON text, or null when there is none. Default: the engine resource of that name, else the
    /// file "BuildinFileManifest.json" in the app's read-only folder.
    /// </param>
    public BuiltinFileQuery(Func<string?>? load = null)
    {
        var rt = EngineRuntime.Current;
        string? streaming = rt?.App.StreamingAssetsPath;
        m_Load = load ?? (() => DefaultLoad(streaming));
    }

    public static string? DefaultLoad(string? streamingAssets)
    {
        if (EngineRuntime.Current is not null && ResourceStore.Load<TextAsset>(ResourceName) is { } asset) return asset.Text;
        if (streamingAssets is null) return null;
        string file = Path.Combine(streamingAssets, ResourceName + ".json");
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    public bool IsBuiltin(string packageName, string fileName, string crcText)
    {
        var index = Index();
        return index.TryGetValue((packageName, fileName), out var crc) && crc == crcText;
    }

    private Dictionary<(string, string), string> Index()
    {
        lock (m_Lock)
        {
            if (m_Index is not null) return m_Index;
            var index = new Dictionary<(string, string), string>();
            string? text = null;
            try { text = m_Load(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { AssetPackageManager.Logger.Warning($"Built-in file list unreadable: {e.Message}"); }
            if (!string.IsNullOrWhiteSpace(text))
            {
                try
                {
                    foreach (var e in BuiltinFileList.Parse(text))
                        index[(e.Package, e.File)] = e.Crc;
                }
                catch (Exception e) when (e is JsonException or PackageException)
                {
                    AssetPackageManager.Logger.Warning($"Built-in file list is invalid: {e.Message}");
                }
            }
            return m_Index = index;
        }
    }
}

/// <summary>One entry of "BuildinFileManifest".</summary>
public sealed record BuiltinFileEntry(string Package, string File, string Crc);

public static class BuiltinFileList
{
    public static List<BuiltinFileEntry> Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new PackageException("the built-in file list must be a JSON array");
        var list = new List<BuiltinFileEntry>();
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            string p = e.GetProperty("package").GetString() ?? "";
            string f = e.GetProperty("file").GetString() ?? "";
            var crcEl = e.GetProperty("crc");
            string c = crcEl.ValueKind == JsonValueKind.Number ? crcEl.GetRawText() : crcEl.GetString() ?? "";
            list.Add(new BuiltinFileEntry(p, f, c));
        }
        return list;
    }

    public static string Write(IEnumerable<BuiltinFileEntry> entries)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            foreach (var e in entries)
            {
                w.WriteStartObject();
                w.WriteString("package", e.Package);
                w.WriteString("file", e.File);
                w.WriteString("crc", e.Crc);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}

/// <summary>Gives each file a main and a fallback address.</summary>
public interface IFileAddressProvider
{
    /// <summary>Called at each request, on any thread.</summary>
    string GetMainAddress(string fileName);
    /// <summary>Called at each request, on any thread.</summary>
    string GetFallbackAddress(string fileName);
}

/// <summary>
/// Addresses below a host folder: main = current host without trailing "/" + "/" + name; fallback = the fallback
/// host the same way, or the main address when the fallback host is empty. The host is read through the provider
/// at every request, so a host changed after initialisation takes effect on the next request. The providers must
/// be safe to call from worker threads (reading a field is).
/// </summary>
public sealed class HostAddressProvider(Func<string?> currentHost, Func<string?> fallbackHost) : IFileAddressProvider
{
    public HostAddressProvider(string host, string? fallback = null) : this(() => host, () => fallback) { }

    public string GetMainAddress(string fileName) => Root(currentHost()) + "/" + fileName;

    public string GetFallbackAddress(string fileName)
    {
        string f = Root(fallbackHost());
        return (f.Length == 0 ? Root(currentHost()) : f) + "/" + fileName;
    }

    private static string Root(string? h) => string.IsNullOrEmpty(h) ? "" : h.TrimEnd('/');
}

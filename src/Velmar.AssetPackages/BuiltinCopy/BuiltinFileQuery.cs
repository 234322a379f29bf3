using System.Text.Json;
using Velmar.Engine;

namespace Velmar.AssetPackages;

/// <summary>
/// The built-in file list: the resource "BuildinFileManifest", a JSON list of {"package", "file", "crc"}, loaded on
/// the first question and indexed by package and file name. A file is built in when its entry has the same CRC text.
/// </summary>
public sealed class BuiltinFileQuery : IBuiltinFileQuery
{
    /// <summary>The list's resource and file name; "Buildin" is the system's own spelling and is kept as given.</summary>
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

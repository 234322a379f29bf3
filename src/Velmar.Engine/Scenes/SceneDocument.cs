using System.Text.Json;

namespace Velmar.Engine.Scenes;

/// <summary>A parsed scene file. Scenes and templates share the format:
/// <code>
/// { "name": "Launcher",
///   "objects": [ { "name": "GameEntry", "id": "entry", "active": true, "layer": 0,
///                  "transform": { "type": "Optional.Transform.Type", "LocalPosition": [0, 0, 0] },
///                  "components": [ { "type": "Full.Type.Name", "id": "c1", "enabled": true, "fields": { "m_Field": 1 } } ],
///                  "children": [ ... ] } ] }
/// </code>
/// Field values: numbers, texts, booleans, enums (name or number), arrays and lists, nested objects for records and
/// structs, vectors as [x, y, z], colours as "#RRGGBBAA" or [r, g, b, a], {"$ref": "id"} for an object or component of
/// the same file, {"resource": "path"} for a resource. Private fields are set too; properties when no field has the name.
/// A document made by <see cref="SceneStore"/> may also hold {"$external": n}: the n-th object outside the stored
/// objects, which only that document itself can resolve.
/// </summary>
public sealed class SceneDocument
{
    private SceneDocument(string name, string sourcePath, JsonElement root) { Name = name; SourcePath = sourcePath; Root = root; }

    public string Name { get; }
    public string SourcePath { get; }
    internal JsonElement Root { get; }

    /// <summary>Objects outside a stored hierarchy that it refers to ({"$external": n}); null for parsed files.</summary>
    internal IReadOnlyList<object>? Externals { get; private init; }

    /// <summary>The types a stored hierarchy was made of, by the names written; null for parsed files.</summary>
    internal IReadOnlyDictionary<string, Type>? Types { get; private init; }

    internal static SceneDocument FromStore(string name, JsonElement root, IReadOnlyList<object> externals, IReadOnlyDictionary<string, Type> types) =>
        new(name, "<stored>", root) { Externals = externals, Types = types };

    /// <summary>The document as scene-file JSON text.</summary>
    public string ToJson(bool indented = true) =>
        JsonSerializer.Serialize(Root, new JsonSerializerOptions { WriteIndented = indented, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    public static SceneDocument Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new SceneFileException(path, "", $"cannot read the file: {e.Message}", e); }
        return Parse(text, path);
    }

    public static SceneDocument Parse(string json, string sourcePath = "<memory>")
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new SceneFileException(sourcePath, JsonErrorText.Place(e), $"malformed JSON: {JsonErrorText.Problem(e)}", e); }
        var root = doc.RootElement.Clone();
        if (root.ValueKind != JsonValueKind.Object) throw new SceneFileException(sourcePath, "", "the document must be a JSON object");
        if (!root.TryGetProperty("objects", out var objs) || objs.ValueKind != JsonValueKind.Array)
            throw new SceneFileException(sourcePath, "objects", "missing array of objects");
        string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()! : System.IO.Path.GetFileNameWithoutExtension(System.IO.Path.GetFileNameWithoutExtension(sourcePath));
        return new SceneDocument(name, sourcePath, root);
    }
}

/// <summary>A scene file that cannot be built: names the file and the path inside it.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, string path, string problem, Exception? inner = null)
        : base(path.Length > 0 ? $"{file}: {path}: {problem}" : $"{file}: {problem}", inner)
    {
        File = file; JsonPath = path;
    }

    public string File { get; }
    public string JsonPath { get; }
}

using System.Text.Json;

namespace Velmar.Framework;

/// <summary>
/// Typed reads of the members of a parsed JSON document, for the hand-written readers of settings files: a value
/// of the wrong kind raises <see cref="JsonException"/> naming the member's path ("$.wallet.rpcUrls"). Nothing here
/// compiles serializer metadata at run time, which makes a first read at start-up cheap.
/// </summary>
public static class JsonFields
{
    /// <summary>Comments skipped and trailing commas allowed, as in hand-edited settings files.</summary>
    public static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonElement.ObjectEnumerator Members(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw Wrong(path, "an object");

    /// <summary>A text, or null for a JSON null.</summary>
    public static string? Text(JsonElement e, string path) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Null => null,
        _ => throw Wrong(path, "a text"),
    };

    /// <summary>A list of texts (an item may be null), or null for a JSON null.</summary>
    public static List<string>? Texts(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Array) throw Wrong(path, "a list of texts");
        var list = new List<string>(e.GetArrayLength());
        int i = 0;
        foreach (var item in e.EnumerateArray()) list.Add(Text(item, $"{path}[{i++}]")!);
        return list;
    }

    /// <summary>An object of texts by name, or null for a JSON null.</summary>
    public static Dictionary<string, string>? TextMap(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var m in Members(e, path)) map[m.Name] = Text(m.Value, path + "." + m.Name)!;
        return map;
    }

    public static int Int(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i) ? i : throw Wrong(path, "a whole number");

    public static long Long(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n) ? n : throw Wrong(path, "a whole number");

    public static double Number(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw Wrong(path, "a number");

    public static bool Bool(JsonElement e, string path) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Wrong(path, "true or false"),
    };

    /// <summary>A value of <paramref name="enumType"/>: its name in any letter case, or a whole number (also one no name has).</summary>
    public static object Enum(JsonElement e, Type enumType, string path)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n)) return System.Enum.ToObject(enumType, n);
        if (e.ValueKind == JsonValueKind.String && System.Enum.TryParse(enumType, e.GetString(), ignoreCase: true, out var value)) return value;
        throw Wrong(path, "one of " + string.Join(", ", System.Enum.GetNames(enumType)) + " or a whole number");
    }

    public static JsonException Wrong(string path, string expected) => new($"{path} must be {expected}.");
}

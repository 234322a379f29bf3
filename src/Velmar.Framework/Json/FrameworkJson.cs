using System.Text;
using System.Text.Json;

namespace Velmar.Framework;

/// <summary>
/// JSON helpers of the framework. <see cref="ToObjectMap"/> turns an object into a map of strings to untyped values:
/// 32-bit integers as int, larger integers as long, fractions as double, texts as string, booleans as bool, null as
/// null, nested objects as maps and arrays as lists of the same kinds. Malformed text raises <see cref="JsonException"/>.
/// </summary>
public static class FrameworkJson
{
    public static Dictionary<string, object?> ToObjectMap(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"Expected a JSON object, found {doc.RootElement.ValueKind}.");
        return (Dictionary<string, object?>)ToValue(doc.RootElement)!;
    }

    public static object? ToValue(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().Aggregate(new Dictionary<string, object?>(StringComparer.Ordinal), (m, p) => { m[p.Name] = ToValue(p.Value); return m; }),
        JsonValueKind.Array => e.EnumerateArray().Select(ToValue).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null => null,
        JsonValueKind.Number => e.TryGetInt32(out int i) ? (object)i : e.TryGetInt64(out long l) ? (object)l : (object)e.GetDouble(),
        _ => throw new JsonException($"Unexpected JSON value {e.ValueKind}."),
    };

    /// <summary>Writes an ordered list of members as a JSON object (UTF-8), keeping their order.</summary>
    public static byte[] WriteObject(IEnumerable<KeyValuePair<string, object?>> members)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in members)
            {
                w.WritePropertyName(k);
                JsonSerializer.Serialize(w, v, v?.GetType() ?? typeof(object));
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    public static string WriteObjectText(IEnumerable<KeyValuePair<string, object?>> members) => Encoding.UTF8.GetString(WriteObject(members));
}

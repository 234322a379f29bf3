/*
 * Converts between JSON text and entries in array order, keeping no state; BuiltinFileQuery
 * indexes what Parse returns, and Write produces text that Parse accepts.
 */
using System.Text.Json;

namespace Velmar.AssetPackages;

/// <summary>Reads and writes the built-in file list "BuildinFileManifest" (a JSON array of package, file and CRC text).</summary>
public static class BuiltinFileList
{
    public static List<BuiltinFileEntry> Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        // BuiltinFileQuery catches this exception like a JSON syntax error, logs a warning and
        // treats no file as built in.
        if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new PackageException("the built-in file list must be a JSON array");
        var list = new List<BuiltinFileEntry>();
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            string p = e.GetProperty("package").GetString() ?? "";
            string f = e.GetProperty("file").GetString() ?? "";
            var crcEl = e.GetProperty("crc");
            // CRCs are compared as text, so a number keeps its literal digits: 1234 and "1234"
            // both give "1234", while null gives "".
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
        // Read only after the writer's using block has ended, because disposal flushes its
        // buffered bytes into the stream.
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}

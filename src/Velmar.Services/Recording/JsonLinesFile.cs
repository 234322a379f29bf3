using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmar.Services.Recording;

/// <summary>
/// An append-only file of JSON objects, one per line, safe from any thread. Each line is written whole before
/// <see cref="Append"/> returns, or cut off again when the write fails (a full disk); a reader skips a line that does
/// not parse (a cut-off last line after a crash).
/// </summary>
public sealed class JsonLinesFile
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly JsonSerializerOptions Compact = new() { WriteIndented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly object m_Lock = new();

    public JsonLinesFile(string path) => FilePath = Path.GetFullPath(path);

    public string FilePath { get; }

    /// <summary>Appends one record; "time" (UTC, round-trip form) is added first when the record has none.</summary>
    public void Append(JsonObject record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var line = new JsonObject();
        if (!record.ContainsKey("time")) line["time"] = DateTime.UtcNow.ToString("O");
        foreach (var (k, v) in record.ToList())
        {
            record.Remove(k);
            line[k] = v;
        }
        string text = line.ToJsonString(Compact) + "\n";
        lock (m_Lock)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            // unbuffered: a write that failed leaves nothing behind for the close to try again
            using var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            var bytes = Utf8.GetBytes(text);
            long end = fs.Length;
            try { fs.Write(bytes); }
            catch (IOException)
            {
                // a line the disk took only in part would swallow the next one
                try { fs.SetLength(end); } catch (IOException) { }
                throw;
            }
        }
    }

    /// <summary>Every whole record in the file, oldest first; none when the file does not exist.</summary>
    public IReadOnlyList<JsonObject> ReadAll()
    {
        lock (m_Lock)
        {
            if (!File.Exists(FilePath)) return [];
            var result = new List<JsonObject>();
            using var fs = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(fs, Utf8);
            while (reader.ReadLine() is { } line)
            {
                if (line.Length == 0) continue;
                try { if (JsonNode.Parse(line) is JsonObject o) result.Add(o); }
                catch (JsonException) { }
            }
            return result;
        }
    }
}

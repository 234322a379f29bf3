using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmar.Services.Recording;

/// <summary>
/// An append-only file of JSON objects, one per line, safe from any thread. Each line is written whole and flushed
/// before <see cref="Append"/> returns; a reader skips a line that does not parse (a cut-off last line after a crash).
/// A record that cannot be written (a full disk, a folder taken away) is dropped and counted, never thrown: the
/// services these files stand in for never fail their caller for want of room. The first drop after a written record
/// is one warning on the engine log.
/// </summary>
public sealed class JsonLinesFile
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly JsonSerializerOptions Compact = new() { WriteIndented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly object m_Lock = new();

    public JsonLinesFile(string path) => FilePath = Path.GetFullPath(path);

    public string FilePath { get; }

    /// <summary>Records dropped because they could not be written.</summary>
    public long Dropped { get { lock (m_Lock) return m_Dropped; } }

    private long m_Dropped;
    private bool m_Failing;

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
        Exception? failure = null;
        lock (m_Lock)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                using var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
                long start = fs.Position;
                try { fs.Write(Utf8.GetBytes(text)); }
                catch (IOException)
                {
                    // a part of the line would join the next record into one line no reader can parse
                    try { fs.SetLength(start); } catch (IOException) { }
                    throw;
                }
                m_Failing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                m_Dropped++;
                if (!m_Failing) failure = e;
                m_Failing = true;
            }
        }
        // outside the lock: a handler of the engine log may write a record of its own
        // a warning, not an exception: an exception on the engine log may itself be recorded here
        if (failure is not null) Velmar.Engine.EngineLog.Warning(Velmar.Engine.DiskFull.Describe($"Records not kept in '{FilePath}'", failure));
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

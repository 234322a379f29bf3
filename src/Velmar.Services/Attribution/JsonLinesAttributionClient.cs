using System.Text;
using System.Text.Json;
using Velmar.Engine;

namespace Velmar.Services.Attribution;

/// <summary>
/// Records what the app tells the attribution service as JSON lines in <see cref="FileName"/> of the data folder, one
/// object per call, appended and flushed at once:
/// <code>
/// {"time":"2026-01-02T03:04:05.678Z","currency":"USD"}
/// {"time":"...","event":"AdReward_Info","currency":"USD","values":{"af_currency":"USD","af_revenue":"0.5"}}
/// </code>
/// An event carries the currency code set last ("" before any). Safe from any thread.
/// </summary>
public sealed class JsonLinesAttributionClient : IAttributionClient
{
    public const string FileName = "attribution-events.jsonl";

    private readonly object m_Gate = new();
    private readonly Func<string> m_Folder;
    private readonly TimeProvider m_Time;
    private string m_Currency = "";

    /// <param name="folder">The data folder; by default the running engine's.</param>
    public JsonLinesAttributionClient(string? folder = null, TimeProvider? time = null)
    {
        m_Folder = folder is not null ? () => folder : static () => EngineRuntime.Require().App.PersistentDataPath;
        m_Time = time ?? TimeProvider.System;
    }

    /// <summary>The file written now.</summary>
    public string FilePath => Path.Combine(m_Folder(), FileName);

    public string CurrencyCode { get { lock (m_Gate) return m_Currency; } }

    public void SetCurrencyCode(string currencyCode)
    {
        lock (m_Gate)
        {
            m_Currency = currencyCode ?? "";
            Append(w => w.WriteString("currency", m_Currency));
        }
    }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string?> values)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        lock (m_Gate)
        {
            Append(w =>
            {
                w.WriteString("event", eventName);
                w.WriteString("currency", m_Currency);
                w.WriteStartObject("values");
                foreach (var (k, v) in values ?? new Dictionary<string, string?>()) w.WriteString(k, v);
                w.WriteEndObject();
            });
        }
    }

    private void Append(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", m_Time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            body(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        string path = FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        buffer.Position = 0;
        buffer.CopyTo(file);
        file.Flush(true);
    }

    /// <summary>The records of a file in order; a last line cut short by a crash is skipped.</summary>
    public static List<JsonElement> ReadRecords(string path)
    {
        var records = new List<JsonElement>();
        if (!File.Exists(path)) return records;
        foreach (var line in File.ReadAllLines(path, Encoding.UTF8))
        {
            if (line.Length == 0) continue;
            try { records.Add(JsonDocument.Parse(line).RootElement.Clone()); }
            catch (JsonException) { }
        }
        return records;
    }
}

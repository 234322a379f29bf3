using System.Text.Json.Nodes;
using Velmar.Services.Recording;

namespace Velmar.Services.Attribution;

/// <summary>
/// The desktop attribution client: records each call in <see cref="FileName"/> of its folder, one JSON object a line:
/// <code>
/// {"time":"...","event":"currency","code":"USD"}
/// {"time":"...","event":"send","name":"AdReward_Info","currency":"USD","values":{"af_currency":"USD","af_revenue":"0.5"}}
/// </code>
/// A sent event also carries the currency code set last ("" before any); its values keep the map's order. Safe from any thread.
/// </summary>
public sealed class JsonLinesAttributionClient : IAttributionClient
{
    public const string FileName = "attribution.jsonl";

    private readonly object m_Lock = new();
    private string m_Currency = "";

    public JsonLinesAttributionClient(string folder) => Record = new JsonLinesFile(Path.Combine(folder, FileName));

    public JsonLinesFile Record { get; }

    /// <summary>The currency code set last.</summary>
    public string CurrencyCode { get { lock (m_Lock) return m_Currency; } }

    public void SetCurrencyCode(string currencyCode)
    {
        lock (m_Lock)
        {
            m_Currency = currencyCode ?? "";
            Record.Append(new JsonObject { ["event"] = "currency", ["code"] = m_Currency });
        }
    }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string?> values)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        var map = new JsonObject();
        foreach (var (k, v) in values ?? new Dictionary<string, string?>()) map[k] = v;
        lock (m_Lock) Record.Append(new JsonObject { ["event"] = "send", ["name"] = eventName, ["currency"] = m_Currency, ["values"] = map });
    }
}

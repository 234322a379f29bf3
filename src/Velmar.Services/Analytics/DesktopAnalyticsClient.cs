using System.Text.Json.Nodes;
using Velmar.Services.Recording;

namespace Velmar.Services.Analytics;

/// <summary>How the desktop analytics client answers an app-instance-id request (scriptable).</summary>
public enum InstanceIdAnswer { Id, Cancelled, Failed }

/// <summary>
/// The desktop analytics client: every call is recorded in "analytics.jsonl" of its folder (events only while
/// collection is on, as the device client does). The app-instance id is made once and kept in
/// "analytics-instance-id" in the folder; its request answers at once, or on the thread that ends <see cref="InstanceIdGate"/>.
/// </summary>
public sealed class DesktopAnalyticsClient : IAnalyticsClient
{
    private readonly string m_IdPath;
    private readonly object m_IdLock = new();
    private volatile bool m_Collecting;

    public DesktopAnalyticsClient(string folder)
    {
        Record = new JsonLinesFile(Path.Combine(folder, "analytics.jsonl"));
        m_IdPath = Path.Combine(Path.GetFullPath(folder), "analytics-instance-id");
    }

    public JsonLinesFile Record { get; }

    public bool CollectionEnabled => m_Collecting;

    /// <summary>How the next instance-id requests end (scriptable).</summary>
    public InstanceIdAnswer InstanceIdAnswer { get; set; } = InstanceIdAnswer.Id;

    /// <summary>When set, instance-id requests answer on the thread that ends this task (scriptable).</summary>
    public Task? InstanceIdGate { get; set; }

    public void SetCollectionEnabled(bool enabled)
    {
        m_Collecting = enabled;
        Record.Append(new JsonObject { ["event"] = "collection", ["enabled"] = enabled });
    }

    public void LogEvent(string name) => LogEvent(name, []);

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!m_Collecting) return;
        var ps = new JsonObject();
        foreach (var (k, v) in parameters ?? []) ps[k] = v;
        Record.Append(new JsonObject { ["event"] = "log_event", ["name"] = name, ["parameters"] = ps });
    }

    public void SetUserId(string userId) => Record.Append(new JsonObject { ["event"] = "user_id", ["userId"] = userId });

    public Task<string> GetAppInstanceIdAsync()
    {
        var answer = InstanceIdAnswer;
        return ScriptedAnswer.After(InstanceIdGate, () => answer switch
        {
            InstanceIdAnswer.Cancelled => throw new OperationCanceledException("The app-instance-id request was cancelled."),
            InstanceIdAnswer.Failed => throw new IOException("The analytics service could not be reached."),
            _ => InstanceId(),
        });
    }

    /// <summary>The id kept in the folder, made on first use (written to a temporary file and moved into place).</summary>
    public string InstanceId()
    {
        lock (m_IdLock)
        {
            if (File.Exists(m_IdPath))
            {
                string kept = File.ReadAllText(m_IdPath).Trim();
                if (kept.Length > 0) return kept;
            }
            string id = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(Path.GetDirectoryName(m_IdPath)!);
            string tmp = m_IdPath + ".tmp";
            File.WriteAllText(tmp, id);
            File.Move(tmp, m_IdPath, overwrite: true);
            return id;
        }
    }
}

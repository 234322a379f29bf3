using System.Text.Json.Nodes;
using Velmar.Services.Recording;

namespace Velmar.Services.Analytics;

/// <summary>
/// The desktop app client: the dependency check answers <see cref="Status"/> (at once, or when <see cref="CheckGate"/> ends) (or fails with
/// <see cref="CheckFailure"/>), and every check and app creation is recorded in "app.jsonl" of its folder.
/// </summary>
public sealed class DesktopAppClient : IAppClient
{
    public const string DefaultAppName = "[DEFAULT]";

    private readonly object m_Lock = new();
    private AppHandle? m_Default;
    private int m_Checks;

    public DesktopAppClient(string folder) => Record = new JsonLinesFile(Path.Combine(folder, "app.jsonl"));

    public JsonLinesFile Record { get; }

    /// <summary>What the check answers (scriptable).</summary>
    public AppDependencyStatus Status { get; set; } = AppDependencyStatus.Available;

    /// <summary>When set, the check fails with it (scriptable).</summary>
    public Exception? CheckFailure { get; set; }

    /// <summary>When set, the check answers on the thread that ends this task (scriptable; lets a test hold the check).</summary>
    public Task? CheckGate { get; set; }

    /// <summary>When true, there is no default app until one is created (the default); false makes one exist already.</summary>
    public bool StartWithoutDefaultApp { get; set; } = true;

    /// <summary>When true, creating the default app yields nothing (scriptable).</summary>
    public bool CreateFails { get; set; }

    public int CheckCount => Volatile.Read(ref m_Checks);

    public Task<AppDependencyStatus> CheckAndFixDependenciesAsync()
    {
        Interlocked.Increment(ref m_Checks);
        return ScriptedAnswer.After(CheckGate, () =>
        {
            if (CheckFailure is { } failure)
            {
                Record.Append(new JsonObject { ["event"] = "dependency_check", ["failure"] = failure.Message });
                throw failure;
            }
            var status = Status;
            Record.Append(new JsonObject { ["event"] = "dependency_check", ["status"] = status.ToString() });
            return status;
        });
    }

    public AppHandle? DefaultApp
    {
        get
        {
            lock (m_Lock)
            {
                if (m_Default is null && !StartWithoutDefaultApp) m_Default = new AppHandle(DefaultAppName);
                return m_Default;
            }
        }
    }

    public AppHandle? CreateDefaultApp()
    {
        lock (m_Lock)
        {
            if (CreateFails) return null;
            if (m_Default is not null) return m_Default;
            m_Default = new AppHandle(DefaultAppName);
            Record.Append(new JsonObject { ["event"] = "default_app_created", ["name"] = DefaultAppName });
            return m_Default;
        }
    }
}

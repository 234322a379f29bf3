/*
 * Sets up and tears down what the base-configuration tests need: an engine, a local content server
 * over a temporary folder, the scene components and the step itself. A test prepares the server
 * with Serve or ServeNothing and the preferences with Cache, then calls Enter and drives time with
 * RunUntil, WaitForFresh or Await, since nothing advances unless frames run. The remaining
 * properties read back what happened from the server's request log, the engine's messages and the
 * preferences. It changes process-wide settings and the GameBaseData singleton, so it must be
 * disposed before another world is built.
 */
using System.Text.Json.Nodes;
using Velmar.Base;
using Velmar.Client.Tests.Base.UI;
using Velmar.ContentHost;
using Velmar.Engine;
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Procedure;

/// <summary>
/// An engine with a GameEntry (base and debugger components), a live CustomsHelper, optionally the real network-error
/// dialog, and the content host on 127.0.0.1 serving the base-configuration document (and the game service).
/// </summary>
internal sealed class BaseConfigWorld : IDisposable
{
    /// <summary>
    /// Serves both as the file path below the root folder and as the URL path, so a file written
    /// there is what the host returns for DocumentUrl.
    /// </summary>
    public const string DocumentPath = "velmar-game/pre-versions/2.7.0_01/velmar_android.json";

    /// <summary>
    /// A new name for each world keeps documents of one test from being served in another.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "velmar-config-" + Guid.NewGuid().ToString("N"));

    /// <summary>The system's date and time in a time zone of the test's choosing.</summary>
    private sealed class ZonedClock(TimeZoneInfo zone) : TimeProvider
    {
        /// <summary>
        /// Only the zone is replaced; the time itself still comes from the base TimeProvider, which
        /// uses the system clock.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => zone;
    }

    public BaseConfigWorld(string? dataDir = null, bool dialog = false, int? gm = null, bool config = true, SystemLanguage language = SystemLanguage.English,
        TimeZoneInfo? zone = null)
    {
        Directory.CreateDirectory(m_Root);
        ViewFixture.RegisterTypes();
        Engine = new TestEngine((dir, clock) => new EngineOptions
        {
            DataDir = dir, Clock = clock, RandomSeed = 1, AppVersion = "2.7.0", ResourceDirs = [ViewFixture.ResourceDir], Language = language,
            WallClock = zone is null ? null : new ZonedClock(zone),
        }, dataDir);
        if (dialog)
        {
            ViewFixture.Load(Engine, ViewFixture.Scene(progressView: false, dialog: true, dialogActive: false));
            Engine.Frames(1);
        }
        // Without a gm argument the key is left unwritten, which is a different case from storing
        // 0.
        if (gm is int g) { Engine.Runtime.Preferences.SetInt(LocalDataCache.GetKey("gm"), g); }
        Server = new ContentServer(m_Root);
        Server.MapGameService();
        Server.Start();
        // Uses the running server's address, reduced to scheme, host and port, because the host
        // setting refuses a path.
        RunSettings.Apply(new RunSettings { ContentHostBaseUrl = Server.BaseAddress.GetLeftPart(UriPartial.Authority) });
        // The singleton outlives a world, so values applied by an earlier test are emptied before
        // the components are created.
        GameBaseData.Instance.InitData(new Dictionary<string, object?>());
        var entry = new SceneObject("GameEntry");
        entry.AddComponent<BaseComponent>();
        Debugger = entry.AddComponent<DebuggerComponent>();
        Helper = new SceneObject("CustomsHelper").AddComponent<CustomsHelper>();
        if (config) Config = new SceneObject("GameBaseDataConfig").AddComponent<GameBaseDataConfig>();
        Engine.Frames(1);
    }

    public TestEngine Engine { get; }
    public ContentServer Server { get; }
    public CustomsHelper Helper { get; }
    public DebuggerComponent Debugger { get; }
    public GameBaseDataConfig? Config { get; }
    public ProcedureOwner? Owner { get; private set; }
    /// <summary>
    /// One instance per world, so its completion flag can be read before and after Enter.
    /// </summary>
    public ProcedureHotfixInitGameBaseData Step { get; } = new();

    public string DocumentUrl => Server.Url(DocumentPath);

    /// <summary>The folder the host serves.</summary>
    public string Root => m_Root;

    /// <summary>The GETs of the document so far.</summary>
    public int DocumentGets => Server.RequestLog.Items.Count(r => r.Method == "GET" && r.Path == "/" + DocumentPath);

    public IEnumerable<string> Errors => Engine.Errors;

    /// <summary>
    /// Counts exact trace lines, so a change to that log text would make this stay at 0.
    /// </summary>
    public int NetworkErrors => Engine.Messages.Count(l => l == "[UpdateVersionFormTrace] Show NetworkError");

    /// <summary>A valid document on this host, changed by <paramref name="edit"/>.</summary>
    public string Document(Action<JsonObject>? edit = null) => Doc(Server.BaseAddress.GetLeftPart(UriPartial.Authority), edit);

    /// <summary>
    /// Builds a new object on every call and applies the edit last, so an edit can replace or
    /// remove any default. Equal input gives equal text, which lets tests compare a cached copy
    /// with a second call.
    /// </summary>
    public static string Doc(string host, Action<JsonObject>? edit = null)
    {
        var o = new JsonObject
        {
            ["cdn"] = host + "/cdn", ["version"] = "2.7.0", ["resVer"] = 12, ["url"] = host + "/api", ["wsurl"] = "ws://127.0.0.1:1/ws",
            ["resVerGM"] = 13, ["urlGM"] = host + "/gm-api", ["wsurlGM"] = "ws://127.0.0.1:1/gm-ws",
            ["forceUpgrade"] = false, ["updateUrl"] = host + "/download", ["abtOpen"] = false, ["Web3Enable"] = false,
        };
        edit?.Invoke(o);
        return o.ToJsonString();
    }

    /// <summary>
    /// Replaces the file on disk, so it can be called again while the server runs to change what
    /// the next request gets.
    /// </summary>
    public BaseConfigWorld Serve(string text)
    {
        string file = Path.Combine(m_Root, DocumentPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return this;
    }

    public BaseConfigWorld ServeNothing()
    {
        string file = Path.Combine(m_Root, DocumentPath);
        if (File.Exists(file)) File.Delete(file);
        return this;
    }

    /// <summary>Writes a cached copy as an earlier run would have left it.</summary>
    public BaseConfigWorld Cache(string url, string json)
    {
        var p = Engine.Runtime.Preferences;
        p.SetString(ProcedureHotfixInitGameBaseData.CacheUrlKey, url);
        p.SetString(ProcedureHotfixInitGameBaseData.CacheJsonKey, json);
        p.Save();
        return this;
    }

    /// <summary>
    /// Tests expect an empty string here when nothing has been cached.
    /// </summary>
    public string CachedUrl => Engine.Runtime.Preferences.GetString(ProcedureHotfixInitGameBaseData.CacheUrlKey);
    public string CachedJson => Engine.Runtime.Preferences.GetString(ProcedureHotfixInitGameBaseData.CacheJsonKey);

    /// <summary>Enters the step (the machine holds only it: frames run without framework updates).</summary>
    public void Enter()
    {
        Owner = new ProcedureOwner([Step]);
        Owner.Start<ProcedureHotfixInitGameBaseData>();
    }

    public void RunUntil(Func<bool> condition) => Engine.RunUntil(condition);

    /// <summary>Awaits <see cref="ProcedureHotfixInitGameBaseData.WaitForFreshDataAsync"/> by frames.</summary>
    public bool WaitForFresh() => Await(ProcedureHotfixInitGameBaseData.WaitForFreshDataAsync());

    /// <summary>Runs frames until the task is done and gives its result.</summary>
    public bool Await(Task<bool> t)
    {
        RunUntil(() => t.IsCompleted);
        // Reached only after completion, so it does not block; blocking earlier would hang, as the
        // frames run on this same thread. GetResult rethrows a task's own exception without
        // wrapping it.
        return t.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The marker text tells a missing key apart from one whose value is empty.
    /// </summary>
    public string? Value(string key) => GameBaseData.Instance.TryGetStringValue(key, "(absent)");

    /// <summary>
    /// The server is stopped before its folder is deleted. An IOException from the deletion is
    /// swallowed, so a file still in use leaves a temporary folder behind but does not fail the
    /// test.
    /// </summary>
    public void Dispose()
    {
        Server.Dispose();
        GameBaseData.Instance.InitData(new Dictionary<string, object?>());
        Engine.Dispose();
        try { Directory.Delete(m_Root, true); } catch (IOException) { }
    }
}

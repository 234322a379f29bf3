using Velmar.ContentHost;
using Velmar.Testing;

namespace Velmar.App.Tests;

/// <summary>
/// The content host in the test process (127.0.0.1, free port): the base-configuration document, the sample package
/// signed with a key made for the test, and the game service. The app runs as a process against it.
/// </summary>
public sealed class LaunchWorld : IDisposable
{
    public const string DocumentPath = "velmar-game/pre-versions/2.7.0_01/velmar_android.json";
    public const string PackagePrefix = "/cdn/2.7.0/Android/1";

    private readonly string m_Root = AppProcess.TempDir();

    /// <param name="dataDir">The app's data folder; default: one in the world's temporary folder.</param>
    public LaunchWorld(string? dataDir = null)
    {
        DocRoot = Path.Combine(m_Root, "docs");
        PackageDir = Path.Combine(m_Root, "package");
        Source = Path.Combine(m_Root, "source");
        DataDir = dataDir ?? Path.Combine(m_Root, "data");
        RepositoryCopy.CopyTree(Velmar.App.AppHost.SampleContentDir(AppContext.BaseDirectory), Source);
        (PrivateKey, PublicKey) = PackageTool.Keygen(Path.Combine(m_Root, "keys"));
        Pack("v1");
        Server = new ContentServer([new ContentRoot(PackagePrefix, PackageDir), new ContentRoot("", DocRoot)]);
        Server.MapGameService();
        Server.Start();
        ServeDocument(Document());
    }

    public string DocRoot { get; }
    public string PackageDir { get; }
    public string Source { get; }
    public string DataDir { get; }
    public string PrivateKey { get; }
    public string PublicKey { get; }
    public ContentServer Server { get; }
    public string Host => Server.BaseAddress.GetLeftPart(UriPartial.Authority);

    public void Pack(string version) =>
        PackageTool.Pack(new PackOptions { Source = Source, Out = PackageDir, Package = "DefaultPackage", Version = version, KeyFile = PrivateKey });

    public string Document(bool forceUpgrade = false, string? cdn = null, string? wsurl = null, bool web3Enable = false) => $$"""
        { "cdn": "{{cdn ?? Host + "/cdn"}}", "version": "2.7.0", "resVer": 1, "url": "{{Host}}", "wsurl": "{{wsurl ?? "ws://127.0.0.1:1/ws"}}",
          "forceUpgrade": {{(forceUpgrade ? "true" : "false")}}, "updateUrl": "{{Host}}/download", "abtOpen": false, "Web3Enable": {{(web3Enable ? "true" : "false")}} }
        """;

    public void ServeDocument(string text)
    {
        string file = Path.Combine(DocRoot, DocumentPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>Frames of the app's runs: not real time, 1/60 s of game time each.</summary>
    public static readonly string[] FixedStep = ["--fixed-step", "0.0166667"];

    /// <summary>
    /// Runs the app headless against this host, on a fixed frame step, until the entry returned (with
    /// <paramref name="exitAfterEntry"/>), a line containing <paramref name="until"/> was written, or 60 s passed.
    /// </summary>
    public ChildProcess.Result Run(bool exitAfterEntry = true, string? until = null, params string[] more)
    {
        var args = new List<string> { "--headless", "--data-dir", DataDir, "--content-host", Host, "--trust-key", PublicKey, "--seconds", "60" };
        args.AddRange(FixedStep);
        if (exitAfterEntry) args.Add("--exit-after-entry");
        args.AddRange(more);
        return AppProcess.Run(args, TimeSpan.FromSeconds(120), until: until);
    }

    /// <summary>Writes a settings file with these members (JSON text) and returns its path.</summary>
    public string Settings(string members)
    {
        string path = Path.Combine(m_Root, "settings-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, "{ " + members + " }");
        return path;
    }

    /// <summary>The source file of a hot-update module in the package.</summary>
    public string ModuleSource(string name) => Path.Combine(Source, "Assets", "Game", "YooResources", "HotfixDll", name + ".dll.bytes");

    /// <summary>GETs of package container files since the log was last cleared.</summary>
    public List<string> PackageFileGets() => Server.RequestLog.Items
        .Where(r => r.Method == "GET" && r.Path.StartsWith(PackagePrefix + "/", StringComparison.Ordinal) && r.Path.EndsWith(".vpk", StringComparison.Ordinal))
        .Select(r => r.Path).ToList();

    public int DocumentGets() => Server.RequestLog.Items.Count(r => r.Method == "GET" && r.Path == "/" + DocumentPath);

    public void Dispose()
    {
        Server.Dispose();
        try { Directory.Delete(m_Root, true); } catch (IOException) { }
    }
}

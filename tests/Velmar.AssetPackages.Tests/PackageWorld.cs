using System.Security.Cryptography;
using System.Text;
using Velmar.AssetPackages;
using Velmar.ContentHost;
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.AssetPackages.Tests;

/// <summary>
/// A package built by the package tool from a small source tree, served by a real content host on 127.0.0.1, and
/// an engine runtime whose data folder holds the sandbox. Keys are made per test in the temp folder.
/// </summary>
public sealed class PackageWorld : IDisposable
{
    public const string Package = "DefaultPackage";
    public const string HostPath = "cdn/2.7.0/Android/12";
    public const string HotfixLocation = "Assets/Game/YooResources/HotfixDll/Game.Hotfix.dll.bytes";
    public const string MaterialLocation = "Assets/Game/Art/Shaders/Gray/mat_ui_gray.mat";
    public const string TemplateLocation = "Assets/Game/Prefabs/Panel.prefab.json";

    /// <summary>A world whose engine data folder (and so the sandbox) is <paramref name="dataDir"/>, by default a folder of its own.</summary>
    public PackageWorld(bool builtin = false, byte? scramble = 0x5A, int dataFiles = 6, int dataFileBytes = 96 * 1024, string? dataDir = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "velmar-pkg-" + Guid.NewGuid().ToString("N"));
        Source = Path.Combine(Root, "source");
        HostRoot = Path.Combine(Root, "host");
        Streaming = Path.Combine(Root, "streaming");
        DataDir = dataDir ?? Path.Combine(Root, "data");
        Directory.CreateDirectory(Streaming);
        ScrambleKey = scramble;
        var rnd = new Random(7);
        Write("Game/YooResources/HotfixDll/Game.Hotfix.dll.bytes", RandomBytes(rnd, 20_000));
        Write("Game/YooResources/HotfixDll/Game.Data.dll.bytes", RandomBytes(rnd, 9_000));
        Write("Game/Art/Shaders/Gray/mat_ui_gray.mat", Encoding.UTF8.GetBytes("""{ "shader": "UI/Gray", "floats": { "_Amount": 0.75 }, "colors": { "_Color": "#808080FF" } }"""));
        Write("Game/Prefabs/Panel.prefab.json", Encoding.UTF8.GetBytes("""{ "name": "Panel", "objects": [ { "name": "Panel", "children": [ { "name": "Title" } ] } ] }"""));
        for (int i = 0; i < dataFiles; i++) Write($"Game/Data/d{i}/blob.bytes", RandomBytes(rnd, dataFileBytes));
        (PrivateKey, PublicKey) = PackageTool.Keygen(Path.Combine(Root, "keys"));
        Manifest = PackV("v1");
        Server = new ContentServer("/=" + HostRoot, "/mirror=" + HostRoot);
        Server.Start();
        MainHost = Server.Url(HostPath);
        Engine = new TestEngine((dir, clock) => new EngineOptions
        {
            DataDir = DataDir, Clock = clock, RandomSeed = 1, StreamingAssetsDir = Streaming, ResourceDirs = [Streaming],
        }, DataDir);
        if (builtin) PackageTool.WriteBuiltin(HostDir, Streaming, Manifest);
        m_FreeSpace = AssetPackageManager.FreeSpaceProbe;
        AssetPackageManager.Initialize();
    }

    private readonly Func<string, long> m_FreeSpace;

    public string Root { get; }
    public string Source { get; }
    public string HostRoot { get; }
    public string HostDir => Path.Combine(HostRoot, HostPath);
    public string Streaming { get; }
    public string DataDir { get; }
    public string PrivateKey { get; }
    public string PublicKey { get; }
    public byte? ScrambleKey { get; }
    public PackageManifest Manifest { get; private set; }
    public ContentServer Server { get; }
    public TestEngine Engine { get; }

    /// <summary>Read by the address provider at every request.</summary>
    public string MainHost { get; set; }
    public string? FallbackHost { get; set; }

    public string SandboxRoot => Path.Combine(DataDir, "Packages", Package);

    public PackageManifest PackV(string version, DateTimeOffset? expires = null, long? sequence = null) =>
        Manifest = PackageTool.Pack(new PackOptions
        {
            Source = Source, Out = HostDir, Package = Package, Version = version, KeyFile = PrivateKey, ScrambleKey = ScrambleKey, Expires = expires, Sequence = sequence,
        });

    public void Write(string rel, byte[] bytes)
    {
        string p = Path.Combine(Source, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    public byte[] SourceBytes(string rel) => File.ReadAllBytes(Path.Combine(Source, rel));

    public static byte[] RandomBytes(Random r, int n) { var b = new byte[n]; r.NextBytes(b); return b; }

    public PackageInitParameters Params(PackagePlayMode mode, CacheVerifyLevel level = CacheVerifyLevel.Middle, bool trust = true) => new()
    {
        PlayMode = mode,
        VerifyLevel = level,
        Decryptor = ScrambleKey is { } k ? new XorFileDecryptor(k) : null,
        BuiltinQuery = new BuiltinFileQuery(),
        Addresses = new HostAddressProvider(() => MainHost, () => FallbackHost),
        TrustedKeys = trust ? [File.ReadAllText(PublicKey)] : null,
        OnDemandIdleTimeoutSeconds = 2,
        RetryTime = Time,
        RetrySeed = RetrySeed,
        SlowTransfer = new SlowTransferRule(4096, TimeSpan.FromMilliseconds(500)) { Clock = TrickleClock },
    };

    /// <summary>
    /// The clock of the slow-transfer rule (4 KiB per half second) and of the host's trickles: it moves only with a
    /// trickle, one of its waits per look of the transfer, so a trickle is far below the rule without taking real
    /// time, and no other transfer is ever slow.
    /// </summary>
    public LockstepClock TrickleClock { get; } = new();

    /// <summary>The clock the retries wait on: waits take no real time and are recorded.</summary>
    public SteppingClock Time { get; } = new();

    /// <summary>Seed of the retries' jitter.</summary>
    public const int RetrySeed = 11;

    /// <summary>A fresh manager (as after a restart of the app) with the package initialised.</summary>
    public AssetPackage Start(PackagePlayMode mode = PackagePlayMode.Host, CacheVerifyLevel level = CacheVerifyLevel.Middle, bool trust = true)
    {
        AssetPackageManager.Shutdown();
        AssetPackageManager.Initialize();
        var p = AssetPackageManager.CreatePackage(Package);
        var op = Run(p.Initialize(Params(mode, level, trust)));
        Assert.True(op.Succeeded, op.Error);
        return p;
    }

    /// <summary>Frames until the operation is done; real I/O runs meanwhile.</summary>
    public T Run<T>(T op) where T : PackageOperation
    {
        Engine.RunUntil(() => op.IsDone, "the operation done", state: () => op.Status.ToString());
        return op;
    }

    /// <summary>Version, manifest update with save, downloader; returns the downloader (not begun).</summary>
    public PackageDownloader Prepare(AssetPackage p, int retries = 3, int idleSeconds = 2)
    {
        var v = Run(p.RequestVersionAsync(false, 5));
        Assert.True(v.Succeeded, v.Error);
        var m = Run(p.UpdateManifestAsync(v.PackageVersion, true, 5));
        Assert.True(m.Succeeded, m.Error);
        var c = Run(p.CompareContentAsync(v.PackageVersion, 5));
        Assert.True(c.Succeeded, c.Error);
        var d = p.CreateDownloader(10, retries, idleSeconds);
        d.RetryDelay = TimeSpan.FromMilliseconds(20);
        return d;
    }

    /// <summary>The URL path of a package file on the main host.</summary>
    public string FilePath(string name) => "/" + HostPath + "/" + name;

    /// <summary>The largest data file (a plain container of one blob).</summary>
    public PackageFile DataFile(int i = 0)
    {
        string loc = $"Assets/Game/Data/d{i}/blob.bytes";
        return Manifest.FindFile(Manifest.FindAsset(loc)!.FileName)!;
    }

    /// <summary>Every file under files/ has the bytes its name stands for; returns how many the current manifest lists.</summary>
    public int AssertCacheSound()
    {
        string files = Path.Combine(SandboxRoot, "files");
        if (!Directory.Exists(files)) return 0;
        int n = 0;
        foreach (var f in Directory.EnumerateFiles(files, "*", SearchOption.AllDirectories))
        {
            // names are content-addressed: a sound file's name is the start of its own SHA-256
            using var s = File.OpenRead(f);
            Assert.Equal(Path.GetFileName(f), Convert.ToHexStringLower(SHA256.HashData(s))[..16] + ".vpk");
            if (Manifest.FindFile(Path.GetFileName(f)) is not null) n++;
        }
        return n;
    }

    public string[] PartFiles()
    {
        string tmp = Path.Combine(SandboxRoot, "tmp");
        return Directory.Exists(tmp) ? Directory.GetFiles(tmp) : [];
    }

    public void Dispose()
    {
        AssetPackageManager.Shutdown();
        AssetPackageManager.FreeSpaceProbe = m_FreeSpace;
        Engine.Dispose();
        Server.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

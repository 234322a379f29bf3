using System.Reflection;
using Velmar.AssetPackages;
using Velmar.ContentHost;
using Velmar.Engine;
using Velmar.Engine.CodeModules;
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Procedure;

/// <summary>
/// An engine with a GameEntry object (asset component in a chosen play mode), a fresh hot-update context and a
/// procedure machine. Modules given with <see cref="Serve"/> are packed by the package tool into a real signed,
/// scrambled package in a temp folder: offline installs it as the app's built-in copy, host and web serve it from a
/// content host on 127.0.0.1 and bring the package to its version before the machine starts.
/// </summary>
internal sealed class LauncherFixture : IDisposable
{
    public const string Folder = "Assets/Game/YooResources/HotfixDll/";
    public const string Version = "r1.0001";
    public const string HostPath = "cdn/2.7.0/Android/12";
    public const byte Scramble = 0x5A;
    public static readonly string[] ModuleNames = ["Velmar.Protobuf", "Game.Data", "Game.Hotfix"];

    private readonly Dictionary<string, byte[]> m_Modules = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> m_Files = new(StringComparer.Ordinal);
    private readonly List<string> m_Requests = new();
    private readonly PlayMode m_Mode;
    private bool m_Installed;

    public LauncherFixture(PlayMode mode)
    {
        m_Mode = mode;
        Root = Path.Combine(Path.GetTempPath(), "velmar-launcher-" + Guid.NewGuid().ToString("N"));
        Streaming = Path.Combine(Root, "streaming");
        HostRoot = Path.Combine(Root, "host");
        Directory.CreateDirectory(Streaming);
        Directory.CreateDirectory(HostRoot);
        Engine = new TestEngine((dir, clock) => new EngineOptions { DataDir = dir, Clock = clock, RandomSeed = 1, StreamingAssetsDir = Streaming,
            ResourceDirs = [UI.ViewFixture.ResourceDir] });
        Server = new ContentServer("/=" + HostRoot, "/mirror=" + HostRoot);
        Server.Start();

        var entry = new SceneObject("GameEntry");
        SceneObject.KeepAcrossSceneLoads(entry);
        entry.AddComponent<BaseComponent>();
        Resource = entry.AddComponent<ResourceComponent>();
        typeof(ResourceComponent).GetField("playMode", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(Resource, mode);
        Resource.AssetRequested += m_Requests.Add;
        Loader = new CodeModuleLoader("Test-" + Guid.NewGuid().ToString("N"));
        CodeModuleLoader.Current = Loader;
        GameGlobal.IsRestartGame = false;
        GameGlobal.HotFixAssembly = null;
        GameBaseData.Instance.InitData(new Dictionary<string, object?>());
        Engine.Frames(1); // the asset component configures itself at its first frame
    }

    public string Root { get; }
    public string Streaming { get; }
    public string HostRoot { get; }
    public string HostDir => Path.Combine(HostRoot, HostPath);
    public TestEngine Engine { get; }
    public ContentServer Server { get; }
    public ResourceComponent Resource { get; }
    public CodeModuleLoader Loader { get; }
    public ProcedureOwner? Owner { get; private set; }

    /// <summary>Locations asked of the asset component, in order.</summary>
    public IReadOnlyList<string> Requests => m_Requests;

    public IEnumerable<string> Lines => Engine.Messages;

    public void ClearRequests() => m_Requests.Clear();

    /// <summary>Puts the built sample modules into the package at their locations.</summary>
    public LauncherFixture ServeSampleModules()
    {
        foreach (var name in ModuleNames) Serve(name, SampleModules.Bytes(name));
        return this;
    }

    /// <summary>Puts these bytes into the package as the module's asset; null leaves the module out.</summary>
    public LauncherFixture Serve(string name, byte[]? bytes)
    {
        if (bytes is null) m_Modules.Remove(name); else m_Modules[name] = bytes;
        return this;
    }

    /// <summary>Puts a file into the package source at a relative path (its location is "Assets/" + the path).</summary>
    public LauncherFixture Add(string relativePath, byte[] bytes)
    {
        m_Files[relativePath] = bytes;
        return this;
    }

    /// <summary>Host mode: the package is also the app's built-in copy, so nothing is left to download.</summary>
    public bool Builtin { get; set; }

    public bool Installed => m_Installed;

    /// <summary>Loads a scene with the real network-error dialog (hidden) and, optionally, the progress view.</summary>
    public LauncherFixture WithViews(bool progressView = true)
    {
        UI.ViewFixture.RegisterTypes();
        UI.ViewFixture.Load(Engine, UI.ViewFixture.Scene(progressView, dialog: true, dialogActive: false));
        Engine.Frames(1);
        return this;
    }

    /// <summary>Network-error dialogs shown so far.</summary>
    public int NetworkErrors => Lines.Count(l => l == "[UpdateVersionFormTrace] Show NetworkError");

    /// <summary>Presses the dialog's retry button.</summary>
    public void PressRetry() => UI.ViewFixture.Field<Velmar.Engine.UI.UiButton>(UpdateVersionForm.Instance!, "_updateBtn").Press();

    /// <summary>Builds the machine from the procedures and enters <typeparamref name="TEntrance"/>.</summary>
    public void Start<TEntrance>(params ProcedureBase[] procedures) where TEntrance : ProcedureBase
    {
        if ((m_Modules.Count > 0 || m_Files.Count > 0) && !m_Installed) Install();
        Owner = new ProcedureOwner(procedures);
        Owner.Start<TEntrance>();
    }

    /// <summary>
    /// Frames with a framework update each; with a package, each a <see cref="TestEngine.WorkFrame"/>, so its I/O
    /// goes on meanwhile.
    /// </summary>
    public void Update(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (m_Installed) Engine.WorkFrame(); else Engine.Frames(1);
            FrameworkUpdate();
        }
    }

    /// <summary>Frames with a framework update each until the condition holds (<see cref="TestEngine.RunUntil"/>).</summary>
    public void UpdateUntil(Func<bool> condition, string what) => Engine.RunUntil(condition, what, afterFrame: FrameworkUpdate);

    private void FrameworkUpdate() => Owner?.Update(1f / 60, 1f / 60);

    /// <summary>
    /// Packs the package, installs or serves it and initialises it; with <paramref name="update"/> (host and web) also
    /// brings it to the served version. The host is the served folder unless a test set one before.
    /// </summary>
    public void Install(bool update = true)
    {
        m_Installed = true;
        string source = Path.Combine(Root, "source");
        foreach (var (name, bytes) in m_Modules)
        {
            string file = Path.Combine(source, "Assets", "Game", "YooResources", "HotfixDll", name + ".dll.bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        foreach (var (rel, bytes) in m_Files)
        {
            string file = Path.Combine(source, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        var (privateKey, publicKey) = PackageTool.Keygen(Path.Combine(Root, "keys"));
        var manifest = PackageTool.Pack(new PackOptions
        {
            Source = source, Out = HostDir, Package = Resource.PackageName, Version = Version, KeyFile = privateKey, ScrambleKey = Scramble,
        });
        RunSettings.Apply(RunSettings.Current with { TrustedPublicKeys = [File.ReadAllText(publicKey)], ScrambleKey = Scramble });
        if (m_Mode == PlayMode.OfflinePlayMode || Builtin) PackageTool.WriteBuiltin(HostDir, Streaming, manifest);
        if (m_Mode != PlayMode.OfflinePlayMode && Resource.CurrentHostServerURL != MainHost && Resource.CurrentFallbackHostServerURL.Length == 0)
            Resource.HostServerURL(MainHost);

        var init = Resource.InitPackage();
        RunUntil(() => init.IsCompleted);
        Assert.True(init.Result?.Succeeded, init.Result?.Error);
        if (update && m_Mode is PlayMode.HostPlayMode or PlayMode.WebPlayMode)
        {
            var version = Run(Resource.UpdatePackageVersionAsync(false, 5));
            Assert.True(version.Succeeded, version.Error);
            Resource.PackageVersion = version.PackageVersion;
            var manifestUpdate = Run(Resource.UpdatePackageManifestAsync(version.PackageVersion, true, 5));
            Assert.True(manifestUpdate.Succeeded, manifestUpdate.Error);
        }
        if (update) Assert.Equal(Version, Resource.GetPackageVersion());
    }

    /// <summary>The served version folder.</summary>
    public string MainHost => Server.Url(HostPath);

    /// <summary>The same folder below "/mirror".</summary>
    public string MirrorHost => Server.Url("mirror/" + HostPath);

    public T Run<T>(T op) where T : PackageOperation
    {
        RunUntil(() => op.IsDone);
        return op;
    }

    public void RunUntil(Func<bool> condition) => Engine.RunUntil(condition);

    public void Dispose()
    {
        GameGlobal.IsRestartGame = false;
        GameGlobal.HotFixAssembly = null;
        AssetPackageManager.Shutdown();
        Engine.Dispose();
        Server.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The module bytes the sample build placed in the package source folder.</summary>
internal static class SampleModules
{
    public static string Dir
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmar.slnx"))) dir = dir.Parent;
            if (dir is null) throw new InvalidOperationException("The repository root is not above the test folder.");
            return Path.Combine(dir.FullName, "artifacts", "sample-content", "Assets", "Game", "YooResources", "HotfixDll");
        }
    }

    public static byte[] Bytes(string name) => File.ReadAllBytes(Path.Combine(Dir, name + ".dll.bytes"));
}

/*
 * Builds the environment that launcher procedure tests run in: a test engine, a GameEntry object
 * whose asset component has a forced play mode, and a new module loader installed as the current
 * one. The loader, the GameGlobal values and the pending collections are static, so the
 * constructor resets them and two live fixtures would overwrite each other. A test creates the
 * fixture, serves module bytes, calls Start, then steps frames with Update. SampleModules reads
 * the built module files from disk.
 */
using System.Reflection;
using Velmar.Engine;
using Velmar.Engine.CodeModules;
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.Client.Tests.Procedures;

/// <summary>An engine with a GameEntry object (asset component in a chosen play mode), a fresh hot-update context and a procedure machine.</summary>
internal sealed class LauncherFixture : IDisposable
{
    public const string Folder = "Assets/Game/YooResources/HotfixDll/";
    public static readonly string[] ModuleNames = ["Velmar.Protobuf", "Game.Data", "Game.Hotfix"];

    private readonly CodeModuleLoader m_PreviousLoader;

    public LauncherFixture(PlayMode mode)
    {
        Engine = new TestEngine();
        var entry = new SceneObject("GameEntry");
        entry.AddComponent<BaseComponent>();
        Resource = entry.AddComponent<ResourceComponent>();
        // playMode is a non-public field, so it is found by its string name; renaming it still
        // compiles but fails here with a null reference.
        typeof(ResourceComponent).GetField("playMode", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(Resource, mode);
        // Saved before the static is replaced, so that Dispose can put the earlier loader back.
        m_PreviousLoader = CodeModuleLoader.Current;
        Loader = new CodeModuleLoader("Test-" + Guid.NewGuid().ToString("N"));
        CodeModuleLoader.Current = Loader;
        GameGlobal.IsRestartGame = false;
        GameGlobal.HotFixAssembly = null;
        ResourceComponent.PendingAssets.Clear();
        ResourceComponent.PendingRequests.Clear();
        ResourceComponent.PendingPackageVersion = "r1.0001";
        GameBaseData.Instance.InitData(new Dictionary<string, object?>());
    }

    public TestEngine Engine { get; }
    public ResourceComponent Resource { get; }
    public CodeModuleLoader Loader { get; }
    public ProcedureOwner? Owner { get; private set; }
    public IReadOnlyList<string> Requests => ResourceComponent.PendingRequests;

    public IEnumerable<string> Lines => Engine.Messages;

    /// <summary>Serves the built sample modules at their package locations.</summary>
    public LauncherFixture ServeSampleModules()
    {
        foreach (var name in ModuleNames) Serve(name, SampleModules.Bytes(name));
        return this;
    }

    public LauncherFixture Serve(string name, byte[]? bytes)
    {
        // "Game.Data" is stored under "Assets/Game/YooResources/HotfixDll/Game.Data.dll.bytes".
        // Null bytes store a null asset under that key, which is not the same as leaving the key
        // out; serving a name twice keeps the later bytes.
        ResourceComponent.PendingAssets[Folder + name + ".dll.bytes"] = bytes is null ? null : new TextAsset(name + ".dll.bytes", bytes);
        return this;
    }

    /// <summary>Builds the machine from the procedures and enters <typeparamref name="TEntrance"/>.</summary>
    public void Start<TEntrance>(params ProcedureBase[] procedures) where TEntrance : ProcedureBase
    {
        Owner = new ProcedureOwner(procedures);
        Owner.Start<TEntrance>();
    }

    public void Update(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The engine frame runs before the machine's update in each step. Before Start there
            // is no owner, so only the engine advances.
            Engine.Frames(1);
            Owner?.Update(1f / 60, 1f / 60);
        }
    }

    public void Dispose()
    {
        CodeModuleLoader.Current = m_PreviousLoader;
        GameGlobal.IsRestartGame = false;
        GameGlobal.HotFixAssembly = null;
        ResourceComponent.PendingAssets.Clear();
        ResourceComponent.PendingRequests.Clear();
        Engine.Dispose();
    }
}

/// <summary>The module bytes the sample build placed in the package source folder.</summary>
internal static class SampleModules
{
    public static string Dir
    {
        get
        {
            // Climbs from the test output folder to the first parent holding Velmar.slnx; going
            // past the drive root makes dir null and ends in the exception.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmar.slnx"))) dir = dir.Parent;
            if (dir is null) throw new InvalidOperationException("The repository root is not above the test folder.");
            return Path.Combine(dir.FullName, "artifacts", "sample-content", "Assets", "Game", "YooResources", "HotfixDll");
        }
    }

    public static byte[] Bytes(string name) => File.ReadAllBytes(Path.Combine(Dir, name + ".dll.bytes"));
}

using Velmar.Engine;

namespace Velmar.Framework;

/// <summary>A framework module updated once per frame by the base component.</summary>
public interface IFrameworkModule
{
    /// <summary>Higher priorities update first.</summary>
    int Priority { get; }
    void Update(float elapseSeconds, float realElapseSeconds);
    void Shutdown();
}

/// <summary>The framework's modules of the running engine.</summary>
public static class FrameworkModules
{
    private static readonly List<IFrameworkModule> s_ModuleList = new();
    private static EngineRuntime? s_Runtime;

    /// <summary>The modules of the running engine; a new runtime starts with none.</summary>
    private static List<IFrameworkModule> s_Modules
    {
        get
        {
            var rt = EngineRuntime.Current;
            if (!ReferenceEquals(rt, s_Runtime)) { s_ModuleList.Clear(); s_Runtime = rt; }
            return s_ModuleList;
        }
    }

    public static IReadOnlyList<IFrameworkModule> All => s_Modules;

    public static T? Get<T>() where T : class, IFrameworkModule => s_Modules.OfType<T>().FirstOrDefault();

    /// <summary>The module of type T, created on first request.</summary>
    public static T GetOrCreate<T>() where T : class, IFrameworkModule, new()
    {
        var m = Get<T>();
        if (m is not null) return m;
        m = new T();
        int i = s_Modules.FindIndex(x => x.Priority < m.Priority);
        if (i < 0) s_Modules.Add(m); else s_Modules.Insert(i, m);
        return m;
    }

    /// <summary>Updates every module in priority order; a module that fails is logged and the others still update.</summary>
    internal static void UpdateAll(float elapse, float realElapse)
    {
        var modules = s_Modules;
        if (modules.Count == 0) return;
        foreach (var m in modules.ToArray())
        {
            try { m.Update(elapse, realElapse); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>Shuts every module down and forgets them.</summary>
    public static void ShutdownAll()
    {
        var modules = s_Modules;
        for (int i = modules.Count - 1; i >= 0; i--)
        {
            try { modules[i].Shutdown(); } catch (Exception e) { EngineLog.Exception(e); }
        }
        modules.Clear();
    }
}

/// <summary>The framework's base component: each frame it updates every framework module with the scaled and unscaled frame times.</summary>
public sealed class BaseComponent : FrameworkComponent
{
    private void WhenFrame() => FrameworkModules.UpdateAll(FrameTime.DeltaTime, FrameTime.UnscaledDeltaTime);

    protected override void WhenDestroyed()
    {
        FrameworkModules.ShutdownAll();
        base.WhenDestroyed();
    }
}

using Velmar.Engine;
using Velmar.Engine.Scenes;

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
    /// <summary>The modules of one run, by priority.</summary>
    private sealed class Modules
    {
        public readonly List<IFrameworkModule> List = new();
    }

    /// <summary>The modules of the running engine; a new runtime starts with none.</summary>
    private static List<IFrameworkModule> s_Modules => EngineRuntime.Require().State<Modules>().List;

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

/// <summary>
/// The framework's base component: each frame it updates every framework module with the scaled and unscaled frame
/// times. The framework log's helper is scene data: at creation the helper type named by
/// <see cref="LogHelperTypeName"/> (a full type name; empty: the default helper) is made and set, and it is put back
/// to the default when the component is destroyed. A name that does not give a log helper is a framework error line,
/// and the helper stays as it was.
/// </summary>
public sealed class BaseComponent : FrameworkComponent
{
    private string m_LogHelperTypeName = "";
    private IFrameworkLogHelper? m_LogHelper;

    /// <summary>The full name of the framework log's helper type the scene chose; empty for the default helper.</summary>
    public string LogHelperTypeName => m_LogHelperTypeName ?? "";

    protected override void WhenCreated()
    {
        base.WhenCreated();
        if (LogHelperTypeName.Length > 0) InitLogHelper(LogHelperTypeName);
    }

    private void InitLogHelper(string name)
    {
        if (NamedTypes.Create<IFrameworkLogHelper>(name, "log helper") is not { } helper) return;
        m_LogHelper = helper;
        FrameworkLog.SetHelper(helper);
    }

    private void WhenFrame() => FrameworkModules.UpdateAll(FrameTime.DeltaTime, FrameTime.UnscaledDeltaTime);

    protected override void WhenDestroyed()
    {
        FrameworkModules.ShutdownAll();
        if (m_LogHelper is not null && ReferenceEquals(FrameworkLog.Helper, m_LogHelper)) FrameworkLog.SetHelper(null);
        base.WhenDestroyed();
    }
}

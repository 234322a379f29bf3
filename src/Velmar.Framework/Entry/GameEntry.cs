using Velmar.Engine;

namespace Velmar.Framework;

/// <summary>
/// Base of the framework's components, which sit on the scene's "GameEntry" object and are reached through
/// <see cref="GameEntry"/>. A subclass that has its own creation hook overrides <see cref="WhenCreated"/> and calls it.
/// </summary>
public abstract class FrameworkComponent : SceneComponent
{
    protected virtual void WhenCreated() => GameEntry.Register(this);

    protected virtual void WhenDestroyed() => GameEntry.Unregister(this);
}

/// <summary>The framework's entry: the components of the running engine, by type.</summary>
public static class GameEntry
{
    /// <summary>The framework components registered in one run, in registration order.</summary>
    private sealed class Components
    {
        public readonly List<FrameworkComponent> List = new();
    }

    /// <summary>The registered component of type T in the running engine, or null.</summary>
    public static T? GetComponent<T>() where T : class
    {
        if (EngineRuntime.Current is not { } rt) return null;
        var list = rt.State<Components>().List;
        lock (list)
        {
            foreach (var c in list)
                if (EngineObject.IsAlive(c) && c is T t) return t;
        }
        return null;
    }

    public static BaseComponent? Base => GetComponent<BaseComponent>();

    /// <summary>The procedure component, or null when the scene has none.</summary>
    public static ProcedureComponent? Procedure => GetComponent<ProcedureComponent>();

    /// <summary>The UI component, or null when the scene has none.</summary>
    public static FormComponent? UI => GetComponent<FormComponent>();

    /// <summary>The debugger component, or null when the scene has none.</summary>
    public static DebuggerComponent? Debugger => GetComponent<DebuggerComponent>();

    internal static void Register(FrameworkComponent c)
    {
        var list = EngineRuntime.Require().State<Components>().List;
        lock (list)
        {
            list.RemoveAll(p => !EngineObject.IsAlive(p));
            if (!list.Exists(p => ReferenceEquals(p, c))) list.Add(c);
        }
    }

    internal static void Unregister(FrameworkComponent c)
    {
        if (EngineRuntime.Current is not { } rt) return;
        var list = rt.State<Components>().List;
        lock (list) list.RemoveAll(p => ReferenceEquals(p, c));
    }
}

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

/// <summary>The framework's entry: its components by type.</summary>
public static class GameEntry
{
    private static readonly List<(EngineRuntime Runtime, FrameworkComponent Component)> s_Components = new();

    /// <summary>The registered component of type T in the running engine, or null.</summary>
    public static T? GetComponent<T>() where T : class
    {
        var rt = EngineRuntime.Current;
        lock (s_Components)
        {
            foreach (var (r, c) in s_Components)
                if (ReferenceEquals(r, rt) && EngineObject.IsAlive(c) && c is T t) return t;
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
        var rt = EngineRuntime.Require();
        lock (s_Components)
        {
            s_Components.RemoveAll(p => !ReferenceEquals(p.Runtime, rt) || !EngineObject.IsAlive(p.Component));
            if (!s_Components.Any(p => ReferenceEquals(p.Component, c))) s_Components.Add((rt, c));
        }
    }

    internal static void Unregister(FrameworkComponent c)
    {
        lock (s_Components) s_Components.RemoveAll(p => ReferenceEquals(p.Component, c));
    }
}

using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Velmar.Engine;

/// <summary>
/// The component hooks, found once per component type by name (any access level; the most-derived
/// declaration wins) and called through compiled delegates. A hook is an instance method without
/// parameters, except the two application hooks, which take one bool.
/// <list type="table">
/// <item><c>WhenCreated</c>: creation (component added to an active object, or its object first becomes active).</item>
/// <item><c>WhenEnabled</c>: the component became enabled and active.</item>
/// <item><c>WhenFirstFrame</c>: once, at the start of the frame before its first per-frame hook.</item>
/// <item><c>WhenFrame</c>: each frame.</item>
/// <item><c>WhenPhysicsStep</c>: each fixed physics step.</item>
/// <item><c>WhenDisabled</c>: disabled, deactivated, or destroyed while enabled.</item>
/// <item><c>WhenDestroyed</c>: destroyed, for every component whose creation hook ran.</item>
/// <item><c>WhenAppPaused(bool)</c>, <c>WhenAppFocused(bool)</c>: application pause and focus.</item>
/// </list>
/// Only the most-derived declaration is called, once: a subclass adds to a base class's hook by overriding it (the
/// base's hook protected virtual) and calling it. A declaration that hides a base's hook instead, or a method named
/// like a hook that is none, is written to the engine log once per type (<see cref="HookDeclarations"/>).
/// </summary>
internal sealed class HookTable
{
    public const string CreatedName = "WhenCreated";
    public const string EnabledName = "WhenEnabled";
    public const string FirstFrameName = "WhenFirstFrame";
    public const string FrameName = "WhenFrame";
    public const string PhysicsStepName = "WhenPhysicsStep";
    public const string DisabledName = "WhenDisabled";
    public const string DestroyedName = "WhenDestroyed";
    public const string AppPausedName = "WhenAppPaused";
    public const string AppFocusedName = "WhenAppFocused";

    private static readonly ConcurrentDictionary<Type, HookTable> s_Tables = new();

    public Action<SceneComponent>? Created { get; private init; }
    public Action<SceneComponent>? Enabled { get; private init; }
    public Action<SceneComponent>? FirstFrame { get; private init; }
    public Action<SceneComponent>? Frame { get; private init; }
    public Action<SceneComponent>? PhysicsStep { get; private init; }
    public Action<SceneComponent>? Disabled { get; private init; }
    public Action<SceneComponent>? Destroyed { get; private init; }
    public Action<SceneComponent, bool>? AppPaused { get; private init; }
    public Action<SceneComponent, bool>? AppFocused { get; private init; }

    /// <summary>Extra hooks with other signatures (for instance trigger contacts), by name, built on demand.</summary>
    private readonly ConcurrentDictionary<string, Delegate?> m_Extra = new();
    private readonly Type m_Type;

    private HookTable(Type type) => m_Type = type;

    public static HookTable For(Type type) => s_Tables.GetOrAdd(type, static t => Build(t));

    private static HookTable Build(Type t)
    {
        HookDeclarations.CheckOnce(t);
        return Create(t);
    }

    private static HookTable Create(Type t) => new(t)
    {
        Created = Make0(t, CreatedName),
        Enabled = Make0(t, EnabledName),
        FirstFrame = Make0(t, FirstFrameName),
        Frame = Make0(t, FrameName),
        PhysicsStep = Make0(t, PhysicsStepName),
        Disabled = Make0(t, DisabledName),
        Destroyed = Make0(t, DestroyedName),
        AppPaused = Make1<bool>(t, AppPausedName),
        AppFocused = Make1<bool>(t, AppFocusedName),
    };

    /// <summary>A hook with one argument of type <typeparamref name="TArg"/>, or null when the type has none.</summary>
    public Action<SceneComponent, TArg>? Get<TArg>(string name) =>
        (Action<SceneComponent, TArg>?)m_Extra.GetOrAdd(name + "|" + typeof(TArg).FullName, _ => Make1<TArg>(m_Type, name));

    /// <summary>The most-derived instance method of that name and parameter list, public or not.</summary>
    internal static MethodInfo? Find(Type type, string name, Type[] parameters)
    {
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                binder: null, parameters, modifiers: null);
            if (m is not null && m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition) return m;
        }
        return null;
    }

    private static Action<SceneComponent>? Make0(Type t, string name)
    {
        var m = Find(t, name, Type.EmptyTypes);
        return m is null ? null : BinderFor(m).Bind(m);
    }

    private static Action<SceneComponent, TArg>? Make1<TArg>(Type t, string name)
    {
        var m = Find(t, name, [typeof(TArg)]);
        return m is null ? null : BinderFor(m).Bind<TArg>(m);
    }

    // a hook is its own open delegate over its declaring type inside one that hands it the component (virtual hooks
    // dispatch on the instance); the binder's code is generic over reference types, so it is shared by every
    // component type and compiled ahead with the engine: binding a hook compiles nothing at run time. A table is
    // built for one component type and called only with components of that type, which are of every hook's
    // declaring type: the component is handed on without a cast (a checked cast in shared generic code costs a
    // lookup on every call)
    private static Binder BinderFor(MethodInfo hook) =>
        (Binder)Activator.CreateInstance(typeof(Binder<>).MakeGenericType(hook.DeclaringType!))!;

    private abstract class Binder
    {
        public abstract Action<SceneComponent> Bind(MethodInfo hook);
        public abstract Action<SceneComponent, TArg> Bind<TArg>(MethodInfo hook);
    }

    private sealed class Binder<T> : Binder where T : class
    {
        public override Action<SceneComponent> Bind(MethodInfo hook)
        {
            var call = hook.CreateDelegate<Action<T>>();
            return c => call(Unsafe.As<T>(c));
        }

        public override Action<SceneComponent, TArg> Bind<TArg>(MethodInfo hook)
        {
            var call = hook.CreateDelegate<Action<T, TArg>>();
            return (c, a) => call(Unsafe.As<T>(c), a);
        }
    }
}

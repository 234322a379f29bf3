using System.Collections.Concurrent;
using System.Reflection;
using Velmar.Engine.Physics;

namespace Velmar.Engine;

/// <summary>
/// Hook declarations the engine would pass over in silence. The engine calls the most-derived declaration of a hook
/// (see <see cref="HookTable"/>), so a hook that hides a base class's hook of the same name instead of overriding it
/// leaves the base's never called; and a method named like a hook ("When" and a capital letter) that is no hook by
/// name, parameters and void result is never called at all. The engine checks each type the first time a component
/// of it or of a subclass is made: one error line per type that hides a hook, one warning line per type with a method
/// named like a hook. A hook that overrides the base's (and calls it) is the way to add to a base class's hook.
/// </summary>
public static class HookDeclarations
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, bool> s_Checked = new();

    /// <summary>Every hook the engine calls, by name and parameter types (all return nothing).</summary>
    public static IReadOnlyList<(string Name, Type[] Parameters)> Hooks { get; } =
    [
        (HookTable.CreatedName, Type.EmptyTypes),
        (HookTable.EnabledName, Type.EmptyTypes),
        (HookTable.FirstFrameName, Type.EmptyTypes),
        (HookTable.FrameName, Type.EmptyTypes),
        (HookTable.PhysicsStepName, Type.EmptyTypes),
        (HookTable.DisabledName, Type.EmptyTypes),
        (HookTable.DestroyedName, Type.EmptyTypes),
        (HookTable.AppPausedName, [typeof(bool)]),
        (HookTable.AppFocusedName, [typeof(bool)]),
        (TriggerContacts.EnterHook, [typeof(CollisionShape)]),
        (TriggerContacts.StayHook, [typeof(CollisionShape)]),
        (TriggerContacts.ExitHook, [typeof(CollisionShape)]),
    ];

    /// <summary>Whether the method is a hook the engine calls: a known name with its parameters, no result, not generic.</summary>
    public static bool IsHook(MethodInfo method)
    {
        if (method.IsStatic || method.IsGenericMethodDefinition) return false;
        foreach (var (name, parameters) in Hooks)
            if (method.Name == name) return method.ReturnType == typeof(void) && SameParameters(method, parameters);
        return false;
    }

    /// <summary>"When" and a capital letter, or a hook's name in another letter case.</summary>
    public static bool IsNamedLikeHook(string name)
    {
        if (name.Length <= 4 || !name.StartsWith("When", StringComparison.OrdinalIgnoreCase)) return false;
        if (char.IsUpper(name[4])) return true;
        foreach (var (hook, _) in Hooks)
            if (string.Equals(hook, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Instance methods declared on the type itself that are named like a hook but are none: never called.</summary>
    public static IReadOnlyList<MethodInfo> Misnamed(Type type)
    {
        List<MethodInfo>? found = null;
        foreach (var m in type.GetMethods(Declared))
            if (IsNamedLikeHook(m.Name) && !IsHook(m)) (found ??= new()).Add(m);
        return found is null ? [] : found.OrderBy(m => m.MetadataToken).ToArray();
    }

    /// <summary>
    /// Hooks declared on the type itself that hide the nearest base class's declaration of the same hook instead of
    /// overriding it, each with the declaration it hides.
    /// </summary>
    public static IReadOnlyList<(MethodInfo Hook, MethodInfo Hidden)> Hiding(Type type)
    {
        if (type.BaseType is not { } baseType) return [];
        List<(MethodInfo Hook, MethodInfo Hidden)>? found = null;
        foreach (var m in type.GetMethods(Declared))
        {
            // by name first: reading a method's signature can load the assemblies of its types
            if (!IsNamedLikeHook(m.Name) || !IsHook(m)) continue;
            var parameters = Array.ConvertAll(m.GetParameters(), p => p.ParameterType);
            if (HookTable.Find(baseType, m.Name, parameters) is { } hidden && !Overrides(m, hidden)) (found ??= new()).Add((m, hidden));
        }
        return found is null ? [] : found.OrderBy(h => h.Hook.MetadataToken).ToArray();
    }

    /// <summary>A method as the lines name it: "WhenFrame()", "WhenAppPaused(Boolean)", "WhenFirstFrame() returning IEnumerator".</summary>
    public static string Describe(MethodInfo m)
    {
        string text = m.Name + (m.IsGenericMethodDefinition ? "<>" : "") + "(" + string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name)) + ")";
        return m.ReturnType == typeof(void) ? text : text + " returning " + m.ReturnType.Name;
    }

    /// <summary>
    /// Checks each class from <paramref name="type"/> up to <see cref="SceneComponent"/> that was not checked before,
    /// and writes its lines.
    /// </summary>
    internal static void CheckOnce(Type type)
    {
        for (Type? t = type; t is not null && t != typeof(SceneComponent) && t != typeof(object); t = t.BaseType)
        {
            if (!s_Checked.TryAdd(t, true)) break;
            Report(t);
        }
    }

    private static void Report(Type t)
    {
        var hiding = Hiding(t);
        if (hiding.Count > 0)
        {
            string what = string.Join(", ", hiding.Select(h => $"{Describe(h.Hook)} hides the one of {h.Hidden.DeclaringType!.FullName}"));
            EngineLog.Error($"Component type {t.FullName}: its hook {what} instead of overriding it. The engine calls only the most-derived declaration of a hook, so the hidden one never runs: make it protected virtual, override it and call the base's.");
        }
        var misnamed = Misnamed(t);
        if (misnamed.Count > 0)
        {
            string what = string.Join(", ", misnamed.Select(Describe));
            EngineLog.Warning($"Component type {t.FullName}: {what} {(misnamed.Count == 1 ? "is" : "are")} named like a hook but no hook the engine calls, so never called (hooks: {string.Join(", ", Hooks.Select(h => h.Name + "(" + string.Join(", ", h.Parameters.Select(p => p.Name)) + ")"))}).");
        }
    }

    private static bool SameParameters(MethodInfo m, Type[] types)
    {
        var p = m.GetParameters();
        if (p.Length != types.Length) return false;
        for (int i = 0; i < p.Length; i++)
            if (p[i].ParameterType != types[i]) return false;
        return true;
    }

    private static bool Overrides(MethodInfo derived, MethodInfo hidden)
    {
        if (!derived.IsVirtual || !hidden.IsVirtual) return false;
        MethodInfo a = derived.GetBaseDefinition(), b = hidden.GetBaseDefinition();
        return a.DeclaringType == b.DeclaringType && a.MetadataToken == b.MetadataToken && a.Module == b.Module;
    }
}

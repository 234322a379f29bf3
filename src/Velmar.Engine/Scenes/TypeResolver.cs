using System.Collections.Concurrent;
using System.Reflection;

namespace Velmar.Engine.Scenes;

/// <summary>
/// Finds types by full name in the app's assemblies (the entry assembly's closure and everything loaded) and the
/// hot-update modules of the current run's <see cref="CodeModules.CodeModuleLoader"/>; modules another loader holds
/// are not searched. What it keeps for the process is what is the same for every run: the assemblies registered and
/// whether the entry's closure was loaded. The names found are kept per run; a name not found is looked up again
/// once another assembly has loaded.
/// </summary>
public static class TypeResolver
{
    private static readonly ConcurrentDictionary<Assembly, bool> s_Extra = new();
    private static readonly object s_ClosureLock = new();
    private static bool s_ClosureLoaded;
    private static int s_Loads; // assemblies loaded or registered so far: a name missed before one more may be found

    static TypeResolver() => AppDomain.CurrentDomain.AssemblyLoad += static (_, _) => Interlocked.Increment(ref s_Loads);

    /// <summary>The names looked up in one run: the type, or null with the count of loads when it was missed.</summary>
    private sealed class Found
    {
        public readonly ConcurrentDictionary<string, (Type? Type, int Loads)> Names = new(StringComparer.Ordinal);
    }

    /// <summary>Makes an assembly's types findable even before anything else references it, searched first (for the process).</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (s_Extra.TryAdd(assembly, true)) Interlocked.Increment(ref s_Loads);
    }

    /// <summary>The type of that full name ("Namespace.Type" or "Namespace.Type, Assembly"), or null.</summary>
    public static Type? Find(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        if (EngineRuntime.Current is not { } rt) return Lookup(name);
        var names = rt.State<Found>().Names;
        int loads = Volatile.Read(ref s_Loads);
        if (names.TryGetValue(name, out var known) && (known.Type is not null || known.Loads == loads)) return known.Type;
        var type = Lookup(name);
        names[name] = (type, loads);
        return type;
    }

    private static Type? Lookup(string name)
    {
        if (name.Contains(',')) return Type.GetType(name, throwOnError: false);
        // the assemblies the app references but has not loaded yet are loaded only for a name not found without them
        bool closureLoaded = Volatile.Read(ref s_ClosureLoaded);
        var found = Search(name);
        if (found is not null || closureLoaded) return found;
        LoadEntryClosure();
        return Search(name);
    }

    private static Type? Search(string name)
    {
        var loader = CodeModules.CodeModuleLoader.Current;
        foreach (var asm in s_Extra.Keys.Concat(AppDomain.CurrentDomain.GetAssemblies()))
        {
            if (loader.IsForeignModule(asm)) continue;
            Type? t;
            try { t = asm.GetType(name, throwOnError: false); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { continue; }
            if (t is not null) return t;
        }
        return null;
    }

    /// <summary>Loads the entry assembly's references, transitively, once; a second caller waits for the first.</summary>
    private static void LoadEntryClosure()
    {
        lock (s_ClosureLock)
        {
            if (s_ClosureLoaded) return;
            LoadReferences();
            Volatile.Write(ref s_ClosureLoaded, true);
        }
    }

    private static void LoadReferences()
    {
        var entry = Assembly.GetEntryAssembly();
        if (entry is null) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<Assembly>();
        stack.Push(entry);
        while (stack.Count > 0)
        {
            var a = stack.Pop();
            foreach (var r in a.GetReferencedAssemblies())
            {
                if (r.Name is null || !seen.Add(r.Name) || r.Name.StartsWith("System", StringComparison.Ordinal) || r.Name.StartsWith("Microsoft", StringComparison.Ordinal)) continue;
                try { stack.Push(Assembly.Load(r)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
    }
}

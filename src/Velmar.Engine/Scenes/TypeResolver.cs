using System.Collections.Concurrent;
using System.Reflection;

namespace Velmar.Engine.Scenes;

/// <summary>Finds types by full name in the app's assemblies (the entry assembly's closure and everything loaded).</summary>
public static class TypeResolver
{
    private static readonly ConcurrentDictionary<string, Type?> s_Cache = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Assembly, bool> s_Extra = new();
    private static readonly object s_ClosureLock = new();
    private static bool s_ClosureLoaded;

    /// <summary>Makes an assembly's types findable even before anything else references it.</summary>
    public static void Register(Assembly assembly)
    {
        s_Extra[assembly] = true;
        foreach (var key in s_Cache.Where(p => p.Value is null).Select(p => p.Key).ToArray()) s_Cache.TryRemove(key, out _);
    }

    /// <summary>The type of that full name ("Namespace.Type" or "Namespace.Type, Assembly"), or null.</summary>
    public static Type? Find(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        return s_Cache.GetOrAdd(name, Lookup);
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
        foreach (var asm in s_Extra.Keys.Concat(AppDomain.CurrentDomain.GetAssemblies()))
        {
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

using System.Reflection;
using System.Runtime.Loader;

namespace Velmar.Engine.CodeModules;

/// <summary>
/// Loads hot-update code modules from bytes into one load context of its own, which is never unloaded.
/// <para>
/// Resolution rule of that context: a reference is first looked for among the modules loaded into it (by simple
/// name), so a module finds the hot-update modules loaded before it; everything else (the base library, the runtime)
/// comes from the app's default context, so the base library exists exactly once and its types keep their identity.
/// A base-library module is never loaded a second time: bytes whose name is already loaded in the default context
/// are refused.
/// </para>
/// <para>
/// The loader does not check where the bytes came from. Callers hand it only bytes that have passed the asset
/// package's size and SHA-256 check against the signed manifest.
/// </para>
/// Main thread only, like everything that drives it.
/// </summary>
public sealed class CodeModuleLoader
{
    // modules cannot be unloaded, so the process keeps one loader that every run uses unless it is given another
    private static readonly Lazy<CodeModuleLoader> s_Process = new(static () => new CodeModuleLoader());

    /// <summary>The loader one run was given.</summary>
    private sealed class Chosen
    {
        public CodeModuleLoader? Loader;
    }

    private readonly HotUpdateLoadContext m_Context;

    public CodeModuleLoader(string name = "HotUpdate")
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        m_Context = new HotUpdateLoadContext(name);
    }

    /// <summary>
    /// The loader of the current run: the process's loader (made on first use; its modules stay loaded for the
    /// process, so a later run finds them loaded) unless the run was given another. A host (or a test) that needs a
    /// fresh context sets one for its run before the launcher loads code; it ends with the run, and modules already
    /// loaded stay loaded either way. Setting it needs a running engine runtime.
    /// </summary>
    public static CodeModuleLoader Current
    {
        get => EngineRuntime.Current?.State<Chosen>().Loader ?? s_Process.Value;
        set => EngineRuntime.Require().State<Chosen>().Loader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether <paramref name="assembly"/> is a hot-update module of a loader other than this one.</summary>
    internal bool IsForeignModule(Assembly assembly) =>
        AssemblyLoadContext.GetLoadContext(assembly) is HotUpdateLoadContext context && !ReferenceEquals(context, m_Context);

    /// <summary>The name of this loader's load context.</summary>
    public string Name => m_Context.Name ?? "";

    /// <summary>The modules loaded into this loader's context, in load order.</summary>
    public IReadOnlyList<Assembly> HotUpdateModules => m_Context.Modules;

    /// <summary>
    /// Loads a module from its bytes (and optional debug-symbol bytes) into the hot-update context.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="moduleBytes"/> is null.</exception>
    /// <exception cref="BadImageFormatException">The bytes are not a loadable code module.</exception>
    /// <exception cref="FileLoadException">A module of that name is already loaded in this context or in the default context.</exception>
    public Assembly Load(byte[] moduleBytes, byte[]? symbolBytes = null)
    {
        ArgumentNullException.ThrowIfNull(moduleBytes);
        if (moduleBytes.Length == 0) throw new BadImageFormatException("The code module is empty.");

        AssemblyName name;
        try
        {
            using var peek = new MemoryStream(moduleBytes, writable: false);
            using var reader = new System.Reflection.PortableExecutable.PEReader(peek);
            if (!reader.HasMetadata) throw new BadImageFormatException("The bytes are not a code module: they carry no metadata.");
            var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(reader);
            if (!md.IsAssembly) throw new BadImageFormatException("The bytes are a code file without an assembly manifest.");
            name = md.GetAssemblyDefinition().GetAssemblyName();
        }
        catch (BadImageFormatException) { throw; }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
        {
            throw new BadImageFormatException("The bytes are not a code module: " + e.Message, e);
        }

        string simple = name.Name ?? "";
        if (FindInContext(AssemblyLoadContext.Default, simple) is { } baseModule)
            throw new FileLoadException($"The module '{simple}' belongs to the app ({baseModule.FullName}) and is not loaded again.");
        if (m_Context.Find(simple) is { } loaded)
            throw new FileLoadException($"The module '{simple}' is already loaded ({loaded.FullName}).");

        using var image = new MemoryStream(moduleBytes, writable: false);
        using var symbols = symbolBytes is { Length: > 0 } ? new MemoryStream(symbolBytes, writable: false) : null;
        var module = m_Context.LoadFromStream(image, symbols);
        m_Context.Add(module);
        return module;
    }

    /// <summary>
    /// The modules loaded in the process that code can see through this loader: those of the app's default context and
    /// those of this loader's context, in the order in which the process lists them.
    /// </summary>
    public IReadOnlyList<Assembly> GetLoadedModules()
    {
        var result = new List<Assembly>();
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            var ctx = AssemblyLoadContext.GetLoadContext(a);
            if (ReferenceEquals(ctx, AssemblyLoadContext.Default) || ReferenceEquals(ctx, m_Context)) result.Add(a);
        }
        return result;
    }

    /// <summary>The first loaded module (<see cref="GetLoadedModules"/> order) whose simple name equals <paramref name="simpleName"/> exactly, or null.</summary>
    public Assembly? FindLoadedModule(string simpleName)
    {
        foreach (var a in GetLoadedModules())
            if (string.Equals(a.GetName().Name, simpleName, StringComparison.Ordinal)) return a;
        return null;
    }

    /// <summary>Every loaded module of that simple name (there may be one in each context).</summary>
    public IReadOnlyList<Assembly> FindLoadedModules(string simpleName) =>
        GetLoadedModules().Where(a => string.Equals(a.GetName().Name, simpleName, StringComparison.Ordinal)).ToList();

    /// <summary>The type of that full name in the module, or null.</summary>
    public static Type? FindType(Assembly module, string fullName)
    {
        ArgumentNullException.ThrowIfNull(module);
        ArgumentNullException.ThrowIfNull(fullName);
        return module.GetType(fullName, throwOnError: false, ignoreCase: false);
    }

    /// <summary>The public static method of that name on the type that takes no parameters, or null.</summary>
    public static MethodInfo? FindPublicStaticMethod(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        return type.GetMethod(name, BindingFlags.Public | BindingFlags.Static, binder: null, types: Type.EmptyTypes, modifiers: null);
    }

    /// <summary>The public method of that name on the type (static or not, any parameters), or null; the first by declaration when there are several.</summary>
    public static MethodInfo? FindPublicMethod(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        return type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance)
            .FirstOrDefault(m => string.Equals(m.Name, name, StringComparison.Ordinal));
    }

    /// <summary>
    /// Calls a static method without a target and without arguments; returns its result (null for none).
    /// </summary>
    /// <exception cref="TargetInvocationException">The method threw; <see cref="Exception.InnerException"/> is what it threw.</exception>
    /// <exception cref="ArgumentException">The method is not static or needs arguments.</exception>
    public static object? InvokeStatic(MethodInfo method)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (!method.IsStatic) throw new ArgumentException($"The method '{method.Name}' is not static.", nameof(method));
        if (method.GetParameters().Length != 0) throw new ArgumentException($"The method '{method.Name}' needs arguments.", nameof(method));
        return method.Invoke(null, null);
    }

    private static Assembly? FindInContext(AssemblyLoadContext context, string simpleName)
    {
        foreach (var a in context.Assemblies)
            if (string.Equals(a.GetName().Name, simpleName, StringComparison.Ordinal)) return a;
        return null;
    }

    private sealed class HotUpdateLoadContext : AssemblyLoadContext
    {
        private readonly List<Assembly> m_Modules = new();

        public HotUpdateLoadContext(string name) : base(name, isCollectible: false) { }

        public IReadOnlyList<Assembly> Modules { get { lock (m_Modules) return m_Modules.ToArray(); } }

        public void Add(Assembly module) { lock (m_Modules) m_Modules.Add(module); }

        public Assembly? Find(string simpleName)
        {
            lock (m_Modules)
                foreach (var m in m_Modules)
                    if (string.Equals(m.GetName().Name, simpleName, StringComparison.Ordinal)) return m;
            return null;
        }

        // A hot-update module first; null hands the reference to the default context (base library, runtime).
        protected override Assembly? Load(AssemblyName assemblyName) =>
            assemblyName.Name is { } n ? Find(n) : null;
    }
}

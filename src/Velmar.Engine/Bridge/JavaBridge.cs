using System.Collections.Concurrent;
using System.Reflection;

namespace Velmar.Engine;

/// <summary>A failed call through the Java bridge: unknown class, method or field, wrong arguments, or a call that threw.</summary>
public sealed class JavaCallException : Exception
{
    public JavaCallException(string message) : base(message) { }
    public JavaCallException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// The stand-in for the bridge to Android Java classes. The desktop host implements the classes it needs in C# and
/// registers each under its Java class name for the run; handles then call into them:
/// public static methods, fields and properties of the registered type are the class's static members, public
/// instance methods, fields and properties its instance members, and public constructors its constructors.
/// Arguments and results are text, integers, booleans, other numbers, or objects (passed as <see cref="JavaObjectHandle"/>).
/// The host activity (<see cref="HostActivityClassName"/>) is built in, so its calls work without a window.
/// </summary>
public static class JavaBridge
{
    /// <summary>The host activity's class name when the runtime's options name none.</summary>
    public const string DefaultHostActivityClassName = "app.HostActivity";


    /// <summary>The Java class name of the app's host activity: the current runtime's option, else the default.</summary>
    public static string HostActivityClassName =>
        EngineRuntime.Current?.Options.HostActivityClassName is { Length: > 0 } name && !string.IsNullOrWhiteSpace(name) ? name : DefaultHostActivityClassName;

    /// <summary>The Java classes of one run's device, by name.</summary>
    private sealed class Classes
    {
        public readonly ConcurrentDictionary<string, Type> ByName = new(StringComparer.Ordinal);
    }

    /// <summary>Registers (or replaces) the C# implementation of a Java class for the current run. Needs a running engine runtime.</summary>
    public static void RegisterClass(string javaClassName, Type implementation)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(javaClassName);
        ArgumentNullException.ThrowIfNull(implementation);
        EngineRuntime.Require().State<Classes>().ByName[javaClassName] = implementation;
    }

    public static void RegisterClass<T>(string javaClassName) => RegisterClass(javaClassName, typeof(T));

    public static bool UnregisterClass(string javaClassName) =>
        EngineRuntime.Current?.State<Classes>().ByName.TryRemove(javaClassName, out _) ?? false;

    /// <summary>True when a handle on the class can be made.</summary>
    public static bool IsClassKnown(string javaClassName) => Resolve(javaClassName) is not null;

    private sealed class Host
    {
        public volatile IHostActivityServices? Services;
    }

    /// <summary>
    /// What the host activity's system calls reach in the current run (system services, starting activities, the
    /// application info); set by the services layer, and ends with the runtime. Without it those calls fail as on a
    /// device without the service. Setting it needs a running engine runtime.
    /// </summary>
    public static IHostActivityServices? HostServices
    {
        get => EngineRuntime.Current?.State<Host>().Services;
        set => EngineRuntime.Require().State<Host>().Services = value;
    }

    /// <summary>A handle on the host activity class.</summary>
    public static JavaClassHandle HostActivityClass() => new(HostActivityClassName);

    internal static Type? Resolve(string? javaClassName)
    {
        if (string.IsNullOrEmpty(javaClassName)) return null;
        if (EngineRuntime.Current?.State<Classes>().ByName.TryGetValue(javaClassName, out var t) == true) return t;
        return javaClassName == HostActivityClassName ? typeof(DesktopHostActivity) : null;
    }

    internal static Type Require(string? javaClassName) =>
        Resolve(javaClassName) ?? throw new JavaCallException($"java.lang.ClassNotFoundException: {javaClassName}");

    // ---- calls ----

    private const BindingFlags Static = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
    private const BindingFlags Instance = BindingFlags.Public | BindingFlags.Instance;

    internal static object? Construct(string className, Type type, object?[] args)
    {
        var ctors = type.GetConstructors(Instance);
        var (ctor, converted) = Pick(ctors, args) ?? throw new JavaCallException(
            $"java.lang.NoSuchMethodError: no constructor of {className} takes ({Describe(args)})");
        try { return ((ConstructorInfo)ctor).Invoke(converted); }
        catch (TargetInvocationException e) { throw Failed(className, "<init>", e.InnerException ?? e); }
    }

    internal static object? Invoke(string className, Type type, object? target, string method, object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        var flags = target is null ? Static : Instance;
        var candidates = type.GetMethods(flags).Where(m => m.Name == method && !m.IsGenericMethodDefinition).ToArray();
        if (candidates.Length == 0)
            throw new JavaCallException($"java.lang.NoSuchMethodError: no {(target is null ? "static " : "")}method {method} in {className}");
        var (picked, converted) = Pick(candidates, args) ?? throw new JavaCallException(
            $"java.lang.NoSuchMethodError: {className}.{method} does not take ({Describe(args)})");
        try { return ((MethodInfo)picked).Invoke(target, converted); }
        catch (TargetInvocationException e) { throw Failed(className, method, e.InnerException ?? e); }
    }

    internal static object? GetField(string className, Type type, object? target, string field)
    {
        var flags = target is null ? Static : Instance;
        try
        {
            if (type.GetField(field, flags) is { } f) return f.GetValue(target);
            if (type.GetProperty(field, flags) is { CanRead: true } p && p.GetIndexParameters().Length == 0) return p.GetValue(target);
        }
        catch (TargetInvocationException e) { throw Failed(className, field, e.InnerException ?? e); }
        throw new JavaCallException($"java.lang.NoSuchFieldError: no {(target is null ? "static " : "")}field {field} in {className}");
    }

    internal static void SetField(string className, Type type, object? target, string field, object? value)
    {
        var flags = target is null ? Static : Instance;
        try
        {
            if (type.GetField(field, flags) is { IsInitOnly: false, IsLiteral: false } f)
            {
                f.SetValue(target, ConvertArg(Unwrap(value), f.FieldType, out bool ok1) is var v1 && ok1 ? v1 : throw Mismatch(className, field, value));
                return;
            }
            if (type.GetProperty(field, flags) is { CanWrite: true } p && p.GetIndexParameters().Length == 0)
            {
                p.SetValue(target, ConvertArg(Unwrap(value), p.PropertyType, out bool ok2) is var v2 && ok2 ? v2 : throw Mismatch(className, field, value));
                return;
            }
        }
        catch (TargetInvocationException e) { throw Failed(className, field, e.InnerException ?? e); }
        throw new JavaCallException($"java.lang.NoSuchFieldError: no writable {(target is null ? "static " : "")}field {field} in {className}");
    }

    private static JavaCallException Mismatch(string className, string field, object? value) =>
        new($"java.lang.IllegalArgumentException: {className}.{field} cannot take {value?.GetType().Name ?? "null"}");

    private static JavaCallException Failed(string className, string member, Exception inner) =>
        inner as JavaCallException ?? new JavaCallException($"{inner.GetType().Name} in {className}.{member}: {inner.Message}", inner);

    /// <summary>The result as <typeparamref name="T"/>: numbers convert, objects come back as handles.</summary>
    internal static T? ConvertResult<T>(object? value, string what)
    {
        if (value is null) return default;
        if (typeof(T) == typeof(JavaObjectHandle))
            return (T)(object)(value as JavaObjectHandle ?? JavaObjectHandle.Wrap(value));
        if (value is T t) return t;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (value is IConvertible && (target.IsPrimitive || target == typeof(string) || target == typeof(decimal)))
        {
            try { return (T)System.Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture); }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { }
        }
        throw new JavaCallException($"java.lang.ClassCastException: {what} returned {value.GetType().Name}, not {typeof(T).Name}");
    }

    private static object? Unwrap(object? v) => v is JavaObjectHandle h ? h.Target : v;

    private static (MethodBase Method, object?[] Args)? Pick(IEnumerable<MethodBase> candidates, object?[] args)
    {
        var raw = args.Select(Unwrap).ToArray();
        foreach (var m in candidates.OrderBy(c => c.GetParameters().Length))
        {
            var ps = m.GetParameters();
            if (ps.Length != raw.Length) continue;
            var converted = new object?[ps.Length];
            bool ok = true;
            for (int i = 0; i < ps.Length && ok; i++) converted[i] = ConvertArg(raw[i], ps[i].ParameterType, out ok);
            if (ok) return (m, converted);
        }
        return null;
    }

    private static object? ConvertArg(object? value, Type to, out bool ok)
    {
        ok = true;
        if (value is null)
        {
            ok = !to.IsValueType || Nullable.GetUnderlyingType(to) is not null;
            return null;
        }
        if (to.IsInstanceOfType(value)) return value;
        var target = Nullable.GetUnderlyingType(to) ?? to;
        // integers widen and narrow only when the value fits; text and booleans never convert
        if (target.IsPrimitive && target != typeof(bool) && target != typeof(char) && value is IConvertible
            && value is not string and not bool and not char)
        {
            try { return System.Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture); }
            catch (Exception e) when (e is InvalidCastException or OverflowException) { }
        }
        ok = false;
        return null;
    }

    private static string Describe(object?[] args) => string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
}

/// <summary>A handle on a Java class by name: static calls and fields.</summary>
public sealed class JavaClassHandle : IDisposable
{
    private readonly Type m_Type;
    private bool m_Disposed;

    /// <summary>Throws <see cref="JavaCallException"/> when no class of that name is known.</summary>
    public JavaClassHandle(string className)
    {
        ClassName = className ?? "";
        m_Type = JavaBridge.Require(className);
    }

    public string ClassName { get; }

    private Type T { get { ObjectDisposedException.ThrowIf(m_Disposed, this); return m_Type; } }

    public void CallStatic(string method, params object?[] args) => JavaBridge.Invoke(ClassName, T, null, method, args ?? [null]);

    public TResult? CallStatic<TResult>(string method, params object?[] args) =>
        JavaBridge.ConvertResult<TResult>(JavaBridge.Invoke(ClassName, T, null, method, args ?? [null]), $"{ClassName}.{method}");

    public TResult? GetStatic<TResult>(string field) =>
        JavaBridge.ConvertResult<TResult>(JavaBridge.GetField(ClassName, T, null, field), $"{ClassName}.{field}");

    public void SetStatic(string field, object? value) => JavaBridge.SetField(ClassName, T, null, field, value);

    public void Dispose() => m_Disposed = true;
}

/// <summary>A handle on a Java object: instance calls and fields. Created with constructor arguments or returned by calls.</summary>
public sealed class JavaObjectHandle : IDisposable
{
    private object? m_Target;

    /// <summary>Creates an object of the class; throws <see cref="JavaCallException"/> for an unknown class, no matching constructor or a failing one.</summary>
    public JavaObjectHandle(string className, params object?[] args)
    {
        ClassName = className ?? "";
        var type = JavaBridge.Require(className);
        m_Target = JavaBridge.Construct(ClassName, type, args ?? [null])
            ?? throw new JavaCallException($"java.lang.InstantiationException: {className}");
    }

    private JavaObjectHandle(object target, string className)
    {
        m_Target = target;
        ClassName = className;
    }

    internal static JavaObjectHandle Wrap(object target) => new(target, target.GetType().FullName ?? target.GetType().Name);

    public string ClassName { get; }

    /// <summary>The host's C# object behind the handle.</summary>
    public object Target => m_Target ?? throw new ObjectDisposedException(nameof(JavaObjectHandle));

    public bool IsDisposed => m_Target is null;

    public void Call(string method, params object?[] args) => JavaBridge.Invoke(ClassName, Target.GetType(), Target, method, args ?? [null]);

    public TResult? Call<TResult>(string method, params object?[] args) =>
        JavaBridge.ConvertResult<TResult>(JavaBridge.Invoke(ClassName, Target.GetType(), Target, method, args ?? [null]), $"{ClassName}.{method}");

    public TResult? Get<TResult>(string field) =>
        JavaBridge.ConvertResult<TResult>(JavaBridge.GetField(ClassName, Target.GetType(), Target, field), $"{ClassName}.{field}");

    public void Set(string field, object? value) => JavaBridge.SetField(ClassName, Target.GetType(), Target, field, value);

    public TResult? CallStatic<TResult>(string method, params object?[] args) =>
        JavaBridge.ConvertResult<TResult>(JavaBridge.Invoke(ClassName, Target.GetType(), null, method, args ?? [null]), $"{ClassName}.{method}");

    public void CallStatic(string method, params object?[] args) => JavaBridge.Invoke(ClassName, Target.GetType(), null, method, args ?? [null]);

    public TResult? GetStatic<TResult>(string field) =>
        JavaBridge.ConvertResult<TResult>(JavaBridge.GetField(ClassName, Target.GetType(), null, field), $"{ClassName}.{field}");

    public void Dispose() => m_Target = null;
}

/// <summary>
/// The built-in host activity of the desktop host: one instance (<c>currentActivity</c>) and the static
/// "HideStartupOverlay" that removes the start-up overlay stand-in.
/// </summary>
public sealed class DesktopHostActivity
{
    private static readonly DesktopHostActivity s_Current = new();

    public static DesktopHostActivity currentActivity => s_Current;

    public static void HideStartupOverlay() => StartupOverlay.Hide();

    /// <summary>The host services' package name, else the app's identifier from the current runtime's options ("app" when none is given).</summary>
    public string getPackageName() =>
        JavaBridge.HostServices?.PackageName ?? (EngineRuntime.Current?.Options.AppIdentifier is { Length: > 0 } id ? id : "app");

    /// <summary>A system service by name ("notification", "power", ...), or null when the device has none.</summary>
    public object? getSystemService(string name) => JavaBridge.HostServices?.GetSystemService(name);

    public void startActivity(object intent)
    {
        var services = JavaBridge.HostServices
            ?? throw new JavaCallException("android.content.ActivityNotFoundException: no activity handles the intent");
        services.StartActivity(intent);
    }

    public object getApplicationInfo() =>
        JavaBridge.HostServices?.GetApplicationInfo() ?? throw new JavaCallException("java.lang.NullPointerException: no application info");
}

/// <summary>The system behind the desktop host activity's system calls.</summary>
public interface IHostActivityServices
{
    string PackageName { get; }

    /// <summary>A system service object, or null.</summary>
    object? GetSystemService(string name);

    /// <summary>Starts the activity an intent object names; throws when it cannot.</summary>
    void StartActivity(object intent);

    /// <summary>The application-info object (with its "uid").</summary>
    object GetApplicationInfo();
}

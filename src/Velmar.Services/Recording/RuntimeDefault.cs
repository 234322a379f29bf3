using Velmar.Engine;

namespace Velmar.Services.Recording;

/// <summary>
/// A service the host may set for the current engine runtime, or else a default made for that runtime: both end with
/// the run, so each run records in its own data folder and a second runtime in one process starts from the default.
/// Thread-safe.
/// </summary>
public sealed class RuntimeDefault<T> where T : class
{
    private readonly Func<string, T> m_Make;

    /// <summary>What each runtime holds for one <see cref="RuntimeDefault{T}"/>.</summary>
    private sealed class Slot
    {
        public T? Set;
        public T? Default;
    }

    /// <summary>The slots of one runtime, one per <see cref="RuntimeDefault{T}"/>.</summary>
    private sealed class Slots
    {
        public readonly System.Runtime.CompilerServices.ConditionalWeakTable<RuntimeDefault<T>, Slot> Table = new();
    }

    /// <param name="make">Makes the default from the services folder of the runtime's data folder.</param>
    public RuntimeDefault(Func<string, T> make) => m_Make = make;

    private Slot SlotOf(EngineRuntime runtime) => runtime.State<Slots>().Table.GetValue(this, static _ => new Slot());

    /// <summary>The service set for the current runtime, or its default. Needs a running engine runtime.</summary>
    public T Value
    {
        get
        {
            var rt = EngineRuntime.Require();
            var slot = SlotOf(rt);
            lock (slot) return slot.Set ?? (slot.Default ??= m_Make(ServicesFolder.Of(rt)));
        }
    }

    /// <summary>Sets the service for the current runtime; null goes back to its default. Needs a running engine runtime.</summary>
    public void Set(T? value)
    {
        var slot = SlotOf(EngineRuntime.Require());
        lock (slot) slot.Set = value;
    }
}

/// <summary>The folder in the data folder where the device-service stand-ins keep their records.</summary>
public static class ServicesFolder
{
    public const string Name = "services";

    public static string Of(EngineRuntime runtime) => Path.Combine(runtime.App.PersistentDataPath, Name);

    public static string Of(string dataDir) => Path.Combine(Path.GetFullPath(dataDir), Name);
}

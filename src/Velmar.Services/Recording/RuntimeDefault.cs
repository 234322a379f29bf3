using Velmar.Engine;

namespace Velmar.Services.Recording;

/// <summary>
/// A service the host may set, or else a default made for the current engine runtime (and made again for the next
/// runtime, so each run records in its own data folder). Thread-safe.
/// </summary>
public sealed class RuntimeDefault<T> where T : class
{
    private readonly Func<string, T> m_Make;
    private readonly object m_Lock = new();
    private T? m_Set;
    private (EngineRuntime? Runtime, T? Value) m_Default;

    /// <param name="make">Makes the default from the services folder of the runtime's data folder.</param>
    public RuntimeDefault(Func<string, T> make) => m_Make = make;

    /// <summary>The service set by the host, or the current runtime's default.</summary>
    public T Value
    {
        get
        {
            lock (m_Lock)
            {
                if (m_Set is not null) return m_Set;
                var rt = EngineRuntime.Require();
                if (!ReferenceEquals(m_Default.Runtime, rt) || m_Default.Value is null)
                    m_Default = (rt, m_Make(ServicesFolder.Of(rt)));
                return m_Default.Value!;
            }
        }
    }

    /// <summary>Sets the service; null goes back to the runtime default.</summary>
    public void Set(T? value)
    {
        lock (m_Lock) m_Set = value;
    }
}

/// <summary>The folder in the data folder where the device-service stand-ins keep their records.</summary>
public static class ServicesFolder
{
    public const string Name = "services";

    public static string Of(EngineRuntime runtime) => Path.Combine(runtime.App.PersistentDataPath, Name);

    public static string Of(string dataDir) => Path.Combine(Path.GetFullPath(dataDir), Name);
}

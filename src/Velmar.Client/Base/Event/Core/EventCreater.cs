namespace Velmar;

/// <summary>Creates event buses. The name ("Creater") is the system's own and is kept as given.</summary>
public static class EventCreater
{
    /// <summary>A new, empty bus.</summary>
    public static IVmEvent Create() => new VmEvent();
}

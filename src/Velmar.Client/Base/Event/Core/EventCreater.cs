namespace Velmar;

/// <summary>Creates event buses.</summary>
public static class EventCreater
{
    /// <summary>A new, empty bus.</summary>
    public static IVmEvent Create() => new VmEvent();
}

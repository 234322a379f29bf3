namespace Velmar;

/// <summary>The process-wide event bus, created on first use and kept for the process.</summary>
public class EventBus
{
    private static IVmEvent? vmEvent;

    public static IVmEvent Instance => vmEvent ??= EventCreater.Create();
}

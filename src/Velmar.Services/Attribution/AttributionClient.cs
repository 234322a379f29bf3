namespace Velmar.Services.Attribution;

/// <summary>The attribution client the app talks to: the JSON-lines recorder in the engine's data folder unless set.</summary>
public static class AttributionClient
{
    private static IAttributionClient? s_Current;

    /// <summary>Read on the main thread; set by the host or a test.</summary>
    public static IAttributionClient Current
    {
        get => s_Current ??= new JsonLinesAttributionClient();
        set => s_Current = value ?? throw new ArgumentNullException(nameof(value));
    }
}

namespace Velmar.Services.Attribution;

/// <summary>
/// Where the system finds the attribution client. The host may set it; unset, it is the desktop client recording in
/// the services folder of the current runtime's data folder.
/// </summary>
public static class AttributionClient
{
    public static IAttributionClient Current => RunService<IAttributionClient>.Get(static f => new JsonLinesAttributionClient(f));

    /// <summary>Sets the client; null goes back to the desktop default.</summary>
    public static void Use(IAttributionClient? client) => RunService<IAttributionClient>.Use(client);
}

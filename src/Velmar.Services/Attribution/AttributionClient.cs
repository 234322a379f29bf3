using Velmar.Services.Recording;

namespace Velmar.Services.Attribution;

/// <summary>
/// Where the system finds the attribution client. The host may set it; unset, it is the desktop client recording in
/// the services folder of the current runtime's data folder.
/// </summary>
public static class AttributionClient
{
    private static readonly RuntimeDefault<IAttributionClient> s_Client = new(f => new JsonLinesAttributionClient(f));

    public static IAttributionClient Current => s_Client.Value;

    /// <summary>Sets the client; null goes back to the desktop default.</summary>
    public static void Use(IAttributionClient? client) => s_Client.Set(client);
}

using Velmar.Services.Recording;

namespace Velmar.Services.Push;

/// <summary>
/// Where the system finds the push-messaging client. The host sets it (with the push service's address); unset, it
/// is a desktop client without a service, whose token requests answer "".
/// </summary>
public static class PushServices
{
    private static readonly RuntimeDefault<IPushMessagingClient> s_Client = new(f => new DesktopPushClient(null, f));

    public static IPushMessagingClient Client => s_Client.Value;

    /// <summary>Sets the client; null goes back to the desktop default.</summary>
    public static void Use(IPushMessagingClient? client) => s_Client.Set(client);
}

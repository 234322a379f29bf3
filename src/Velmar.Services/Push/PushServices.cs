namespace Velmar.Services.Push;

/// <summary>
/// Where the system finds the push-messaging client. The host sets it (with the push service's address); unset, it
/// is a desktop client without a service, whose token requests answer "".
/// </summary>
public static class PushServices
{
    public static IPushMessagingClient Client => RunService<IPushMessagingClient>.Get(static f => new DesktopPushClient(null, f));

    /// <summary>Sets the client; null goes back to the desktop default.</summary>
    public static void Use(IPushMessagingClient? client) => RunService<IPushMessagingClient>.Use(client);
}

namespace Velmar.Services.Push;

/// <summary>
/// The push-messaging client: the install's token on request, and token and message events raised on the client's
/// own thread (never the main thread).
/// </summary>
public interface IPushMessagingClient
{
    /// <summary>The install's token, or "" when there is none yet. May never answer while the service is unreachable.</summary>
    Task<string> GetTokenAsync();

    /// <summary>A new or changed token.</summary>
    event EventHandler<PushTokenEventArgs>? TokenReceived;

    event EventHandler<PushMessageEventArgs>? MessageReceived;
}

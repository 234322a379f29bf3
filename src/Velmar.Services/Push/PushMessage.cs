namespace Velmar.Services.Push;

/// <summary>The notification part of a push message: what the system shows when the app is in the background.</summary>
public sealed class PushNotification
{
    public string? Title { get; init; }
    public string? Body { get; init; }
}

/// <summary>A push message: id, type, sender, an optional notification part and a map of string data, in the order sent.</summary>
public sealed class PushMessage
{
    public string? MessageId { get; init; }
    public string? MessageType { get; init; }
    public string? From { get; init; }
    public PushNotification? Notification { get; init; }
    public IDictionary<string, string> Data { get; init; } = new Dictionary<string, string>();
}

public sealed class PushTokenEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

public sealed class PushMessageEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}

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

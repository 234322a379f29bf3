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

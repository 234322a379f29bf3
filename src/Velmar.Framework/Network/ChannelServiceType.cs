namespace Velmar.Framework;

/// <summary>The transport a network channel speaks.</summary>
public enum ChannelServiceType
{
    /// <summary>A byte stream that the channel helper frames into packets.</summary>
    Tcp = 0,
    /// <summary>Whole messages, one packet each.</summary>
    WebSocket = 1,
}

namespace Velmar.Framework;

/// <summary>
/// The part of a network channel that knows the wire: packet framing, the heartbeat, and the channel's set-up and
/// shut-down. A channel calls it on its own thread (the main loop for the system's channels).
/// </summary>
public interface IChannelHelper
{
    /// <summary>Bytes of the header in front of every packet; 0 when packets have none.</summary>
    int PacketHeaderLength { get; }

    void Initialize(INetChannel networkChannel);

    void Shutdown();

    /// <summary>Called before the channel connects (again).</summary>
    void PrepareForConnecting();

    /// <summary>Sends one heartbeat; false when none could go out.</summary>
    bool SendHeartBeat();

    /// <summary>Writes the packet to the destination; false when it cannot be written.</summary>
    bool Serialize<T>(T packet, Stream destination) where T : PacketBase;

    /// <summary>Reads a packet header; null when there is none.</summary>
    IPacketHeaderInfo? DeserializePacketHeader(Stream source, out object? customErrorData);

    /// <summary>Reads a packet; null with <paramref name="customErrorData"/> set when it cannot be read.</summary>
    PacketBase? DeserializePacket(IPacketHeaderInfo? packetHeader, Stream source, out object? customErrorData);
}

namespace Velmar.Framework;

/// <summary>What went wrong on a network channel; one byte, carried by <see cref="ChannelErrorArgs"/>.</summary>
public enum ChannelErrorCode : byte
{
    Unknown = 0,
    AddressFamilyError = 1,
    SocketError = 2,
    ConnectError = 3,
    SendError = 4,
    ReceiveError = 5,
    SerializeError = 6,
    DeserializePacketHeaderError = 7,
    DeserializePacketError = 8,
}

namespace Velmar.Framework;

/// <summary>What a channel helper reads in front of a packet on a framed stream.</summary>
public interface IPacketHeaderInfo
{
    /// <summary>Bytes of the packet body that follow the header.</summary>
    int PacketLength { get; }
}

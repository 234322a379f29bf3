using Velmar.Framework;

namespace Velmar.Base
{
    /// <summary>The game-server channel's one packet: raw bytes, no header.</summary>
    public class CustomWebSocketPacket : PacketBase
    {
        /// <summary>The same for every packet during one run of the process (the packet type's hash code); not stable across runs.</summary>
        public static readonly int PacketId = typeof(CustomWebSocketPacket).GetHashCode();

        /// <summary>A packet of <paramref name="data"/>; a null buffer becomes an empty one.</summary>
        public CustomWebSocketPacket(byte[]? data)
        {
            Data = data ?? [];
        }

        /// <summary>The packet's bytes; null only after <see cref="Clear"/>.</summary>
        public byte[]? Data { get; private set; }

        public override void Clear() => Data = null;

        public override int Id => PacketId;

        /// <summary>The packet's bytes, or an empty buffer after <see cref="Clear"/>; never null.</summary>
        public byte[] ToBytes() => Data ?? [];
    }
}

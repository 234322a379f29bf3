namespace Velmar.Framework;

/// <summary>Base of every packet a network channel sends or receives.</summary>
public abstract class PacketBase
{
    /// <summary>Releases the packet's contents so that it can be reused.</summary>
    public abstract void Clear();

    /// <summary>The packet kind's identifier.</summary>
    public abstract int Id { get; }
}

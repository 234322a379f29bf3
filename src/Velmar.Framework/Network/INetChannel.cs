namespace Velmar.Framework;

/// <summary>A named network channel: a transport driven by its channel helper.</summary>
public interface INetChannel
{
    string Name { get; }

    ChannelServiceType ServiceType { get; }

    IChannelHelper Helper { get; }
}

/// <summary>A channel that only names itself and its helper; the helper does the transfer.</summary>
public sealed class NetChannel : INetChannel
{
    public NetChannel(string name, ChannelServiceType serviceType, IChannelHelper helper)
    {
        Name = name ?? "";
        ServiceType = serviceType;
        Helper = helper ?? throw new ArgumentNullException(nameof(helper));
    }

    public string Name { get; }

    public ChannelServiceType ServiceType { get; }

    public IChannelHelper Helper { get; }

    public override string ToString() => $"{Name} ({ServiceType})";
}

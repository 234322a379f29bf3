/*
 * Declares a registry in which callers create, look up and destroy channels by name, and follow
 * them through shared events whose arguments carry the channel concerned.
 */
namespace Velmar.Framework;

/// <summary>The framework's network module: named channels and the events they raise.</summary>
public interface INetManager
{
    int NetworkChannelCount { get; }

    /// <summary>
    /// The channel in the arguments is nullable, so handlers must check it before use.
    /// </summary>
    event EventHandler<ChannelConnectedArgs> NetworkConnected;

    event EventHandler<ChannelClosedArgs> NetworkClosed;

    event EventHandler<ChannelMissedHeartBeatArgs> NetworkMissHeartBeat;

    event EventHandler<ChannelErrorArgs> NetworkError;

    event EventHandler<ChannelCustomErrorArgs> NetworkCustomError;

    bool HasNetworkChannel(string name);

    INetChannel? GetNetworkChannel(string name);

    INetChannel[] GetAllNetworkChannels();

    void GetAllNetworkChannels(List<INetChannel> results);

    INetChannel CreateNetworkChannel(string name, ChannelServiceType serviceType, IChannelHelper networkChannelHelper);

    bool DestroyNetworkChannel(string name);
}

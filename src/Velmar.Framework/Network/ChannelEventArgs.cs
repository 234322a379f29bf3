using System.Net.Sockets;

namespace Velmar.Framework;

/// <summary>A channel connected; <see cref="UserData"/> is what the connect call was given, when the helper passes it on.</summary>
public sealed record ChannelConnectedArgs(INetChannel? NetworkChannel, object? UserData);

/// <summary>A channel's connection ended.</summary>
public sealed record ChannelClosedArgs(INetChannel? NetworkChannel);

/// <summary>A channel missed heartbeats; <see cref="MissCount"/> in a row.</summary>
public sealed record ChannelMissedHeartBeatArgs(INetChannel? NetworkChannel, int MissCount);

/// <summary>A channel failed: the network error code, the socket error code (<see cref="SocketError.SocketError"/> when none) and a message.</summary>
public sealed record ChannelErrorArgs(INetChannel? NetworkChannel, ChannelErrorCode ErrorCode, SocketError SocketErrorCode, string ErrorMessage);

/// <summary>A channel helper reported an error of its own kind.</summary>
public sealed record ChannelCustomErrorArgs(INetChannel? NetworkChannel, object? CustomErrorData);

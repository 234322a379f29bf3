using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Velmar.ContentHost.GameChannel;

/// <summary>
/// The game-server WebSocket endpoint: records each handshake's headers and each message, echoes, and misbehaves on
/// the recorder's switches. It answers at "/" because the channel's address is only "ws://host:port"; a request
/// there that is no WebSocket handshake gets 404, as the static files would answer.
/// </summary>
public static class GameChannelEndpoints
{
    public const string DefaultPath = "/";

    /// <summary>Maps the endpoint on the server (before it starts) and returns its recorder.</summary>
    public static GameChannelRecorder MapGameChannel(this ContentServer server, GameChannelRecorder? recorder = null, string path = DefaultPath)
    {
        ArgumentNullException.ThrowIfNull(server);
        var r = recorder ?? new GameChannelRecorder();
        server.MapEndpoints(e => e.MapGameChannel(r, path));
        return r;
    }

    public static IEndpointRouteBuilder MapGameChannel(this IEndpointRouteBuilder endpoints, GameChannelRecorder recorder, string path = DefaultPath)
    {
        ArgumentNullException.ThrowIfNull(endpoints);
        ArgumentNullException.ThrowIfNull(recorder);
        endpoints.Map(path, (HttpContext c) => Handle(c, recorder));
        return endpoints;
    }

    private static async Task Handle(HttpContext c, GameChannelRecorder recorder)
    {
        if (!c.WebSockets.IsWebSocketRequest) { c.Response.StatusCode = StatusCodes.Status404NotFound; return; }
        var headers = c.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        var handshake = recorder.AddHandshake(c.Request.PathBase + c.Request.Path, headers, c.Connection.RemoteIpAddress);
        var abort = c.RequestAborted;
        try { await recorder.Gate.WaitAsync(abort); }
        catch (OperationCanceledException)
        {
            handshake.AbortedByClient = true;
            recorder.HandshakeEnded(handshake);
            return;
        }
        if (abort.IsCancellationRequested) { handshake.AbortedByClient = true; recorder.HandshakeEnded(handshake); return; }
        if (recorder.RefuseStatus is { } status)
        {
            handshake.Status = status;
            recorder.HandshakeEnded(handshake);
            c.Response.StatusCode = status;
            return;
        }
        System.Net.WebSockets.WebSocket socket;
        try { socket = await c.WebSockets.AcceptWebSocketAsync(); }
        catch (Exception e) when (e is IOException or OperationCanceledException or InvalidOperationException)
        {
            handshake.AbortedByClient = true;
            recorder.HandshakeEnded(handshake);
            return;
        }
        handshake.Status = StatusCodes.Status101SwitchingProtocols;
        var connection = new ChannelConnection(recorder, c, socket, handshake);
        recorder.AddConnection(connection);
        using (socket) await connection.RunAsync(abort);
    }
}

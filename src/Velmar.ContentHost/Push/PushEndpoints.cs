using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Velmar.ContentHost.Push;

/// <summary>
/// The push service's endpoints:
/// <list type="bullet">
/// <item>POST /push/register {"installId": "..."} → {"token": "..."}.</item>
/// <item>GET /push/connect?token=T (WebSocket): the token's messages, one JSON text frame each, queued ones first;
///   closed by the server (status "endpoint unavailable") when the host stops, so a stop never waits for it.</item>
/// <item>POST /push/send with "Authorization: key=SENDER_KEY" and {"token", "notification": {"title", "body"}?,
///   "data": {string: string}?} → {"messageId"}; 401 without the sender key, 404 for an unknown token, 400 for a bad body.</item>
/// </list>
/// </summary>
public static class PushEndpoints
{
    public const string RegisterPath = "/push/register";
    public const string ConnectPath = "/push/connect";
    public const string SendPath = "/push/send";
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>Maps the endpoints on the app (which also gets the WebSocket middleware).</summary>
    public static WebApplication MapPushService(this WebApplication app, PushService service)
    {
        app.UseWebSockets();
        MapEndpoints(app, service);
        return app;
    }

    /// <summary>Maps the endpoints; the app must already use the WebSocket middleware.</summary>
    public static void MapEndpoints(IEndpointRouteBuilder e, PushService service)
    {
        e.MapPost(RegisterPath, (Delegate)(async (HttpContext c) =>
        {
            var body = await ReadJson(c);
            if (body?["installId"] is not JsonValue v || !v.TryGetValue(out string? install) || string.IsNullOrWhiteSpace(install) || install.Length > 200)
                return Results.BadRequest(new { error = "installId (text) required" });
            return Results.Json(new { token = service.Register(install) });
        }));

        e.MapPost(SendPath, (Delegate)(async (HttpContext c) =>
        {
            string auth = c.Request.Headers.Authorization.ToString();
            string? key = auth.StartsWith("key=", StringComparison.Ordinal) ? auth[4..] : null;
            if (!service.IsSender(key))
                return Results.Json(new { error = "sender key required (Authorization: key=...)" }, statusCode: StatusCodes.Status401Unauthorized);
            var body = await ReadJson(c);
            if (body is null || body["token"] is not JsonValue t || !t.TryGetValue(out string? token))
                return Results.BadRequest(new { error = "token (text) required" });
            JsonObject? notification = null, data = null;
            if (body["notification"] is { } n)
            {
                if (n is not JsonObject no || !AllText(no, "title", "body")) return Results.BadRequest(new { error = "notification: {\"title\", \"body\"} texts" });
                notification = new JsonObject { ["title"] = (string?)no["title"], ["body"] = (string?)no["body"] };
            }
            if (body["data"] is { } d)
            {
                if (d is not JsonObject dobj || dobj.Any(p => p.Value is not JsonValue pv || !pv.TryGetValue(out string? _)))
                    return Results.BadRequest(new { error = "data: an object of texts" });
                data = (JsonObject)dobj.DeepClone();
            }
            string from = body["from"] is JsonValue f && f.TryGetValue(out string? sender) ? sender : "velmar-push";
            string? id = service.Post(token, from, notification, data);
            return id is null ? Results.NotFound(new { error = "unknown token" }) : Results.Json(new { messageId = id });
        }));

        e.MapGet(ConnectPath, (Delegate)(async (HttpContext c) =>
        {
            string? token = c.Request.Query["token"];
            var reader = token is null ? null : service.Messages(token);
            if (reader is null) { c.Response.StatusCode = StatusCodes.Status404NotFound; return; }
            if (!c.WebSockets.IsWebSocketRequest) { c.Response.StatusCode = StatusCodes.Status400BadRequest; return; }
            using var ws = await c.WebSockets.AcceptWebSocketAsync();
            var stopping = c.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
            await Deliver(ws, reader, c.RequestAborted, stopping);
        }));
    }

    private static async Task Deliver(WebSocket ws, System.Threading.Channels.ChannelReader<JsonObject> reader, CancellationToken abort, CancellationToken stopping)
    {
        // a closing client, or the host stopping, ends the wait for the next message
        using var closed = CancellationTokenSource.CreateLinkedTokenSource(abort, stopping);
        var reading = Task.Run(async () =>
        {
            var buf = new byte[256];
            // only the client's going ends this read: a cancelled read would abort the socket before a stop's close frame
            try { while (ws.State == WebSocketState.Open && (await ws.ReceiveAsync(buf, abort)).MessageType != WebSocketMessageType.Close) { } }
            catch (Exception) { }
            try { closed.Cancel(); } catch (ObjectDisposedException) { }
        });
        try
        {
            while (await reader.WaitToReadAsync(closed.Token))
            {
                // peek, send, then take: a message whose send failed stays queued for the next connection
                if (!reader.TryPeek(out var message)) continue;
                await ws.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, closed.Token);
                reader.TryRead(out _);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException) { }
        if (!stopping.IsCancellationRequested || ws.State is not (WebSocketState.Open or WebSocketState.CloseReceived)) return;
        try
        {
            await ws.CloseOutputAsync(WebSocketCloseStatus.EndpointUnavailable, "server stopping", abort);
            // the client's answer to the close, so the connection is not cut under the frame
            await reading.WaitAsync(CloseAnswerWait, abort);
        }
        catch (Exception e) when (e is OperationCanceledException or TimeoutException or WebSocketException or IOException) { }
    }

    /// <summary>How long a stopping host waits for a client to answer its close frame.</summary>
    private static readonly TimeSpan CloseAnswerWait = TimeSpan.FromSeconds(1);

    private static bool AllText(JsonObject o, params string[] keys) =>
        keys.All(k => o[k] is null || (o[k] is JsonValue v && v.TryGetValue(out string? _)));

    private static async Task<JsonObject?> ReadJson(HttpContext c)
    {
        if (c.Request.ContentLength > MaxBodyBytes) return null;
        using var ms = new MemoryStream();
        var buf = new byte[8192];
        int n;
        while ((n = await c.Request.Body.ReadAsync(buf, c.RequestAborted)) > 0)
        {
            ms.Write(buf, 0, n);
            if (ms.Length > MaxBodyBytes) return null;
        }
        try { return JsonNode.Parse(ms.ToArray()) as JsonObject; }
        catch (JsonException) { return null; }
    }
}

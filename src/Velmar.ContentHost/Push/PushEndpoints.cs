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
/// <item>POST /push/register {"installId": "..."} → {"token": "..."}: the install's token (the same every time).</item>
/// <item>GET /push/connect?token=T (WebSocket): the token's messages, one JSON text frame each, queued ones first;
///   404 for a token the service does not know (never registered, or forgotten: the device registers again).</item>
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
            if (token is null || !service.IsToken(token)) { c.Response.StatusCode = StatusCodes.Status404NotFound; return; }
            if (!c.WebSockets.IsWebSocketRequest) { c.Response.StatusCode = StatusCodes.Status400BadRequest; return; }
            // the connection keeps the token from the moment it is known to be live
            using var connection = service.Connect(token);
            if (connection is null) { c.Response.StatusCode = StatusCodes.Status404NotFound; return; }
            using var ws = await c.WebSockets.AcceptWebSocketAsync();
            // a server that stops closes its connections itself instead of waiting for them
            var stopping = c.RequestServices.GetService<IHostApplicationLifetime>()?.ApplicationStopping ?? CancellationToken.None;
            await Deliver(ws, connection, c.RequestAborted, stopping);
        }));
    }

    /// <summary>How long a stopping server waits for a client to answer its close before it drops the connection.</summary>
    private static readonly TimeSpan StopCloseBound = TimeSpan.FromSeconds(2);

    private static async Task Deliver(WebSocket ws, PushConnection connection, CancellationToken aborted, CancellationToken stopping)
    {
        // reading ends with the client's close or the connection's loss; a cancelled read would abort the socket, so
        // it is cancelled only to give up on a client that never answers
        using var giveUp = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        using var sending = CancellationTokenSource.CreateLinkedTokenSource(aborted, stopping);
        var receiving = ReceiveUntilCloseAsync(ws, giveUp.Token, sending);
        try
        {
            while (true)
            {
                // peek, send, then take: a message whose send failed stays queued for the next connection
                var message = await connection.NextAsync(sending.Token);
                await ws.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, sending.Token);
                connection.Delivered(message);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException) { }
        if (stopping.IsCancellationRequested && ws.State == WebSocketState.Open)
        {
            giveUp.CancelAfter(StopCloseBound);
            try { await ws.CloseOutputAsync(WebSocketCloseStatus.EndpointUnavailable, "server stopping", giveUp.Token); }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException) { }
        }
        else if (!receiving.IsCompleted) giveUp.Cancel();
        bool clientClosed = await receiving;
        // the device counts as gone before its close is answered: once it has the answer, its token is unconnected
        connection.Dispose();
        if (clientClosed && ws.State == WebSocketState.CloseReceived)
        {
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try { await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", bound.Token); }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException) { }
        }
    }

    /// <summary>
    /// Reads what the client sends (nothing but its close) until it closes or the connection goes; true when the client
    /// closed. Ends the sending either way.
    /// </summary>
    private static async Task<bool> ReceiveUntilCloseAsync(WebSocket ws, CancellationToken giveUp, CancellationTokenSource sending)
    {
        var buffer = new byte[256];
        try
        {
            while (true)
                if ((await ws.ReceiveAsync(buffer, giveUp)).MessageType == WebSocketMessageType.Close) return true;
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException) { return false; }
        finally
        {
            try { sending.Cancel(); } catch (ObjectDisposedException) { }
        }
    }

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

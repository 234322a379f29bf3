/*
 * Answers two POST routes and one GET route, and has the recorder note each request before it is
 * answered. All three go through Handle, which reads the body, records the request, waits on the
 * endpoint's gate and delay, then sends either the switched status or the route's own answer. The
 * recorder is the only state the routes share.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Velmar.ContentHost.GameService;

/// <summary>
/// The game-service endpoints the launcher calls: the device report, the start-up analytics report and the IP echo.
/// Map them on a group to give them a base path (for instance <c>endpoints.MapGroup("/api").MapGameService(recorder)</c>).
/// </summary>
public static class GameServiceEndpoints
{
    public const string InitDevicePath = "/events/initDevice";
    public const string UserReportPath = "/user/report";
    public const string IpPath = "/ip";

    public static IEndpointRouteBuilder MapGameService(this IEndpointRouteBuilder endpoints, GameServiceRecorder recorder)
    {
        ArgumentNullException.ThrowIfNull(endpoints);
        ArgumentNullException.ThrowIfNull(recorder);

        // Typed as Delegate so the route-handler overload is chosen; as a RequestDelegate the
        // returned IResult would be dropped and never written.
        Delegate initDevice = (HttpContext c) =>
            Handle(c, recorder, GameServiceEndpoint.InitDevice, _ => Results.Text("{}", "application/json"));
        Delegate userReport = (HttpContext c) =>
            Handle(c, recorder, GameServiceEndpoint.UserReport, _ => Results.Text("{}", "application/json"));
        Delegate ip = (HttpContext c) =>
            Handle(c, recorder, GameServiceEndpoint.Ip, r => Results.Text(r.RemoteAddress + "\n", "text/plain; charset=utf-8"));
        endpoints.MapPost(InitDevicePath, initDevice);
        endpoints.MapPost(UserReportPath, userReport);
        endpoints.MapGet(IpPath, ip);
        return endpoints;
    }

    private static async Task<IResult> Handle(HttpContext c, GameServiceRecorder recorder, GameServiceEndpoint endpoint,
        Func<GameServiceRequest, IResult> answer)
    {
        var abort = c.RequestAborted;
        byte[]? body = await ReadBody(c.Request, recorder.MaxBodyBytes, abort);
        // An oversized body is refused before Record, so the recorder gets no entry for it and no
        // switch applies.
        if (body is null) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        var headers = c.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        var request = recorder.Record(endpoint, c.Request.Method, c.Request.PathBase + c.Request.Path, body, headers,
            c.Connection.RemoteIpAddress);

        var (status, delay, gate) = recorder.SwitchesOf(endpoint);
        try
        {
            // The delay starts only once the gate opens; a client that leaves during either wait
            // is recorded but not marked answered.
            if (gate is not null) await gate.WaitAsync(abort);
            if (delay > TimeSpan.Zero) await Task.Delay(delay, abort);
        }
        catch (OperationCanceledException) { return Results.Empty; }
        recorder.MarkAnswered();
        // A 503 gets an empty body, a 201 gets "{}" in place of the route's answer, and null
        // leaves that answer in use.
        if (status is { } code && code is < 200 or > 299) return Results.Text("", statusCode: code);
        return status is { } ok ? Results.Text("{}", "application/json", statusCode: ok) : answer(request);
    }

    /// <summary>The request body, or null when it is longer than the limit.</summary>
    private static async Task<byte[]?> ReadBody(HttpRequest request, int limit, CancellationToken abort)
    {
        // A request without Content-Length compares false here, so the loop enforces the limit on
        // the bytes that arrive.
        if (request.ContentLength > limit) return null;
        using var ms = new MemoryStream();
        var buffer = new byte[16384];
        while (true)
        {
            int n;
            // An abort gives an empty array, not null, so Handle still records the request instead
            // of answering 413.
            try { n = await request.Body.ReadAsync(buffer, abort); }
            catch (OperationCanceledException) { return []; }
            if (n == 0) break;
            if (ms.Length + n > limit) return null;
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }
}

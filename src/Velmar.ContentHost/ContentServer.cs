using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Velmar.ContentHost;

/// <summary>A folder served below a URL prefix ("" = the site root).</summary>
public sealed record ContentRoot(string Prefix, string Directory)
{
    /// <summary>"DIR" or "/prefix=DIR".</summary>
    public static ContentRoot Parse(string text)
    {
        int eq = text.IndexOf('=');
        if (text.StartsWith('/') && eq > 0) return new ContentRoot(text[..eq].TrimEnd('/'), Path.GetFullPath(text[(eq + 1)..]));
        return new ContentRoot("", Path.GetFullPath(text));
    }
}

/// <summary>
/// The local content host: Kestrel on 127.0.0.1 serving static files of any extension from one or more folders
/// through ASP.NET Core's static-file middleware (GET and HEAD, byte ranges and validators as RFC 9110 has them; the
/// first root that has the file answers; "Cache-Control: no-cache"; never a file outside its folder or a dot-file, see
/// <see cref="ContainedFileProvider"/>), with per-path fault rules (<see cref="Faults"/>), a request log
/// (<see cref="RequestLog"/>) and a control API under "/_control/" (faults and log as JSON). Other endpoints are added
/// with <see cref="MapEndpoints"/> before <see cref="Start"/>; they take precedence over the static files.
/// </summary>
public sealed class ContentServer : IAsyncDisposable, IDisposable
{
    private readonly List<ContentRoot> m_Roots;
    private readonly List<Action<IEndpointRouteBuilder>> m_Maps = new();
    private WebApplication? m_App;

    public ContentServer(IEnumerable<ContentRoot> roots, int port = 0)
    {
        m_Roots = roots.ToList();
        Port = port;
    }

    public ContentServer(params string[] roots) : this(roots.Select(ContentRoot.Parse)) { }

    public IReadOnlyList<ContentRoot> Roots => m_Roots;
    public int Port { get; private set; }

    /// <summary>When set before <see cref="Start"/>, the server speaks TLS with this certificate (https and wss) instead of plain http.</summary>
    public X509Certificate2? ServerCertificate { get; init; }

    private string Scheme => ServerCertificate is null ? "http" : "https";
    public FaultSet Faults { get; } = new();
    public RequestLog RequestLog { get; } = new();

    /// <summary>"http://127.0.0.1:PORT/" ("https://" with a <see cref="ServerCertificate"/>) once started.</summary>
    public Uri BaseAddress => new($"{Scheme}://127.0.0.1:{Port}/");

    /// <summary>An absolute address on this server ("/cdn/x" → "http://127.0.0.1:PORT/cdn/x").</summary>
    public string Url(string path) => $"{Scheme}://127.0.0.1:{Port}/{path.TrimStart('/')}";

    public bool IsRunning => m_App is not null;

    /// <summary>The recorder of the game-service endpoints once <see cref="MapGameService"/> mapped them; null before.</summary>
    public GameService.GameServiceRecorder? GameService { get; private set; }

    /// <summary>
    /// Serves the game-service endpoints (device report, start-up analytics, IP echo) below <paramref name="prefix"/>
    /// ("" = the site root), recording into <paramref name="recorder"/> (a new one when null). Before <see cref="Start"/>.
    /// </summary>
    public GameService.GameServiceRecorder MapGameService(GameService.GameServiceRecorder? recorder = null, string prefix = "")
    {
        if (GameService is not null) throw new InvalidOperationException("The game service is mapped already.");
        var r = recorder ?? new GameService.GameServiceRecorder();
        string p = prefix.TrimEnd('/');
        MapEndpoints(e => Velmar.ContentHost.GameService.GameServiceEndpoints.MapGameService(p.Length == 0 ? e : e.MapGroup(p), r));
        GameService = r;
        return r;
    }

    /// <summary>Adds endpoints (for instance the game service's) before the server starts.</summary>
    public ContentServer MapEndpoints(Action<IEndpointRouteBuilder> map)
    {
        if (m_App is not null) throw new InvalidOperationException("Map endpoints before the server starts.");
        m_Maps.Add(map);
        return this;
    }

    /// <summary>Starts and waits until listening; safe on a thread with a frame-driven synchronisation context.</summary>
    public void Start() => Task.Run(StartAsync).GetAwaiter().GetResult();

    public async Task StartAsync()
    {
        if (m_App is not null) return;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        // the owner starts and stops the server: no console lifetime taking Ctrl+C or a termination request from it
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, OwnerLifetime>();
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, Port, listen =>
            {
                if (ServerCertificate is { } certificate) listen.UseHttps(certificate);
            });
            k.Limits.MaxConcurrentConnections = null;
            k.Limits.MinResponseDataRate = null; // trickle and stall faults must not be cut by the server itself
        });
        var app = builder.Build();
        app.UseWebSockets(); // for WebSocket endpoints added with MapEndpoints
        app.Use(LogAndFaults);
        MapControl(app);
        foreach (var map in m_Maps) map(app);
        // the middleware answers a range of any unit; RFC 9110 has a server ignore a unit it does not know
        app.Use((ctx, next) =>
        {
            if (ctx.Request.Headers.Range.Count > 0 && !ctx.Request.Headers.Range.ToString().TrimStart().StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
                ctx.Request.Headers.Remove("Range");
            return next(ctx);
        });
        // a matched endpoint wins: the middleware serves only requests no endpoint took
        foreach (var root in m_Roots) app.UseStaticFiles(StaticFilesOf(root));
        await app.StartAsync().ConfigureAwait(false);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        Port = new Uri(addresses.First()).Port;
        m_App = app;
    }

    public void Stop() => Task.Run(StopAsync).GetAwaiter().GetResult();

    public async Task StopAsync()
    {
        var app = m_App;
        m_App = null;
        if (app is null) return;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { await app.StopAsync(cts.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        await app.DisposeAsync().ConfigureAwait(false);
    }

    public void Dispose() => Stop();
    public ValueTask DisposeAsync() => new(StopAsync());

    // ---- pipeline ----

    private async Task LogAndFaults(HttpContext ctx, RequestDelegate next)
    {
        string path = ctx.Request.Path.Value ?? "/";
        string? range = ctx.Request.Headers.Range.Count > 0 ? ctx.Request.Headers.Range.ToString() : null;
        FaultRule? rule = path.StartsWith("/_control/", StringComparison.Ordinal) ? null : Faults.Take(path);
        var entry = RequestLog.Begin(new RequestRecord(DateTimeOffset.UtcNow, ctx.Request.Method, path, ctx.Request.QueryString.Value ?? "", range, 0, rule?.Kind, false));
        ctx.Response.OnStarting(() =>
        {
            RequestLog.Update(entry, r => r with { Status = ctx.Response.StatusCode });
            return Task.CompletedTask;
        });
        bool aborted = false, abortNow = false;
        try
        {
            if (rule is null) { await next(ctx); return; }
            if (rule.StripValidators) ctx.Response.OnStarting(() => StripValidators(ctx.Response));
            aborted = abortNow = await ApplyFault(ctx, next, rule);
        }
        catch (OperationCanceledException) { aborted = true; }
        catch (IOException) { aborted = true; }
        finally
        {
            // completed before the reset, so a client that sees the reset also sees how its request ended
            bool cut = aborted || ctx.RequestAborted.IsCancellationRequested;
            RequestLog.Update(entry, r => r with { Status = ctx.Response.StatusCode, Aborted = cut });
            if (abortNow) ctx.Abort();
        }
    }

    private static Task StripValidators(HttpResponse response)
    {
        response.Headers.ETag = default;
        response.Headers.LastModified = default;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Time a reset waits after the bytes it lets through were flushed: an abort drops what the transport has not
    /// sent yet, and the peer would see the connection fail before the response instead of in its body.
    /// </summary>
    private static readonly TimeSpan ResetGrace = TimeSpan.FromMilliseconds(150);

    /// <summary>Returns whether the connection is to be aborted.</summary>
    private static async Task<bool> ApplyFault(HttpContext ctx, RequestDelegate next, FaultRule rule)
    {
        var abort = ctx.RequestAborted;
        switch (rule.Kind)
        {
            case FaultKind.Status:
                ctx.Response.StatusCode = rule.StatusCode;
                return false;
            case FaultKind.Delay:
                await Task.Delay(rule.Delay, rule.Clock, abort);
                await next(ctx);
                return false;
            case FaultKind.ReplaceBody:
                ctx.Response.StatusCode = 200;
                ctx.Response.ContentType = rule.ContentType ?? "application/octet-stream";
                ctx.Response.ContentLength = rule.Body?.Length ?? 0;
                if (rule.Body is { Length: > 0 } b) await ctx.Response.Body.WriteAsync(b, abort);
                return false;
            case FaultKind.Pass:
                await next(ctx);
                return false;
            case FaultKind.Redirect:
                ctx.Response.StatusCode = rule.StatusCode;
                ctx.Response.Headers.Location = rule.Location ?? "/";
                return false;
            case FaultKind.IgnoreRange:
                ctx.Request.Headers.Remove("Range");
                await next(ctx);
                return false;
            case FaultKind.WrongRangeOffset:
                if (TryRangeStart(ctx.Request.Headers.Range.ToString(), out long from))
                    ctx.Request.Headers.Range = $"bytes={from + Math.Max(1, rule.AfterBytes)}-";
                await next(ctx);
                return false;
        }

        // body faults: run the endpoint into a buffer, then send it altered
        var original = ctx.Response.Body;
        var buffer = new MemoryStream();
        ctx.Response.Body = buffer;
        try { await next(ctx); }
        finally { ctx.Response.Body = original; }
        byte[] body = buffer.ToArray();
        var resp = ctx.Response;
        switch (rule.Kind)
        {
            case FaultKind.Truncate:
            {
                int n = (int)Math.Min(body.Length, rule.AfterBytes);
                resp.ContentLength = n;
                await original.WriteAsync(body.AsMemory(0, n), abort);
                return false;
            }
            case FaultKind.WrongBody:
            {
                for (int i = 0; i < body.Length; i++) body[i] = (byte)~body[i];
                resp.ContentLength = body.Length;
                await original.WriteAsync(body, abort);
                return false;
            }
            case FaultKind.Reset:
            case FaultKind.Stall:
            {
                int n = (int)Math.Min(body.Length, rule.AfterBytes);
                resp.ContentLength = body.Length;
                if (n > 0) await original.WriteAsync(body.AsMemory(0, n), abort);
                await resp.Body.FlushAsync(abort);
                try { await (rule.Kind == FaultKind.Stall ? Task.Delay(rule.Delay, rule.Clock, abort) : Task.Delay(ResetGrace, abort)); }
                catch (OperationCanceledException) { }
                return true;
            }
            case FaultKind.Trickle:
            {
                resp.ContentLength = body.Length;
                int chunk = Math.Max(1, rule.ChunkBytes);
                for (int at = 0; at < body.Length; at += chunk)
                {
                    await original.WriteAsync(body.AsMemory(at, Math.Min(chunk, body.Length - at)), abort);
                    await resp.Body.FlushAsync(abort);
                    if (at + chunk < body.Length) await Task.Delay(rule.Delay, rule.Clock, abort);
                }
                return false;
            }
        }
        return false;
    }

    private static bool TryRangeStart(string header, out long from)
    {
        from = 0;
        if (!header.StartsWith("bytes=", StringComparison.Ordinal)) return false;
        string text = header[6..];
        int dash = text.IndexOf('-');
        return dash > 0 && !text.Contains(',') && long.TryParse(text[..dash], out from);
    }

    private void MapControl(IEndpointRouteBuilder app)
    {
        var json = new JsonSerializerOptions(JsonSerializerDefaults.Web);
        app.MapGet("/_control/requests", (HttpContext c) => c.Response.WriteAsync(JsonSerializer.Serialize(RequestLog.Items, json)));
        app.MapDelete("/_control/requests", () => { RequestLog.Clear(); return Results.NoContent(); });
        app.MapGet("/_control/faults", (HttpContext c) => c.Response.WriteAsync(JsonSerializer.Serialize(Faults.Rules, json)));
        app.MapDelete("/_control/faults", () => { Faults.Clear(); return Results.NoContent(); });
        app.MapPost("/_control/faults", async (HttpContext c) =>
        {
            FaultRule? rule;
            try { rule = await JsonSerializer.DeserializeAsync<FaultRule>(c.Request.Body, json, c.RequestAborted); }
            catch (JsonException e) { return Results.BadRequest(e.Message); }
            if (rule is null) return Results.BadRequest("no rule");
            Faults.Add(rule);
            return Results.NoContent();
        });
    }

    /// <summary>The content types the host gives; any other file is "application/octet-stream".</summary>
    private static readonly FileExtensionContentTypeProvider s_ContentTypes = new(new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        [".json"] = "application/json",
        [".txt"] = "text/plain; charset=utf-8",
        [".version"] = "text/plain; charset=utf-8",
        [".sig"] = "text/plain; charset=utf-8",
        [".png"] = "image/png",
    });

    /// <summary>The middleware's options for one root; its folder is made when missing (content may be written after the start).</summary>
    private static StaticFileOptions StaticFilesOf(ContentRoot root) => new()
    {
        RequestPath = root.Prefix.Length == 0 ? PathString.Empty : new PathString(root.Prefix),
        // never outside the folder, links resolved, and never a dot-file or a dot-folder
        FileProvider = new ContainedFileProvider(Directory.CreateDirectory(Path.GetFullPath(root.Directory)).FullName),
        ContentTypeProvider = s_ContentTypes,
        ServeUnknownFileTypes = true,
        DefaultContentType = "application/octet-stream",
        OnPrepareResponse = c => c.Context.Response.Headers.CacheControl = "no-cache",
    };

    /// <summary>A host lifetime that leaves signals to the process that owns the server.</summary>
    private sealed class OwnerLifetime : Microsoft.Extensions.Hosting.IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

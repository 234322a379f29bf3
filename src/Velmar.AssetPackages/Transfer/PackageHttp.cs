using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Velmar.AssetPackages;

/// <summary>
/// The package manager's HTTP clients and its GET. A request on the shared pool that got no answer at all (its
/// connection closed before any byte of a response: a kept-alive connection the server had already closed) is sent
/// once more at once on a new connection: that is not a failed attempt, so it costs no retry, no back-off and no
/// failure callback; when the new connection fails too, that is a failed attempt as any other. The pool hands a new
/// connection to whichever request waits, so which request's connection was reused cannot be told apart: every such
/// answerless failure gets its one re-send. Connections open gradually: at most <see cref="ConcurrentConnects"/>
/// connections to one server are opening at a time, from the handshake until the server's first bytes arrive on them
/// (or <see cref="OpeningGrace"/> has passed), so many transfers starting together do not overflow its accept queue.
/// Certificate validation stays the platform default: no callback is ever installed.
/// </summary>
internal static class PackageHttp
{
    /// <summary>Connections to one server opening at once (handshake sent, no answer yet).</summary>
    public const int ConcurrentConnects = 4;

    /// <summary>Longest time a new connection without an answer counts as opening.</summary>
    public static readonly TimeSpan OpeningGrace = TimeSpan.FromMilliseconds(250);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, SemaphoreSlim> s_Connects = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Lazy<HttpClient> s_Pooled = new(() => Create(pooled: true), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<HttpClient> s_Fresh = new(() => Create(pooled: false), LazyThreadSafetyMode.ExecutionAndPublication);
    private static long s_Resent;

    /// <summary>The shared client: pooled connections, at most <see cref="AssetPackageManager.MaxConnectionsPerServer"/> per server.</summary>
    public static HttpClient Pooled => s_Pooled.Value;

    /// <summary>Requests sent once more on a new connection after their reused connection had been closed.</summary>
    public static long ResentCount => Interlocked.Read(ref s_Resent);

    /// <summary>
    /// GET of <paramref name="uri"/>, answer headers read; from <paramref name="range"/> on when given, then only while
    /// the host's validator is still <paramref name="ifRange"/> when that is given too.
    /// </summary>
    public static async Task<HttpResponseMessage> GetAsync(Uri uri, RangeHeaderValue? range, string? ifRange, CancellationToken cancel)
    {
        using var request = NewGet(uri, range, ifRange);
        try
        {
            return await Pooled.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ResponseEnded)
        {
            Interlocked.Increment(ref s_Resent);
            using var again = NewGet(uri, range, ifRange);
            return await s_Fresh.Value.SendAsync(again, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        }
    }

    private static HttpRequestMessage NewGet(Uri uri, RangeHeaderValue? range, string? ifRange)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, uri);
        if (range is not null)
        {
            request.Headers.Range = range;
            if (!string.IsNullOrEmpty(ifRange)) request.Headers.TryAddWithoutValidation("If-Range", ifRange);
        }
        return request;
    }

    private static HttpClient Create(bool pooled)
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = AssetPackageManager.MaxConnectionsPerServer,
            // the fresh client never reuses a connection: each request gets a new one
            PooledConnectionLifetime = pooled ? TimeSpan.FromMinutes(5) : TimeSpan.Zero,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            ConnectTimeout = TimeSpan.FromSeconds(15),
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = false,
            UseCookies = false,
            UseProxy = false,
            ConnectCallback = ConnectAsync,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Opens a TCP connection, waiting while <see cref="ConcurrentConnects"/> others are opening.</summary>
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var gate = s_Connects.GetOrAdd($"{context.DnsEndPoint.Host}:{context.DnsEndPoint.Port}",
            static _ => new SemaphoreSlim(ConcurrentConnects, ConcurrentConnects));
        await gate.WaitAsync(cancel).ConfigureAwait(false);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, cancel).ConfigureAwait(false);
        }
        catch
        {
            socket.Dispose();
            gate.Release();
            throw;
        }
        var stream = new OpeningStream(new NetworkStream(socket, ownsSocket: true), () => gate.Release());
        _ = Task.Delay(OpeningGrace, CancellationToken.None).ContinueWith(static (_, s) => ((OpeningStream)s!).MarkOpened(), stream,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return stream;
    }
}

using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Velmar.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet or still running.</summary>
    InProgress = 0,
    /// <summary>An answer with a 2xx status code arrived whole.</summary>
    Success = 1,
    /// <summary>No answer: bad address, refused or reset connection, name not resolved, time-out, aborted.</summary>
    ConnectionError = 2,
    /// <summary>An answer with a status code outside 2xx; its body is still available.</summary>
    ProtocolError = 3,
    /// <summary>The answer arrived but could not be taken (for instance a body over the size limit).</summary>
    DataProcessingError = 4,
}

/// <summary>
/// One HTTP request of the engine. Create it, set headers, body and time-out, then <see cref="Send"/>. The transfer
/// runs on the thread pool through one shared <see cref="HttpClient"/>; its outcome is posted to the main loop, so
/// the request's fields change only on the main thread, in the drain of a frame after the one that sent it.
/// Nothing about the transfer throws: a bad address, an unsupported scheme or a refused connection completes as a
/// failed request. Certificate validation is always on; plain http is allowed only to loopback hosts. Redirects are
/// followed by hand, at most <see cref="MaxRedirects"/>, and every address they name must meet the same rule before
/// any connection to it is made. Every request that ends in a failure writes one warning to the engine log,
/// "Web request GET https://host/path failed: HTTP/1.1 404 Not Found", naming the address without its query or
/// user part (they may carry tokens; no header is ever written).
/// </summary>
public sealed partial class WebRequest : IDisposable
{
    /// <summary>Largest response body taken; a longer one ends the request as a <see cref="WebRequestResult.DataProcessingError"/>.</summary>
    public const long DefaultMaxResponseBytes = 32L * 1024 * 1024;

    public const string MethodGet = "GET";
    public const string MethodPost = "POST";

    private static readonly Lazy<HttpClient> s_Client = new(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly List<KeyValuePair<string, string>> m_Headers = new();
    private CancellationTokenSource? m_Cancel;
    private WebRequestOperation? m_Operation;
    private Dictionary<string, string>? m_ResponseHeaders;
    private byte[]? m_Data;
    private string? m_Text;
    private Encoding? m_TextEncoding;
    private Action<WebRequest>? m_Completed;
    private volatile bool m_Aborted;

    /// <summary>Redirects followed for one request; one more ends it as a connection error.</summary>
    public const int MaxRedirects = 5;

    public WebRequest(string url, string method = MethodGet)
    {
        Url = url ?? "";
        Method = string.IsNullOrWhiteSpace(method) ? MethodGet : method.Trim().ToUpperInvariant();
    }

    /// <summary>A GET request.</summary>
    public static WebRequest Get(string url) => new(url, MethodGet);

    /// <summary>A POST request with a raw body and, when given, a "Content-Type" header.</summary>
    public static WebRequest Post(string url, byte[]? body, string? contentType = null)
    {
        var r = new WebRequest(url, MethodPost) { UploadData = body };
        if (!string.IsNullOrEmpty(contentType)) r.SetRequestHeader("Content-Type", contentType);
        return r;
    }

    public string Url { get; set; }
    public string Method { get; set; }

    /// <summary>Raw request body, sent as is.</summary>
    public byte[]? UploadData { get; set; }

    /// <summary>Seconds the whole transfer may take, body included; 0 or less means no limit.</summary>
    public int Timeout { get; set; }

    /// <summary>Largest response body taken, in bytes.</summary>
    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    public bool IsSent => m_Operation is not null;
    public bool IsDone { get; private set; }
    public bool IsDisposed { get; private set; }
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status code of the answer; 0 when none arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>
    /// Why the request failed, or null: "HTTP/1.1 404 Not Found" for a status code outside 2xx, "Request timeout",
    /// "Request aborted", or the connection error's message.
    /// </summary>
    public string? Error { get; private set; }

    /// <summary>The answer's body; empty until done or when there was none.</summary>
    public byte[] Data => m_Data ?? [];

    /// <summary>The answer's body as text (the charset the answer names, else UTF-8).</summary>
    public string Text => m_Text ??= m_Data is null ? "" : (m_TextEncoding ?? Encoding.UTF8).GetString(m_Data);

    /// <summary>Bytes of the answer's body received so far (read on any thread).</summary>
    public long DownloadedBytes => Interlocked.Read(ref m_Downloaded);
    private long m_Downloaded;

    public bool IsSuccess => Result == WebRequestResult.Success;

    /// <summary>Raised once on the main thread when the request is done; a handler added after that runs at once.</summary>
    public event Action<WebRequest>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) { value(this); return; }
            m_Completed += value;
        }
        remove => m_Completed -= value;
    }

    /// <summary>Adds or replaces a request header.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (IsSent) throw new InvalidOperationException("Headers cannot change after the request was sent.");
        m_Headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        m_Headers.Add(new(name, value ?? ""));
    }

    public string? GetRequestHeader(string name) =>
        m_Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>A header of the answer (values joined by ", "), or null.</summary>
    public string? GetResponseHeader(string name) =>
        m_ResponseHeaders is not null && m_ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>The answer's headers; empty until done.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => m_ResponseHeaders ?? s_NoHeaders;
    private static readonly Dictionary<string, string> s_NoHeaders = new();

    /// <summary>
    /// Starts the transfer and returns its operation (await it, yield it in a routine, or poll <see cref="IsDone"/>).
    /// Call once, on the main thread of a running engine.
    /// </summary>
    public WebRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (m_Operation is not null) throw new InvalidOperationException("The request was sent already.");
        var rt = EngineRuntime.Require();
        rt.AssertMainThread();
        var op = m_Operation = new WebRequestOperation(this);
        var loop = rt.MainLoop;

        if (!TryBuildMessage(out var message, out string? addressError))
        {
            var failed = Outcome.Failed(WebRequestResult.ConnectionError, addressError);
            loop.Post(() => Complete(failed));
            return op;
        }

        var cancel = m_Cancel = new CancellationTokenSource();
        int timeout = Timeout;
        long limit = MaxResponseBytes;
        byte[]? body = UploadData;
        _ = Task.Run(async () =>
        {
            Outcome outcome;
            try { outcome = await TransferAsync(message!, body, timeout, limit, cancel.Token).ConfigureAwait(false); }
            catch (Exception e) { outcome = Outcome.Failed(WebRequestResult.ConnectionError, e.Message); }
            finally { message!.Dispose(); }
            loop.Post(() => Complete(outcome));
        });
        return op;
    }

    /// <summary>Stops a running transfer; the request completes at a later frame as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (IsDone || m_Cancel is null) return;
        m_Aborted = true;
        try { m_Cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Aborts a running transfer and releases the answer's data.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Abort();
        if (IsDone) ReleaseData();
    }

    private void ReleaseData()
    {
        m_Data = null;
        m_Text = null;
        m_ResponseHeaders = null;
        m_Cancel?.Dispose();
        m_Cancel = null;
    }

    private void Complete(Outcome o)
    {
        if (IsDone) return;
        if (o.Result != WebRequestResult.Success) EngineLog.Warning($"Web request {Method} {LoggedAddress(Url)} failed: {o.Error}");
        Result = o.Result;
        ResponseCode = o.Code;
        Error = o.Error;
        m_Data = o.Body;
        m_TextEncoding = o.Encoding;
        m_ResponseHeaders = o.Headers;
        IsDone = true;
        if (IsDisposed) ReleaseData();
        var handlers = m_Completed;
        m_Completed = null;
        if (handlers is not null)
            foreach (Action<WebRequest> h in handlers.GetInvocationList())
            {
                try { h(this); } catch (Exception e) { EngineLog.Exception(e); }
            }
        m_Operation!.Done();
    }

    private bool TryBuildMessage(out HttpRequestMessage? message, out string? error)
    {
        message = null;
        error = null;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc)
        {
            error = $"Malformed URL: '{LoggedAddress(Url)}'";
            return false;
        }
        if (!IsAllowedAddress(uri, out error)) return false;
        HttpMethod method;
        try { method = new HttpMethod(Method); }
        catch (FormatException) { error = $"Invalid method: '{Method}'"; return false; }

        var m = new HttpRequestMessage(method, uri);
        if (UploadData is { } body) m.Content = new ByteArrayContent(body);
        foreach (var (name, value) in m_Headers)
        {
            if (m.Headers.TryAddWithoutValidation(name, value)) continue;
            if (m.Content is not null)
            {
                m.Content.Headers.Remove(name);
                if (m.Content.Headers.TryAddWithoutValidation(name, value)) continue;
            }
            else if (IsContentHeader(name)) continue; // content headers without a body are dropped
            m.Dispose();
            error = $"Invalid request header: '{name}'";
            return false;
        }
        message = m;
        return true;
    }

    /// <summary>The address rule of every request and every redirect: https, or plain http to a loopback host only.</summary>
    private static bool IsAllowedAddress(Uri uri, out string? error)
    {
        error = null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            error = $"Unsupported URL scheme: '{uri.Scheme}'";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopbackHost(uri))
        {
            error = $"Plain http is only allowed to loopback hosts: '{uri.Host}'";
            return false;
        }
        return true;
    }

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>
    /// The request a redirect asks for, or null and why it is refused. 303, and 301/302 after a POST, become a GET
    /// without a body (as browsers do); 307 and 308 keep method and body. Credentials never go to another origin.
    /// </summary>
    private static HttpRequestMessage? FollowRedirect(HttpRequestMessage sent, HttpResponseMessage answer, byte[]? body, out string? error)
    {
        error = null;
        var location = answer.Headers.Location;
        if (location is null)
        {
            error = $"Redirect {(int)answer.StatusCode} without a Location";
            return null;
        }
        var target = location.IsAbsoluteUri ? location : new Uri(sent.RequestUri!, location);
        string? rule = null;
        if (target.IsFile || target.IsUnc || !IsAllowedAddress(target, out rule))
        {
            error = $"Redirect to '{LoggedAddress(target.OriginalString)}' refused: {rule ?? "not a web address"}";
            return null;
        }
        bool keepMethod = answer.StatusCode is HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect
            || (answer.StatusCode != HttpStatusCode.SeeOther && sent.Method != HttpMethod.Post)
            || sent.Method == HttpMethod.Head;
        var next = new HttpRequestMessage(keepMethod ? sent.Method : HttpMethod.Get, target);
        bool sameOrigin = Uri.Compare(sent.RequestUri, target, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
        foreach (var h in sent.Headers)
        {
            if (!sameOrigin && (h.Key.Equals("Authorization", StringComparison.OrdinalIgnoreCase) || h.Key.Equals("Cookie", StringComparison.OrdinalIgnoreCase))) continue;
            next.Headers.TryAddWithoutValidation(h.Key, h.Value);
        }
        if (keepMethod && body is not null && sent.Content is not null)
        {
            next.Content = new ByteArrayContent(body);
            foreach (var h in sent.Content.Headers) next.Content.Headers.TryAddWithoutValidation(h.Key, h.Value);
        }
        return next;
    }

    /// <summary>
    /// An address as the log may show it: scheme, host, port and path; a query becomes "?…" and a user part is left
    /// out, since either may carry a token.
    /// </summary>
    public static string LoggedAddress(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && !uri.IsFile && !uri.IsUnc)
            return uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped) + (uri.Query.Length > 1 ? "?…" : "");
        int cut = url.IndexOfAny(['?', '#']);
        string head = cut < 0 ? url : url[..cut] + (url[cut] == '?' ? "?…" : "");
        return UserPart().Replace(head, "$1");
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"^([A-Za-z][A-Za-z0-9+.-]*://)[^/@]*@")]
    private static partial System.Text.RegularExpressions.Regex UserPart();

    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) || name.Equals("Expires", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase) || name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    /// <summary>127.0.0.0/8, ::1 and "localhost".</summary>
    public static bool IsLoopbackHost(Uri uri)
    {
        if (uri.IsLoopback) return true;
        string host = uri.IdnHost;
        return host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
    }

    /// <summary>Sends the request, following redirects by hand; the caller disposes the first message, this method the others.</summary>
    private static async Task<HttpResponseMessage> SendFollowingAsync(HttpRequestMessage first, byte[]? body, CancellationToken token)
    {
        var message = first;
        try
        {
            for (int hop = 0; ; hop++)
            {
                var response = await s_Client.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                if (!IsRedirect(response.StatusCode)) return response;
                using (response)
                {
                    if (hop == MaxRedirects) throw new RedirectRefusedException($"Too many redirects (more than {MaxRedirects})");
                    var next = FollowRedirect(message, response, body, out string? refused) ?? throw new RedirectRefusedException(refused!);
                    if (!ReferenceEquals(message, first)) message.Dispose();
                    message = next;
                }
            }
        }
        finally
        {
            if (!ReferenceEquals(message, first)) message.Dispose();
        }
    }

    private sealed class RedirectRefusedException(string message) : Exception(message);

    private async Task<Outcome> TransferAsync(HttpRequestMessage message, byte[]? upload, int timeoutSeconds, long limit, CancellationToken abort)
    {
        using var timeout = timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, timeout.Token);
        var token = linked.Token;
        try
        {
            using var response = await SendFollowingAsync(message, upload, token).ConfigureAwait(false);
            var content = response.Content;
            long? declared = content.Headers.ContentLength;
            if (declared > limit)
                return Outcome.Failed(WebRequestResult.DataProcessingError, $"Response body too large: {declared} bytes (limit {limit})", (long)response.StatusCode);

            byte[] body;
            await using (var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false))
            {
                using var buffer = new MemoryStream(declared is > 0 and <= int.MaxValue ? (int)declared.Value : 0);
                var chunk = new byte[81920];
                while (true)
                {
                    int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
                    if (n == 0) break;
                    if (buffer.Length + n > limit)
                        return Outcome.Failed(WebRequestResult.DataProcessingError, $"Response body too large (limit {limit} bytes)", (long)response.StatusCode);
                    buffer.Write(chunk, 0, n);
                    Interlocked.Add(ref m_Downloaded, n);
                }
                body = buffer.ToArray();
            }

            int code = (int)response.StatusCode;
            bool ok = code is >= 200 and <= 299;
            return new Outcome
            {
                Result = ok ? WebRequestResult.Success : WebRequestResult.ProtocolError,
                Code = code,
                Error = ok ? null : StatusLine(response),
                Body = body,
                Encoding = EncodingOf(content.Headers.ContentType),
                Headers = CopyHeaders(response),
            };
        }
        catch (RedirectRefusedException e)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, e.Message);
        }
        catch (OperationCanceledException) when (m_Aborted)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, "Request timeout");
        }
        catch (HttpRequestException e)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, e.InnerException is SocketException s ? s.Message : e.Message);
        }
        catch (IOException e)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, e.Message);
        }
    }

    private static Dictionary<string, string> CopyHeaders(HttpResponseMessage r)
    {
        var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in r.Headers) d[h.Key] = string.Join(", ", h.Value);
        foreach (var h in r.Content.Headers) d[h.Key] = string.Join(", ", h.Value);
        return d;
    }

    private static string StatusLine(HttpResponseMessage r)
    {
        string reason = string.IsNullOrEmpty(r.ReasonPhrase) ? ReasonOf((int)r.StatusCode) : r.ReasonPhrase;
        string version = r.Version.Major >= 2 ? r.Version.Major.ToString() : $"{r.Version.Major}.{r.Version.Minor}";
        return $"HTTP/{version} {(int)r.StatusCode} {reason}".TrimEnd();
    }

    private static string ReasonOf(int code) => code switch
    {
        400 => "Bad Request", 401 => "Unauthorized", 403 => "Forbidden", 404 => "Not Found", 405 => "Method Not Allowed",
        408 => "Request Timeout", 409 => "Conflict", 410 => "Gone", 429 => "Too Many Requests",
        500 => "Internal Server Error", 501 => "Not Implemented", 502 => "Bad Gateway", 503 => "Service Unavailable",
        504 => "Gateway Timeout", _ => "",
    };

    private static Encoding? EncodingOf(MediaTypeHeaderValue? type)
    {
        string? charset = type?.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(charset)) return null;
        try { return Encoding.GetEncoding(charset); }
        catch (ArgumentException) { return null; }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false, // followed by hand, each address checked
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate | DecompressionMethods.Brotli,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    private sealed class Outcome
    {
        public WebRequestResult Result;
        public long Code;
        public string? Error;
        public byte[]? Body;
        public Encoding? Encoding;
        public Dictionary<string, string>? Headers;

        public static Outcome Failed(WebRequestResult result, string? error, long code = 0) =>
            new() { Result = result, Error = error, Code = code };
    }
}

/// <summary>The operation of a sent <see cref="WebRequest"/>: done when the request is done (completion, not success).</summary>
public sealed class WebRequestOperation : EngineOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    public override float Progress
    {
        get => IsDone ? 1f : 0f;
        protected set { }
    }

    internal void Done() => Finish();

    /// <summary>Lets <c>await request.Send()</c> give the request back.</summary>
    public new Awaiter GetAwaiter() => new(this);

    public readonly struct Awaiter(WebRequestOperation op) : System.Runtime.CompilerServices.INotifyCompletion
    {
        public bool IsCompleted => op.IsDone;
        public void OnCompleted(Action continuation) => op.OnDone(continuation);
        public WebRequest GetResult() => op.Request;
    }
}

using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Velmar.Testing;

namespace Velmar.Engine.Tests.Web;

/// <summary>A Kestrel server on 127.0.0.1 with a few fixed answers, shared by the web-request tests.</summary>
public sealed class LocalServer : IAsyncLifetime
{
    /// <summary>
    /// Set as the last step of InitializeAsync, so it stays null if starting failed and
    /// DisposeAsync then has nothing to stop.
    /// </summary>
    private WebApplication? m_App;

    /// <summary>
    /// Empty until InitializeAsync has finished, since the port is unknown before the server
    /// listens.
    /// </summary>
    public string BaseUrl { get; private set; } = "";
    /// <summary>
    /// Filled by the echo route on server threads while tests read it, hence the concurrent queue.
    /// Entries stay for the life of the fixture.
    /// </summary>
    public ConcurrentQueue<(string Method, string Path, byte[] Body, Dictionary<string, string> Headers)> Received { get; } = new();

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system choose a free port, so parallel runs don't collide.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.MapGet("/ok", () => Results.Text("hello 世界", "text/plain; charset=utf-8"));
        app.MapGet("/missing", () => Results.Text("nothing here", statusCode: 404));
        app.MapGet("/big", () => Results.Bytes(new byte[4096]));
        // Waits far longer than the one-second time-out used against it, so the client gives up
        // first. RequestAborted then ends the delay early, and the handler doesn't linger for the
        // full 30 seconds.
        app.MapGet("/slow", async (HttpContext c) =>
        {
            try { await Task.Delay(TimeSpan.FromSeconds(30), c.RequestAborted); } catch (OperationCanceledException) { }
            return Results.Text("late");
        });
        // "/hop/N" redirects (relative) to "/hop/N-1"; "/hop/0" answers like "/ok"
        app.MapGet("/hop/{n:int}", (int n) => n <= 0 ? Results.Text("hello 世界", "text/plain; charset=utf-8") : Results.Redirect($"/hop/{n - 1}"));
        // "/redirect?code=C&to=URL" answers C with that Location
        app.MapMethods("/redirect", ["GET", "POST"], (HttpContext c) =>
        {
            // The status comes from the query, so one route serves 301, 302, 303, 307 and 308. A
            // missing or non-numeric code makes the parse throw.
            c.Response.StatusCode = int.Parse(c.Request.Query["code"].ToString());
            c.Response.Headers.Location = c.Request.Query["to"].ToString();
            return Task.CompletedTask;
        });
        app.MapPost("/echo", async (HttpContext c) =>
        {
            using var ms = new MemoryStream();
            await c.Request.Body.CopyToAsync(ms);
            // The copy ignores case in header names, as HTTP does. It is taken here because the
            // request's own data can't be relied on after the handler returns.
            var headers = c.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            Received.Enqueue((c.Request.Method, c.Request.Path.Value ?? "", ms.ToArray(), headers));
            return Results.Text("got " + ms.Length);
        });
        await app.StartAsync();
        // Read after StartAsync, when the address holds the port really chosen. The trailing slash
        // goes because the tests append paths that begin with one.
        BaseUrl = app.Urls.First().TrimEnd('/');
        m_App = app;
    }

    public async Task DisposeAsync()
    {
        if (m_App is not null) await m_App.DisposeAsync();
    }
}

[Collection(RuntimeCollection.Name)]
public class WebRequestTests(LocalServer server) : IClassFixture<LocalServer>
{
    private static void RunUntilDone(TestEngine e, WebRequest r) => e.RunUntil(() => r.IsDone, "the request done");

    [Fact]
    public void Get_succeeds_with_text_bytes_code_and_headers()
    {
        using var e = new TestEngine();
        using var r = WebRequest.Get(server.BaseUrl + "/ok");
        r.Timeout = 5;
        r.Send();
        RunUntilDone(e, r);
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.True(r.IsSuccess);
        Assert.Equal(200, r.ResponseCode);
        Assert.Null(r.Error);
        Assert.Equal("hello 世界", r.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("hello 世界"), r.Data);
        Assert.StartsWith("text/plain", r.GetResponseHeader("content-type"));
    }

    [Fact]
    public void Post_sends_the_raw_body_and_headers()
    {
        using var e = new TestEngine();
        byte[] body = [0x7B, 0x22, 0x61, 0x22, 0x3A, 0x31, 0x7D, 0x00, 0xFF];
        using var r = WebRequest.Post(server.BaseUrl + "/echo", body, "application/json");
        r.SetRequestHeader("X-Test", "one");
        r.SetRequestHeader("x-test", "two"); // replaces, case-insensitively
        r.Send();
        RunUntilDone(e, r);
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal("got 9", r.Text);
        var got = Assert.Single(server.Received, x => x.Path == "/echo" && x.Headers.GetValueOrDefault("X-Test") == "two");
        Assert.Equal("POST", got.Method);
        Assert.Equal(body, got.Body);
        Assert.Equal("application/json", got.Headers["Content-Type"]);
    }

    [Fact]
    public void Non_2xx_is_a_protocol_error_with_code_status_line_and_body()
    {
        using var e = new TestEngine();
        using var r = WebRequest.Get(server.BaseUrl + "/missing");
        r.Send();
        RunUntilDone(e, r);
        Assert.Equal(WebRequestResult.ProtocolError, r.Result);
        Assert.Equal(404, r.ResponseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", r.Error);
        Assert.Equal("nothing here", r.Text);
    }

    [Fact]
    public void Time_out_ends_the_request_as_a_connection_error()
    {
        using var e = new TestEngine();
        using var r = WebRequest.Get(server.BaseUrl + "/slow");
        r.Timeout = 1;
        r.Send();
        RunUntilDone(e, r);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal("Request timeout", r.Error);
        Assert.Equal(0, r.ResponseCode);
    }

    [Fact]
    public void Refused_port_is_a_connection_error_with_the_socket_message()
    {
        int port = Loopback.UnusedPort();

        using var e = new TestEngine();
        using var r = WebRequest.Get($"http://127.0.0.1:{port}/x");
        r.Send();
        RunUntilDone(e, r);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.False(string.IsNullOrEmpty(r.Error));
        Assert.Contains("refused", r.Error, StringComparison.OrdinalIgnoreCase);
    }

    public static TheoryData<string, string> BadAddresses => new()
    {
        { "not a url", "Malformed URL" },
        { "", "Malformed URL" },
        { "/relative/path", "Malformed URL" },
        { "ftp://127.0.0.1/file", "Unsupported URL scheme" },
        { "file:///etc/passwd", "Malformed URL" },
        { "http://example.com/plain", "Plain http is only allowed to loopback hosts" },
    };

    [Theory]
    [MemberData(nameof(BadAddresses))]
    public void Bad_address_completes_failed_at_the_next_frame_without_throwing(string url, string errorStart)
    {
        using var e = new TestEngine();
        using var r = WebRequest.Get(url);
        var op = r.Send();
        Assert.False(r.IsDone);
        e.Frames(1);
        Assert.True(r.IsDone);
        Assert.True(op.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.StartsWith(errorStart, r.Error);
    }

    public static TheoryData<string, string, string, string> FailureLines => new()
    {
        // method, address ({base}: the server, {refused}: a port nobody listens on), the address logged, the failure
        { "GET", "{base}/ok?token=s3cret", "", "" },
        { "GET", "{base}/missing?token=s3cret", "{base}/missing?…", "HTTP/1.1 404 Not Found" },
        { "POST", "http://user:s3cret@{refused}/events/initDevice", "http://{refused}/events/initDevice", "Connection refused" },
        { "GET", "{base}/slow#s3cret", "{base}/slow", "Request timeout" },
        { "GET", "not a url?key=s3cret", "not a url?…", "Malformed URL: 'not a url?…'" },
        { "GET", "ftp://user:s3cret@127.0.0.1/x", "ftp://127.0.0.1/x", "Unsupported URL scheme: 'ftp'" },
    };

    [Theory]
    [MemberData(nameof(FailureLines))]
    public void A_failed_request_logs_one_warning_naming_the_method_the_address_and_the_failure_and_no_secret(string method, string url, string logged, string failure)
    {
        string refused = $"127.0.0.1:{Loopback.UnusedPort()}";
        string Fill(string t) => t.Replace("{base}", server.BaseUrl).Replace("{refused}", refused);
        using var e = new TestEngine();
        using var r = new WebRequest(Fill(url), method) { Timeout = 1 };
        r.SetRequestHeader("Authorization", "Bearer s3cret");
        r.Send();
        RunUntilDone(e, r);
        var lines = e.Logs.Where(l => l.Message.StartsWith("Web request ", StringComparison.Ordinal)).ToList();
        Assert.DoesNotContain(e.Logs, l => l.Message.Contains("s3cret", StringComparison.Ordinal));
        if (logged.Length == 0)
        {
            Assert.True(r.IsSuccess);
            Assert.Empty(lines);
            return;
        }
        var line = Assert.Single(lines);
        Assert.Equal(LogKind.Warning, line.Kind);
        Assert.StartsWith($"Web request {method} {Fill(logged)} failed: {failure}", line.Message);
    }

    [Fact]
    public void Completion_runs_on_the_main_thread_in_a_later_frame_and_resumes_awaiters()
    {
        using var e = new TestEngine();
        e.Frames(1);
        using var r = WebRequest.Get(server.BaseUrl + "/ok");
        long sentFrame = e.Runtime.FrameCount;
        long callbackFrame = -1, awaitFrame = -1;
        bool onMain = false;
        r.Completed += req => { callbackFrame = e.Runtime.FrameCount; onMain = e.Runtime.IsMainThread; };
        var op = r.Send();
        async Task AwaitIt() { var got = await op; Assert.Same(r, got); awaitFrame = e.Runtime.FrameCount; }
        var t = AwaitIt();
        // the transfer finishes on another thread; nothing changes until a frame drains the main loop
        e.WaitForPost("the completion");
        Assert.False(r.IsDone);
        Assert.Equal(WebRequestResult.InProgress, r.Result);
        e.RunUntil(() => t.IsCompleted, "the await resumed");
        Assert.True(onMain);
        Assert.True(callbackFrame > sentFrame);
        Assert.True(awaitFrame >= callbackFrame);
        int late = 0;
        r.Completed += _ => late++; // a handler added after completion runs at once
        Assert.Equal(1, late);
    }

    [Fact]
    public void Body_over_the_limit_is_a_data_processing_error()
    {
        using var e = new TestEngine();
        using var r = WebRequest.Get(server.BaseUrl + "/big");
        r.MaxResponseBytes = 1000;
        r.Send();
        RunUntilDone(e, r);
        Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
        Assert.Empty(r.Data);
        Assert.Contains("too large", r.Error);
    }

    [Fact]
    public void Dispose_in_flight_aborts_and_still_completes()
    {
        using var e = new TestEngine();
        var r = WebRequest.Get(server.BaseUrl + "/slow");
        int completions = 0;
        r.Completed += _ => completions++;
        r.Send();
        e.Frames(1);
        r.Dispose();
        RunUntilDone(e, r);
        Assert.Equal(1, completions);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal("Request aborted", r.Error);
    }

    [Fact]
    public void Sending_twice_is_refused()
    {
        using var e = new TestEngine();
        using var r = WebRequest.Get("not a url");
        r.Send();
        Assert.Throws<InvalidOperationException>(() => r.Send());
    }

    /// <summary>A redirect case: where the first answer sends the request, and how the request must end.</summary>
    public static TheoryData<string, string, WebRequestResult, string> Redirects => new()
    {
        // path (with "{base}" for the server), method, result, text: the body on success, else the start of the error
        { "/hop/5", "GET", WebRequestResult.Success, "hello 世界" },
        { "/hop/6", "GET", WebRequestResult.ConnectionError, "Too many redirects (more than 5)" },
        { "/redirect?code=302&to=http://198.18.0.1/velmar_android.json", "GET", WebRequestResult.ConnectionError,
            "Redirect to 'http://198.18.0.1/velmar_android.json' refused: Plain http is only allowed to loopback hosts" },
        { "/redirect?code=301&to=ftp://127.0.0.1/x", "GET", WebRequestResult.ConnectionError, "Redirect to 'ftp://127.0.0.1/x' refused: Unsupported URL scheme" },
        { "/redirect?code=302&to=file:///etc/passwd", "GET", WebRequestResult.ConnectionError, "Redirect to 'file:///etc/passwd' refused" },
        { "/redirect?code=307&to=/echo", "POST", WebRequestResult.Success, "got 3" },
        { "/redirect?code=308&to={base}/echo", "POST", WebRequestResult.Success, "got 3" },
        { "/redirect?code=303&to=/ok", "POST", WebRequestResult.Success, "hello 世界" },
        { "/redirect?code=302&to=/ok", "POST", WebRequestResult.Success, "hello 世界" },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void Redirects_are_followed_by_hand_and_every_hop_meets_the_address_rule(string path, string method, WebRequestResult result, string text)
    {
        using var e = new TestEngine();
        string url = server.BaseUrl + path.Replace("{base}", server.BaseUrl, StringComparison.Ordinal);
        using var r = method == "POST" ? WebRequest.Post(url, "abc"u8.ToArray(), "text/plain") : WebRequest.Get(url);
        r.Timeout = 10;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        r.Send();
        RunUntilDone(e, r);
        Assert.Equal(result, r.Result);
        if (result == WebRequestResult.Success)
        {
            Assert.Equal(200, r.ResponseCode);
            Assert.Equal(text, r.Text);
        }
        else
        {
            Assert.StartsWith(text, r.Error);
            Assert.Equal(0, r.ResponseCode);
            // a refused hop is never connected to: 198.18.0.1 has no route, so a connection attempt would hang
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
        }
    }

    [Fact]
    public void A_307_redirect_sends_the_same_body_and_headers_again()
    {
        using var e = new TestEngine();
        byte[] body = [1, 2, 3, 0, 255];
        using var r = WebRequest.Post(server.BaseUrl + "/redirect?code=307&to=/echo", body, "application/octet-stream");
        r.SetRequestHeader("X-Hop", "kept");
        r.Send();
        RunUntilDone(e, r);
        Assert.Equal(WebRequestResult.Success, r.Result);
        var got = Assert.Single(server.Received, x => x.Path == "/echo" && x.Headers.GetValueOrDefault("X-Hop") == "kept");
        Assert.Equal(body, got.Body);
        Assert.Equal("application/octet-stream", got.Headers["Content-Type"]);
    }
}

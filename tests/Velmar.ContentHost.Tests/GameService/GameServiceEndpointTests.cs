/*
 * Posts to and reads from a GameServiceHost over HTTP, then compares the answers with what its
 * Recorder has noted. Each test starts its own host and disposes it at the end, so counts,
 * sequence numbers and overrides are not shared; only the HttpClient is. The recorder is also the
 * control panel: status, hold, delay and body limit are set on it per test and act on later
 * requests. Except for a body over the limit, a request is recorded before its answer is decided
 * or sent, and the tests for holds, delays and overrides rest on that order.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Velmar.ContentHost.GameService;

namespace Velmar.ContentHost.Tests.GameService;

public class GameServiceEndpointTests
{
    private static readonly HttpClient s_Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Builds the content from bytes so that the header is exactly "application/json";
    /// StringContent made from a string and an encoding would add a charset, and the header
    /// comparison below would fail.
    /// </summary>
    private static HttpContent Json(string text)
    {
        var c = new ByteArrayContent(Encoding.UTF8.GetBytes(text));
        c.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return c;
    }

    [Fact]
    public async Task Device_report_and_user_reports_are_recorded_in_order_with_body_and_headers()
    {
        await using var host = await GameServiceHost.StartAsync();
        // The é takes two bytes in UTF-8, so comparing Body with the encoded bytes shows that the
        // body is kept unaltered.
        var init = await s_Http.PostAsync(host.BaseUrl + "/api/events/initDevice", Json("{\"deviceId\":\"é\"}"));
        Assert.Equal(HttpStatusCode.OK, init.StatusCode);
        Assert.Equal("{}", await init.Content.ReadAsStringAsync());
        // Each report is awaited before the next is sent, which makes the expected order certain.
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.OK, (await s_Http.PostAsync(host.BaseUrl + "/api/user/report", Json($"{{\"n\":{i}}}"))).StatusCode);

        var device = Assert.Single(host.Recorder.DeviceReports);
        Assert.Equal(Encoding.UTF8.GetBytes("{\"deviceId\":\"é\"}"), device.Body);
        Assert.Equal("application/json", device.Headers["content-type"]);
        Assert.Equal("/api/events/initDevice", device.Path);
        Assert.Equal("POST", device.Method);
        Assert.Equal(["{\"n\":0}", "{\"n\":1}", "{\"n\":2}"], host.Recorder.UserReports.Select(r => r.BodyText));
        // Numbering runs across the endpoints, not per endpoint: the device report is 1 and the
        // three user reports are 2, 3 and 4.
        Assert.Equal(Enumerable.Range(1, 4).Select(i => (long)i), host.Recorder.Requests.Select(r => r.Sequence));
    }

    [Fact]
    public async Task Ip_echo_answers_the_callers_address_with_a_line_feed()
    {
        await using var host = await GameServiceHost.StartAsync();
        var r = await s_Http.GetAsync(host.BaseUrl + "/api/ip");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // The line feed is part of the body, so a caller that compares addresses has to trim it.
        Assert.Equal("127.0.0.1\n", await r.Content.ReadAsStringAsync());
        Assert.Equal("text/plain", r.Content.Headers.ContentType?.MediaType);
        Assert.Single(host.Recorder.IpLookups);
    }

    [Theory]
    [InlineData(GameServiceEndpoint.InitDevice, 500)]
    [InlineData(GameServiceEndpoint.UserReport, 404)]
    [InlineData(GameServiceEndpoint.Ip, 503)]
    public async Task Status_override_answers_that_code_and_still_records(GameServiceEndpoint endpoint, int code)
    {
        await using var host = await GameServiceHost.StartAsync();
        host.Recorder.SetStatus(endpoint, code);
        var r = await Call(host, endpoint);
        Assert.Equal(code, (int)r.StatusCode);
        Assert.Equal(1, host.Recorder.Count(endpoint));
        // Null removes the override, and the same endpoint answers 200 again.
        host.Recorder.SetStatus(endpoint, null);
        Assert.Equal(HttpStatusCode.OK, (await Call(host, endpoint)).StatusCode);
    }

    [Fact]
    public async Task Held_requests_are_recorded_at_once_and_answered_one_by_one_on_release()
    {
        await using var host = await GameServiceHost.StartAsync();
        var rec = host.Recorder;
        // Must come before the posts, or they could be answered before the hold applies.
        rec.Hold(GameServiceEndpoint.UserReport);
        // Continuations run elsewhere, so the rest of the test does not run inside the recorder's
        // Received handler, on the thread that is serving a request.
        var both = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before anything is sent, so no arrival is missed. Two requests may arrive
        // together and both see a count of 2; TrySetResult accepts the second call, where
        // SetResult would throw.
        rec.Received += _ => { if (rec.Count(GameServiceEndpoint.UserReport) == 2) both.TrySetResult(); };
        var first = s_Http.PostAsync(host.BaseUrl + "/api/user/report", Json("1"));
        var second = s_Http.PostAsync(host.BaseUrl + "/api/user/report", Json("2"));
        await both.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(first.IsCompleted || second.IsCompleted);
        Assert.Equal(0, rec.AnsweredCount);

        // Lets one held request go. The posts were sent together, so which one it is stays open,
        // and WhenAny takes whichever finishes.
        rec.Release(GameServiceEndpoint.UserReport);
        var done = await Task.WhenAny(first, second);
        Assert.Equal(HttpStatusCode.OK, (await done).StatusCode);
        // Still 1, so the other request remains held until ReleaseAll.
        Assert.Equal(1, rec.AnsweredCount);
        rec.ReleaseAll(GameServiceEndpoint.UserReport);
        await Task.WhenAll(first, second);
        Assert.Equal(2, rec.AnsweredCount);
    }

    [Fact]
    public async Task Delay_holds_the_answer_and_a_client_time_out_does_not_break_the_host()
    {
        await using var host = await GameServiceHost.StartAsync();
        host.Recorder.SetDelay(GameServiceEndpoint.InitDevice, TimeSpan.FromSeconds(30));
        // Gives up after 300 ms against a delay of 30 s, so the client is certain to leave while
        // its answer is pending.
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.PostAsync(host.BaseUrl + "/api/events/initDevice", Json("{}")));
        // The abandoned request is on record, since recording does not wait for the delay.
        Assert.Single(host.Recorder.DeviceReports);
        host.Recorder.SetDelay(GameServiceEndpoint.InitDevice, null);
        // A normal answer here shows that the host outlived the broken request and that null
        // cleared the delay.
        Assert.Equal(HttpStatusCode.OK, (await s_Http.PostAsync(host.BaseUrl + "/api/events/initDevice", Json("{}"))).StatusCode);
    }

    [Fact]
    public async Task Body_over_the_limit_is_refused()
    {
        await using var host = await GameServiceHost.StartAsync();
        // The body is 100 bytes against a limit of 16, so it gets 413 and, unlike the requests
        // with a status override, leaves no record.
        host.Recorder.MaxBodyBytes = 16;
        var r = await s_Http.PostAsync(host.BaseUrl + "/api/user/report", Json(new string('x', 100)));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
        Assert.Empty(host.Recorder.UserReports);
    }

    /// <summary>
    /// Maps an endpoint to its request so that one theory covers them all. The last arm catches
    /// every value not named above and asks for the address, so a new enum member needs an arm of
    /// its own.
    /// </summary>
    private static Task<HttpResponseMessage> Call(GameServiceHost host, GameServiceEndpoint endpoint) => endpoint switch
    {
        GameServiceEndpoint.InitDevice => s_Http.PostAsync(host.BaseUrl + "/api/events/initDevice", Json("{}")),
        GameServiceEndpoint.UserReport => s_Http.PostAsync(host.BaseUrl + "/api/user/report", Json("{}")),
        _ => s_Http.GetAsync(host.BaseUrl + "/api/ip"),
    };
}

/*
 * Runs a PushService inside a ContentServer and checks how long and how many tokens and messages
 * it keeps. Serve must be called first in a test: it builds the service with the limits to be
 * tried and starts the server that Register, Send and Connect address. The service reads its time
 * from m_Time, which moves only when a test advances it, so a day passes at once and its edge can
 * be hit to the second. Network waits use real time, bounded by Patience. Tests act mostly through
 * HTTP and the socket, and read counts from the service object that Serve returns.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Time.Testing;
using Velmar.ContentHost.Push;

namespace Velmar.ContentHost.Tests.Push;

/// <summary>Memory figures are read in a collection of their own, with nothing else running in the process.</summary>
[CollectionDefinition(nameof(MemoryMeasured), DisableParallelization = true)]
public sealed class MemoryMeasured;

/// <summary>
/// What the push service keeps, against its endpoints on 127.0.0.1 and a clock the test moves: tokens expire after a
/// day without a connection, the oldest unconnected go beyond the token limit, queues drop their oldest, and a
/// connected device's token is kept through all of it.
/// </summary>
[Collection(nameof(MemoryMeasured))]
public sealed class PushServiceBoundsTests : IAsyncDisposable
{
    private const string SenderKey = "bounds-sender-key";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Moved by hand only; requests take no time on this clock, so registrations without an Advance
    /// between them share one instant.
    /// </summary>
    private readonly FakeTimeProvider m_Time = new();
    private readonly HttpClient m_Http = new() { Timeout = Patience };
    /// <summary>
    /// Null until Serve has run, hence the check in DisposeAsync for a test that fails before that.
    /// </summary>
    private ContentServer? m_Server;

    public async ValueTask DisposeAsync()
    {
        m_Http.Dispose();
        if (m_Server is not null) await m_Server.DisposeAsync();
    }

    private async Task<PushService> Serve(PushServiceLimits? limits = null)
    {
        var service = new PushService(SenderKey, limits, m_Time);
        // The directory is never created: these tests ask for push endpoints only and need no
        // static files.
        m_Server = new ContentServer(Path.Combine(Path.GetTempPath(), "velmar-push-bounds-" + Guid.NewGuid().ToString("N")));
        // The mapping extension is called on a WebApplication, so the cast fails at start-up if
        // the server passes some other route builder.
        m_Server.MapEndpoints(e => ((WebApplication)e).MapPushService(service));
        await m_Server.StartAsync();
        return service;
    }

    /// <summary>
    /// Returns the token the service gives this install, and throws on any answer but success, so a
    /// failed registration does not show up later as a missing token.
    /// </summary>
    private async Task<string> Register(string install)
    {
        using var response = await m_Http.PostAsJsonAsync(m_Server!.Url(PushEndpoints.RegisterPath), new { installId = install });
        response.EnsureSuccessStatusCode();
        return (string)(await response.Content.ReadFromJsonAsync<JsonObject>())!["token"]!;
    }

    /// <summary>
    /// Returns the status instead of throwing, because 404 for a forgotten token is a result the
    /// tests look for.
    /// </summary>
    private async Task<HttpStatusCode> Send(string token, string n)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, m_Server!.Url(PushEndpoints.SendPath))
        {
            Content = JsonContent.Create(new { token, data = new Dictionary<string, string> { ["n"] = n } }),
        };
        // Added without validation, so the value goes out as written and is not parsed as a scheme
        // with a parameter.
        request.Headers.TryAddWithoutValidation("Authorization", "key=" + SenderKey);
        using var response = await m_Http.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>A device connected for the token's messages.</summary>
    private async Task<ClientWebSocket> Connect(string token)
    {
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{m_Server!.Port}{PushEndpoints.ConnectPath}?token={Uri.EscapeDataString(token)}"), CancellationToken.None);
        return ws;
    }

    /// <summary>The "n" of the next message the device receives.</summary>
    private static async Task<string> Next(ClientWebSocket ws)
    {
        var buffer = new byte[64 * 1024];
        using var text = new MemoryStream();
        // Runs on the real clock, not on m_Time: a message that never comes fails the test after
        // 30 seconds instead of hanging it.
        using var bound = new CancellationTokenSource(Patience);
        while (true)
        {
            var r = await ws.ReceiveAsync(buffer, bound.Token);
            text.Write(buffer, 0, r.Count);
            if (r.EndOfMessage) break;
        }
        // Decoded only once the message is complete, so a character split between two reads comes
        // out whole.
        return (string)JsonNode.Parse(Encoding.UTF8.GetString(text.ToArray()))!["data"]!["n"]!;
    }

    [Fact]
    public async Task A_token_expires_after_a_day_without_a_connection_and_comes_back_when_its_install_registers()
    {
        var service = await Serve();
        string token = await Register("phone");
        // At 23:59:59 the token still works. The send does not renew it: one second later, at
        // exactly 24 hours since registration, it is gone, although a message was accepted a
        // second before.
        m_Time.Advance(TimeSpan.FromHours(24) - TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, await Send(token, "1"));
        m_Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.NotFound, await Send(token, "2"));
        Assert.Equal(0, service.TokenCount);

        // registering again gives the same token and a new day; the message lost with the token stays lost
        Assert.Equal(token, await Register("phone"));
        // The second registration after 20 hours starts the day anew. At 43 hours from the first
        // one only 23 have passed since the last, so the send succeeds.
        m_Time.Advance(TimeSpan.FromHours(20));
        Assert.Equal(token, await Register("phone"));
        m_Time.Advance(TimeSpan.FromHours(23));
        Assert.Equal(HttpStatusCode.OK, await Send(token, "3"));
        using var device = await Connect(token);
        // The first message to arrive is "3", so "1", queued before the expiry, was not carried
        // over to the returned token.
        Assert.Equal("3", await Next(device));
    }

    [Fact]
    public async Task A_connected_device_keeps_its_token_past_the_expiry_and_the_limit_and_its_day_starts_when_it_leaves()
    {
        var service = await Serve(new PushServiceLimits { MaxTokens = 2 });
        string live = await Register("live");
        var device = await Connect(live);
        // Twice the lifetime passes while the device is connected, so its token would be long
        // expired if connections did not count.
        m_Time.Advance(TimeSpan.FromHours(48));
        var others = new List<string>();
        // The connected token takes one of the two places. The others compete for the one left,
        // and with the clock standing still the order of registration decides: only "other-3"
        // stays.
        for (int i = 0; i < 4; i++) others.Add(await Register("other-" + i));
        Assert.Equal(2, service.TokenCount);
        // WhenAll returns results in the order of its inputs, not of completion, so they can be
        // compared by position.
        Assert.Equal([HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.OK],
            await Task.WhenAll(others.Select((t, i) => Send(t, "o" + i))));
        Assert.Equal(HttpStatusCode.OK, await Send(live, "kept"));
        Assert.Equal("kept", await Next(device));

        // the service answers the close once it counts the device gone
        await device.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        device.Dispose();
        // The day is counted from the disconnect, not from the registration, which is more than 48
        // hours back by now.
        m_Time.Advance(TimeSpan.FromHours(24) - TimeSpan.FromSeconds(1));
        Assert.True(service.IsToken(live), "the token was forgotten before its day was over");
        m_Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.NotFound, await Send(live, "gone"));
    }

    [Fact]
    public async Task Beyond_the_limit_the_token_longest_without_a_connection_goes_first()
    {
        var service = await Serve(new PushServiceLimits { MaxTokens = 3 });
        string a = await Register("a");
        m_Time.Advance(TimeSpan.FromSeconds(1));
        string b = await Register("b");
        m_Time.Advance(TimeSpan.FromSeconds(1));
        string c = await Register("c");
        m_Time.Advance(TimeSpan.FromSeconds(1));
        // The registrations fall at 0, 1 and 2 seconds, and this one at 3 moves "a" from oldest to
        // newest. When "d" makes four tokens against a limit of three, "b" from second 1 is the
        // oldest and goes.
        Assert.Equal(a, await Register("a")); // seen again: now the newest
        string d = await Register("d");
        Assert.Equal([true, false, true, true], new[] { a, b, c, d }.Select(service.IsToken));
        Assert.Equal(3, service.TokenCount);
    }

    [Fact]
    public async Task A_queue_keeps_the_last_100_undelivered_messages_in_order()
    {
        var service = await Serve();
        string token = await Register("offline-phone");
        // A send to a full queue still answers 200; the loss shows only in DroppedCount. 150
        // messages into 100 places drop numbers 1 to 50 and leave 51 to 150.
        for (int i = 1; i <= 150; i++) Assert.Equal(HttpStatusCode.OK, await Send(token, i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(50, service.DroppedCount);
        using var device = await Connect(token);
        var got = new List<string>();
        for (int i = 0; i < 100; i++) got.Add(await Next(device));
        Assert.Equal(Enumerable.Range(51, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), got);
        // After the backlog is drained, a new message reaches the same connection, so the overflow
        // did not block the queue.
        Assert.Equal(HttpStatusCode.OK, await Send(token, "after"));
        Assert.Equal("after", await Next(device));
    }

    [Fact]
    public async Task Registrations_in_bulk_over_http_keep_the_newest_tokens_up_to_the_limit()
    {
        var service = await Serve(new PushServiceLimits { MaxTokens = 1_000 });
        var tokens = new string[3_000];
        // in order of time: each batch of concurrent registrations a second after the last
        for (int batch = 0; batch < 30; batch++)
        {
            // The order inside a batch is open, as its 100 requests run together, but the limit of
            // 1,000 is exactly ten batches. The cut therefore falls between batches, at index
            // 2,000. Each task writes its own array slot, so no lock is needed.
            await Task.WhenAll(Enumerable.Range(batch * 100, 100).Select(async i => tokens[i] = await Register("bulk-" + i)));
            m_Time.Advance(TimeSpan.FromSeconds(1));
        }
        // Only 30 seconds pass on the service's clock, so the 2,000 missing tokens went because of
        // the limit and not by expiry.
        Assert.Equal(1_000, service.TokenCount);
        Assert.All(tokens[..2_000], t => Assert.False(service.IsToken(t)));
        Assert.All(tokens[2_000..], t => Assert.True(service.IsToken(t)));
        Assert.Equal(HttpStatusCode.NotFound, await Send(tokens[0], "old"));
        Assert.Equal(HttpStatusCode.OK, await Send(tokens[^1], "new"));
    }

    [Fact]
    public async Task A_million_registrations_stay_within_64_MiB_and_a_live_device_still_gets_its_messages()
    {
        var service = await Serve();
        string live = await Register("live-device");
        using var device = await Connect(live); // connected from the handshake's answer on
        // Read after the device has connected, so the server and its socket are in the baseline;
        // the forced collection keeps garbage out of both readings.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        string first = service.Register("install-0");
        for (int i = 1; i < 1_000_000; i++)
        {
            // Calls the service directly, since a million HTTP requests would take far longer and
            // add their own allocations.
            service.Register("install-" + i);
            // Moves the clock 99 times, 99 seconds in all, far below a day: the limit alone has to
            // bound the memory.
            if (i % 10_000 == 0) m_Time.Advance(TimeSpan.FromSeconds(1));
        }
        long growth = GC.GetTotalMemory(forceFullCollection: true) - before;
        // 64 MiB is about 67 bytes per registration but about 671 per token kept, so holding on to
        // something for each install would soon break the bound.
        Assert.True(growth < 64L * 1024 * 1024, $"a million registrations kept {growth / 1048576.0:0.0} MiB");
        // The default limit, with the live device's token among the 100,000. That token is older
        // than "install-0", which is gone, and stays because it is connected.
        Assert.Equal(100_000, service.TokenCount);
        Assert.False(service.IsToken(first));
        Assert.Equal(HttpStatusCode.OK, await Send(live, "still here"));
        Assert.Equal("still here", await Next(device));
    }
}

/*
 * Runs the desktop push client against a push service hosted on a local content server, over real
 * HTTP and web sockets. A client registers to get a token, a sender posts to that token with the
 * sender key, and the service passes the message on over the client's open connection. Each test
 * starts with a fresh server and folder, and the client's folder holds its install identity.
 * Events arrive on other threads, so tests collect them under a lock or through completion sources
 * and wait with a time limit. The last tests replace the server while a fake clock controls the
 * client's back-off.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Velmar.ContentHost;
using Velmar.ContentHost.Push;
using Velmar.Services.Push;
using Velmar.Testing;

namespace Velmar.Services.Tests.Push;

/// <summary>The desktop push client against the content host's push service on 127.0.0.1.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class PushServiceTests : IAsyncLifetime
{
    private const string SenderKey = "test-sender-key-0123456789";
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "velmar-push-" + Guid.NewGuid().ToString("N"));
    private readonly PushService m_Service = new(SenderKey);
    private ContentServer m_Server = null!;
    private readonly HttpClient m_Http = new();

    /// <summary>
    /// The folder must exist before the server is made on it, and the push endpoints are mapped
    /// before the server starts to listen. The port is known after that, so clients are made later,
    /// in the tests.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(m_Dir);
        m_Server = new ContentServer(m_Dir);
        m_Server.MapEndpoints(e => ((WebApplication)e).MapPushService(m_Service));
        await m_Server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        m_Http.Dispose();
        await m_Server.DisposeAsync();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The folder decides which install the client is: the same name gives the same install after a
    /// restart, another name gives a new one.
    /// </summary>
    private DesktopPushClient Client(string folder = "client") => new(m_Server.BaseAddress, Path.Combine(m_Dir, folder));

    /// <summary>
    /// Posts a body to the send endpoint. A null key leaves the Authorization header out
    /// altogether, which is a different case from a wrong key. The header is added without
    /// validation because "key=..." does not have the usual scheme form.
    /// </summary>
    private Task<HttpResponseMessage> Send(string? key, object body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, m_Server.Url(PushEndpoints.SendPath)) { Content = JsonContent.Create(body) };
        if (key is not null) request.Headers.TryAddWithoutValidation("Authorization", "key=" + key);
        return m_Http.SendAsync(request);
    }

    [Fact]
    public async Task A_message_posted_for_the_token_reaches_the_client_on_its_own_thread()
    {
        using var client = Client();
        // Continuations run asynchronously so that TrySetResult, called in the client's event
        // handler, does not go on to run the test on the client's thread.
        var got = new TaskCompletionSource<(PushMessage Message, int Thread)>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.MessageReceived += (_, e) => got.TrySetResult((e.Message, Environment.CurrentManagedThreadId));
        string token = await client.GetTokenAsync();
        Assert.NotEmpty(token);

        // this thread is busy from the send until the message is in (it sends, then waits blocked), so a message raised
        // on it could not arrive; a pool thread that raised the message earlier may well run the test after an await
        int waiting = Environment.CurrentManagedThreadId;
        var sent = Send(SenderKey, new
        {
            token,
            notification = new { title = "Sale", body = "50% off" },
            data = new Dictionary<string, string> { ["action"] = "schedule_local_notification", ["delay_minutes"] = "5", ["title"] = "t" },
        });
#pragma warning disable xUnit1031
        Assert.True(got.Task.Wait(TimeSpan.FromSeconds(20)), "no message within 20 s");
#pragma warning restore xUnit1031
        // The task is already complete, so this await continues at once on the same thread and
        // only unpacks the result.
        var (message, thread) = await got.Task;
        Assert.NotEqual(waiting, thread);

        using var response = await sent;
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        string? id = (string?)(await response.Content.ReadFromJsonAsync<JsonObject>())!["messageId"];
        // The sender is told the same id that the receiver sees, so a post can be matched with its
        // delivery.
        Assert.Equal(id, message.MessageId);
        Assert.Equal("notification", message.MessageType);
        Assert.Equal("Sale", message.Notification!.Title);
        Assert.Equal(["action", "delay_minutes", "title"], message.Data.Keys.ToArray());
        Assert.Equal("5", message.Data["delay_minutes"]);
    }

    [Fact]
    public async Task The_same_install_keeps_its_token_and_a_new_token_is_raised_once()
    {
        // Both clients of this install add to the one list. The lock is needed because the events
        // come from the clients' threads.
        var raised = new List<string>();
        using (var client = Client())
        {
            client.TokenReceived += (_, e) => { lock (raised) raised.Add(e.Token); };
            string first = await client.GetTokenAsync();
            string again = await client.GetTokenAsync();
            Assert.Equal(first, again);
        }
        // The same folder means the same install. Its token is already known to it, so this client
        // must not raise the event again.
        using (var restarted = Client())
        {
            restarted.TokenReceived += (_, e) => { lock (raised) raised.Add(e.Token); };
            await restarted.GetTokenAsync();
        }
        Assert.Single(raised);
        using var other = Client("other-install");
        Assert.NotEqual(raised[0], await other.GetTokenAsync());
    }

    [Fact]
    public async Task Messages_posted_before_the_client_connects_arrive_in_order()
    {
        // The install id is written to the client's folder first and registered by hand, so the
        // service has a token and can queue messages before a client exists.
        string token = m_Service.Register(ReadyInstall());
        foreach (string n in new[] { "1", "2", "3" })
            (await Send(SenderKey, new { token, data = new Dictionary<string, string> { ["n"] = n } })).EnsureSuccessStatusCode();
        using var client = Client();
        var got = new List<string>();
        var all = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The third message completes the wait. Adding and counting happen under one lock, so the
        // count belongs to the message just added.
        client.MessageReceived += (_, e) => { lock (got) { got.Add(e.Message.Data["n"]); if (got.Count == 3) all.TrySetResult(); } };
        // Getting the same token back shows that the client presented the prepared install id, and
        // so that the queued messages are meant for it.
        Assert.Equal(token, await client.GetTokenAsync());
        await all.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(["1", "2", "3"], got);
        Assert.Equal(3, client.Received);
    }

    [Fact]
    public async Task Stopping_the_host_closes_an_open_connection_from_the_server_side()
    {
        string token = m_Service.Register("install-stop");
        // A bare socket is used in place of the push client, because the test has to see the close
        // frame itself.
        using var socket = new System.Net.WebSockets.ClientWebSocket();
        var url = new Uri(m_Server.Url(PushEndpoints.ConnectPath) + "?token=" + token).ToString().Replace("http://", "ws://");
        await socket.ConnectAsync(new Uri(url), CancellationToken.None);
        // The read is started before the stop, so it is already waiting when the server sends its
        // close frame.
        var receive = socket.ReceiveAsync(new byte[256], CancellationToken.None);
        // Not awaited yet: the client's side of the close handshake is still to come, and the test
        // sends it below before it waits for the stop to finish.
        var stop = m_Server.StopAsync();
        // a close frame of its own, not the connection cut when a stop runs out of time
        var result = await receive.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(System.Net.WebSockets.WebSocketMessageType.Close, result.MessageType);
        Assert.Equal(System.Net.WebSockets.WebSocketCloseStatus.EndpointUnavailable, result.CloseStatus);
        // Sends the client's half of the close and does not wait for another frame, since the
        // server's half has already been read.
        await socket.CloseOutputAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        await stop;
    }

    /// <summary>
    /// Writes a fixed install id where the client in the folder "client" will look for it, and
    /// returns it for registration. It must run before that client is made.
    /// </summary>
    private string ReadyInstall()
    {
        // the install id the client in "client" will present
        string folder = Path.Combine(m_Dir, "client");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "push-install-id"), "install-under-test");
        return "install-under-test";
    }

    /// <summary>
    /// The token "T" is a mark that the test swaps for a registered token. Rows with it are then
    /// refused for their own fault, such as a number in data, and not for an unknown token. The
    /// prefix row sends the first ten characters of the real key, so a comparison that stops early
    /// would be caught.
    /// </summary>
    public static TheoryData<string, string?, object, HttpStatusCode> Refusals() => new()
    {
        { "no key", null, new { token = "T", data = new { a = "1" } }, HttpStatusCode.Unauthorized },
        { "wrong key", "not-the-key", new { token = "T" }, HttpStatusCode.Unauthorized },
        { "key as prefix", SenderKey[..10], new { token = "T" }, HttpStatusCode.Unauthorized },
        { "unknown token", SenderKey, new { token = "no-such-token" }, HttpStatusCode.NotFound },
        { "no token", SenderKey, new { data = new { a = "1" } }, HttpStatusCode.BadRequest },
        { "data not texts", SenderKey, new { token = "T", data = new { a = 1 } }, HttpStatusCode.BadRequest },
        { "notification not an object", SenderKey, new { token = "T", notification = "hi" }, HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Posts_without_the_sender_key_or_with_a_bad_body_are_refused_and_deliver_nothing(string name, string? key, object body, HttpStatusCode status)
    {
        _ = name;
        string token = m_Service.Register("install-x");
        // Going through JSON text turns the row's anonymous object into a JsonObject, whose token
        // can be replaced.
        var json = JsonNode.Parse(System.Text.Json.JsonSerializer.Serialize(body))!.AsObject();
        if ((string?)json["token"] == "T") json["token"] = token;
        // The count is compared before and after, so a post that answers with an error but still
        // sends would fail the test.
        long before = m_Service.SentCount;
        using var response = await Send(key, json);
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(before, m_Service.SentCount);
    }

    [Fact]
    public void A_service_without_a_sender_key_refuses_every_sender()
    {
        // With a null key the service has nothing to compare a sender with, and it must then
        // refuse and not let senders in.
        var open = new PushService(null);
        Assert.False(open.IsSender(""));
        Assert.False(open.IsSender("anything"));
    }

    [Fact]
    public async Task Without_a_service_a_token_request_answers_empty_and_scripted_answers_come_first()
    {
        using var offline = new DesktopPushClient(null, Path.Combine(m_Dir, "offline"));
        Assert.Equal("", await offline.GetTokenAsync());
        // Scripted answers are used up in order, one for each request: the next call answers
        // empty, the one after throws, and the last does not complete.
        offline.ScriptTokenAnswers(TokenAnswer.Empty, TokenAnswer.Fail, TokenAnswer.Hang);
        Assert.Equal("", await offline.GetTokenAsync());
        await Assert.ThrowsAsync<HttpRequestException>(offline.GetTokenAsync);
        // The task is only looked at and not awaited, because waiting for the hanging answer would
        // block the test.
        Assert.False(offline.GetTokenAsync().IsCompleted);
        // One request before the script and three scripted ones make 4; the failed and the hanging
        // request count as well.
        Assert.Equal(4, offline.TokenRequests);
    }

    /// <summary>A fake clock that says when a timer is made, so a test moves it only once the client waits on it.</summary>
    private sealed class WaitedClock : Microsoft.Extensions.Time.Testing.FakeTimeProvider
    {
        /// <summary>
        /// Holds the completion source for the next timer. It is replaced whenever a timer is made,
        /// so a task from NextTimer stands for one timer and a later call waits for a new one.
        /// </summary>
        private TaskCompletionSource m_Made = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Completes when the next timer is made.</summary>
        public Task NextTimer() => Volatile.Read(ref m_Made).Task;

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            // The timer is made before anyone is told about it. A test that wakes and advances the
            // clock will therefore find it already there.
            var timer = base.CreateTimer(callback, state, dueTime, period);
            // The new source is in place before the old one completes, so a waiter that calls
            // NextTimer again right away gets a task that is still open. The exchange is atomic
            // because timers can be made on several threads.
            Interlocked.Exchange(ref m_Made, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
            return timer;
        }
    }

    /// <summary>
    /// The service the client knows stops (its connection drops, and the client waits its back-off on the clock);
    /// <paramref name="next"/> then serves on the same port, and the clock moves by <paramref name="later"/>.
    /// </summary>
    private static async Task<ContentServer> Replace(ContentServer running, string dir, PushService next, WaitedClock clock, TimeSpan later)
    {
        // The task is taken before the stop. Taken afterwards, it could miss the back-off timer
        // that the dropped connection causes, and the wait below would run out.
        var waiting = clock.NextTimer();
        int port = running.Port;
        await running.StopAsync();
        await waiting.WaitAsync(TimeSpan.FromSeconds(20));
        // The client knows only the old address, so the new server has to take over the same port.
        var server = new ContentServer([ContentRoot.Parse(dir)], port);
        server.MapEndpoints(e => ((WebApplication)e).MapPushService(next));
        await server.StartAsync();
        // The clock moves only when the new server is listening. Moved earlier, it would let the
        // client's retry run against a port where nothing answers.
        clock.Advance(later);
        return server;
    }

    /// <summary>Case, whether the next service has another sender key, and the time it comes up after the drop.</summary>
    public static TheoryData<string, bool, int> Forgotten => new()
    {
        { "the service forgot the token after a day without the device", false, 24 },
        { "another service answers at the address", true, 1 },
    };

    [Theory]
    [MemberData(nameof(Forgotten))]
    public async Task A_client_whose_token_the_service_does_not_know_registers_again_and_raises_only_a_new_token(string why, bool otherKey, int hours)
    {
        // Services and client share this clock, so one step both ages the token in the service and
        // ends the client's back-off.
        var clock = new WaitedClock();
        var first = new PushService("key-1", time: clock);
        // In the first case the same service object comes back and has to forget the token by its
        // age. In the second a new service with another key takes over and never knew it.
        var second = otherKey ? new PushService("key-2", time: clock) : first;
        // The test uses its own server and not m_Server, because the server is stopped and
        // replaced on the way.
        var server = new ContentServer(m_Dir);
        server.MapEndpoints(e => ((WebApplication)e).MapPushService(first));
        await server.StartAsync();
        try
        {
            using var client = new DesktopPushClient(server.BaseAddress, Path.Combine(m_Dir, "client"), clock);
            var raised = new List<string>();
            var renewed = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            // The first event is the original registration, so the second one is the renewal the
            // test waits for.
            client.TokenReceived += (_, e) => { lock (raised) raised.Add(e.Token); if (raised.Count == 2) renewed.TrySetResult(e.Token); };
            var received = new System.Collections.Concurrent.BlockingCollection<string>();
            client.MessageReceived += (_, e) => received.Add(e.Message.Data["n"]);
            string token = await client.GetTokenAsync();
            // Receiving this message proves that the connection is open, so stopping the server
            // really drops a live connection and starts the back-off.
            Assert.NotNull(first.Post(token, "s", null, new JsonObject { ["n"] = "before" }));
            Assert.True(received.TryTake(out var n, TimeSpan.FromSeconds(20)) && n == "before", why);

            // The variable takes the new server, so the finally block disposes the one that is
            // running at that point.
            server = await Replace(server, m_Dir, second, clock, TimeSpan.FromHours(hours));
            // the token event follows the registration, so a message posted from its handler on reaches the client
            string now = await renewed.Task.WaitAsync(TimeSpan.FromSeconds(20));
            // The same service gives this install the same token again after forgetting it, while
            // the service with another key gives a different one.
            Assert.Equal(!otherKey, now == token);
            // The other service must not accept the old token. In the first case old and new token
            // are equal, so there is nothing to check and null is passed instead.
            Assert.Null(otherKey ? second.Post(token, "s", null, null) : null);
            Assert.NotNull(second.Post(now, "s", null, new JsonObject { ["n"] = "after" }));
            Assert.True(received.TryTake(out n, TimeSpan.FromSeconds(20)) && n == "after", why);
            // Two events are expected in both cases. When the service forgot the token, the list
            // holds the same text twice, because the event marks a new registration and not a
            // changed text.
            Assert.Equal([token, now], raised);
            // The token file must hold the renewed token, so that the next start of this install
            // does not go back to the old one.
            Assert.Equal(now, File.ReadAllText(Path.Combine(m_Dir, "client", "push-token")));
        }
        finally { await server.DisposeAsync(); }
    }
}

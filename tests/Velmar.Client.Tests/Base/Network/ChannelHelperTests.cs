/*
 * Runs the game channel helper against a real WebSocket endpoint and checks the events it raises,
 * the lines it logs and the bytes that reach the server. Tests work through a ChannelWorld, which
 * holds the helper, the server's records, the logs and an Events list of short texts such as
 * "connected", "error 0" and "closed". What happens on a socket thread reaches handlers when the
 * main loop is pumped, so the order of calls matters: WaitForPost leaves an event undelivered,
 * while RunUntil and Drain let it through. A separate class at the end covers a helper that was
 * not initialized.
 */
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Velmar.Base;
using Velmar.ContentHost;
using Velmar.ContentHost.GameChannel;
using Velmar.Engine;
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.Client.Tests.Network;

/// <summary>The game-server channel against the content host's WebSocket endpoint: handshake, sends, receives, endings.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class ChannelHelperTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the events,
    /// logs or connections of another.
    /// </summary>
    private readonly ChannelWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// User data that is neither a string nor a number. It can also return null from ToString(),
    /// which the token rows need.
    /// </summary>
    private sealed class Texted(string text)
    {
        public override string ToString() => text;
    }

    /// <summary>
    /// Pairs the user data given to Connect with the Authorization header expected. The token is
    /// the data's text form, so the number 123456 gives "Bearer 123456"; data with no text gives no
    /// header at all.
    /// </summary>
    public static TheoryData<object?, string?> Tokens => new()
    {
        { null, null },
        { "", null },
        { new Texted(null!), null },
        { "tok-42.secret", "Bearer tok-42.secret" },
        { 123456, "Bearer 123456" },
        { new Texted("opaque/token+="), "Bearer opaque/token+=" },
    };

    [Theory, MemberData(nameof(Tokens))]
    public void Connect_sends_the_bearer_header_only_for_a_non_empty_token_and_never_logs_it(object? userData, string? header)
    {
        w.Connected(userData);

        // Assert.Single also returns the item, so this line proves there was one handshake and
        // hands it on for the checks below.
        var handshake = Assert.Single(w.Channel.Handshakes);
        Assert.Equal("/", handshake.Path);
        Assert.Equal(header, handshake.Authorization);
        Assert.Equal($"ws://127.0.0.1:{w.Port}", w.Helper.Address);
        Assert.Equal(["connected"], w.Events);
        Assert.Contains($"[velmar-game]WebSocket connected to ws://127.0.0.1:{w.Port}", w.LogAt(FrameworkLogLevel.Info));
        Assert.True(w.Helper.IsConnected);

        // The search for the token comes after the close and a drain, so that lines logged while
        // closing are covered too.
        w.ServerWaits(r => r.Connections.Count == 1, "the connection");
        w.Helper.Close();
        w.Drain();
        // Rows without a header have no token text to look for, and there userData or its
        // ToString() may be null, which the search could not take.
        if (header is not null)
            Assert.DoesNotContain(w.LogTexts.Concat(w.Engine.Messages), l => l.Contains(userData!.ToString()!, StringComparison.Ordinal));
        // The world's address is loopback, where a token over plain ws raises no warning; the
        // Addresses rows cover the hosts where it does.
        Assert.DoesNotContain(w.LogAt(FrameworkLogLevel.Warning), l => l.Contains("plain ws"));
    }

    [Fact]
    public void Events_of_the_sockets_threads_reach_the_handlers_on_the_main_loop()
    {
        // Holds one entry per handler call, so comparing it with three trues checks the number of
        // calls as well as their thread.
        var threads = new List<bool>();
        w.Helper.RegisterNetworkConnectedHandler((_, _) => threads.Add(w.Engine.Runtime.IsMainThread));
        w.Helper.RegisterNetworkErrorHandler((_, _) => threads.Add(w.Engine.Runtime.IsMainThread));
        w.Helper.RegisterNetworkClosedHandler((_, _) => threads.Add(w.Engine.Runtime.IsMainThread));
        w.Connected();
        // The connection is cut with no closing handshake, which is why an error comes before
        // "closed".
        w.ServerSide().Drop();
        w.RunUntil(() => w.Events.Contains("closed"));
        Assert.Equal(["connected", "error 0", "closed"], w.Events);
        Assert.Equal([true, true, true], threads);
    }

    [Fact]
    public void Sends_queued_before_the_open_go_first_in_call_order_before_the_connected_handlers_run()
    {
        // Starts at -1 so that a handler that never ran cannot pass for one that saw an empty
        // queue.
        int queuedWhenConnected = -1;
        w.Helper.RegisterNetworkConnectedHandler((_, _) =>
        {
            // Read inside the handler: 0 here means the three waiting buffers had already left the
            // queue, so the send on the next line must arrive fourth.
            queuedWhenConnected = w.Helper.QueuedCount;
            w.Helper.Send([4, 4], 0, 2);
        });
        var buffer = new byte[] { 1, 2, 3, 9 };
        w.Helper.Send(buffer, 0, 1);
        w.Helper.Send(buffer, 1, 1);
        buffer[2] = 3; // the helper copied what it was given
        w.Helper.Send(buffer, 2, 1);
        // Changed while the first send is still queued; the server must receive 1 and not 99.
        buffer[0] = 99;
        Assert.Equal(3, w.Helper.QueuedCount);

        w.Connected();
        w.ServerWaits(r => r.MessageCount == 4, "four messages");

        Assert.Equal(0, queuedWhenConnected);
        Assert.Equal([[1], [2], [3], [4, 4]], w.Channel.Messages.Select(m => m.Data));
        Assert.All(w.Channel.Messages, m => Assert.False(m.IsText));
    }

    [Fact]
    public void A_send_made_between_the_real_open_and_its_delivery_queues_behind_the_waiting_buffers()
    {
        w.Helper.Send([1], 0, 1);
        w.Helper.Send([2], 0, 1);
        w.Connect();
        w.ServerSide();
        w.WaitForPost(); // the socket opened on its thread; the main loop has not delivered it yet

        // The socket is open but IsConnected stays false until the main loop delivers the event.
        // In that gap a send has to join the queue, or [3] would overtake [1] and [2], and a
        // heartbeat is refused.
        Assert.False(w.Helper.IsConnected);
        w.Helper.Send([3], 0, 1);
        Assert.Equal(3, w.Helper.QueuedCount);
        Assert.False(w.Helper.SendHeartBeat());

        // Delivering the open sends the three queued buffers, so the next send goes out on the
        // open socket and still arrives last.
        w.RunUntil(() => w.Events.Contains("connected"));
        var reused = new byte[] { 4 };
        w.Helper.Send(reused, 0, 1);
        reused[0] = 99; // sent from a copy, also on an open socket
        w.ServerWaits(r => r.MessageCount == 4, "four messages");
        Assert.Equal([[1], [2], [3], [4]], w.Channel.Messages.Select(m => m.Data));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(1000)]
    [InlineData(1500)]
    [InlineData(4096)]
    [InlineData(70_000)]
    [InlineData(3 * 1024 * 1024)]
    public void Every_send_is_one_binary_message_of_exactly_the_given_bytes(int size)
    {
        w.Connected();
        // The 20 spare bytes leave room for three overlapping windows at offsets 10, 11 and 12.
        // For size 1 the array has 21 bytes and the messages are bytes 10, 11 and 12, so a wrong
        // offset or order shows up in random data.
        var source = new byte[size + 20];
        Random.Shared.NextBytes(source);
        // The expected bytes come from this copy, because source is zeroed before the server has
        // been checked.
        var original = source.ToArray();
        for (int i = 0; i < 3; i++) w.Helper.Send(source, 10 + i, size);
        Array.Clear(source); // the caller reuses its buffer at once
        w.ServerWaits(r => r.MessageCount == 3, "three messages");
        Assert.Equal(Enumerable.Range(0, 3).Select(i => original[(10 + i)..(10 + i + size)]), w.Channel.Messages.Select(m => m.Data));
    }

    [Fact]
    public void The_heartbeat_is_the_one_byte_0x01_and_only_goes_out_on_an_open_socket()
    {
        // Unlike Send, a heartbeat without an open socket returns false and is not queued, so none
        // goes out late on the next connection.
        Assert.False(w.Helper.SendHeartBeat());
        Assert.Equal(0, w.Helper.QueuedCount);

        w.Connected();
        Assert.True(w.Helper.SendHeartBeat());
        Assert.True(w.Helper.SendHeartBeat());
        var server = w.ServerSide();
        w.ServerWaits(r => r.MessageCount == 2, "two heartbeats");
        Assert.All(w.Channel.Messages, m => Assert.Equal(new byte[] { 0x01 }, m.Data));

        server.CloseAsync(WebSocketCloseStatus.NormalClosure, "done").Done();
        w.RunUntil(() => w.Events.Contains("closed"));
        // Once "closed" has been delivered the helper behaves as it did before connecting: refused
        // and not queued.
        Assert.False(w.Helper.SendHeartBeat());
        Assert.Equal(0, w.Helper.QueuedCount);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, -1)]
    public void Send_of_no_bytes_does_nothing(int length, int offset)
    {
        w.Connected();
        // The parameters come as length, then offset, the reverse of Send. The row (5, -1) passes
        // a null buffer with a bad offset and still expects no error, so the null case must be
        // settled before the range check.
        w.Helper.Send(length == 0 ? [1, 2] : null, offset, length);
        // A negative length counts as nothing to send, not as a range outside the buffer.
        w.Helper.Send([1, 2], 0, -3);
        Assert.Equal(0, w.Helper.QueuedCount);
        Assert.Equal(["connected"], w.Events);
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(-1, 1)]
    [InlineData(0, 9)]
    public void Send_outside_the_buffer_raises_the_send_error_and_sends_nothing(int offset, int length)
    {
        // Nothing is connected or pumped first, so the error has to be raised within the Send call
        // itself. With three bytes, offset 3 and length 1 would end at 4, one past the end.
        w.Helper.Send([1, 2, 3], offset, length);
        Assert.Equal(["error 4"], w.Events);
        Assert.Equal(0, w.Helper.QueuedCount);
        Assert.Contains(w.Log.Errors, e => e.StartsWith("[velmar-game]WebSocket send data failed: ", StringComparison.Ordinal));
    }

    public enum Shape { Whole, Fragmented }

    /// <summary>
    /// Columns are text or binary, how the message is framed, and its size. A binary message of 0
    /// bytes is still a message and gets its log line.
    /// </summary>
    public static TheoryData<bool, Shape, int> Received => new()
    {
        { false, Shape.Whole, 10 },
        { false, Shape.Fragmented, 10 },
        { false, Shape.Fragmented, 100_000 },
        { false, Shape.Whole, 0 },
        { true, Shape.Whole, 5 },
        { true, Shape.Fragmented, 40 },
    };

    [Theory, MemberData(nameof(Received))]
    public void Received_binary_is_logged_with_its_size_and_text_is_logged_as_it_came(bool text, Shape shape, int size)
    {
        w.Connected();
        var server = w.ServerSide();
        // For text, size counts characters: 5 gives "aé世aé", which is 9 bytes in UTF-8. The
        // expected log line holds the text itself, so no byte count is needed.
        string body = string.Concat(Enumerable.Range(0, size).Select(i => "aé世"[i % 3]));
        byte[] data = text ? Encoding.UTF8.GetBytes(body) : Enumerable.Range(0, size).Select(i => (byte)i).ToArray();
        string expected = text ? "[velmar-game]WebSocket received text message: " + body : $"[velmar-game]WebSocket received packet with {size} bytes";

        // the frames run while the server sends: a message of many small fragments is read as it comes
        var sent = shape == Shape.Whole ? (text ? server.SendTextAsync(body) : server.SendBinaryAsync(data)) : server.SendFragmentedAsync(data, 3, text);
        w.RunUntil(() => w.LogAt(FrameworkLogLevel.Debug).Contains(expected));
        sent.Done();

        Assert.Equal(["connected"], w.Events);
        // One line per message, however many fragments it came in.
        Assert.Single(w.LogAt(FrameworkLogLevel.Debug), l => l.Contains("WebSocket received"));
    }

    /// <summary>
    /// The limit is inclusive: with 1024 allowed, 1024 bytes pass and 1025 fail.
    /// </summary>
    [Theory]
    [InlineData(1024, 1024, false)]
    [InlineData(1024, 1025, true)]
    [InlineData(64, 10_000, true)]
    public void A_message_over_the_size_limit_fails_and_closes_the_socket(int limit, int size, bool over)
    {
        w.Helper.MaxMessageBytes = limit;
        w.Connected();
        var server = w.ServerSide();
        // Started but not waited for, because an oversized message may never go out in full once
        // the client closes.
        var big = server.SendFragmentedAsync(new byte[size], 100);
        var next = server.SendTextAsync("next"); // asked for at once, it follows the big message

        if (!over)
        {
            big.Done();
            next.Done();
            // The text that follows proves the socket goes on reading after a message of exactly
            // the limit.
            w.RunUntil(() => w.LogTexts.Any(l => l.EndsWith("next", StringComparison.Ordinal)));
            Assert.Contains($"[velmar-game]WebSocket received packet with {size} bytes", w.LogTexts);
            Assert.Equal(["connected"], w.Events);
            return;
        }
        w.RunUntil(() => w.Events.Contains("closed"));
        // Breaking the limit raises an error and then "closed", with close code 1009, the standard
        // code for a message too big.
        Assert.Equal(["connected", "error 0", "closed"], w.Events);
        Assert.Equal($"Message larger than {limit} bytes", w.ErrorArgs[0].ErrorMessage);
        Assert.Contains($"[velmar-game]WebSocket closed. Code: 1009, Message: Message larger than {limit} bytes", w.LogTexts);
        Assert.DoesNotContain(w.LogTexts, l => l.Contains("received packet") || l.EndsWith("next", StringComparison.Ordinal));
        big.Ends(); // the client's close may come before all of it went out
        next.Ends();
        server.Ended.Done();
        Assert.False(w.Helper.IsConnected);
    }

    [Fact]
    public void The_server_close_is_answered_and_raises_closed_then_sends_queue_for_the_next_connect()
    {
        w.Connected();
        var server = w.ServerSide();
        server.CloseAsync(WebSocketCloseStatus.EndpointUnavailable, "going away").Done();
        w.RunUntil(() => w.Events.Contains("closed"));

        // An orderly close by the server raises no error, unlike a dropped connection.
        Assert.Equal(["connected", "closed"], w.Events);
        Assert.Contains("[velmar-game]WebSocket closed. Code: 1001, Message: going away", w.LogAt(FrameworkLogLevel.Info));
        server.Ended.Done();
        Assert.Equal(1001, server.ClientCloseStatus); // the client answered with the peer's code

        // After "closed" a send is neither lost nor an error: it waits in the queue and goes out
        // on the second connection, at index 1.
        w.Helper.Send([7], 0, 1);
        Assert.Equal(1, w.Helper.QueuedCount);
        w.Connect();
        w.RunUntil(() => w.Events.Count(e => e == "connected") == 2);
        w.ServerWaits(r => r.Connections.Count == 2 && r.Connections[1].Messages.Count == 1, "the queued send on the new connection");
        Assert.Equal([7], w.Channel.Connections[1].Messages[0].Data);
        Assert.Empty(w.Channel.Connections[0].Messages);
    }

    public enum Refusal { Unauthorized, NoListener, BadHost }

    [Theory]
    [InlineData(Refusal.Unauthorized, "refused the WebSocket handshake: HTTP 401 (Unauthorized)")]
    [InlineData(Refusal.NoListener, "Connection refused")]
    public void A_refused_handshake_or_no_listener_raises_one_error_and_no_closed(Refusal refusal, string cause)
    {
        // Read while the server still runs, so the NoListener row dials the port that was just
        // given up.
        int port = w.Port;
        if (refusal == Refusal.Unauthorized) w.Channel.RefuseStatus = 401;
        else w.Server.Stop();
        w.Helper.Send([1], 0, 1);
        w.Helper.Connect("127.0.0.1", port, "tok-zz9");
        w.RunUntil(() => w.Events.Count > 0);
        // More turns of the loop after the error give a wrongly raised "closed" the chance to
        // appear.
        w.Drain(5);

        Assert.Equal(["error 0"], w.Events);
        Assert.Contains(cause, w.ErrorArgs[0].ErrorMessage);
        Assert.Contains(w.Log.Errors, e => e.StartsWith("[velmar-game]WebSocket error: ", StringComparison.Ordinal) && e.Contains(cause));
        Assert.DoesNotContain(w.LogTexts, l => l.Contains("tok-zz9"));
        Assert.False(w.Helper.IsConnected);
        // A failed connect keeps the queue, so the buffer can go out on a later attempt; Close, by
        // contrast, empties it.
        Assert.Equal(1, w.Helper.QueuedCount);
        if (refusal == Refusal.Unauthorized) Assert.Equal(401, Assert.Single(w.Channel.Handshakes).Status);
    }

    [Theory]
    [InlineData("not a host", 80)]
    [InlineData("127.0.0.1", 70000)]
    public void An_address_that_does_not_parse_raises_the_connect_error(string host, int port)
    {
        w.Helper.Connect(host, port, null);
        w.Drain();
        // The address is rejected before any socket connects, so the code is 3 and not the 0 of a
        // failed connection. Port 70000 is above the highest valid port, 65535.
        Assert.Equal(["error 3"], w.Events);
        Assert.Contains(w.Log.Errors, e => e.StartsWith("[velmar-game]Create WebSocket failed: ", StringComparison.Ordinal));
    }

    public enum Drop { Plain, MidMessage }

    [Theory]
    [InlineData(Drop.Plain)]
    [InlineData(Drop.MidMessage)]
    public void A_connection_dropped_mid_stream_raises_error_then_closed(Drop drop)
    {
        w.Connected();
        var server = w.ServerSide();
        if (drop == Drop.Plain) server.Drop();
        else server.DropMidMessageAsync(new byte[5000], 2000).Done();
        w.RunUntil(() => w.Events.Contains("closed"));

        Assert.Equal(["connected", "error 0", "closed"], w.Events);
        Assert.Contains(w.Log.Errors, e => e.StartsWith("[velmar-game]WebSocket error: ", StringComparison.Ordinal));
        // 1006 is the WebSocket code for a connection that ended without a close frame. It is
        // never sent by a peer, so the client supplies it.
        Assert.Contains(w.LogTexts, l => l.StartsWith("[velmar-game]WebSocket closed. Code: 1006, Message: ", StringComparison.Ordinal));
        // A message cut off halfway must not be reported as a received packet.
        Assert.DoesNotContain(w.LogTexts, l => l.Contains("received packet"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_send_the_connection_drops_under_raises_the_send_error_then_closed(bool queuedBeforeOpen)
    {
        // The send is 48 MiB against a server limit of 64 KiB, 768 times as much, so the cut comes
        // well before it could finish.
        w.Channel.MaxMessageBytes = 64 * 1024; // the server cuts the connection while the big send still goes out
        const int Big = 48 * 1024 * 1024;
        if (queuedBeforeOpen) w.Helper.Send(new byte[Big], 0, Big);
        w.Connected();
        if (!queuedBeforeOpen) w.Helper.Send(new byte[Big], 0, Big);
        w.RunUntil(() => w.Events.Contains("closed"));

        // The same outcome is expected whether the buffer came from the queue or went straight to
        // an open socket: one send error, with no extra "error 0" for the lost connection.
        Assert.Equal(["connected", "error 4", "closed"], w.Events);
        Assert.Contains(w.Log.Errors, e => e.StartsWith("[velmar-game]WebSocket send data failed: ", StringComparison.Ordinal));
        Assert.False(w.Helper.SendHeartBeat());
    }

    [Fact]
    public void Close_while_connecting_aborts_the_handshake_and_nothing_opens_later()
    {
        // Must come before Connect, so that the client is still waiting for the server's answer
        // when Close is called.
        w.Channel.HoldHandshakes();
        w.Helper.Send([1], 0, 1);
        w.Connect("tok-held");
        w.ServerWaits(r => r.Handshakes.Count == 1, "the handshake");

        w.Helper.Close();
        w.ServerWaits(r => r.Handshakes[0].AbortedByClient, "the client give up");
        // Released after the client gave up: if the attempt were still alive, it would open now
        // and show in the checks below.
        w.Channel.ReleaseHandshakes();
        w.Drain(5);

        Assert.Empty(w.Events);
        Assert.Empty(w.Channel.Connections);
        Assert.Equal(0, w.Helper.QueuedCount);
        Assert.False(w.Helper.IsConnected);
    }

    [Fact]
    public void Events_handed_to_the_main_loop_before_Close_are_dropped()
    {
        w.Connect();
        w.ServerSide();
        w.WaitForPost(); // the open is on its way
        // The open event is already posted and cannot be taken back from the loop, so it has to be
        // ignored when its turn comes.
        w.Helper.Close();
        w.Drain(5);
        Assert.Empty(w.Events);
        Assert.DoesNotContain(w.LogTexts, l => l.Contains("connected to"));

        w.Events.Clear();
        w.Connected();
        // Index 1, because the connection closed above was already recorded as the first.
        var server = w.ServerSide(1);
        server.SendBinaryAsync(new byte[10]).Done();
        server.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye").Done();
        w.WaitForPost();
        // Shutdown has to drop pending events just as Close does: neither the packet nor the
        // server's close may be logged or raised.
        w.Helper.Shutdown();
        w.Drain(5);
        Assert.Equal(["connected"], w.Events);
        Assert.DoesNotContain(w.LogTexts, l => l.Contains("received packet") || l.Contains("closed."));
    }

    [Fact]
    public void Connect_while_open_replaces_the_socket_keeps_the_queue_and_drops_the_old_sockets_events()
    {
        w.Connected();
        var first = w.ServerSide();
        // Three bytes here and one on the second socket, so the logged sizes tell the two echoes
        // apart.
        w.Helper.Send([5, 5, 5], 0, 3);
        w.ServerWaits(r => r.MessageCount == 1, "the first send");
        w.WaitForPost(); // the echo is on its way to the old socket

        w.Connect();
        w.Helper.Send([6], 0, 1);
        // Connect has already given up the old socket, so this send waits for the new one instead
        // of going out on the old.
        Assert.Equal(1, w.Helper.QueuedCount);
        w.RunUntil(() => w.Events.Count(e => e == "connected") == 2);
        w.ServerWaits(r => r.Connections.Count == 2 && r.Connections[1].Messages.Count == 1, "the queued send");
        // the new socket's echo comes after the old one's, which the main loop got first
        w.RunUntil(() => w.LogTexts.Any(l => l.Contains("received packet")));
        w.Drain(5);

        first.Ended.Done();
        Assert.Equal(1000, first.ClientCloseStatus); // the old socket was closed, not left open
        Assert.Equal(["connected", "connected"], w.Events);
        // the old socket's three-byte echo never posed as the new one's
        Assert.Equal(["[velmar-game]WebSocket received packet with 1 bytes"], w.LogTexts.Where(l => l.Contains("received packet")));
        Assert.Equal([6], w.Channel.Connections[1].Messages[0].Data);
    }

    [Fact]
    public void PrepareForConnecting_and_Close_empty_the_queue_and_raise_nothing()
    {
        w.Helper.Send([1], 0, 1);
        w.Helper.Close();
        Assert.Equal(0, w.Helper.QueuedCount);
        w.Connected();
        // Called on an open connection, this also closes the socket, which is why the next send is
        // queued and server.Ended completes below.
        w.Helper.PrepareForConnecting();
        w.Helper.Send([2], 0, 1);
        Assert.Equal(1, w.Helper.QueuedCount);
        w.Helper.PrepareForConnecting();
        Assert.Equal(0, w.Helper.QueuedCount);
        var server = w.ServerSide();
        server.Ended.Done();
        w.Drain(5);
        // The helper ended the connection itself, so no "closed" event follows.
        Assert.Equal(["connected"], w.Events);
        Assert.Empty(w.Channel.Messages);
    }

    public static TheoryData<string, bool, bool, string, bool> Addresses => new()
    {
        // host, wss, token, address, warned
        { "127.0.0.1", false, true, "ws://127.0.0.1:{0}", false },
        { "localhost", false, true, "ws://localhost:{0}", false },
        { "::1", false, true, "ws://[::1]:{0}", false },
        { "127.0.0.1", true, true, "wss://127.0.0.1:{0}", false },
        { "game.example.invalid", false, true, "ws://game.example.invalid:{0}", true },
        { "10.1.2.3", false, true, "ws://10.1.2.3:{0}", true },
        { "10.1.2.3", false, false, "ws://10.1.2.3:{0}", false },
        { "10.1.2.3", true, true, "wss://10.1.2.3:{0}", false },
        { "fe80::1", false, false, "ws://[fe80::1]:{0}", false },
    };

    [Theory, MemberData(nameof(Addresses))]
    public void The_address_brackets_IPv6_and_a_token_over_plain_ws_beyond_loopback_is_warned_about(string host, bool wss, bool token, string address, bool warned)
    {
        w.Helper.UseSecureSocket = wss;
        // Address and warning are checked right after the call, with no pumping, so the hosts need
        // not exist or answer; Close then ends the attempt.
        w.Helper.Connect(host, 9, token ? "tok-777" : null);
        Assert.Equal(string.Format(address, 9), w.Helper.Address);
        var warnings = w.LogAt(FrameworkLogLevel.Warning).ToList();
        Assert.Equal(warned, warnings.Any(l => l.Contains("plain ws") && l.Contains(w.Helper.Address)));
        Assert.DoesNotContain(w.LogTexts, l => l.Contains("tok-777"));
        w.Helper.Close();
    }

    /// <summary>A certificate for 127.0.0.1 that nothing trusts: signed by itself.</summary>
    private static X509Certificate2 UntrustedCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // The address is named in the certificate so that the name matches and the missing trust
        // is what makes the check fail.
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false)); // server authentication
        // Valid from a day ago to a day ahead, so the dates are not the reason for a refusal.
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Loading the exported bytes gives a certificate with its own private key, which stays
        // usable after key and made are disposed on return.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    [Fact]
    public void A_wss_address_checks_the_certificate_so_a_server_with_an_untrusted_one_does_not_open()
    {
        using var certificate = UntrustedCertificate();
        using var tls = new ContentServer { ServerCertificate = certificate };
        var endpoint = tls.MapGameChannel();
        tls.Start();
        // the endpoint does speak wss: a client that takes this very certificate opens it
        using (var trusting = new ClientWebSocket())
        {
            // Accepts this one certificate by its hash, for this client alone; the helper below
            // gets no such callback.
            trusting.Options.RemoteCertificateValidationCallback = (_, c, _, _) => c is not null && c.GetCertHashString() == certificate.GetCertHashString();
            trusting.ConnectAsync(new Uri($"wss://127.0.0.1:{tls.Port}"), CancellationToken.None).Done();
            // Proves the endpoint works first, so the helper's failure below cannot be blamed on a
            // server that never opened.
            Assert.True(endpoint.WaitFor(r => r.Connections.Count == 1, ChannelWorld.Patience));
            trusting.Abort();
        }

        w.Helper.UseSecureSocket = true;
        w.Helper.Connect("127.0.0.1", tls.Port, "tok-tls");
        w.RunUntil(() => w.Events.Count > 0);
        Assert.Equal(["error 0"], w.Events);
        Assert.Contains("certificate", w.ErrorArgs[0].ErrorMessage, StringComparison.OrdinalIgnoreCase);
        Assert.Single(endpoint.Handshakes); // the helper's handshake never reached the endpoint
        Assert.False(w.Helper.IsConnected);
        Assert.DoesNotContain(w.LogTexts, l => l.Contains("tok-tls"));
    }
}

/// <summary>A helper that was never given a channel.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class ChannelWithoutInitializeTests
{
    [Fact]
    public void Received_binary_is_not_logged_before_Initialize()
    {
        using var bare = new ChannelWorld(initialize: false);
        bare.Connected();
        var server = bare.ServerSide();
        server.SendBinaryAsync(new byte[10]).Done();
        // Messages on one connection arrive in order, so once this text is logged the binary one
        // before it has been handled. Its missing log line is then a real result and not a matter
        // of timing.
        server.SendTextAsync("after").Done();
        bare.RunUntil(() => bare.LogAt(FrameworkLogLevel.Debug).Any(l => l.EndsWith("after", StringComparison.Ordinal)));
        Assert.DoesNotContain(bare.LogTexts, l => l.Contains("received packet"));
    }
}

/*
 * Drives a WebSocketConnection from the test engine's main loop against a content server on the
 * loopback address. Every test has its own engine, server and channel recorder. Socket()
 * subscribes to the connection's events and Note turns them into text in m_Events, with the thread
 * check beside it in m_OnMainThread. The tests alternate between two kinds of waiting: RunUntil
 * steps the engine so that events are delivered, while WaitFor and Done block on the server side.
 * Keeping the two apart lets a test look at the socket after the network has acted but before the
 * main loop has.
 */
using System.Net.WebSockets;
using Velmar.ContentHost;
using Velmar.ContentHost.GameChannel;
using Velmar.Testing;

namespace Velmar.Engine.Tests.Web;

/// <summary>The event-style socket against the content host's WebSocket endpoint: threads, state and order of its events.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class WebSocketConnectionTests : IDisposable
{
    private static readonly TimeSpan Patience = TestEngine.Patience;
    private readonly TestEngine e = new();
    private readonly ContentServer m_Server = new();
    private readonly GameChannelRecorder m_Channel;
    private readonly List<string> m_Events = new();
    private readonly List<bool> m_OnMainThread = new();

    public WebSocketConnectionTests()
    {
        m_Channel = m_Server.MapGameChannel();
        m_Server.Start();
    }

    public void Dispose()
    {
        m_Server.Dispose();
        e.Dispose();
    }

    /// <summary>
    /// The socket comes back unopened, so a test can still set headers or switch the echo off, and
    /// the handlers are in place before the first event can come.
    /// </summary>
    private WebSocketConnection Socket()
    {
        var s = new WebSocketConnection(new Uri($"ws://127.0.0.1:{m_Server.Port}"));
        s.Opened += _ => Note("opened");
        s.TextReceived += (_, t) => Note("text " + t);
        s.BinaryReceived += (_, b) => Note("binary " + b.Length);
        s.Failed += (_, f, _) => Note("failed " + f);
        s.Closed += (_, c, r) => Note($"closed {c} {r}");
        return s;
    }

    /// <summary>
    /// Both lists grow together, so the same index in each is the same event. They have no lock and
    /// rely on the events coming on the main loop.
    /// </summary>
    private void Note(string what)
    {
        m_Events.Add(what);
        m_OnMainThread.Add(e.Runtime.IsMainThread);
    }

    /// <summary>
    /// The state text is built by a callback, so a timeout shows the events that had arrived by
    /// then.
    /// </summary>
    private void RunUntil(Func<bool> condition) =>
        e.RunUntil(condition, "the socket's events", Patience, state: () => "events: " + string.Join(", ", m_Events));

    /// <summary>
    /// Blocks the calling thread without stepping a frame, so it suits only server work that needs
    /// nothing from the main loop. A task that failed makes Wait throw instead of returning false.
    /// </summary>
    private static void Done(Task t) => Assert.True(t.Wait(Patience), "the server step did not finish");

    [Fact]
    public void Every_event_is_raised_on_the_main_loop_and_the_open_state_changes_only_at_its_delivery()
    {
        using var s = Socket();
        s.SetRequestHeader("X-Probe", "1");
        s.Open();
        Assert.True(m_Channel.WaitFor(r => r.Connections.Count == 1, Patience));
        // The server already has the connection and the open is posted, but no frame has run. The
        // state must therefore still be Connecting, and sending is refused.
        e.WaitForPost("the open", Patience);
        Assert.Equal(WebSocketConnectionState.Connecting, s.State);
        Assert.Throws<InvalidOperationException>(() => s.Send([1]));

        e.Frames(1);
        Assert.True(s.IsOpen);
        Assert.Equal(["opened"], m_Events);

        var server = m_Channel.Connections[0];
        Assert.Equal("1", server.Handshake.Headers["X-Probe"]);
        s.Send([1, 2, 3]);
        // Waiting for the echo before the server sends its own messages fixes the order of the
        // events compared below.
        RunUntil(() => m_Events.Count >= 2); // the echo
        Done(server.SendTextAsync("hi"));
        Done(server.SendFragmentedAsync(new byte[50], 7));
        // Four events are opened, echo, text and one binary: the fragments must be joined into a
        // single message of 50 bytes.
        RunUntil(() => m_Events.Count >= 4);
        Done(server.CloseAsync(WebSocketCloseStatus.PolicyViolation, "rules"));
        RunUntil(() => m_Events.Count >= 5);

        Assert.Equal(["opened", "binary 3", "text hi", "binary 50", "closed 1008 rules"], m_Events);
        Assert.All(m_OnMainThread, Assert.True);
        Assert.Equal(WebSocketConnectionState.Closed, s.State);
        Assert.Throws<InvalidOperationException>(() => s.SetRequestHeader("X-Late", "1"));
    }

    [Fact]
    public void Sends_go_out_one_at_a_time_in_call_order()
    {
        using var s = Socket();
        m_Channel.Echo = false;
        s.Open();
        RunUntil(() => s.IsOpen);
        const int Count = 2000;
        // Nothing waits between the sends, so they can pile up. Each payload is its own index, so
        // a lost, repeated or swapped message breaks the comparison with 0 to 1999.
        for (int i = 0; i < Count; i++) s.Send(BitConverter.GetBytes(i));
        Assert.True(m_Channel.WaitFor(r => r.MessageCount == Count, Patience));
        Assert.Equal(Enumerable.Range(0, Count), m_Channel.Messages.Select(m => BitConverter.ToInt32(m.Data)));
    }

    [Fact]
    public void Copied_sends_arrive_exact_and_in_order_burst_after_burst_while_the_caller_reuses_its_buffer()
    {
        using var s = Socket();
        m_Channel.Echo = false;
        s.Open();
        RunUntil(() => s.IsOpen);
        var source = new byte[9000];
        var expected = new List<byte[]>();
        // each burst fills several copy blocks; the later ones reuse the blocks of the earlier
        for (int burst = 0; burst < 3; burst++)
        {
            for (int i = 0; i < 200; i++)
            {
                int n = expected.Count;
                // Lengths run from 1 to 9000 and so fit the source buffer: n = 0 gives 1, n = 243
                // gives 8992, and n = 244 wraps round to 29.
                var message = new byte[1 + n * 37 % 9000];
                for (int k = 0; k < message.Length; k++) message[k] = (byte)(n * 31 + k * 7);
                message.CopyTo(source, 0);
                s.SendCopy(source.AsSpan(0, message.Length));
                // Wiping the buffer straight after the call would spoil the payload if SendCopy
                // still read from it later.
                Array.Clear(source);
                expected.Add(message);
            }
            Assert.True(m_Channel.WaitFor(r => r.MessageCount == expected.Count, Patience));
        }
        Assert.Equal(expected, m_Channel.Messages.Select(m => m.Data));
    }

    [Fact]
    public void A_local_close_sends_the_queued_messages_then_1000_and_raises_closed_when_the_peer_answers()
    {
        using var s = Socket();
        s.Open();
        RunUntil(() => s.IsOpen);
        s.Send([1]);
        s.Send([2]);
        s.Close();
        Assert.False(s.IsOpen);
        // The echo is on here, yet only two events are expected: a message that comes back after
        // the local close raises nothing. The space after 1000 is the separator before an empty
        // reason.
        RunUntil(() => m_Events.Count == 2);
        Assert.Equal(["opened", "closed 1000 "], m_Events);
        var server = m_Channel.Connections[0];
        Done(server.Ended);
        Assert.Equal(1000, server.ClientCloseStatus);
        Assert.Equal([[1], [2]], server.Messages.Select(m => m.Data));
    }

    private sealed class SocketHolder : SceneComponent
    {
        public WebSocketConnection? Socket;
        /// <summary>
        /// Null means that the hook never ran, which a plain bool could not tell from a closed
        /// socket.
        /// </summary>
        public bool? OpenAtDestroy;
        private void WhenDestroyed() => OpenAtDestroy = Socket?.IsOpen;
    }

    [Fact]
    public void The_end_of_the_run_drops_its_sockets_still_open_after_the_destroyed_hooks_had_them_open()
    {
        var kept = Socket();
        var closed = Socket();
        kept.Open();
        closed.Open();
        RunUntil(() => kept.IsOpen && closed.IsOpen);
        closed.Close();
        RunUntil(() => closed.State == WebSocketConnectionState.Closed);
        var holder = new SceneObject("Holder").AddComponent<SocketHolder>();
        holder.Socket = kept;

        e.Runtime.Dispose();
        Assert.True(holder.OpenAtDestroy);
        Assert.Equal(WebSocketConnectionState.Closed, kept.State);
        Assert.Equal(2, m_Channel.Connections.Count);
        Done(Task.WhenAll(m_Channel.Connections.Select(c => c.Ended)));
        // Single demands exactly one connection whose status is not 1000. A null status counts as
        // different, so it picks the dropped socket, while the other one ended with a full close.
        Assert.Null(m_Channel.Connections.Single(c => c.ClientCloseStatus != 1000).ClientCloseStatus); // dropped, not closed
    }

    [Theory]
    [InlineData("Authorization", "Bearer a\r\nX-Injected: 1")]
    [InlineData("Authorization", "Bearer a\nb")]
    [InlineData("Bad Name", "secret-value")]
    [InlineData("Bad:Name", "secret-value")]
    public void A_header_with_control_characters_is_refused_without_its_value_in_the_message(string name, string value)
    {
        using var s = Socket();
        // The refusal comes from setting the header, before any connection is opened. The last two
        // cases have a harmless value and a bad name, so the name is checked too.
        var error = Assert.Throws<ArgumentException>(() => s.SetRequestHeader(name, value));
        Assert.DoesNotContain(value, error.Message);
    }

    [Theory]
    [InlineData("http://127.0.0.1:1")]
    [InlineData("ftp://127.0.0.1:1")]
    public void Only_ws_and_wss_addresses_are_taken(string address)
    {
        Assert.Throws<ArgumentException>(() => new WebSocketConnection(new Uri(address)));
    }
}

/*
 * Runs a real ContentServer on the loopback address, with a recorder made by ForApp mapped in as
 * its game channel, and talks to it through ClientWebSocket. xUnit makes a new instance for each
 * test case, so InitializeAsync and DisposeAsync give every case its own directory, server and
 * recorder, and the counters start at zero. A test connects, sends, reads the echo or the close,
 * and then looks at the recorder. What is kept is checked apart from what is counted: the lists
 * must be empty at the end while MessageCount remains.
 */
using System.Net.WebSockets;
using Velmar.ContentHost.GameChannel;

namespace Velmar.ContentHost.Tests.GameChannel;

/// <summary>The game-channel endpoint as the app runs it: it echoes, keeps nothing, and refuses what the client could not take.</summary>
public sealed class AppChannelEndpointTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Taken from the recorder's own constant, so the size cases sit exactly at the edge and one
    /// byte past it, whatever the constant is.
    /// </summary>
    private const int Limit = GameChannelRecorder.ClientMaxMessageBytes;
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "velmar-appchannel-" + Guid.NewGuid().ToString("N"));
    private ContentServer m_Server = null!;
    private GameChannelRecorder m_Channel = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(m_Dir);
        m_Server = new ContentServer(m_Dir);
        m_Channel = m_Server.MapGameChannel(GameChannelRecorder.ForApp());
        await m_Server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await m_Server.StopAsync();
        Directory.Delete(m_Dir, true);
    }

    private async Task<ClientWebSocket> Connect()
    {
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{m_Server.Port}"), CancellationToken.None);
        return ws;
    }

    /// <summary>
    /// Waits instead of asserting at once, because the server can notice an ended connection later
    /// than the client ends it. The result is false only if the lists are still filled after
    /// Patience.
    /// </summary>
    private bool NothingKept() => m_Channel.WaitFor(r => r.Connections.Count == 0 && r.Handshakes.Count == 0, Patience);

    [Fact]
    public async Task Messages_are_echoed_and_counted_but_neither_they_nor_ended_connections_are_kept()
    {
        using (var closing = await Connect())
        using (var dropping = await Connect())
        {
            // Both clients finish their round trip first, so the server surely holds two open
            // connections when the lists are counted below.
            foreach (var (ws, data) in new[] { (closing, new byte[] { 1, 2, 3 }), (dropping, new byte[] { 4 }) })
            {
                await ws.SendAsync(data, WebSocketMessageType.Binary, true, CancellationToken.None);
                var echo = await GameChannelEndpointTests.Receive(ws);
                Assert.Equal(WebSocketMessageType.Binary, echo.Type);
                Assert.Equal(data, echo.Data);
            }
            Assert.Equal(2, m_Channel.Connections.Count);
            Assert.Equal(2, m_Channel.Handshakes.Count);
            Assert.Empty(m_Channel.Messages);
            Assert.All(m_Channel.Connections, c => Assert.Empty(c.Messages));
            await closing.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
            // Ends without a close handshake, so the list must also be cleared for a client that
            // just vanishes.
            dropping.Abort();
        }
        Assert.True(NothingKept(), "ended connections are still listed");
        Assert.Equal(2, m_Channel.MessageCount);
    }

    /// <summary>Message size, the size of the frames it is sent in, and whether it is echoed (else refused with 1009).</summary>
    public static TheoryData<int, int, bool> Sizes => new()
    {
        { Limit, Limit, true },
        { Limit, 1 << 20, true },
        { Limit + 1, Limit + 1, false },
        { Limit + 1, 1 << 20, false },
        { 4 * Limit, 1 << 20, false },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public async Task A_message_the_client_could_not_take_is_refused_with_1009_and_one_it_could_is_echoed(int size, int frameBytes, bool echoed)
    {
        var data = new byte[size];
        // Seeding with the size gives the same bytes on each run, so a failing case can be
        // repeated.
        new Random(size).NextBytes(data);
        using var ws = await Connect();
        for (int at = 0; at < size; at += frameBytes)
        {
            int n = Math.Min(frameBytes, size - at);
            // Only the piece that reaches the full size carries the end flag, so the pieces form
            // one message. With Limit + 1 bytes in pieces of 1,048,576, no single piece need be
            // over the limit; the sum is what must be refused.
            await ws.SendAsync(data.AsMemory(at, n), WebSocketMessageType.Binary, at + n == size, CancellationToken.None);
        }
        if (echoed)
        {
            var echo = await GameChannelEndpointTests.Receive(ws);
            Assert.True(data.AsSpan().SequenceEqual(echo.Data), "the echo differs");
            await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
        else
        {
            var r = await ws.ReceiveAsync(new byte[16], CancellationToken.None);
            Assert.Equal(WebSocketMessageType.Close, r.MessageType);
            Assert.Equal(WebSocketCloseStatus.MessageTooBig, ws.CloseStatus);
            // The server's close has already arrived, so sending the client's half completes the
            // handshake.
            await ws.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "", CancellationToken.None);
        }
        Assert.True(NothingKept(), "the connection is still listed");
        // A refused message must not be counted either.
        Assert.Equal(echoed ? 1 : 0, m_Channel.MessageCount);
    }
}

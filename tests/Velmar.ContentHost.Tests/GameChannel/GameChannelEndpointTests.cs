/*
 * Drives the default game channel, as MapGameChannel gives it without arguments, over a real
 * socket and checks both ends: what the client gets back and what the recorder holds. Each test
 * case has a fresh server and recorder from InitializeAsync, so a setting such as RefuseStatus
 * does not reach the next test. The same port also serves static files, which is why a plain file
 * is put in the directory before the start. Receive is shared with the tests of the app's channel.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Velmar.ContentHost.GameChannel;

namespace Velmar.ContentHost.Tests.GameChannel;

/// <summary>The game-channel WebSocket endpoint with a bare client: records, echoes, refuses, and leaves plain requests alone.</summary>
public sealed class GameChannelEndpointTests : IAsyncLifetime
{
    private static readonly HttpClient s_Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "velmar-channel-" + Guid.NewGuid().ToString("N"));
    private ContentServer m_Server = null!;
    private GameChannelRecorder m_Channel = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(m_Dir);
        await File.WriteAllTextAsync(Path.Combine(m_Dir, "hello.txt"), "hi");
        m_Server = new ContentServer(m_Dir);
        m_Channel = m_Server.MapGameChannel();
        await m_Server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await m_Server.StopAsync();
        Directory.Delete(m_Dir, true);
    }

    private Uri Address => new($"ws://127.0.0.1:{m_Server.Port}");

    /// <summary>
    /// Reads until the end flag and returns the joined pieces with the type of the last one. A
    /// message longer than the 65,536-byte buffer takes several reads, so looking at a single read
    /// would cut it short. A close comes back as type Close with no data.
    /// </summary>
    internal static async Task<(WebSocketMessageType Type, byte[] Data)> Receive(ClientWebSocket ws)
    {
        var buffer = new byte[1 << 16];
        using var ms = new MemoryStream();
        while (true)
        {
            var r = await ws.ReceiveAsync(buffer, CancellationToken.None);
            ms.Write(buffer, 0, r.Count);
            if (r.EndOfMessage) return (r.MessageType, ms.ToArray());
        }
    }

    [Fact]
    public async Task Messages_are_recorded_in_order_and_echoed_as_they_came_with_the_handshake_headers()
    {
        using var ws = new ClientWebSocket();
        ws.Options.SetRequestHeader("Authorization", "Bearer abc");
        await ws.ConnectAsync(Address, CancellationToken.None);
        await ws.SendAsync(new byte[] { 1, 2 }, WebSocketMessageType.Binary, true, CancellationToken.None);
        // Sent without the end flag, so "ab" and the "c" after it are one text message: one echo
        // and one record, both "abc".
        await ws.SendAsync(Encoding.UTF8.GetBytes("ab"), WebSocketMessageType.Text, false, CancellationToken.None);
        await ws.SendAsync(Encoding.UTF8.GetBytes("c"), WebSocketMessageType.Text, true, CancellationToken.None);

        var (type, data) = await Receive(ws);
        Assert.Equal(WebSocketMessageType.Binary, type);
        Assert.Equal([1, 2], data);
        (type, data) = await Receive(ws);
        Assert.Equal(WebSocketMessageType.Text, type);
        Assert.Equal("abc", Encoding.UTF8.GetString(data));
        var connection = Assert.Single(m_Channel.Connections);
        Assert.Equal("Bearer abc", connection.Handshake.Authorization);
        Assert.Equal(101, connection.Handshake.Status);
        // The binary message is readable as text too: bytes 1 and 2 appear as the characters
        // U+0001 and U+0002, and IsText tells the two kinds apart.
        Assert.Equal([(false, "\u0001\u0002"), (true, "abc")], connection.Messages.Select(m => (m.IsText, m.Text)));

        await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        // The close status is read only after the server's side has ended; 1000 is the number of
        // NormalClosure.
        await connection.Ended.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(1000, connection.ClientCloseStatus);
    }

    [Fact]
    public async Task A_refusal_answers_the_handshake_with_its_status_and_records_it()
    {
        // Set after the start, so it must take effect on a running server.
        m_Channel.RefuseStatus = 401;
        using var ws = new ClientWebSocket();
        // Without this option the client does not keep the response's status, and HttpStatusCode
        // could not be compared after the failed connect.
        ws.Options.CollectHttpResponseDetails = true;
        await Assert.ThrowsAsync<WebSocketException>(() => ws.ConnectAsync(Address, CancellationToken.None));
        Assert.Equal(HttpStatusCode.Unauthorized, ws.HttpStatusCode);
        Assert.Equal(401, Assert.Single(m_Channel.Handshakes).Status);
        Assert.Empty(m_Channel.Connections);
    }

    [Fact]
    public async Task Plain_requests_get_404_at_the_root_and_the_static_files_beside_it()
    {
        Assert.Equal(HttpStatusCode.NotFound, (await s_Http.GetAsync(m_Server.Url("/"))).StatusCode);
        Assert.Equal("hi", await s_Http.GetStringAsync(m_Server.Url("/hello.txt")));
        // Neither plain request may be taken for a handshake, not even the one at the root, where
        // the sockets connect.
        Assert.Empty(m_Channel.Handshakes);
    }
}

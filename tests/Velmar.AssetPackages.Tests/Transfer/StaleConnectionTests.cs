using System.Net;
using System.Net.Sockets;
using System.Text;
using Velmar.Testing;

namespace Velmar.AssetPackages.Tests;

/// <summary>
/// The package manager's GET against a raw HTTP server on loopback that drops connections without answering, as a
/// server does when it closes a kept-alive connection the client still holds: such a request is sent once more at
/// once on a new connection and succeeds; a server that never answers still fails the request, after that one
/// re-send.
/// </summary>
[Collection(RuntimeCollection.Name)]
public sealed class StaleConnectionTests
{
    /// <summary>What the server does with the n-th request (0-based) it reads on a connection.</summary>
    public enum Behaviour { AnswerOnceThenDrop, AlwaysDrop }

    [Theory]
    // the held connection drops the request, one new connection answers it
    [InlineData(Behaviour.AnswerOnceThenDrop, true)]
    // every connection drops it: the re-send on a new connection fails too, and so does the request
    [InlineData(Behaviour.AlwaysDrop, false)]
    public async Task AnAnswerlessRequestIsSentOnceMoreOnANewConnection(Behaviour behaviour, bool succeeds)
    {
        await using var server = new DroppingServer(behaviour);
        var uri = new Uri($"http://127.0.0.1:{server.Port}/file");
        if (behaviour == Behaviour.AnswerOnceThenDrop)
        {
            using var first = await PackageHttp.GetAsync(uri, null, null, CancellationToken.None);
            Assert.Equal("ok", await first.Content.ReadAsStringAsync());
        }
        int before = server.Connections;
        long resent = PackageHttp.ResentCount;

        HttpResponseMessage? second = null;
        try { second = await PackageHttp.GetAsync(uri, null, null, CancellationToken.None); }
        catch (HttpRequestException) { }
        using (second)
        {
            Assert.Equal(succeeds, second is not null);
            if (second is not null) Assert.Equal("ok", await second.Content.ReadAsStringAsync());
        }
        if (succeeds) Assert.Equal(1, server.Connections - before);
        else Assert.True(PackageHttp.ResentCount - resent >= 1, "the answerless request was not sent again");
    }

    /// <summary>A keep-alive HTTP/1.1 server that answers "ok" or closes the connection after reading a request.</summary>
    private sealed class DroppingServer : IAsyncDisposable
    {
        private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource m_Stop = new();
        private readonly Task m_Loop;
        private int m_Connections;

        public DroppingServer(Behaviour behaviour)
        {
            m_Listener.Start();
            m_Loop = Task.Run(() => AcceptLoop(behaviour));
        }

        public int Port => ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        public int Connections => Volatile.Read(ref m_Connections);

        private async Task AcceptLoop(Behaviour behaviour)
        {
            while (!m_Stop.IsCancellationRequested)
            {
                Socket s;
                try { s = await m_Listener.AcceptSocketAsync(m_Stop.Token); }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
                Interlocked.Increment(ref m_Connections);
                _ = Task.Run(() => Serve(s, behaviour));
            }
        }

        private static async Task Serve(Socket socket, Behaviour behaviour)
        {
            using var stream = new NetworkStream(socket, ownsSocket: true);
            var buf = new byte[4096];
            for (int n = 0; ; n++)
            {
                if (!await ReadRequest(stream, buf)) return;
                if (behaviour == Behaviour.AlwaysDrop || n > 0) return; // closed without a byte of answer
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok"));
            }
        }

        private static async Task<bool> ReadRequest(NetworkStream stream, byte[] buf)
        {
            var seen = new StringBuilder();
            while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int r;
                try { r = await stream.ReadAsync(buf); }
                catch (IOException) { return false; }
                if (r == 0) return false;
                seen.Append(Encoding.ASCII.GetString(buf, 0, r));
            }
            return true;
        }

        public async ValueTask DisposeAsync()
        {
            m_Stop.Cancel();
            m_Listener.Stop();
            try { await m_Loop; } catch (OperationCanceledException) { }
        }
    }
}

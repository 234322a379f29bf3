using System.Diagnostics;
using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;
using Velmar.Base;
using Velmar.ContentHost;
using Velmar.ContentHost.GameChannel;
using Velmar.Engine;
using Velmar.Framework;

namespace Velmar.Bench;

/// <summary>
/// Messages per second on loopback to the content host's WebSocket endpoint (in process, echo off): the game-server
/// channel's <c>Send</c> against a bare <see cref="ClientWebSocket"/> send loop, in the same run. One operation is one
/// message; an invocation sends <see cref="Messages"/> and ends when the server has received them all. Goal: the
/// channel at 90 % or more of the bare loop's rate (a ratio of at most 1.11).
/// </summary>
[MemoryDiagnoser]
public class ChannelSendBenchmark
{
    public const int Messages = 20_000;

    [Params(64, 4096)]
    public int PacketBytes;

    private ContentServer m_Server = null!;
    private GameChannelRecorder m_Channel = null!;
    private EngineRuntime m_Runtime = null!;
    private string m_Dir = null!;
    private BestHttpWebSocketChannelHelper m_Helper = null!;
    private ClientWebSocket m_Bare = null!;
    private byte[] m_Packet = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Server = new ContentServer();
        m_Channel = m_Server.MapGameChannel();
        m_Channel.Echo = false;
        m_Channel.KeepMessages = false;
        m_Server.Start();
        m_Packet = new byte[PacketBytes];

        m_Dir = Path.Combine(Path.GetTempPath(), "velmar-bench-" + Guid.NewGuid().ToString("N"));
        m_Runtime = EngineRuntime.Create(new EngineOptions { DataDir = m_Dir, Clock = new ManualClock(), RandomSeed = 1 });
        m_Helper = new BestHttpWebSocketChannelHelper();
        m_Helper.Initialize(new NetChannel("bench", ChannelServiceType.WebSocket, m_Helper));
        m_Helper.Connect("127.0.0.1", m_Server.Port, "bench-token");
        var watch = Stopwatch.StartNew();
        while (!m_Helper.IsConnected)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the channel did not connect");
            m_Runtime.RunFrames(1, 1.0 / 60);
        }

        m_Bare = new ClientWebSocket();
        m_Bare.ConnectAsync(new Uri($"ws://127.0.0.1:{m_Server.Port}"), CancellationToken.None).GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages, Description = "bare ClientWebSocket send loop")]
    public void Bare() => Task.Run(BareLoop).GetAwaiter().GetResult();

    private async Task BareLoop()
    {
        long target = m_Channel.MessageCount + Messages;
        for (int i = 0; i < Messages; i++)
            await m_Bare.SendAsync(m_Packet, WebSocketMessageType.Binary, true, CancellationToken.None).ConfigureAwait(false);
        WaitForServer(target);
    }

    [Benchmark(OperationsPerInvoke = Messages, Description = "channel Send")]
    public void Channel()
    {
        long target = m_Channel.MessageCount + Messages;
        for (int i = 0; i < Messages; i++) m_Helper.Send(m_Packet, 0, m_Packet.Length);
        WaitForServer(target);
    }

    private void WaitForServer(long target)
    {
        if (!m_Channel.WaitForMessageCount(target, TimeSpan.FromSeconds(60)))
            throw new TimeoutException("the server did not receive every message");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Bare.Abort();
        m_Bare.Dispose();
        m_Helper.Shutdown();
        m_Runtime.Dispose();
        m_Server.Dispose();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }
}

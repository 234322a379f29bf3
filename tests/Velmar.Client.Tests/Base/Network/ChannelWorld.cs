using Velmar.Base;
using Velmar.ContentHost;
using Velmar.ContentHost.GameChannel;
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.Client.Tests.Network;

/// <summary>
/// A channel helper on a test engine against the content host's real WebSocket endpoint on 127.0.0.1. The helper's
/// events are recorded in order as short texts ("connected", "closed", "error 4: ..."), the framework log is
/// captured. Frames run only when the main loop has work, so no test waits on a clock.
/// </summary>
internal sealed class ChannelWorld : IDisposable
{
    public static readonly TimeSpan Patience = TestEngine.Patience;

    public ChannelWorld(bool initialize = true)
    {
        Log = new LogCapture();
        Engine = new TestEngine();
        Server = new ContentServer();
        Channel = Server.MapGameChannel();
        Server.Start();
        Helper = new BestHttpWebSocketChannelHelper();
        NetChannel = new NetChannel("game", ChannelServiceType.WebSocket, Helper);
        m_Initialized = initialize;
        if (initialize) Helper.Initialize(NetChannel);
        Helper.RegisterNetworkConnectedHandler((s, a) => Record("connected", s, a.NetworkChannel));
        Helper.RegisterNetworkClosedHandler((s, a) => Record("closed", s, a.NetworkChannel));
        Helper.RegisterNetworkErrorHandler((s, a) =>
        {
            Assert.Equal(System.Net.Sockets.SocketError.SocketError, a.SocketErrorCode);
            ErrorArgs.Add(a);
            Record($"error {(int)a.ErrorCode}", s, a.NetworkChannel);
        });
    }

    public LogCapture Log { get; }
    public TestEngine Engine { get; }
    public ContentServer Server { get; }
    public GameChannelRecorder Channel { get; }
    public BestHttpWebSocketChannelHelper Helper { get; }
    public NetChannel NetChannel { get; }
    public List<string> Events { get; } = new();
    public List<ChannelErrorArgs> ErrorArgs { get; } = new();

    public int Port => Server.Port;

    private readonly bool m_Initialized;

    /// <summary>Every event names the helper as its sender and carries the channel given to Initialize (or none).</summary>
    private void Record(string what, object? sender, INetChannel? channel)
    {
        Assert.Same(Helper, sender);
        Assert.Same(m_Initialized ? NetChannel : null, channel);
        Events.Add(what);
    }

    public void Connect(object? token = null) => Helper.Connect("127.0.0.1", Port, token);

    /// <summary>Runs frames until the condition holds, each as soon as the socket's thread hands something over.</summary>
    public void RunUntil(Func<bool> condition) =>
        Engine.RunUntil(condition, "the channel's events", Patience, state: () => "events: " + string.Join(", ", Events));

    /// <summary>Waits until the socket's thread has handed something to the main loop, without running a frame.</summary>
    public void WaitForPost() => Engine.WaitForPost("the socket's thread", Patience);

    /// <summary>Drains what is on the main loop now (and what that posts), without waiting for more.</summary>
    public void Drain(int frames = 3) => Engine.Frames(frames);

    public void Connected(object? token = null)
    {
        Connect(token);
        RunUntil(() => Events.Contains("connected"));
    }

    public ChannelConnection ServerSide(int index = 0)
    {
        Assert.True(Channel.WaitFor(r => r.Connections.Count > index, Patience), "no connection reached the server");
        return Channel.Connections[index];
    }

    public void ServerWaits(Func<GameChannelRecorder, bool> condition, string what) =>
        Assert.True(Channel.WaitFor(condition, Patience), "server never saw " + what);

    public IEnumerable<string> LogTexts => Log.Entries.Select(e => e.Message?.ToString() ?? "");

    public IEnumerable<string> LogAt(FrameworkLogLevel level) => Log.Entries.Where(e => e.Level == level).Select(e => e.Message?.ToString() ?? "");

    public void Dispose()
    {
        Helper.Shutdown();
        Server.Dispose();
        Engine.Dispose();
        Log.Dispose();
    }
}

internal static class ServerTasks
{
    /// <summary>Waits for a server-side step; fails when it does not finish within the world's patience.</summary>
    public static void Done(this Task task)
    {
        Assert.True(task.Wait(ChannelWorld.Patience), "the server step did not finish");
    }

    /// <summary>Waits for a server step that the client may cut short by closing: it ends, sent or failed, within the world's patience.</summary>
    public static void Ends(this Task task)
    {
        Assert.True(Task.WhenAny(task).Wait(ChannelWorld.Patience), "the server step did not end");
        _ = task.Exception; // observed: a step the close cut short is no fault
    }
}

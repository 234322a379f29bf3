using System.Net;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Velmar.ContentHost.GameChannel;

/// <summary>One message the game-channel endpoint received, in arrival order over all connections.</summary>
public sealed record ChannelMessage(bool IsText, byte[] Data, long Sequence)
{
    public string Text => Encoding.UTF8.GetString(Data);
}

/// <summary>One handshake request the endpoint saw: its path, headers and how it was answered.</summary>
public sealed record ChannelHandshake(string Path, IReadOnlyDictionary<string, string> Headers, string RemoteAddress, long Sequence)
{
    /// <summary>101 when upgraded, the refusal status otherwise; 0 while held or when the client went away first.</summary>
    public int Status { get; internal set; }

    /// <summary>The client dropped the request before it was answered.</summary>
    public bool AbortedByClient { get; internal set; }

    /// <summary>The "Authorization" header, or null.</summary>
    public string? Authorization => Headers.TryGetValue("Authorization", out var v) ? v : null;
}

/// <summary>
/// An upgraded connection of the game-channel endpoint: what it received, and the ways a test makes it misbehave
/// (send text, binary or fragmented messages, close, drop the connection, drop it in the middle of a message).
/// Server sends go out one at a time, the steps a test asks for in the order it asked. Thread-safe; the steps run on
/// the thread pool, never on the caller's synchronisation context, so a frame-driven main thread may wait for them
/// without running a frame.
/// </summary>
public sealed class ChannelConnection
{
    private const int ReceiveChunkBytes = 64 * 1024;

    /// <summary>
    /// Largest frame of an echo: the socket copies each frame into a pooled buffer, and pooled buffers of a whole
    /// large message would stay behind, one per thread that sent one.
    /// </summary>
    private const int EchoFrameBytes = 1024 * 1024;

    /// <summary>How long a refused connection waits for the client's answer to its close before it is cut.</summary>
    private static readonly TimeSpan RefuseTimeout = TimeSpan.FromSeconds(5);

    private readonly GameChannelRecorder m_Recorder;
    private readonly HttpContext m_Context;
    private readonly WebSocket m_Socket;
    private readonly SemaphoreSlim m_SendLock = new(1, 1);
    private readonly object m_StepLock = new();
    private Task m_LastStep = Task.CompletedTask;
    private readonly List<ChannelMessage> m_Messages = new();
    private readonly TaskCompletionSource m_Ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal ChannelConnection(GameChannelRecorder recorder, HttpContext context, WebSocket socket, ChannelHandshake handshake)
    {
        m_Recorder = recorder;
        m_Context = context;
        m_Socket = socket;
        Handshake = handshake;
    }

    public ChannelHandshake Handshake { get; }

    /// <summary>Messages received on this connection, in order.</summary>
    public IReadOnlyList<ChannelMessage> Messages { get { lock (m_Messages) return m_Messages.ToArray(); } }

    /// <summary>The close code the client sent, or null.</summary>
    public int? ClientCloseStatus { get; private set; }

    /// <summary>Completes when the connection is over, however it ended.</summary>
    public Task Ended => m_Ended.Task;

    public bool IsEnded => m_Ended.Task.IsCompleted;

    public Task SendTextAsync(string text) => OffCaller(() => SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, int.MaxValue));

    public Task SendBinaryAsync(byte[] data) => OffCaller(() => SendAsync(data, WebSocketMessageType.Binary, int.MaxValue));

    /// <summary>One message sent as frames of at most <paramref name="fragmentBytes"/> bytes.</summary>
    public Task SendFragmentedAsync(byte[] data, int fragmentBytes, bool text = false) =>
        OffCaller(() => SendAsync(data, text ? WebSocketMessageType.Text : WebSocketMessageType.Binary, Math.Max(1, fragmentBytes)));

    /// <summary>Starts the close handshake with this code; the client's answer ends the connection.</summary>
    public Task CloseAsync(WebSocketCloseStatus status, string reason) => OffCaller(async () =>
    {
        await m_SendLock.WaitAsync().ConfigureAwait(false);
        try { await m_Socket.CloseOutputAsync(status, reason, CancellationToken.None).ConfigureAwait(false); }
        finally { m_SendLock.Release(); }
    });

    /// <summary>Cuts the connection without a close.</summary>
    public void Drop() => m_Context.Abort();

    /// <summary>Sends the first <paramref name="sentBytes"/> bytes of a message as an unfinished frame, then cuts the connection.</summary>
    public Task DropMidMessageAsync(byte[] data, int sentBytes) => OffCaller(async () =>
    {
        await m_SendLock.WaitAsync().ConfigureAwait(false);
        try
        {
            await m_Socket.SendAsync(data.AsMemory(0, Math.Min(sentBytes, data.Length)), WebSocketMessageType.Binary, false, CancellationToken.None).ConfigureAwait(false);
            m_Context.Abort();
        }
        finally { m_SendLock.Release(); }
    });

    /// <summary>
    /// Runs the step on the thread pool after the steps asked for before it. On the caller's thread the server's own
    /// awaits would resume on its context: a main thread that waits for the step without running frames would never
    /// let a send that had to wait for the socket go on.
    /// </summary>
    private Task OffCaller(Func<Task> step)
    {
        lock (m_StepLock)
        {
            var next = m_LastStep.ContinueWith(_ => step(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            m_LastStep = next;
            return next;
        }
    }

    private async Task SendAsync(ReadOnlyMemory<byte> data, WebSocketMessageType type, int fragmentBytes)
    {
        await m_SendLock.WaitAsync().ConfigureAwait(false);
        try
        {
            int at = 0;
            do
            {
                int n = Math.Min(fragmentBytes, data.Length - at);
                bool last = at + n >= data.Length;
                await m_Socket.SendAsync(data.Slice(at, n), type, last, CancellationToken.None).ConfigureAwait(false);
                at += n;
            } while (at < data.Length);
        }
        finally { m_SendLock.Release(); }
    }

    /// <summary>
    /// Receives until the client closes or the connection breaks, recording and (when on) echoing every message. A
    /// message is gathered in one buffer of the connection's that grows with the longest message up to the limit.
    /// </summary>
    internal async Task RunAsync(CancellationToken abort)
    {
        var buffer = new byte[ReceiveChunkBytes];
        int length = 0;
        try
        {
            while (true)
            {
                int limit = m_Recorder.MaxMessageBytes;
                if (length == buffer.Length)
                {
                    // one byte past the limit is room enough to tell a message that is too large
                    long grown = Math.Min(2L * buffer.Length, (long)limit + 1);
                    if (grown <= buffer.Length) grown = buffer.Length + ReceiveChunkBytes;
                    Array.Resize(ref buffer, (int)Math.Min(grown, Array.MaxLength));
                }
                var r = await m_Socket.ReceiveAsync(buffer.AsMemory(length), abort).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    ClientCloseStatus = (int?)m_Socket.CloseStatus;
                    if (m_Socket.State == WebSocketState.CloseReceived)
                    {
                        await m_SendLock.WaitAsync(abort).ConfigureAwait(false);
                        try { await m_Socket.CloseOutputAsync(m_Socket.CloseStatus ?? WebSocketCloseStatus.NormalClosure, "", abort).ConfigureAwait(false); }
                        finally { m_SendLock.Release(); }
                    }
                    return;
                }
                if (r.EndOfMessage && length == 0 && m_Recorder.CountsOnly)
                {
                    m_Recorder.Count();
                    continue;
                }
                length += r.Count;
                if (length > limit)
                {
                    if (m_Recorder.RefuseTooLarge) await RefuseAsync(buffer, abort).ConfigureAwait(false);
                    else m_Context.Abort();
                    return;
                }
                if (!r.EndOfMessage) continue;
                var data = buffer.AsMemory(0, length);
                length = 0;
                m_Recorder.Add(this, r.MessageType == WebSocketMessageType.Text, data, m_Messages);
                if (m_Recorder.Echo) await SendAsync(data, r.MessageType, EchoFrameBytes).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // the client went away or the test dropped the connection
        }
        finally
        {
            m_Ended.TrySetResult();
            m_Recorder.Ended(this);
        }
    }

    /// <summary>
    /// Closes with 1009 (message too big); what the client still sends is read into <paramref name="scratch"/> and
    /// dropped until its close answers, for at most <see cref="RefuseTimeout"/>, after which the connection is cut.
    /// </summary>
    private async Task RefuseAsync(byte[] scratch, CancellationToken abort)
    {
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(abort);
        bound.CancelAfter(RefuseTimeout);
        try
        {
            await m_SendLock.WaitAsync(bound.Token).ConfigureAwait(false);
            try { await m_Socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "Message too big", bound.Token).ConfigureAwait(false); }
            finally { m_SendLock.Release(); }
            while ((await m_Socket.ReceiveAsync(scratch.AsMemory(), bound.Token).ConfigureAwait(false)).MessageType != WebSocketMessageType.Close) { }
            ClientCloseStatus = (int?)m_Socket.CloseStatus;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            m_Context.Abort();
        }
    }
}

/// <summary>
/// What the game-channel endpoint saw (handshakes, connections, messages) and its switches: refuse handshakes with a
/// status code, hold handshakes unanswered, echo on or off. Waits block the calling thread until a condition holds or a
/// time-out passes (a safety cap, not a pace). Made with <c>new</c> it records everything, for tests;
/// <see cref="ForApp"/> gives the endpoint as the app runs it, which keeps nothing. Thread-safe.
/// </summary>
public sealed class GameChannelRecorder
{
    /// <summary>The largest message the game's own channel takes in; the app's endpoint refuses a longer one.</summary>
    public const int ClientMaxMessageBytes = 16 * 1024 * 1024;

    /// <summary>
    /// The endpoint inside the app, whose memory is the game's: it echoes, keeps no message and no record of ended
    /// connections (nor of their handshakes), and refuses a message above <see cref="ClientMaxMessageBytes"/> with close
    /// code 1009.
    /// </summary>
    public static GameChannelRecorder ForApp() =>
        new() { KeepMessages = false, KeepEnded = false, RefuseTooLarge = true, MaxMessageBytes = ClientMaxMessageBytes };

    private readonly object m_Lock = new();
    private readonly List<ChannelHandshake> m_Handshakes = new();
    private readonly List<ChannelConnection> m_Connections = new();
    private readonly List<ChannelMessage> m_All = new();
    private TaskCompletionSource m_Gate = Open();
    private long m_Sequence;
    private long m_Count;
    private int m_Waiters;
    private long m_CountTarget = long.MaxValue;

    /// <summary>Largest message the endpoint takes; a longer one cuts the connection, or is refused (<see cref="RefuseTooLarge"/>).</summary>
    public int MaxMessageBytes { get; set; } = 64 * 1024 * 1024;

    /// <summary>
    /// A message above <see cref="MaxMessageBytes"/> is refused with close code 1009 (message too big), the client's
    /// answer awaited, instead of the connection being cut (off by default).
    /// </summary>
    public bool RefuseTooLarge { get; set; }

    /// <summary>
    /// Keeps the record of ended connections and of handshakes that were refused or given up (on by default); off,
    /// <see cref="Connections"/> and <see cref="Handshakes"/> list live connections only.
    /// </summary>
    public bool KeepEnded { get; set; } = true;

    /// <summary>Sends every received message back, same kind and bytes, in frames of at most 1 MiB (on by default).</summary>
    public bool Echo { get; set; } = true;

    /// <summary>Keeps every received message (on by default); off, only <see cref="MessageCount"/> counts them (for long runs).</summary>
    public bool KeepMessages { get; set; } = true;

    /// <summary>Answers handshakes with this status instead of upgrading (null: upgrade).</summary>
    public int? RefuseStatus { get; set; }

    /// <summary>Raised on the server's thread when a connection was upgraded.</summary>
    public event Action<ChannelConnection>? Connected;

    /// <summary>Raised on the server's thread for every received message.</summary>
    public event Action<ChannelConnection, ChannelMessage>? MessageReceived;

    public IReadOnlyList<ChannelHandshake> Handshakes { get { lock (m_Lock) return m_Handshakes.ToArray(); } }

    public IReadOnlyList<ChannelConnection> Connections { get { lock (m_Lock) return m_Connections.ToArray(); } }

    /// <summary>Every received message over all connections, in arrival order.</summary>
    public IReadOnlyList<ChannelMessage> Messages { get { lock (m_Lock) return m_All.ToArray(); } }

    /// <summary>Messages received over all connections, also those not kept.</summary>
    public long MessageCount { get { lock (m_Lock) return m_Count; } }

    /// <summary>From now on handshakes are recorded and then held unanswered until <see cref="ReleaseHandshakes"/>.</summary>
    public void HoldHandshakes()
    {
        lock (m_Lock) if (m_Gate.Task.IsCompleted) m_Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public void ReleaseHandshakes()
    {
        lock (m_Lock) m_Gate.TrySetResult();
    }

    /// <summary>Blocks until <paramref name="condition"/> holds, re-checked whenever something is recorded; false after <paramref name="timeout"/>.</summary>
    public bool WaitFor(Func<GameChannelRecorder, bool> condition, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (m_Lock)
        {
            m_Waiters++;
            try
            {
                while (!condition(this))
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) return false;
                    Monitor.Wait(m_Lock, left);
                }
                return true;
            }
            finally { m_Waiters--; }
        }
    }

    /// <summary>Blocks until <see cref="MessageCount"/> reaches <paramref name="count"/>, woken only then; false after <paramref name="timeout"/>.</summary>
    public bool WaitForMessageCount(long count, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (m_Lock)
        {
            m_CountTarget = Math.Min(m_CountTarget, count);
            try
            {
                while (m_Count < count)
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) return false;
                    Monitor.Wait(m_Lock, left);
                }
                return true;
            }
            finally { m_CountTarget = long.MaxValue; }
        }
    }

    /// <summary>True when received messages need no copy: neither kept nor echoed.</summary>
    internal bool CountsOnly => !KeepMessages && !Echo && MessageReceived is null;

    internal void Count()
    {
        lock (m_Lock)
        {
            m_Count++;
            m_Sequence++;
            if (m_Waiters > 0 || m_Count >= m_CountTarget) Monitor.PulseAll(m_Lock);
        }
    }

    /// <summary>Forgets everything recorded and clears the switches.</summary>
    public void Reset()
    {
        lock (m_Lock)
        {
            m_Handshakes.Clear();
            m_Connections.Clear();
            m_All.Clear();
            m_Count = 0;
            KeepMessages = true;
            RefuseStatus = null;
            Echo = true;
            m_Gate.TrySetResult();
            Monitor.PulseAll(m_Lock);
        }
    }

    internal ChannelHandshake AddHandshake(string path, IReadOnlyDictionary<string, string> headers, IPAddress? remote)
    {
        lock (m_Lock)
        {
            var h = new ChannelHandshake(path, headers, GameService.GameServiceRecorder.AddressText(remote), ++m_Sequence);
            m_Handshakes.Add(h);
            Monitor.PulseAll(m_Lock);
            return h;
        }
    }

    internal Task Gate { get { lock (m_Lock) return m_Gate.Task; } }

    internal void AddConnection(ChannelConnection c)
    {
        lock (m_Lock)
        {
            m_Connections.Add(c);
            Monitor.PulseAll(m_Lock);
        }
        Connected?.Invoke(c);
    }

    /// <summary>Counts a received message; its bytes are copied only to be kept or handed to <see cref="MessageReceived"/>.</summary>
    internal void Add(ChannelConnection c, bool isText, ReadOnlyMemory<byte> data, List<ChannelMessage> own)
    {
        ChannelMessage? m = null;
        var received = MessageReceived;
        lock (m_Lock)
        {
            long sequence = ++m_Sequence;
            m_Count++;
            if (KeepMessages || received is not null) m = new ChannelMessage(isText, data.ToArray(), sequence);
            if (KeepMessages)
            {
                m_All.Add(m!);
                lock (own) own.Add(m!);
            }
            if (m_Waiters > 0 || m_Count >= m_CountTarget) Monitor.PulseAll(m_Lock);
        }
        if (m is not null) received?.Invoke(c, m);
    }

    /// <summary>A handshake that led to no connection (refused, or given up by the client) is over.</summary>
    internal void HandshakeEnded(ChannelHandshake h)
    {
        lock (m_Lock)
        {
            if (!KeepEnded) m_Handshakes.Remove(h);
            Monitor.PulseAll(m_Lock);
        }
    }

    /// <summary>A connection is over.</summary>
    internal void Ended(ChannelConnection c)
    {
        lock (m_Lock)
        {
            if (!KeepEnded)
            {
                m_Connections.Remove(c);
                m_Handshakes.Remove(c.Handshake);
            }
            Monitor.PulseAll(m_Lock);
        }
    }

    private static TaskCompletionSource Open()
    {
        var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        t.SetResult();
        return t;
    }
}

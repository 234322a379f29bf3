using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Velmar.Engine;

/// <summary>Where a <see cref="WebSocketConnection"/> failed.</summary>
public enum WebSocketFailure
{
    /// <summary>The opening handshake failed: no listener, refused handshake, bad address, time-out.</summary>
    Connect = 0,
    /// <summary>A message given to <see cref="WebSocketConnection.Send"/> could not be sent (also when the connection broke before it went out).</summary>
    Send = 1,
    /// <summary>The connection broke while receiving (dropped mid-stream, protocol violation).</summary>
    Receive = 2,
    /// <summary>A received message grew beyond <see cref="WebSocketConnection.MaxMessageBytes"/>.</summary>
    MessageTooLarge = 3,
}

/// <summary>Life of a <see cref="WebSocketConnection"/>, as seen on the main thread.</summary>
public enum WebSocketConnectionState { Created = 0, Connecting = 1, Open = 2, Closing = 3, Closed = 4 }

/// <summary>
/// An event-style WebSocket client over <see cref="ClientWebSocket"/>. The transfer runs on the thread pool; every
/// event (opened, text, binary, failed, closed) is posted to the main loop and raised there, and the state changes
/// only then: the socket counts as open from the delivery of its open event, so a caller that checks
/// <see cref="IsOpen"/> before sending keeps its own order across the open. Sends go out one at a time, in call order.
/// Fragmented messages are reassembled up to <see cref="MaxMessageBytes"/>; a longer one fails the socket and closes
/// it with 1009. A close from the peer is answered. After <see cref="Close"/> or <see cref="Abort"/> no event but
/// <see cref="Closed"/> is raised; closing while connecting aborts the handshake and raises nothing. Handlers read at
/// delivery time, so a handler removed before an event is delivered never sees it. Main thread only, except
/// <see cref="State"/> reads. Certificates of wss servers are checked; header values never appear in a message.
/// </summary>
public sealed class WebSocketConnection : IDisposable
{
    public const int DefaultMaxMessageBytes = 16 * 1024 * 1024;
    public const ushort NormalClosure = 1000;
    public const ushort AbnormalClosure = 1006;
    public const ushort MessageTooBig = 1009;

    /// <summary>How long a local close waits for the pending sends and the peer's answer before the transfer is cut.</summary>
    public static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(5);

    private const int ReceiveChunkBytes = 16 * 1024;

    private readonly List<KeyValuePair<string, string>> m_Headers = new();
    private readonly Channel<Outgoing> m_Sends = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });

    /// <summary>The copies that <see cref="SendCopy"/> queues: packed into blocks reused from burst to burst, never an array per message.</summary>
    private readonly SendCopies m_Copies = new();

    /// <summary>One queued message: its bytes, and the block of <see cref="m_Copies"/> they were copied into (null for the caller's own array).</summary>
    private readonly record struct Outgoing(byte[] Data, int Offset, int Length, SendCopies.Block? Block);
    private readonly CancellationTokenSource m_Cancel = new();
    private ClientWebSocket? m_Socket;
    private MainLoop? m_Loop;
    private EngineRuntime? m_Runtime;
    private int m_Ended;
    private int m_SendsPending;
    private volatile bool m_LocalClose;
    private volatile WebSocketConnectionState m_State;

    public WebSocketConnection(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!uri.IsAbsoluteUri || (uri.Scheme != "ws" && uri.Scheme != "wss"))
            throw new ArgumentException($"Not a ws or wss address: '{uri}'", nameof(uri));
        Uri = uri;
    }

    public Uri Uri { get; }

    /// <summary>Largest message taken, in bytes, fragments together; set before <see cref="Open"/>.</summary>
    public int MaxMessageBytes { get; set; } = DefaultMaxMessageBytes;

    public WebSocketConnectionState State => m_State;

    /// <summary>True from the delivery of <see cref="Opened"/> until a close or failure is delivered or asked for.</summary>
    public bool IsOpen => m_State == WebSocketConnectionState.Open;

    public event Action<WebSocketConnection>? Opened;
    public event Action<WebSocketConnection, string>? TextReceived;
    public event Action<WebSocketConnection, byte[]>? BinaryReceived;

    /// <summary>A failure with a message naming its cause; after an open socket's failure <see cref="Closed"/> follows.</summary>
    public event Action<WebSocketConnection, WebSocketFailure, string>? Failed;

    /// <summary>The connection ended after it was open: close code and reason (1006 when it broke without a close).</summary>
    public event Action<WebSocketConnection, ushort, string>? Closed;

    /// <summary>Adds or replaces a header of the opening handshake. Values with control characters are refused.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (m_State != WebSocketConnectionState.Created) throw new InvalidOperationException("Headers cannot change after the socket was opened.");
        if (name.Any(c => c <= ' ' || c >= 127 || c == ':')) throw new ArgumentException($"Invalid request header name '{name}'.", nameof(name));
        // the value may be a secret: it is never part of a message
        if ((value ?? "").Any(c => c < ' ' && c != '\t' || c == 127)) throw new ArgumentException($"Invalid value for request header '{name}'.", nameof(value));
        m_Headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        m_Headers.Add(new(name, value ?? ""));
    }

    /// <summary>Starts the handshake; the outcome arrives as <see cref="Opened"/> or <see cref="Failed"/>. Once, on the main thread of a running engine.</summary>
    public void Open()
    {
        if (m_State != WebSocketConnectionState.Created) throw new InvalidOperationException("The socket was opened already.");
        var rt = EngineRuntime.Require();
        rt.AssertMainThread();
        m_Loop = rt.MainLoop;
        m_Runtime = rt;
        rt.TrackSocket(this);
        var socket = new ClientWebSocket();
        socket.Options.CollectHttpResponseDetails = true;
        foreach (var (name, value) in m_Headers) socket.Options.SetRequestHeader(name, value);
        m_Socket = socket;
        m_State = WebSocketConnectionState.Connecting;
        _ = Task.Run(() => RunAsync(socket));
    }

    /// <summary>Queues one binary message. Only while <see cref="IsOpen"/>; a failure later raises <see cref="Failed"/> with <see cref="WebSocketFailure.Send"/>.</summary>
    public void Send(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Enqueue(new Outgoing(data, 0, data.Length, null));
    }

    /// <summary>Queues a copy of <paramref name="data"/> as one binary message; the caller may reuse its buffer at once. As <see cref="Send(byte[])"/>.</summary>
    public void SendCopy(ReadOnlySpan<byte> data)
    {
        if (m_State != WebSocketConnectionState.Open) throw new InvalidOperationException("The WebSocket is not open.");
        var (block, offset) = m_Copies.Copy(data, out byte[] bytes);
        Enqueue(new Outgoing(bytes, offset, data.Length, block));
    }

    private void Enqueue(Outgoing message)
    {
        if (m_State != WebSocketConnectionState.Open) throw new InvalidOperationException("The WebSocket is not open.");
        Interlocked.Increment(ref m_SendsPending);
        if (m_Sends.Writer.TryWrite(message)) return;
        Interlocked.Decrement(ref m_SendsPending);
        message.Block?.Sent();
        throw new InvalidOperationException("The WebSocket is closing.");
    }

    /// <summary>
    /// Closes with 1000 after the sends already queued; <see cref="Closed"/> follows when the peer answers (or after
    /// <see cref="CloseTimeout"/>). While connecting it aborts instead, raising nothing.
    /// </summary>
    public void Close()
    {
        switch (m_State)
        {
            case WebSocketConnectionState.Created:
                m_State = WebSocketConnectionState.Closed;
                return;
            case WebSocketConnectionState.Connecting:
                Abort();
                return;
            case WebSocketConnectionState.Open:
                m_State = WebSocketConnectionState.Closing;
                m_LocalClose = true;
                // the send loop sends the close after the sends queued before it
                m_Sends.Writer.TryComplete();
                return;
        }
    }

    /// <summary>Drops the connection at once; no further event is raised.</summary>
    public void Abort()
    {
        MarkClosed();
        m_LocalClose = true;
        Interlocked.Exchange(ref m_Ended, 1);
        m_Sends.Writer.TryComplete();
        try { m_Cancel.Cancel(); } catch (ObjectDisposedException) { }
        try { m_Socket?.Abort(); } catch (ObjectDisposedException) { }
    }

    public void Dispose() => Abort();

    // ---- transfer (thread pool) ----

    private async Task RunAsync(ClientWebSocket socket)
    {
        var cancel = m_Cancel.Token;
        try
        {
            await socket.ConnectAsync(Uri, cancel).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (!cancel.IsCancellationRequested && TryEnd()) Post(() => DeliverFailure(WebSocketFailure.Connect, DescribeConnectFailure(e, socket), ended: true));
            socket.Dispose();
            return;
        }
        if (cancel.IsCancellationRequested) { socket.Abort(); return; }
        Post(DeliverOpen);
        var sending = SendLoopAsync(socket, cancel);
        await ReceiveLoopAsync(socket, cancel).ConfigureAwait(false);
        try { await sending.ConfigureAwait(false); } catch { /* reported by the loop itself */ }
        socket.Dispose();
    }

    private async Task SendLoopAsync(ClientWebSocket socket, CancellationToken cancel)
    {
        var reader = m_Sends.Reader;
        try
        {
            while (await reader.WaitToReadAsync(cancel).ConfigureAwait(false))
            {
                while (reader.TryRead(out var message))
                {
                    // no token: with one that can be cancelled, every send takes the socket's slower path (a
                    // registration per message); Abort ends a pending send all the same, by aborting the socket
                    await socket.SendAsync(message.Data.AsMemory(message.Offset, message.Length), WebSocketMessageType.Binary, true, CancellationToken.None).ConfigureAwait(false);
                    Interlocked.Decrement(ref m_SendsPending);
                    message.Block?.Sent();
                }
                m_Copies.Drained();
            }
            if (m_LocalClose && socket.State == WebSocketState.Open)
            {
                // the receive loop ends on the peer's answer; without one the transfer is cut after the time-out
                try { m_Cancel.CancelAfter(CloseTimeout); } catch (ObjectDisposedException) { }
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", cancel).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            if (cancel.IsCancellationRequested || !TryEnd()) return;
            string message = Innermost(e).Message;
            Post(() => DeliverFailure(WebSocketFailure.Send, message, ended: false));
            Post(() => DeliverClosed(AbnormalClosure, message));
            StopTransfer(socket);
        }
    }

    private async Task ReceiveLoopAsync(ClientWebSocket socket, CancellationToken cancel)
    {
        var chunk = new byte[ReceiveChunkBytes];
        var assembled = new MemoryStream();
        int limit = MaxMessageBytes;
        try
        {
            while (true)
            {
                var r = await socket.ReceiveAsync(chunk.AsMemory(), cancel).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    ushort code = (ushort)(socket.CloseStatus ?? (WebSocketCloseStatus)NormalClosure);
                    string reason = socket.CloseStatusDescription ?? "";
                    if (socket.State == WebSocketState.CloseReceived)
                    {
                        // answer the peer's close
                        try { await socket.CloseOutputAsync(socket.CloseStatus ?? WebSocketCloseStatus.NormalClosure, reason, cancel).ConfigureAwait(false); }
                        catch (Exception) when (!cancel.IsCancellationRequested) { }
                    }
                    if (TryEnd()) Post(() => DeliverClosed(code, reason));
                    m_Sends.Writer.TryComplete();
                    return;
                }
                if (assembled.Length + r.Count > limit)
                {
                    if (!TryEnd()) return;
                    string message = $"Message larger than {limit} bytes";
                    Post(() => DeliverFailure(WebSocketFailure.MessageTooLarge, message, ended: false));
                    Post(() => DeliverClosed(MessageTooBig, message));
                    m_Sends.Writer.TryComplete();
                    using var wait = new CancellationTokenSource(CloseTimeout);
                    try { await socket.CloseOutputAsync((WebSocketCloseStatus)MessageTooBig, "Message too big", wait.Token).ConfigureAwait(false); }
                    catch (Exception) { }
                    StopTransfer(socket);
                    return;
                }
                if (r.EndOfMessage && assembled.Length == 0)
                {
                    Deliver(r.MessageType, chunk.AsSpan(0, r.Count).ToArray());
                    continue;
                }
                assembled.Write(chunk, 0, r.Count);
                if (!r.EndOfMessage) continue;
                Deliver(r.MessageType, assembled.ToArray());
                assembled.SetLength(0);
                if (assembled.Capacity > ReceiveChunkBytes * 4) assembled = new MemoryStream();
            }
        }
        catch (Exception e)
        {
            m_Sends.Writer.TryComplete();
            if (!TryEnd()) return;
            if (m_LocalClose) { Post(() => DeliverClosed(NormalClosure, "")); return; }
            string message = Innermost(e).Message;
            // data the caller gave that never went out makes the break a failed send
            var failure = Volatile.Read(ref m_SendsPending) > 0 ? WebSocketFailure.Send : WebSocketFailure.Receive;
            Post(() => DeliverFailure(failure, message, ended: false));
            Post(() => DeliverClosed(AbnormalClosure, message));
        }
    }

    private void Deliver(WebSocketMessageType type, byte[] data)
    {
        if (type == WebSocketMessageType.Text)
        {
            string text = Encoding.UTF8.GetString(data);
            Post(() => DeliverText(text));
        }
        else Post(() => DeliverBinary(data));
    }

    private void StopTransfer(ClientWebSocket socket)
    {
        m_Sends.Writer.TryComplete();
        try { m_Cancel.Cancel(); } catch (ObjectDisposedException) { }
        try { socket.Abort(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Only the first way the connection ends is reported.</summary>
    private bool TryEnd() => Interlocked.Exchange(ref m_Ended, 1) == 0;

    private void Post(Action delivery) => m_Loop!.Post(delivery);

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is not null) e = e.InnerException;
        return e;
    }

    private string DescribeConnectFailure(Exception e, ClientWebSocket socket)
    {
        var status = socket.HttpStatusCode;
        if (status != 0 && status != HttpStatusCode.SwitchingProtocols)
            return $"The server at {Uri.Authority} refused the WebSocket handshake: HTTP {(int)status} ({status})";
        return $"Cannot open a WebSocket to {Uri.Authority}: {Innermost(e).Message}";
    }

    // ---- delivery (main thread) ----

    private void DeliverOpen()
    {
        if (m_State != WebSocketConnectionState.Connecting) return;
        m_State = WebSocketConnectionState.Open;
        Raise(Opened, h => h(this));
    }

    private void DeliverText(string text)
    {
        if (m_State == WebSocketConnectionState.Open) Raise(TextReceived, h => h(this, text));
    }

    private void DeliverBinary(byte[] data)
    {
        if (m_State == WebSocketConnectionState.Open) Raise(BinaryReceived, h => h(this, data));
    }

    private void DeliverFailure(WebSocketFailure failure, string message, bool ended)
    {
        if (m_State is WebSocketConnectionState.Closing or WebSocketConnectionState.Closed) return;
        if (ended) MarkClosed();
        Raise(Failed, h => h(this, failure, message));
    }

    private void DeliverClosed(ushort code, string reason)
    {
        if (m_State is WebSocketConnectionState.Closed or WebSocketConnectionState.Created or WebSocketConnectionState.Connecting) return;
        MarkClosed();
        Raise(Closed, h => h(this, code, reason));
    }

    private void MarkClosed()
    {
        m_State = WebSocketConnectionState.Closed;
        m_Runtime?.ForgetSocket(this);
    }

    private static void Raise<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { call((T)d); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

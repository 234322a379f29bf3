using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Velmar.Engine;
using Velmar.Framework;

namespace Velmar.Base
{
    /// <summary>
    /// The game-server channel: one WebSocket to "ws://{host}:{port}" ("wss://" with <see cref="UseSecureSocket"/>,
    /// certificate checked), the token as "Authorization: Bearer {token}" in the handshake. Every send is one binary
    /// message of exactly the caller's bytes; sends made while the socket is not open wait in a queue that is flushed,
    /// oldest first, when it opens, before the connected handlers run. The heartbeat is the one byte 0x01. Received
    /// text is only logged, received binary only wrapped and logged with its size. Events of a socket that was closed
    /// or replaced are dropped. Main thread only; the token never goes to a log.
    /// </summary>
    public class BestHttpWebSocketChannelHelper : IChannelHelper
    {
        public const string AddressFormat = "ws://{0}:{1}";
        public const string SecureAddressFormat = "wss://{0}:{1}";
        public const string AuthorizationHeader = "Authorization";
        public const byte HeartBeatByte = 0x01;

        private INetChannel? m_NetworkChannel;
        private WebSocketConnection? m_WebSocket;
        private string m_Address = "";
        private string m_Token = "";
        private readonly Queue<byte[]> m_SendQueue = new();
        private readonly List<EventHandler<ChannelConnectedArgs>> m_NetworkConnectedHandler = new();
        private readonly List<EventHandler<ChannelClosedArgs>> m_NetworkClosedHandler = new();
        private readonly List<EventHandler<ChannelErrorArgs>> m_NetworkErrorHandler = new();
        private readonly List<EventHandler<ChannelCustomErrorArgs>> m_NetworkCustomErrorHandler = new();

        /// <summary>Connect builds "wss://{0}:{1}" instead of "ws://{0}:{1}", for servers that speak TLS.</summary>
        public bool UseSecureSocket { get; set; }

        /// <summary>Largest received message, in bytes (fragments together); a longer one fails and closes the socket.</summary>
        public int MaxMessageBytes { get; set; } = WebSocketConnection.DefaultMaxMessageBytes;

        /// <summary>The address of the last <see cref="Connect"/>.</summary>
        public string Address => m_Address;

        /// <summary>Buffers waiting for the socket to open.</summary>
        public int QueuedCount => m_SendQueue.Count;

        /// <summary>True while the current socket is open.</summary>
        public bool IsConnected => m_WebSocket is { IsOpen: true };

        public int PacketHeaderLength => 0;

        public void Initialize(INetChannel networkChannel) => m_NetworkChannel = networkChannel;

        public void Shutdown() => CloseWebSocket();

        public void PrepareForConnecting()
        {
            CloseWebSocket();
            m_SendQueue.Clear();
        }

        /// <summary>Sends the one byte 0x01 as a binary message; false without an open socket (nothing is queued).</summary>
        public bool SendHeartBeat()
        {
            if (m_WebSocket is not { IsOpen: true } socket) return false;
            try
            {
                socket.Send([HeartBeatByte]);
                return true;
            }
            catch (Exception e)
            {
                VelmarLog.Error("Send heartbeat failed: {0}", e.Message);
                return false;
            }
        }

        public bool Serialize<T>(T packet, Stream destination) where T : PacketBase
        {
            if (packet is null || destination is null) return false;
            try
            {
                if (packet is not CustomWebSocketPacket custom)
                    throw new NotSupportedException($"Packet type '{packet.GetType().FullName}' cannot be serialized by this channel.");
                destination.Write(custom.Data ?? custom.ToBytes());
                return true;
            }
            catch (Exception e)
            {
                VelmarLog.Error("Serialize packet failed: {0}", e.Message);
                return false;
            }
        }

        public IPacketHeaderInfo? DeserializePacketHeader(Stream source, out object? customErrorData)
        {
            customErrorData = null;
            return null;
        }

        /// <summary>A memory stream gives a packet of its whole contents, whatever its position; another stream what one read from its position gives.</summary>
        public PacketBase? DeserializePacket(IPacketHeaderInfo? packetHeader, Stream source, out object? customErrorData)
        {
            customErrorData = null;
            try
            {
                ArgumentNullException.ThrowIfNull(source);
                if (source is MemoryStream memory) return new CustomWebSocketPacket(memory.ToArray());
                long remaining = source.Length - source.Position;
                var buffer = new byte[Math.Max(0, remaining)];
                int read = buffer.Length == 0 ? 0 : source.Read(buffer, 0, buffer.Length);
                if (read <= 0) return null;
                if (read < buffer.Length) Array.Resize(ref buffer, read);
                return new CustomWebSocketPacket(buffer);
            }
            catch (Exception e)
            {
                customErrorData = e.Message;
                VelmarLog.Error("Deserialize packet failed: {0}", e.Message);
                return null;
            }
        }

        /// <summary>
        /// Opens a socket to the host and port, with the text of <paramref name="userData"/> as the bearer token. A
        /// socket still connecting or open is closed first (its late events are dropped); the send queue is kept.
        /// </summary>
        public void Connect(string ip, int port, object? userData)
        {
            string address, token;
            try
            {
                address = string.Format(CultureInfo.InvariantCulture, UseSecureSocket ? SecureAddressFormat : AddressFormat, HostText(ip), port);
                token = userData?.ToString() ?? "";
            }
            catch (Exception e)
            {
                VelmarLog.Error("WebSocket connect failed: {0}", e.Message);
                RaiseError(ChannelErrorCode.Unknown, e.Message);
                return;
            }
            m_Address = address;
            m_Token = token;
            ReleaseSocket();
            CreateWebSocket(m_Address);
        }

        /// <summary>Sends a copy of the bytes as one binary message, or queues it until the socket opens. A null buffer or a length of 0 or less does nothing.</summary>
        public void Send(byte[]? buffer, int offset, int length)
        {
            if (buffer is null || length <= 0) return;
            try
            {
                var bytes = buffer.AsSpan(offset, length); // throws when outside the buffer
                if (m_WebSocket is { IsOpen: true } socket) socket.SendCopy(bytes);
                else m_SendQueue.Enqueue(bytes.ToArray());
            }
            catch (Exception e)
            {
                VelmarLog.Error("WebSocket send data failed: {0}", e.Message);
                RaiseError(ChannelErrorCode.SendError, e.Message);
            }
        }

        /// <summary>Closes the socket (aborting it while it connects) and empties the send queue; raises nothing.</summary>
        public void Close() => CloseWebSocket();

        public void RegisterNetworkConnectedHandler(EventHandler<ChannelConnectedArgs> handler) => m_NetworkConnectedHandler.Add(handler);
        public void UnregisterNetworkConnectedHandler(EventHandler<ChannelConnectedArgs> handler) => m_NetworkConnectedHandler.Remove(handler);
        public void RegisterNetworkClosedHandler(EventHandler<ChannelClosedArgs> handler) => m_NetworkClosedHandler.Add(handler);
        public void UnregisterNetworkClosedHandler(EventHandler<ChannelClosedArgs> handler) => m_NetworkClosedHandler.Remove(handler);
        public void RegisterNetworkErrorHandler(EventHandler<ChannelErrorArgs> handler) => m_NetworkErrorHandler.Add(handler);
        public void UnregisterNetworkErrorHandler(EventHandler<ChannelErrorArgs> handler) => m_NetworkErrorHandler.Remove(handler);
        public void RegisterNetworkCustomErrorHandler(EventHandler<ChannelCustomErrorArgs> handler) => m_NetworkCustomErrorHandler.Add(handler);
        public void UnregisterNetworkCustomErrorHandler(EventHandler<ChannelCustomErrorArgs> handler) => m_NetworkCustomErrorHandler.Remove(handler);

        private void CreateWebSocket(string address)
        {
            try
            {
                var uri = new Uri(address, UriKind.Absolute);
                var socket = new WebSocketConnection(uri) { MaxMessageBytes = MaxMessageBytes };
                m_WebSocket = socket;
                socket.Opened += OnWebSocketOpen;
                socket.TextReceived += OnWebSocketMessage;
                socket.BinaryReceived += OnWebSocketBinary;
                socket.Failed += OnWebSocketError;
                socket.Closed += OnWebSocketClosed;
                if (!string.IsNullOrEmpty(m_Token))
                {
                    socket.SetRequestHeader(AuthorizationHeader, "Bearer " + m_Token);
                    if (uri.Scheme == "ws" && !Velmar.Engine.WebRequest.IsLoopbackHost(uri))
                        VelmarLog.Warning("WebSocket token goes unencrypted over plain ws to {0}; use the wss setting for servers beyond this machine.", address);
                }
                socket.Open();
            }
            catch (Exception e)
            {
                VelmarLog.Error("Create WebSocket failed: {0}", e.Message);
                RaiseError(ChannelErrorCode.ConnectError, e.Message);
            }
        }

        private void OnWebSocketOpen(WebSocketConnection socket)
        {
            if (!ReferenceEquals(socket, m_WebSocket)) return;
            VelmarLog.Info("WebSocket connected to {0}", m_Address);
            string? flushFailure = null;
            try { SendQueuedData(); }
            catch (Exception e) { flushFailure = e.Message; }
            RaiseConnected();
            if (flushFailure is null || !ReferenceEquals(socket, m_WebSocket)) return;
            // reported like a failed send: the error, then the end of the socket and the rest of the queue
            VelmarLog.Error("WebSocket send data failed: {0}", flushFailure);
            RaiseError(ChannelErrorCode.SendError, flushFailure);
            Unsubscribe(socket);
            socket.Abort();
            m_SendQueue.Clear();
            VelmarLog.Info("WebSocket closed. Code: {0}, Message: {1}", WebSocketConnection.AbnormalClosure, flushFailure);
            RaiseClosed();
        }

        private void SendQueuedData()
        {
            while (m_SendQueue.Count > 0 && m_WebSocket is { IsOpen: true } socket)
            {
                socket.Send(m_SendQueue.Peek());
                m_SendQueue.Dequeue();
            }
        }

        private void OnWebSocketMessage(WebSocketConnection socket, string message)
        {
            if (!ReferenceEquals(socket, m_WebSocket)) return;
            VelmarLog.Debug("WebSocket received text message: {0}", message);
        }

        private void OnWebSocketBinary(WebSocketConnection socket, byte[] data)
        {
            if (!ReferenceEquals(socket, m_WebSocket)) return;
            try
            {
                var packet = new CustomWebSocketPacket(data);
                if (m_NetworkChannel is not null) ProcessReceivedPacket(packet);
            }
            catch (Exception e)
            {
                VelmarLog.Error("Process WebSocket binary data failed: {0}", e.Message);
                RaiseError(ChannelErrorCode.ReceiveError, e.Message);
            }
        }

        private void ProcessReceivedPacket(PacketBase packet)
        {
            try
            {
                int size = packet is CustomWebSocketPacket { Data: { } data } ? data.Length : 0;
                VelmarLog.Debug("WebSocket received packet with {0} bytes", size);
            }
            catch (Exception e)
            {
                VelmarLog.Error("Process received packet failed: {0}", e.Message);
                RaiseError(ChannelErrorCode.DeserializePacketError, e.Message);
            }
        }

        private void OnWebSocketError(WebSocketConnection socket, WebSocketFailure failure, string message)
        {
            if (!ReferenceEquals(socket, m_WebSocket)) return;
            if (failure == WebSocketFailure.Send)
            {
                VelmarLog.Error("WebSocket send data failed: {0}", message);
                RaiseError(ChannelErrorCode.SendError, message);
                return;
            }
            VelmarLog.Error("WebSocket error: {0}", message);
            RaiseError(ChannelErrorCode.Unknown, message);
        }

        private void OnWebSocketClosed(WebSocketConnection socket, ushort code, string message)
        {
            if (!ReferenceEquals(socket, m_WebSocket)) return;
            VelmarLog.Info("WebSocket closed. Code: {0}, Message: {1}", code, message);
            RaiseClosed();
        }

        /// <summary>The close step: the socket unsubscribed, closed and dropped, then the send queue emptied.</summary>
        private void CloseWebSocket()
        {
            try
            {
                ReleaseSocket();
                m_SendQueue.Clear();
            }
            catch (Exception e)
            {
                VelmarLog.Error("Close WebSocket failed: {0}", e.Message);
                RaiseError(ChannelErrorCode.Unknown, e.Message);
            }
        }

        private void ReleaseSocket()
        {
            var socket = m_WebSocket;
            if (socket is null) return;
            Unsubscribe(socket);
            socket.Close();
            m_WebSocket = null;
        }

        private void Unsubscribe(WebSocketConnection socket)
        {
            socket.Opened -= OnWebSocketOpen;
            socket.TextReceived -= OnWebSocketMessage;
            socket.BinaryReceived -= OnWebSocketBinary;
            socket.Failed -= OnWebSocketError;
            socket.Closed -= OnWebSocketClosed;
        }

        /// <summary>The host as it stands in an address: an IPv6 literal in brackets.</summary>
        private static string HostText(string? ip)
        {
            string host = ip ?? "";
            if (!host.StartsWith('[') && IPAddress.TryParse(host, out var parsed) && parsed.AddressFamily == AddressFamily.InterNetworkV6)
                return "[" + host + "]";
            return host;
        }

        private void RaiseConnected()
        {
            var args = new ChannelConnectedArgs(m_NetworkChannel, null);
            foreach (var h in m_NetworkConnectedHandler.ToArray()) Invoke(() => h(this, args));
        }

        private void RaiseClosed()
        {
            var args = new ChannelClosedArgs(m_NetworkChannel);
            foreach (var h in m_NetworkClosedHandler.ToArray()) Invoke(() => h(this, args));
        }

        private void RaiseError(ChannelErrorCode code, string message)
        {
            var args = new ChannelErrorArgs(m_NetworkChannel, code, SocketError.SocketError, message);
            foreach (var h in m_NetworkErrorHandler.ToArray()) Invoke(() => h(this, args));
        }

        // one failing handler does not keep the others from the event
        private static void Invoke(Action call)
        {
            try { call(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

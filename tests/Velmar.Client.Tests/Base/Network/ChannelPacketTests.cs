/*
 * Checks the WebSocket channel helper and its manager by direct calls, with no connection behind
 * them. xUnit builds a new instance of the class for every test case, so each case has its own
 * helper and log capture, and Dispose ends the capture. Two tables feed Serialize and
 * DeserializePacket, and their tests read the result and the captured error log together, because
 * some failures are logged and others are silent. The handler tests provoke events through calls
 * that fail before a socket exists, and the manager tests create their own BestHttpNetworkManager.
 */
using Velmar.Base;
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.Client.Tests.Network;

/// <summary>The packet, the helper's framing operations and handler lists, and the manager without channels; no socket.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class ChannelPacketTests : IDisposable
{
    private readonly LogCapture m_Log = new();
    private readonly BestHttpWebSocketChannelHelper m_Helper = new();

    public void Dispose() => m_Log.Dispose();

    /// <summary>
    /// Derives from PacketBase but is not a CustomWebSocketPacket, which drives Serialize into its
    /// logged failure: it returns false and writes no bytes.
    /// </summary>
    private sealed class OtherPacket : PacketBase
    {
        public override void Clear() { }
        public override int Id => 7;
    }

    /// <summary>
    /// Used as a connection token. Its text conversion throws, so Connect fails while it prepares
    /// the token and before it opens anything.
    /// </summary>
    private sealed class ThrowingText
    {
        public override string ToString() => throw new FormatException("no text form");
    }

    [Fact]
    public void A_packet_never_holds_null_until_cleared_and_every_packet_shares_one_id()
    {
        // The constructor turns null into an empty array, so here Data becomes null only through
        // Clear.
        var empty = new CustomWebSocketPacket(null);
        Assert.Equal([], empty.Data!);
        var p = new CustomWebSocketPacket([1, 2]);
        Assert.Equal([1, 2], p.ToBytes());
        p.Clear();
        Assert.Null(p.Data);
        // ToBytes still gives an empty array after Clear, so a caller that wants the bytes needs
        // no null check, while a reader of Data does.
        Assert.Equal([], p.ToBytes());
        Assert.Equal(CustomWebSocketPacket.PacketId, p.Id);
        Assert.Equal(p.Id, empty.Id);
        // The id comes from the hash code of the type object, which may differ between processes.
        // It is compared with a computed value here, and a literal would not hold.
        Assert.Equal(typeof(CustomWebSocketPacket).GetHashCode(), p.Id);
        Assert.Equal(0, m_Helper.PacketHeaderLength);
    }

    /// <summary>
    /// The rows keep two refusals apart: a null packet returns false without a log line, while a
    /// packet of another class returns false and logs an error. A cleared packet counts as a
    /// success that writes zero bytes.
    /// </summary>
    public static TheoryData<string, PacketBase?, bool, byte[], bool> Serializations => new()
    {
        // case, packet, result, bytes written, logged
        { "data", new CustomWebSocketPacket([9, 8, 7]), true, [9, 8, 7], false },
        { "empty", new CustomWebSocketPacket([]), true, [], false },
        { "cleared", Cleared(), true, [], false },
        { "null", null, false, [], false },
        { "other class", new OtherPacket(), false, [], true },
    };

    private static CustomWebSocketPacket Cleared()
    {
        var p = new CustomWebSocketPacket([1]);
        p.Clear();
        return p;
    }

    [Theory, MemberData(nameof(Serializations))]
    public void Serialize_writes_the_packets_bytes(string @case, PacketBase? packet, bool result, byte[] written, bool logged)
    {
        var destination = new MemoryStream();
        Assert.Equal(result, m_Helper.Serialize(packet!, destination));
        Assert.Equal(written, destination.ToArray());
        Assert.Equal(logged, m_Log.Errors.Any(e => e.StartsWith("[velmar-game]Serialize packet failed: ", StringComparison.Ordinal)));
        // A null destination is refused with false even for a valid packet. The call comes after
        // the log assertion, so nothing it may log can disturb the expected value of the row.
        Assert.False(m_Helper.Serialize(new CustomWebSocketPacket([1]), null!), @case);
    }

    /// <summary>
    /// Makes the length query throw. The table wraps it in a BufferedStream, which passes Length on
    /// to the inner stream and is not itself a MemoryStream.
    /// </summary>
    private sealed class NoLengthStream : MemoryStream
    {
        public override long Length => throw new NotSupportedException("no length here");
    }

    /// <summary>
    /// A memory stream is read whole whatever its position, so position 2 of 4 still gives four
    /// bytes. Another stream is read from its position on: 5 bytes at position 2 leave [2, 3, 4].
    /// Nothing left to read gives no packet and no failure. The sources are factories, so each
    /// stream is opened by the case that disposes it.
    /// </summary>
    public static TheoryData<string, Func<Stream?>, byte[]?, bool> Deserializations => new()
    {
        // case, source, packet bytes (null: no packet), failure
        { "memory stream in its middle", () => At(new MemoryStream([1, 2, 3, 4]), 2), [1, 2, 3, 4], false },
        { "file stream from its position", () => At(File(5), 2), [2, 3, 4], false },
        { "file stream at its end", () => At(File(3), 3), null, false },
        { "empty file", () => File(0), null, false },
        { "stream without a length", () => new BufferedStream(new NoLengthStream()), null, true },
        { "null", () => null, null, true },
    };

    private static Stream At(Stream s, long position)
    {
        s.Position = position;
        return s;
    }

    private static Stream File(int size)
    {
        string path = Path.Combine(Path.GetTempPath(), "velmar-packet-" + Guid.NewGuid().ToString("N"));
        // Each byte equals its own offset, so the expected arrays show directly where reading
        // began.
        System.IO.File.WriteAllBytes(path, Enumerable.Range(0, size).Select(i => (byte)i).ToArray());
        // DeleteOnClose ties the temporary file to the stream, and the using statement in the test
        // therefore removes it as well.
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.DeleteOnClose);
    }

    [Theory, MemberData(nameof(Deserializations))]
    public void DeserializePacket_reads_what_the_source_holds(string @case, Func<Stream?> source, byte[]? bytes, bool failure)
    {
        using var s = source();
        var packet = m_Helper.DeserializePacket(null, s!, out object? error);
        Assert.Equal(bytes, (packet as CustomWebSocketPacket)?.Data);
        // A null error does not match the pattern, so this demands a non-empty text on failure and
        // no such text on success.
        Assert.Equal(failure, error is string { Length: > 0 });
        Assert.Equal(failure, m_Log.Errors.Any(e => e.StartsWith("[velmar-game]Deserialize packet failed: ", StringComparison.Ordinal)));
        // The header is not read from the stream: even with a byte available the result is null,
        // and that is not reported as an error.
        Assert.Null(m_Helper.DeserializePacketHeader(new MemoryStream([1]), out object? headerError));
        Assert.Null(headerError);
        _ = @case;
    }

    [Fact]
    public void Handlers_registered_twice_run_twice_and_removing_an_absent_one_changes_nothing()
    {
        var raised = new List<ChannelErrorCode>();
        EventHandler<ChannelErrorArgs> h = (_, a) => raised.Add(a.ErrorCode);
        m_Helper.RegisterNetworkErrorHandler(h);
        m_Helper.RegisterNetworkErrorHandler(h);
        // A new lambda is equal to no registered handler, so removing it must leave both
        // registrations of h in place.
        m_Helper.UnregisterNetworkErrorHandler((_, _) => { });
        // Offset 5 lies outside the one-byte array, so Send reports SendError without needing a
        // connection. It does so once for each registration.
        m_Helper.Send([1], 5, 1);
        Assert.Equal([ChannelErrorCode.SendError, ChannelErrorCode.SendError], raised);
        m_Helper.UnregisterNetworkErrorHandler(h);
        m_Helper.Send([1], 5, 1);
        // Unregistering took away one of the two registrations: two calls from the first Send plus
        // one from the second make 3.
        Assert.Equal(3, raised.Count);
    }

    [Fact]
    public void A_failing_token_text_is_a_connect_failure_and_opens_nothing()
    {
        var raised = new List<ChannelErrorArgs>();
        m_Helper.RegisterNetworkErrorHandler((_, a) => raised.Add(a));
        // The exception from the token is caught inside Connect and becomes a single error event
        // that carries the exception's message, so the caller sees no throw.
        m_Helper.Connect("127.0.0.1", 9000, new ThrowingText());
        var e = Assert.Single(raised);
        Assert.Equal(ChannelErrorCode.Unknown, e.ErrorCode);
        Assert.Equal("no text form", e.ErrorMessage);
        Assert.Contains("[velmar-game]WebSocket connect failed: no text form", m_Log.Errors);
        Assert.False(m_Helper.IsConnected);
        Assert.Equal("", m_Helper.Address);
    }

    [Fact]
    public void Close_without_a_socket_only_empties_the_queue()
    {
        int raised = 0;
        m_Helper.RegisterNetworkClosedHandler((_, _) => raised++);
        m_Helper.RegisterNetworkErrorHandler((_, _) => raised++);
        // Without a connection a valid range is queued and not refused, which gives Close
        // something to empty.
        m_Helper.Send([1, 2], 0, 2);
        Assert.Equal(1, m_Helper.QueuedCount);
        m_Helper.Close();
        m_Helper.Shutdown();
        Assert.Equal(0, m_Helper.QueuedCount);
        // Neither Close nor Shutdown raises the closed or the error event when no socket was ever
        // opened.
        Assert.Equal(0, raised);
        Assert.False(m_Helper.SendHeartBeat());
    }

    /// <summary>
    /// Each operation is a delegate, so its exception is thrown inside Assert.Throws and not while
    /// the table is built.
    /// </summary>
    public static TheoryData<string, Action<BestHttpNetworkManager>> ManagerOperations => new()
    {
        { "count", m => _ = m.NetworkChannelCount },
        { "has", m => m.HasNetworkChannel("a") },
        { "get", m => m.GetNetworkChannel("a") },
        { "all", m => m.GetAllNetworkChannels() },
        { "all into list", m => m.GetAllNetworkChannels(new List<INetChannel>()) },
        { "create", m => m.CreateNetworkChannel("a", ChannelServiceType.WebSocket, new BestHttpWebSocketChannelHelper()) },
        { "destroy", m => m.DestroyNetworkChannel("a") },
    };

    [Theory, MemberData(nameof(ManagerOperations))]
    public void Every_channel_operation_of_the_manager_fails_as_not_implemented(string @case, Action<BestHttpNetworkManager> operation)
    {
        Assert.Throws<NotImplementedException>(() => operation(new BestHttpNetworkManager()));
        _ = @case;
    }

    [Fact]
    public void The_managers_five_events_take_handlers_from_many_threads_at_once()
    {
        var m = new BestHttpNetworkManager();
        const int Threads = 8, PerThread = 500;
        Parallel.For(0, Threads, _ =>
        {
            for (int i = 0; i < PerThread; i++)
            {
                m.NetworkConnected += (_, _) => { };
                m.NetworkClosed += (_, _) => { };
                m.NetworkMissHeartBeat += (_, _) => { };
                m.NetworkError += (_, _) => { };
                m.NetworkCustomError += (_, _) => { };
            }
        });
        // HandlerCount adds up all five events: 8 threads x 500 rounds x 5 events = 20,000. An add
        // lost to a race between threads would leave the sum short.
        Assert.Equal(Threads * PerThread * 5, m.HandlerCount);

        EventHandler<ChannelErrorArgs> h = (_, _) => { };
        m.NetworkError += h;
        m.NetworkError -= h;
        // The second removal finds no h any more and must not lower the count below the 20,000
        // reached before.
        m.NetworkError -= h;
        Assert.Equal(Threads * PerThread * 5, m.HandlerCount);
    }
}

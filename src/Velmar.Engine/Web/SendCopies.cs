namespace Velmar.Engine;

/// <summary>
/// The copies of one connection's outgoing messages, packed one after another into blocks of <see cref="BlockBytes"/>.
/// The main thread copies into the current block; the transfer thread reports each message sent; a block is reused
/// once it is full and every message in it was sent. A burst of queued sends so fills a few large blocks, which the
/// collector never moves and the next burst reuses, instead of one array per message that lives long enough to be
/// promoted. When the queue runs empty, a free block that the burst just ended did not take and that has been free
/// for <see cref="KeepUnused"/> is let go, so a connection keeps what its traffic of late needs (a long burst keeps
/// all it took), not what its largest burst once took. A message larger than a block gets an array of its own.
/// </summary>
internal sealed class SendCopies(TimeProvider? clock = null)
{
    /// <summary>Above the large-object threshold, so a block is never moved or promoted by the collector.</summary>
    public const int BlockBytes = 256 * 1024;

    /// <summary>How long a free block is kept for reuse.</summary>
    public static readonly TimeSpan KeepUnused = TimeSpan.FromSeconds(2);

    // free blocks, the most recently freed last (taken first), so the oldest are the least needed
    private readonly List<Block> m_Free = new();
    // under the lock of m_Free: counts the times the queue ran empty, so a block knows the burst that last took it
    private int m_Burst;
    private readonly TimeProvider m_Clock = clock ?? TimeProvider.System;
    private Block? m_Current;

    /// <summary>Blocks kept for reuse (for tests).</summary>
    internal int FreeBlocks { get { lock (m_Free) return m_Free.Count; } }

    /// <summary>Copies <paramref name="data"/>; <paramref name="bytes"/> holds it from the returned offset. Main thread only.</summary>
    public (Block? Block, int Offset) Copy(ReadOnlySpan<byte> data, out byte[] bytes)
    {
        if (data.Length > BlockBytes)
        {
            bytes = GC.AllocateUninitializedArray<byte>(data.Length);
            data.CopyTo(bytes);
            return (null, 0);
        }
        var block = m_Current;
        if (block is null || block.Used + data.Length > BlockBytes)
        {
            block?.Sent(); // the hold of the current block
            m_Current = block = Take();
        }
        int offset = block.Used;
        data.CopyTo(block.Bytes.AsSpan(offset));
        block.Used = offset + data.Length;
        block.Hold();
        bytes = block.Bytes;
        return (block, offset);
    }

    /// <summary>The send queue ran empty: free blocks this burst did not take, free for <see cref="KeepUnused"/>, go. Transfer thread.</summary>
    public void Drained()
    {
        long now = m_Clock.GetTimestamp();
        lock (m_Free)
        {
            int old = 0;
            while (old < m_Free.Count && m_Free[old].TakenIn != m_Burst && m_Clock.GetElapsedTime(m_Free[old].FreedAt, now) >= KeepUnused) old++;
            if (old > 0) m_Free.RemoveRange(0, old);
            m_Burst++;
        }
    }

    private Block Take()
    {
        Block? block = null;
        int burst;
        lock (m_Free)
        {
            if (m_Free.Count > 0)
            {
                block = m_Free[^1];
                m_Free.RemoveAt(m_Free.Count - 1);
            }
            burst = m_Burst;
        }
        block ??= new Block(this);
        block.TakenIn = burst;
        block.Reset();
        return block;
    }

    private void Free(Block block)
    {
        block.FreedAt = m_Clock.GetTimestamp();
        lock (m_Free) m_Free.Add(block);
    }

    /// <summary>A block of copies, held once by each of its messages not yet sent and once while it is the current block.</summary>
    public sealed class Block(SendCopies owner)
    {
        public readonly byte[] Bytes = GC.AllocateUninitializedArray<byte>(BlockBytes);
        public int Used;
        internal long FreedAt;
        internal int TakenIn;
        private int m_Holds;

        internal void Reset()
        {
            Used = 0;
            m_Holds = 1;
        }

        internal void Hold() => Interlocked.Increment(ref m_Holds);

        /// <summary>One message of the block went out, or never will; the last one frees the block. Any thread.</summary>
        public void Sent()
        {
            if (Interlocked.Decrement(ref m_Holds) == 0) owner.Free(this);
        }
    }
}

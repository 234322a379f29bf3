namespace Velmar.Engine.Tests.Web;

/// <summary>The copies of a connection's outgoing messages: exact, never overwritten while unsent, reused, let go when unused.</summary>
public sealed class SendCopiesTests
{
    /// <summary>Timestamps that move only when told.</summary>
    private sealed class SteppedClock : TimeProvider
    {
        private long m_Ticks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => m_Ticks;
        public void Advance(TimeSpan by) => m_Ticks += by.Ticks;
    }

    private static byte[] Message(int index, int length)
    {
        var bytes = new byte[length];
        for (int i = 0; i < length; i++) bytes[i] = (byte)(index * 31 + i * 7);
        return bytes;
    }

    private static (SendCopies.Block? Block, byte[] Bytes, int Offset) Copy(SendCopies copies, byte[] source, byte[] message)
    {
        message.CopyTo(source, 0);
        var (block, offset) = copies.Copy(source.AsSpan(0, message.Length), out var bytes);
        Array.Clear(source); // the caller reuses its buffer at once
        return (block, bytes, offset);
    }

    /// <summary>Copies <paramref name="count"/> messages of 4 KiB and reports each sent.</summary>
    private static void Burst(SendCopies copies, int count)
    {
        var source = new byte[4096];
        var held = new List<SendCopies.Block>(count);
        for (int i = 0; i < count; i++)
            if (copies.Copy(source, out _).Block is { } block) held.Add(block);
        foreach (var block in held) block.Sent();
    }

    [Fact]
    public void A_copy_keeps_exactly_its_bytes_until_it_is_sent_however_many_copies_follow()
    {
        var copies = new SendCopies();
        var source = new byte[70_000];
        var unsent = new List<(byte[] Bytes, int Offset, byte[] Expected)>();
        // lengths from 1 byte to more than a block; most are sent at once, every 50th waits, so blocks are reused around them
        for (int i = 0; i < 3000; i++)
        {
            int length = i % 97 == 0 ? SendCopies.BlockBytes + 1 : 1 + i * 37 % 9000;
            var expected = Message(i, length);
            var (block, bytes, offset) = Copy(copies, i % 97 == 0 ? new byte[length] : source, expected);
            Assert.Equal(expected, bytes.AsSpan(offset, length).ToArray());
            if (length > SendCopies.BlockBytes) Assert.Null(block); // an array of its own
            if (i % 50 == 0) unsent.Add((bytes, offset, expected));
            else block?.Sent();
        }
        Assert.All(unsent, u => Assert.Equal(u.Expected, u.Bytes.AsSpan(u.Offset, u.Expected.Length).ToArray()));
    }

    [Fact]
    public void The_next_burst_reuses_the_blocks_of_the_last_and_makes_no_new_one()
    {
        var copies = new SendCopies();
        Burst(copies, 1024); // 16 blocks of 64
        copies.Drained();
        int free = copies.FreeBlocks;
        Assert.InRange(free, 14, 16);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Burst(copies, 1024);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < SendCopies.BlockBytes, $"the second burst allocated {allocated} bytes");
        Assert.Equal(free, copies.FreeBlocks);
    }

    [Fact]
    public void When_the_queue_runs_empty_free_blocks_its_burst_did_not_take_go_after_the_keeping_time()
    {
        var clock = new SteppedClock();
        var copies = new SendCopies(clock);
        Burst(copies, 1024);
        copies.Drained();
        int free = copies.FreeBlocks;

        clock.Advance(SendCopies.KeepUnused - TimeSpan.FromMilliseconds(1));
        Burst(copies, 320); // takes 5 of the blocks and gives them back now
        copies.Drained();
        Assert.Equal(free, copies.FreeBlocks); // the others were not free long enough

        clock.Advance(TimeSpan.FromMilliseconds(2));
        Assert.Equal(free, copies.FreeBlocks); // nothing goes before the queue runs empty
        copies.Drained();
        Assert.InRange(copies.FreeBlocks, 4, 5); // the blocks the last burst used stay

        clock.Advance(SendCopies.KeepUnused);
        copies.Drained();
        Assert.Equal(0, copies.FreeBlocks);

        // a burst that lasts longer than the keeping time keeps every block it took
        Burst(copies, 1024);
        clock.Advance(SendCopies.KeepUnused * 3);
        copies.Drained();
        Assert.InRange(copies.FreeBlocks, 14, 16);
    }
}

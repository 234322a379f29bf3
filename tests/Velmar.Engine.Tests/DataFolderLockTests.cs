/*
 * Checks DataFolderLock.Acquire on temporary folders with a SteppingClock, which records the waits
 * asked of it and advances its own time. One test keeps the first lock for the whole wait, the
 * other releases it as soon as the second caller starts waiting.
 */
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Engine.Tests;

/// <summary>One owner per data folder: a second holder waits on its clock, then gives up or takes over.</summary>
public class DataFolderLockTests
{
    /// <summary>
    /// Only builds a unique path; the folder does not exist until Acquire is called on it.
    /// </summary>
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "velmar-lock-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_held_folder_is_refused_after_the_whole_wait_in_steps_of_the_retry_interval()
    {
        string dir = NewFolder();
        using var first = DataFolderLock.Acquire(dir, TimeSpan.Zero);
        Assert.NotNull(first);
        var clock = new SteppingClock();
        int waiting = 0;
        var second = DataFolderLock.Acquire(dir, DataFolderLock.DefaultWait, clock, () => waiting++);
        Assert.Null(second);
        // The callback reports the start of the wait, not each retry.
        Assert.Equal(1, waiting);
        Assert.Equal(DataFolderLock.DefaultWait, TimeSpan.FromTicks(clock.GetTimestamp()));
        // One wait per retry interval: waiting 2 s in steps of 0.1 s would give 20.
        Assert.Equal((int)(DataFolderLock.DefaultWait / DataFolderLock.RetryInterval), clock.Waits.Count);
    }

    [Fact]
    public void A_waiting_holder_takes_the_folder_as_soon_as_the_first_lets_it_go()
    {
        string dir = NewFolder();
        var first = DataFolderLock.Acquire(dir, TimeSpan.Zero)!;
        var clock = new SteppingClock();
        // Passing first.Dispose as the callback frees the folder just as waiting begins, so one
        // retry is enough.
        using var second = DataFolderLock.Acquire(dir, DataFolderLock.DefaultWait, clock, first.Dispose);
        Assert.NotNull(second);
        Assert.Single(clock.Waits);

        // and a folder nobody holds is taken at once, without waiting
        second!.Dispose();
        var third = new SteppingClock();
        using var again = DataFolderLock.Acquire(dir, DataFolderLock.DefaultWait, third, () => Assert.Fail("waited for a free folder"));
        Assert.NotNull(again);
        Assert.Empty(third.Waits);
        Assert.True(File.Exists(Path.Combine(dir, DataFolderLock.FileName)));
    }
}

/*
 * Tests the start-up profile at two levels: the rule that calls a file current, on files with
 * chosen write times, and real launches that write, keep or renew the profile. The launches share
 * one data folder, so their order matters: the first creates the file that the later ones are
 * compared with.
 */
namespace Velmar.App.Tests;

/// <summary>The launch's multi-core JIT profile in the data folder: written once by a launch that reached the entry, kept as it is while current.</summary>
public class StartupProfileTests
{
    private static readonly DateTime Built = new(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Hours count from the build time. Written at 1 and checked at 30, a file is 29 hours old and
    /// out of date; written at -1 and checked at 1 it is only two hours old, but older than the
    /// build.
    /// </summary>
    [Theory]
    [InlineData("missing", null, 48.0, false)]
    [InlineData("written before the app was built", -1.0, 1.0, false)]
    [InlineData("written an hour after the build", 1.0, 2.0, true)]
    [InlineData("written more than a day ago", 1.0, 30.0, false)]
    [InlineData("written in the future (clock set back)", 5.0, 2.0, false)]
    public void A_profile_is_current_only_when_written_after_the_build_and_within_a_day(string why, double? writtenHours, double nowHours, bool current)
    {
        string file = Path.Combine(AppProcess.TempDir(), StartupProfile.FileName);
        // A null hour leaves the file uncreated, which is the missing case.
        if (writtenHours is double h)
        {
            File.WriteAllBytes(file, [1, 2, 3]);
            File.SetLastWriteTimeUtc(file, Built.AddHours(h));
        }
        Assert.True(StartupProfile.IsCurrent(file, Built, Built.AddHours(nowHours)) == current, why);
    }

    [Fact]
    public void A_launch_to_the_entry_writes_the_profile_the_next_ones_keep_and_a_stale_one_is_written_again()
    {
        using var w = new LaunchWorld();
        string profile = Path.Combine(w.DataDir, StartupProfile.FolderName, StartupProfile.FileName);

        Assert.Equal(0, w.Run().ExitCode);
        Assert.True(File.Exists(profile), "the first launch to the entry writes the profile");
        var first = File.GetLastWriteTimeUtc(profile);
        byte[] bytes = File.ReadAllBytes(profile);
        Assert.NotEmpty(bytes);

        Assert.Equal(0, w.Run().ExitCode);
        Assert.Equal(first, File.GetLastWriteTimeUtc(profile));
        Assert.Equal(bytes, File.ReadAllBytes(profile));

        // a run stopped before the entry leaves the profile (and its folder) as they were
        var stopped = w.Run(exitAfterEntry: false, more: ["--frames", "3"]);
        Assert.Contains("stopped after 3 frames", AppProcess.Summary(stopped));
        Assert.Equal(bytes, File.ReadAllBytes(profile));
        Assert.False(Directory.Exists(Path.GetDirectoryName(profile) + ".idle"));

        // Two days is past the one-day limit. A rewrite moves the time forward by about two days,
        // so the check against one day passes only if the file was written again.
        var stale = DateTime.UtcNow.AddDays(-2);
        File.SetLastWriteTimeUtc(profile, stale);
        Assert.Equal(0, w.Run().ExitCode);
        Assert.True(File.GetLastWriteTimeUtc(profile) > stale.AddDays(1), "a stale profile is recorded again");
    }
}

/*
 * Fixes how millisecond stamps counted from 1970-01-01, dates and time spans convert into each
 * other and into short texts. The conversions use the calendar value and ignore the Kind label, so
 * results do not depend on the time zone of the machine. Rows come from static properties where
 * they hold DateTime or TimeSpan values, which attributes cannot carry. The last test only pins a
 * path constant.
 */
namespace Velmar.Client.Tests.Base.Utility;

public class TimeUtilityTests
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>
    /// The last two rows are the ends of the DateTime range in whole milliseconds: the final one of
    /// year 9999 and the first of year 1.
    /// </summary>
    public static IEnumerable<object[]> Stamps =>
    [
        [0L, new DateTime(1970, 1, 1, 0, 0, 0)],
        [-1000L, new DateTime(1969, 12, 31, 23, 59, 59)],
        [1_700_000_000_123L, new DateTime(2023, 11, 14, 22, 13, 20, 123)],
        [253_402_300_799_999L, new DateTime(9999, 12, 31, 23, 59, 59, 999)],
        [-62_135_596_800_000L, new DateTime(1, 1, 1)],
    ];

    [Theory]
    [MemberData(nameof(Stamps))]
    public void Time_stamps_and_date_times_convert_both_ways_without_a_time_zone(long stamp, DateTime calendar)
    {
        var d = TimeUtility.TimestampToDataTime(stamp);
        // Labelled Local although no offset was applied; the ticks equal the calendar value of the
        // row.
        Assert.Equal(DateTimeKind.Local, d.Kind);
        Assert.Equal(calendar.Ticks, d.Ticks);
        Assert.Equal(stamp, TimeUtility.DataTimeToTimestamp(d));
        Assert.Equal(stamp, TimeUtility.DataTimeToTimestamp(DateTime.SpecifyKind(calendar, DateTimeKind.Utc)));
    }

    /// <summary>
    /// 1.5 ms gives 1 and -1.5 ms gives -1, where rounding down would give -2. Half a millisecond
    /// gives 0 on both sides.
    /// </summary>
    public static IEnumerable<object[]> Truncations =>
    [
        [Epoch.AddTicks(TimeSpan.TicksPerMillisecond / 2), 0L],
        [DateTime.SpecifyKind(Epoch.AddTicks(TimeSpan.TicksPerMillisecond * 3 / 2), DateTimeKind.Local), 1L],
        [Epoch.AddTicks(-TimeSpan.TicksPerMillisecond / 2), 0L],
        [Epoch.AddTicks(-TimeSpan.TicksPerMillisecond * 3 / 2), -1L],
    ];

    [Theory]
    [MemberData(nameof(Truncations))]
    public void Date_times_give_whole_milliseconds_truncated_toward_zero(DateTime d, long stamp) =>
        Assert.Equal(stamp, TimeUtility.DataTimeToTimestamp(d));

    /// <summary>
    /// The first two rows lie one millisecond beyond either end of the DateTime range.
    /// </summary>
    [Theory]
    [InlineData(253_402_300_800_000L)]
    [InlineData(-62_135_596_800_001L)]
    [InlineData(long.MaxValue)]
    public void Stamps_outside_the_calendar_are_a_range_error(long stamp) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => TimeUtility.TimestampToDataTime(stamp));

    public static IEnumerable<object[]> Differences =>
    [
        [new TimeSpan(1, 2, 3, 4), "1D2H3M4S"],
        [TimeSpan.Zero, "0D0H0M0S"],
        [new TimeSpan(1234, 23, 59, 59, 999), "1234D23H59M59S"],
        [TimeSpan.FromMilliseconds(999), "0D0H0M0S"],
    ];

    [Theory]
    [MemberData(nameof(Differences))]
    public void Differences_are_absolute_and_ignore_kind_labels(TimeSpan span, string text)
    {
        // Starts just before a leap day: 1 day 2:03:04 later is 00:03:04 on 1 March, and the text
        // must still read one day.
        var a = new DateTime(2024, 2, 28, 22, 0, 0, DateTimeKind.Local);
        var b = DateTime.SpecifyKind(a + span, DateTimeKind.Utc);
        Assert.Equal(text, TimeUtility.DateDiff(a, b));
        Assert.Equal(text, TimeUtility.DateDiff(b, a));
        Assert.Equal(span, TimeUtility.DateDiffByTimeSpan(a, b));
        Assert.Equal(span, TimeUtility.DateDiffByTimeSpan(b, a));
    }

    /// <summary>
    /// Days come with hours, hours with minutes, and below an hour there are minutes alone; seconds
    /// are dropped. Negative spans do not reach the longer forms and show just their minutes part:
    /// -90 minutes is -1 h and -30 min, so -30m, and -2 days gives 0m.
    /// </summary>
    public static IEnumerable<object[]> Spans =>
    [
        [new TimeSpan(1, 5, 30, 0), "1d5h"],
        [new TimeSpan(0, 5, 30, 0), "5h30m"],
        [new TimeSpan(0, 0, 59, 59), "59m"],
        [TimeSpan.FromSeconds(30), "0m"],
        [new TimeSpan(0, 1, 0, 0), "1h0m"],
        [new TimeSpan(2, 0, 0, 1), "2d0h"],
        [TimeSpan.FromMinutes(-90), "-30m"],
        [TimeSpan.FromDays(-2), "0m"],
    ];

    [Theory]
    [MemberData(nameof(Spans))]
    public void Spans_read_in_their_two_largest_units(TimeSpan span, string text) =>
        Assert.Equal(text, TimeUtility.ConvertTimeSpanToString(span));

    [Fact]
    public void The_resource_pack_path_keeps_its_spelling() =>
        Assert.Equal("Assets/Game/Resouces/Pack", PathUtility.GAME_RESOURCE_PACK);
}

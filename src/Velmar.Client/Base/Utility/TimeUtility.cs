using System.Globalization;

namespace Velmar;

/// <summary>
/// Time stamps (milliseconds since 1970-01-01 00:00:00) and time differences as text. Calendar values are taken as
/// they stand: kind labels are ignored and no time-zone conversion is applied.
/// </summary>
public static class TimeUtility
{
    private static readonly long s_EpochTicks = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified).Ticks;

    /// <summary>1970-01-01 00:00:00 plus <paramref name="unixTimeStamp"/> milliseconds, labelled local; outside years 1 to 9999 a range error.</summary>
    public static DateTime TimestampToDataTime(long unixTimeStamp) =>
        new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Local).AddMilliseconds(unixTimeStamp);

    /// <summary>The whole milliseconds (truncated toward zero) from 1970-01-01 00:00:00 to the calendar value of <paramref name="dateTime"/>.</summary>
    public static long DataTimeToTimestamp(DateTime dateTime) => (dateTime.Ticks - s_EpochTicks) / TimeSpan.TicksPerMillisecond;

    /// <summary>The absolute difference as days "D" hours "H" minutes "M" seconds "S", for instance "1D2H3M4S".</summary>
    public static string DateDiff(DateTime DateTime1, DateTime DateTime2)
    {
        var ts = DateDiffByTimeSpan(DateTime1, DateTime2);
        return string.Create(CultureInfo.InvariantCulture, $"{ts.Days}D{ts.Hours}H{ts.Minutes}M{ts.Seconds}S");
    }

    /// <summary>The absolute difference of the two calendar values.</summary>
    public static TimeSpan DateDiffByTimeSpan(DateTime DateTime1, DateTime DateTime2) =>
        new(Math.Abs(DateTime1.Ticks - DateTime2.Ticks));

    /// <summary>
    /// Days "d" hours "h" when the span has a whole day; else hours "h" minutes "m" when its hour component is at
    /// least 1; else minutes "m". Smaller parts are dropped.
    /// </summary>
    public static string ConvertTimeSpanToString(TimeSpan ts) =>
        ts.Days >= 1 ? string.Create(CultureInfo.InvariantCulture, $"{ts.Days}d{ts.Hours}h")
        : ts.Hours >= 1 ? string.Create(CultureInfo.InvariantCulture, $"{ts.Hours}h{ts.Minutes}m")
        : string.Create(CultureInfo.InvariantCulture, $"{ts.Minutes}m");
}

using System.Globalization;

namespace Velmar.Framework;

/// <summary>Text formatting of the framework: composite formatting in the current culture.</summary>
public static class FrameworkText
{
    /// <exception cref="ArgumentNullException">The format is null.</exception>
    /// <exception cref="FormatException">The format is malformed or names an argument that was not given.</exception>
    public static string Format(string format, object? arg0)
    {
        ArgumentNullException.ThrowIfNull(format);
        return string.Format(CultureInfo.CurrentCulture, format, arg0);
    }

    public static string Format(string format, object? arg0, object? arg1)
    {
        ArgumentNullException.ThrowIfNull(format);
        return string.Format(CultureInfo.CurrentCulture, format, arg0, arg1);
    }

    public static string Format(string format, object? arg0, object? arg1, object? arg2)
    {
        ArgumentNullException.ThrowIfNull(format);
        return string.Format(CultureInfo.CurrentCulture, format, arg0, arg1, arg2);
    }

    public static string Format(string format, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(format);
        return string.Format(CultureInfo.CurrentCulture, format, args ?? []);
    }
}

/// <summary>
/// A byte count as a size text: below 1024 "{0} Bytes"; then "{0:F2} KB", "{0:F2} MB", and from 1024³ on "{0:F2} GB",
/// the quotient in single precision, written in the current culture.
/// </summary>
public static class FileSizeText
{
    private const float KB = 1024f;
    private const float MB = 1024f * 1024f;
    private const float GB = 1024f * 1024f * 1024f;

    public static string Get(long byteLength)
    {
        var c = CultureInfo.CurrentCulture;
        if (byteLength < 1024L) return string.Format(c, "{0} Bytes", byteLength);
        float value = byteLength;
        if (byteLength < 1024L * 1024) return string.Format(c, "{0:F2} KB", value / KB);
        if (byteLength < 1024L * 1024 * 1024) return string.Format(c, "{0:F2} MB", value / MB);
        return string.Format(c, "{0:F2} GB", value / GB);
    }
}

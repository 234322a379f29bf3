/*
 * Puts a tagged logging front over the framework log, with the same set of overloads for each of
 * its five levels. The compile-time type and number of the arguments choose the path: one string
 * is tagged as text, up to three format arguments travel on beside the tagged template, and longer
 * lists or arrays are formatted here first. Calls need no set-up or order.
 */
using Velmar.Framework;

namespace Velmar;

/// <summary>
/// The base library's log front: composed lines get the tag "[velmar-game]" directly in front and go to the
/// framework log at the same level. A value passed alone goes unchanged, without the tag. No state, no filter, no catch.
/// </summary>
public static class VelmarLog
{
    /// <summary>
    /// Stands in front of format templates, so it must hold no braces: string.Format would read
    /// them as placeholders.
    /// </summary>
    public const string LOG_PREFIX = "[velmar-game]";

    /// <summary>
    /// Null text yields the bare tag; no space is added, so "ready" becomes "[velmar-game]ready".
    /// </summary>
    private static string Tag(string? text) => LOG_PREFIX + (text ?? "");

    /// <summary>
    /// With null or empty args the template stays unparsed and its braces remain. Otherwise a
    /// placeholder without a matching argument throws FormatException before anything is logged.
    /// </summary>
    private static string FormatMessage(string? format, object?[]? args) =>
        args is { Length: > 0 } ? string.Format(Tag(format), args) : Tag(format);

    public static void Debug(object? message) => FrameworkLog.Debug(message);
    public static void Debug(string? message) => FrameworkLog.Debug(Tag(message));
    public static void Debug(string? format, object? arg0) => FrameworkLog.Debug(Tag(format), arg0);
    public static void Debug(string? format, object? arg0, object? arg1) => FrameworkLog.Debug(Tag(format), arg0, arg1);
    public static void Debug(string? format, object? arg0, object? arg1, object? arg2) => FrameworkLog.Debug(Tag(format), arg0, arg1, arg2);
    /// <summary>
    /// Taken by four or more arguments or by an object array, whose elements fill the placeholders.
    /// </summary>
    public static void Debug(string? format, params object?[]? args) => FrameworkLog.Debug(FormatMessage(format, args));

    public static void Info(object? message) => FrameworkLog.Info(message);
    public static void Info(string? message) => FrameworkLog.Info(Tag(message));
    public static void Info(string? format, object? arg0) => FrameworkLog.Info(Tag(format), arg0);
    public static void Info(string? format, object? arg0, object? arg1) => FrameworkLog.Info(Tag(format), arg0, arg1);
    public static void Info(string? format, object? arg0, object? arg1, object? arg2) => FrameworkLog.Info(Tag(format), arg0, arg1, arg2);
    /// <summary>
    /// A literal null as sole argument binds here as a null array, so "x {0}" is logged with its
    /// placeholder intact.
    /// </summary>
    public static void Info(string? format, params object?[]? args) => FrameworkLog.Info(FormatMessage(format, args));

    public static void Warning(object? message) => FrameworkLog.Warning(message);
    public static void Warning(string? message) => FrameworkLog.Warning(Tag(message));
    public static void Warning(string? format, object? arg0) => FrameworkLog.Warning(Tag(format), arg0);
    public static void Warning(string? format, object? arg0, object? arg1) => FrameworkLog.Warning(Tag(format), arg0, arg1);
    public static void Warning(string? format, object? arg0, object? arg1, object? arg2) => FrameworkLog.Warning(Tag(format), arg0, arg1, arg2);
    public static void Warning(string? format, params object?[]? args) => FrameworkLog.Warning(FormatMessage(format, args));

    /// <summary>
    /// An exception passed alone binds here by its static type and reaches the framework log as an
    /// object, not as text.
    /// </summary>
    public static void Error(object? message) => FrameworkLog.Error(message);
    public static void Error(string? message) => FrameworkLog.Error(Tag(message));
    public static void Error(string? format, object? arg0) => FrameworkLog.Error(Tag(format), arg0);
    public static void Error(string? format, object? arg0, object? arg1) => FrameworkLog.Error(Tag(format), arg0, arg1);
    public static void Error(string? format, object? arg0, object? arg1, object? arg2) => FrameworkLog.Error(Tag(format), arg0, arg1, arg2);
    public static void Error(string? format, params object?[]? args) => FrameworkLog.Error(FormatMessage(format, args));

    /// <summary>
    /// Fatal adds no throw or exit of its own; a caller that cannot go on must return itself.
    /// </summary>
    public static void Fatal(object? message) => FrameworkLog.Fatal(message);
    public static void Fatal(string? message) => FrameworkLog.Fatal(Tag(message));
    public static void Fatal(string? format, object? arg0) => FrameworkLog.Fatal(Tag(format), arg0);
    public static void Fatal(string? format, object? arg0, object? arg1) => FrameworkLog.Fatal(Tag(format), arg0, arg1);
    public static void Fatal(string? format, object? arg0, object? arg1, object? arg2) => FrameworkLog.Fatal(Tag(format), arg0, arg1, arg2);
    public static void Fatal(string? format, params object?[]? args) => FrameworkLog.Fatal(FormatMessage(format, args));
}

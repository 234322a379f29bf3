/*
 * Passes levelled log entries to a replaceable helper, which by default writes to the engine log.
 * Each level's methods end in Write, which hands the level and message to the helper installed at
 * that moment; the format entries first build their text with F on the caller's thread. Nothing is
 * filtered by level here, so dropping entries is the helper's task. Logging works before any
 * SetHelper call.
 */
using Velmar.Engine;

namespace Velmar.Framework;

/// <summary>
/// Values rise with severity, so a helper can filter by comparison: level &gt;= Warning keeps 2, 3
/// and 4.
/// </summary>
public enum FrameworkLogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3, Fatal = 4 }

/// <summary>Writes framework log entries somewhere. Called from any thread.</summary>
public interface IFrameworkLogHelper
{
    /// <summary>
    /// The message can be null, because the value entries pass it on unchanged. An exception thrown
    /// here reaches the code that logged, since FrameworkLog does not catch it.
    /// </summary>
    void Log(FrameworkLogLevel level, object? message);
}

/// <summary>Default helper: the engine log, debug and info as info, warning as warning, error and fatal as error.</summary>
public sealed class EngineLogHelper : IFrameworkLogHelper
{
    public void Log(FrameworkLogLevel level, object? message)
    {
        switch (level)
        {
            case FrameworkLogLevel.Debug:
            case FrameworkLogLevel.Info: EngineLog.Info(message); break;
            case FrameworkLogLevel.Warning: EngineLog.Warning(message); break;
            // Also takes values outside the enum, so an unknown level is logged as an error
            // instead of being lost.
            default: EngineLog.Error(message); break;
        }
    }
}

/// <summary>
/// The application framework's log: five levels, each with a value entry, a text entry and one- to three-argument
/// format entries (composite formatting in the current culture; a bad format raises <see cref="FormatException"/>).
/// Entries go to the pluggable helper; safe to call from any thread.
/// </summary>
public static class FrameworkLog
{
    /// <summary>
    /// Volatile lets other threads see a newly set helper without a lock. It is never null, which
    /// Write relies on.
    /// </summary>
    private static volatile IFrameworkLogHelper s_Helper = new EngineLogHelper();

    /// <summary>The helper entries go to; null restores the default.</summary>
    public static IFrameworkLogHelper Helper => s_Helper;

    /// <summary>
    /// An entry already being written on another thread may still finish on the old helper, which
    /// is not disposed here.
    /// </summary>
    public static void SetHelper(IFrameworkLogHelper? helper) => s_Helper = helper ?? new EngineLogHelper();

    private static void Write(FrameworkLogLevel level, object? message) => s_Helper.Log(level, message);
    /// <summary>
    /// A null format gives empty text and ignores the arguments. Formatting runs before the helper
    /// is called, so "{1}" with one argument throws and nothing is logged.
    /// </summary>
    private static string F(string? format, params object?[] args) => string.Format(format ?? "", args);

    public static void Debug(object? message) => Write(FrameworkLogLevel.Debug, message);
    /// <summary>
    /// Text is not formatted here, so braces stay as written: "{0}" is logged literally.
    /// </summary>
    public static void Debug(string? message) => Write(FrameworkLogLevel.Debug, message ?? "");
    public static void Debug(string? format, object? arg0) => Write(FrameworkLogLevel.Debug, F(format, arg0));
    public static void Debug(string? format, object? arg0, object? arg1) => Write(FrameworkLogLevel.Debug, F(format, arg0, arg1));
    public static void Debug(string? format, object? arg0, object? arg1, object? arg2) => Write(FrameworkLogLevel.Debug, F(format, arg0, arg1, arg2));

    public static void Info(object? message) => Write(FrameworkLogLevel.Info, message);
    public static void Info(string? message) => Write(FrameworkLogLevel.Info, message ?? "");
    public static void Info(string? format, object? arg0) => Write(FrameworkLogLevel.Info, F(format, arg0));
    public static void Info(string? format, object? arg0, object? arg1) => Write(FrameworkLogLevel.Info, F(format, arg0, arg1));
    public static void Info(string? format, object? arg0, object? arg1, object? arg2) => Write(FrameworkLogLevel.Info, F(format, arg0, arg1, arg2));

    public static void Warning(object? message) => Write(FrameworkLogLevel.Warning, message);
    public static void Warning(string? message) => Write(FrameworkLogLevel.Warning, message ?? "");
    public static void Warning(string? format, object? arg0) => Write(FrameworkLogLevel.Warning, F(format, arg0));
    public static void Warning(string? format, object? arg0, object? arg1) => Write(FrameworkLogLevel.Warning, F(format, arg0, arg1));
    public static void Warning(string? format, object? arg0, object? arg1, object? arg2) => Write(FrameworkLogLevel.Warning, F(format, arg0, arg1, arg2));

    /// <summary>
    /// An exception passed here reaches the helper as the object itself, not as text.
    /// </summary>
    public static void Error(object? message) => Write(FrameworkLogLevel.Error, message);
    public static void Error(string? message) => Write(FrameworkLogLevel.Error, message ?? "");
    public static void Error(string? format, object? arg0) => Write(FrameworkLogLevel.Error, F(format, arg0));
    public static void Error(string? format, object? arg0, object? arg1) => Write(FrameworkLogLevel.Error, F(format, arg0, arg1));
    public static void Error(string? format, object? arg0, object? arg1, object? arg2) => Write(FrameworkLogLevel.Error, F(format, arg0, arg1, arg2));

    /// <summary>
    /// Only logs: it neither throws nor ends the process. With the default helper the result looks
    /// the same as Error.
    /// </summary>
    public static void Fatal(object? message) => Write(FrameworkLogLevel.Fatal, message);
    public static void Fatal(string? message) => Write(FrameworkLogLevel.Fatal, message ?? "");
    public static void Fatal(string? format, object? arg0) => Write(FrameworkLogLevel.Fatal, F(format, arg0));
    public static void Fatal(string? format, object? arg0, object? arg1) => Write(FrameworkLogLevel.Fatal, F(format, arg0, arg1));
    public static void Fatal(string? format, object? arg0, object? arg1, object? arg2) => Write(FrameworkLogLevel.Fatal, F(format, arg0, arg1, arg2));
}

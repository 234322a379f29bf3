namespace Velmar;

/// <summary>How a behaviour base class writes a hook's error: both forms write the same line.</summary>
internal enum HookErrorForm
{
    /// <summary>The message, "\r\n" and the stack trace joined into one text.</summary>
    JoinedText,
    /// <summary>The format "{0}\r\n{1}" with the message and the stack trace.</summary>
    Format,
}

/// <summary>
/// Runs one engine moment of a behaviour base class inside the error handler they share: an error of a hook or step
/// is logged with <see cref="VelmarLog.Error(string)"/> as the message, "\r\n" and the stack trace, and skips the
/// rest of the moment. Pass a static lambda: nothing is allocated unless a hook throws.
/// </summary>
internal static class LifeCycleMoment
{
    public static void Run<T>(T component, Action<T> moment, HookErrorForm form) where T : class
    {
        try { moment(component); }
        catch (Exception e) { Log(e, form); }
    }

    private static void Log(Exception e, HookErrorForm form)
    {
        if (form == HookErrorForm.Format) VelmarLog.Error("{0}\r\n{1}", e.Message, e.StackTrace ?? "");
        else VelmarLog.Error(e.Message + "\r\n" + (e.StackTrace ?? ""));
    }
}

using Velmar.Framework;

namespace Velmar;

/// <summary>
/// A framework log helper that copies every framework log line into the crash-report log through
/// <see cref="FirebaseHaviour.Instance"/>, with a level prefix; nothing without an instance. Any thread.
/// </summary>
public sealed class FireBaseLogHelper : IFrameworkLogHelper
{
    public void Log(FrameworkLogLevel level, object? message)
    {
        var haviour = FirebaseHaviour.Instance;
        if (haviour is null) return;
        string text = message?.ToString() ?? "";
        switch (level)
        {
            case FrameworkLogLevel.Debug: haviour.CrashlyticsLog(string.Format("<color=#888888>{0}</color>", text)); break;
            case FrameworkLogLevel.Info: haviour.CrashlyticsLog("Info:" + text); break;
            case FrameworkLogLevel.Warning: haviour.CrashlyticsLogWarming("Warning:" + text); break;
            case FrameworkLogLevel.Error: haviour.CrashlyticsLogError("Error:" + text); break;
            default: haviour.CrashlyticsLogError("Fatal:" + text); break;
        }
    }
}

namespace Velmar.Services.Analytics;

/// <summary>The analytics client: collection switch, events with string parameters, user id, app-instance id. Any thread.</summary>
public interface IAnalyticsClient
{
    void SetCollectionEnabled(bool enabled);

    void LogEvent(string name);

    /// <summary>Logs an event with string parameters, in the order given.</summary>
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters);

    void SetUserId(string userId);

    /// <summary>The app-instance id. The task completes on the client's own thread; it may be cancelled or fail.</summary>
    Task<string> GetAppInstanceIdAsync();
}

/// <summary>The crash-report client: log lines, user id, uncaught exceptions reported as fatal. Any thread.</summary>
public interface ICrashReportClient
{
    void Log(string message);

    void SetUserId(string userId);

    /// <summary>When on, uncaught exceptions are reported as fatal.</summary>
    bool ReportUncaughtExceptionsAsFatal { get; set; }
}

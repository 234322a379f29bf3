using Velmar.Services.Recording;

namespace Velmar.Services.Analytics;

/// <summary>
/// Where the system finds the app, analytics and crash-report clients. The host may set each; unset, each is a
/// desktop client recording in the services folder of the current runtime's data folder.
/// </summary>
public static class AnalyticsServices
{
    private static readonly RuntimeDefault<IAppClient> s_App = new(f => new DesktopAppClient(f));
    private static readonly RuntimeDefault<IAnalyticsClient> s_Analytics = new(f => new DesktopAnalyticsClient(f));
    private static readonly RuntimeDefault<ICrashReportClient> s_Crash = new(f => new DesktopCrashReportClient(f));

    public static IAppClient App => s_App.Value;
    public static IAnalyticsClient Analytics => s_Analytics.Value;
    public static ICrashReportClient CrashReport => s_Crash.Value;

    /// <summary>Sets the clients; a null one goes back to its desktop default.</summary>
    public static void Use(IAppClient? app, IAnalyticsClient? analytics, ICrashReportClient? crashReport)
    {
        s_App.Set(app);
        s_Analytics.Set(analytics);
        s_Crash.Set(crashReport);
    }
}

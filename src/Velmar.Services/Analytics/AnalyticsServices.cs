namespace Velmar.Services.Analytics;

/// <summary>
/// Where the system finds the app, analytics and crash-report clients. The host may set each; unset, each is a
/// desktop client recording in the services folder of the current runtime's data folder.
/// </summary>
public static class AnalyticsServices
{
    public static IAppClient App => RunService<IAppClient>.Get(static f => new DesktopAppClient(f));
    public static IAnalyticsClient Analytics => RunService<IAnalyticsClient>.Get(static f => new DesktopAnalyticsClient(f));
    public static ICrashReportClient CrashReport => RunService<ICrashReportClient>.Get(static f => new DesktopCrashReportClient(f));

    /// <summary>Sets the clients; a null one goes back to its desktop default.</summary>
    public static void Use(IAppClient? app, IAnalyticsClient? analytics, ICrashReportClient? crashReport)
    {
        RunService<IAppClient>.Use(app);
        RunService<IAnalyticsClient>.Use(analytics);
        RunService<ICrashReportClient>.Use(crashReport);
    }
}

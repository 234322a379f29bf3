using Velmar.Engine;
using Velmar.Services.Android;
using Velmar.Services.Notifications;
using Velmar.Services.Push;
using Velmar.Services.Recording;

namespace Velmar.App;

/// <summary>Wires the desktop device services into a run: the Android system, the push client and the local-notification scheduler.</summary>
public static class DeviceServicesSetup
{
    /// <summary>
    /// Installs the Android system with the settings' API level, notification switch and battery exemption (its
    /// channels kept in the services folder), a push client for <paramref name="pushService"/> (none: token requests
    /// answer "") and opens the scheduler, so that notifications due from an earlier run show.
    /// Returns the push client, which the host closes at the end of the run.
    /// </summary>
    public static DesktopPushClient Wire(AppSettings settings, string? pushService, string dataDir)
    {
        DesktopAndroidSystem.Install(new DesktopAndroidSystem(ServicesFolder.Of(dataDir))
        {
            ApiLevel = settings.AndroidApiLevel,
            NotificationsEnabled = settings.NotificationsEnabled,
            IgnoringBatteryOptimizations = settings.BatteryOptimizationExempt,
        });
        Uri? push = null;
        if (!string.IsNullOrEmpty(pushService))
        {
            if (!Uri.TryCreate(pushService.TrimEnd('/') + "/", UriKind.Absolute, out push) || !IsAllowed(push))
                throw new ArgumentException($"pushService '{pushService}' must be an absolute https address (http only on loopback).");
            EngineLog.Info($"Push service {push}");
        }
        var client = new DesktopPushClient(push, ServicesFolder.Of(dataDir));
        PushServices.Use(client);
        _ = NotificationServices.Scheduler;
        return client;
    }

    private static bool IsAllowed(Uri uri) => uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
}

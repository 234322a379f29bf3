using System.Collections.Concurrent;
using Velmar.Engine;
using Velmar.Services.Overlay;

namespace Velmar.Services.Android;

/// <summary>
/// The desktop stand-in for the Android system the Java bridge reaches: the API level, the app's notification
/// switch, its battery-optimisation exemption, its package name and uid (all settings), the notification channels
/// created, the intents started and the toasts shown. <see cref="Install"/> registers its Java classes on the
/// bridge and makes it the host activity's system. Settings pages and system requests open a panel in the window;
/// toasts are drawn in the window. Any Java member named in <see cref="FailingCalls"/> ("class.member") fails on
/// call, as a device without it would. Thread-safe.
/// </summary>
public sealed class DesktopAndroidSystem : IHostActivityServices
{
    public const string NotificationSettingsAction = "android.settings.APP_NOTIFICATION_SETTINGS";
    public const string IgnoreBatteryOptimizationsAction = "android.settings.REQUEST_IGNORE_BATTERY_OPTIMIZATIONS";

    private static readonly object s_Lock = new();

    /// <summary>The system installed in one run.</summary>
    private sealed class Installed
    {
        public DesktopAndroidSystem? System;
    }

    private readonly ConcurrentDictionary<string, NotificationChannel> m_Channels = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Intent> m_Intents = new();
    private readonly ConcurrentQueue<string> m_Toasts = new();

    /// <summary>
    /// The system the Java classes speak to in the current run: the installed one, else a default one installed on
    /// first use. Needs a running engine runtime.
    /// </summary>
    public static DesktopAndroidSystem Current
    {
        get
        {
            var installed = EngineRuntime.Require().State<Installed>();
            lock (s_Lock)
            {
                if (installed.System is null) Install(new DesktopAndroidSystem());
                return installed.System!;
            }
        }
    }

    /// <summary>
    /// Registers the Java classes on the bridge and makes <paramref name="system"/> the host activity's system for
    /// the current run (it ends with the runtime).
    /// </summary>
    public static DesktopAndroidSystem Install(DesktopAndroidSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        var installed = EngineRuntime.Require().State<Installed>();
        lock (s_Lock)
        {
            installed.System = system;
            JavaBridge.RegisterClass("android.os.Build$VERSION", typeof(BuildVersion));
            JavaBridge.RegisterClass<Toast>("android.widget.Toast");
            JavaBridge.RegisterClass<Intent>("android.content.Intent");
            JavaBridge.RegisterClass<JavaUri>("android.net.Uri");
            JavaBridge.RegisterClass<NotificationChannel>("android.app.NotificationChannel");
            JavaBridge.RegisterClass("android.app.Notification", typeof(Notification));
            JavaBridge.HostServices = system;
        }
        return system;
    }

    /// <summary>The system's API level (a setting; <see cref="BuildVersion.SDK_INT"/>).</summary>
    public int ApiLevel { get; set; } = 34;

    /// <summary>Whether the user lets the app post notifications (the app's notification switch).</summary>
    public bool NotificationsEnabled { get; set; } = true;

    /// <summary>Whether the app is exempt from battery optimisation.</summary>
    public bool IgnoringBatteryOptimizations { get; set; }

    public string PackageName { get; set; } = "com.velmar.game";

    public int Uid { get; set; } = 10123;

    /// <summary>Java members that fail when called ("android.widget.Toast.makeText", "Activity.startActivity", ...).</summary>
    public ConcurrentDictionary<string, bool> FailingCalls { get; } = new(StringComparer.Ordinal);

    public void Fail(string member) => FailingCalls[member] = true;

    /// <summary>Channels created, by id (a channel created again replaces its settings, as on the device).</summary>
    public IReadOnlyDictionary<string, NotificationChannel> Channels => m_Channels;

    /// <summary>Channel ids in the order they were first created.</summary>
    public List<string> ChannelOrder { get; } = new();

    public IReadOnlyList<Intent> StartedIntents => m_Intents.ToArray();

    public IReadOnlyList<string> Toasts => m_Toasts.ToArray();

    internal void Check(string member)
    {
        if (FailingCalls.ContainsKey(member)) throw new InvalidOperationException($"{member} failed (on request)");
    }

    // ---- what the host activity reaches ----

    public object? GetSystemService(string name)
    {
        Check("Activity.getSystemService");
        return name switch
        {
            "notification" => new NotificationManager(this),
            "power" => new PowerManager(this),
            _ => null,
        };
    }

    public void StartActivity(object intent)
    {
        Check("Activity.startActivity");
        if (intent is not Intent i) throw new ArgumentException("startActivity takes an android.content.Intent");
        m_Intents.Enqueue(i);
        EngineLog.Info($"[AndroidSystem] startActivity {i}");
        string title = i.Action switch
        {
            NotificationSettingsAction => "通知设置",
            IgnoreBatteryOptimizationsAction => "电池优化",
            _ => i.Action,
        };
        string body = i.Action switch
        {
            NotificationSettingsAction => $"应用 {PackageName} 的通知: {(NotificationsEnabled ? "开启" : "关闭")}",
            IgnoreBatteryOptimizationsAction => $"允许 {i.Data?.ToString().Replace("package:", "")} 忽略电池优化、在后台运行？",
            _ => i.ToString(),
        };
        DeviceOverlay.OnMainThread(o => o.ShowPanel(title, body));
    }

    public object GetApplicationInfo()
    {
        Check("Activity.getApplicationInfo");
        return new ApplicationInfo(Uid);
    }

    internal void AddChannel(NotificationChannel channel)
    {
        lock (ChannelOrder)
        {
            if (!m_Channels.ContainsKey(channel.Id)) ChannelOrder.Add(channel.Id);
            m_Channels[channel.Id] = channel;
        }
        EngineLog.Info($"[AndroidSystem] notification channel {channel.Id} \"{channel.Name}\" importance {channel.Importance}");
    }

    internal void ShowToast(string text, int duration)
    {
        m_Toasts.Enqueue(text);
        DeviceOverlay.OnMainThread(o => o.ShowToast(text, duration == Toast.LENGTH_LONG ? 3.5 : DeviceOverlay.ToastShortSeconds));
    }
}

using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmar.Engine;
using Velmar.Services.Overlay;
using Velmar.Services.Recording;

namespace Velmar.Services.Android;

/// <summary>
/// The desktop stand-in for the Android system the Java bridge reaches: the API level, the app's notification
/// switch, its battery-optimisation exemption, its package name and uid (all settings), the notification channels
/// created, the intents started and the toasts shown. <see cref="Install"/> registers its Java classes on the
/// bridge and makes it the host activity's system. Settings pages and system requests open a panel in the window;
/// toasts are drawn in the window. Any Java member named in <see cref="FailingCalls"/> ("class.member") fails on
/// call, as a device without it would. Thread-safe.
/// Notifications the system shows (local ones when due, the notification part of a push while the app is in the
/// background) go through <see cref="PostNotification"/>: a banner at the top of the window, unless the app's
/// notifications are switched off, or, at API level 26 or higher, their channel was never created. Channels belong
/// to the app once created: with a folder they are kept in "android-channels.json" there across runs.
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

    public const string ChannelsFileName = "android-channels.json";

    /// <summary>The first API level with notification channels.</summary>
    public const int ChannelsApiLevel = 26;

    private readonly ConcurrentDictionary<string, NotificationChannel> m_Channels = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Intent> m_Intents = new();
    private readonly ConcurrentQueue<string> m_Toasts = new();
    private readonly ConcurrentQueue<(string ChannelId, string Title, string Text)> m_Shown = new();
    private readonly string? m_ChannelsPath;

    /// <summary>A system whose channels last for this object only.</summary>
    public DesktopAndroidSystem() { }

    /// <summary>A system whose channels are kept in <see cref="ChannelsFileName"/> of <paramref name="folder"/> (read now).</summary>
    public DesktopAndroidSystem(string folder)
    {
        m_ChannelsPath = Path.Combine(Path.GetFullPath(folder), ChannelsFileName);
        LoadChannels();
    }

    /// <summary>
    /// The system the Java classes speak to in the current run: the installed one, else a default one installed on
    /// first use (its channels kept in the services folder of the run's data folder). Needs a running engine runtime.
    /// </summary>
    public static DesktopAndroidSystem Current
    {
        get
        {
            var installed = EngineRuntime.Require().State<Installed>();
            lock (s_Lock)
            {
                if (installed.System is null) Install(new DesktopAndroidSystem(ServicesFolder.Of(EngineRuntime.Require())));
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

    /// <summary>Whether the app is exempt from battery optimisation (a setting; off unless set).</summary>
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

    /// <summary>Notifications shown as banners (channel, title, text), oldest first.</summary>
    public IReadOnlyList<(string ChannelId, string Title, string Text)> ShownNotifications => m_Shown.ToArray();

    /// <summary>
    /// Shows a notification as the system does: a banner with its title and text, unless the app's notifications
    /// are off or, at API level 26 or higher, <paramref name="channelId"/> was never created (each refusal is one
    /// "[AndroidSystem]" log line). True when it is shown. Any thread; the banner is drawn from the main loop.
    /// </summary>
    public bool PostNotification(string channelId, string title, string text)
    {
        channelId ??= "";
        string why = !NotificationsEnabled ? "the app's notifications are off"
            : ApiLevel >= ChannelsApiLevel && !m_Channels.ContainsKey(channelId) ? $"no channel \"{channelId}\" was created"
            : "";
        if (why.Length > 0)
        {
            EngineLog.Warning($"[AndroidSystem] notification not shown ({why}): {title}");
            return false;
        }
        m_Shown.Enqueue((channelId, title ?? "", text ?? ""));
        DeviceOverlay.OnMainThread(o => o.ShowBanner(title ?? "", text ?? ""));
        return true;
    }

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
            Put(channel);
            SaveChannels();
        }
        EngineLog.Info($"[AndroidSystem] notification channel {channel.Id} \"{channel.Name}\" importance {channel.Importance}");
    }

    /// <summary>Adds the channel, or replaces the one of its id in its place.</summary>
    private void Put(NotificationChannel channel)
    {
        if (!m_Channels.ContainsKey(channel.Id)) ChannelOrder.Add(channel.Id);
        m_Channels[channel.Id] = channel;
    }

    // the channel stands for this run whether or not it could be kept
    private void SaveChannels()
    {
        if (m_ChannelsPath is null) return;
        var list = new JsonArray();
        foreach (string id in ChannelOrder) list.Add(m_Channels[id].ToJson());
        try { JsonRecordFile.Write(m_ChannelsPath, new JsonObject { ["channels"] = list }); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Notification channels could not be kept in '{m_ChannelsPath}': {e.Message}");
        }
    }

    private void LoadChannels()
    {
        if (m_ChannelsPath is null || !File.Exists(m_ChannelsPath)) return;
        try
        {
            var list = JsonNode.Parse(File.ReadAllText(m_ChannelsPath))?["channels"]?.AsArray() ?? throw new JsonException("no \"channels\" list");
            foreach (var node in list)
            {
                Put(NotificationChannel.FromJson(node!.AsObject()));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or ArgumentException)
        {
            m_Channels.Clear();
            ChannelOrder.Clear();
            EngineLog.Error($"Notification channels '{m_ChannelsPath}' are unreadable ({e.Message}); started without channels.");
        }
    }

    internal void ShowToast(string text, int duration)
    {
        m_Toasts.Enqueue(text);
        DeviceOverlay.OnMainThread(o => o.ShowToast(text, duration == Toast.LENGTH_LONG ? 3.5 : DeviceOverlay.ToastShortSeconds));
    }
}

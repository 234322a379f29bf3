// Java classes of the desktop Android system, called through the Java bridge by their Java names: their members
// keep the Java spelling on purpose.
#pragma warning disable IDE1006
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmar.Services.Android;

/// <summary>"android.os.Build$VERSION": the API level.</summary>
public static class BuildVersion
{
    /// <summary>
    /// Reads the current system's level at each access, so a changed ApiLevel is seen at once;
    /// throws InvalidOperationException when this member is listed in FailingCalls. Needs a running
    /// engine runtime, as Current does.
    /// </summary>
    public static int SDK_INT
    {
        get
        {
            var sys = DesktopAndroidSystem.Current;
            sys.Check("android.os.Build$VERSION.SDK_INT");
            return sys.ApiLevel;
        }
    }
}

/// <summary>"android.widget.Toast": a short text drawn near the bottom of the window.</summary>
public sealed class Toast
{
    public const int LENGTH_SHORT = 0;
    public const int LENGTH_LONG = 1;

    /// <summary>
    /// Private, so a toast comes only from makeText and its requested-failure check cannot be
    /// bypassed.
    /// </summary>
    private Toast(string text, int duration) { Text = text; Duration = duration; }

    public string Text { get; }
    public int Duration { get; }

    /// <summary>
    /// A requested failure is thrown before the null check on the context. The context is only
    /// checked, not kept; null text becomes "".
    /// </summary>
    public static Toast makeText(object context, string text, int duration)
    {
        DesktopAndroidSystem.Current.Check("android.widget.Toast.makeText");
        ArgumentNullException.ThrowIfNull(context);
        return new Toast(text ?? "", duration);
    }

    /// <summary>
    /// Looks the system up again, so the toast goes to the one installed now, not the one at
    /// makeText. A duration equal to LENGTH_LONG stays 3.5 seconds; any other value gets the short
    /// time.
    /// </summary>
    public void show()
    {
        var sys = DesktopAndroidSystem.Current;
        sys.Check("android.widget.Toast.show");
        sys.ShowToast(Text, Duration);
    }
}

/// <summary>"android.content.Intent": an action, text and integer extras, and a data address.</summary>
public sealed class Intent
{
    /// <summary>
    /// A list rather than a dictionary, because the order of the extras shows in ToString.
    /// </summary>
    private readonly List<KeyValuePair<string, object>> m_Extras = new();

    public Intent(string action)
    {
        DesktopAndroidSystem.Current.Check("android.content.Intent.<init>");
        Action = action ?? "";
    }

    public string Action { get; }
    public JavaUri? Data { get; private set; }

    /// <summary>Extras in the order they were put (a key put again replaces its value).</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Extras => m_Extras;

    /// <summary>
    /// Gives null for a key that was not put, since the default pair has a null value. A null
    /// string is stored as "", so null here means absent.
    /// </summary>
    public object? Extra(string key) => m_Extras.FirstOrDefault(e => e.Key == key).Value;

    public Intent putExtra(string key, string value) => Put(key, value ?? "");

    public Intent putExtra(string key, int value) => Put(key, value);

    public Intent setData(JavaUri data)
    {
        DesktopAndroidSystem.Current.Check("android.content.Intent.setData");
        Data = data;
        return this;
    }

    /// <summary>
    /// Both putExtra overloads end here and so share one failure name. Removing before adding keeps
    /// keys unique but moves a repeated key to the end: a=1, b=2, then a=3 leaves b=2, a=3.
    /// </summary>
    private Intent Put(string key, object value)
    {
        DesktopAndroidSystem.Current.Check("android.content.Intent.putExtra");
        m_Extras.RemoveAll(e => e.Key == key);
        m_Extras.Add(new(key, value));
        return this;
    }

    /// <summary>
    /// Goes to the startActivity log line and, for actions without their own text, the panel body.
    /// Example: "Intent { act=X dat=package:com.velmar.game extras={k=1} }"; the data and extras
    /// parts are left out when there are none.
    /// </summary>
    public override string ToString()
    {
        var sb = new StringBuilder("Intent { act=").Append(Action);
        if (Data is not null) sb.Append(" dat=").Append(Data);
        if (m_Extras.Count > 0) sb.Append(" extras={").Append(string.Join(", ", m_Extras.Select(e => e.Key + "=" + e.Value))).Append('}');
        return sb.Append(" }").ToString();
    }
}

/// <summary>"android.net.Uri".</summary>
public sealed class JavaUri
{
    private JavaUri(string text) => Text = text;

    public string Text { get; }

    /// <summary>
    /// Keeps the text as given, without checking its form; null becomes "".
    /// </summary>
    public static JavaUri parse(string text)
    {
        DesktopAndroidSystem.Current.Check("android.net.Uri.parse");
        return new JavaUri(text ?? "");
    }

    public override string ToString() => Text;
}

/// <summary>"android.app.Notification": the lock-screen visibility constants.</summary>
public static class Notification
{
    public const int VISIBILITY_SECRET = -1;
    public const int VISIBILITY_PRIVATE = 0;

    /// <summary>
    /// A property rather than a constant like its neighbours: a constant is compiled into its
    /// callers, so reading it could not fail on request.
    /// </summary>
    public static int VISIBILITY_PUBLIC
    {
        get
        {
            DesktopAndroidSystem.Current.Check("android.app.Notification.VISIBILITY_PUBLIC");
            return 1;
        }
    }
}

/// <summary>"android.app.NotificationChannel": what the user sees of a channel and how it alerts.</summary>
public sealed class NotificationChannel
{
    /// <summary>
    /// The id is the key under which the system stores the channel, so null is refused.
    /// </summary>
    public NotificationChannel(string id, string name, int importance)
    {
        DesktopAndroidSystem.Current.Check("android.app.NotificationChannel.<init>");
        Id = id ?? throw new ArgumentNullException(nameof(id));
        Name = name ?? "";
        Importance = importance;
    }

    public string Id { get; }
    public string Name { get; }
    public int Importance { get; }
    public string Description { get; private set; } = "";
    public bool Lights { get; private set; }
    public bool Vibration { get; private set; }
    public bool ShowBadge { get; private set; } = true;
    public bool BypassDnd { get; private set; }
    /// <summary>Lock-screen visibility; null while not set (the system's default).</summary>
    public int? LockscreenVisibility { get; private set; }

    /// <summary>
    /// The setters change only this object. The channels file is written when a channel is added,
    /// so set everything before createNotificationChannel; a later change reaches the file only
    /// with the next channel added.
    /// </summary>
    public void setDescription(string description) => Description = description ?? "";
    public void enableLights(bool on) => Lights = on;
    public void enableVibration(bool on) => Vibration = on;
    public void setShowBadge(bool on) => ShowBadge = on;
    public void setBypassDnd(bool on) => BypassDnd = on;

    public void setLockscreenVisibility(int visibility)
    {
        DesktopAndroidSystem.Current.Check("android.app.NotificationChannel.setLockscreenVisibility");
        LockscreenVisibility = visibility;
    }

    /// <summary>
    /// Must not call Check through DesktopAndroidSystem.Current: Current may still be constructing
    /// the system that loads these channels, and asking for it again would start another load
    /// without end.
    /// </summary>
    private NotificationChannel(JsonObject o)
    {
        // A missing id fails the whole load: LoadChannels catches the exception and starts without
        // channels. Other missing fields take defaults, matching those of a new channel where it
        // has them.
        Id = (string?)o["id"] ?? throw new JsonException("a channel without an id");
        Name = (string?)o["name"] ?? "";
        Importance = (int?)o["importance"] ?? 0;
        Description = (string?)o["description"] ?? "";
        Lights = (bool?)o["lights"] ?? false;
        Vibration = (bool?)o["vibration"] ?? false;
        ShowBadge = (bool?)o["showBadge"] ?? true;
        BypassDnd = (bool?)o["bypassDnd"] ?? false;
        LockscreenVisibility = (int?)o["lockscreenVisibility"];
    }

    /// <summary>A channel as the system keeps it for the app.</summary>
    internal JsonObject ToJson() => new()
    {
        ["id"] = Id, ["name"] = Name, ["importance"] = Importance, ["description"] = Description, ["lights"] = Lights,
        ["vibration"] = Vibration, ["showBadge"] = ShowBadge, ["bypassDnd"] = BypassDnd, ["lockscreenVisibility"] = LockscreenVisibility,
    };

    internal static NotificationChannel FromJson(JsonObject o) => new(o);
}

/// <summary>The "notification" system service.</summary>
public sealed class NotificationManager
{
    /// <summary>
    /// Bound to the system that handed it out, whereas the classes above look up the current one at
    /// each call.
    /// </summary>
    private readonly DesktopAndroidSystem m_System;

    internal NotificationManager(DesktopAndroidSystem system) => m_System = system;

    public bool areNotificationsEnabled()
    {
        m_System.Check("NotificationManager.areNotificationsEnabled");
        return m_System.NotificationsEnabled;
    }

    public void createNotificationChannel(NotificationChannel channel)
    {
        m_System.Check("NotificationManager.createNotificationChannel");
        ArgumentNullException.ThrowIfNull(channel);
        m_System.AddChannel(channel);
    }
}

/// <summary>The "power" system service.</summary>
public sealed class PowerManager
{
    private readonly DesktopAndroidSystem m_System;

    internal PowerManager(DesktopAndroidSystem system) => m_System = system;

    /// <summary>
    /// True only when the exemption is on and the name equals the app's own exactly, case included;
    /// any other package gets false.
    /// </summary>
    public bool isIgnoringBatteryOptimizations(string packageName)
    {
        m_System.Check("PowerManager.isIgnoringBatteryOptimizations");
        return m_System.IgnoringBatteryOptimizations && packageName == m_System.PackageName;
    }
}

/// <summary>The application-info object of the host activity.</summary>
public sealed class ApplicationInfo(int uid)
{
    /// <summary>
    /// The value at the time of getApplicationInfo; a later change of the system's Uid does not
    /// show here.
    /// </summary>
    public int uid { get; } = uid;
}

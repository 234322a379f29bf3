using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmar.Engine;
using Velmar.Services.Android;
using Velmar.Services.Recording;

namespace Velmar.Services.Notifications;

/// <summary>
/// The desktop local-notification scheduler. Scheduled notifications are kept in "local-notifications.json" of its
/// folder (written to a temporary file and moved into place at every change), so they survive a restart. At the end
/// of every frame it compares the device's date and time (<see cref="AppFacts.LocalNow"/>) with the fire times:
/// a due notification is posted to the system (<see cref="DesktopAndroidSystem.PostNotification"/>), which shows it
/// as a banner in the window unless notifications are off or its channel was never created; one it shows is written
/// to the engine log as "[LocalNotification] {title}: {text}" and recorded in "local-notifications-shown.jsonl".
/// A repeating one is re-armed at its next fire time after now, any other is removed, shown or not.
/// Main thread; other threads are refused.
/// </summary>
public sealed class DesktopNotificationScheduler : ILocalNotificationScheduler, IDisposable
{
    public const string FileName = "local-notifications.json";
    public const string ShownFileName = "local-notifications-shown.jsonl";
    private const string TimeFormat = "yyyy-MM-ddTHH:mm:ss.fffffff";

    /// <summary>How far in the past a one-time fire time may lie and still be taken (it then fires at once).</summary>
    public static readonly TimeSpan PastTolerance = TimeSpan.FromSeconds(1);

    private readonly EngineRuntime m_Runtime;
    private readonly SortedDictionary<int, ScheduledNotification> m_Items = new();
    private readonly string m_Path;
    private bool m_Disposed;

    /// <summary>Opens the scheduler of <paramref name="folder"/> on the current runtime; an unreadable file is kept aside and logged.</summary>
    public DesktopNotificationScheduler(string folder)
    {
        m_Runtime = EngineRuntime.Require();
        m_Path = Path.Combine(Path.GetFullPath(folder), FileName);
        Shown = new JsonLinesFile(Path.Combine(folder, ShownFileName));
        Load();
        m_Runtime.FrameEnded += OnFrameEnded;
    }

    /// <summary>Every notification shown, oldest first.</summary>
    public JsonLinesFile Shown { get; }

    public IReadOnlyList<ScheduledNotification> Scheduled => m_Items.Values.ToArray();

    public void SendNotification(LocalNotification notification, string channelId, int id)
    {
        ArgumentNullException.ThrowIfNull(notification);
        RequireMainThread();
        if (notification.RepeatInterval is { } every && every <= TimeSpan.Zero)
            throw new ArgumentException($"The repeat interval {every} is not positive.", nameof(notification));
        if (notification.RepeatInterval is null && notification.FireTime < m_Runtime.App.LocalNow - PastTolerance)
            throw new ArgumentException($"The fire time {notification.FireTime.ToString("s", CultureInfo.InvariantCulture)} is in the past.", nameof(notification));
        m_Items[id] = new ScheduledNotification(id, channelId ?? "", notification);
        Save();
    }

    public void CancelNotification(int id)
    {
        RequireMainThread();
        if (m_Items.Remove(id)) Save();
    }

    /// <summary>Shows what is due now (also run at the end of every frame).</summary>
    public void ShowDue()
    {
        if (m_Disposed || m_Items.Count == 0) return;
        var now = m_Runtime.App.LocalNow;
        bool changed = false;
        foreach (var item in m_Items.Values.Where(i => i.Notification.FireTime <= now).OrderBy(i => i.Notification.FireTime).ToArray())
        {
            var n = item.Notification;
            Show(item);
            if (n.RepeatInterval is { } every)
            {
                long steps = (now - n.FireTime).Ticks / every.Ticks + 1;
                m_Items[item.Id] = item with { Notification = n with { FireTime = n.FireTime + TimeSpan.FromTicks(every.Ticks * steps) } };
            }
            else m_Items.Remove(item.Id);
            changed = true;
        }
        if (changed) Save();
    }

    private void Show(ScheduledNotification item)
    {
        var n = item.Notification;
        if (!DesktopAndroidSystem.Current.PostNotification(item.ChannelId, n.Title, n.Text)) return;
        EngineLog.Info($"[LocalNotification] {n.Title}: {n.Text}");
        Shown.Append(new JsonObject
        {
            ["id"] = item.Id,
            ["channel"] = item.ChannelId,
            ["title"] = n.Title,
            ["text"] = n.Text,
            ["fireTime"] = n.FireTime.ToString(TimeFormat, CultureInfo.InvariantCulture),
            ["shownAt"] = m_Runtime.App.LocalNow.ToString(TimeFormat, CultureInfo.InvariantCulture),
            ["intentData"] = n.IntentData,
        });
    }

    private void OnFrameEnded(EngineRuntime rt)
    {
        try { ShowDue(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private void RequireMainThread()
    {
        if (!m_Runtime.IsMainThread) throw new InvalidOperationException("The local-notification scheduler is used on the main thread only.");
    }

    private void Save()
    {
        var list = new JsonArray();
        foreach (var item in m_Items.Values)
        {
            var n = item.Notification;
            list.Add(new JsonObject
            {
                ["id"] = item.Id,
                ["channel"] = item.ChannelId,
                ["title"] = n.Title,
                ["text"] = n.Text,
                ["smallIcon"] = n.SmallIcon,
                ["fireTime"] = n.FireTime.ToString(TimeFormat, CultureInfo.InvariantCulture),
                ["autoCancel"] = n.ShouldAutoCancel,
                ["intentData"] = n.IntentData,
                ["repeatSeconds"] = n.RepeatInterval is { } r ? JsonValue.Create(r.TotalSeconds) : null,
            });
        }
        JsonRecordFile.Write(m_Path, new JsonObject { ["notifications"] = list });
    }

    private void Load()
    {
        if (!File.Exists(m_Path)) return;
        try
        {
            var doc = JsonNode.Parse(File.ReadAllText(m_Path))?["notifications"]?.AsArray()
                ?? throw new JsonException("no \"notifications\" list");
            foreach (var node in doc)
            {
                var o = node!.AsObject();
                int id = (int)o["id"]!;
                double? repeat = o["repeatSeconds"] is { } r ? (double)r : null;
                var n = new LocalNotification
                {
                    Title = (string?)o["title"] ?? "",
                    Text = (string?)o["text"] ?? "",
                    SmallIcon = (string?)o["smallIcon"] ?? "",
                    FireTime = DateTime.ParseExact((string)o["fireTime"]!, TimeFormat, CultureInfo.InvariantCulture),
                    ShouldAutoCancel = (bool?)o["autoCancel"] ?? false,
                    IntentData = (string?)o["intentData"] ?? "",
                    RepeatInterval = repeat is { } s ? TimeSpan.FromSeconds(s) : null,
                };
                m_Items[id] = new ScheduledNotification(id, (string?)o["channel"] ?? "", n);
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NullReferenceException or IOException)
        {
            m_Items.Clear();
            string aside = $"{m_Path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
            try { File.Move(m_Path, aside); } catch (IOException) { aside = m_Path; }
            EngineLog.Error($"Local notifications '{m_Path}' are unreadable ({e.Message}); kept the file as '{aside}' and started empty.");
        }
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        m_Runtime.FrameEnded -= OnFrameEnded;
    }
}

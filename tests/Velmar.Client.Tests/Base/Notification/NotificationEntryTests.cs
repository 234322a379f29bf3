/*
 * Checks the life of NotificationEntry: when its static Logger, Storage and UI appear, and when
 * its push start-up begins. The first frame publishes the services and the second starts InitTask,
 * so tests either step frames by hand from AddEntry or begin with Published. The other tests go
 * through those services to the preference file, the Android toast and the log. Two private
 * helpers stand in for a logger and for a push start-up that throws.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Velmar.Base;
using Velmar.Base.Notification;
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Notification;

[Collection(RuntimeCollection.Name)]
public sealed class NotificationEntryTests : IDisposable
{
    private const string P = NotificationWorld.Prefix;
    private readonly NotificationWorld m_W = new();

    public void Dispose() => m_W.Dispose();

    [Fact]
    public void The_services_are_published_at_the_first_frame_and_the_push_start_up_begins_one_frame_later()
    {
        var entry = m_W.AddEntry();
        Assert.Null(NotificationEntry.Logger);
        // Before the first frame there is no logger, so a pause must pass without a line and
        // without an exception.
        m_W.Engine.Runtime.NotifyApplicationPause(true);
        Assert.Empty(m_W.Lines);

        m_W.Engine.Frames(1);
        Assert.NotNull(NotificationEntry.Logger);
        Assert.NotNull(NotificationEntry.Storage);
        Assert.NotNull(NotificationEntry.UI);
        // Publishing and starting are one frame apart, which leaves other code a frame to register
        // its own helpers before the start-up logs.
        Assert.Null(entry.InitTask);
        Assert.Empty(m_W.Lines);
        m_W.Engine.Frames(1);
        Assert.NotNull(entry.InitTask);
        Assert.Equal(P + "开始Android通知状态检查", m_W.Lines[0]);

        m_W.Engine.Runtime.NotifyApplicationPause(true);
        m_W.Engine.Runtime.NotifyApplicationPause(false);
        Assert.Equal([P + "应用进入后台", P + "应用回到前台"], m_W.Lines.TakeLast(2));
    }

    [Fact]
    public void Storage_keeps_strings_behind_the_prefix_and_saves_each_write()
    {
        m_W.Published();
        Assert.Equal("", NotificationEntry.Storage.GetString("never-written"));
        NotificationEntry.Storage.SetString("FCMToken", "t-1");
        // Reads the file right after the write, with no frame or shutdown in between, so the value
        // can be there only if SetString saved it at once. The key on disk carries "pre_", which
        // other code reading the preferences directly has to add.
        var onDisk = JsonNode.Parse(File.ReadAllText(Path.Combine(m_W.Engine.DataDir, PreferenceStore.FileName)))!.AsObject();
        Assert.Equal("t-1", (string?)onDisk["pre_FCMToken"]);
        Assert.False(onDisk.ContainsKey("FCMToken"));
        Assert.Equal("t-1", NotificationEntry.Storage.GetString("FCMToken"));
    }

    [Fact]
    public void An_in_app_notice_is_logged_and_shown_as_a_short_toast()
    {
        m_W.Published();
        NotificationEntry.UI.ShowInAppNotification("A", "B");
        Assert.Equal(P + "显示应用内通知: A - B", m_W.Lines[^1]);
        Assert.Equal(["A: B"], m_W.Android.Toasts);
        // The Android call is recorded at once, while the overlay is checked after a frame.
        m_W.Engine.Frames(1);
        Assert.Equal("A: B", m_W.Overlay.Toast);
    }

    /// <summary>
    /// Breaks the toast at creation and then at display; either way the exception must end as one
    /// warning and not reach the caller.
    /// </summary>
    [Theory]
    [InlineData("android.widget.Toast.makeText")]
    [InlineData("android.widget.Toast.show")]
    public void A_toast_that_fails_costs_one_warning(string failing)
    {
        m_W.Published();
        m_W.Android.Fail(failing);
        NotificationEntry.UI.ShowInAppNotification("A", "B");
        var warning = Assert.Single(m_W.Engine.Logs, l => l.Kind == LogKind.Warning);
        Assert.StartsWith(P + "显示 Toast 失败: ", warning.Message);
        Assert.Contains("on request", warning.Message);
        Assert.Empty(m_W.Android.Toasts);
    }

    [Fact]
    public void After_register_every_line_goes_only_to_the_new_helper()
    {
        m_W.Published();
        var mine = new ListLogger();
        // Register replaces the current helper and does not add to it, so the engine's own log
        // stays empty.
        NotificationEntry.Logger.Register(mine);
        NotificationEntry.Logger.Info("i");
        NotificationEntry.Logger.Warn("w");
        NotificationEntry.Logger.Error("e");
        Assert.Equal(["I:i", "W:w", "E:e"], mine.Lines);
        Assert.Empty(m_W.Engine.Messages);
    }

    [Fact]
    public void A_push_start_up_that_fails_writes_one_error_line_and_the_app_goes_on()
    {
        var entry = m_W.AddEntry();
        // Must happen before the frames below, because the second one starts InitTask with
        // whatever helper the field holds. The field is found by its name as a string, so renaming
        // it breaks this test at run time and not at compile time.
        typeof(NotificationEntry).GetField("notificationHelper", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(entry, new FailingHelper());
        m_W.Engine.Frames(3);
        var error = Assert.Single(m_W.Engine.Logs, l => l.Kind == LogKind.Error);
        Assert.StartsWith(P + "通知初始化失败: System.InvalidOperationException: no push", error.Message);
        Assert.Contains("FailingHelper", error.Message); // the stack is part of the line
        // The entry catches the exception inside the task, so the task itself ends well and
        // nothing is left unobserved.
        Assert.True(entry.InitTask!.IsCompletedSuccessfully);
    }

    private sealed class ListLogger : INotificationLoggerHelper
    {
        public List<string> Lines { get; } = new();
        public void Info(string message) => Lines.Add("I:" + message);
        public void Warn(string message) => Lines.Add("W:" + message);
        public void Error(string message) => Lines.Add("E:" + message);
    }

    private sealed class FailingHelper : INotificationHelper
    {
        public bool IsNotificationEnabled => false;
        public async Task InitAsync()
        {
            // Makes the failure arrive after InitAsync has returned its task, so the test covers
            // an awaited failure and not one thrown during the call.
            await Task.Yield();
            throw new InvalidOperationException("no push");
        }
        public void Dispose() { }
        public string? AddScheduledNotification(string title, string body, DateTime fireTime, string? notificationId = null) => null;
        public string? AddDelayedNotification(string title, string body, int delayMinutes, string? notificationId = null) => null;
        public string? AddRepeatingNotification(string title, string body, string repeatInterval, DateTime? startTime = null, string? notificationId = null) => null;
    }
}

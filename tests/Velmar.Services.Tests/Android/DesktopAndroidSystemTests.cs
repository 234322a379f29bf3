/*
 * Checks when the desktop Android system shows a notification and how it keeps the app's channels
 * between runs. The first test installs a system with a given API level and switch, posts on the
 * channel "local" and compares the return value, the banners, the shown list and the warning log.
 * The second writes channels through one instance and reads them back through another on the same
 * folder, then damages the file to see the fallback.
 */
using Velmar.Engine;
using Velmar.Services.Android;
using Velmar.Services.Overlay;
using Velmar.Testing;

namespace Velmar.Services.Tests.Android;

/// <summary>The desktop Android system's notifications: when it shows one, and the channels it keeps for the app.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class DesktopAndroidSystemTests
{
    /// <summary>
    /// The rows at 34 and 26 need the posted channel itself: having "push" does not help "local".
    /// The row at 25 shows without a channel, and the rows with notifications off are refused at
    /// both 25 and 34, even when the channel exists.
    /// </summary>
    public static TheoryData<int, bool, string[], bool, string> Posts => new()
    {
        // API level, notifications on, channels created, posted on "local" -> shown, else the line that says why not
        { 34, true, ["local"], true, "" },
        { 26, true, ["local", "push"], true, "" },
        { 34, true, [], false, "[AndroidSystem] notification not shown (no channel \"local\" was created): 宝箱" },
        { 26, true, ["push"], false, "[AndroidSystem] notification not shown (no channel \"local\" was created): 宝箱" },
        { 25, true, [], true, "" },                                    // no channels below 26
        { 25, false, [], false, "[AndroidSystem] notification not shown (the app's notifications are off): 宝箱" },
        { 34, false, ["local"], false, "[AndroidSystem] notification not shown (the app's notifications are off): 宝箱" },
    };

    [Theory]
    [MemberData(nameof(Posts))]
    public void A_notification_shows_unless_notifications_are_off_or_its_channel_was_never_created(int api, bool enabled, string[] channels, bool shown, string line)
    {
        using var e = new TestEngine();
        var android = DesktopAndroidSystem.Install(new DesktopAndroidSystem { ApiLevel = api, NotificationsEnabled = enabled });
        foreach (string c in channels) android.AddChannel(new NotificationChannel(c, c, 4));
        Assert.Equal(shown, android.PostNotification("local", "宝箱", "快来领取"));
        e.Frames(1);
        Assert.Equal(shown ? ["宝箱: 快来领取"] : [], DeviceOverlay.Current.Banners);
        Assert.Equal(shown ? [("local", "宝箱", "快来领取")] : [], android.ShownNotifications);
        // A shown notification must leave no warning at all, and a refused one exactly the line of
        // its row, so the reason is checked along with the refusal.
        Assert.Equal(shown ? [] : [line], e.Logs.Where(l => l.Kind == LogKind.Warning).Select(l => l.Message));
    }

    [Fact]
    public void Channels_created_in_one_run_are_the_apps_in_the_next_and_an_unreadable_file_starts_without_them()
    {
        using var e = new TestEngine();
        string folder = Path.Combine(e.DataDir, "services");
        var first = DesktopAndroidSystem.Install(new DesktopAndroidSystem(folder));
        var push = new NotificationChannel("fcm_default_channel", "重要通知", 4);
        push.setDescription("Firebase Cloud Messaging 通知");
        push.enableLights(true);
        push.setBypassDnd(true);
        push.setLockscreenVisibility(Notification.VISIBILITY_PUBLIC);
        first.AddChannel(push);
        first.AddChannel(new NotificationChannel("local_notifications", "本地通知", 3));

        // A second instance on the same folder stands for the next run. It is not installed, so
        // the channels it has can only come from what the first instance saved in AddChannel.
        var next = new DesktopAndroidSystem(folder);
        Assert.Equal(["fcm_default_channel", "local_notifications"], next.ChannelOrder);
        var kept = next.Channels["fcm_default_channel"];
        // Lights, the do-not-disturb bypass, the description and the visibility were set above and
        // must come back as set. Vibration false and badge true were not touched, so they show
        // that untouched settings survive as well.
        Assert.Equal(("重要通知", 4, "Firebase Cloud Messaging 通知", true, false, true, true, (int?)1),
            (kept.Name, kept.Importance, kept.Description, kept.Lights, kept.Vibration, kept.ShowBadge, kept.BypassDnd, kept.LockscreenVisibility));
        Assert.Equal(3, next.Channels["local_notifications"].Importance);
        Assert.Empty(new DesktopAndroidSystem().Channels);                 // without a folder nothing is kept

        // The text is cut-off JSON, so parsing fails. The constructor must still return, with no
        // channels and an error in the engine log.
        File.WriteAllText(Path.Combine(folder, DesktopAndroidSystem.ChannelsFileName), "{ not json");
        Assert.Empty(new DesktopAndroidSystem(folder).Channels);
        Assert.Contains(e.Errors, m => m.StartsWith("Notification channels '", StringComparison.Ordinal) && m.EndsWith("; started without channels.", StringComparison.Ordinal));
    }
}

using Velmar.Engine;
using Velmar.Services.Android;
using Velmar.Services.Overlay;
using Velmar.Services.Push;
using Velmar.Testing;

namespace Velmar.Services.Tests.Push;

/// <summary>The notification part of a push message, which the system shows itself while the app is in the background.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class PushBannerTests
{
    public static TheoryData<bool, bool, bool, bool, string[]> Rows => new()
    {
        // focused, a notification part, notifications on, push channel created -> banners
        { false, true, true, true, ["活动: 限时"] },
        { true, true, true, true, [] },                    // in the foreground the app shows its own notice
        { false, false, true, true, [] },                  // data only
        { false, true, false, true, [] },
        { false, true, true, false, [] },                  // API level 34: no channel, no notification
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_system_shows_the_pushs_own_title_and_body_as_a_banner_while_the_app_is_in_the_background(bool focused, bool part, bool enabled, bool channel, string[] banners)
    {
        using var e = new TestEngine();
        var android = DesktopAndroidSystem.Install(new DesktopAndroidSystem { NotificationsEnabled = enabled });
        if (channel) android.AddChannel(new NotificationChannel(DesktopPushClient.NotificationChannelId, "重要通知", 4));
        using var client = new DesktopPushClient(null, Path.Combine(e.DataDir, "push"));
        int received = 0;
        client.MessageReceived += (_, _) => Interlocked.Increment(ref received);
        e.Runtime.NotifyApplicationFocus(focused);

        client.Deliver(new PushMessage
        {
            MessageId = "m1",
            Notification = part ? new PushNotification { Title = "活动", Body = "限时" } : null,
            Data = new Dictionary<string, string> { ["title"] = "宝箱", ["body"] = "快来领取" },
        });
        e.Frames(1);

        Assert.Equal(banners, DeviceOverlay.Current.Banners);
        Assert.Equal(banners.Length == 1 ? [(DesktopPushClient.NotificationChannelId, "活动", "限时")] : [], android.ShownNotifications);
        Assert.Equal(1, received);                         // the app gets the message whatever the system shows
    }
}

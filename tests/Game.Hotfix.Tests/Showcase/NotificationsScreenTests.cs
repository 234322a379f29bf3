/*
 * Runs the notification screen against a scripted push service and a recording overlay, both held
 * by NotificationWorld. The test follows three paths to the labels: the device token, a notice
 * scheduled by button, and a delivered push message. The token is scripted before the world is
 * published and the screen opened.
 */
using Velmar.Base;
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Services.Push;
using Velmar.Showcase;
using Velmar.Testing;

namespace Game.Hotfix.Tests.Showcase;

/// <summary>The showcase's notification screen on the desktop notification services, driven by its buttons.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class NotificationsScreenTests : IDisposable
{
    private readonly NotificationWorld m_W = new();

    public void Dispose() => m_W.Dispose();

    /// <summary>
    /// Single makes a missing or duplicated label name fail the test.
    /// </summary>
    private static UiLabel Label(string name) => SceneObject.FindAll<UiLabel>().Single(l => l.SceneObject.Name == name);

    private void Click(string button)
    {
        Person.Click(button);
        m_W.Engine.Frames(1);
    }

    [Fact]
    public void The_screen_shows_the_masked_token_schedules_a_notice_and_shows_a_received_push_message()
    {
        const string token = "showcase-token-0123456789abcdef";
        m_W.Push.ScriptToken(token);
        m_W.Published();
        ShowcaseMenu.Create(ShowcaseScreens.All);
        Click("Open Notifications");

        string masked = "Push token: " + FCMNotificationHelper.MaskToken(token);
        m_W.Engine.FramesUntil(() => Label("Token").Text == masked, 200, 0.25);
        // The expected text comes from MaskToken itself, so this separately proves that the full
        // token isn't shown.
        Assert.DoesNotContain(token, Label("Token").Text);

        Click("Notice now");
        m_W.Engine.Frames(1);
        Assert.Equal(["Showcase: A notice scheduled just now"], m_W.Overlay.Banners);
        Assert.StartsWith("Scheduled", Label("Status").Text);

        m_W.Push.Deliver(new PushMessage { Notification = new PushNotification { Title = "活动", Body = "限时" }, Data = new Dictionary<string, string> { ["gift"] = "3" } });
        m_W.Engine.Frames(2);
        // Title and body share the first line, and the data entry follows as "key = value".
        Assert.Equal("活动: 限时\ngift = 3", Label("Received").Text);
    }
}

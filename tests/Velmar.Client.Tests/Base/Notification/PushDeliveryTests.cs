/*
 * Sends pushes over real loopback HTTP and follows them to what the player sees. The constructor
 * starts a content server with the push service on it, then a world whose DesktopPushClient points
 * at that server. A test waits for the start-up to store a token and for the client to connect,
 * posts to the send endpoint with or without the sender key, and runs frames until the message is
 * logged. One test covers the app in the foreground, the other in the background.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Velmar.ContentHost;
using Velmar.ContentHost.Push;
using Velmar.Services.Push;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Notification;

/// <summary>A running app with the notification entry, its push client talking to the content host's push service on 127.0.0.1.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class PushDeliveryTests : IDisposable
{
    private const string P = NotificationWorld.Prefix;
    private const string SenderKey = "delivery-test-sender-key";
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "velmar-push-site-" + Guid.NewGuid().ToString("N"));
    private readonly PushService m_Service = new(SenderKey);
    private readonly ContentServer m_Server;
    private readonly NotificationWorld m_W;
    private readonly HttpClient m_Http = new();

    public PushDeliveryTests()
    {
        Directory.CreateDirectory(m_Root);
        m_Server = new ContentServer(m_Root);
        // The endpoints are mapped before the server starts, and the server has to run before its
        // base address goes to the push client below.
        m_Server.MapEndpoints(e => ((WebApplication)e).MapPushService(m_Service));
        m_Server.Start();
        // Chosen here and not by the world, because the push client keeps its files in a folder
        // beneath the same data directory.
        string dataDir = Path.Combine(Path.GetTempPath(), "velmar-test-" + Guid.NewGuid().ToString("N"));
        m_W = new NotificationWorld(dataDir, new DesktopPushClient(m_Server.BaseAddress, Path.Combine(dataDir, "services")));
    }

    public void Dispose()
    {
        // The app ends first, while the server it is connected to still runs; the served folder
        // goes last, when the server has stopped.
        m_W.Dispose();
        m_Http.Dispose();
        m_Server.Stop();
        try { Directory.Delete(m_Root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Posts the body as JSON and returns the status. A null key sends no Authorization header at
    /// all, which is a different case from a wrong key.
    /// </summary>
    private HttpStatusCode Post(string? key, object body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, m_Server.Url(PushEndpoints.SendPath)) { Content = JsonContent.Create(body) };
        // Added without validation so that the header goes out exactly as "key=" plus the key.
        if (key is not null) request.Headers.TryAddWithoutValidation("Authorization", "key=" + key);
        // off the engine's main-loop context, which only frames drain
        return Task.Run(() => m_Http.SendAsync(request)).GetAwaiter().GetResult().StatusCode;
    }

    /// <summary>Frames of 1/60 s until the condition holds, each as soon as loopback I/O hands something over.</summary>
    private void Until(Func<bool> condition) => m_W.Engine.RunUntil(condition);

    [Fact]
    public void A_message_posted_for_the_app_token_reaches_the_running_app_and_one_without_the_sender_key_is_refused()
    {
        var entry = m_W.Published();
        Until(() => entry.InitTask is { IsCompleted: true });
        string token = m_W.Engine.Runtime.Preferences.GetString("pre_FCMToken");
        Assert.NotEmpty(token);
        Assert.True(m_W.Helper(entry).IsNotificationEnabled);
        // A token alone does not mean the client is listening, so the test waits for the
        // connection before it posts.
        Until(() => m_W.Push.Connected);

        var data = new Dictionary<string, string> { ["action"] = "schedule_local_notification", ["title"] = "宝箱已就绪", ["body"] = "快来领取", ["delay_minutes"] = "2" };
        Assert.Equal(HttpStatusCode.Unauthorized, Post(null, new { token, data }));
        Assert.Equal(HttpStatusCode.Unauthorized, Post("guess", new { token, data }));
        // Refused posts must not count as sent, so the count is still zero after both.
        Assert.Equal(0, m_Service.SentCount);

        Assert.Equal(HttpStatusCode.OK, Post(SenderKey, new { token, notification = new { title = "活动", body = "限时" }, data }));
        Until(() => m_W.Lines.Contains(P + " 收到 FCM 消息"));
        m_W.Engine.Frames(1);
        Assert.Contains(P + "来自: velmar-push", m_W.Lines);
        Assert.Contains(P + "通知标题: 活动", m_W.Lines);
        // In the foreground the toast carries a fixed text; the push's own title goes to the log.
        Assert.Equal(["收到通知: 查看详情"], m_W.Android.Toasts);
        Assert.Single(m_W.Scheduler.Scheduled);
        Assert.Equal(1, m_W.Count(P + " 收到 FCM 消息"));

        // The data part asked for a delay of 2 minutes, so this advance makes the local
        // notification due.
        m_W.Wall.Advance(TimeSpan.FromMinutes(2));
        m_W.Engine.Frames(1);
        Assert.Contains("宝箱已就绪: 快来领取", m_W.Overlay.Banners);
    }

    [Fact]
    public void In_the_background_the_system_shows_the_pushs_own_title_and_body_as_a_banner_and_the_app_no_toast()
    {
        var entry = m_W.Published();
        Until(() => entry.InitTask is { IsCompleted: true });
        Until(() => m_W.Push.Connected);
        string token = m_W.Engine.Runtime.Preferences.GetString("pre_FCMToken");
        // Losing focus is what puts the app in the background here, and it must happen before the
        // post.
        m_W.Engine.Runtime.NotifyApplicationFocus(false);

        Assert.Equal(HttpStatusCode.OK, Post(SenderKey, new { token, notification = new { title = "活动", body = "限时" } }));
        Until(() => m_W.Lines.Contains(P + " 应用在后台，系统会自动显示通知"));
        m_W.Engine.Frames(1);
        Assert.Equal(["活动: 限时"], m_W.Overlay.Banners);
        Assert.Empty(m_W.Android.Toasts);
        Assert.DoesNotContain(P + "应用在前台，显示应用内通知", m_W.Lines);
    }
}

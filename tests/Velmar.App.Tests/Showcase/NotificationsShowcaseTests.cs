/*
 * Runs a push service on a second local server beside the launch world and drives the notification
 * screen against it. The first steps read the app's push token and raise a local notice; while its
 * banner is up, a message is posted to that token and must appear on the screen. Token, shown
 * lines and the pending reply are kept in locals, because the exact comparisons come after the run
 * has ended. Those comparisons rely on Run throwing when a step was not completed.
 */
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Velmar.Testing;
using Velmar.ContentHost;
using Velmar.ContentHost.Push;
using Velmar.Engine;
using Velmar.Services.Overlay;
using Xunit.Abstractions;

namespace Velmar.App.Tests.Showcase;

/// <summary>The showcase's notification screen in the whole app, with a push service beside the content host.</summary>
[Collection(WindowCollection.Name)]
public sealed class NotificationsShowcaseTests(ITestOutputHelper output)
{
    /// <summary>
    /// Given to the service and sent back in the Authorization header, so both sides of the push
    /// use the same key.
    /// </summary>
    private const string SenderKey = "showcase-test-sender-key";

    private static bool IsBanner((byte R, byte G, byte B) p) => p.R > 230 && p.G > 195 && p.B < 90;

    [WindowFact]
    public void The_screen_schedules_a_notice_shown_as_a_banner_and_shows_a_pushed_message()
    {
        using var w = new LaunchWorld();
        string pushRoot = AppProcess.TempDir();
        var service = new PushService(SenderKey);
        using var push = new ContentServer(pushRoot);
        // The push endpoints are mapped before Start, so they are in place when the server begins
        // to listen.
        push.MapEndpoints(e => ((WebApplication)e).MapPushService(service));
        push.Start();
        using var http = new HttpClient();
        string token = "", tokenLine = "", received = "";
        Task<HttpResponseMessage>? posted = null;
        try
        {
            new ShowcaseScript(output)
                .Open("Notifications")
                .Then("the token shown", f =>
                {
                    tokenLine = ShowcaseNames.Text("Token");
                    // Until a token exists the line is empty or says "none", and the step polls
                    // on.
                    if (!tokenLine.StartsWith("Push token: ", StringComparison.Ordinal) || tokenLine.Contains("none", StringComparison.Ordinal)) return false;
                    // The screen shows only a masked form, so the full token for addressing the
                    // push comes from the preferences.
                    token = f.Runtime.Preferences.GetString("pre_FCMToken");
                    return true;
                })
                .Click("Notice now")
                .Then("the banner seen", f =>
                {
                    if (DeviceOverlay.Current.Banners.Count == 0) return false;
                    var shot = f.Shot("banner");
                    // the window is 540 x 960 for a 1080 x 1920 layout: the 1000 x 150 banner, 40 below the top, lies at x 20..520, y 20..95
                    Assert.True(IsBanner(Pixels.At(shot, 40, 30)), $"the banner does not cover the top of the window: {Pixels.At(shot, 40, 30)}");
                    var request = new HttpRequestMessage(HttpMethod.Post, push.Url(PushEndpoints.SendPath))
                    {
                        Content = JsonContent.Create(new { token, notification = new { title = "活动开启", body = "限时双倍" }, data = new Dictionary<string, string> { ["gift"] = "3" } }),
                    };
                    // "key=..." is not in the usual scheme-and-value form of this header, so it is
                    // added without validation.
                    request.Headers.TryAddWithoutValidation("Authorization", "key=" + SenderKey);
                    // Sent from the thread pool because steps run inside the frame callback:
                    // waiting here would hold up the very frames that must show the message.
                    posted = Task.Run(() => http.SendAsync(request));
                    return true;
                })
                .Then("the pushed message seen", f =>
                {
                    received = ShowcaseNames.Text("Received");
                    if (!received.Contains("活动开启", StringComparison.Ordinal)) return false;
                    Assert.True(ShowcaseFrame.TextPixels(f.Shot("push"), SceneObject.Find("Received")!) > 100, "the message is not drawn");
                    return true;
                })
                // the banner lies over the "Back" button for its 4 s: a tap sends it away
                .Click("Banner").Then("the banner gone", _ => DeviceOverlay.Current.Banners.Count == 0)
                .Back()
                .Run(w, AppSettings.Load(w.Settings($"\"pushService\": \"{push.BaseAddress}\"")));
        }
        finally
        {
            // A folder that is still in use must not turn a passed run into a failure.
            try { Directory.Delete(pushRoot, true); } catch (IOException) { }
        }
        Assert.NotEmpty(token);
        Assert.Equal("Push token: " + Velmar.Base.FCMNotificationHelper.MaskToken(token), tokenLine);
        Assert.DoesNotContain(token, tokenLine);
        Assert.Equal("活动开启: 限时双倍\ngift = 3", received);
        // Result waits for the reply if it is still on its way; the client is disposed only when
        // the method ends.
        Assert.True(posted!.Result.IsSuccessStatusCode);
    }
}

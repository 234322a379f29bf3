/*
 * Runs the whole app in a window against a push service hosted in the test's own process, and
 * drives the notification screen from a frame observer. The observer is a step machine: a call
 * tests the condition of the current step, acts once and moves on, and the locals it fills carry
 * the results to the assertions after the run. The push server has to start before the settings
 * are built, because they hold its base address. The run ends when the pushed message is on
 * screen, or at the 90-second limit.
 */
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Velmar.App.Tests.Views;
using Velmar.Testing;
using Velmar.ContentHost;
using Velmar.ContentHost.Push;
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Services.Overlay;
using Xunit.Abstractions;

namespace Velmar.App.Tests.Showcase;

/// <summary>The showcase's notification screen in the app's window, with a push service beside the content host.</summary>
[Collection(WindowCollection.Name)]
public sealed class NotificationsShowcaseTests(ITestOutputHelper output)
{
    private const string SenderKey = "showcase-test-sender-key";

    /// <summary>
    /// Gives an empty string while the label is missing, inactive or disabled, so a step can poll
    /// it before its screen is open.
    /// </summary>
    private static string LabelText(string name) =>
        SceneObject.FindAll<UiLabel>().FirstOrDefault(l => l.SceneObject.Name == name && l.IsActiveAndEnabled)?.Text ?? "";

    [WindowFact]
    public void The_screen_schedules_a_notice_shown_as_a_banner_and_shows_a_pushed_message()
    {
        using var w = new LaunchWorld();
        string pushRoot = AppProcess.TempDir();
        var service = new PushService(SenderKey);
        using var push = new ContentServer(pushRoot);
        push.MapEndpoints(e => ((WebApplication)e).MapPushService(service));
        push.Start();
        string settings = w.Settings($"\"pushService\": \"{push.BaseAddress}\"");
        string bannerShot = Path.Combine(Path.GetTempPath(), $"velmar-showcase-banner-{Guid.NewGuid():N}.png");
        string messageShot = Path.Combine(Path.GetTempPath(), $"velmar-showcase-push-{Guid.NewGuid():N}.png");

        int step = 0;
        string tokenLine = "", token = "", received = "";
        (byte R, byte G, byte B) bannerPixel = default;
        Task<HttpResponseMessage>? posted = null;
        using var http = new HttpClient();
        AppHost.FrameObserver = (rt, window) =>
        {
            if (window is null) return;
            switch (step)
            {
                case 0 when SceneObject.Find("Open Notifications")?.GetComponent<UiButton>() is { } open:
                    open.Press();
                    step = 1;
                    break;
                // Waits until the label shows a token instead of "none". The label holds only a
                // masked form, so the full token needed for sending is read from the preferences.
                case 1 when LabelText("Token").StartsWith("Push token: ", StringComparison.Ordinal) && !LabelText("Token").Contains("none"):
                    tokenLine = LabelText("Token");
                    token = rt.Preferences.GetString("pre_FCMToken");
                    SceneObject.Find("Notice now")!.GetComponent<UiButton>()!.Press();
                    step = 2;
                    break;
                case 2 when DeviceOverlay.Current.Banners.Count > 0:
                    step = 3;
                    break;
                // Step 2 only moves on, so the capture happens one observer call after the banner
                // was first counted.
                case 3:
                    window.SaveScreenshot(bannerShot);
                    var frame = window.CaptureFrame();
                    // Byte offset of column 40 in row 30, at four bytes a pixel: a frame 540 wide
                    // gives (30 * 540 + 40) * 4 = 64960.
                    int i = (30 * frame.Width + 40) * 4;
                    bannerPixel = (frame.Pixels[i], frame.Pixels[i + 1], frame.Pixels[i + 2]);
                    var request = new HttpRequestMessage(HttpMethod.Post, push.Url(PushEndpoints.SendPath))
                    {
                        Content = JsonContent.Create(new { token, notification = new { title = "活动开启", body = "限时双倍" }, data = new Dictionary<string, string> { ["gift"] = "3" } }),
                    };
                    // The value "key=..." is not the scheme form that the checked Add would parse,
                    // hence no validation.
                    request.Headers.TryAddWithoutValidation("Authorization", "key=" + SenderKey);
                    // Sent from the thread pool because the app must keep running frames to
                    // receive and show the message; waiting here would hold up the frame that step
                    // 4 depends on.
                    posted = Task.Run(() => http.SendAsync(request));
                    step = 4;
                    break;
                case 4 when LabelText("Received").Contains("活动开启", StringComparison.Ordinal):
                    received = LabelText("Received");
                    window.SaveScreenshot(messageShot);
                    rt.RequestQuit();
                    step = 5;
                    break;
            }
        };
        int rc;
        try
        {
            rc = AppHost.Run(HostOptions.Parse(["--data-dir", w.DataDir, "--content-host", w.Host, "--trust-key", w.PublicKey, "--seconds", "90"]),
                AppSettings.Load(settings));
        }
        finally
        {
            // The observer is static, so it is cleared even when the run throws; a later run would
            // otherwise call this closure.
            AppHost.FrameObserver = null;
            try { Directory.Delete(pushRoot, true); } catch (IOException) { }
        }
        output.WriteLine($"screenshots: {bannerShot} {messageShot}");
        Assert.Equal(0, rc);
        Assert.Equal(5, step);
        Assert.NotEmpty(token);
        Assert.DoesNotContain(token, tokenLine);
        Assert.Equal("Push token: " + Velmar.Base.FCMNotificationHelper.MaskToken(token), tokenLine);
        Assert.True(bannerPixel.R > 230 && bannerPixel.G > 195 && bannerPixel.B < 90, $"the banner covers the top of the window: {bannerPixel}");
        Assert.Equal("活动开启: 限时双倍\ngift = 3", received);
        Assert.True(posted!.Result.IsSuccessStatusCode);
    }
}

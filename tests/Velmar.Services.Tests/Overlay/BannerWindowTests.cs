/*
 * Draws the device overlay in a real Raylib window of 540 x 960 and checks captured pixels. One
 * test schedules a notice, moves the wall clock to its time and follows the banner from absent to
 * drawn to gone. The other raises a toast and a settings panel through the Java bridge, the way
 * app code would, and checks both the picture and the overlay's state. Layout units are halved to
 * get window pixels, which is where the sample points come from.
 */
using Velmar.Engine;
using Velmar.Engine.Raylib;
using Velmar.Services.Android;
using Velmar.Services.Notifications;
using Velmar.Services.Overlay;
using Velmar.Testing;
using Xunit.Abstractions;

namespace Velmar.Services.Tests.Overlay;

[Collection(WindowCollection.Name)]
public sealed class BannerWindowTests(ITestOutputHelper output)
{
    private static readonly DateTime Start = new(2026, 3, 14, 9, 0, 0);

    /// <summary>
    /// Reads one pixel from four-byte pixels stored row by row from the top. At a width of 540,
    /// (40, 30) starts at byte (30 * 540 + 40) * 4 = 64960; the fourth byte is not used.
    /// </summary>
    private static (byte R, byte G, byte B) Pixel(Texture t, int x, int y)
    {
        int i = (y * t.Width + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    /// <summary>
    /// Accepts a range around the banner's yellow, high red, fairly high green and low blue, so
    /// small differences in drawing do not fail the test.
    /// </summary>
    private static bool IsBanner((byte R, byte G, byte B) p) => p.R > 230 && p.G is > 195 and < 235 && p.B < 90;

    [WindowFact]
    public void A_due_notification_is_drawn_as_a_banner_at_the_top_of_the_window()
    {
        var wall = new ManualWallClock(new DateTimeOffset(Start, TimeSpan.Zero));
        using var e = new TestEngine((dir, clock) => new EngineOptions { DataDir = dir, Clock = clock, WallClock = wall });
        var window = new RaylibWindow("banner test", 540, 960) { FeedMouse = false };
        e.Runtime.Backend = window;
        DesktopAndroidSystem.Current.AddChannel(new NotificationChannel("local_notifications", "本地通知", 4));
        NotificationServices.Scheduler.SendNotification(new LocalNotification
        {
            Title = "体力已满", Text = "快回来继续冒险吧", SmallIcon = "icon_small", FireTime = Start.AddMinutes(30), ShouldAutoCancel = true,
        }, "local_notifications", 1);
        // The notice is due in 30 minutes, so this capture gives the plain background to compare
        // with.
        e.Frames(2);
        // the window is 540 x 960 for a 1080 x 1920 layout: the 1000 x 150 banner, 40 below the top, lies at x 20..520, y 20..95
        Assert.False(IsBanner(Pixel(window.CaptureFrame(), 40, 30)));

        wall.Advance(TimeSpan.FromMinutes(30));
        e.Frames(2);
        var frame = window.CaptureFrame();
        string shot = Path.Combine(e.DataDir, "banner.png");
        window.SaveScreenshot(shot);
        output.WriteLine($"screenshot: {shot}");
        // The two points lie near opposite corners, inside x 20..520 and y 20..95, so together
        // they check place and size. The point at y 110 further down is below the lower edge and
        // must not be yellow.
        Assert.True(IsBanner(Pixel(frame, 40, 30)), $"banner corner is {Pixel(frame, 40, 30)}");
        Assert.True(IsBanner(Pixel(frame, 500, 90)), $"banner corner is {Pixel(frame, 500, 90)}");
        Assert.False(IsBanner(Pixel(frame, 40, 110)));
        // the title and text are drawn on it: dark glyph pixels inside the banner
        int dark = 0;
        // The scan stays inside the banner's edges and looks at 420 x 72 pixels. More than 100
        // dark ones mean that text was drawn; which glyphs they form is not checked here.
        for (int y = 22; y < 94; y++)
            for (int x = 60; x < 480; x++)
                if (Pixel(frame, x, y) is { R: < 120, G: < 120, B: < 120 }) dark++;
        Assert.True(dark > 100, $"{dark} glyph pixels on the banner");
        Assert.Contains("[LocalNotification] 体力已满: 快回来继续冒险吧", e.Messages);

        // it leaves after its time
        e.Frames((int)(DeviceOverlay.BannerSeconds * 4) + 2, 0.25);
        // BannerSeconds * 4 quarter-second frames last the whole banner time and two more take it
        // past the end, so the pixel tested at the start must be free again.
        Assert.False(IsBanner(Pixel(window.CaptureFrame(), 40, 30)));
    }

    [WindowFact]
    public void A_toast_and_a_system_panel_are_drawn_in_the_window()
    {
        using var e = new TestEngine();
        var window = new RaylibWindow("toast test", 540, 960) { FeedMouse = false };
        e.Runtime.Backend = window;
        // The installed instance is kept in a variable because its Toasts list is compared at the
        // end.
        var android = DesktopAndroidSystem.Install(new DesktopAndroidSystem());
        using (var toast = new Velmar.Engine.JavaClassHandle("android.widget.Toast"))
        using (var activity = JavaBridge.HostActivityClass().GetStatic<JavaObjectHandle>("currentActivity"))
            toast.CallStatic<JavaObjectHandle>("makeText", activity, "收到通知: 查看详情", 0)!.Call("show");
        using (var activity = JavaBridge.HostActivityClass().GetStatic<JavaObjectHandle>("currentActivity"))
            activity!.Call("startActivity", new JavaObjectHandle("android.content.Intent", DesktopAndroidSystem.NotificationSettingsAction));
        e.Frames(2);
        var frame = window.CaptureFrame();
        window.SaveScreenshot(Path.Combine(e.DataDir, "toast.png"));
        // toast: 900 x 110 units, 180 above the bottom -> x 45..495, y 815..870; panel: 900 x 700 in the middle -> y 305..655
        Assert.True(Pixel(frame, 50, 820) is { R: < 60, G: < 60, B: < 60 }, $"toast is {Pixel(frame, 50, 820)}");
        // Both sample points are 5 pixels inside the left and top edges. The panel of 900 x 700
        // units is 450 x 350 pixels, and (960 - 350) / 2 = 305 gives its top.
        Assert.True(Pixel(frame, 50, 310) is { R: > 220, G: > 220, B: > 230 }, $"panel is {Pixel(frame, 50, 310)}");
        Assert.Equal("收到通知: 查看详情", DeviceOverlay.Current.Toast);
        Assert.Equal("通知设置", DeviceOverlay.Current.Panel!.Value.Title);
        Assert.Equal(["收到通知: 查看详情"], android.Toasts);
    }
}

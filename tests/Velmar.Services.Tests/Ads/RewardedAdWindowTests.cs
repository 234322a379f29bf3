/*
 * Draws a rewarded video ad in a real Raylib window and checks it by pixel colour, by the draw
 * list and by the network's event record. The engine gets the window as its backend first, then a
 * started network loads and shows placement "p", and frames are run so the view is on screen
 * before the capture. The test then plays past the video, clicks the close button and expects the
 * reward between the start and the end of play.
 */
using Velmar.Engine;
using Velmar.Engine.Raylib;
using Velmar.Engine.UI;
using Velmar.Services.Ads;
using Velmar.Testing;
using Xunit.Abstractions;

namespace Velmar.Services.Tests.Ads;

[Collection(WindowCollection.Name)]
public sealed class RewardedAdWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void The_ad_covers_the_window_counts_down_and_a_click_on_close_ends_it_rewarded()
    {
        using var e = new TestEngine();
        var window = new RaylibWindow("ad test", 540, 960) { FeedMouse = false };
        e.Runtime.Backend = window;
        var (n, r) = NetworkHarness.Started();
        n.VideoSeconds = 2;
        n.LoadNow("p");
        n.ShowRewardedVideo("p");
        var view = n.OpenView!;
        e.Frames(2);

        var frame = window.CaptureFrame();
        string shot = Path.Combine(Path.GetTempPath(), $"velmar-ad-window-{Guid.NewGuid():N}.png");
        window.SaveScreenshot(shot);
        output.WriteLine($"screenshot: {shot}");
        (byte R, byte G, byte B) Pixel(int x, int y) { int i = (y * frame.Width + x) * 4; return (frame.Pixels[i], frame.Pixels[i + 1], frame.Pixels[i + 2]); }
        // At a frame width of 540, pixel (5, 950) starts at byte (950 * 540 + 5) * 4 = 2052020.
        // Rows count from the top, so this is near the lower left corner, well away from the card.
        var corner = Pixel(5, 950);
        Assert.True(corner.R < 60 && corner.B > corner.G, $"the ad's backdrop covers the corner: {corner}");
        var card = ((RectLayout)view.SceneObject.Transform.Children.Select(c => c.SceneObject).Single(o => o.Name == "Card").Transform).ScreenRect;
        // ScreenRect measures y from the bottom while the captured rows run from the top, so y is
        // flipped before the pixel is read.
        var inCard = Pixel((int)(card.X + 10), frame.Height - (int)(card.Y + 10));
        Assert.True(inCard.R > 100 && inCard.B > 150 && inCard.G < 100, $"the card is purple: {inCard}");
        var countdown = UiScene.BuildDrawList().Single(i => i.Source is UiLabel { Name: "Countdown" });
        Assert.Equal("Reward in 2 s", countdown.Text!.ShownText);

        // Ten frames of 0.25 s make 2.5 s, which is past the 2 s video, so the view is complete
        // before the click.
        e.Frames(10, 0.25);
        Assert.True(view.IsComplete);
        Person.Click(view.CloseButton);
        e.Frames(2);
        n.Idle();
        Assert.Null(n.OpenView);
        Assert.Equal(["PlayStarted p", "Rewarded p", "PlayEnded p", "Closed p True"],
            r.Texts.Where(t => t is "PlayStarted p" or "Rewarded p" or "PlayEnded p" || t.StartsWith("Closed", StringComparison.Ordinal)));
    }
}

/*
 * Opens the "Grass" screen, measures how much of the window is green, clicks the zone and follows
 * the player there, then goes back to the menu. The steps run in order on the app's frames and
 * look the scene objects up by name each time. The distance taken just before the click is the one
 * value handed on, as the measure for whether the player walks. The launcher's backdrop is checked
 * at both ends: hidden while the field shows, active again afterwards.
 */
using System.Numerics;
using Velmar.Engine;
using Velmar.Testing;
using Xunit.Abstractions;

namespace Velmar.App.Tests.Showcase;

/// <summary>The showcase's "Grass" screen in the whole app: the field fills the window, and a click walks the player into the zone.</summary>
[Collection(WindowCollection.Name)]
public sealed class GrassShowcaseTests(ITestOutputHelper output)
{
    // the launcher scene's full-window backdrop and logo, which the UI would draw over the field
    private static readonly string[] LauncherBackdrop = ["Background", "Logo", "LogoAccent"];

    /// <summary>
    /// The query is lazy and finds the objects anew on each enumeration; a missing name fails the
    /// step with a null reference.
    /// </summary>
    private static IEnumerable<SceneObject> Backdrop() =>
        LauncherBackdrop.Select(n => SceneObject.Find("UIInstanceRoot")!.Transform.Find(n)!.SceneObject);

    /// <summary>
    /// Counts every pixel of the shot. In a 540 x 960 window, for example, a share of 0.2 means
    /// 103,680 green pixels; the cast keeps the division from truncating to 0.
    /// </summary>
    private static double GreenShare(Texture shot)
    {
        int green = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
                if (Pixels.IsGreen(shot, x, y)) green++;
        return green / (double)(shot.Width * shot.Height);
    }

    [WindowFact]
    public void The_field_fills_the_window_and_a_click_on_the_zone_walks_the_player_into_it()
    {
        using var w = new LaunchWorld();
        float start = 0;
        new ShowcaseScript(output)
            .Open("Grass")
            .Then("the field seen", f =>
            {
                // StepFrames grows by one for each look that returned false, so the checks run on
                // the step's third look.
                if (f.StepFrames < 2) return false;
                Assert.All(Backdrop(), o => Assert.False(o.ActiveSelf, o.Name + " is still active"));
                double share = GreenShare(f.Shot("grass"));
                output.WriteLine($"{share:P0} of the window is green");
                Assert.True(share >= 0.2, $"only {share:P0} of the window is the grass field's green");
                return true;
            })
            .Then("the zone clicked", f =>
            {
                var camera = SceneObject.FindFirst<SceneCamera>()!;
                var zone = SceneObject.Find("Zone")!.Transform.Position;
                start = Vector3.Distance(SceneObject.Find("Player")!.Transform.Position, zone);
                // Projects the zone's world position to a window pixel, so the click lands on the
                // zone wherever the camera puts it.
                var (pixel, _) = camera.WorldToScreen(zone, f.Window.ScreenWidth, f.Window.ScreenHeight);
                Person.Click(pixel);
                return true;
            })
            .Then("the player walks", _ =>
                Vector3.Distance(SceneObject.Find("Player")!.Transform.Position, SceneObject.Find("Zone")!.Transform.Position) < start - 1)
            .Then("the zone says the player came in", _ => ShowcaseNames.Text("Status").StartsWith("Player entered the zone (1)", StringComparison.Ordinal))
            .Then("the field seen with the player in the zone", f =>
            {
                var shot = f.Shot("grass-zone");
                double share = GreenShare(shot);
                Assert.True(share >= 0.2, $"only {share:P0} of the window is green");
                Assert.True(ShowcaseFrame.TextPixels(shot, SceneObject.Find("Status")!) > 200, "the status line is not drawn");
                return true;
            })
            .Back()
            .Then("the launcher's backdrop back", _ =>
            {
                // The step before this one only waits for the menu's buttons; here the backdrop
                // must already be active and the zone gone, with no further polling.
                Assert.All(Backdrop(), o => Assert.True(o.ActiveSelf, o.Name + " stays inactive"));
                Assert.Null(SceneObject.Find("Zone"));
                return true;
            })
            .Run(w);
    }
}

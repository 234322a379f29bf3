/*
 * Loads the sample modules at run time, opens the "Grass" screen from its menu and plays it in a
 * real window. The test steps the engine frame by frame: it first checks that the field is drawn,
 * then clicks the zone and follows the player there. The sample's own types are reached through
 * reflection and dynamic, so a renamed member shows up only when the test runs.
 */
using System.Numerics;
using System.Reflection;
using Velmar.Engine;
using Velmar.Engine.CodeModules;
using Velmar.Engine.UI;
using Velmar.Testing;
using Xunit.Abstractions;

namespace Velmar.Engine.Raylib.Tests;

/// <summary>The sample game's "Grass" screen, loaded from the sample module bytes as the launcher loads them, in a window.</summary>
[Collection("Window")]
public sealed class GrassShowcaseWindowTests(ITestOutputHelper output)
{
    private const int Width = 540, Height = 960;

    /// <summary>
    /// Loads the modules in the order of SampleFiles.Names and keeps only the last assembly, so
    /// that one must hold the Velmar.Showcase types. The Guid gives each loader its own name.
    /// </summary>
    private static dynamic OpenGrassScreen()
    {
        var loader = new CodeModuleLoader("Showcase-" + Guid.NewGuid().ToString("N"));
        Assembly hotfix = null!;
        foreach (var name in SampleFiles.Names) hotfix = loader.Load(SampleFiles.Bytes(name));
        var screens = hotfix.GetType("Velmar.Showcase.ShowcaseScreens", true)!.GetProperty("All")!.GetValue(null)!;
        var menu = hotfix.GetType("Velmar.Showcase.ShowcaseMenu", true)!.GetMethod("Create")!.Invoke(null, [screens])!;
        Assert.True((bool)menu.GetType().GetMethod("Open")!.Invoke(menu, ["Grass"])!);
        return menu.GetType().GetProperty("Current")!.GetValue(menu)!;
    }

    [WindowFact]
    public void The_player_walks_to_a_clicked_point_through_the_grass_and_the_zone_reacts()
    {
        using var e = new TestEngine((data, clock) => new EngineOptions
        {
            DataDir = data, Clock = clock, RandomSeed = 1, ResourceDirs = [SampleFiles.ResourcesDir],
        });
        var window = new RaylibWindow("showcase test", Width, Height) { FeedMouse = false };
        e.Runtime.Backend = window;
        var screen = OpenGrassScreen();
        e.Frames(2);
        Assert.Empty(e.Errors);

        SceneCamera camera = screen.Camera;
        SceneObject player = screen.Player;
        var frame = window.CaptureFrame();
        window.SaveScreenshot(Path.Combine(Path.GetTempPath(), "velmar-grass-showcase.png"));
        int green = 0;
        // A pixel takes four bytes, with red, green and blue first. It counts as green when green
        // exceeds both others by more than 25, so grey and brown do not count.
        for (int i = 0; i < frame.Pixels.Length; i += 4)
            if (frame.Pixels[i + 1] > frame.Pixels[i] + 25 && frame.Pixels[i + 1] > frame.Pixels[i + 2] + 25) green++;
        output.WriteLine($"{green * 100.0 / (Width * Height):F0} % of the window is green");
        // The window has 518400 pixels, so more than 103680 of them must be green.
        Assert.True(green > Width * Height / 5, "the field is not there");

        // click the zone's centre: the player walks there, parting the grass, and the zone lights up
        Vector3 zone = (Vector3)screen.GetType().GetField("ZoneCentre")!.GetValue(null)!;
        // The click takes window pixels, so the zone's centre is projected through the same camera
        // that draws it.
        var (pixel, _) = camera.WorldToScreen(zone, Width, Height);
        PointerInput.SimulateClick(pixel.X, pixel.Y);
        float start = Vector3.Distance(player.Transform.Position, zone);
        e.Frames(30);
        // After 30 frames the player must be over one unit closer but not yet inside, which shows
        // that it walks and does not jump.
        Assert.True(Vector3.Distance(player.Transform.Position, zone) < start - 1, "the player did not walk");
        Assert.False((bool)screen.Zone.PlayerInside);
        e.FramesUntil(() => (bool)screen.Zone.PlayerInside, maxFrames: 240);
        Assert.Equal(1, (int)screen.Zone.Entries);
        Assert.StartsWith("Player entered the zone (1)", (string)screen.Status.Text);
        // Entering happens before the centre is reached, so the player gets 60 more frames to
        // arrive within 0.05.
        e.Frames(60);
        Assert.True(Vector3.Distance(player.Transform.Position, zone) < 0.05f);
        window.SaveScreenshot(Path.Combine(Path.GetTempPath(), "velmar-grass-showcase-zone.png"));
        Assert.Empty(e.Errors);
    }
}

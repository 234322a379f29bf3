/*
 * Renders the instanced grass field in a real window and judges it in two ways: by the share of
 * green pixels in captured frames, and by the window's upload and draw counters. Both tests make
 * the engine, set the window as its backend, and only then let Field build the ground, player,
 * grass and camera. The picture test projects world points to window coordinates and passes them
 * to Green, so camera, projection and shader have to agree for its thresholds to hold.
 */
using System.Numerics;
using InteractiveGrass.Scripts;
using Velmar.Engine;
using Velmar.Engine.Raylib;
using Velmar.Testing;
using Xunit.Abstractions;

namespace Velmar.Client.Tests.InteractiveGrass;

[Collection(WindowCollection.Name)]
public sealed class GrassWindowTests(ITestOutputHelper output)
{
    private const int Size = 480;

    /// <summary>Share of green pixels in a window-space disc.</summary>
    private static double Green(Texture t, Vector2 centre, float radius)
    {
        // The box around the disc is scanned and two kinds of pixel are left out of both counts:
        // those outside the image and those further than the radius from the centre. A disc that
        // is partly off the image is therefore judged by its visible part. With radius 12 and a
        // centre on a whole pixel, 441 pixels count.
        int green = 0, all = 0;
        for (int y = (int)(centre.Y - radius); y <= centre.Y + radius; y++)
            for (int x = (int)(centre.X - radius); x <= centre.X + radius; x++)
            {
                if (x < 0 || y < 0 || x >= t.Width || y >= t.Height) continue;
                if (Vector2.Distance(new Vector2(x, y), centre) > radius) continue;
                all++;
                if (Pixels.IsGreen(t, x, y)) green++;
            }
        // The zero case is handled first because 0 / 0.0 would give NaN, and comparisons with NaN
        // fail without a useful number in the message.
        return all == 0 ? 0 : green / (double)all;
    }

    private static (DynamicGrassShaderCtrl Grass, SceneCamera Camera, SceneObject Player) Field(TestEngine e, float strength)
    {
        var shader = ResourceStore.Load<Shader>(GrassScene.ShaderPath);
        Assert.NotNull(shader);
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshHolder>().Mesh = Mesh.Grid(8, 8);
        ground.AddComponent<MeshDrawer>().Color = new Color(0.42f, 0.30f, 0.20f);
        var player = new SceneObject("Player");
        player.Transform.Position = new Vector3(1.5f, 0, 0.5f); // off the centre, so the projection's handedness shows
        var grass = GrassScene.Field(Mesh.Grid(8, 8), new Dictionary<string, object?>
        {
            ["_grassCount"] = 40,
            ["_grassMesh"] = Mesh.Quad(3, "Blade"),
            ["_sharedMaterial"] = new Material(shader!, "Grass"),
            ["_grassQuadSize"] = new Vector2(0.12f, 0.5f),
            ["_windStrength"] = 1f,
            ["_offsetRadius"] = 1.2f,
            ["_strength"] = strength,
        });
        // The push is centred on this transform, so without the target the field would stay
        // upright and the parting check would fail.
        grass.AddTarget(player.Transform);
        var camera = SceneCameras.LookingAt(new Vector3(0, 7, -6), Vector3.Zero);
        return (grass, camera, player);
    }

    [WindowFact]
    public void The_field_draws_green_blades_and_parts_around_the_player()
    {
        using var e = new TestEngine();
        var window = new RaylibWindow("grass test", Size, Size) { FeedMouse = false };
        e.Runtime.Backend = window;
        var (grass, camera, player) = Field(e, strength: 2f);
        e.Frames(2);
        Assert.Empty(e.Errors);
        // The parted picture has to be taken before the strength changes, since both pictures come
        // from the same window and scene.
        var parted = window.CaptureFrame();
        window.SaveScreenshot(Path.Combine(Path.GetTempPath(), "velmar-grass-parted.png"));

        // Only the push strength changes between the two pictures, so a difference near the player
        // comes from the push and not from the camera or the blade layout.
        GrassScene.Set(grass, "_strength", 0f);
        e.Frames(1);
        var upright = window.CaptureFrame();
        window.SaveScreenshot(Path.Combine(Path.GetTempPath(), "velmar-grass-upright.png"));

        // One point lies at the player, one in the field well outside the offset radius of 1.2,
        // and one beyond the grass. The second is about 3.8 units from the player.
        var (atPlayer, _) = camera.WorldToScreen(player.Transform.Position, Size, Size);
        var (inField, _) = camera.WorldToScreen(new Vector3(-2f, 0, -1f), Size, Size);
        var (offField, _) = camera.WorldToScreen(new Vector3(0, 0, 6f), Size, Size);
        double partedNear = Green(parted, atPlayer, 12), uprightNear = Green(upright, atPlayer, 12);
        double partedFar = Green(parted, inField, 12), uprightFar = Green(upright, inField, 12);
        output.WriteLine($"near the player: {partedNear:P0} green parted, {uprightNear:P0} upright; in the field: {partedFar:P0} / {uprightFar:P0}");

        // The two upright checks come first because the parting check is relative: if the upright
        // field were bare, a low parted share would prove nothing. With 90% green upright, the
        // parted share must be under 54%.
        Assert.True(uprightFar > 0.6, $"the field is {uprightFar:P0} green");
        Assert.True(uprightNear > 0.6, $"the field at the player is {uprightNear:P0} green without a push");
        Assert.True(partedNear < uprightNear * 0.6, $"no parting: {partedNear:P0} green around the player against {uprightNear:P0}");
        Assert.True(Math.Abs(partedFar - uprightFar) < 0.15, "the push reached blades far from the player");
        Assert.Equal(0, Green(parted, offField, 10));
        // Changing the strength must not rebuild the blade buffer, so the count is still 1 after
        // both pictures.
        Assert.Equal(1, window.GpuBufferUploads);
    }

    [WindowFact]
    public void The_buffer_is_uploaded_once_per_build_and_drawn_with_one_instanced_call_per_frame()
    {
        using var e = new TestEngine();
        var window = new RaylibWindow("grass test", Size, Size) { FeedMouse = false };
        e.Runtime.Backend = window;
        var (grass, _, _) = Field(e, strength: 1f);
        e.Frames(10);
        Assert.Equal(1, window.GpuBufferUploads);
        // Ten frames give ten instanced calls, so the blades go out together and not one call per
        // blade.
        Assert.Equal(10, window.InstancedDrawCalls);

        // Unlike the strength, the blade count changes the buffer's contents. The three frames
        // that follow add one upload in total, but three draw calls: 10 + 3 = 13.
        GrassScene.Set(grass, "_grassCount", 5);
        e.Frames(3);
        Assert.Equal(2, window.GpuBufferUploads);
        Assert.Equal(13, window.InstancedDrawCalls);
        Assert.Empty(e.Errors);
    }
}

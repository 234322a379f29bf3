/*
 * Projects world points to pixels and back through a scene camera, and checks which cameras draw
 * and in what order. Each test that needs a camera first opens a TestEngine, and the using
 * declaration ends that runtime with the test. The projection tests need no frames: they place a
 * camera and ask it directly.
 */
using System.Numerics;
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Engine.Tests.Rendering;

[Collection(RuntimeCollection.Name)]
public class CameraTests
{
    [Fact]
    public void Depth_texture_flags_have_their_bit_values()
    {
        Assert.Equal((1, 2, 4), ((int)DepthTextures.Depth, (int)DepthTextures.DepthNormals, (int)DepthTextures.MotionVectors));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(2f, 0f, 3f)]
    [InlineData(-3f, 1f, -1f)]
    public void A_world_point_projects_to_a_pixel_whose_ray_passes_through_it(float x, float y, float z)
    {
        using var e = new TestEngine();
        var obj = new SceneObject("cam");
        obj.Transform.Position = new Vector3(0, 6, -8);
        // The view direction is minus the position, (0, -6, 8), so the camera looks at the world
        // origin, which must land on the centre pixel (320, 240).
        obj.Transform.Rotation = EngineMath.LookRotation(-obj.Transform.Position, Vector3.UnitY);
        var cam = obj.AddComponent<SceneCamera>();
        var point = new Vector3(x, y, z);
        var (pixel, depth) = cam.WorldToScreen(point, 640, 480);
        Assert.True(depth > 0);
        var (origin, dir) = cam.ScreenPointToRay(pixel, 640, 480);
        var toPoint = Vector3.Normalize(point - origin);
        // The dot product of two unit vectors is the cosine of their angle, so the limit allows
        // about 0.26 degrees.
        Assert.True(Vector3.Dot(toPoint, dir) > 0.99999f, $"ray {dir} misses {toPoint}");
        if (point == Vector3.Zero) Assert.True(Vector2.Distance(new Vector2(320, 240), pixel) < 1e-3f, $"the target is at {pixel}");
    }

    [Fact]
    public void Right_is_right_and_up_is_up_on_the_screen()
    {
        using var e = new TestEngine();
        var cam = new SceneObject("cam").AddComponent<SceneCamera>(); // at the origin looking along +Z
        var (right, _) = cam.WorldToScreen(new Vector3(1, 0, 5), 100, 100);
        var (up, _) = cam.WorldToScreen(new Vector3(0, 1, 5), 100, 100);
        Assert.True(right.X > 50 && Math.Abs(right.Y - 50) < 1e-3);
        // Pixel Y grows downward, so a point above the view axis lies below 50.
        Assert.True(up.Y < 50 && Math.Abs(up.X - 50) < 1e-3);
        Assert.True(cam.WorldToScreen(new Vector3(0, 0, -5), 100, 100).Depth <= 0);
    }

    [Fact]
    public void Cameras_draw_by_order_while_enabled()
    {
        using var e = new TestEngine();
        var a = new SceneObject("a").AddComponent<SceneCamera>();
        var b = new SceneObject("b").AddComponent<SceneCamera>();
        // The camera made first gets the higher order, so creation order alone cannot give the
        // expected [b, a].
        a.Order = 2;
        Assert.Equal([b, a], SceneCamera.Drawing(e.Runtime));
        b.Enabled = false;
        Assert.Equal([a], SceneCamera.Drawing(e.Runtime));
        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.Empty(SceneCamera.Drawing(e.Runtime));
    }
}

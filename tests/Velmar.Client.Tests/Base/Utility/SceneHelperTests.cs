/*
 * Covers small scene components and one settings asset: the role camera's shared instance, the
 * depth modes a water camera asks for, and the mover that hands its target to a navigation agent.
 * Each component test builds its objects in a fresh TestEngine and checks either straight after
 * activation or after a few frames. Components that lack their partner on the same object must
 * report it once and then stay idle.
 */
using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.Navigation;
using Velmar.Testing;
using Velmar.Water;

namespace Velmar.Client.Tests.Base.Utility;

[Collection(RuntimeCollection.Name)]
public class SceneHelperTests
{
    [Fact]
    public void The_role_camera_instance_is_the_last_one_created_and_stays_after_it_is_destroyed()
    {
        using var e = new TestEngine();
        var first = new SceneObject("RoleCamera1").AddComponent<RoleCameraUtility>();
        Assert.Same(first, RoleCameraUtility.Instance);
        var inactive = new SceneObject("RoleCamera2");
        inactive.SetActive(false);
        var second = inactive.AddComponent<RoleCameraUtility>();
        Assert.Same(first, RoleCameraUtility.Instance); // created only when its object becomes active
        inactive.SetActive(true);
        Assert.Same(second, RoleCameraUtility.Instance);
        // Destroying the object does not clear the static instance, nor does it fall back to the
        // first one.
        EngineObject.DestroyImmediate(inactive);
        Assert.Same(second, RoleCameraUtility.Instance);
    }

    [Theory]
    [InlineData(DepthTextures.None, DepthTextures.Depth | DepthTextures.DepthNormals)]
    [InlineData(DepthTextures.MotionVectors, DepthTextures.Depth | DepthTextures.DepthNormals | DepthTextures.MotionVectors)]
    [InlineData(DepthTextures.Depth, DepthTextures.Depth | DepthTextures.DepthNormals)]
    public void The_water_camera_adds_depth_and_depth_normals_and_keeps_what_was_set(DepthTextures before, DepthTextures after)
    {
        using var e = new TestEngine();
        var obj = new SceneObject("WaterCam");
        // Kept inactive so that the mode can be set before the water camera starts; switching the
        // object on then makes it add its flags at once, without a frame.
        obj.SetActive(false);
        var cam = obj.AddComponent<SceneCamera>();
        cam.DepthTextureMode = before;
        obj.AddComponent<WaterCamera>();
        obj.SetActive(true);
        Assert.Equal(after, cam.DepthTextureMode);
    }

    [Fact]
    public void A_water_camera_without_a_camera_logs_once_and_does_nothing()
    {
        using var e = new TestEngine();
        new SceneObject("Water").AddComponent<WaterCamera>();
        // Several frames, so that a report made per frame would appear more than once; the check
        // compares the complete list of errors.
        e.Frames(3);
        Assert.Equal(["WaterCamera on 'Water': no camera on the object; nothing to do"], e.Errors);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(1e-6f, 0f, 0f, false)]
    [InlineData(0f, 0f, -1e-6f, false)]
    [InlineData(1e-3f, 0f, 0f, true)]
    [InlineData(0f, -1e-3f, 0f, true)]
    [InlineData(3f, 0f, 4f, true)]
    public void Set_to_move_hands_only_a_target_that_is_not_zero_to_the_agent(float x, float y, float z, bool handed)
    {
        using var e = new TestEngine();
        var obj = new SceneObject("Walker");
        var agent = obj.AddComponent<NavigationAgent>();
        var mover = obj.AddComponent<SetToMove>();
        // The cases place the limit for "zero" between a length of 1e-6 and 1e-3, in any
        // direction: a tiny target counts as none, while one of a millimetre's scale is handed
        // over.
        mover.targetPos = new Vector3(x, y, z);
        e.Frames(1);
        Assert.Equal(handed, agent.HasDestination);
        if (handed) Assert.Equal(new Vector3(x, y, z), agent.Destination);
    }

    [Fact]
    public void Set_to_move_follows_target_changes_and_clearing_it_leaves_the_agent_going()
    {
        using var e = new TestEngine();
        var obj = new SceneObject("Walker");
        var agent = obj.AddComponent<NavigationAgent>();
        agent.Speed = 1;
        var mover = obj.AddComponent<SetToMove>();
        mover.targetPos = new Vector3(0, 0, 10);
        e.Frames(1);
        // A changed target replaces the agent's destination on the next frame, even though the old
        // one has not been reached.
        mover.targetPos = new Vector3(10, 0, 0);
        e.Frames(1);
        Assert.Equal(new Vector3(10, 0, 0), agent.Destination);
        // Zero means "no target" and is not handed on, so the agent keeps its last destination and
        // does not walk to the origin.
        mover.targetPos = Vector3.Zero;
        var at = obj.Transform.Position;
        e.Frames(10, 0.1);
        Assert.Equal(new Vector3(10, 0, 0), agent.Destination);
        // At speed 1, ten frames of 0.1 s cover about 1 unit; 0.9 leaves room for rounding and for
        // turning.
        Assert.True(obj.Transform.Position.X > at.X + 0.9f, "the agent stopped");
    }

    [Fact]
    public void Set_to_move_without_an_agent_logs_once_and_does_nothing()
    {
        using var e = new TestEngine();
        new SceneObject("Walker").AddComponent<SetToMove>().targetPos = Vector3.One;
        e.Frames(4);
        Assert.Equal(["SetToMove on 'Walker': no navigation agent on the object; nothing moves"], e.Errors);
    }

    [Fact]
    public void The_tab_item_inspector_is_a_settings_asset()
    {
        var asset = SettingsAsset.Create<SimTabItemInspector>();
        Assert.Equal("SimTabItemInspector", asset.Name);
        // Uses the asset's conversion to bool, not just a null check.
        Assert.True(asset);
    }
}

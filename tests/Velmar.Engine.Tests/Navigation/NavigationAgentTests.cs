/*
 * Checks how a NavigationAgent moves its object towards a destination when frames of a fixed
 * length are run. One theory compares the distance covered with speed times time, capped at the
 * stopping distance. The other test follows one agent through turning, a changed destination, a
 * stopped clock and a cleared destination.
 */
using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.Navigation;
using Velmar.Testing;

namespace Velmar.Engine.Tests.Navigation;

[Collection(RuntimeCollection.Name)]
public class NavigationAgentTests
{
    [Theory]
    [InlineData(2f, 0f, 30)]
    [InlineData(5f, 0f, 10)]
    [InlineData(2f, 1f, 60)]
    public void The_agent_covers_speed_times_scaled_time_and_stops_at_the_destination(float speed, float stopping, int frames)
    {
        using var e = new TestEngine();
        var agent = new SceneObject("walker").AddComponent<NavigationAgent>();
        agent.Speed = speed;
        agent.StoppingDistance = stopping;
        var goal = new Vector3(0, 0, 4);
        agent.Destination = goal;
        e.Frames(frames, 0.05);
        // With speed 2 and 30 frames the agent covers 2 · 0.05 · 30 = 3 of 4 units. With 60 frames
        // it would cover 6, but a stopping distance of 1 caps it at 3.
        float expected = Math.Min(speed * 0.05f * frames, 4 - stopping);
        Assert.Equal(expected, agent.Transform.Position.Z, 3);
        // The remaining distance is measured to the destination itself, so an agent halted by a
        // stopping distance of 1 still reports 1.
        Assert.Equal(4 - expected, agent.RemainingDistance, 3);
        Assert.Equal(0f, agent.Transform.Position.X);
    }

    [Fact]
    public void It_faces_its_way_follows_a_new_destination_and_halts_with_time_scale_zero()
    {
        using var e = new TestEngine();
        var agent = new SceneObject("walker").AddComponent<NavigationAgent>();
        agent.Destination = new Vector3(10, 0, 0);
        e.Frames(1, 0.1);
        // An unrotated object faces +Z, so turning that axis by the rotation gives the facing,
        // expected to be +X here.
        var forward = Vector3.Transform(Vector3.UnitZ, agent.Transform.Rotation);
        Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-4f, $"faces {forward}");
        agent.Destination = new Vector3(0.35f, 0, -10);
        var before = agent.Transform.Position;
        e.Frames(1, 0.1);
        Assert.True(agent.Transform.Position.Z < before.Z);
        FrameTime.TimeScale = 0;
        before = agent.Transform.Position;
        e.Frames(5, 0.1);
        Assert.Equal(before, agent.Transform.Position);
        // Time has to run again before the last check, or the agent would stand still whether or
        // not its destination was cleared.
        FrameTime.TimeScale = 1;
        agent.ResetDestination();
        e.Frames(2, 0.1);
        Assert.Equal(before, agent.Transform.Position);
    }
}

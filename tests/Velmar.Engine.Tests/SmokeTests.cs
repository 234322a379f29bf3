/*
 * Checks that the engine calls a component's private hooks in a fixed order: creation, enabling,
 * then one first-frame call ahead of the frame calls, so two frames give "first" once and "frame"
 * twice.
 */
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Engine.Tests;

[Collection(RuntimeCollection.Name)]
public class SmokeTests
{
    private sealed class Counter : SceneComponent
    {
        public readonly List<string> Calls = new();
        private void WhenCreated() => Calls.Add("created");
        private void WhenEnabled() => Calls.Add("enabled");
        private void WhenFirstFrame() => Calls.Add("first");
        private void WhenFrame() => Calls.Add("frame");
    }

    [Fact]
    public void Component_hooks_run_in_frame_order()
    {
        using var e = new TestEngine();
        var c = new SceneObject("a").AddComponent<Counter>();
        e.Frames(2);
        Assert.Equal(["created", "enabled", "first", "frame", "frame"], c.Calls);
    }
}

/*
 * Checks the enter, stay and exit hooks that collision shapes send when at least one of two
 * overlapping boxes is a trigger. Box builds an object with a shape and, on request, a Recorder,
 * whose static log collects calls from the objects in the order they came. Step runs a frame with
 * one physics step and returns the contact entries alone. Contacts are worked out during that
 * step, so a test moves or changes a shape first and then calls Step to see the effect.
 */
using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.Physics;
using Velmar.Testing;

namespace Velmar.Engine.Tests.Physics;

[Collection(RuntimeCollection.Name)]
public class TriggerContactTests
{
    /// <summary>Writes each contact as "hook self other" and when in the frame it came.</summary>
    private sealed class Recorder : SceneComponent
    {
        /// <summary>
        /// Shared by the recorders so that the order between objects shows. It outlives a test, and
        /// must be cleared before each measured frame.
        /// </summary>
        public static readonly List<string> Log = new();
        private void WhenPhysicsStep() => Log.Add($"step {Name}");
        private void WhenFrame() => Log.Add($"frame {Name}");
        private void WhenTriggerEnter(CollisionShape other) => Log.Add($"enter {Name} {other.SceneObject.Name}");
        private void WhenTriggerStay(CollisionShape other) => Log.Add($"stay {Name} {other.SceneObject.Name}");
        private void WhenTriggerExit(CollisionShape other) => Log.Add($"exit {Name} {other.SceneObject.Name}");
    }

    /// <summary>
    /// Adds the shape before the Recorder and returns the shape, through which tests reach the
    /// object. With record: false the contact exists but nobody logs it.
    /// </summary>
    private static BoxCollisionShape Box(string name, Vector3 at, bool trigger, bool record = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollisionShape>();
        box.IsTrigger = trigger;
        if (record) o.AddComponent<Recorder>();
        return box;
    }

    /// <summary>One frame of exactly one physics step (the fixed step is 0.02 s; the clock subtracts in doubles, so a little more).</summary>
    private static List<string> Step(TestEngine e)
    {
        Recorder.Log.Clear();
        e.Frames(1, 0.021);
        // Drops the physics and frame entries, which come in any frame and would hide an empty
        // contact result.
        return Recorder.Log.Where(l => !l.StartsWith("step ") && !l.StartsWith("frame ")).ToList();
    }

    [Fact]
    public void Enter_stay_and_exit_come_after_the_physics_hooks_and_before_the_frame_hooks_with_the_other_object()
    {
        using var e = new TestEngine();
        var zone = Box("zone", Vector3.Zero, trigger: true);
        var walker = Box("walker", new Vector3(3, 0, 0), trigger: false);
        Assert.Empty(Step(e));

        walker.Transform.Position = new Vector3(0.9f, 0, 0);
        // Runs the frame by hand, not through Step, because the physics and frame entries are
        // needed here to place the contacts between them.
        Recorder.Log.Clear();
        e.Frames(1, 0.021);
        Assert.Equal(["step zone", "step walker", "enter zone walker", "enter walker zone", "frame zone", "frame walker"], Recorder.Log);
        Assert.Equal(["stay zone walker", "stay walker zone"], Step(e));
        // The boxes reach 0.5 from their centres, so they overlap at a distance of 0.9 and are
        // apart at 1.01.
        walker.Transform.Position = new Vector3(1.01f, 0, 0);
        Assert.Equal(["exit zone walker", "exit walker zone"], Step(e));
        Assert.Empty(Step(e));
    }

    /// <summary>
    /// In each action z is the zone and w the walker. Both sides hear the exit while their objects
    /// stay active. If the walker's object is deactivated or destroyed, its Recorder is silent and
    /// only the zone hears it. One trigger is enough for a contact, so a second flag just continues
    /// it as stay.
    /// </summary>
    public static TheoryData<string, Action<BoxCollisionShape, BoxCollisionShape>, string[]> Endings => new()
    {
        { "walker's shape disabled", (z, w) => w.Enabled = false, ["exit zone walker", "exit walker zone"] },
        { "walker's object deactivated", (z, w) => w.SceneObject.SetActive(false), ["exit zone walker"] },
        { "walker destroyed", (z, w) => EngineObject.DestroyImmediate(w.SceneObject), ["exit zone walker"] },
        { "walker's shape destroyed", (z, w) => EngineObject.DestroyImmediate(w), ["exit zone walker", "exit walker zone"] },
        { "zone's shape disabled", (z, w) => z.Enabled = false, ["exit zone walker", "exit walker zone"] },
        { "zone no longer a trigger", (z, w) => z.IsTrigger = false, ["exit zone walker", "exit walker zone"] },
        { "walker becomes a trigger too", (z, w) => w.IsTrigger = true, ["stay zone walker", "stay walker zone"] },
    };

    [Theory, MemberData(nameof(Endings))]
    public void A_touching_pair_ends_when_a_shape_goes_away_or_neither_is_a_trigger(string what, Action<BoxCollisionShape, BoxCollisionShape> change, string[] expected)
    {
        using var e = new TestEngine();
        var zone = Box("zone", Vector3.Zero, trigger: true);
        var walker = Box("walker", new Vector3(0.5f, 0, 0), trigger: false);
        Assert.Equal(["enter zone walker", "enter walker zone"], Step(e));
        change(zone, walker);
        // Step clears the log first, so an exit seen here was sent by the physics step and not by
        // the change itself.
        var got = Step(e);
        Assert.True(expected.SequenceEqual(got), $"{what}: {string.Join(", ", got)}");
        // One more step shows that an exit is sent once, while a pair that still touches goes on
        // with two stay calls.
        var after = Step(e);
        Assert.True(expected[0].StartsWith("stay") ? after.Count == 2 : after.Count == 0, what);
    }

    [Fact]
    public void A_trigger_flag_set_at_run_time_starts_contacts_and_solid_pairs_report_nothing()
    {
        using var e = new TestEngine();
        var a = Box("a", Vector3.Zero, trigger: false);
        Box("b", new Vector3(0.5f, 0, 0), trigger: false);
        Assert.Empty(Step(e));
        // Neither box moves, so the new flag alone must turn the existing overlap into an enter on
        // the next step.
        a.IsTrigger = true;
        Assert.Equal(["enter a b", "enter b a"], Step(e));
    }

    [Theory]
    [InlineData(0f, 1.05f, false)]    // axis-aligned, just apart
    [InlineData(45f, 1.05f, true)]    // turned 45°: its corner reaches 0.5·√2 ≈ 0.707 out
    [InlineData(45f, 1.25f, false)]
    public void Turned_and_scaled_boxes_overlap_by_their_real_shape(float yaw, float distance, bool touching)
    {
        using var e = new TestEngine();
        Box("zone", Vector3.Zero, trigger: true, record: false);
        var other = Box("other", new Vector3(distance, 0, 0), trigger: false, record: false);
        // The zone reaches 0.5 and the turned corner 0.707, together 1.207. So the boxes touch at
        // a distance of 1.05 but not at 1.25.
        other.Transform.Rotation = SpaceMath.Euler(0, yaw, 0);
        e.Frames(1, 0.021);
        // Reads the contact set directly, since these boxes have no recorders. Pairs are tracked
        // whether or not a component listens.
        Assert.Equal(touching, TriggerContacts.Of(e.Runtime).Touching.Count == 1);

        // At 45° and 1.25, one corner of the zone lies about 0.88 along the long axis and 0.18
        // across it, inside the new half sizes of 1.5 and 0.5.
        other.Transform.LocalScale = new Vector3(3, 1, 1); // longer along its own x: reaches the zone in any case
        e.Frames(1, 0.021);
        Assert.Single(TriggerContacts.Of(e.Runtime).Touching);
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_other_side_still_hears()
    {
        using var e = new TestEngine();
        var zone = Box("zone", Vector3.Zero, trigger: true);
        zone.SceneObject.AddComponent<Thrower>();
        Box("walker", Vector3.Zero, trigger: false);
        // The zone carries both a Thrower and a Recorder, so this shows that the exception stops
        // neither the other component on that object nor the walker's side.
        Assert.Equal(["enter zone walker", "enter walker zone"], Step(e));
        Assert.Contains(e.Errors, m => m.Contains("thrown on enter"));
    }

    private sealed class Thrower : SceneComponent
    {
        private void WhenTriggerEnter(CollisionShape other) => throw new InvalidOperationException("thrown on enter");
    }
}

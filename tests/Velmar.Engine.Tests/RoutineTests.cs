/*
 * Fixes the timing and the lifetime of routines, which are enumerators that a component starts and
 * the runtime steps once the frame hooks have run. The Host component logs its hook and the
 * routine's marks with the frame number, so one list shows both the frame and the order within it.
 * Tests start routines at a known frame, advance the TestEngine by a set number of frames and
 * compare the log. They cover null yields, nested routines, timed waits, conditions, operations
 * and tasks, and also what stops a routine.
 */
using System.Collections;
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Engine.Tests;

[Collection(RuntimeCollection.Name)]
public class RoutineTests
{
    public sealed class Host : SceneComponent
    {
        /// <summary>
        /// Belongs to the instance, so hosts of different tests or objects do not mix their
        /// entries.
        /// </summary>
        public readonly List<string> Log = new();
        public bool FrameHookRan;
        private void WhenFrame() { FrameHookRan = true; Log.Add($"{FrameTime.FrameCount}:hook"); }
        public void Mark(string what) => Log.Add($"{FrameTime.FrameCount}:{what}");
    }

    /// <summary>
    /// Call it with a TestEngine already open, since the scene object joins the current runtime.
    /// </summary>
    private static Host NewHost(string name = "host") => new SceneObject(name).AddComponent<Host>();

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_a_null_yield_resumes_after_the_next_frames_hooks()
    {
        using var e = new TestEngine();
        var h = NewHost();
        h.StartRoutine(Body());
        // No frame has run yet, so the entry has frame number 0 and can only come from the start
        // call itself.
        Assert.Equal(["0:step 1"], h.Log);
        e.Frames(2);
        Assert.Equal(["0:step 1", "1:hook", "1:step 2", "2:hook", "2:step 3"], h.Log);

        IEnumerator Body()
        {
            h.Mark("step 1");
            yield return null;
            h.Mark("step 2");
            yield return null;
            h.Mark("step 3");
        }
    }

    [Fact]
    public void A_yielded_routine_or_enumerator_is_waited_for_and_the_parent_goes_on_when_it_ends()
    {
        using var e = new TestEngine();
        var h = NewHost();
        var parent = h.StartRoutine(Parent());
        e.Frames(4);
        // The parent goes on in the frame its child ends, without losing one: in frame 1 the child
        // finishes and the nested enumerator begins, and in frame 2 the nested one and the parent
        // both finish. The last two frames add nothing.
        Assert.Equal(["0:parent", "0:child", "1:child done", "1:nested", "2:nested done", "2:parent done"],
            h.Log.Where(l => !l.EndsWith("hook")));
        Assert.False(parent.IsRunning);

        IEnumerator Parent()
        {
            h.Mark("parent");
            yield return h.StartRoutine(Child("child"));
            yield return Child("nested");
            h.Mark("parent done");
        }
        IEnumerator Child(string name)
        {
            h.Mark(name);
            yield return null;
            h.Mark(name + " done");
        }
    }

    /// <summary>
    /// The pairs include waits that fill a whole number of frames (0.5 s at 1/30 is 15), waits that
    /// do not (0.05 s at 0.02 is 2.5, so 3) and a wait of zero, which still takes one frame.
    /// </summary>
    public static IEnumerable<object[]> Waits =>
        new (double Seconds, double Dt)[] { (0.1, 1.0 / 60), (0.5, 1.0 / 30), (1.0, 0.1), (0.25, 1.0 / 60), (0.05, 0.02), (0, 1.0 / 60), (2.0, 0.3) }
            .Select(w => new object[] { w.Seconds, w.Dt });

    /// <summary>A wait begun at frame f0 is over in the first frame f &gt; f0 with (f − f0)·dt ≥ s.</summary>
    internal static long ExpectedFrame(long f0, double seconds, double dt) =>
        f0 + Math.Max(1, (long)Math.Ceiling(seconds / dt - 1e-9));

    [Theory]
    [MemberData(nameof(Waits))]
    public void Timed_waits_resume_in_the_frame_the_formula_gives(double seconds, double dt)
    {
        using var e = new TestEngine();
        // Starting at frame 3 shows that a wait counts from its own start and not from the start
        // of the run.
        e.Frames(3, dt);
        var h = NewHost();
        long scaled = -1, real = -1;
        // The wait gets a float while the formula uses the double. 0.1f is slightly more than 0.1,
        // and that difference must not cost an extra frame.
        h.StartRoutine(Wait(new WaitSeconds((float)seconds), f => scaled = f));
        h.StartRoutine(Wait(new WaitRealSeconds((float)seconds), f => real = f));
        e.FramesUntil(() => scaled > 0 && real > 0, 200, dt);
        // For 2 s at 0.3 the quotient 6.67 rounds up to 7, so the result is frame 10. The small
        // amount subtracted in the formula keeps a quotient just over a whole number from rounding
        // up to the next frame.
        Assert.Equal(ExpectedFrame(3, seconds, dt), scaled);
        Assert.Equal(ExpectedFrame(3, seconds, dt), real);

        static IEnumerator Wait(object wait, Action<long> done) { yield return wait; done(FrameTime.FrameCount); }
    }

    [Fact]
    public void A_time_scale_of_zero_stops_scaled_waits_but_not_real_ones()
    {
        using var e = new TestEngine();
        var h = NewHost();
        bool scaled = false, real = false;
        h.StartRoutine(Wait(new WaitSeconds(0.1f), () => scaled = true));
        h.StartRoutine(Wait(new WaitRealSeconds(0.1f), () => real = true));
        // Set before the first frame, so no scaled time passes during the 30 frames and the scaled
        // wait still has its full 0.1 s ahead when the scale returns to 1.
        FrameTime.TimeScale = 0;
        e.Frames(30);
        Assert.False(scaled);
        Assert.True(real);
        FrameTime.TimeScale = 1;
        e.Frames(6);
        Assert.True(scaled);
        Assert.Throws<ArgumentOutOfRangeException>(() => FrameTime.TimeScale = float.NaN);

        static IEnumerator Wait(object wait, Action done) { yield return wait; done(); }
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed_but_not_when_the_component_is_disabled()
    {
        using var e = new TestEngine();
        var h = NewHost();
        int ticks = 0;
        var r = h.StartRoutine(Count());
        h.Enabled = false;
        e.Frames(2);
        // One tick comes from the start call and one from each of the two frames, so disabling the
        // component did not hold the routine back.
        Assert.Equal(3, ticks);
        Assert.True(r.IsRunning);
        h.SceneObject.SetActive(false);
        // The routine ends inside SetActive, before another frame runs.
        Assert.False(r.IsRunning);
        e.Frames(2);
        Assert.Equal(3, ticks);
        h.SceneObject.SetActive(true);
        // The lambda leaves the object inactive after the refused start, so it has to be activated
        // again before the next routine.
        Assert.Throws<InvalidOperationException>(() => { h.SceneObject.SetActive(false); h.StartRoutine(Count()); });
        h.SceneObject.SetActive(true);
        var r2 = h.StartRoutine(Count());
        EngineObject.Destroy(h.SceneObject);
        e.Frames(1);
        Assert.False(r2.IsRunning);
        Assert.Equal(0, e.Runtime.Routines.Count);
        Assert.Throws<InvalidOperationException>(() => h.StartRoutine(Count()));

        IEnumerator Count() { while (true) { ticks++; yield return null; } }
    }

    [Fact]
    public void Deactivating_stops_a_parent_and_its_child_without_one_more_step_of_the_parent()
    {
        using var e = new TestEngine();
        var h = NewHost();
        var child = NewHost("child");
        // Parenting carries the deactivation of the host down to the child object, so a single
        // call has to stop both routines.
        child.Transform.SetParent(h.Transform);
        bool parentWentOn = false;
        h.StartRoutine(Parent());
        h.SceneObject.SetActive(false);
        // The end of a yielded routine normally lets its parent go on. A child that is stopped
        // together with its parent must not trigger that step.
        Assert.False(parentWentOn);
        Assert.Equal(0, e.Runtime.Routines.Count);

        IEnumerator Parent()
        {
            yield return child.StartRoutine(Forever());
            parentWentOn = true;
        }
        static IEnumerator Forever() { while (true) yield return null; }
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ends_while_the_others_go_on()
    {
        using var e = new TestEngine();
        var h = NewHost();
        int other = 0;
        // Started before the good routine, so the failure comes earlier in the same frame and
        // would cut off the other one if it ended the stepping loop.
        var bad = h.StartRoutine(Bad());
        h.StartRoutine(Good());
        e.Frames(3);
        Assert.False(bad.IsRunning);
        // One step in the start call plus three frames, so the failing frame cost the other
        // routine nothing.
        Assert.Equal(4, other);
        Assert.Contains("System.InvalidOperationException: routine failed", e.Errors);

        // The yield moves the exception out of the start call and into the first frame, where the
        // runtime has to catch it.
        static IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine failed"); }
        IEnumerator Good() { while (true) { other++; yield return null; } }
    }

    [Fact]
    public void Routines_wait_for_conditions_operations_and_tasks()
    {
        using var e = new TestEngine();
        var h = NewHost();
        bool flag = false;
        var op = new ManualOperation();
        var tcs = new TaskCompletionSource();
        h.StartRoutine(Body());
        e.Frames(2);
        Assert.Equal([], h.Log.Where(l => !l.EndsWith("hook")));
        flag = true;
        e.Frames(1);
        op.Complete();
        e.Frames(1);
        tcs.SetResult();
        e.Frames(1);
        // Each wait begins in the frame that ended the one before, and its event is triggered
        // between frames, so exactly one wait ends per frame from frame 3 on.
        Assert.Equal(["3:condition", "4:operation", "5:task"], h.Log.Where(l => !l.EndsWith("hook")));

        IEnumerator Body()
        {
            yield return new WaitCondition(() => flag);
            h.Mark("condition");
            yield return op;
            h.Mark("operation");
            yield return tcs.Task;
            h.Mark("task");
        }
    }
}

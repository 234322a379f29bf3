/*
 * Checks when the engine calls component hooks, by running small scenes in a TestEngine and
 * comparing the recorded calls with an expected list. Most cases are rows of a table: a theory
 * passes a row's name, looks up its action and expected log, runs the action and compares. Log
 * entries read "frame:object.hook", where frame 0 means before the first call of Frames. Probe
 * keeps its log and its planted reactions in static state, so a test that reads the log resets
 * Probe first, and a reaction must be planted before the hook it answers. The remaining tests
 * cover scene loading, throwing hooks, inherited hooks and the order of steps within a frame.
 */
using Velmar.Engine;
using Velmar.Engine.Scenes;
using Velmar.Testing;

namespace Velmar.Engine.Tests;

/// <summary>Hook order of one component per row: what the row does, and the hook calls it must record.</summary>
[Collection(RuntimeCollection.Name)]
public class LifecycleTests
{
    /// <summary>
    /// The active state is set before the caller adds a component, so with active: false a later
    /// AddComponent finds an inactive object and runs no hook.
    /// </summary>
    private static SceneObject Obj(string name, bool active = true)
    {
        var o = new SceneObject(name);
        o.SetActive(active);
        return o;
    }

    /// <summary>
    /// Rows are keyed by name because xUnit can list and serialize strings but not delegates. The
    /// indexer initializer overwrites silently, so two rows with the same name would leave only the
    /// later one running.
    /// </summary>
    private static readonly Dictionary<string, (Action<TestEngine> Run, string[] Expected)> s_Rows = new()
    {
        ["added to an active object"] = (e =>
        {
            // Created and enabled run inside AddComponent, hence frame 0. The first-frame hook
            // waits for frame 1, where it comes just before the frame hook, and is not repeated in
            // frame 2.
            Obj("A").AddComponent<Probe>();
            e.Frames(2);
        }, ["0:A.created", "0:A.enabled", "1:A.first", "1:A.frame", "2:A.frame"]),

        ["created inactive, activated later"] = (e =>
        {
            var o = Obj("A", active: false);
            // Nothing is recorded here or in the frame that follows. Both hooks run inside
            // SetActive(true), after one frame, so they carry the number 1.
            o.AddComponent<Probe>();
            e.Frames(1);
            o.SetActive(true);
            e.Frames(2);
        }, ["1:A.created", "1:A.enabled", "2:A.first", "2:A.frame", "3:A.frame"]),

        ["under an inactive parent, parent activated later"] = (e =>
        {
            var parent = Obj("P", active: false);
            var child = Obj("A");
            // The child is active itself but not in the hierarchy. Parenting must come before
            // AddComponent, or created and enabled would already run in frame 0.
            child.Transform.SetParent(parent.Transform);
            child.AddComponent<Probe>();
            e.Frames(1);
            parent.SetActive(true);
            e.Frames(1);
        }, ["1:A.created", "1:A.enabled", "2:A.first", "2:A.frame"]),

        ["disabled component on an inactive object: created on activation, enabled only when enabled"] = (e =>
        {
            var o = Obj("A", active: false);
            var p = o.AddComponent<Probe>();
            // Disabling on an inactive object records no disabled hook, since enabled never ran.
            // Activation then gives created alone in frame 0, and enabled waits for the flag at
            // frame 1.
            p.Enabled = false;
            o.SetActive(true);
            e.Frames(1);
            p.Enabled = true;
            e.Frames(1);
        }, ["0:A.created", "1:A.enabled", "2:A.first", "2:A.frame"]),

        ["disabled in its own first-frame hook"] = (e =>
        {
            // The reaction runs inside the hook, after Probe has logged it, so "first" precedes
            // "disabled". The frame hook of that same frame is skipped, and two more frames show
            // that nothing follows.
            Probe.On("A", "first", p => p.Enabled = false);
            Obj("A").AddComponent<Probe>();
            e.Frames(3);
        }, ["0:A.created", "0:A.enabled", "1:A.first", "1:A.disabled"]),

        ["object deactivated in the creation hook: no enabled or first-frame hook until it is active again"] = (e =>
        {
            // Enabled never ran, so deactivating gives no disabled hook either. Activation after
            // two frames runs only enabled, because created has already had its one call, and the
            // first-frame hook follows in frame 3.
            Probe.On("A", "created", p => p.SceneObject.SetActive(false));
            var o = Obj("A");
            o.AddComponent<Probe>();
            e.Frames(2);
            o.SetActive(true);
            e.Frames(1);
        }, ["0:A.created", "2:A.enabled", "3:A.first", "3:A.frame"]),

        ["disabled in the creation hook"] = (e =>
        {
            Probe.On("A", "created", p => p.Enabled = false);
            Obj("A").AddComponent<Probe>();
            e.Frames(2);
        }, ["0:A.created"]),

        ["object deactivated in the enabled hook"] = (e =>
        {
            // Deactivating from inside the enabled hook sends disabled at once, still within
            // AddComponent. The two frames then add neither a first-frame nor a frame hook.
            Probe.On("A", "enabled", p => p.SceneObject.SetActive(false));
            Obj("A").AddComponent<Probe>();
            e.Frames(2);
        }, ["0:A.created", "0:A.enabled", "0:A.disabled"]),

        ["destroyed during the frame: the rest of the frame runs, then disabled and destroyed"] = (e =>
        {
            // The frame check makes the call happen once, in frame 2. Destroy is deferred to the
            // end of that frame, and frames 3 and 4 show that the hooks have stopped.
            Probe.On("A", "frame", p => { if (FrameTime.FrameCount == 2) EngineObject.Destroy(p); });
            Obj("A").AddComponent<Probe>();
            e.Frames(4);
        }, ["0:A.created", "0:A.enabled", "1:A.first", "1:A.frame", "2:A.frame", "2:A.disabled", "2:A.destroyed"]),

        ["its object destroyed during the frame"] = (e =>
        {
            Probe.On("A", "frame", p => EngineObject.Destroy(p.SceneObject));
            Obj("A").AddComponent<Probe>();
            e.Frames(3);
        }, ["0:A.created", "0:A.enabled", "1:A.first", "1:A.frame", "1:A.disabled", "1:A.destroyed"]),

        ["destroyed while its object is inactive: destroyed hook only"] = (e =>
        {
            var o = Obj("A");
            o.AddComponent<Probe>();
            e.Frames(1);
            // Deactivation sends disabled at frame 1. Destroy is called between frames, so it
            // takes effect at the end of the next one, which gives "2:A.destroyed" with no second
            // disabled hook.
            o.SetActive(false);
            EngineObject.Destroy(o);
            e.Frames(1);
        }, ["0:A.created", "0:A.enabled", "1:A.first", "1:A.frame", "1:A.disabled", "2:A.destroyed"]),

        ["never active, then destroyed: no hook at all"] = (e =>
        {
            // A component whose created hook never ran gets no destroyed hook, so the expected log
            // is empty.
            var o = Obj("A", active: false);
            o.AddComponent<Probe>();
            EngineObject.Destroy(o);
            e.Frames(2);
        }, []),

        ["disabled component destroyed: destroyed hook without a second disabled hook"] = (e =>
        {
            var p = Obj("A").AddComponent<Probe>();
            e.Frames(1);
            p.Enabled = false;
            // DestroyImmediate acts inside the call, so destroyed carries frame 1 without another
            // frame being run.
            EngineObject.DestroyImmediate(p);
        }, ["0:A.created", "0:A.enabled", "1:A.first", "1:A.frame", "1:A.disabled", "1:A.destroyed"]),

        ["destroyed at once"] = (e =>
        {
            var p = Obj("A").AddComponent<Probe>();
            e.Frames(1);
            EngineObject.DestroyImmediate(p);
            e.Frames(1);
        }, ["0:A.created", "0:A.enabled", "1:A.first", "1:A.frame", "1:A.disabled", "1:A.destroyed"]),

        ["destroyed before its first frame"] = (e =>
        {
            var p = Obj("A").AddComponent<Probe>();
            // Enabled has run, so disabled is still sent to pair with it, although the component
            // never reached its first frame.
            EngineObject.DestroyImmediate(p);
            e.Frames(1);
        }, ["0:A.created", "0:A.enabled", "0:A.disabled", "0:A.destroyed"]),

        ["added during another's per-frame hook: created at once, first frame next frame"] = (e =>
        {
            var b = Obj("B", active: true);
            // B's component is added while frame 1 is running its frame hooks, so it gets created
            // and enabled at once but no frame hook until frame 2. There B.first precedes A.frame,
            // because first-frame hooks run ahead of the frame hooks of other components as well.
            Probe.On("A", "frame", p => { if (FrameTime.FrameCount == 1) b.AddComponent<Probe>(); });
            Obj("A").AddComponent<Probe>();
            e.Frames(2);
        }, ["0:A.created", "0:A.enabled", "1:A.first", "1:A.frame", "1:B.created", "1:B.enabled", "2:B.first", "2:A.frame", "2:B.frame"]),

        ["re-enabled: enabled hook again, never creation or first frame"] = (e =>
        {
            var p = Obj("A").AddComponent<Probe>();
            e.Frames(1);
            // Frame 2 leaves no entry because the component is disabled during it. Enabling it
            // afterwards logs "2:A.enabled", and frame 3 goes straight to the frame hook.
            p.Enabled = false;
            e.Frames(1);
            p.Enabled = true;
            e.Frames(1);
        }, ["0:A.created", "0:A.enabled", "1:A.first", "1:A.frame", "1:A.disabled", "2:A.enabled", "3:A.frame"]),

        ["object deactivated and activated again"] = (e =>
        {
            var o = Obj("A");
            o.AddComponent<Probe>();
            e.Frames(1);
            o.SetActive(false);
            e.Frames(1);
            o.SetActive(true);
            e.Frames(1);
        }, ["0:A.created", "0:A.enabled", "1:A.first", "1:A.frame", "1:A.disabled", "2:A.enabled", "3:A.frame"]),

        ["disabled and enabled again before its first frame: one first-frame hook"] = (e =>
        {
            var p = Obj("A").AddComponent<Probe>();
            // Both changes come before frame 1, so the pending first-frame hook must neither be
            // lost nor queued twice.
            p.Enabled = false;
            p.Enabled = true;
            e.Frames(1);
        }, ["0:A.created", "0:A.enabled", "0:A.disabled", "0:A.enabled", "1:A.first", "1:A.frame"]),

        ["a parent's destruction destroys the child's components too"] = (e =>
        {
            var parent = Obj("P");
            var child = Obj("A");
            child.Transform.SetParent(parent.Transform);
            child.AddComponent<Probe>();
            // The deferred destruction lets frame 1 run in full for the child, with first and
            // frame, before disabled and destroyed close it.
            EngineObject.Destroy(parent);
            e.Frames(1);
        }, ["0:A.created", "0:A.enabled", "1:A.first", "1:A.frame", "1:A.disabled", "1:A.destroyed"]),
    };

    /// <summary>
    /// Only the names go to xUnit. The test fetches the action and the expected log from the table
    /// itself.
    /// </summary>
    public static IEnumerable<object[]> Rows => s_Rows.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(Rows))]
    public void Hooks_run_in_order(string row)
    {
        Probe.Reset();
        using var e = new TestEngine();
        var (run, expected) = s_Rows[row];
        run(e);
        Assert.Equal(expected, Probe.Log);
        // An exception in a hook is logged, not passed on to the caller, so without this check a
        // failing hook could go unnoticed.
        Assert.Empty(e.Errors);
    }

    [Fact]
    public void Scene_load_runs_all_creation_and_enabled_hooks_then_first_frames_then_frames()
    {
        Probe.Reset();
        using var e = new TestEngine();
        // C is nested under B, so the expected order A, B, C shows parents before their children.
        // Created and enabled come in pairs for each object during the load, in frame 0, and the
        // first-frame hooks of the three precede their frame hooks.
        e.Runtime.LoadScene(SceneDocument.Parse("""
            { "objects": [
                { "name": "A", "components": [ { "type": "Velmar.Engine.Tests.Probe" } ] },
                { "name": "B", "components": [ { "type": "Velmar.Engine.Tests.Probe" } ],
                  "children": [ { "name": "C", "components": [ { "type": "Velmar.Engine.Tests.Probe" } ] } ] } ] }
            """));
        e.Frames(1);
        Assert.Equal(["0:A.created", "0:A.enabled", "0:B.created", "0:B.enabled", "0:C.created", "0:C.enabled",
            "1:A.first", "1:B.first", "1:C.first", "1:A.frame", "1:B.frame", "1:C.frame"], Probe.Log);
    }

    [Fact]
    public void A_throwing_hook_is_logged_as_an_exception_and_the_other_hooks_of_that_moment_still_run()
    {
        Probe.Reset();
        using var e = new TestEngine();
        // The reaction throws in each of the two frames, so two exceptions are expected, while B
        // must still log both of its frame hooks.
        Probe.On("A", "frame", _ => throw new InvalidOperationException("boom"));
        Obj("A").AddComponent<Probe>();
        Obj("B").AddComponent<Probe>();
        e.Frames(2);
        Assert.Equal(2, Probe.Log.Count(l => l.EndsWith("B.frame")));
        var ex = e.Logs.Where(l => l.Kind == LogKind.Exception).ToList();
        Assert.Equal(2, ex.Count);
        Assert.All(ex, l => Assert.Equal("System.InvalidOperationException: boom", l.Message));
        Assert.All(ex, l => Assert.Contains("Probe", l.Trace));
    }

    [Fact]
    public void A_hook_is_the_most_derived_declaration_a_private_one_of_a_base_included()
    {
        var calls = new List<string>();
        using var e = new TestEngine();
        // Calls can be set after AddComponent because these types declare only first-frame and
        // frame hooks, and neither runs before the next frame.
        new SceneObject("a").AddComponent<DerivedHooks>().Calls = calls;
        new SceneObject("b").AddComponent<BaseHooks>().Calls = calls;
        e.Frames(1);
        // the derived type overrides the frame hook (called once, as its override) and inherits the private first-frame hook
        Assert.Equal(["first a", "first b", "derived frame a", "base frame b"], calls);
    }

    private class BaseHooks : SceneComponent
    {
        /// <summary>
        /// Must be assigned before the first frame, since both hooks add to it without a null
        /// check.
        /// </summary>
        public List<string> Calls = null!;
        /// <summary>
        /// Private in the base, yet it must also run for a DerivedHooks component, which neither
        /// declares nor can see it.
        /// </summary>
        private void WhenFirstFrame() => Calls.Add("first " + Name);
        protected virtual void WhenFrame() => Calls.Add("base frame " + Name);
    }

    private sealed class DerivedHooks : BaseHooks
    {
        protected override void WhenFrame() => Calls.Add("derived frame " + Name);
    }

    [Fact]
    public void The_frame_runs_its_steps_in_order()
    {
        var order = new List<string>();
        using var e = new TestEngine();
        // The backend calls back when it draws, which places drawing in the same list as the hooks
        // and routines.
        e.Runtime.Backend = new RecordingBackend(() => order.Add("draw"));
        var host = new SceneObject("host").AddComponent<StepProbe>();
        host.Order = order;
        e.Frames(1); // first frame of the component
        // Drops what the warm-up frame recorded, such as its draw, so that the list holds only the
        // planted frame.
        order.Clear();
        host.Plant();
        // With 0.02 s one physics step falls due, which is why "physics" is expected exactly once.
        e.Frames(1, dt: 0.02);
        Assert.Equal(["physics", "drain", "frame", "routine", "draw", "end of frame", "disabled", "destroyed"], order);
    }

    /// <summary>
    /// Puts one marker into the frame steps it can reach. Plant arms it between frames, the next
    /// frame records the markers, and WhenFrame disarms it again.
    /// </summary>
    private sealed class StepProbe : SceneComponent
    {
        public List<string> Order = null!;
        private bool m_Planted;
        private Probe? m_Doomed;

        public void Plant()
        {
            m_Planted = true;
            EngineRuntime.Require().MainLoop.Post(() => Order.Add("drain"));
            StartRoutine(NextFrame());
            StartRoutine(EndOfFrame());
            // Clears reactions left by other tests. It has to precede the two Probe.On calls
            // below, which it would otherwise wipe out.
            Probe.Reset();
            var victim = new SceneObject("victim");
            m_Doomed = victim.AddComponent<Probe>();
            Probe.On("victim", "disabled", _ => Order.Add("disabled"));
            Probe.On("victim", "destroyed", _ => Order.Add("destroyed"));
        }

        private System.Collections.IEnumerator NextFrame() { yield return null; Order.Add("routine"); }
        /// <summary>
        /// StartRoutine runs a routine up to its first yield at once, so the plain yield carries it
        /// into the measured frame. The second wait then resumes it after drawing but before the
        /// deferred destruction.
        /// </summary>
        private System.Collections.IEnumerator EndOfFrame() { yield return null; yield return WaitEndOfFrame.Instance; Order.Add("end of frame"); }

        private void WhenPhysicsStep() { if (m_Planted) Order.Add("physics"); }

        private void WhenFrame()
        {
            if (!m_Planted) return;
            Order.Add("frame");
            // Destruction is deferred, so the victim's disabled and destroyed markers come last,
            // after the end-of-frame routine.
            Destroy(m_Doomed);
            // Physics steps run earlier in the frame, so theirs is already recorded. Disarming
            // keeps later frames from adding markers or destroying the victim again.
            m_Planted = false;
        }
    }
}

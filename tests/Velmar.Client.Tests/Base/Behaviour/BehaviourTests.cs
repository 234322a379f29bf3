/*
 * Checks the hook order, error handling and cleanup of the behaviour base classes on an engine
 * whose frames are stepped by hand. The recording classes append each hook name to Calls, and Fail
 * makes a chosen hook throw, so a test compares Calls and the error output with what it expects.
 * m_Log holds the lines the base classes write for errors they catch, while m_Engine.Errors holds
 * those that got past them. Tests that use the process-wide EventBus.Instance take a fresh event
 * code each time, so that subscriptions of other tests cannot mix in.
 */
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Behaviour;

/// <summary>Records every hook with the frame it ran in; a hook named in <see cref="Fail"/> throws.</summary>
public class RecordingBehaviour : BaseBehaviour
{
    public readonly List<string> Calls = new();
    public string? Fail;
    private void Note(string hook)
    {
        // Recorded before the throw, so a hook that fails still appears in Calls.
        Calls.Add(hook);
        if (hook == Fail) throw new InvalidOperationException(hook + " failed");
    }
    public override void OnAwake() => Note("OnAwake");
    public override void OnStart() => Note("OnStart");
    public override void OnShow() => Note("OnShow");
    public override void OnHide() => Note("OnHide");
    public override void OnUpdate() => Note("OnUpdate");
    public override void OnFixedUpdate() => Note("OnFixedUpdate");
    public override void OnDisposed() => Note("OnDisposed");
    /// <summary>
    /// Notes a subscription the test has already made on the bus, so that the base class removes it
    /// on disable. It does not subscribe anything itself.
    /// </summary>
    public void Record(string eventCode, string funcCode) => EventCleaner(eventCode, funcCode);
}

/// <summary>Re-implements the interface's creation and first-frame hooks.</summary>
public sealed class ReimplementingBehaviour : RecordingBehaviour, IVelmarLiftCycle
{
    /// <summary>
    /// Listing the interface again on the class remaps these two members, so a call made through
    /// IVelmarLiftCycle lands here and not in the overrides of RecordingBehaviour.
    /// </summary>
    void IVelmarLiftCycle.OnAwake() => Calls.Add("own OnAwake");
    void IVelmarLiftCycle.OnStart() => Calls.Add("own OnStart");
}

/// <summary>
/// Records no physics hook, so the order test can compare its Calls whole, where those of
/// RecordingBehaviour need OnFixedUpdate filtered out.
/// </summary>
public sealed class RecordingHaviour : BaseHaviour
{
    public readonly List<string> Calls = new();
    public override void OnAwake() => Calls.Add("OnAwake");
    public override void OnStart() => Calls.Add("OnStart");
    public override void OnShow() => Calls.Add("OnShow");
    public override void OnHide() => Calls.Add("OnHide");
    public override void OnUpdate() => Calls.Add("OnUpdate");
    public override void OnDisposed() => Calls.Add("OnDisposed");
}

/// <summary>A <see cref="BaseHaviour"/> whose per-frame hook throws.</summary>
public sealed class FailingHaviour : BaseHaviour
{
    public override void OnUpdate() => throw new InvalidOperationException("OnUpdate failed");
}

/// <summary>
/// Several instances write to one shared log, which shows the order of disposal across them. The
/// entry is made before the throw, so a failing disposal is listed too.
/// </summary>
public sealed class Disposable(List<string> log, string name, bool fail = false) : IDisposable
{
    public void Dispose()
    {
        log.Add("dispose " + name);
        if (fail) throw new InvalidOperationException("dispose " + name + " failed");
    }
}

/// <summary>
/// Derives from BaseMap so that one recorder serves the disposal and OnStop tests as well as the
/// one that reads mapId.
/// </summary>
public class RecordingVelmarBehaviour : BaseMap
{
    public readonly List<string> Calls = new();
    public string? Fail;
    private void Note(string hook)
    {
        Calls.Add(hook);
        if (hook == Fail) throw new InvalidOperationException(hook + " failed");
    }
    public override void OnAwake() => Note("OnAwake");
    public override void OnStart() => Note("OnStart");
    public override void OnShow() => Note("OnShow");
    public override void OnHide() => Note("OnHide");
    public override void OnUpdate() => Note("OnUpdate");
    public override void OnStop() => Note("OnStop");
    public override void OnDisposed() => Note("OnDisposed");
    public void Record(string eventCode, string funcCode) => EventCleaner(eventCode, funcCode);
    /// <summary>
    /// Puts d on the list that the base class disposes, in the order added, when the component is
    /// disabled.
    /// </summary>
    public void AddDisposable(IDisposable d) => AddDisposedInfo(d);
}

/// <summary>
/// Scene objects are created without naming an engine and the event bus is shared, so these tests
/// must not overlap with others that do the same. xUnit runs the classes of one collection one
/// after another.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class BehaviourTests : IDisposable
{
    /// <summary>
    /// Fields are initialised in this order and disposed in reverse, so lines logged while the
    /// engine starts or shuts down are captured as well. xUnit builds a new instance for each test,
    /// so both start empty.
    /// </summary>
    private readonly LogCapture m_Log = new();
    private readonly TestEngine m_Engine = new();

    public void Dispose() { m_Engine.Dispose(); m_Log.Dispose(); }

    private static string NewCode() => "behaviour-" + Guid.NewGuid().ToString("N");

    [Fact]
    public void The_engine_moments_run_the_hooks_in_order()
    {
        // OnAwake and OnShow run without waiting for a frame. OnStart waits for the first frame
        // and precedes its OnUpdate, so two frames give one OnStart and two OnUpdate.
        var b = new SceneObject("b").AddComponent<RecordingBehaviour>();
        m_Engine.Frames(2, 0.01);
        b.Enabled = false;
        Assert.Equal(["OnAwake", "OnShow", "OnStart", "OnUpdate", "OnUpdate", "OnHide", "OnDisposed"], b.Calls.Where(c => c != "OnFixedUpdate"));

        var h = new SceneObject("h").AddComponent<RecordingHaviour>();
        m_Engine.Frames(1, 0.01);
        h.Enabled = false;
        Assert.Equal(["OnAwake", "OnShow", "OnStart", "OnUpdate", "OnHide", "OnDisposed"], h.Calls);
        // The component is already disabled here, so its OnHide and OnDisposed have run and must
        // not run again. The frame after Destroy gives the destruction time to take effect.
        EngineObject.Destroy(h.SceneObject);
        m_Engine.Frames(1);
        Assert.Equal(6, h.Calls.Count); // nothing of its own when destroyed
    }

    /// <summary>
    /// One type for each base class under test. FailingHaviour throws unconditionally, which is why
    /// the test sets Fail on the other two only.
    /// </summary>
    public static TheoryData<Type> FailingOnUpdate => [typeof(RecordingBehaviour), typeof(FailingHaviour), typeof(RecordingVelmarBehaviour)];

    [Theory]
    [MemberData(nameof(FailingOnUpdate))]
    public void Each_base_class_writes_the_same_error_line_for_a_failing_hook(Type type)
    {
        var c = new SceneObject("c").AddComponent(type);
        if (c is RecordingBehaviour b) b.Fail = "OnUpdate";
        if (c is RecordingVelmarBehaviour v) v.Fail = "OnUpdate";
        m_Engine.Frames(1, 0.01);
        var line = Assert.Single(m_Log.Errors);
        // The line holds the exception's message followed directly by its stack trace.
        // Exception.ToString() would put the type name first and fail this check.
        Assert.StartsWith("[velmar-game]OnUpdate failed\r\n   at ", line);
        Assert.Contains(type.Name + ".OnUpdate()", line);
        Assert.Empty(m_Engine.Errors);
    }

    [Theory]
    [InlineData(typeof(BaseBehaviour))]
    [InlineData(typeof(BaseHaviour))]
    [InlineData(typeof(VelmarBehaviour))]
    public void The_per_frame_and_physics_moments_allocate_nothing(Type type)
    {
        var c = new SceneObject("c").AddComponent(type);
        var flags = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        // The methods are looked up by name, so renaming WhenFrame or WhenPhysicsStep breaks this
        // test at run time, not at compile time. Delegates are used because calling through
        // MethodInfo.Invoke could allocate and spoil the measurement.
        var frame = type.GetMethod("WhenFrame", flags)!.CreateDelegate<Action>(c);
        var physics = type.GetMethod("WhenPhysicsStep", flags)!.CreateDelegate<Action>(c);
        // One call of each outside the measurement takes the first-call costs. The counter read
        // next covers the current thread only, so work on other threads does not disturb it.
        frame(); physics();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) { frame(); physics(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_physics_step_runs_OnFixedUpdate()
    {
        var b = new SceneObject("b").AddComponent<RecordingBehaviour>();
        // A frame of 0.1 s is expected to hold at least one physics step. The test asks only that
        // the hook ran, not how often.
        m_Engine.Frames(1, 0.1);
        Assert.Contains("OnFixedUpdate", b.Calls);
    }

    [Fact]
    public void A_failing_OnStart_logs_one_line_with_message_and_stack_trace_and_OnUpdate_still_runs_next_frame()
    {
        var b = new SceneObject("b").AddComponent<RecordingBehaviour>();
        // Setting Fail after AddComponent is early enough for OnStart, which waits for the first
        // frame, but would be too late for OnAwake.
        b.Fail = "OnStart";
        m_Engine.Frames(1, 0.01);
        Assert.Equal(1, b.Calls.Count(c => c == "OnUpdate")); // the frame moment is not affected
        var line = Assert.Single(m_Log.Errors);
        Assert.StartsWith("[velmar-game]OnStart failed\r\n", line);
        Assert.Contains(nameof(RecordingBehaviour), line);
        m_Engine.Frames(1, 0.01);
        Assert.Equal(2, b.Calls.Count(c => c == "OnUpdate"));
        Assert.Empty(m_Engine.Errors); // nothing reached the engine
    }

    [Fact]
    public void A_subclass_that_reimplements_the_interface_hooks_has_its_own_run()
    {
        var b = new SceneObject("b").AddComponent<ReimplementingBehaviour>();
        m_Engine.Frames(1, 0.01);
        // OnShow and OnUpdate still reach the inherited overrides. The absence of plain OnAwake
        // and OnStart shows that the overrides are not called in addition.
        Assert.Equal(["own OnAwake", "OnShow", "own OnStart", "OnUpdate"], b.Calls);
    }

    [Fact]
    public void Disabling_removes_the_recorded_subscriptions_after_OnHide_and_OnDisposed_and_empties_the_record()
    {
        string e1 = NewCode(), e2 = NewCode();
        var order = new List<string>();
        var b = new SceneObject("b").AddComponent<RecordingBehaviour>();
        EventBus.Instance.Add(e1, "f1", _ => order.Add("e1"));
        EventBus.Instance.Add(e2, "f2", _ => order.Add("e2"));
        b.Record(e1, "f1");
        b.Record(e2, "f2");
        // The record is keyed by event code alone, so a second entry for e1 is refused even with
        // another function code. The two earlier entries stay valid, as the disable below shows.
        Assert.Throws<ArgumentException>(() => b.Record(e1, "other"));
        b.Enabled = false;
        EventBus.Instance.Dispatch(e1);
        EventBus.Instance.Dispatch(e2);
        Assert.Empty(order);

        // the record is empty: subscribing again under the same codes survives the next enable/disable cycle
        EventBus.Instance.Add(e1, "f1", _ => order.Add("e1 again"));
        // The new subscription reuses the pair e1 and f1 on purpose: an entry left in the record
        // would remove it at the next disable, and order would stay empty.
        b.Enabled = true;
        b.Enabled = false;
        EventBus.Instance.Dispatch(e1);
        Assert.Equal(["e1 again"], order);
    }

    [Fact]
    public void A_failing_OnHide_skips_OnDisposed_and_the_cleanup_until_a_later_disable_succeeds()
    {
        string e1 = NewCode();
        int calls = 0;
        var b = new SceneObject("b").AddComponent<RecordingBehaviour>();
        EventBus.Instance.Add(e1, "f", _ => calls++);
        b.Record(e1, "f");
        b.Fail = "OnHide";
        b.Enabled = false;
        // OnHide is the last call, so the exception ended the whole disable sequence: OnDisposed
        // did not run and the subscription is still live, which the dispatch below counts as 1.
        Assert.Equal("OnHide", b.Calls[^1]);
        EventBus.Instance.Dispatch(e1);
        Assert.Equal(1, calls);
        Assert.Single(m_Log.Errors);
        b.Fail = null;
        // The failed disable kept the record, so this cycle, with OnHide working again, removes
        // the subscription and calls stays at 1.
        b.Enabled = true;
        b.Enabled = false;
        EventBus.Instance.Dispatch(e1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void VelmarBehaviour_disables_in_order_and_a_failing_disposal_keeps_the_list_whole()
    {
        var log = new List<string>();
        var v = new SceneObject("v").AddComponent<RecordingVelmarBehaviour>();
        v.AddDisposable(new Disposable(log, "1"));
        v.AddDisposable(new Disposable(log, "2", fail: true));
        v.AddDisposable(new Disposable(log, "3"));
        v.Enabled = false;
        // The failure of 2 ends the pass, so 3 is not reached.
        Assert.Equal(["dispose 1", "dispose 2"], log);
        var line = Assert.Single(m_Log.Errors);
        Assert.StartsWith("[velmar-game]dispose 2 failed\r\n", line);
        Assert.Equal(["OnAwake", "OnShow", "OnHide", "OnDisposed"], v.Calls);

        v.Enabled = true;
        v.Enabled = false; // all three are still listed
        // 1 is disposed a second time because a pass that fails takes nothing off the list. An
        // object given to AddDisposedInfo must therefore cope with repeated disposal.
        Assert.Equal(["dispose 1", "dispose 2", "dispose 1", "dispose 2"], log);
    }

    [Fact]
    public void Destroying_a_VelmarBehaviour_runs_OnStop_then_removes_the_recorded_subscriptions()
    {
        string e1 = NewCode();
        var order = new List<string>();
        var v = new SceneObject("v").AddComponent<RecordingVelmarBehaviour>();
        v.Enabled = false; // disabled: the destroyed moment alone does the cleanup
        v.Calls.Clear();
        EventBus.Instance.Add(e1, "f", _ => order.Add("e1"));
        // Recorded only after the disable, which would otherwise have removed the subscription
        // already and left nothing for the destruction to prove.
        v.Record(e1, "f");
        EngineObject.Destroy(v.SceneObject);
        m_Engine.Frames(1);
        Assert.Equal(["OnStop"], v.Calls);
        EventBus.Instance.Dispatch(e1);
        Assert.Empty(order);
    }

    [Fact]
    public void An_OnStop_error_reaches_the_engine_and_skips_the_cleanup()
    {
        string e1 = NewCode();
        int calls = 0;
        var v = new SceneObject("v").AddComponent<RecordingVelmarBehaviour>();
        v.Enabled = false;
        EventBus.Instance.Add(e1, "f", _ => calls++);
        v.Record(e1, "f");
        v.Fail = "OnStop";
        EngineObject.Destroy(v.SceneObject);
        m_Engine.Frames(1);
        // Unlike a failing OnUpdate, OnStop is not caught by the base class. Its exception passes
        // to the engine before the recorded subscriptions are removed, so the handler below still
        // runs once.
        Assert.Contains(m_Engine.Errors, m => m.Contains("OnStop failed"));
        EventBus.Instance.Dispatch(e1);
        Assert.Equal(1, calls);
        // The skipped cleanup left the handler on the shared bus, so the test takes it off by
        // hand.
        EventBus.Instance.Remove(e1);
    }

    [Fact]
    public void BaseMap_keeps_its_map_id_from_the_scene()
    {
        // With two dollar signs, single braces are plain JSON and only double braces insert a
        // value.
        var doc = Velmar.Engine.Scenes.SceneDocument.Parse($$"""
            { "objects": [ { "name": "m", "components": [ { "type": "{{typeof(RecordingVelmarBehaviour).FullName}}", "fields": { "mapId": 12 } } ] } ] }
            """);
        m_Engine.Runtime.LoadScene(doc);
        var m = SceneObject.FindFirst<RecordingVelmarBehaviour>()!;
        Assert.Equal(12, m.mapId);
        // No frame has run since the scene was loaded, so OnStart and OnUpdate are not there yet.
        Assert.Equal(["OnAwake", "OnShow"], m.Calls);
    }
}

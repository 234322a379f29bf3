/*
 * Tests the procedure state machine at two levels. ProcedureOwnerTests builds a ProcedureOwner
 * directly and calls Start, ChangeState, Update and Shutdown by hand, without an engine.
 * ProcedureManagerTests puts the machine behind ProcedureManager and lets BaseComponent drive it
 * from the engine's frames. Both compare the lines that the procedures write to the static
 * Journal, whose hooks also let a test act inside a callback. Constructing an owner already writes
 * the init lines, so many tests clear the journal before the step they examine.
 */
using Velmar.Engine;
using Velmar.Engine.Tasks;
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.Framework.Tests.Procedure;

[Collection(RuntimeCollection.Name)]
public class ProcedureOwnerTests : IDisposable
{
    private readonly LogCapture m_Log = new();

    public ProcedureOwnerTests() => Journal.Reset();

    public void Dispose() { m_Log.Dispose(); Journal.Reset(); }

    /// <summary>
    /// Each call makes new procedures and a new owner. ProcNotListed is left out so that tests can
    /// ask for a type the owner does not hold.
    /// </summary>
    private static ProcedureOwner Build() => new([new ProcA(), new ProcB(), new ProcC()]);

    [Fact]
    public void Construction_inits_every_procedure_and_start_enters_the_first()
    {
        var owner = Build();
        Assert.Equal(["init ProcA", "init ProcB", "init ProcC"], Journal.Lines);
        Assert.Null(owner.CurrentState);
        owner.Start<ProcB>();
        Assert.IsType<ProcB>(owner.CurrentState);
        Assert.Equal("enter ProcB", Journal.Lines[^1]);
        Assert.True(owner.HasState<ProcC>());
        Assert.False(owner.HasState(typeof(ProcNotListed)));
        Assert.Same(owner.GetState<ProcA>(), owner.GetState(typeof(ProcA)));
    }

    [Fact]
    public void ChangeState_leaves_the_current_state_then_enters_the_new_one_at_once()
    {
        var owner = Build();
        owner.Start<ProcA>();
        Journal.Lines.Clear();
        owner.ChangeState<ProcB>();
        // The False in the leave line is the isShutdown argument; only Shutdown passes True.
        Assert.Equal(["leave ProcA False", "enter ProcB"], Journal.Lines);
        Assert.IsType<ProcB>(owner.CurrentState);
        Journal.Lines.Clear();
        owner.ChangeState<ProcB>(); // to itself: left and entered again
        Assert.Equal(["leave ProcB False", "enter ProcB"], Journal.Lines);
    }

    [Fact]
    public void ChangeState_inside_OnEnter_nests_and_the_outer_OnEnter_sees_the_newest_state()
    {
        var owner = Build();
        var seenAfter = new List<string>();
        // Each change runs to its end inside the OnEnter that asked for it. ProcA changes to
        // ProcB, which changes to ProcC, and the notes are written as the calls return: ProcC
        // first, ProcA last. All of them find ProcC as the current state, so code after a change
        // must not assume its own state is still current.
        Journal.OnEnterHook = (o, p) =>
        {
            if (p is ProcA a) a.Change<ProcB>(o);
            else if (p is ProcB b) b.Change(o, typeof(ProcC));
            seenAfter.Add($"{p.GetType().Name} continues in {o.CurrentState!.GetType().Name}");
        };
        owner.Start<ProcA>();
        Assert.Equal(["init ProcA", "init ProcB", "init ProcC",
            "enter ProcA", "leave ProcA False", "enter ProcB", "leave ProcB False", "enter ProcC"], Journal.Lines);
        Assert.Equal(["ProcC continues in ProcC", "ProcB continues in ProcC", "ProcA continues in ProcC"], seenAfter);
        Assert.IsType<ProcC>(owner.CurrentState);
    }

    [Fact]
    public void Update_runs_only_the_current_state_once_and_a_state_entered_there_waits_for_the_next_update()
    {
        var owner = Build();
        owner.Start<ProcA>();
        Journal.OnUpdateHook = (o, p) => { if (p is ProcA a) a.Change<ProcB>(o); };
        Journal.Lines.Clear();
        owner.Update(0.5f, 0.25f);
        Assert.Equal(["update ProcA", "leave ProcA False", "enter ProcB"], Journal.Lines);
        // The 0.5 seconds of this update belonged to ProcA, so ProcB starts from zero.
        Assert.Equal(0f, owner.CurrentStateTime);
        Journal.Lines.Clear();
        owner.Update(0.5f, 0.25f);
        owner.Update(0.25f, 0.25f);
        Assert.Equal(["update ProcB", "update ProcB"], Journal.Lines);
        // The time adds up the first argument of Update: 0.5 + 0.25 = 0.75. The second argument
        // would have given 0.5.
        Assert.Equal(0.75f, owner.CurrentStateTime);
    }

    [Fact]
    public void A_type_that_is_not_listed_is_logged_and_thrown_and_the_current_state_stays()
    {
        var owner = Build();
        owner.Start<ProcA>();
        Journal.Lines.Clear();
        var ex = Assert.Throws<FrameworkException>(() => owner.ChangeState<ProcNotListed>());
        Assert.Contains(typeof(ProcNotListed).FullName!, ex.Message);
        Assert.Contains(m_Log.Errors, m => m.Contains(typeof(ProcNotListed).FullName!));
        // The type is looked up before the current state is left, so a failed change writes no
        // leave line.
        Assert.Empty(Journal.Lines);
        Assert.IsType<ProcA>(owner.CurrentState);
        Assert.Throws<FrameworkException>(() => Build().Start(typeof(ProcNotListed)));
    }

    [Fact]
    public void Misuse_is_refused()
    {
        // States are found by their type, so two of the same type are refused, as is an empty
        // list.
        Assert.Throws<FrameworkException>(() => new ProcedureOwner([new ProcA(), new ProcA()]));
        Assert.Throws<FrameworkException>(() => new ProcedureOwner([]));

        var owner = Build();
        Assert.Throws<FrameworkException>(() => owner.ChangeState<ProcB>()); // not started
        owner.Start<ProcA>();
        Assert.Throws<FrameworkException>(() => owner.Start<ProcB>());

        // A change asked for while a state is being left is refused. The exception passes through
        // the outer ChangeState too, and ProcA stays current.
        Journal.OnLeaveHook = (o, p) => ((JournalProcedure)p).Change<ProcC>(o);
        Assert.Throws<FrameworkException>(() => owner.ChangeState<ProcB>());
        Assert.IsType<ProcA>(owner.CurrentState);
    }

    [Fact]
    public void Shutdown_leaves_the_current_state_with_isShutdown_and_destroys_all_even_after_a_failing_hook()
    {
        var owner = Build();
        owner.Start<ProcB>();
        owner.SetData("n", 1);
        Journal.Lines.Clear();
        // The leave line is written before the hook throws. Shutdown logs the exception instead of
        // passing it on, and still destroys all three procedures.
        Journal.OnLeaveHook = (_, _) => throw new InvalidOperationException("leave failed");
        owner.Shutdown();
        Assert.Equal(["leave ProcB True", "destroy ProcA", "destroy ProcB", "destroy ProcC"], Journal.Lines);
        Assert.Contains(m_Log.Errors, m => m.Contains("leave failed"));
        Assert.Null(owner.CurrentState);
        Assert.False(owner.HasData("n"));
        Assert.Throws<FrameworkException>(() => owner.ChangeState<ProcA>());
        // A second Shutdown does nothing: the journal keeps its four lines, one leave and three
        // destroys.
        owner.Shutdown();
        Assert.Equal(4, Journal.Lines.Count);
    }

    [Fact]
    public void Named_data_keeps_typed_values()
    {
        var owner = Build();
        owner.SetData("UpdateResourceCount", 3);
        // Five billion is above the int limit of 2,147,483,647, so this value has to be kept as a
        // long.
        owner.SetData("UpdateResourceTotalCompressedLength", 5_000_000_000L);
        owner.SetData<string?>("nothing", null);
        Assert.Equal(3, owner.GetData<int>("UpdateResourceCount"));
        Assert.Equal(5_000_000_000L, owner.GetData<long>("UpdateResourceTotalCompressedLength"));
        // A stored null counts as present and is returned, whereas a name that was never set
        // throws.
        Assert.Null(owner.GetData<string>("nothing"));
        // The type must match the stored one. The int 3 is not widened to long: GetData throws and
        // TryGetData returns false.
        Assert.Throws<FrameworkException>(() => owner.GetData<long>("UpdateResourceCount"));
        Assert.Throws<FrameworkException>(() => owner.GetData<int>("absent"));
        Assert.False(owner.TryGetData<long>("UpdateResourceCount", out _));
        Assert.True(owner.TryGetData<int>("UpdateResourceCount", out int n) && n == 3);
        owner.SetData("UpdateResourceCount", 4);
        Assert.Equal(4, owner.GetData("UpdateResourceCount"));
        Assert.True(owner.RemoveData("UpdateResourceCount"));
        Assert.False(owner.HasData("UpdateResourceCount"));
        Assert.False(owner.RemoveData("UpdateResourceCount"));
        // An empty name is an ArgumentException, unlike the FrameworkException for absent or
        // wrongly typed data.
        Assert.Throws<ArgumentException>(() => owner.SetData("", 1));
    }
}

/// <summary>The machine driven by the base component's frame update.</summary>
[Collection(RuntimeCollection.Name)]
public class ProcedureManagerTests : IDisposable
{
    private readonly LogCapture m_Log = new();

    public ProcedureManagerTests() => Journal.Reset();

    public void Dispose() { m_Log.Dispose(); Journal.Reset(); }

    /// <summary>
    /// Changes state from an async method some frames after it was entered. It writes nothing to
    /// the journal, so the expected lines name only ProcB.
    /// </summary>
    private sealed class AwaitingProcedure : ProcedureBase
    {
        /// <summary>
        /// Starts at -1, which no frame number equals, so the test cannot pass if the continuation
        /// never ran.
        /// </summary>
        public long ChangedInFrame = -1;

        /// <summary>
        /// Returns at the first await in Run. The procedure stays current and is updated as usual
        /// until the continuation changes the state.
        /// </summary>
        protected override void OnEnter(ProcedureOwner procedureOwner) => Run(procedureOwner).FireAndForget();

        private async Task Run(ProcedureOwner owner)
        {
            await FrameTask.NextFrame();
            await FrameTask.DelaySeconds(0.1);
            // Noted just before the change, so it is the frame in which ProcB is entered.
            ChangedInFrame = FrameTime.FrameCount;
            ChangeState<ProcB>(owner);
        }
    }

    [Fact]
    public void A_state_change_from_an_awaited_continuation_takes_effect_before_that_frames_update()
    {
        using var e = new TestEngine();
        new SceneObject("GameEntry").AddComponent<BaseComponent>();
        var manager = FrameworkModules.GetOrCreate<ProcedureManager>();
        var awaiting = new AwaitingProcedure();
        manager.Initialize([awaiting, new ProcB()]);
        manager.StartProcedure<AwaitingProcedure>();
        e.FramesUntil(() => manager.CurrentProcedure is ProcB, maxFrames: 60, dt: 0.05);
        // continuations run in the main-loop drain, before the frame's framework update
        Assert.Equal(FrameTime.FrameCount, awaiting.ChangedInFrame);
        // ProcB already has one update in the frame that entered it. Had the continuation run
        // after the framework update, that line would appear only in the next frame.
        Assert.Equal(["init ProcB", "enter ProcB", "update ProcB"], Journal.Lines);
        e.Frames(1);
        Assert.Equal(["init ProcB", "enter ProcB", "update ProcB", "update ProcB"], Journal.Lines);
        Assert.Empty(e.Errors);
    }

    [Fact]
    public void The_base_component_updates_the_machine_each_frame_and_shuts_it_down_when_destroyed()
    {
        using var e = new TestEngine();
        var entry = new SceneObject("GameEntry");
        entry.AddComponent<BaseComponent>();
        var manager = FrameworkModules.GetOrCreate<ProcedureManager>();
        manager.Initialize([new ProcA(), new ProcB()]);
        manager.StartProcedure<ProcA>();
        Journal.Lines.Clear();
        e.Frames(3, 0.1);
        Assert.Equal(["update ProcA", "update ProcA", "update ProcA"], Journal.Lines);
        // Three steps of 0.1 are added as floats, so the sum is compared to four decimals.
        Assert.Equal(0.3f, manager.CurrentProcedureTime, 4);
        Journal.Lines.Clear();
        EngineObject.Destroy(entry);
        e.Frames(1);
        // Destroy takes effect only later in the frame: ProcA is updated once more, then left with
        // isShutdown true, and both procedures are destroyed.
        Assert.Equal(["update ProcA", "leave ProcA True", "destroy ProcA", "destroy ProcB"], Journal.Lines);
    }
}

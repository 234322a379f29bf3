/*
 * Pins down the rules of the event bus: calling order, function codes, failing handlers and
 * changes made during a dispatch. Handlers built by Rec write their name to m_Calls, and Fire
 * clears that list, dispatches and returns what was called. The rule behind many tests is that a
 * removal asked for during a dispatch waits for the end, while RemoveAll acts at once and an added
 * handler is heard from the next dispatch on.
 */
using Velmar.Testing;
namespace Velmar.Client.Tests.Base.Event;

/// <summary>The event-bus contract, one rule per test, each on a bus of its own.</summary>
[Collection(RuntimeCollection.Name)]
public class EventBusTests : IDisposable
{
    private readonly LogCapture m_Log = new();
    private readonly IVmEvent m_Bus = EventCreater.Create();
    private readonly List<string> m_Calls = new();

    public void Dispose() => m_Log.Dispose();

    /// <summary>
    /// Writes the name alone for a null payload and "name:payload" otherwise. The entry is made
    /// before then runs, so calls caused by then are listed after it.
    /// </summary>
    private Action<object?> Rec(string name, Action? then = null) => data => { m_Calls.Add(data is null ? name : $"{name}:{data}"); then?.Invoke(); };

    /// <summary>
    /// Returns a copy because the next Fire clears m_Calls. A handler that dispatches must use
    /// m_Bus directly, or it would wipe the entries of the outer dispatch.
    /// </summary>
    private List<string> Fire(string key, object? data = null) { m_Calls.Clear(); m_Bus.Dispatch(key, data); return m_Calls.ToList(); }

    [Fact]
    public void Every_handler_of_an_event_gets_the_payload_in_the_order_added()
    {
        m_Bus.Add("E", "a", Rec("a"));
        m_Bus.Add("E", "b", Rec("b"));
        m_Bus.Add("F", "c", Rec("c"));
        Assert.Equal(["a:7", "b:7"], Fire("E", 7));
        Assert.Equal(["a", "b"], Fire("E"));
    }

    [Fact]
    public void Generated_function_codes_count_from_zero_across_all_events()
    {
        Assert.Equal("0", m_Bus.Add("E", Rec("x")));
        Assert.Equal("1", m_Bus.Add("F", Rec("y")));
        Assert.Equal("2", m_Bus.Add("E", Rec("z")));
        // Removing "0" does not free its number: the counter only goes up, so the next code is
        // "3".
        m_Bus.Remove("E", "0");
        Assert.Equal("3", m_Bus.Add("E", Rec("w")));
    }

    [Fact]
    public void A_duplicate_function_code_replaces_the_handler_in_its_place()
    {
        string code = m_Bus.Add("E", Rec("first"));
        m_Bus.Add("E", "other", Rec("other"));
        m_Bus.Add("E", code, Rec("replaced"));
        // An object code is stored as its text, so the later add under "42" replaces this handler
        // and keeps its third place.
        m_Bus.Add("E", (object)42, Rec("by object"));
        Assert.Equal(["replaced", "other", "by object"], Fire("E"));
        m_Bus.Add("E", "42", Rec("again"));
        Assert.Equal(["replaced", "other", "again"], Fire("E"));
    }

    [Fact]
    public void Dispatching_an_unknown_or_empty_event_does_nothing()
    {
        Assert.Empty(Fire("nobody"));
        m_Bus.Add("E", "a", Rec("a"));
        m_Bus.Remove("E", "a");
        Assert.Empty(Fire("E"));
        Assert.Empty(Fire("E"));
        Assert.Empty(m_Log.Entries);
    }

    [Fact]
    public void Removing_what_was_never_added_does_nothing_inside_or_outside_a_dispatch()
    {
        m_Bus.Remove("never");
        m_Bus.Remove("never", "x");
        // Removals without a match are made here while E is being dispatched. The second Fire
        // shows that they did not take "a" with them.
        m_Bus.Add("E", "a", Rec("a", () => { m_Bus.Remove("E", "missing"); m_Bus.Remove("other", "x"); }));
        Assert.Equal(["a"], Fire("E"));
        Assert.Equal(["a"], Fire("E"));
    }

    [Fact]
    public void A_failing_handler_is_logged_with_the_event_code_and_the_next_handler_still_runs()
    {
        m_Bus.Add("E", "bad", _ => throw new InvalidOperationException("boom"));
        m_Bus.Add("E", "good", Rec("good"));
        Assert.Equal(["good"], Fire("E"));
        var line = Assert.Single(m_Log.Errors);
        Assert.StartsWith("[velmar-game]event dispatch fail. eventCode :E \r\n System.InvalidOperationException: boom", line);
        Assert.Contains("EventBusTests", line); // the stack trace
        Assert.Equal(["good"], Fire("E"));
        Assert.Equal(2, m_Log.Errors.Count); // still subscribed
    }

    [Fact]
    public void A_handler_entry_without_a_handler_is_skipped_and_kept()
    {
        // The entry holds its place without a handler, so the one added later under "none" runs
        // before "a".
        m_Bus.Add("E", "none", null);
        m_Bus.Add("E", "a", Rec("a"));
        Assert.Equal(["a"], Fire("E"));
        m_Bus.Add("E", "none", Rec("now"));
        Assert.Equal(["now", "a"], Fire("E"));
    }

    [Fact]
    public void A_handler_added_during_a_dispatch_is_called_from_the_next_dispatch_on()
    {
        m_Bus.Add("E", "a", Rec("a", () => m_Bus.Add("E", "c", Rec("c"))));
        Assert.Equal(["a"], Fire("E"));
        // "a" adds "c" again while this dispatch runs, so the test asks only that "c" is called
        // and leaves its position open.
        Assert.Contains("c", Fire("E"));
    }

    [Fact]
    public void A_handler_removed_during_a_dispatch_still_runs_if_its_turn_is_to_come_and_is_gone_afterwards()
    {
        m_Bus.Add("E", "a", Rec("a", () => m_Bus.Remove("E", "b")));
        m_Bus.Add("E", "b", Rec("b"));
        // The removal of "b" waits for the end of the dispatch, so "b" still gets this one call.
        Assert.Equal(["a", "b"], Fire("E"));
        Assert.Equal(["a"], Fire("E"));
    }

    [Fact]
    public void Handlers_that_remove_themselves_are_all_removed_when_the_dispatch_ends()
    {
        m_Bus.Add("E", "a", Rec("a", () => m_Bus.Remove("E", "a")));
        m_Bus.Add("E", "b", Rec("b", () => m_Bus.Remove("E", (object)"b")));
        Assert.Equal(["a", "b"], Fire("E"));
        Assert.Empty(Fire("E"));
        m_Bus.Add("E", "a", Rec("a2"));
        Assert.Equal(["a2"], Fire("E")); // no queued removal is left over
    }

    [Fact]
    public void Removing_the_whole_event_during_its_dispatch_calls_all_handlers_then_drops_the_event()
    {
        m_Bus.Add("E", "a", Rec("a", () => m_Bus.Remove("E")));
        // "late" is added after the removal was asked for but before it is carried out, so it goes
        // with the event and is not called at all.
        m_Bus.Add("E", "b", Rec("b", () => m_Bus.Add("E", "late", Rec("late"))));
        Assert.Equal(["a", "b"], Fire("E"));
        Assert.Empty(Fire("E"));
        m_Bus.Remove("E", "a"); // no table: nothing happens
    }

    [Fact]
    public void Two_whole_event_removals_in_one_dispatch_leave_a_later_subscription_alone()
    {
        m_Bus.Add("E", "a", Rec("a", () => m_Bus.Remove("E")));
        m_Bus.Add("E", "b", Rec("b", () => m_Bus.Remove("E")));
        Fire("E");
        m_Bus.Add("E", "c", Rec("c"));
        // A second removal left in the queue would be applied at the end of a later dispatch and
        // empty the one after it, so a single Fire would not show it.
        for (int i = 0; i < 3; i++) Assert.Equal(["c"], Fire("E"));
    }

    [Fact]
    public void An_empty_function_code_removed_during_a_dispatch_removes_the_whole_event_at_its_end()
    {
        m_Bus.Add("E", "a", Rec("a", () => m_Bus.Remove("E", "")));
        m_Bus.Add("E", "b", Rec("b"));
        Assert.Equal(["a", "b"], Fire("E"));
        Assert.Empty(Fire("E"));
    }

    [Fact]
    public void RemoveAll_during_a_dispatch_drops_other_events_and_keeps_the_running_handler_and_those_after_it()
    {
        m_Bus.Add("F", "f", Rec("f"));
        m_Bus.Add("E", "a", Rec("a"));
        // The order matters: "added" is subscribed first, the removal of "c" is queued second, and
        // RemoveAll then acts in the middle of the dispatch. "c" and "d" are still called in the
        // running dispatch.
        m_Bus.Add("E", "b", Rec("b", () => { m_Bus.Add("E", "added", Rec("added")); m_Bus.Remove("E", "c"); m_Bus.RemoveAll(); }));
        m_Bus.Add("E", "c", Rec("c"));
        m_Bus.Add("E", "d", Rec("d"));
        Assert.Equal(["a", "b", "c", "d"], Fire("E"));
        Assert.Empty(Fire("F"));
        // "a" and "added" were in the new table when it was dropped; "c" was queued for removal before RemoveAll
        // and still goes at the end
        Assert.Equal(["b", "d"], Fire("E"));
    }

    [Fact]
    public void Removals_queued_in_a_nested_dispatch_apply_once_when_the_outermost_dispatch_ends()
    {
        bool nested = false;
        // The flag is false while the outer dispatch passes "a" and "b", so only the nested
        // dispatches ask for removals.
        m_Bus.Add("E", "a", Rec("a", () => { if (nested) m_Bus.Remove("E", "a"); }));
        m_Bus.Add("E", "b", Rec("b", () => { if (nested) m_Bus.Remove("E"); }));
        m_Bus.Add("E", "nest", Rec("nest", () =>
        {
            if (nested) return;
            nested = true;
            m_Bus.Dispatch("E", "inner");
            // the inner dispatch has ended but the outer one has not: its removals are still pending
            m_Bus.Dispatch("E", "second");
            nested = false;
            m_Calls.Add("after inner");
        }));
        // There is no "nest:inner": a nested dispatch of the same event reaches the handlers the
        // outer one has finished with, but not the one still running. "a" and "b" answer "second"
        // although their removal was asked for during "inner", because it waits for the outer
        // dispatch.
        Assert.Equal(["a", "b", "nest", "a:inner", "b:inner", "a:second", "b:second", "after inner"], Fire("E"));
        Assert.Empty(Fire("E"));
        m_Bus.Add("E", "new", Rec("new"));
        Assert.Equal(["new"], Fire("E"));
        Assert.Equal(["new"], Fire("E"));
    }

    [Fact]
    public void A_removal_queued_by_a_nested_dispatch_of_another_event_applies_when_that_event_ends()
    {
        m_Bus.Add("F", "f", Rec("f", () => m_Bus.Remove("F", "f")));
        m_Bus.Add("E", "e", Rec("e", () => m_Bus.Dispatch("F")));
        Assert.Equal(["e", "f"], Fire("E"));
        // The dispatch of F was started from inside E, yet its queued removal is carried out and
        // not lost. "e" itself stays subscribed.
        Assert.Empty(Fire("F"));
        Assert.Equal(["e"], Fire("E"));
    }

    [Fact]
    public void A_missing_function_code_object_is_an_error_to_the_caller()
    {
        // The cast selects the object overload. Its exception goes straight to the caller, unlike
        // one thrown by a handler, which is logged.
        Assert.Throws<ArgumentNullException>(() => m_Bus.Add("E", (object)null!, Rec("x")));
        Assert.Throws<ArgumentNullException>(() => m_Bus.Remove("E", (object)null!));
    }

    [Fact]
    public void The_shared_bus_is_one_instance_for_the_process()
    {
        Assert.Same(EventBus.Instance, EventBus.Instance);
        // IsType demands exactly VmEvent, so a derived class would fail here.
        Assert.IsType<VmEvent>(EventBus.Instance);
    }
}

/*
 * Checks BaseEventHelper, which subscribes callbacks on an event bus and remembers the generated
 * codes, so that a caller can unsubscribe with the code alone. Each test has its own bus and
 * helper, except the last, which goes through the static methods to the shared bus. Exceptions
 * from a callback do not come back through FireInner but are read from the captured log.
 */
using Velmar.Testing;
namespace Velmar.Client.Tests.Base.Event;

[Collection(RuntimeCollection.Name)]
public class BaseEventHelperTests : IDisposable
{
    private readonly LogCapture m_Log = new();
    private readonly IVmEvent m_Bus = EventCreater.Create();
    private readonly BaseEventHelper m_Helper;

    public BaseEventHelperTests() => m_Helper = new BaseEventHelper(m_Bus);

    public void Dispose() => m_Log.Dispose();

    [Fact]
    public void Subscribe_returns_the_generated_codes_and_Fire_calls_the_callback()
    {
        int calls = 0;
        // The bus numbers its codes from zero across events, so E gets "0" and F gets "1". The
        // exact values hold only because the bus is new.
        Assert.Equal("0", m_Helper.SubscribeInner("E", () => calls++));
        Assert.Equal("1", m_Helper.SubscribeInner("F", () => calls += 10));
        m_Helper.FireInner("E");
        m_Helper.FireInner("E", "ignored");
        m_Helper.FireInner("F");
        // Two calls for E and one for F give 1 + 1 + 10 = 12. A callback without a parameter runs
        // whether or not a payload is sent.
        Assert.Equal(12, calls);
    }

    [Fact]
    public void A_typed_callback_gets_a_matching_payload_and_a_wrong_or_missing_one_is_a_logged_conversion_error()
    {
        var got = new List<int>();
        m_Helper.SubscribeInner<int>("E", got.Add);
        m_Helper.FireInner("E", 5);
        Assert.Equal([5], got);
        Assert.Empty(m_Log.Errors);

        // The payload is cast, not parsed: "5" is no int, and a missing payload does not become 0.
        // Each attempt logs one error and leaves got unchanged.
        m_Helper.FireInner("E");
        m_Helper.FireInner("E", "5");
        Assert.Equal([5], got);
        Assert.Equal(2, m_Log.Errors.Count);
        Assert.All(m_Log.Errors, l => Assert.StartsWith("[velmar-game]event dispatch fail. eventCode :E \r\n System.InvalidCastException", l));
    }

    [Fact]
    public void A_typed_reference_callback_gets_derived_payloads_unchanged_and_no_payload_as_null()
    {
        var got = new List<Exception?>();
        m_Helper.SubscribeInner<Exception>("E", got.Add);
        var payload = new ArgumentException("x");
        m_Helper.FireInner("E", payload);
        // Null is a valid value for a reference type, so the missing payload that is an error for
        // int is delivered here.
        m_Helper.FireInner("E");
        Assert.Equal([payload, null], got);
        Assert.Empty(m_Log.Errors);
    }

    [Fact]
    public void UnSubscribe_from_inside_its_own_callback_stops_it_after_the_running_dispatch()
    {
        int calls = 0;
        // Declared before the subscription because the callback reads the variable when it runs,
        // by which time it holds the generated code.
        string id = "";
        id = m_Helper.SubscribeInner("E", () => { calls++; m_Helper.UnSubscribeInner(id); });
        m_Helper.FireInner("E");
        m_Helper.FireInner("E");
        Assert.Equal(1, calls);
        m_Helper.UnSubscribeInner(id); // no longer recorded: nothing
        m_Helper.UnSubscribeInner("never");
        Assert.Empty(m_Log.Entries);
    }

    [Fact]
    public void ClearsAllEvents_removes_its_own_subscriptions_and_leaves_direct_bus_subscriptions()
    {
        var calls = new List<string>();
        m_Helper.SubscribeInner("E", () => calls.Add("helper E"));
        m_Helper.SubscribeInner("F", () => calls.Add("helper F"));
        m_Bus.Add("E", "direct", _ => calls.Add("direct"));
        // Removes only the codes the helper recorded, so the handler added straight to m_Bus
        // stays.
        m_Helper.ClearsAllEventsInner();
        m_Helper.FireInner("E");
        m_Helper.FireInner("F");
        Assert.Equal(["direct"], calls);

        // a subscription made directly on the bus is not the facade's to drop
        m_Helper.UnSubscribeInner("direct");
        m_Helper.FireInner("E");
        Assert.Equal(["direct", "direct"], calls);
    }

    [Fact]
    public void The_static_facade_works_on_the_shared_bus()
    {
        // The shared bus outlives the test, so the event code is unique. The returned id is not
        // compared with a number, since earlier subscriptions may have moved the counter.
        string code = "helper-static-" + Guid.NewGuid().ToString("N");
        int calls = 0;
        string id = BaseEventHelper.Subscribe(code, () => calls++);
        EventBus.Instance.Dispatch(code);
        BaseEventHelper.Fire(code, 1);
        BaseEventHelper.UnSubscribe(id);
        BaseEventHelper.Fire(code);
        Assert.Equal(2, calls);
        Assert.Same(BaseEventHelper.Instance, BaseEventHelper.Instance);
    }
}

/*
 * Drives the bus from EventCreater and the reference WalkedEventBus with the same seeded scripts
 * and compares what they did. Run.Go picks the top-level steps, while handlers call Act themselves
 * and so change subscriptions or dispatch again in the middle of a dispatch. Each step goes into
 * m_Trace as text, and error lines are collected separately by LogCapture. The random choices must
 * come only from the seed and from what has been called so far, or a difference between traces
 * would prove nothing.
 */
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Event;

/// <summary>
/// The bus against the algorithm as written, over random scripts: handlers that add, remove, remove all, throw and
/// dispatch again (also their own event) while they run. Every call, every generated code and every error line
/// must come out the same and in the same order.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class EventBusDifferentialTests
{
    private static readonly string[] Events = ["A", "B", "C"];
    /// <summary>
    /// The numeric codes are there to collide with generated ones and with integers passed as
    /// objects. AddHandler leaves out the last entry, which only removals draw, so the order
    /// matters.
    /// </summary>
    private static readonly string[] Codes = ["x", "y", "z", "0", "1", "2", ""];

    /// <summary>Drives one bus with the script of one seed and returns everything it did, as text.</summary>
    private sealed class Run
    {
        private readonly IVmEvent m_Bus;
        private readonly int m_Seed;
        private readonly List<string> m_Trace = new();
        private readonly Dictionary<int, int> m_CallCounts = new();
        private int m_NextHandler;
        private int m_Depth;

        public Run(IVmEvent bus, int seed) { m_Bus = bus; m_Seed = seed; }

        public List<string> Go(int steps)
        {
            var top = new Random(m_Seed);
            // Gives the first dispatches something to call.
            for (int i = 0; i < 4; i++) AddHandler(top, "top");
            for (int step = 0; step < steps; step++)
            {
                if (top.Next(3) == 0) Act(top, "top");
                else Dispatch(top, "top");
            }
            // what is left subscribed shows in one last dispatch of every event
            foreach (var e in Events) { m_Trace.Add("final " + e); m_Bus.Dispatch(e, "final"); }
            return m_Trace;
        }

        private Action<object?>? MakeHandler()
        {
            // The number is used up even when no handler is made. Ids 10, 21, 32 and so on give
            // null, which tests entries without a handler.
            int id = m_NextHandler++;
            if (id % 11 == 10) return null;
            return data =>
            {
                int n = m_CallCounts.TryGetValue(id, out int c) ? c : 0;
                m_CallCounts[id] = n + 1;
                m_Trace.Add($"h{id}({data})");
                // the script of a handler depends only on its id and how often it ran, so both buses get the same one
                var r = new Random(HashCode.Combine(m_Seed, id, n));
                // Zero to two actions run before the possible throw, so a failing handler has
                // already made its changes. HashCode.Combine is stable within one process, which
                // is enough because both buses run in the same one.
                int actions = r.Next(3);
                for (int a = 0; a < actions; a++) Act(r, $"h{id}");
                if (r.Next(9) == 0) throw new InvalidOperationException($"h{id} fails");
            };
        }

        private void AddHandler(Random r, string by)
        {
            string e = Events[r.Next(Events.Length)];
            var h = MakeHandler();
            switch (r.Next(3))
            {
                case 0: m_Trace.Add($"{by} add {e} -> {m_Bus.Add(e, h)}"); break;
                case 1: { string code = Codes[r.Next(Codes.Length - 1)]; m_Bus.Add(e, code, h); m_Trace.Add($"{by} add {e}/{code}"); break; }
                // The cast selects the overload that takes an object as code, and # marks it in
                // the trace.
                default: { int code = r.Next(3); m_Bus.Add(e, (object)code, h); m_Trace.Add($"{by} add {e}/#{code}"); break; }
            }
        }

        private void Dispatch(Random r, string by)
        {
            // Handlers may dispatch their own event, so without this limit the recursion might not
            // end.
            if (m_Depth >= 3) return;
            string e = Events[r.Next(Events.Length)];
            m_Trace.Add($"{by} dispatch {e}");
            m_Depth++;
            try { m_Bus.Dispatch(e, by); }
            finally { m_Depth--; }
            m_Trace.Add($"{by} dispatched {e}");
        }

        private void Act(Random r, string by)
        {
            string e = Events[r.Next(Events.Length)];
            // Of twelve equal draws, four add, three remove one code, one removes an event and
            // three dispatch. Removing everything needs a second draw of one in four, so it
            // happens once in 48 and seldom empties the bus.
            switch (r.Next(12))
            {
                case 0 or 1 or 2 or 3: AddHandler(r, by); break;
                case 4 or 5 or 6: { string code = Codes[r.Next(Codes.Length)]; m_Bus.Remove(e, code); m_Trace.Add($"{by} remove {e}/{code}"); break; }
                case 7: m_Bus.Remove(e); m_Trace.Add($"{by} remove {e}"); break;
                case 8: if (r.Next(4) == 0) { m_Bus.RemoveAll(); m_Trace.Add($"{by} remove all"); } break;
                default: Dispatch(r, by); break;
            }
        }
    }

    private static List<string> Trace(IVmEvent bus, int seed, int steps, out List<string> errors)
    {
        using var log = new LogCapture();
        var trace = new Run(bus, seed).Go(steps);
        // Only the first line of an error is compared, because the stack trace below it names the
        // methods of the particular bus.
        errors = log.Errors.Select(line => line.Split('\n')[0]).ToList();
        return trace;
    }

    [Fact]
    public void The_bus_does_what_the_walk_as_written_does_over_random_scripts()
    {
        for (int seed = 0; seed < 3000; seed++)
        {
            var expected = Trace(new WalkedEventBus(), seed, 40, out var expectedErrors);
            var actual = Trace(EventCreater.Create(), seed, 40, out var actualErrors);
            int at = 0;
            while (at < Math.Min(expected.Count, actual.Count) && expected[at] == actual[at]) at++;
            // Both lengths are checked, so a trace that merely stops early fails as well. With 50
            // expected and 48 matching entries, at is 48 and the message shows "(end)" for the
            // shorter one.
            Assert.True(at == expected.Count && at == actual.Count,
                $"seed {seed}: step {at} differs: expected '{(at < expected.Count ? expected[at] : "(end)")}', got '{(at < actual.Count ? actual[at] : "(end)")}'");
            Assert.Equal(expectedErrors, actualErrors);
        }
    }

    [Fact]
    public void An_undisturbed_dispatch_allocates_nothing()
    {
        var bus = EventCreater.Create();
        long sum = 0;
        for (int i = 0; i < 8; i++) bus.Add("E", _ => sum++);
        // Warms up the dispatch before measuring. These calls count in the sum too, hence 8
        // handlers times 100 + 1000 dispatches.
        for (int i = 0; i < 100; i++) bus.Dispatch("E", "payload");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) bus.Dispatch("E", "payload");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(8 * 1100, sum);
    }
}

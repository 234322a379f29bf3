/*
 * Checks how EngineLog passes entries to its output writer and to MessageReceived subscribers.
 * Entries logged on the main thread arrive during the call, while those of other threads wait for
 * the next frame. The writer and the event are static, so the tests put back in a finally block
 * what they changed.
 */
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Engine.Tests;

[Collection(RuntimeCollection.Name)]
public class EngineLogTests
{
    [Fact]
    public void Entries_reach_the_callback_with_text_trace_and_kind_and_are_written_to_the_output()
    {
        var output = new StringWriter();
        var old = EngineLog.Output;
        EngineLog.Output = output;
        try
        {
            using var e = new TestEngine();
            EngineLog.Info("i");
            // The argument need not be a string: 12 becomes "12" and null becomes "Null".
            EngineLog.Warning(12);
            EngineLog.Error(null);
            // The exception is really thrown because it has no stack trace before that, and the
            // test looks for its own method name in the trace.
            try { throw new ArgumentException("bad"); }
            catch (ArgumentException x) { EngineLog.Exception(x); }
            Assert.Equal([("i", LogKind.Info), ("12", LogKind.Warning), ("Null", LogKind.Error), ("System.ArgumentException: bad", LogKind.Exception)],
                e.Logs.Select(l => (l.Message, l.Kind)));
            Assert.Contains(nameof(Entries_reach_the_callback_with_text_trace_and_kind_and_are_written_to_the_output), e.Logs[3].Trace);
            Assert.Equal("", e.Logs[0].Trace);
            // Splitting on '\n' alone also checks the line ending, as a '\r' left before it would
            // break the comparison. Take(4) ignores what follows the fourth entry.
            var lines = output.ToString().Split('\n');
            Assert.Equal(["i", "12", "Null", "System.ArgumentException: bad"], lines.Take(4));
        }
        finally { EngineLog.Output = old; }
    }

    [Fact]
    public void Entries_from_other_threads_reach_the_callback_on_the_main_thread_through_the_main_loop()
    {
        using var e = new TestEngine();
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        // Filters by text so that other entries logged during the run do not add thread ids.
        LogMessageHandler h = (m, _, _) => { if (m == "from a worker") threads.Add(Environment.CurrentManagedThreadId); };
        EngineLog.MessageReceived += h;
        try
        {
            var t = new Thread(() => EngineLog.Warning("from a worker"));
            t.Start();
            t.Join();
            // The worker has already finished here, so an empty list shows that the entry is
            // queued and not delivered on the worker's thread.
            Assert.Empty(threads);
            e.Frames(1);
            Assert.Equal([main], threads);
        }
        finally { EngineLog.MessageReceived -= h; }
    }

    [Fact]
    public void A_callback_may_log_subscribe_and_unsubscribe_and_a_failing_callback_does_not_stop_the_others()
    {
        using var e = new TestEngine();
        var seen = new List<string>();
        LogMessageHandler? late = null;
        // Assigned in two steps because the lambda refers to the variable itself in order to
        // unsubscribe.
        LogMessageHandler nested = null!;
        nested = (m, _, _) =>
        {
            seen.Add("nested:" + m);
            if (m == "outer")
            {
                EngineLog.Info("inner");                 // delivered after this callback returns
                EngineLog.MessageReceived -= nested;     // unsubscribe itself
                late = (m2, _, _) => seen.Add("late:" + m2);
                EngineLog.MessageReceived += late;       // subscribe another
            }
        };
        // Subscribed ahead of nested, so its exception would keep nested from being called if it
        // ended the delivery.
        LogMessageHandler failing = (_, _, _) => throw new InvalidOperationException("handler broke");
        EngineLog.MessageReceived += failing;
        EngineLog.MessageReceived += nested;
        try
        {
            EngineLog.Info("outer");
            EngineLog.Info("after");
            // While "outer" is delivered, "inner" is queued and nested swaps itself for late. That
            // is why "inner" reaches late only, and "after" does as well.
            Assert.Equal(["nested:outer", "late:inner", "late:after"], seen);
            // The handler's own exception adds no entry to this list.
            Assert.Equal(["outer", "inner", "after"], e.Messages);
        }
        finally
        {
            EngineLog.MessageReceived -= failing;
            EngineLog.MessageReceived -= nested;
            if (late is not null) EngineLog.MessageReceived -= late;
        }
    }
}

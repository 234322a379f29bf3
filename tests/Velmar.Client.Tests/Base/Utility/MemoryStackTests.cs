/*
 * Checks MemoryStack, a component that captures logged errors and exceptions and writes them to
 * outLog.txt in the engine's data folder. Logging only queues a record; the file is touched in the
 * component's per-frame step, so tests log, run a frame and then read. The first frame of an
 * instance deletes the file that is there, which is why many tests run one frame before they log.
 * Lines and Text read the result back, and both insist on the byte-order mark.
 */
using System.Text;
using Velmar.Engine;
using Velmar.Engine.Scenes;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Utility;

[Collection(RuntimeCollection.Name)]
public class MemoryStackTests
{
    private static string LogFile(TestEngine e) => Path.Combine(e.DataDir, "outLog.txt");

    private static MemoryStack AddCapture(string name = "Capture") => new SceneObject(name).AddComponent<MemoryStack>();

    /// <summary>The file as lines after its byte-order mark; fails when the mark is missing.</summary>
    private static string[] Lines(TestEngine e)
    {
        // Reads bytes because File.ReadAllText would swallow the mark.
        var bytes = File.ReadAllBytes(LogFile(e));
        Assert.True(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble), "the file starts with a byte-order mark");
        var text = Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        Assert.EndsWith("\n", text);
        // Cuts the last line feed before splitting. A record is its message and its trace, each
        // ended by a line feed, so an error without a trace, "one\n\n", gives "one" and an empty
        // line.
        return text[..^1].Split('\n');
    }

    /// <summary>
    /// Puts back the final line feed that Lines removed, so the result is the file's text without
    /// its mark.
    /// </summary>
    private static string Text(TestEngine e) => string.Join("\n", Lines(e)) + "\n";

    private static Exception Thrown(string message)
    {
        // The exception has to be really thrown: one that is merely constructed has a null
        // StackTrace.
        try { throw new InvalidOperationException(message); }
        catch (InvalidOperationException x) { return x; }
    }

    [Fact]
    public void A_run_without_errors_leaves_no_file_and_the_old_one_is_deleted_at_the_first_frame()
    {
        using var e = new TestEngine();
        File.WriteAllText(LogFile(e), "last run");
        AddCapture();
        EngineLog.Warning("only a warning");
        EngineLog.Info("and some info");
        e.Frames(3);
        Assert.False(File.Exists(LogFile(e)));
    }

    [Fact]
    public void One_exception_gives_the_mark_its_text_and_its_stack_trace_each_ended_by_a_line_feed()
    {
        using var e = new TestEngine();
        AddCapture();
        e.Frames(1);
        var x = Thrown("broken 天");
        EngineLog.Exception(x);
        Assert.False(File.Exists(LogFile(e))); // written in the next per-frame step
        e.Frames(1);
        var expected = Encoding.UTF8.Preamble.ToArray()
            .Concat(Encoding.UTF8.GetBytes($"System.InvalidOperationException: broken 天\n{x.StackTrace}\n")).ToArray();
        Assert.Equal(expected, File.ReadAllBytes(LogFile(e)));
    }

    [Fact]
    public void Only_errors_and_exceptions_are_written_in_the_order_they_were_logged()
    {
        using var e = new TestEngine();
        AddCapture();
        EngineLog.Error("before the first frame"); // kept, and written after the old file is deleted
        File.WriteAllText(LogFile(e), "last run");
        e.Frames(1);
        EngineLog.Warning("warning after an error");
        EngineLog.Error("second\nwith two lines");
        EngineLog.Info("info");
        e.Frames(1);
        // The message with a line feed takes two lines, and the empty entry after each message is
        // its missing trace.
        Assert.Equal(["before the first frame", "", "second", "with two lines", ""], Lines(e));
    }

    [Fact]
    public void Errors_logged_while_the_component_is_disabled_are_not_captured()
    {
        using var e = new TestEngine();
        var capture = AddCapture();
        e.Frames(1);
        EngineLog.Error("one");
        e.Frames(1);
        // Switched off and on again with no frame between, so what counts is the state at the
        // moment of logging, not at the next write.
        capture.Enabled = false;
        EngineLog.Error("missed");
        capture.Enabled = true;
        EngineLog.Error("two");
        e.Frames(1);
        Assert.Equal(["one", "", "two", ""], Lines(e));
    }

    [Fact]
    public void Two_instances_write_each_later_error_twice_and_the_second_deletes_the_file_at_its_first_frame()
    {
        using var e = new TestEngine();
        AddCapture("First");
        e.Frames(1);
        EngineLog.Error("early");
        e.Frames(1);
        Assert.Equal(["early", ""], Lines(e));
        // The second instance has its first frame only now, so it deletes what the first one
        // wrote. From then on both capture, and each error appears twice.
        AddCapture("Second");
        e.Frames(1);
        Assert.False(File.Exists(LogFile(e)));
        EngineLog.Error("late");
        e.Frames(1);
        Assert.Equal(["late", "", "late", ""], Lines(e));
    }

    [Fact]
    public void The_capture_survives_scene_loads()
    {
        using var e = new TestEngine();
        var capture = AddCapture();
        e.Frames(1);
        e.Runtime.LoadScene(SceneDocument.Parse("""{ "objects": [ { "name": "Next" } ] }"""));
        Assert.True(capture.IsActiveAndEnabled);
        EngineLog.Error("after the load");
        e.Frames(1);
        Assert.Equal(["after the load", ""], Lines(e));
    }

    [Fact]
    public void While_the_file_cannot_be_written_the_records_wait_up_to_the_bound_and_the_rest_are_counted_in_one_line()
    {
        using var e = new TestEngine();
        var capture = AddCapture();
        capture.maxPendingRecords = 3;
        e.Frames(1);
        // A folder at the file's path makes the open fail, and deleting it later ends the fault.
        Directory.CreateDirectory(LogFile(e)); // the file cannot be opened: each try fails and is logged
        EngineLog.Error("first");
        // Each failed try logs an exception that is captured as well. After the first frame
        // "first" and failure 0 wait, after the second failure 1 fills the bound of 3, and the
        // third and fourth frames' failures are dropped: 2 in all.
        e.Frames(4, MemoryStack.MaxRetrySeconds); // frames far enough apart that each one tries again
        var failures = e.Logs.Where(l => l.Kind == LogKind.Exception).ToList();
        Assert.Equal(4, failures.Count);

        Directory.Delete(LogFile(e));
        e.Frames(1, MemoryStack.MaxRetrySeconds);
        string counted = "[MemoryStack] 2 error records dropped: more than 3 were waiting to be written.";
        string expected = $"first\n\n{failures[0].Message}\n{failures[0].Trace}\n{failures[1].Message}\n{failures[1].Trace}\n{counted}\n";
        Assert.Equal(expected, Text(e));
        // The count of dropped records goes to the file alone and is not logged, so it cannot
        // become a record itself.
        Assert.DoesNotContain(e.Errors, m => m.Contains("dropped"));

        // Nothing is repeated after the success: neither the waiting records nor the count line.
        EngineLog.Error("later");
        e.Frames(1);
        Assert.Equal(expected + "later\n\n", Text(e));
    }

    [Fact]
    public void A_file_that_keeps_failing_is_tried_again_after_pauses_that_double_and_at_once_after_a_success()
    {
        using var e = new TestEngine();
        AddCapture();
        e.Frames(1);
        Directory.CreateDirectory(LogFile(e));
        EngineLog.Error("first");
        const double dt = 0.1;
        const int seconds = 200;
        // 200 s in steps of 0.1 s is 2000 frames, far more than the expected number of tries.
        e.Frames((int)(seconds / dt), dt);

        // tries at 0, 1, 3, 7, 15, 31, 63 (the pause then stays at its bound of 60 s), 123, 183
        Assert.Equal((1.0, 60.0), (MemoryStack.FirstRetrySeconds, MemoryStack.MaxRetrySeconds));
        Assert.Equal(9, e.Logs.Count(l => l.Kind == LogKind.Exception));

        Directory.Delete(LogFile(e));
        // The next try can be up to 60 s away, so the test runs 600 frames of 0.1 s and one more.
        e.Frames((int)(MemoryStack.MaxRetrySeconds / dt) + 1, dt);
        Assert.StartsWith("first\n\n", Text(e));
        int written = Lines(e).Length;
        EngineLog.Error("after the success");
        e.Frames(1, dt);
        // A single short frame is enough, since the success ended the pause. The error adds two
        // lines: its message and the empty trace.
        Assert.Equal(written + 2, Lines(e).Length);
    }
}

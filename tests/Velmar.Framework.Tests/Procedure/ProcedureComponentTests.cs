/*
 * Loads a small launcher scene from text and checks when ProcedureComponent creates, enters and
 * first updates its procedures within the engine's frames. The procedures and HookWatcher write to
 * the same static Journal, so the order of its lines is the order of the calls across both scene
 * objects. Journal is reset before and after each test, because its lines and hooks would
 * otherwise carry over. Framework errors are read from LogCapture, startup messages from the test
 * engine.
 */
using Velmar.Engine;
using Velmar.Engine.Scenes;
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.Framework.Tests.Procedure;

/// <summary>A scene component that journals its creation, first-frame and frame hooks with the frame number.</summary>
public sealed class HookWatcher : SceneComponent
{
    /// <summary>
    /// The frame number in each line lets a test tell the same hook in different frames apart.
    /// </summary>
    private void WhenCreated() => Journal.Lines.Add($"watcher created {FrameTime.FrameCount}");
    private void WhenFirstFrame() => Journal.Lines.Add($"watcher first frame {FrameTime.FrameCount}");
    private void WhenFrame() => Journal.Lines.Add($"watcher frame {FrameTime.FrameCount}");
}

[Collection(RuntimeCollection.Name)]
public class ProcedureComponentTests : IDisposable
{
    private readonly LogCapture m_Log = new();

    public ProcedureComponentTests() => Journal.Reset();

    public void Dispose() { m_Log.Dispose(); Journal.Reset(); }

    /// <summary>
    /// Builds the scene document with the listed names in the given order, which is also the order
    /// in which the procedures are initialised. The names go in without JSON escaping, so they must
    /// be plain type names. GameEntry stands before Other, which holds the watcher.
    /// </summary>
    private static string Scene(string[] names, string entrance) => $$"""
        { "name": "Launcher", "objects": [
          { "name": "GameEntry", "components": [
            { "type": "Velmar.Framework.BaseComponent" },
            { "type": "Velmar.Framework.ProcedureComponent", "fields": {
                "m_AvailableProcedureTypeNames": [{{string.Join(", ", names.Select(n => $"\"{n}\""))}}],
                "m_EntranceProcedureTypeName": "{{entrance}}" } } ] },
          { "name": "Other", "components": [ { "type": "{{typeof(HookWatcher).FullName}}" } ] } ] }
        """;

    [Fact]
    public void The_entrance_is_entered_at_the_end_of_the_first_frame_and_first_updated_in_the_next()
    {
        using var e = new TestEngine();
        string a = typeof(ProcA).FullName!, b = typeof(ProcB).FullName!;
        // The hook's line follows the procedure's own: "enter ProcB" first, then "entered in frame
        // 1".
        Journal.OnEnterHook = (_, p) => Journal.Lines.Add($"entered in frame {FrameTime.FrameCount}");
        Journal.OnUpdateHook = (_, p) => Journal.Lines.Add($"updated in frame {FrameTime.FrameCount}");
        e.Runtime.LoadScene(SceneDocument.Parse(Scene([a, b], b)));
        e.Frames(2);

        // Loading creates the watcher at frame 0. Frame 1 runs the first-frame hooks, then the
        // frame hooks, and only then enters ProcB. In frame 2 the procedure is updated before the
        // watcher's frame hook, so the entrance gets no update in the frame it is entered.
        Assert.Equal([
            "watcher created 0",
            "init ProcA", "init ProcB", "watcher first frame 1",
            "watcher frame 1",
            "enter ProcB", "entered in frame 1",
            "update ProcB", "updated in frame 2", "watcher frame 2",
        ], Journal.Lines);

        var lines = e.Messages.Where(m => m.StartsWith("[StartupProcedure]", StringComparison.Ordinal)).ToList();
        Assert.Equal([$"[StartupProcedure] ProcedureComponent.Start Entrance={b}, Count=2",
            $"[StartupProcedure] Start entrance procedure: {b}"], lines);
        Assert.IsType<ProcB>(GameEntry.Procedure!.CurrentProcedure);
        Assert.Empty(e.Errors);
    }

    [Fact]
    public void The_entrance_comes_after_every_first_frame_hook_and_before_the_next_frame()
    {
        using var e = new TestEngine();
        string a = typeof(ProcA).FullName!, b = typeof(ProcB).FullName!;
        Journal.OnEnterHook = (_, _) => Journal.Lines.Add($"entered in frame {FrameTime.FrameCount}");
        Journal.OnUpdateHook = (_, _) => Journal.Lines.Add($"updated in frame {FrameTime.FrameCount}");
        e.Runtime.LoadScene(SceneDocument.Parse(Scene([a, b], a)));
        e.Frames(2);
        var l = Journal.Lines;

        int enter = l.IndexOf("entered in frame 1");
        Assert.True(enter > l.IndexOf("watcher first frame 1"));
        Assert.True(enter > l.IndexOf("watcher frame 1"));
        Assert.True(enter > l.IndexOf("init ProcB"));
        Assert.True(enter < l.IndexOf("watcher frame 2"));
        // Two frames have run but only one update is allowed, since the frame of the entrance has
        // none.
        Assert.Equal(1, l.Count(x => x.StartsWith("updated", StringComparison.Ordinal)));
        Assert.Contains("updated in frame 2", l);
        // The space after "enter" keeps the hook's "entered in frame" lines out of the match.
        Assert.Equal(["enter ProcA"], l.Where(x => x.StartsWith("enter ", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_unknown_listed_name_is_logged_and_skipped()
    {
        using var e = new TestEngine();
        string a = typeof(ProcA).FullName!;
        e.Runtime.LoadScene(SceneDocument.Parse(Scene(["No.Such.Procedure", a], a)));
        e.Frames(2);
        Assert.Contains(m_Log.Errors, m => m.Contains("No.Such.Procedure"));
        // Count is the number of listed names, unknown ones included, so it is 2 here while the
        // machine below holds one state.
        Assert.Contains("[StartupProcedure] ProcedureComponent.Start Entrance=" + a + ", Count=2", e.Messages);
        var pc = GameEntry.Procedure!;
        Assert.Equal(1, pc.ProcedureOwner!.StateCount);
        Assert.IsType<ProcA>(pc.CurrentProcedure);
    }

    [Fact]
    public void An_entrance_that_is_not_listed_starts_nothing()
    {
        using var e = new TestEngine();
        e.Runtime.LoadScene(SceneDocument.Parse(Scene([typeof(ProcA).FullName!], typeof(ProcB).FullName!)));
        e.Frames(2);
        Assert.Contains(m_Log.Errors, m => m.Contains(typeof(ProcB).FullName!));
        // ProcA is listed and valid, but it is not entered in place of the missing entrance.
        Assert.Null(GameEntry.Procedure!.CurrentProcedure);
        Assert.DoesNotContain(Journal.Lines, l => l.StartsWith("enter", StringComparison.Ordinal));
    }
}

using Velmar.Engine;
using Velmar.Framework;
using Velmar.Services.Analytics;
using Velmar.Testing;

namespace Velmar.Client.Tests.Framework.Native.Firebase;

[Collection(RuntimeCollection.Name)]
public class FirebaseHaviourTests : IDisposable
{
    private readonly FirebaseFixture m_F = new();

    public void Dispose()
    {
        // FrameworkLog keeps its helper statically, so it is removed before the engine goes away;
        // otherwise a helper set by one test would still receive lines in the next.
        FrameworkLog.SetHelper(null);
        m_F.Dispose();
    }

    [Fact]
    public void Becomes_ready_two_frames_after_its_first_frame_and_switches_collection_on()
    {
        var h = m_F.AddHaviour();
        Assert.Same(h, FirebaseHaviour.Instance);
        m_F.Engine.Frames(1);
        Assert.Contains("firebase Init", m_F.Engine.Messages);
        // The first frame writes the init line only. The check count is still 0, so the dependency
        // check belongs to a later frame.
        Assert.Equal(0, m_F.App.CheckCount);
        m_F.Engine.FramesUntil(() => h.IsReady);
        Assert.True(m_F.Analytics.CollectionEnabled);
        Assert.True(m_F.Crash.ReportUncaughtExceptionsAsFatal);
        Assert.Contains("firebase init success.", m_F.Engine.Messages);
    }

    [Fact]
    public void The_first_component_is_the_instance_until_another_completes_its_check()
    {
        var first = m_F.AddHaviour("first");
        first.Enabled = false; // never runs its own check
        var second = m_F.AddHaviour("second");
        Assert.Same(first, FirebaseHaviour.Instance);
        m_F.Engine.FramesUntil(() => second.IsReady);
        // Completing the check moves the instance to second, although first still exists and held
        // the place until then.
        Assert.Same(second, FirebaseHaviour.Instance);

        // Destroying the current instance frees the place at once, so third takes it on being
        // added, without a check and although the disabled first is still there.
        EngineObject.DestroyImmediate(second.SceneObject);
        var third = m_F.AddHaviour("third");
        Assert.Same(third, FirebaseHaviour.Instance);
    }

    [Fact]
    public void A_failed_check_leaves_it_not_ready_and_a_new_check_logs_again()
    {
        m_F.App.Status = AppDependencyStatus.UnavailableOther;
        // ReadyHaviour also returns after a failed check, because its wait accepts a start-up that
        // has finished without being initialised.
        var h = m_F.ReadyHaviour();
        Assert.False(h.IsReady);
        Assert.Equal(1, m_F.LinesStartingWith("Could not resolve all Firebase dependencies."));
        // This runs against the start-up that has already failed: the component writes its own
        // error line a second time, while CheckCount stays at 1 because the shared task is not
        // restarted.
        h.InitFirebase();
        m_F.Engine.Frames(3);
        Assert.Equal(2, m_F.LinesStartingWith("Could not resolve all Firebase dependencies."));
        Assert.Equal(1, m_F.App.CheckCount);
    }

    /// <summary>
    /// The rows trace the parsing. Commas separate pairs, and the first two colon-separated pieces
    /// become key and value, so "t:12:30" gives t=12 with no warning. A piece without a colon is
    /// skipped with one warning, and the empty text counts as one such piece. Spaces are kept in
    /// both key and value.
    /// </summary>
    public static TheoryData<string, string[], int> TextEvents() => new()
    {
        { "a:1,b:2", ["a=1", "b=2"], 0 },
        { "a:1,b,c:3", ["a=1", "c=3"], 1 },
        { "", [], 1 },
        { "t:12:30", ["t=12"], 0 },
        { "a:1,,b:2", ["a=1", "b=2"], 1 },
        { " k : v ", [" k = v "], 0 },
        { "ISO_CODE:US,CURRENCY:USD,REVENUE:0.01", ["ISO_CODE=US", "CURRENCY=USD", "REVENUE=0.01"], 0 },
    };

    [Theory]
    [MemberData(nameof(TextEvents))]
    public void The_text_overload_sends_one_event_with_the_pairs_of_the_text(string text, string[] parameters, int warnings)
    {
        var h = m_F.ReadyHaviour();
        h.TrackEvent("ev", text);
        Assert.Contains("ev: " + text, m_F.Engine.Messages);
        // An event is expected even when the text yields no parameters, as with the empty text.
        var ev = Assert.Single(m_F.Events);
        Assert.Equal("ev", (string?)ev["name"]);
        var got = ev["parameters"]!.AsObject().Select(p => p.Key + "=" + (string?)p.Value).ToArray();
        Assert.Equal(parameters, got);
        Assert.Equal(warnings, m_F.Engine.Logs.Count(l => l.Kind == LogKind.Warning && l.Message == "Firebase parameter error!"));
    }

    [Fact]
    public void Before_readiness_only_the_engine_lines_are_written()
    {
        var h = m_F.AddHaviour();
        h.TrackEvent("ev", "a:1");
        h.TrackEvent("ev", new Dictionary<string, string> { ["a"] = "1" });
        h.SetUid("u1");
        h.CrashlyticsLog("m");
        // Four calls leave three lines: the map overload writes nothing to the engine log before
        // readiness, unlike the text overload.
        Assert.Equal(["ev: a:1", "set uid: u1", "CrashlyticsLog: m"], m_F.Engine.Messages.ToArray());
        Assert.Empty(m_F.Analytics.Record.ReadAll());
        Assert.Empty(m_F.Crash.Record.ReadAll());
    }

    /// <summary>
    /// A null map and an empty one both send an event without parameters. Putting "z" before "a"
    /// shows that insertion order is kept and the keys are not sorted.
    /// </summary>
    public static TheoryData<Dictionary<string, string>?, string[]> MapEvents() => new()
    {
        { null, [] },
        { new Dictionary<string, string>(), [] },
        { new Dictionary<string, string> { ["z"] = "1", ["a"] = "2" }, ["z=1", "a=2"] },
    };

    [Theory]
    [MemberData(nameof(MapEvents))]
    public void The_map_overload_sends_the_entries_in_order(Dictionary<string, string>? map, string[] parameters)
    {
        var h = m_F.ReadyHaviour();
        h.TrackEvent("level_up", map);
        var ev = Assert.Single(m_F.Events);
        Assert.Equal(parameters, ev["parameters"]!.AsObject().Select(p => p.Key + "=" + (string?)p.Value).ToArray());
    }

    [Fact]
    public void Set_uid_reaches_both_clients_once_ready()
    {
        var h = m_F.ReadyHaviour();
        h.SetUid("player-7");
        Assert.Contains(m_F.Analytics.Record.ReadAll(), r => (string?)r["event"] == "user_id" && (string?)r["userId"] == "player-7");
        Assert.Contains(m_F.Crash.Record.ReadAll(), r => (string?)r["event"] == "user_id" && (string?)r["userId"] == "player-7");
    }

    [Fact]
    public void The_instance_id_reaches_the_callback_on_the_main_loop_and_stays_the_same()
    {
        var h = m_F.ReadyHaviour();
        var gate = new TaskCompletionSource();
        // While the gate is closed the request stays pending, so the two frames below must pass
        // without a callback.
        m_F.Analytics.InstanceIdGate = gate.Task;
        var got = new List<(string Id, bool Main)>();
        h.GetInstanceId(id => got.Add((id, m_F.Engine.Runtime.IsMainThread)));
        m_F.Engine.Frames(2);
        Assert.Empty(got);
        // the client answers on its own thread; the callback still runs on the main loop
        var answering = new Thread(() => gate.SetResult());
        answering.Start();
        answering.Join();
        m_F.Engine.FramesUntil(() => got.Count == 1);
        m_F.Analytics.InstanceIdGate = null;
        h.GetInstanceId(id => got.Add((id, m_F.Engine.Runtime.IsMainThread)));
        m_F.Engine.FramesUntil(() => got.Count == 2);
        Assert.All(got, g => Assert.True(g.Main));
        Assert.Equal(32, got[0].Id.Length);
        Assert.Equal(got[0].Id, got[1].Id);
        Assert.Contains("App instance ID: " + got[0].Id, m_F.Engine.Messages);
        Assert.Contains("获取InstanceID成功,ID=" + got[0].Id, m_F.Engine.Messages);
    }

    [Theory]
    [InlineData(InstanceIdAnswer.Cancelled, "App instance ID fetch was canceled.")]
    [InlineData(InstanceIdAnswer.Failed, "Encounted an error fetching app instance ID System.IO.IOException: The analytics service could not be reached.")]
    public void A_cancelled_or_failed_instance_id_logs_and_skips_the_callback(InstanceIdAnswer answer, string line)
    {
        var h = m_F.ReadyHaviour();
        m_F.Analytics.InstanceIdAnswer = answer;
        bool called = false;
        h.GetInstanceId(_ => called = true);
        m_F.Engine.FramesUntil(() => m_F.Engine.Messages.Any(m => m.StartsWith(line, StringComparison.Ordinal)));
        // Two more frames after the log line give a late callback the chance to run before its
        // absence is asserted.
        m_F.Engine.Frames(2);
        Assert.False(called);
    }

    [Fact]
    public void Without_the_clients_the_instance_id_callback_gets_empty_text()
    {
        m_F.App.Status = AppDependencyStatus.UnavailableMissing;
        var h = m_F.AddHaviour();
        string? got = null;
        // Requested before any frame has run, so the request has to outlast the failing start-up
        // and then still answer, with empty text instead of silence.
        h.GetInstanceId(id => got = id);
        m_F.Engine.FramesUntil(() => got is not null);
        Assert.Equal("", got);
    }

    /// <summary>
    /// Debug lines are wrapped in a colour tag and the others get a level name as prefix. The
    /// undefined level 9 takes the same path as Fatal, and both reach the engine log as errors.
    /// </summary>
    public static TheoryData<FrameworkLogLevel, string, LogKind> Levels() => new()
    {
        { FrameworkLogLevel.Debug, "<color=#888888>x</color>", LogKind.Info },
        { FrameworkLogLevel.Info, "Info:x", LogKind.Info },
        { FrameworkLogLevel.Warning, "Warning:x", LogKind.Warning },
        { FrameworkLogLevel.Error, "Error:x", LogKind.Error },
        { FrameworkLogLevel.Fatal, "Fatal:x", LogKind.Error },
        { (FrameworkLogLevel)9, "Fatal:x", LogKind.Error },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_log_helper_copies_framework_lines_into_the_crash_report_with_a_level_prefix(FrameworkLogLevel level, string line, LogKind kind)
    {
        // The returned component is not passed on, since the helper reaches it through the static
        // instance.
        m_F.ReadyHaviour();
        new FireBaseLogHelper().Log(level, "x");
        Assert.Equal([line], m_F.CrashLines.ToArray());
        Assert.Contains(m_F.Engine.Logs, l => l.Message == "CrashlyticsLog: " + line && l.Kind == kind);
    }

    [Fact]
    public void The_log_helper_does_nothing_without_a_component_and_only_logs_before_readiness()
    {
        var helper = new FireBaseLogHelper();
        FrameworkLog.SetHelper(helper);
        FrameworkLog.Info("one");
        // Without an instance the helper drops the line altogether, so not even the engine log has
        // an entry.
        Assert.Empty(m_F.Engine.Logs);
        m_F.AddHaviour();
        // No frame has run since the component was added, so this line reaches the engine log but
        // not the crash record.
        FrameworkLog.Info("two");
        Assert.Equal(["CrashlyticsLog: Info:two"], m_F.Engine.Messages.ToArray());
        Assert.Empty(m_F.CrashLines);
    }

    [Fact]
    public void Once_ready_an_exception_thrown_by_a_hook_is_recorded_as_fatal()
    {
        // Readiness is what switches ReportUncaughtExceptionsAsFatal on; the fixture switches it
        // off again when it is disposed.
        m_F.ReadyHaviour();
        new SceneObject("thrower").AddComponent<Thrower>();
        m_F.Engine.Frames(1);
        Assert.Contains(m_F.Crash.Record.ReadAll(), r => (string?)r["event"] == "fatal" && ((string?)r["message"])!.Contains("boom"));
    }

    private sealed class Thrower : SceneComponent
    {
        /// <summary>
        /// Called by the engine in the object's first frame, so the exception comes out of the
        /// frame loop and not out of the test's own call.
        /// </summary>
        private void WhenFirstFrame() => throw new InvalidOperationException("boom");
    }
}

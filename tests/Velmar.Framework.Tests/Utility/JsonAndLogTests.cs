/*
 * Covers the JSON conversion of FrameworkJson, the routing of FrameworkLog to its current helper
 * and the part BaseComponent plays for modules and logging. The log helper is one shared setting:
 * LogCapture, SetHelper and a BaseComponent loaded from a scene all change who receives the lines.
 * Tests that look at the default helper therefore set it with SetHelper(null) before they log. The
 * scene test loads a document that names a helper type, logs one line, checks where it arrived and
 * then destroys the entry object to see the default return.
 */
using System.Text.Json;
using Velmar.Engine;
using Velmar.Engine.Scenes;
using Velmar.Testing;

namespace Velmar.Framework.Tests.Utility;

/// <summary>
/// Keeps these tests from running beside others of the collection, since the log helper, the
/// modules and the time scale are shared by the whole process.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class JsonAndLogTests
{
    [Fact]
    public void Object_map_keeps_value_kinds_the_typed_readers_rely_on()
    {
        // The numbers sit on the borders of the choice: -2147483648 still fits an int, 2147483648
        // is one too many and becomes a long, and 3.0 stays a double because it is written with a
        // fraction.
        var map = FrameworkJson.ToObjectMap("""
            { "i": 12, "neg": -2147483648, "big": 2147483648, "f": 1.5, "whole": 3.0, "s": "x", "t": true, "n": null,
              "o": { "k": 1 }, "a": [1, "two", false] }
            """);
        Assert.IsType<int>(map["i"]);
        Assert.Equal(int.MinValue, map["neg"]);
        Assert.IsType<long>(map["big"]);
        Assert.IsType<double>(map["f"]);
        Assert.IsType<double>(map["whole"]);
        Assert.Equal("x", map["s"]);
        Assert.Equal(true, map["t"]);
        Assert.Null(map["n"]);
        // A null member is kept as a key with a null value, so a reader can tell it from a missing
        // one.
        Assert.True(map.ContainsKey("n"));
        Assert.Equal(1, Assert.IsType<Dictionary<string, object?>>(map["o"])["k"]);
        Assert.Equal([1, "two", false], Assert.IsType<List<object?>>(map["a"]));
    }

    /// <summary>
    /// The last two texts are valid JSON; they raise because the root is not an object. ThrowsAny
    /// also accepts types derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("{ \"a\": ")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    public void Malformed_or_non_object_text_raises(string json) =>
        Assert.ThrowsAny<JsonException>(() => FrameworkJson.ToObjectMap(json));

    [Fact]
    public void Writer_keeps_member_order_and_writes_text_as_is()
    {
        string s = FrameworkJson.WriteObjectText([new("b", 1), new("a", "网络"), new("c", true), new("d", null)]);
        Assert.Equal("{\"b\":1,\"a\":\"网络\",\"c\":true,\"d\":null}", s);
    }

    [Fact]
    public void Default_helper_writes_to_the_engine_log_by_level()
    {
        using var e = new TestEngine();
        FrameworkLog.SetHelper(null);
        FrameworkLog.Debug("d");
        FrameworkLog.Info("i {0}", 1);
        FrameworkLog.Warning("w {0} {1}", 1, 2);
        FrameworkLog.Error("e {0} {1} {2}", 1, 2, 3);
        FrameworkLog.Fatal(new InvalidOperationException("boom"));
        // Debug shares the engine's Info kind and Fatal its Error kind. The exception was never
        // thrown, so it has no stack trace and its text is just type and message.
        Assert.Equal(
            [("d", LogKind.Info), ("i 1", LogKind.Info), ("w 1 2", LogKind.Warning), ("e 1 2 3", LogKind.Error),
             ("System.InvalidOperationException: boom", LogKind.Error)],
            e.Logs.Select(l => (l.Message, l.Kind)));
    }

    [Fact]
    public void A_helper_receives_entries_from_any_thread_and_a_bad_format_raises()
    {
        using var log = new LogCapture();
        // Entries lost through concurrent adding would leave fewer than 200.
        Parallel.For(0, 200, i => FrameworkLog.Info("n {0}", i));
        Assert.Equal(200, log.Entries.Count);
        Assert.Throws<FormatException>(() => FrameworkLog.Info("{1}", 0));
    }

    /// <summary>
    /// Notes the two times it is given. It also serves in HelperNames as a type that exists but is
    /// not a log helper.
    /// </summary>
    private sealed class CountingModule : IFrameworkModule
    {
        public readonly List<(float, float)> Updates = new();
        public int Priority => 0;
        public void Update(float elapseSeconds, float realElapseSeconds) => Updates.Add((elapseSeconds, realElapseSeconds));
        public void Shutdown() { }
    }

    [Fact]
    public void Base_component_updates_every_module_with_scaled_and_unscaled_frame_time()
    {
        using var e = new TestEngine();
        var entry = new SceneObject("GameEntry");
        var baseComponent = entry.AddComponent<BaseComponent>();
        Assert.Same(baseComponent, GameEntry.Base);
        var m = FrameworkModules.GetOrCreate<CountingModule>();
        // Halves scaled time only: a frame of 0.1 s must arrive as 0.05 scaled and 0.1 real.
        FrameTime.TimeScale = 0.5f;
        e.Frames(2, 0.1);
        Assert.Equal(2, m.Updates.Count);
        Assert.All(m.Updates, u => { Assert.Equal(0.05f, u.Item1, 5); Assert.Equal(0.1f, u.Item2, 5); });
        EngineObject.DestroyImmediate(entry);
        Assert.Null(GameEntry.Base);
    }

    /// <summary>A log helper a scene can choose: every entry goes to <see cref="Lines"/>.</summary>
    public sealed class ChosenHelper : IFrameworkLogHelper
    {
        /// <summary>
        /// Static because the instance is created from the type name in the scene, out of the
        /// test's reach; Log locks it as entries may come from several threads.
        /// </summary>
        public static readonly List<string> Lines = new();
        public void Log(FrameworkLogLevel level, object? message) { lock (Lines) Lines.Add(level + ":" + message); }
    }

    /// <summary>
    /// An empty name keeps the default helper without an error, while an unknown type and a type
    /// that is no helper give the same error line.
    /// </summary>
    public static TheoryData<string, string?> HelperNames => new()
    {
        // the scene's helper type name -> the framework error line (null: the helper is set)
        { typeof(ChosenHelper).FullName!, null },
        { "", null },
        { "No.Such.Helper", "Can not find log helper type 'No.Such.Helper'." },
        { typeof(CountingModule).FullName!, $"Can not find log helper type '{typeof(CountingModule).FullName}'." },
    };

    [Theory]
    [MemberData(nameof(HelperNames))]
    public void The_base_component_sets_the_log_helper_the_scene_names_and_puts_the_default_back_when_destroyed(string name, string? error)
    {
        using var e = new TestEngine();
        FrameworkLog.SetHelper(null);
        ChosenHelper.Lines.Clear();
        // Makes the types of this test assembly known by name, so the helper named in the scene
        // can be found.
        TypeResolver.Register(typeof(JsonAndLogTests).Assembly);
        e.Runtime.LoadScene(SceneDocument.Parse($$"""
            { "name": "S", "objects": [ { "name": "GameEntry", "components": [
              { "type": "Velmar.Framework.BaseComponent", "fields": { "m_LogHelperTypeName": "{{name}}" } } ] } ] }
            """));
        FrameworkLog.Info("framework line");
        bool chosen = name == typeof(ChosenHelper).FullName;
        Assert.Equal(chosen ? typeof(ChosenHelper) : typeof(EngineLogHelper), FrameworkLog.Helper.GetType());
        Assert.Equal(chosen ? ["Info:framework line"] : [], ChosenHelper.Lines);
        Assert.Equal(error is null ? [] : [error], e.Errors);
        // The line reaches one place only: the chosen helper or, through the default one, the
        // engine log.
        Assert.Equal(!chosen, e.Messages.Contains("framework line"));

        EngineObject.DestroyImmediate(SceneObject.Find("GameEntry")!);
        Assert.IsType<EngineLogHelper>(FrameworkLog.Helper);
    }
}

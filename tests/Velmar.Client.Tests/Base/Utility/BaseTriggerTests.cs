/*
 * Checks which visitors a BaseTrigger zone reacts to and in which order its hooks run, using the
 * test engine's physics. Zone loads a RecordingZone from a JSON scene, Visitor puts a named box
 * inside it, and Step advances one physics step. The zone writes each hook that reaches it into
 * Calls, which the tests compare with the expected sequence.
 */
using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.Physics;
using Velmar.Engine.Scenes;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Utility;

/// <summary>A zone of the game: writes what reaches its hooks.</summary>
public sealed class RecordingZone : BaseTrigger
{
    public readonly List<string> Calls = new();
    public bool TriggerAtAwake;
    protected override void OnAwake()
    {
        // Read inside the hook, so it shows that the box was already a trigger when the zone's own
        // awake ran. The null-forgiving access relies on this hook being skipped when there is no
        // box.
        TriggerAtAwake = GetComponent<BoxCollisionShape>()!.IsTrigger;
        Calls.Add("OnAwake");
    }
    protected override void OnStart() => Calls.Add("OnStart");
    /// <summary>
    /// Records the first update only, so the expected lists do not depend on the number of frames.
    /// </summary>
    public override void OnUpdate() { if (!Calls.Contains("OnUpdate")) Calls.Add("OnUpdate"); }
    public override void Touch(Transform other) => Calls.Add("Touch " + other.SceneObject.Name);
    public override void Stay(Transform other) => Calls.Add("Stay " + other.SceneObject.Name);
    public override void Exit(Transform other) => Calls.Add("Exit " + other.SceneObject.Name);
}

[Collection(RuntimeCollection.Name)]
public class BaseTriggerTests
{
    /// <summary>
    /// The flags are written as scene fields because the list of valid names is built from them at
    /// creation; setting them on the finished component would come too late.
    /// </summary>
    private static RecordingZone Zone(TestEngine e, bool playerPick, bool aiCanTouch, bool aiPickSwitch, bool box = true)
    {
        string components = (box ? """{ "type": "Velmar.Engine.Physics.BoxCollisionShape", "fields": { "Size": [2, 2, 2] } },""" : "")
            + $$"""{ "type": "{{typeof(RecordingZone).FullName}}", "fields": { "playerPick": {{(playerPick ? "true" : "false")}}, "aiCanTouch": {{(aiCanTouch ? "true" : "false")}}, "aiPickSwitch": {{(aiPickSwitch ? "true" : "false")}} } }""";
        e.Runtime.LoadScene(SceneDocument.Parse($$"""{ "name": "Zones", "objects": [ { "name": "Zone", "components": [ {{components}} ] } ] }"""));
        return SceneObject.FindFirst<RecordingZone>()!;
    }

    private static SceneObject Visitor(string name, bool trigger = false)
    {
        var o = new SceneObject(name);
        // Half a unit from the origin lies inside the zone's box of size 2, so the two overlap at
        // the next step.
        o.Transform.Position = new Vector3(0.5f, 0, 0);
        o.AddComponent<BoxCollisionShape>().IsTrigger = trigger;
        return o;
    }

    /// <summary>A frame of one physics step.</summary>
    private static void Step(TestEngine e) => e.Frames(1, 0.021);

    public static TheoryData<bool, bool, bool, string, bool> Names()
    {
        var rows = new TheoryData<bool, bool, bool, string, bool>();
        // The last six are near misses or strangers: different case, a trailing space, a clone
        // suffix, a longer name, another name and none. They show that names must match exactly.
        // Eight flag combinations times ten names give 80 rows.
        string[] names = ["Player", "PlayerPickCollider", "AIPlayer", "AiPickCollider", "player", "Player ", "Player(Clone)", "AIPlayer2", "Enemy", ""];
        foreach (bool pick in new[] { false, true })
            foreach (bool ai in new[] { false, true })
                foreach (bool aiPick in new[] { false, true })
                    foreach (var name in names)
                    {
                        // "Player" is allowed whatever the flags say; each of the other three
                        // names needs its own flag.
                        bool allowed = name == "Player" || (pick && name == "PlayerPickCollider") || (ai && name == "AIPlayer") || (aiPick && name == "AiPickCollider");
                        rows.Add(pick, ai, aiPick, name, allowed);
                    }
        return rows;
    }

    [Theory, MemberData(nameof(Names))]
    public void Only_allowed_names_reach_touch_stay_and_exit(bool playerPick, bool aiCanTouch, bool aiPickSwitch, string name, bool allowed)
    {
        using var e = new TestEngine();
        var zone = Zone(e, playerPick, aiCanTouch, aiPickSwitch);
        var visitor = Visitor(name);
        // The first step gives the touch and the second the stay. Moving the visitor to x = 10
        // ends the overlap, so the third gives the exit.
        Step(e);
        Step(e);
        visitor.Transform.Position = new Vector3(10, 0, 0);
        Step(e);
        var contacts = zone.Calls.Where(c => c.StartsWith("Touch") || c.StartsWith("Stay") || c.StartsWith("Exit")).ToList();
        Assert.Equal(allowed ? ["Touch " + name, "Stay " + name, "Exit " + name] : [], contacts);
    }

    [Fact]
    public void Creation_builds_the_names_makes_the_box_a_trigger_then_runs_the_zone_s_own_hooks()
    {
        using var e = new TestEngine();
        var zone = Zone(e, playerPick: true, aiCanTouch: true, aiPickSwitch: true);
        Assert.True(zone.TriggerAtAwake);
        // The order is fixed: "Player" first, then the names added by playerPick, aiCanTouch and
        // aiPickSwitch.
        Assert.Equal(["Player", "PlayerPickCollider", "AIPlayer", "AiPickCollider"], GrassScene.Get<List<string>>(zone, "validNames"));
        Step(e);
        Assert.Equal(["OnAwake", "OnStart", "OnUpdate"], zone.Calls);
        // a visitor that is itself a trigger touches the zone the same way
        Visitor("Player", trigger: true);
        Step(e);
        Assert.Equal("Touch Player", zone.Calls[^1]);
    }

    [Fact]
    public void Without_a_box_the_error_is_logged_the_names_stand_and_the_zone_s_own_awake_is_skipped()
    {
        using var e = new TestEngine();
        var zone = Zone(e, playerPick: false, aiCanTouch: false, aiPickSwitch: false, box: false);
        var line = Assert.Single(e.Errors);
        Assert.StartsWith("[velmar-game]", line);
        Assert.Contains("has no box collision shape", line);
        // The names are there despite the error, and the list below lacks only OnAwake: the
        // missing box does not stop the start and update hooks.
        Assert.Equal(["Player"], GrassScene.Get<List<string>>(zone, "validNames"));
        Step(e);
        Assert.Equal(["OnStart", "OnUpdate"], zone.Calls);
    }

    [Fact]
    public void Exit_comes_when_the_touching_player_is_destroyed()
    {
        using var e = new TestEngine();
        var zone = Zone(e, false, false, false);
        var player = Visitor("Player");
        Step(e);
        // Destroy takes effect at the end of the frame, so the next step still finds the player in
        // contact.
        EngineObject.Destroy(player);
        Step(e); // a stay, then the end-of-frame destruction
        Step(e);
        // Contact entries contain a space between hook and name and the life-cycle entries do not,
        // so this filter keeps the contacts.
        Assert.Equal(["Touch Player", "Stay Player", "Exit Player"], zone.Calls.Where(c => c.Contains(' ')).ToList());
    }
}

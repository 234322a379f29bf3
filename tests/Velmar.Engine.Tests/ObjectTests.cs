/*
 * Checks the identity, ownership and lifetime of scene objects, components, templates and scenes.
 * A destroyed object compares equal to null although its C# reference stays, so the tests use "==
 * null" for destroyed objects and Assert.Null, which looks at the reference alone, where a real
 * null is expected. Other tests follow objects through scene loads, reparenting and the end of the
 * runtime, often by reading Probe's static log, which they reset first. Transform values and the
 * search methods are covered too.
 */
using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.Scenes;
using Velmar.Testing;

namespace Velmar.Engine.Tests;

[Collection(RuntimeCollection.Name)]
public class ObjectTests
{
    /// <summary>
    /// Has no hooks, so a test can add it and search for it without side effects.
    /// </summary>
    public sealed class Marker : SceneComponent { }

    [Fact]
    public void A_destroyed_object_equals_null_while_its_reference_stays_and_maps_keep_it_by_identity()
    {
        using var e = new TestEngine();
        var o = new SceneObject("a");
        var c = o.AddComponent<Marker>();
        // Keys are stored while both objects are alive. The lookups at the end work only if hash
        // code and Equals stay the same after destruction.
        var map = new Dictionary<EngineObject, int> { [o] = 1, [c] = 2 };
        Assert.True(o != null);
        Assert.True((bool)c);
        EngineObject.Destroy(c);
        Assert.True(c != null); // deferred to the end of the frame
        e.Frames(1);
        Assert.True(c == null);
        Assert.True(null == c);
        Assert.False((bool)c);
        Assert.False(ReferenceEquals(c, null));
        Assert.True(o != null);
        // Takes effect inside the call, so no frame is needed before the next check.
        EngineObject.DestroyImmediate(o);
        Assert.True(o == null);
        Assert.False(o == c); // two live references compare by identity, destroyed or not
        Assert.True(o!.Equals(o));
        Assert.False(o.Equals(c));
        Assert.Equal(1, map[o]);
        Assert.Equal(2, map[c]);
        // Assert.Null sees a plain object reference, so this asks for a real null and not for a
        // reference to the destroyed component.
        Assert.Null(o.GetComponent<Marker>());
    }

    [Fact]
    public void A_component_reads_as_name_and_full_type_name()
    {
        using var e = new TestEngine();
        var c = new SceneObject("Player").AddComponent<Marker>();
        // The plus sign is how .NET writes a nested type in its full name.
        Assert.Equal("Player (Velmar.Engine.Tests.ObjectTests+Marker)", c.ToString());
    }

    /// <summary>
    /// The root is inactive in the file, so a first copy must be inactive too. The child shows that
    /// a copy takes the whole tree.
    /// </summary>
    private const string TemplateJson = """
        { "name": "Enemy", "objects": [ { "name": "Enemy", "active": false,
            "components": [ { "type": "Velmar.Engine.Tests.Probe" } ],
            "children": [ { "name": "Gun" } ] } ] }
        """;

    [Fact]
    public void A_template_never_runs_hooks_and_its_copy_takes_its_active_state_and_a_Clone_name()
    {
        Probe.Reset();
        using var e = new TestEngine();
        var t = SceneTemplate.FromDocument(SceneDocument.Parse(TemplateJson));
        // Gives hooks a chance to run, so the empty log is a result of the object being a template
        // and not of too little time.
        e.Frames(1);
        Assert.Empty(Probe.Log);
        Assert.True(t.Root.IsTemplate);
        Assert.Null(t.Root.Scene);

        var inactive = t.Instantiate();
        Assert.Equal("Enemy(Clone)", inactive.Name);
        Assert.False(inactive.ActiveSelf);
        Assert.Same(e.Runtime.ActiveScene, inactive.Scene);
        Assert.Empty(Probe.Log);

        // Activating a template runs no hook either: the log below holds only the copy's entries.
        // They carry frame 1 because one frame has been run.
        t.Root.SetActive(true); // the template as it is now, not as the file says
        var active = t.Instantiate();
        Assert.True(active.ActiveInHierarchy);
        Assert.Equal(["1:Enemy(Clone).created", "1:Enemy(Clone).enabled"], Probe.Log);
        // Only the root of a copy gets the suffix; the child keeps its plain name.
        Assert.Equal("Gun", active.Transform.GetChild(0).SceneObject.Name);
        Assert.True(t.Root.IsTemplate);
        Assert.Contains(t.Root.GetComponent<Probe>()!, SceneObject.FindAllIncludingTemplates<Probe>());
        // Even with inactive objects included, FindAll leaves templates out. They are reached only
        // through the search that names them.
        Assert.DoesNotContain(t.Root.GetComponent<Probe>()!, SceneObject.FindAll<Probe>(includeInactive: true));
    }

    private const string SceneJson = """
        { "name": "Level", "objects": [ { "name": "Level", "components": [ { "type": "Velmar.Engine.Tests.Probe" } ] } ] }
        """;

    [Fact]
    public void Loading_a_scene_destroys_what_is_not_kept_and_loading_it_again_makes_new_instances()
    {
        Probe.Reset();
        using var e = new TestEngine();
        var kept = new SceneObject("Kept");
        kept.AddComponent<Marker>();
        SceneObject.KeepAcrossSceneLoads(kept);
        var loose = new SceneObject("Loose");
        // Parsed once and loaded twice, so loading must leave the document usable.
        var doc = SceneDocument.Parse(SceneJson);
        var first = e.Runtime.LoadScene(doc);
        // The load destroys the old objects before it returns, with no frame in between.
        Assert.True(loose == null);
        var level1 = SceneObject.Find("Level")!;
        e.Frames(1);
        var second = e.Runtime.LoadScene(doc);
        var level2 = SceneObject.Find("Level")!;
        Assert.NotSame(level1, level2);
        Assert.True(level1 == null);
        Assert.False(first.IsLoaded);
        Assert.True(second.IsLoaded);
        Assert.NotEqual(first.Handle, second.Handle);
        Assert.True(kept != null);
        Assert.Same(kept, SceneObject.Find("Kept"));
        Assert.NotNull(SceneObject.FindFirst<Marker>());
        Assert.Same(e.Runtime.KeptScene, kept.Scene);
        // The second load comes after frame 1 and sends the old level's disabled and destroyed
        // before the new level's created and enabled. No frame follows, so the new level has no
        // first-frame entry.
        Assert.Equal(["0:Level.created", "0:Level.enabled", "1:Level.first", "1:Level.frame",
            "1:Level.disabled", "1:Level.destroyed", "1:Level.created", "1:Level.enabled"], Probe.Log);
    }

    [Fact]
    public void Objects_made_by_destroyed_hooks_during_a_scene_load_go_with_the_old_scene()
    {
        Probe.Reset();
        using var e = new TestEngine();
        // The hook runs in the middle of LoadScene, when the old scene is being taken down. The
        // object it makes must not slip into the new scene.
        Probe.On("Old", "destroyed", _ => new SceneObject("Straggler"));
        new SceneObject("Old").AddComponent<Probe>();
        e.Runtime.LoadScene(SceneDocument.Parse("""{ "objects": [ { "name": "New" } ] }"""));
        Assert.Null(SceneObject.Find("Straggler"));
        Assert.Equal(["New"], e.Runtime.ActiveScene.Roots.Select(r => r.Name));
    }

    [Fact]
    public void Reparenting_moves_the_object_between_scenes_and_roots()
    {
        using var e = new TestEngine();
        var keeper = new SceneObject("Keeper");
        SceneObject.KeepAcrossSceneLoads(keeper);
        var child = new SceneObject("Child");
        var grandChild = new SceneObject("GrandChild");
        grandChild.Transform.SetParent(child.Transform);
        Assert.DoesNotContain(grandChild, e.Runtime.ActiveScene.Roots);

        // Moving the child under a kept object takes its whole subtree into the kept scene,
        // although the grandchild's own parent is unchanged.
        child.Transform.SetParent(keeper.Transform);
        Assert.Same(e.Runtime.KeptScene, child.Scene);
        Assert.Same(e.Runtime.KeptScene, grandChild.Scene);
        Assert.DoesNotContain(child, e.Runtime.ActiveScene.Roots);
        Assert.Same(grandChild, SceneObject.Find("GrandChild"));

        e.Runtime.LoadScene(SceneDocument.Parse("""{ "objects": [] }"""));
        Assert.True(grandChild != null);
        Assert.Same(grandChild, SceneObject.Find("GrandChild"));

        // Without a parent it becomes a root of the scene it is in, the kept one, and does not
        // return to the active scene.
        grandChild.Transform.SetParent(null);
        Assert.Contains(grandChild, e.Runtime.KeptScene.Roots);
        var plain = new SceneObject("Plain");
        grandChild.Transform.SetParent(plain.Transform);
        Assert.Same(e.Runtime.ActiveScene, grandChild.Scene);
        Assert.DoesNotContain(grandChild, e.Runtime.KeptScene.Roots);
        // The grandchild is already below plain, so this call would close a loop in the hierarchy
        // and is refused.
        Assert.Throws<InvalidOperationException>(() => plain.Transform.SetParent(grandChild.Transform));
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates_and_stops_routines()
    {
        Probe.Reset();
        using var e = new TestEngine();
        var parent = new SceneObject("P");
        parent.SetActive(false);
        var o = new SceneObject("A");
        var p = o.AddComponent<Probe>();
        // This routine never ends by itself, so IsRunning can turn false only because the
        // reparenting stopped it.
        var r = p.StartRoutine(Forever());
        o.Transform.SetParent(parent.Transform);
        Assert.False(o.ActiveInHierarchy);
        Assert.False(r.IsRunning);
        Assert.Equal(["0:A.created", "0:A.enabled", "0:A.disabled"], Probe.Log);

        static System.Collections.IEnumerator Forever() { while (true) yield return null; }
    }

    [Fact]
    public void World_rotation_position_and_scale_agree_with_the_world_matrix_and_survive_reparenting()
    {
        using var e = new TestEngine();
        var parent = new SceneObject("P").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        // A quarter turn about Y takes +Z to +X. The child's local (0, 0, 1) is scaled to 2,
        // turned to (2, 0, 0) and moved by (1, 2, 3), which puts it at (3, 2, 3) in the world.
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // The scale is uniform on purpose of the comparison: a rotated child under an uneven scale
        // can give a sheared matrix, which Decompose cannot split.
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

        var m = child.LocalToWorld;
        Assert.True(Matrix4x4.Decompose(m, out var scale, out var rot, out var pos));
        AssertNear(pos, child.Position);
        // Compares turned axes, not quaternions, since q and -q are the same rotation. Two axes
        // are enough to fix an orientation.
        AssertNear(Vector3.Transform(Vector3.UnitZ, rot), Vector3.Transform(Vector3.UnitZ, child.Rotation));
        AssertNear(Vector3.Transform(Vector3.UnitY, rot), Vector3.Transform(Vector3.UnitY, child.Rotation));
        AssertNear(scale, child.LossyScale);

        var (wp, wr, ws) = (child.Position, child.Rotation, child.LossyScale);
        // By default SetParent keeps the world placement and recomputes the local values, so
        // without a parent the local scale must equal the former world scale.
        child.SetParent(null);
        AssertNear(wp, child.Position);
        AssertNear(Vector3.Transform(Vector3.UnitZ, wr), Vector3.Transform(Vector3.UnitZ, child.Rotation));
        AssertNear(ws, child.LocalScale);
        child.SetParent(parent);
        AssertNear(wp, child.Position);
        // Going back under the same parent must restore the original local offset, which checks
        // the inverse calculation.
        AssertNear(new Vector3(0, 0, 1), child.LocalPosition);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Find_sees_only_active_objects_of_loaded_scenes_and_type_searches_honour_includeInactive()
    {
        using var e = new TestEngine();
        var a = new SceneObject("A");
        var ma = a.AddComponent<Marker>();
        var b = new SceneObject("B");
        var mb = b.AddComponent<Marker>();
        b.SetActive(false);
        Assert.Same(a, SceneObject.Find("A"));
        Assert.Null(SceneObject.Find("B"));
        Assert.Equal([ma], SceneObject.FindAll<Marker>());
        Assert.Equal([ma, mb], SceneObject.FindAll<Marker>(includeInactive: true));
        // B's object is inactive and now A's component is disabled, so the search has no match
        // left, although A itself is still active.
        ma.Enabled = false;
        Assert.Null(SceneObject.FindFirst<Marker>());
    }

    [Fact]
    public void A_transform_cannot_be_destroyed_on_its_own()
    {
        using var e = new TestEngine();
        var o = new SceneObject("A");
        // The request is refused with a logged error that names the owner. Nothing is thrown and
        // the transform stays.
        EngineObject.DestroyImmediate(o.Transform);
        Assert.True(o.Transform != null);
        Assert.Contains(e.Errors, m => m.Contains("destroy its scene object 'A'"));
    }

    [Fact]
    public void Ending_the_runtime_destroys_every_loaded_object_with_its_hooks()
    {
        Probe.Reset();
        // Declared without using, because the test ends the runtime itself and reads the log
        // afterwards.
        var e = new TestEngine();
        var kept = new SceneObject("K");
        kept.AddComponent<Probe>();
        SceneObject.KeepAcrossSceneLoads(kept);
        new SceneObject("A").AddComponent<Probe>();
        e.Frames(1);
        Probe.Log.Clear();
        e.Dispose();
        // The kept object was made first but goes last: the active scene is taken down before the
        // kept one.
        Assert.Equal(["1:A.disabled", "1:A.destroyed", "1:K.disabled", "1:K.destroyed"], Probe.Log);
    }
}

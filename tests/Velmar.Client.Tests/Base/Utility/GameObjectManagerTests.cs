/*
 * Checks the GameObjectManager, which finds scene objects by a registered name through one map
 * from name to object and a reverse map from object to name. The tests register, look up and
 * unregister objects, and cover the cases where the two maps stop mirroring each other. The last
 * test goes through the GameObjectRegister component, which makes these calls as its object is
 * created and destroyed. The manager is one instance for the process, so each test that registers
 * something begins with Fresh.
 */
using Velmar.Engine;
using Velmar.Engine.Scenes;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Utility;

/// <summary>
/// An empty component for the typed lookup. RegisterScene names it by its full type name, so moving
/// or renaming it means changing that text too.
/// </summary>
public sealed class Marker : SceneComponent { }

[Collection(RuntimeCollection.Name)]
public class GameObjectManagerTests
{
    /// <summary>
    /// Clears before use and not afterwards, so a test may leave entries behind and must not skip
    /// this call.
    /// </summary>
    private static GameObjectManager Fresh()
    {
        var m = GameObjectManager.Instance;
        m.ClearRegisterGameObject();
        return m;
    }

    [Fact]
    public void The_shared_instance_is_made_once()
    {
        Assert.Same(GameObjectManager.Instance, GameObjectManager.Instance);
    }

    [Fact]
    public void A_name_taken_by_another_object_unregisters_the_first_in_both_directions()
    {
        using var e = new TestEngine();
        var m = Fresh();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        m.RegisterGameObject("hero", a);
        // Taking over the name also removes a's entry from the reverse map. Otherwise,
        // unregistering a below would drop the name that now belongs to b.
        m.RegisterGameObject("hero", b);
        Assert.Same(b, m.GetRegisterGameObject("hero"));
        m.UnregisterGameObject(a); // a is no longer known: nothing happens
        Assert.Same(b, m.GetRegisterGameObject("hero"));
        m.UnregisterGameObject(b);
        Assert.Null(m.GetRegisterGameObject("hero"));
    }

    [Fact]
    public void One_object_under_two_names_is_found_by_both_and_unregistering_drops_the_second_name_only()
    {
        using var e = new TestEngine();
        var m = Fresh();
        var a = new SceneObject("A");
        m.RegisterGameObject("first", a);
        // The reverse map holds one name per object, so "second" replaces "first" there while the
        // name map keeps both. Unregistering therefore removes "second" and leaves "first" in
        // place.
        m.RegisterGameObject("second", a);
        Assert.Same(a, m.GetRegisterGameObject("first"));
        Assert.Same(a, m.GetRegisterGameObject("second"));
        m.UnregisterGameObject(a);
        Assert.Null(m.GetRegisterGameObject("second"));
        Assert.Same(a, m.GetRegisterGameObject("first"));
        m.UnregisterGameObject(a); // the reverse map forgot it: the first name stays
        Assert.Same(a, m.GetRegisterGameObject("first"));
    }

    [Fact]
    public void Missing_or_destroyed_objects_are_not_registered_and_a_destroyed_registered_one_stays_for_the_plain_lookup_only()
    {
        using var e = new TestEngine();
        var m = Fresh();
        var dead = new SceneObject("Dead");
        // The variable still holds a reference after this, so registration has to test whether the
        // object is alive and not just whether it is null.
        EngineObject.DestroyImmediate(dead);
        m.RegisterGameObject("dead", dead);
        m.RegisterGameObject("none", null);
        Assert.Null(m.GetRegisterGameObject("dead"));
        Assert.Null(m.GetRegisterGameObject("none"));

        var later = new SceneObject("Later");
        later.AddComponent<Marker>();
        m.RegisterGameObject("later", later);
        EngineObject.DestroyImmediate(later);
        // The plain lookup returns the stored reference without checking it; the typed one gives
        // null for a destroyed object.
        Assert.Same(later, (object?)m.GetRegisterGameObject("later"));
        Assert.Null(m.GetRegisterGameObject<Marker>("later"));
    }

    [Fact]
    public void The_typed_lookup_gives_the_component_or_null()
    {
        using var e = new TestEngine();
        var m = Fresh();
        var o = new SceneObject("O");
        var marker = o.AddComponent<Marker>();
        m.RegisterGameObject("o", o);
        Assert.Same(marker, m.GetRegisterGameObject<Marker>("o"));
        // The transform is found like any other component, while a component type the object lacks
        // and an unknown name both give null.
        Assert.Same(o.Transform, m.GetRegisterGameObject<Transform>("o"));
        Assert.Null(m.GetRegisterGameObject<GameObjectRegister>("o"));
        Assert.Null(m.GetRegisterGameObject<Marker>("nobody"));
    }

    [Fact]
    public void Clearing_empties_both_maps()
    {
        using var e = new TestEngine();
        var m = Fresh();
        var o = new SceneObject("O");
        m.RegisterGameObject("o", o);
        m.ClearRegisterGameObject();
        Assert.Null(m.GetRegisterGameObject("o"));
        m.RegisterGameObject("p", o); // o is unknown to the reverse map again: no stale name is removed
        Assert.Same(o, m.GetRegisterGameObject("p"));
    }

    [Fact]
    public void Missing_names_and_objects_raise_the_maps_argument_error()
    {
        using var e = new TestEngine();
        var m = Fresh();
        var o = new SceneObject("O");
        // A null name is a null dictionary key and throws. A null object is ignored when
        // registering, but throws when unregistering because there it is the key.
        Assert.Throws<ArgumentNullException>(() => m.RegisterGameObject(null!, o));
        Assert.Throws<ArgumentNullException>(() => m.GetRegisterGameObject(null!));
        Assert.Throws<ArgumentNullException>(() => m.GetRegisterGameObject<Marker>(null!));
        Assert.Throws<ArgumentNullException>(() => m.UnregisterGameObject(null!));
    }

    /// <summary>
    /// Three cases: a plain registration, one that deactivates its object after registering, and
    /// one whose name field is left unset.
    /// </summary>
    private const string RegisterScene = """
        { "objects": [
          { "name": "Door", "components": [ { "type": "Velmar.GameObjectRegister", "fields": { "mRegisterName_": "door" } } ] },
          { "name": "Hidden", "components": [ { "type": "Velmar.GameObjectRegister",
              "fields": { "mRegisterName_": "hidden", "mAfterRegisterInactive_": true } },
            { "type": "Velmar.Client.Tests.Base.Utility.Marker" } ] },
          { "name": "Nameless", "components": [ { "type": "Velmar.GameObjectRegister" } ] } ] }
        """;

    [Fact]
    public void The_register_component_registers_at_creation_and_unregisters_when_destroyed()
    {
        using var e = new TestEngine();
        var m = Fresh();
        e.Runtime.LoadScene(SceneDocument.Parse(RegisterScene));
        var door = m.GetRegisterGameObject("door")!;
        Assert.Equal("Door", door.Name);
        var hidden = m.GetRegisterGameObject("hidden")!;
        // Deactivation does not undo the registration, and the typed lookup also reaches
        // components on the inactive object.
        Assert.False(hidden.ActiveSelf);
        Assert.NotNull(m.GetRegisterGameObject<Marker>("hidden"));
        // the unset name fails at creation like any hook; the other objects load
        Assert.Single(e.Errors);
        Assert.StartsWith("System.ArgumentNullException", e.Errors.Single());

        // Destroy is deferred, so the names go only after the frame below has run. The inactive
        // object must unregister just like the active one.
        EngineObject.Destroy(door);
        EngineObject.Destroy(hidden);
        e.Frames(1);
        Assert.Null(m.GetRegisterGameObject("door"));
        Assert.Null(m.GetRegisterGameObject("hidden"));
    }
}

/*
 * Checks that live objects survive being stored and rebuilt, either as a copy through
 * SceneTemplate.Instantiate or as JSON text through SceneStore.Store and LoadScene. BuildRow makes
 * a tree whose Keeper component mixes stored and unstored members, references inside and outside
 * the tree, and a destroyed one; the copy and file tests compare their results with it. Small
 * types with throwing callbacks show which failures are logged while the work goes on. Counters
 * such as Created and AfterRestoreCalls prove how often hooks and callbacks ran.
 */
using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.Scenes;
using Velmar.Engine.UI;
using Velmar.Testing;

namespace Velmar.Engine.Tests;

/// <summary>
/// The attribute makes the store follow this type, in contrast to Unmarked. Public fields and the
/// private field marked StoredField are kept; m_Scratch is neither, so the copy of a Loot with
/// Scratch 9 has 0.
/// </summary>
[Serializable]
public sealed class Loot : IStoredFieldCallbacks
{
    public string Item = "";
    public int Count;
    [StoredField] private int m_Weight;
    private int m_Scratch;
    /// <summary>
    /// The counters are public fields and so are stored themselves. AfterRestoreCalls goes into the
    /// store as 0 and is raised once the fields are set, so a restored Loot shows 1.
    /// </summary>
    public int BeforeStoreCalls, AfterRestoreCalls;
    /// <summary>
    /// Lets values nest as long as the chain ends; one that leads back to itself makes Store throw.
    /// </summary>
    public Loot? Next;
    public int Weight { get => m_Weight; set => m_Weight = value; }
    public int Scratch { get => m_Scratch; set => m_Scratch = value; }
    public void OnBeforeSerialize() => BeforeStoreCalls++;
    public void OnAfterDeserialize() => AfterRestoreCalls++;
}

/// <summary>Not marked serialisable: never stored.</summary>
public sealed class Unmarked { public int Value; }

/// <summary>
/// Some members come in pairs that differ in one point, to show what decides storing: m_Secret
/// against m_Unstored, Nick against Loose. A new field here needs a value in BuildRow and a check
/// in the copy test to be of use.
/// </summary>
public sealed class Keeper : SceneComponent
{
    public int Hp;
    public float Speed;
    public string? Title;
    public Mood Mood;
    public Vector3 Offset;
    public Color Tint;
    public int[]? Numbers;
    public List<Loot>? Bag;
    public Loot? Main;
    /// <summary>
    /// Public, but its type lacks the Serializable attribute, so a copy has null here.
    /// </summary>
    public Unmarked? Plain;
    /// <summary>
    /// A delegate is not stored; the copy has null although BuildRow sets one.
    /// </summary>
    public Action? Callback;
    public readonly int ReadOnlyValue;
    public SceneObject? Self;
    public SceneObject? Child;
    public Transform? ChildTransform;
    public Keeper? ChildKeeper;
    /// <summary>
    /// Declared with the base type, so a restore has to bring back components of differing types,
    /// keep their order and keep the null entry.
    /// </summary>
    public List<SceneComponent?>? Mixed;
    public SceneObject? Outside;
    public Keeper? OutsideKeeper;
    public SceneObject? Gone;
    /// <summary>
    /// JSON has no number literal for infinity, so this field makes sure that the stored text can
    /// still be read back.
    /// </summary>
    public float Far = float.PositiveInfinity;
    [StoredField] private int m_Secret;
    private int m_Unstored;
    /// <summary>
    /// The "field:" target puts the attribute on the property's backing field. Loose has no such
    /// mark and returns to its initial value in a copy.
    /// </summary>
    [field: StoredField] public string Nick { get; set; } = "";
    public string Loose { get; set; } = "";
    /// <summary>
    /// -1 means the creation hook has not run. A copy must show the stored Hp here, which it does
    /// only if the fields are set before the hook.
    /// </summary>
    public int HpInCreation { get; private set; } = -1;
    /// <summary>
    /// An unmarked property is not stored, so a copy counts from 0 and reaches 1, not 2.
    /// </summary>
    public int Created { get; private set; }

    /// <summary>
    /// C# supplies no default constructor once another is declared, so this one keeps Keeper
    /// creatable without arguments.
    /// </summary>
    public Keeper() { }
    public Keeper(int secret, int unstored) { m_Secret = secret; m_Unstored = unstored; }
    public int Secret { get => m_Secret; set => m_Secret = value; }
    public int Unstored { get => m_Unstored; set => m_Unstored = value; }

    private void WhenCreated() { Created++; HpInCreation = Hp; }
}

/// <summary>
/// The test expects Value 3 in the copy all the same: the failure costs the callback, not the
/// object.
/// </summary>
public sealed class BeforeStoreThrows : SceneComponent, IStoredFieldCallbacks
{
    public int Value;
    public void OnBeforeSerialize() => throw new InvalidOperationException("before store failed");
    public void OnAfterDeserialize() { }
}

/// <summary>
/// Created shows that WhenCreated still runs after the restore callback has thrown.
/// </summary>
public sealed class AfterRestoreThrows : SceneComponent, IStoredFieldCallbacks
{
    public int Value;
    public bool Created;
    public void OnBeforeSerialize() { }
    public void OnAfterDeserialize() => throw new InvalidOperationException("after restore failed");
    private void WhenCreated() => Created = true;
}

/// <summary>
/// Throws from a value nested in a component, so the loader must cope with a failure partway
/// through a component's fields. The exception type differs from that of AfterRestoreThrows, which
/// keeps the two log entries apart.
/// </summary>
[Serializable]
public sealed class ThrowingValue : IStoredFieldCallbacks
{
    public int Value;
    public void OnBeforeSerialize() { }
    public void OnAfterDeserialize() => throw new FormatException("value restore failed");
}

public sealed class HoldsThrowingValue : SceneComponent
{
    public ThrowingValue? Inner;
}

[Collection(RuntimeCollection.Name)]
public class StoreTests
{
    /// <summary>Row (Keeper, UiLabel) with children Icon (UiImage, inactive) and Badge (Keeper, disabled, layer 3).</summary>
    private static (SceneObject Row, SceneObject Outside) BuildRow()
    {
        // Stands beside Row, not under it, so references to it must still point at this same
        // object in a copy.
        var outside = new SceneObject("Outside");
        var outsideKeeper = outside.AddComponent<Keeper>();
        // Passing RectLayout makes it the object's transform, without which the cast below would
        // fail.
        var row = new SceneObject("Row", typeof(RectLayout)) { Layer = 5 };
        var rect = (RectLayout)row.Transform;
        rect.AnchorMin = new Vector2(0, 1); rect.AnchorMax = new Vector2(1, 1); rect.SizeDelta = new Vector2(0, 120);
        rect.AnchoredPosition = new Vector2(4, -60); rect.LocalScale = new Vector3(1, 2, 1);
        var label = row.AddComponent<UiLabel>();
        label.Text = "第一行"; label.FontSize = 40; label.Color = new Color(1, 0, 0, 0.5f); label.HorizontalAlign = HorizontalAlign.Right;
        var keeper = row.AddComponent<Keeper>();

        // Parented before Badge; the tests reach the two as child 0 and child 1, so this order
        // matters.
        var icon = new SceneObject("Icon", typeof(RectLayout));
        icon.Transform.SetParent(row.Transform, false);
        icon.Transform.LocalPosition = new Vector3(7, 8, 9);
        icon.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        var image = icon.AddComponent<UiImage>();
        image.Kind = ImageKind.Filled; image.FillAmount = 0.25f;
        icon.SetActive(false);

        var badge = new SceneObject("Badge") { Layer = 3 };
        badge.Transform.SetParent(row.Transform, false);
        var badgeKeeper = badge.AddComponent<Keeper>();
        badgeKeeper.Hp = 2;
        // Disables the component only. Badge itself stays active, and the copy test checks the two
        // states apart.
        badgeKeeper.Enabled = false;

        var gone = new SceneObject("Gone");
        keeper.Hp = 30; keeper.Speed = 1.25f; keeper.Title = "勇者"; keeper.Mood = Mood.Angry; keeper.Offset = new Vector3(1, 2, 3);
        keeper.Tint = new Color(0.1f, 0.2f, 0.3f, 0.4f); keeper.Numbers = [4, 5];
        keeper.Bag = [new Loot { Item = "gem", Count = 2, Weight = 7, Scratch = 9 }, new Loot { Item = "key", Next = new Loot { Item = "inner" } }];
        keeper.Main = new Loot { Item = "sword" };
        keeper.Plain = new Unmarked { Value = 5 };
        keeper.Callback = () => { };
        keeper.Self = row; keeper.Child = icon; keeper.ChildTransform = icon.Transform; keeper.ChildKeeper = badgeKeeper;
        // Three entries lie inside Row's tree, one is null and the last lies outside, so one list
        // covers remapping, null and references that stay as they are.
        keeper.Mixed = [label, badgeKeeper, image, null, outsideKeeper];
        keeper.Outside = outside; keeper.OutsideKeeper = outsideKeeper; keeper.Gone = gone;
        keeper.Secret = 11; keeper.Unstored = 12; keeper.Nick = "nick"; keeper.Loose = "loose";
        // Destroyed only after keeper.Gone has been set, so that the field holds a dead object
        // when the store reads it.
        EngineObject.DestroyImmediate(gone);
        return (row, outside);
    }

    [Fact]
    public void Copying_a_live_object_copies_its_tree_and_points_inner_references_at_the_copy()
    {
        using var e = new TestEngine();
        var (row, outside) = BuildRow();
        var parent = new SceneObject("List", typeof(RectLayout));

        var copy = SceneTemplate.Instantiate(row, parent.Transform);

        Assert.Equal("Row(Clone)", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(5, copy.Layer);
        var k = copy.GetComponent<Keeper>()!;
        var icon = copy.Transform.GetChild(0).SceneObject;
        var badge = copy.Transform.GetChild(1).SceneObject;
        Assert.Equal(("Icon", "Badge"), (icon.Name, badge.Name));
        Assert.False(icon.ActiveSelf);
        // True because SetActive(false) was called on Icon alone; Row and List above Badge are
        // active.
        Assert.True(badge.ActiveInHierarchy);
        Assert.Equal(3, badge.Layer);
        Assert.False(badge.GetComponent<Keeper>()!.Enabled);
        Assert.Equal(2, badge.GetComponent<Keeper>()!.Hp);

        // values, set before the creation hook
        Assert.Equal(30, k.HpInCreation);
        Assert.Equal(1, k.Created);
        Assert.Equal((1.25f, "勇者", Mood.Angry, new Vector3(1, 2, 3)), (k.Speed, k.Title, k.Mood, k.Offset));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), k.Tint);
        Assert.Equal([4, 5], k.Numbers!);
        Assert.Equal(float.PositiveInfinity, k.Far);
        // BuildRow set 11, 12, "nick" and "loose": the marked m_Secret and Nick come across, the
        // two unmarked members fall back to their initial values.
        Assert.Equal((11, 0, "nick", ""), (k.Secret, k.Unstored, k.Nick, k.Loose));
        Assert.Null(k.Plain);
        Assert.Null(k.Callback);
        Assert.Equal(["gem", "key"], k.Bag!.Select(l => l.Item));
        Assert.Equal((2, 7, 0), (k.Bag![0].Count, k.Bag[0].Weight, k.Bag[0].Scratch));
        Assert.Equal("inner", k.Bag[1].Next!.Item);
        // Value objects are rebuilt, not shared. The counts that follow show one restore callback
        // on the copy's value and one store callback on the original's.
        Assert.NotSame(row.GetComponent<Keeper>()!.Main, k.Main);
        Assert.Equal("sword", k.Main!.Item);
        Assert.Equal(1, k.Main.AfterRestoreCalls);
        Assert.Equal(1, row.GetComponent<Keeper>()!.Main!.BeforeStoreCalls);

        // references inside the original point at the copy's objects; outside ones stay
        Assert.Same(copy, k.Self);
        Assert.Same(icon, k.Child);
        Assert.Same(icon.Transform, k.ChildTransform);
        Assert.Same(badge.GetComponent<Keeper>(), k.ChildKeeper);
        // The first three entries are the copy's own components, while the last is still the
        // Keeper on Outside.
        Assert.Equal(new SceneComponent?[] { copy.GetComponent<UiLabel>(), badge.GetComponent<Keeper>(), icon.GetComponent<UiImage>(), null, outside.GetComponent<Keeper>() }, k.Mixed!);
        Assert.Same(outside, k.Outside);
        Assert.Same(outside.GetComponent<Keeper>(), k.OutsideKeeper);
        // A dead reference comes back as a plain null, not as a destroyed object.
        Assert.Null((object?)k.Gone);

        // the engine's own components keep their state
        var rect = (RectLayout)copy.Transform;
        Assert.Equal((new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 120), new Vector2(4, -60)), (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta, rect.AnchoredPosition));
        Assert.Equal(new Vector3(1, 2, 1), rect.LocalScale);
        var label = copy.GetComponent<UiLabel>()!;
        Assert.Equal(("第一行", 40f, HorizontalAlign.Right, new Color(1, 0, 0, 0.5f)), (label.Text, label.FontSize, label.HorizontalAlign, label.Color));
        Assert.False(label.RaycastTarget);
        Assert.Equal(new Vector3(7, 8, 9), icon.Transform.LocalPosition);
        // Compared with the original's rotation, since BuildRow computes the quaternion from an
        // angle.
        Assert.Equal(row.Transform.GetChild(0).LocalRotation, icon.Transform.LocalRotation);
        Assert.Equal((ImageKind.Filled, 0.25f), (icon.GetComponent<UiImage>()!.Kind, icon.GetComponent<UiImage>()!.FillAmount));
        Assert.Single(icon.GetComponents<UiRenderer>()); // the renderer the image requires is not doubled
        // Compares order and number as well as types, so a component added twice or restored out
        // of turn fails here.
        Assert.Equal(row.Components.Select(c => c.GetType()), copy.Components.Select(c => c.GetType()));

        // the original is untouched and the two are independent
        Assert.Same(row, row.GetComponent<Keeper>()!.Self);
        // The original must keep its Count of 2, which fails if the two share the list or the
        // Loot.
        k.Bag[0].Count = 99;
        Assert.Equal(2, row.GetComponent<Keeper>()!.Bag![0].Count);
        Assert.Empty(e.Errors);
    }

    [Fact]
    public void A_copy_goes_to_the_active_scene_without_a_parent_and_copies_of_copies_copy_again()
    {
        using var e = new TestEngine();
        var (row, _) = BuildRow();
        var first = SceneTemplate.Instantiate(row);
        // Copies the copy, so the store has to work on objects that it has itself restored, and
        // second's Child must be its own Icon, not first's.
        var second = SceneTemplate.Instantiate(first);
        Assert.Contains(first, e.Runtime.ActiveScene.Roots);
        Assert.Equal("Row(Clone)(Clone)", second.Name);
        Assert.Same(second.Transform.GetChild(0).SceneObject, second.GetComponent<Keeper>()!.Child);
        Assert.Equal(11, second.GetComponent<Keeper>()!.Secret);
    }

    [Fact]
    public void A_child_of_a_stored_template_is_copied_through_the_store()
    {
        using var e = new TestEngine();
        var t = SceneTemplate.FromDocument(SceneDocument.Parse("""
            { "objects": [ { "name": "Prefab", "children": [ { "name": "Part", "layer": 4,
              "components": [ { "type": "Velmar.Engine.Tests.Keeper", "fields": { "Hp": 8 } } ] } ] } ] }
            """));
        // This object lies below the template's root, so Instantiate gets a template object other
        // than the root. The copy must leave the template state and run its hooks, which is why
        // HpInCreation is 8 there.
        var part = t.Root.Transform.GetChild(0).SceneObject;
        Assert.Equal(4, part.Layer);
        var copy = SceneTemplate.Instantiate(part);
        Assert.False(copy.IsTemplate);
        Assert.Equal((8, 8, 4), (copy.GetComponent<Keeper>()!.Hp, copy.GetComponent<Keeper>()!.HpInCreation, copy.Layer));
        Assert.Equal(0, part.GetComponent<Keeper>()!.Created); // the template's hooks never run
    }

    [Fact]
    public void Copying_a_missing_or_destroyed_object_is_an_argument_error()
    {
        using var e = new TestEngine();
        var dead = new SceneObject("Dead");
        EngineObject.DestroyImmediate(dead);
        // Assert.Throws demands the exact type, so even the derived ArgumentNullException would
        // not pass, for null either.
        Assert.Throws<ArgumentException>(() => SceneTemplate.Instantiate(dead));
        Assert.Throws<ArgumentException>(() => SceneTemplate.Instantiate(null!));
    }

    [Fact]
    public void A_throwing_before_store_callback_is_logged_and_the_copy_is_made()
    {
        using var e = new TestEngine();
        var o = new SceneObject("O");
        o.AddComponent<BeforeStoreThrows>().Value = 3;
        var copy = SceneTemplate.Instantiate(o);
        Assert.Equal(3, copy.GetComponent<BeforeStoreThrows>()!.Value);
        // The list is compared whole, so the failure must be logged exactly once for one copy.
        Assert.Equal(["System.InvalidOperationException: before store failed"], e.Errors);
    }

    [Fact]
    public void A_value_that_refers_back_to_itself_cannot_be_stored()
    {
        using var e = new TestEngine();
        var o = new SceneObject("O");
        var loop = new Loot { Item = "a" };
        // Main is entered first and its Next leads back to it, so the path in the message ends in
        // Main.Next, where the circle closes.
        loop.Next = loop;
        o.AddComponent<Keeper>().Main = loop;
        // Unlike a throwing callback, this stops the store and reaches the caller, since an
        // endless value has no finite text.
        var x = Assert.Throws<InvalidOperationException>(() => SceneStore.Store(o));
        Assert.Contains("objects[0].components[0].fields.Main.Next", x.Message);
    }

    [Fact]
    public void A_throwing_after_restore_callback_is_logged_like_a_hook_and_the_rest_of_the_scene_loads()
    {
        using var e = new TestEngine();
        // The failing objects stand between A and B, so B shows that loading goes on after both
        // failures.
        e.Runtime.LoadScene(SceneDocument.Parse("""
            { "objects": [
              { "name": "A", "components": [ { "type": "Velmar.Engine.Tests.Keeper", "fields": { "Hp": 1 } } ] },
              { "name": "Bad", "components": [ { "type": "Velmar.Engine.Tests.AfterRestoreThrows", "fields": { "Value": 4 } } ] },
              { "name": "Nested", "components": [ { "type": "Velmar.Engine.Tests.HoldsThrowingValue", "fields": { "Inner": { "Value": 6 } } } ] },
              { "name": "B", "components": [ { "type": "Velmar.Engine.Tests.Keeper", "fields": { "Hp": 2 } } ] } ] }
            """));
        Assert.Equal(["A", "Bad", "Nested", "B"], e.Runtime.ActiveScene.Roots.Select(r => r.Name));
        var bad = SceneObject.Find("Bad")!.GetComponent<AfterRestoreThrows>()!;
        Assert.Equal((4, true), (bad.Value, bad.Created));
        Assert.Equal(6, SceneObject.Find("Nested")!.GetComponent<HoldsThrowingValue>()!.Inner!.Value);
        Assert.Equal(2, SceneObject.Find("B")!.GetComponent<Keeper>()!.HpInCreation);
        // The order follows the scene: Bad's callback fails first, then the value inside Nested.
        Assert.Equal(["System.InvalidOperationException: after restore failed", "System.FormatException: value restore failed"], e.Errors);
        // The trace must name the method that threw, so it has to come from the exception and not
        // from the place that logs it.
        Assert.All(e.Logs.Where(l => l.Kind == LogKind.Exception), l => Assert.Contains("OnAfterDeserialize", l.Trace));
    }

    [Fact]
    public void The_stored_text_is_a_scene_file_that_loads_back_with_resources_by_path()
    {
        // The GUID keeps runs apart. The folder serves both as the engine's resource folder and as
        // the place of the saved scene.
        var resources = Path.Combine(Path.GetTempPath(), "velmar-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(resources, "Data"));
        File.WriteAllText(Path.Combine(resources, "Data", "Note.txt"), "note");
        try
        {
            // DataDir and Clock are passed on from TestEngine, with ResourceDirs added. The engine
            // is declared inside the try block, so it is disposed before the finally block deletes
            // the folder.
            using var e = new TestEngine((dir, clock) => new EngineOptions { DataDir = dir, Clock = clock, ResourceDirs = [resources] });
            var note = ResourceStore.Load<TextAsset>("Data/Note")!;
            var (row, _) = BuildRow();
            var holder = new SceneObject("Holder");
            holder.AddComponent<AssetHolder>().Asset = note;
            string json = SceneStore.Store([row, holder], "Saved").ToJson();
            string file = Path.Combine(resources, "saved.scene.json");
            File.WriteAllText(file, json);

            // outside objects that are no resources only resolve through the document the store made
            var x = Assert.Throws<SceneFileException>(() => e.Runtime.LoadScene(file));
            Assert.Contains("outside the stored objects", x.Message);

            // These are the three fields that lead to Outside. Gone can stay, because a destroyed
            // object is stored as null, and so can the references that lie within Row.
            row.GetComponent<Keeper>()!.Mixed = null; row.GetComponent<Keeper>()!.Outside = null; row.GetComponent<Keeper>()!.OutsideKeeper = null;
            File.WriteAllText(file, SceneStore.Store([row, holder], "Saved").ToJson());
            var scene = e.Runtime.LoadScene(file);
            Assert.Equal("Saved", scene.Name);
            var loaded = SceneObject.Find("Row")!;
            var k = loaded.GetComponent<Keeper>()!;
            Assert.Same(loaded.Transform.GetChild(0).SceneObject, k.Child);
            Assert.Equal((30, 11, "nick", float.PositiveInfinity), (k.Hp, k.Secret, k.Nick, k.Far));
            Assert.Equal("第一行", loaded.GetComponent<UiLabel>()!.Text);
            // The stored path resolves to the very instance loaded earlier, not to a second one.
            Assert.Same(note, SceneObject.Find("Holder")!.GetComponent<AssetHolder>()!.Asset);
            Assert.Contains("\"resource\": \"Data/Note\"", File.ReadAllText(file));
            Assert.DoesNotContain("m_Unstored", File.ReadAllText(file));
        }
        finally { Directory.Delete(resources, true); }
    }
}

/// <summary>
/// Refers to a loaded resource, which the store writes as a path, in contrast to Keeper's
/// references to scene objects.
/// </summary>
public sealed class AssetHolder : SceneComponent
{
    public TextAsset? Asset;
}

/*
 * Checks how scene documents written as JSON become live objects, and how faulty ones are refused.
 * Doc wraps a piece of JSON in a scene with two FieldHolder components; a TestEngine loads it, and
 * the asserts read private fields back through FieldHolder's getters. The rows of Errors drive one
 * theory, which compares the file, the JSON path and the message of the SceneFileException. Lookup
 * goes through the static SceneObject.Find, so tests share engine-wide state and sit in one xUnit
 * collection, whose tests do not run in parallel.
 */
using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.Scenes;
using Velmar.Testing;

namespace Velmar.Engine.Tests;

/// <summary>
/// Angry has the value 1, which is why the number 1 in m_MoodByNumber and the text "Angry" in
/// m_Mood give the same result.
/// </summary>
public enum Mood { Calm, Angry }

public record struct Range2(float Min, float Max);

/// <summary>
/// Carries no serialisation attribute, yet loading from a scene file fills it, with its private
/// m_Title and the nested Reach struct.
/// </summary>
public sealed class Stats { public int Hp; private string m_Title = ""; public string Title => m_Title; public Range2 Reach; }

public abstract class FieldBase : SceneComponent
{
    /// <summary>
    /// Private to the base class, so a search of FieldHolder's own fields would miss it; the value
    /// 9 arrives only if the loader also walks up to base types.
    /// </summary>
    private int m_BaseSecret;
    public int BaseSecret => m_BaseSecret;
}

public sealed class FieldHolder : FieldBase
{
    private int m_Count;
    private float m_Speed;
    private string? m_Label;
    private bool m_Flag;
    private Mood m_Mood;
    private Mood m_MoodByNumber;
    private int[]? m_Numbers;
    private List<string>? m_Names;
    private Stats? m_Stats;
    private Range2 m_Range;
    private Vector3 m_Offset;
    private Vector2 m_Size;
    private Color m_Tint;
    private Color m_Tint2;
    private SceneObject? m_Target;
    private FieldHolder? m_Peer;
    /// <summary>
    /// Filled from the id of an object: the loader takes that object's Transform.
    /// </summary>
    private Transform? m_TargetTransform;
    private List<FieldHolder?>? m_Peers;
    /// <summary>
    /// Stays -1 if the creation hook does not run and becomes 0 if it runs before the fields are
    /// set; the test expects 3.
    /// </summary>
    public int CountInCreation = -1;
    public bool Restored;

    public int Count => m_Count; public float Speed => m_Speed; public string? Label => m_Label; public bool Flag => m_Flag;
    public Mood Mood => m_Mood; public Mood MoodByNumber => m_MoodByNumber; public int[]? Numbers => m_Numbers;
    public List<string>? Names => m_Names; public Stats? Stats => m_Stats; public Range2 Range => m_Range;
    public Vector3 Offset => m_Offset; public Vector2 Size => m_Size; public Color Tint => m_Tint; public Color Tint2 => m_Tint2;
    public SceneObject? Target => m_Target; public FieldHolder? Peer => m_Peer; public Transform? TargetTransform => m_TargetTransform;
    public List<FieldHolder?>? Peers => m_Peers;

    private void WhenCreated() => CountInCreation = m_Count;
}

public sealed class Restorable : SceneComponent, IStoredFieldCallbacks
{
    private List<int> m_Items = new();
    /// <summary>
    /// -1 means the callback has not run, 0 that it ran while m_Items was still the initial empty
    /// list, and 6 that it saw the loaded 1, 2 and 3.
    /// </summary>
    public int SumAfterRestore = -1;
    public void OnBeforeSerialize() { }
    public void OnAfterDeserialize() => SumAfterRestore = m_Items.Sum();
}

[Collection(RuntimeCollection.Name)]
public class SceneFileTests
{
    /// <summary>
    /// Has to equal the full name of FieldHolder, namespace included, because the documents name
    /// their component type with this text.
    /// </summary>
    private const string Holder = "Velmar.Engine.Tests.FieldHolder";

    /// <summary>
    /// The fields text is the inside of a JSON object and goes to Main's component only. The extra
    /// text follows Other in the array, so when it is not empty it must begin with a comma, and its
    /// first object is objects[2], the index the error rows expect.
    /// </summary>
    private static string Doc(string fields, string extra = "") => $$"""
        { "name": "T", "objects": [
          { "name": "Main", "id": "main", "components": [ { "type": "{{Holder}}", "id": "h", "fields": { {{fields}} } } ] },
          { "name": "Other", "id": "other", "components": [ { "type": "{{Holder}}", "id": "h2" } ] } {{extra}} ] }
        """;

    [Fact]
    public void Field_values_of_every_kind_are_set_before_the_creation_hook()
    {
        using var e = new TestEngine();
        // References may name an object or a component. m_Peer names component h2 directly, while
        // the second entry of m_Peers names the object "other" and resolves to its FieldHolder;
        // "h" points back at the component being filled. Other stands after Main, so ids that
        // appear later in the document must resolve too.
        e.Runtime.LoadScene(SceneDocument.Parse(Doc("""
            "m_Count": 3, "m_Speed": 1.5, "m_Label": "天", "m_Flag": true, "m_BaseSecret": 9,
            "m_Mood": "Angry", "m_MoodByNumber": 1, "m_Numbers": [1, 2, 3], "m_Names": ["a", "b"],
            "m_Stats": { "Hp": 10, "m_Title": "boss", "Reach": { "Min": 1, "Max": 2 } },
            "m_Range": { "Min": -1, "Max": 1 }, "m_Offset": [1, 2, 3], "m_Size": { "x": 4, "y": 5 },
            "m_Tint": "#FF000080", "m_Tint2": [0, 1, 0],
            "m_Target": { "$ref": "other" }, "m_Peer": { "$ref": "h2" }, "m_TargetTransform": { "$ref": "other" },
            "m_Peers": [ { "$ref": "h" }, { "$ref": "other" }, null ]
            """), "mem.scene.json"));
        var main = SceneObject.Find("Main")!.GetComponent<FieldHolder>()!;
        var other = SceneObject.Find("Other")!;
        Assert.Equal(3, main.CountInCreation);
        Assert.Equal(1.5f, main.Speed);
        Assert.Equal("天", main.Label);
        Assert.True(main.Flag);
        Assert.Equal(9, main.BaseSecret);
        Assert.Equal(Mood.Angry, main.Mood);
        Assert.Equal(Mood.Angry, main.MoodByNumber);
        Assert.Equal([1, 2, 3], main.Numbers!);
        Assert.Equal(["a", "b"], main.Names);
        Assert.Equal(10, main.Stats!.Hp);
        Assert.Equal("boss", main.Stats.Title);
        Assert.Equal(new Range2(1, 2), main.Stats.Reach);
        Assert.Equal(new Range2(-1, 1), main.Range);
        Assert.Equal(new Vector3(1, 2, 3), main.Offset);
        Assert.Equal(new Vector2(4, 5), main.Size);
        // The last two hex digits are alpha: 80 is 128, so 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), main.Tint);
        // Three numbers leave alpha out, and it becomes 1.
        Assert.Equal(new Color(0, 1, 0, 1), main.Tint2);
        Assert.Same(other, main.Target);
        Assert.Same(other.GetComponent<FieldHolder>(), main.Peer);
        Assert.Same(other.Transform, main.TargetTransform);
        Assert.Equal(new FieldHolder?[] { main, other.GetComponent<FieldHolder>(), null }, main.Peers!);
        Assert.Empty(e.Errors);
    }

    [Fact]
    public void The_after_restore_callback_runs_once_the_fields_are_set()
    {
        using var e = new TestEngine();
        e.Runtime.LoadScene(SceneDocument.Parse("""
            { "objects": [ { "name": "R", "components": [ { "type": "Velmar.Engine.Tests.Restorable", "fields": { "m_Items": [1, 2, 3] } } ] } ] }
            """));
        Assert.Equal(6, SceneObject.Find("R")!.GetComponent<Restorable>()!.SumAfterRestore);
    }

    /// <summary>
    /// A row holds a document, the JSON path the exception must report and a piece of its message.
    /// Paths go as deep as the fault: a bad array element gives fields.m_Numbers[1], a bad member
    /// fields.m_Stats.Hp. In the first row Replace changes the type of both components, and the
    /// path shows that the first one is reported.
    /// </summary>
    public static IEnumerable<object[]> Errors =>
    [
        [Doc("").Replace(Holder, "No.Such.Type"), "objects[0].components[0].type", "unknown type 'No.Such.Type'"],
        [Doc("\"m_Nope\": 1"), "objects[0].components[0].fields.m_Nope", "unknown field 'm_Nope'"],
        [Doc("\"m_Count\": \"three\""), "objects[0].components[0].fields.m_Count", "expected a number"],
        [Doc("\"m_Count\": 1.5"), "objects[0].components[0].fields.m_Count", "cannot read the value"],
        [Doc("\"m_Mood\": \"Sad\""), "objects[0].components[0].fields.m_Mood", "'Sad' is not a value of Mood"],
        [Doc("\"m_Offset\": [1, 2]"), "objects[0].components[0].fields.m_Offset", "expected 3 numbers"],
        [Doc("\"m_Tint\": \"red\""), "objects[0].components[0].fields.m_Tint", "is not a colour"],
        [Doc("\"m_Numbers\": [1, \"x\"]"), "objects[0].components[0].fields.m_Numbers[1]", "expected a number"],
        [Doc("\"m_Stats\": { \"Hp\": true }"), "objects[0].components[0].fields.m_Stats.Hp", "expected a number"],
        [Doc("\"m_Target\": { \"$ref\": \"ghost\" }"), "objects[0].components[0].fields.m_Target", "no object or component has the id 'ghost'"],
        [Doc("\"m_Peer\": { \"$ref\": \"empty\" }", ", { \"name\": \"Empty\", \"id\": \"empty\" }"), "objects[0].components[0].fields.m_Peer", "has no component of type"],
        [Doc("", ", { \"name\": \"Dup\", \"id\": \"other\" }"), "objects[2].id", "the id 'other' is used twice"],
        [Doc("", ", { \"name\": \"Num\", \"id\": 5 }"), "objects[2].id", "expected a text"],
        [Doc("", ", { \"name\": \"X\", \"children\": [ { \"name\": \"Y\", \"active\": 1 } ] }"), "objects[2].children[0].active", "must be true or false"],
        [Doc("", ", { \"name\": \"L\", \"layer\": 1.5 }"), "objects[2].layer", "must be a whole number"],
    ];

    [Theory]
    [MemberData(nameof(Errors))]
    public void Errors_name_the_file_and_the_json_path(string json, string path, string problem)
    {
        using var e = new TestEngine();
        var current = new SceneObject("Current");
        // Parse and LoadScene both sit inside the lambda, so a fault may surface at either step.
        var x = Assert.Throws<SceneFileException>(() => e.Runtime.LoadScene(SceneDocument.Parse(json, "levels/bad.scene.json")));
        Assert.Same(current, SceneObject.Find("Current")); // a faulty file leaves the current scene as it was
        // Also rules out objects left behind by a partial load, since Current must be the one
        // root.
        Assert.Equal([current], e.Runtime.ActiveScene.Roots);
        Assert.Equal("levels/bad.scene.json", x.File);
        Assert.Equal(path, x.JsonPath);
        Assert.StartsWith($"levels/bad.scene.json: {path}: ", x.Message);
        Assert.Contains(problem, x.Message);
    }

    [Fact]
    public void Malformed_json_and_files_that_cannot_be_read_name_the_file()
    {
        // The text breaks off inside the array, so the message gives a line number where other
        // faults give a JSON path.
        var x = Assert.Throws<SceneFileException>(() => SceneDocument.Parse("{ \"objects\": [", "a.scene.json"));
        Assert.StartsWith("a.scene.json: line ", x.Message);
        // A fresh GUID in the name makes sure that no such file exists.
        var missing = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".scene.json");
        x = Assert.Throws<SceneFileException>(() => SceneDocument.Load(missing));
        Assert.Equal(missing, x.File);
    }
}

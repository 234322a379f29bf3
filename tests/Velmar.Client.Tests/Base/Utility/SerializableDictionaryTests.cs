/*
 * Pins down SerializableDictionary, which keeps its entries in a list in insertion order and finds
 * them through an index from key to position. The first tests go through the dictionary operations
 * in memory, mostly on the three entries of Abc. The later ones send a dictionary through the
 * scene store by way of DictionaryHolder, where only the list is written and the index has to be
 * rebuilt on restore. The rule behind many checks is that list and index must agree after each
 * change.
 */
using Velmar.Engine;
using Velmar.Engine.Scenes;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Utility;

/// <summary>
/// Carries dictionaries through scene loading and copying. DuplicateScene names this type and its
/// Scores field as text, so renaming either means changing that scene too.
/// </summary>
public sealed class DictionaryHolder : SceneComponent
{
    public SerializableDictionary<string, int> Scores = new();
    public SerializableDictionary<int, string>? Names;
}

[Collection(RuntimeCollection.Name)]
public class SerializableDictionaryTests
{
    /// <summary>
    /// Fills the dictionary by Add and by the indexer, so both ways of adding a new key are in use.
    /// </summary>
    private static SerializableDictionary<string, int> Abc()
    {
        var d = new SerializableDictionary<string, int>();
        d.Add("a", 1);
        d.Add("b", 2);
        d["c"] = 3;
        return d;
    }

    [Fact]
    public void Entries_keep_insertion_order_and_removal_reindexes_the_entries_behind()
    {
        var d = Abc();
        // Removing "a" moves b from position 1 to 0 and c from 2 to 1. The lookups below fail if
        // the index keeps the old positions.
        Assert.True(d.Remove("a"));
        Assert.False(d.Remove("a"));
        Assert.Equal([new("b", 2), new("c", 3)], d.ToList());
        Assert.Equal(["b", "c"], d.Keys);
        Assert.Equal([2, 3], d.Values);
        Assert.Equal((2, 3), (d["b"], d["c"]));
        d["b"] = 20; // b is at position 0 now: replaced in place
        d["d"] = 4;
        Assert.Equal([new("b", 20), new("c", 3), new("d", 4)], d.ToList());
        Assert.Equal(3, d.Count);
        Assert.IsAssignableFrom<SerializableDictionary>(d);
    }

    [Fact]
    public void Setting_a_present_key_keeps_its_place_and_a_new_key_goes_last()
    {
        var d = Abc();
        d["a"] = 10;
        d["z"] = 26;
        Assert.Equal(["a", "b", "c", "z"], d.Keys);
        Assert.Equal([10, 2, 3, 26], d.Values);
    }

    [Fact]
    public void Missing_keys_and_present_keys_fail_as_a_dictionary_does()
    {
        var d = Abc();
        Assert.False(d.TryGetValue("x", out int v));
        Assert.Equal(0, v);
        Assert.True(d.TryGetValue("b", out v));
        Assert.Equal(2, v);
        Assert.Throws<KeyNotFoundException>(() => d["x"]);
        var dup = Assert.Throws<ArgumentException>(() => d.Add("a", 9));
        Assert.Equal("An element with the same key already exists in the dictionary.", dup.Message);
        Assert.Throws<ArgumentException>(() => d.Add(new KeyValuePair<string, int>("b", 9)));
        // The failed adds changed nothing: "a" and "b" keep their values.
        Assert.Equal([1, 2, 3], d.Values);
        Assert.Throws<ArgumentNullException>(() => d.ContainsKey(null!));
        Assert.False(d.IsReadOnly);
    }

    [Fact]
    public void Pair_operations_look_at_the_key_alone()
    {
        var d = Abc();
        // The pair (b, 99) counts as present though b holds 2, while (x, 2) does not, since the
        // value is ignored.
        bool otherValue = d.Contains(new("b", 99)), otherKey = d.Contains(new("x", 2));
        Assert.True(otherValue);
        Assert.False(otherKey);
        Assert.True(d.Remove(new KeyValuePair<string, int>("b", 99)));
        Assert.Equal(["a", "c"], d.Keys);
    }

    /// <summary>
    /// Room is judged as length minus index: 5 - 3 = 2 is too little for 3 entries. With index -1
    /// it is 5 + 1 = 6, which passes, and the first write at position -1 then fails. With no
    /// entries nothing is written, so even -1 raises no error.
    /// </summary>
    public static IEnumerable<object[]> Copies =>
    [
        // array length, index, entries, expected keys at each position (null: untouched), error type
        [5, 3, 3, null!, typeof(ArgumentException)],
        [5, 2, 3, new[] { null, null, "a", "b", "c" }, null!],
        [3, 0, 3, new[] { "a", "b", "c" }, null!],
        [5, -1, 3, null!, typeof(IndexOutOfRangeException)],
        [2, -1, 0, new string?[] { null, null }, null!],
        [0, 0, 0, Array.Empty<string?>(), null!],
    ];

    [Theory]
    [MemberData(nameof(Copies))]
    public void Copying_needs_room_and_writes_nothing_when_it_fails(int length, int index, int entries, string?[]? keys, Type? error)
    {
        var d = new SerializableDictionary<string, int>();
        foreach (var k in new[] { "a", "b", "c" }.Take(entries)) d.Add(k, k[0] - 'a' + 1);
        // Fills the array with a marker pair, so that untouched places can be told from written
        // ones.
        var array = Enumerable.Repeat(new KeyValuePair<string, int>("-", -1), length).ToArray();
        if (error is not null)
        {
            var x = Assert.Throws(error, () => d.CopyTo(array, index));
            // The parameter's name is the exception's whole message here, not its ParamName, so
            // the text is compared exactly.
            if (error == typeof(ArgumentException)) Assert.Equal("arrayIndex", x.Message);
            Assert.All(array, p => Assert.Equal("-", p.Key));
            return;
        }
        d.CopyTo(array, index);
        Assert.Equal(keys!.Select(k => k ?? "-"), array.Select(p => p.Key));
        Assert.All(array.Where(p => p.Key != "-"), p => Assert.Equal(p.Key[0] - 'a' + 1, p.Value));
    }

    [Fact]
    public void Copying_into_no_array_is_a_null_reference()
    {
        // The error is a plain null reference and not an ArgumentNullException, unlike ContainsKey
        // with a null key.
        Assert.Throws<NullReferenceException>(() => Abc().CopyTo(null!, 0));
    }

    [Fact]
    public void Clearing_forgets_every_key()
    {
        var d = Abc();
        d.Clear();
        int count = d.Count;
        Assert.Equal(0, count);
        Assert.False(d.ContainsKey("a"));
        d.Add("a", 5);
        Assert.Equal([new("a", 5)], d.ToList());
    }

    [Fact]
    public void Keys_and_values_are_snapshots()
    {
        var d = Abc();
        var keys = d.Keys;
        var values = d.Values;
        // One new entry and one replaced value, so a live view would show up in either the keys or
        // the values.
        d.Add("d", 4);
        d["a"] = 100;
        Assert.Equal(["a", "b", "c"], keys);
        Assert.Equal([1, 2, 3], values);
    }

    /// <summary>
    /// The key "k" stands at positions 0 and 2 with different values, which Add would refuse; only
    /// restored data can bring it about.
    /// </summary>
    private const string DuplicateScene = """
        { "objects": [ { "name": "H", "components": [ { "type": "Velmar.Client.Tests.Base.Utility.DictionaryHolder",
          "fields": { "Scores": { "list": [ { "Key": "k", "Value": 1 }, { "Key": "j", "Value": 2 }, { "Key": "k", "Value": 3 } ] } } } ] } ] }
        """;

    [Fact]
    public void A_list_restored_with_a_key_twice_keeps_both_entries_and_finds_the_last()
    {
        using var e = new TestEngine();
        e.Runtime.LoadScene(SceneDocument.Parse(DuplicateScene));
        var d = SceneObject.Find("H")!.GetComponent<DictionaryHolder>()!.Scores;
        Assert.Equal(3, d.Count);
        Assert.Equal([new("k", 1), new("j", 2), new("k", 3)], d.ToList());
        // The index is built from front to back, so the later position of "k" wins.
        Assert.Equal(3, d["k"]);
        // Removes the entry the index points to, at position 2. The one at position 0 stays in the
        // list but no longer has a place in the index, so "k" is not found until the index is
        // rebuilt.
        Assert.True(d.Remove("k"));
        Assert.Equal([new("k", 1), new("j", 2)], d.ToList());
        Assert.False(d.ContainsKey("k"));
        Assert.Equal(2, d["j"]);

        // stored and restored again (a copy of the object), the duplicate comes along and the index is rebuilt
        var copy = SceneTemplate.Instantiate(SceneObject.Find("H")!).GetComponent<DictionaryHolder>()!.Scores;
        Assert.Equal([new("k", 1), new("j", 2)], copy.ToList());
        Assert.Equal((1, 2), (copy["k"], copy["j"])); // the rebuilt index finds the entry that stayed
        Assert.Empty(e.Errors);
    }

    [Fact]
    public void The_store_writes_the_entries_in_order_and_never_the_index()
    {
        using var e = new TestEngine();
        var o = new SceneObject("H");
        var h = o.AddComponent<DictionaryHolder>();
        h.Scores["x"] = 1;
        h.Scores["y"] = 2;
        // Removing the first entry before storing shifts y to position 0, so the copy also shows
        // that the list is stored as it stands after a removal.
        h.Scores.Remove("x");
        h.Scores["z"] = 3;
        // The keys are added as 7, then 1, so sorting them on the way would be noticed.
        h.Names = new() { [7] = "七", [1] = "一" };
        string json = SceneStore.Store(o).ToJson();
        Assert.DoesNotContain("mKeyPositions", json);
        Assert.Contains("\"list\"", json);

        var copy = SceneTemplate.Instantiate(o).GetComponent<DictionaryHolder>()!;
        // The copy must own its dictionary, or a change to one object would reach the other.
        Assert.NotSame(h.Scores, copy.Scores);
        Assert.Equal([new("y", 2), new("z", 3)], copy.Scores.ToList());
        Assert.Equal(3, copy.Scores["z"]);
        Assert.Equal([new(7, "七"), new(1, "一")], copy.Names!.ToList());
        Assert.Equal("一", copy.Names![1]);
    }
}

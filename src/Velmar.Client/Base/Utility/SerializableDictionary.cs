using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Velmar.Engine;

/// <summary>The base class of every <see cref="SerializableDictionary{TKey,TValue}"/>.</summary>
public class SerializableDictionary
{
}

/// <summary>
/// A dictionary that the engine's store keeps with the object that holds it. The entries are an ordered list of
/// key/value records (the stored form, in insertion order); a private index from key to list position, rebuilt
/// after every restore, serves lookups. A list restored with a key more than once keeps every entry, and the index
/// points at the last one.
/// </summary>
[Serializable]
public class SerializableDictionary<TKey, TValue> : SerializableDictionary, IStoredFieldCallbacks, IDictionary<TKey, TValue>
    where TKey : notnull
{
    [StoredField] private List<SerializableKeyValuePair> list;
    private Dictionary<TKey, int> mKeyPositions;

    [Serializable]
    private struct SerializableKeyValuePair
    {
        public TKey Key;
        public TValue Value;

        public SerializableKeyValuePair(TKey key, TValue value)
        {
            Key = key;
            Value = value;
        }
    }

    public SerializableDictionary()
    {
        list = new List<SerializableKeyValuePair>();
        mKeyPositions = MakeKeyPositions();
    }

    private Dictionary<TKey, int> KeyPositions => mKeyPositions;

    /// <summary>Does nothing: the list is already the stored form.</summary>
    public virtual void OnBeforeSerialize() { }

    /// <summary>Rebuilds the index from the restored list.</summary>
    public virtual void OnAfterDeserialize() => mKeyPositions = MakeKeyPositions();

    /// <summary>The value of the key; a missing key raises the key-not-found error. Setting a present key keeps its place.</summary>
    public virtual TValue this[TKey key]
    {
        get => list[KeyPositions[key]].Value;
        set
        {
            var pair = new SerializableKeyValuePair(key, value);
            if (KeyPositions.TryGetValue(key, out int index))
            {
                list[index] = pair;
            }
            else
            {
                KeyPositions[key] = list.Count;
                list.Add(pair);
            }
        }
    }

    /// <summary>A new array of the keys, in order (a snapshot).</summary>
    public virtual ICollection<TKey> Keys => list.Select(p => p.Key).ToArray();

    /// <summary>A new array of the values, in order (a snapshot).</summary>
    public virtual ICollection<TValue> Values => list.Select(p => p.Value).ToArray();

    public virtual bool ContainsKey(TKey key) => KeyPositions.ContainsKey(key);

    /// <summary>Appends the entry; a present key raises an argument error and changes nothing.</summary>
    public virtual void Add(TKey key, TValue value)
    {
        if (KeyPositions.ContainsKey(key)) throw new ArgumentException("An element with the same key already exists in the dictionary.");
        KeyPositions[key] = list.Count;
        list.Add(new SerializableKeyValuePair(key, value));
    }

    /// <summary>Removes the key's entry and moves the entries behind it one place forward.</summary>
    public virtual bool Remove(TKey key)
    {
        if (!KeyPositions.TryGetValue(key, out int index)) return false;
        KeyPositions.Remove(key);
        list.RemoveAt(index);
        for (int j = index; j < list.Count; j++) KeyPositions[list[j].Key] = j;
        return true;
    }

    public virtual bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        if (KeyPositions.TryGetValue(key, out int index))
        {
            value = list[index].Value;
            return true;
        }
        value = default;
        return false;
    }

    public virtual int Count => list.Count;

    public virtual bool IsReadOnly => false;

    public virtual void Add(KeyValuePair<TKey, TValue> pair) => Add(pair.Key, pair.Value);

    public virtual void Clear()
    {
        list.Clear();
        KeyPositions.Clear();
    }

    /// <summary>Whether the pair's key is present, whatever the pair's value.</summary>
    public virtual bool Contains(KeyValuePair<TKey, TValue> pair) => ContainsKey(pair.Key);

    /// <summary>Writes the entries in order from <paramref name="arrayIndex"/>; without room an argument error "arrayIndex", nothing written.</summary>
    public virtual void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex)
    {
        if (array.Length - arrayIndex < list.Count) throw new ArgumentException("arrayIndex");
        for (int i = 0; i < list.Count; i++) array[arrayIndex + i] = ToKeyValuePair(list[i]);
    }

    /// <summary>Removes the entry of the pair's key, whatever the pair's value.</summary>
    public virtual bool Remove(KeyValuePair<TKey, TValue> pair) => Remove(pair.Key);

    public virtual IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator()
    {
        foreach (var pair in list) yield return ToKeyValuePair(pair);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private Dictionary<TKey, int> MakeKeyPositions()
    {
        var positions = new Dictionary<TKey, int>(list.Count);
        for (int i = 0; i < list.Count; i++) positions[list[i].Key] = i;
        return positions;
    }

    private static KeyValuePair<TKey, TValue> ToKeyValuePair(SerializableKeyValuePair pair) => new(pair.Key, pair.Value);
}

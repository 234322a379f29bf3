/*
 * Turns a hierarchy of scene objects into JSON in two passes: Store first gives ids to the objects
 * and their components, then a Writer walks the same hierarchy and emits it, so a reference may
 * point at something written later. MembersOf picks the fields by reflection and caches them per
 * type, with IsStorable deciding which declared types qualify. WriteValue dispatches on the value
 * and recurses through WriteMembers for nested ones. The Writer's state lasts for one call; its
 * outside objects and type names go into the finished document beside the parsed JSON.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Velmar.Engine.Scenes;

/// <summary>
/// The engine's store: writes scene objects, their children and components as a scene document (the scene-file
/// JSON form) that the scene builder reads back.
/// <list type="bullet">
/// <item>Stored members: public fields (not read-only ones) and private fields marked <see cref="StoredFieldAttribute"/>,
/// of the types a scene file can hold: numbers, texts, booleans, enums, vectors, colours, arrays and lists of those,
/// values of types marked <see cref="SerializableAttribute"/> (by their own stored members, as their declared type),
/// and references to engine objects. Other members are skipped.</item>
/// <item>References to objects and components inside the stored hierarchy become {"$ref": id}; references to loaded
/// resources {"resource": path}; other outside objects {"$external": n}, which only the returned document resolves.</item>
/// <item><see cref="IStoredFieldCallbacks.OnBeforeSerialize"/> runs on each component and value before its members
/// are read; one that throws is logged on the engine log and its members are stored as they are.</item>
/// </list>
/// </summary>
public static class SceneStore
{
    /// <summary>
    /// Limits how deeply lists and serializable values nest inside one another; the 65th level
    /// throws. It catches long chains that are not cycles, which m_Open does not detect. Child
    /// objects do not count towards it.
    /// </summary>
    private const int MaxDepth = 64;
    private static readonly ConcurrentDictionary<Type, StoredMember[]> s_Members = new();

    /// <summary>A member that the store writes: its name in the document and how to read it.</summary>
    private sealed record StoredMember(string Name, Type Type, FieldInfo Field);

    /// <summary>Stores one object with its children and components.</summary>
    public static SceneDocument Store(SceneObject root, string? name = null) => Store([root], name);

    /// <summary>Stores root objects with their children and components, in the given order.</summary>
    public static SceneDocument Store(IReadOnlyList<SceneObject> roots, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(roots);
        var w = new Writer();
        foreach (var r in roots)
        {
            if (!EngineObject.IsAlive(r)) throw new ArgumentException("A stored object is missing or destroyed.", nameof(roots));
            foreach (var o in r.SelfAndDescendants())
            {
                // Objects and components share one counter: a root with two components gets o0, c1
                // and c2, and its first child o3. A list holding both a parent and its child
                // reaches the child twice and is refused here, before anything is written.
                if (!w.Ids.TryAdd(o, "o" + w.Ids.Count)) throw new ArgumentException($"'{o.Name}' is stored twice.", nameof(roots));
                foreach (var c in o.m_Components)
                    if (c is not Transform && !c.m_Destroyed) w.Ids[c] = "c" + w.Ids.Count;
            }
        }
        using var buffer = new MemoryStream();
        // The inner block disposes the JSON writer, which flushes it, before the buffer is read
        // below.
        using (var json = new Utf8JsonWriter(buffer))
        {
            w.Json = json;
            json.WriteStartObject();
            // With no name given, the first root's name is used; an empty list gives "Stored" and
            // an empty objects array.
            json.WriteString("name", name ?? roots.FirstOrDefault()?.Name ?? "Stored");
            json.WriteStartArray("objects");
            for (int i = 0; i < roots.Count; i++) w.WriteObject(roots[i], $"objects[{i}]");
            json.WriteEndArray();
            json.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(buffer.ToArray());
        // The clone is needed because the parsed document is disposed on return, and its elements
        // cannot be read after that.
        return SceneDocument.FromStore(name ?? roots.FirstOrDefault()?.Name ?? "Stored", doc.RootElement.Clone(), w.Externals, w.Types);
    }

    /// <summary>The members of <paramref name="type"/> the store writes, most-derived declaration first.</summary>
    private static StoredMember[] MembersOf(Type type) => s_Members.GetOrAdd(type, static t =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var list = new List<StoredMember>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Walks up one class at a time with DeclaredOnly because reflection on a derived type does
        // not return the private fields of its bases. The walk stops at the engine base classes,
        // so their own fields are not written.
        for (Type? b = t; b is not null && b != typeof(object) && b != typeof(SceneComponent) && b != typeof(EngineObject); b = b.BaseType)
        {
            foreach (var f in b.GetFields(flags))
            {
                bool marked = f.IsDefined(typeof(StoredFieldAttribute), inherit: true);
                // The attribute admits a field whatever its visibility, read-only ones included;
                // without it the field must be public and writable.
                if (!marked && !(f.IsPublic && !f.IsInitOnly)) continue;
                if (f.IsLiteral || !IsStorable(f.FieldType)) continue;
                string name = BackingName(f.Name) ?? f.Name;
                // The first declaration of a name wins, so a derived field hides a base field of
                // the same name and the JSON object gets no duplicate key.
                if (names.Add(name)) list.Add(new StoredMember(name, f.FieldType, f));
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// Gives an auto-property's backing field the property's name: "&lt;Health&gt;k__BackingField"
    /// becomes "Health". Returns null for ordinary fields, which keep their own name.
    /// </summary>
    private static string? BackingName(string field) =>
        field.StartsWith('<') && field.EndsWith(">k__BackingField", StringComparison.Ordinal) ? field[1..field.IndexOf('>')] : null;

    /// <summary>Whether a member of this declared type can be written in a form the scene builder reads back.</summary>
    internal static bool IsStorable(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } u) return IsStorable(u);
        if (t == typeof(string) || t == typeof(bool) || t == typeof(decimal) || t.IsEnum) return true;
        if (t.IsPrimitive) return t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr);
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color)) return true;
        if (typeof(EngineObject).IsAssignableFrom(t)) return true;
        // Jagged arrays such as int[][] pass through the recursion; multidimensional ones such as
        // int[,] do not.
        if (t.IsArray) return t.GetArrayRank() == 1 && IsStorable(t.GetElementType()!);
        // Matches List<T> itself, not classes derived from it, in step with the list test in
        // WriteValue.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsStorable(t.GetGenericArguments()[0]);
        // Members of the value's type are not examined here, so a class with a field of its own
        // type does not recurse endlessly; cycles between instances are caught while writing.
        return IsSerializableValue(t);
    }

    /// <summary>
    /// The attribute is not inherited, so a subclass of a marked class must carry it too. Types of
    /// the core library and of System namespaces are refused even when marked.
    /// </summary>
    private static bool IsSerializableValue(Type t) =>
        (t.IsClass || t.IsValueType) && !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters
        && !typeof(Delegate).IsAssignableFrom(t) && t.IsDefined(typeof(SerializableAttribute), inherit: false)
        && t.Assembly != typeof(object).Assembly && !(t.Namespace ?? "").StartsWith("System", StringComparison.Ordinal);

    private sealed class Writer
    {
        public Utf8JsonWriter Json = null!;
        public readonly Dictionary<EngineObject, string> Ids = new();
        public readonly List<object> Externals = new();
        public readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal);
        private readonly Dictionary<object, int> m_ExternalIndex = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Holds the class instances being written at this moment, compared by reference, not those
        /// already finished. An instance held by two fields is therefore written twice in full,
        /// while one that contains itself throws.
        /// </summary>
        private readonly HashSet<object> m_Open = new(ReferenceEqualityComparer.Instance);
        private Dictionary<object, (string Path, Type Type)>? m_ResourcePaths;
        private int m_Depth;

        public void WriteObject(SceneObject o, string path)
        {
            var j = Json;
            j.WriteStartObject();
            j.WriteString("name", o.Name);
            j.WriteString("id", Ids[o]);
            j.WriteBoolean("active", o.ActiveSelf);
            if (o.Layer != 0) j.WriteNumber("layer", o.Layer);
            j.WritePropertyName("transform");
            j.WriteStartObject();
            // The type is written just for classes derived from Transform; a plain one is implied
            // by its absence.
            if (o.Transform.GetType() != typeof(Transform)) j.WriteString("type", TypeName(o.Transform.GetType()));
            WriteMembers(o.Transform, o.Transform.GetType(), path + ".transform");
            j.WriteEndObject();
            j.WriteStartArray("components");
            // Counts written components only, so a path in an error message matches the position
            // in the JSON array, not in m_Components.
            int k = 0;
            foreach (var c in o.m_Components)
            {
                if (c is Transform || c.m_Destroyed) continue;
                string cpath = $"{path}.components[{k++}]";
                BeforeStore(c);
                j.WriteStartObject();
                j.WriteString("type", TypeName(c.GetType()));
                j.WriteString("id", Ids[c]);
                j.WriteBoolean("enabled", c.Enabled);
                j.WritePropertyName("fields");
                j.WriteStartObject();
                WriteMembers(c, c.GetType(), cpath + ".fields");
                j.WriteEndObject();
                j.WriteEndObject();
            }
            j.WriteEndArray();
            if (o.Transform.ChildCount > 0)
            {
                j.WriteStartArray("children");
                int i = 0;
                foreach (var ch in o.Transform.m_Children) WriteObject(ch.SceneObject, $"{path}.children[{i++}]");
                j.WriteEndArray();
            }
            j.WriteEndObject();
        }

        private string TypeName(Type t)
        {
            // Records the type under the name written, so the document can map that name back to
            // this exact Type.
            string name = t.FullName ?? t.Name;
            Types[name] = t;
            return name;
        }

        private static void BeforeStore(object target)
        {
            if (target is not IStoredFieldCallbacks cb) return;
            // A failing callback must not abort the store, so the exception is logged and the
            // members are written in whatever state it left them.
            try { cb.OnBeforeSerialize(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }

        private void WriteMembers(object target, Type declared, string path)
        {
            foreach (var m in MembersOf(declared))
            {
                Json.WritePropertyName(m.Name);
                WriteValue(m.Field.GetValue(target), m.Type, $"{path}.{m.Name}");
            }
        }

        private void WriteValue(object? v, Type type, string path)
        {
            var j = Json;
            // Unwraps int? to int and the like, so that the enum, list and value-type tests below
            // see the real type.
            if (Nullable.GetUnderlyingType(type) is { } u) type = u;
            if (v is null) { j.WriteNullValue(); return; }
            switch (v)
            {
                case string s: j.WriteStringValue(s); return;
                case bool b: j.WriteBooleanValue(b); return;
                case Enum e:
                    // A value without a name of its own is written as a number: with members A = 1
                    // and B = 2, the combination A | B gives 3. Unsigned 64-bit enums take their
                    // own branch because ToInt64 overflows above long.MaxValue.
                    if (Enum.IsDefined(type, e)) j.WriteStringValue(e.ToString());
                    else if (Convert.GetTypeCode(e) == TypeCode.UInt64) j.WriteNumberValue(Convert.ToUInt64(e));
                    else j.WriteNumberValue(Convert.ToInt64(e));
                    return;
                case float f: WriteFloat(f); return;
                // JSON has no number form for NaN or the infinities and the writer throws on them,
                // so they become texts.
                case double d: if (double.IsFinite(d)) j.WriteNumberValue(d); else j.WriteStringValue(NonFinite(d)); return;
                case decimal m: j.WriteNumberValue(m); return;
                case ulong ul: j.WriteNumberValue(ul); return;
                case sbyte or byte or short or ushort or int or uint or long: j.WriteNumberValue(Convert.ToInt64(v)); return;
                case Vector2 v2: Floats(v2.X, v2.Y); return;
                case Vector3 v3: Floats(v3.X, v3.Y, v3.Z); return;
                case Vector4 v4: Floats(v4.X, v4.Y, v4.Z, v4.W); return;
                case Quaternion q: Floats(q.X, q.Y, q.Z, q.W); return;
                case Color c: Floats(c.R, c.G, c.B, c.A); return;
                case EngineObject eo: WriteReference(eo, type); return;
            }
            if (++m_Depth > MaxDepth) throw new InvalidOperationException($"Stored values nest deeper than {MaxDepth} levels at {path}.");
            try
            {
                if (v is IList list && (type.IsArray || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
                {
                    var et = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                    j.WriteStartArray();
                    for (int i = 0; i < list.Count; i++) WriteValue(list[i], et, $"{path}[{i}]");
                    j.WriteEndArray();
                    return;
                }
                // Value types are skipped because each read boxes a new copy, which has no
                // identity to compare.
                if (!type.IsValueType && !m_Open.Add(v)) throw new InvalidOperationException($"A stored value refers back to itself at {path}.");
                try
                {
                    // For a struct this runs on the boxed copy that WriteMembers reads next, so
                    // changes made by the callback are stored but do not reach the original field.
                    BeforeStore(v);
                    j.WriteStartObject();
                    // Uses the declared type, not the runtime one: fields that a subclass instance
                    // adds are not written.
                    WriteMembers(v, type, path);
                    j.WriteEndObject();
                }
                finally { if (!type.IsValueType) m_Open.Remove(v); }
            }
            finally { m_Depth--; }
        }

        private void WriteReference(EngineObject o, Type declared)
        {
            var j = Json;
            if (!EngineObject.IsAlive(o)) { j.WriteNullValue(); return; }
            // Ids come before resources and outside objects, so anything inside the hierarchy is
            // written as an internal reference. A Transform is looked up through its scene object.
            if (Ids.TryGetValue(o is Transform t ? t.SceneObject : o, out var id))
            {
                j.WriteStartObject();
                j.WriteString("$ref", id);
                j.WriteEndObject();
                return;
            }
            if (ResourcePath(o, declared) is { } rp)
            {
                j.WriteStartObject();
                j.WriteString("resource", rp);
                j.WriteEndObject();
                return;
            }
            // Numbers follow first encounter and equal the index in Externals; a repeated
            // reference reuses its number, so the sequence X, Y, X gives 0, 1, 0.
            if (!m_ExternalIndex.TryGetValue(o, out int n))
            {
                n = Externals.Count;
                Externals.Add(o);
                m_ExternalIndex[o] = n;
            }
            j.WriteStartObject();
            j.WriteNumber("$external", n);
            j.WriteEndObject();
        }

        /// <summary>
        /// The path a loaded resource was loaded from when loading that path as the member's declared type gives it
        /// back (a template's root counts as its template, loaded as a scene object), or null.
        /// </summary>
        private string? ResourcePath(EngineObject o, Type declared)
        {
            // Built at the first live reference that has no id, so a store without such references
            // never needs the runtime's resource table. TryAdd keeps the first path when one
            // object is listed under several.
            if (m_ResourcePaths is null)
            {
                m_ResourcePaths = new Dictionary<object, (string, Type)>(ReferenceEqualityComparer.Instance);
                foreach (var (key, value) in EngineRuntime.Require().m_Resources)
                {
                    if (value is SceneTemplate st) m_ResourcePaths.TryAdd(st.Root, (key.Path, typeof(SceneObject)));
                    else m_ResourcePaths.TryAdd(value, (key.Path, key.Type));
                }
            }
            // The types must be equal, not merely assignable: a resource loaded as one type but
            // held in a member declared as its base class yields null and is written as an outside
            // object.
            return m_ResourcePaths.TryGetValue(o, out var r) && r.Type == declared ? r.Path : null;
        }

        private void Floats(params ReadOnlySpan<float> values)
        {
            Json.WriteStartArray();
            foreach (var f in values) WriteFloat(f);
            Json.WriteEndArray();
        }

        private void WriteFloat(float f)
        {
            if (float.IsFinite(f)) Json.WriteNumberValue(f);
            else Json.WriteStringValue(NonFinite(f));
        }

        /// <summary>
        /// Also serves floats, since widening to double keeps NaN and the sign of an infinity.
        /// </summary>
        private static string NonFinite(double d) => double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity";
    }
}

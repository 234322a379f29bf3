/*
 * Turns the JSON of a SceneDocument into SceneObjects in two passes. Build first has BuildObject
 * create the object tree and its components as inactive templates, recording ids and queueing
 * field values as Pending entries. ApplyFields then sets the queued members by reflection, with
 * Convert turning each JSON value into the member's type and recursing into arrays, lists and
 * nested classes. Attach comes last and moves the roots into a scene, where their hooks can run.
 * One SceneBuildContext carries ids and error details through a build, while the converter table
 * is shared between builds.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Velmar.Engine.Scenes;

/// <summary>Converts a JSON value of a scene file into a field value of a type the builder does not know.</summary>
public delegate object? SceneValueConverter(JsonElement value, Type fieldType, SceneBuildContext context, string path);

/// <summary>What a converter may ask of the build in progress.</summary>
public sealed class SceneBuildContext
{
    /// <summary>
    /// Filled while objects are created and read while fields are applied. Objects and components
    /// share this one id space, and ids are case-sensitive.
    /// </summary>
    internal readonly Dictionary<string, EngineObject> m_Ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Name of the object being worked on, which Error adds to its message; null outside any
    /// object.
    /// </summary>
    internal string? m_ObjectName;
    /// <summary>
    /// Outside objects that "$external" values index into; when null, such a value is an error.
    /// </summary>
    internal IReadOnlyList<object>? m_Externals;
    /// <summary>
    /// Types looked up by name before TypeResolver is asked; may be null.
    /// </summary>
    internal IReadOnlyDictionary<string, Type>? m_Types;
    internal SceneBuildContext(string file) => File = file;
    public string File { get; }

    /// <summary>An error at <paramref name="path"/> (a JSON path such as "objects[0].components[1].fields.m_Speed").</summary>
    public SceneFileException Error(string path, string problem) =>
        new(File, path, m_ObjectName is null ? problem : $"{problem} (object '{m_ObjectName}')");
}

/// <summary>Builds scene objects from a <see cref="SceneDocument"/>.</summary>
public static class SceneBuilder
{
    /// <summary>
    /// Looked up by exact type, so a converter for a base class is not used for members of a
    /// derived type. Reads and writes both lock the dictionary itself.
    /// </summary>
    private static readonly Dictionary<Type, SceneValueConverter> s_Converters = new();

    /// <summary>Teaches the builder a value type (fonts, sprites, ...). Last registration wins.</summary>
    public static void RegisterConverter(Type type, SceneValueConverter converter)
    {
        lock (s_Converters) s_Converters[type] = converter;
    }

    /// <summary>
    /// Field work put off until the objects exist. It keeps its own object name because
    /// ctx.m_ObjectName has moved on by the time the fields are applied.
    /// </summary>
    private sealed class Pending(JsonElement fields, object target, string path, string objectName)
    {
        public JsonElement Fields { get; } = fields;
        public object Target { get; } = target;
        public string Path { get; } = path;
        public string ObjectName { get; } = objectName;
    }

    /// <summary>
    /// Builds every object of the document. Into a scene: all objects, components and fields first, then the creation
    /// and enabled hooks root by root. As a template: objects that belong to no scene and whose hooks never run.
    /// </summary>
    internal static List<SceneObject> Build(SceneDocument doc, Scene? scene, bool template, string? nameSuffix = null, int onlyRoot = -1)
    {
        // A fresh context per call keeps ids local to one build, so building the same document
        // twice does not make its ids clash.
        var ctx = new SceneBuildContext(doc.SourcePath) { m_Externals = doc.Externals, m_Types = doc.Types };
        var pending = new List<Pending>();
        var roots = new List<SceneObject>();
        // The document must have an "objects" array: GetProperty throws when it is missing and
        // EnumerateArray when it is something else, in both cases without a JSON path.
        var objs = doc.Root.GetProperty("objects");
        int i = 0;
        foreach (var o in objs.EnumerateArray())
        {
            // With onlyRoot set, the other roots are skipped and their ids stay unknown, so a
            // "$ref" to one of them fails. The index still counts them, which keeps error paths
            // true to the document.
            if (onlyRoot < 0 || onlyRoot == i)
            {
                var obj = BuildObject(o, $"objects[{i}]", null, ctx, pending);
                if (nameSuffix is not null) obj.Name += nameSuffix;
                roots.Add(obj);
            }
            i++;
        }
        // Runs after the whole tree exists, so a reference may point to an object that comes later
        // in the document. Entries go in document order: an object's transform, its components,
        // then its children. An after-restore callback therefore sees its own fields set, but not
        // those of later entries.
        foreach (var p in pending)
        {
            ctx.m_ObjectName = p.ObjectName;
            ApplyFields(p.Fields, p.Target, p.Path, ctx);
            AfterRestore(p.Target);
        }
        ctx.m_ObjectName = null;
        // Nothing has touched the scene up to here, so a document that fails to build leaves no
        // half-built roots in it.
        if (!template) Attach(roots, scene ?? EngineRuntime.Require().ActiveScene);
        return roots;
    }

    /// <summary>Runs the after-restore callback; one that throws is logged like a hook and the build goes on.</summary>
    private static void AfterRestore(object target)
    {
        if (target is not IStoredFieldCallbacks cb) return;
        try { cb.OnAfterDeserialize(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>Puts objects built as templates into a scene; their creation and enabled hooks run, root by root.</summary>
    internal static void Attach(List<SceneObject> roots, Scene target)
    {
        // The roots all join the scene before the first hook runs, so a hook in the first root
        // already finds the later ones in the scene's list. Clearing the template flag matters
        // too, as ComputeActive returns false while it is set.
        foreach (var r in roots)
        {
            r.SetSceneRecursive(target, false);
            target.m_Roots.Add(r);
        }
        // Goes from inactive to active and so triggers the hooks, parents before children. A root
        // whose own flag is off stays inactive and runs none.
        foreach (var r in roots) r.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Creates one object with its components and, recursively, its children, but sets no field
    /// values; those are queued in pending. The path grows with the nesting, as in
    /// "objects[0].children[2].components[1]".
    /// </summary>
    private static SceneObject BuildObject(JsonElement o, string path, SceneObject? parent, SceneBuildContext ctx, List<Pending> pending)
    {
        // The kind is checked first because TryGetProperty throws on anything but a JSON object.
        // An error here, or in the name, is still reported under the parent's name.
        if (o.ValueKind != JsonValueKind.Object) throw ctx.Error(path, "an object entry must be a JSON object");
        string name = "SceneObject";
        if (o.TryGetProperty("name", out var n))
        {
            if (n.ValueKind != JsonValueKind.String) throw ctx.Error(path + ".name", "must be a text");
            name = n.GetString()!;
        }
        // Saved so that errors raised after a child is finished name the parent again.
        string? outerName = ctx.m_ObjectName;
        ctx.m_ObjectName = name;
        Type transformType = typeof(Transform);
        JsonElement transformFields = default;
        if (o.TryGetProperty("transform", out var tr))
        {
            if (tr.ValueKind != JsonValueKind.Object) throw ctx.Error(path + ".transform", "must be a JSON object");
            transformFields = tr;
            if (tr.TryGetProperty("type", out var tt))
            {
                transformType = ResolveType(Text(tt, path + ".transform.type", ctx), path + ".transform.type", ctx);
                if (!typeof(Transform).IsAssignableFrom(transformType)) throw ctx.Error(path + ".transform.type", $"'{transformType.FullName}' is not a transform type");
            }
        }
        // A template without a scene is inactive, so the constructor activates nothing and adds no
        // root. The steps below rely on this to run no hooks.
        var obj = new SceneObject(name, transformType, null, template: true);
        if (o.TryGetProperty("active", out var a))
        {
            if (a.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw ctx.Error(path + ".active", "must be true or false");
            obj.SetActiveFlagForBuild(a.GetBoolean());
        }
        if (o.TryGetProperty("layer", out var layer))
        {
            if (layer.ValueKind != JsonValueKind.Number || !layer.TryGetInt32(out int l)) throw ctx.Error(path + ".layer", "must be a whole number");
            obj.Layer = l;
        }
        // The parent is linked now and the transform's fields are applied in the second pass, so
        // they land on a transform that already has its parent.
        if (parent is not null) obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        if (o.TryGetProperty("id", out var id)) AddId(ctx, Text(id, path + ".id", ctx), obj, path + ".id");
        if (transformFields.ValueKind == JsonValueKind.Object) pending.Add(new Pending(transformFields, obj.Transform, path + ".transform", name));
        if (o.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw ctx.Error(path + ".components", "must be an array");
            int k = 0;
            // Starts with the transform, then collects the components that entries have taken.
            // Take entries A, B, B where A requires B: creating A also adds a B, the second entry
            // takes that one, and the third creates another. The match is on the exact type, so a
            // subclass of B is not taken for it.
            var claimed = new HashSet<SceneComponent>(obj.m_Components);
            foreach (var c in comps.EnumerateArray())
            {
                string cpath = $"{path}.components[{k++}]";
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var ct) || ct.ValueKind != JsonValueKind.String)
                    throw ctx.Error(cpath, "a component needs a \"type\"");
                var type = ResolveType(ct.GetString(), cpath + ".type", ctx);
                // CreateComponent makes similar checks, but its ArgumentException has no JSON
                // path; testing here gives an error that points at the entry.
                if (!typeof(SceneComponent).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
                    throw ctx.Error(cpath + ".type", $"'{type.FullName}' is not a concrete scene component type");
                // a component that an earlier entry's requirement added is taken by the first entry of its type
                var comp = obj.m_Components.FirstOrDefault(x => x.GetType() == type && !claimed.Contains(x)) ?? obj.CreateComponent(type);
                claimed.Add(comp);
                if (c.TryGetProperty("enabled", out var en))
                {
                    if (en.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw ctx.Error(cpath + ".enabled", "must be true or false");
                    // The object is inactive and the component has not been enabled yet, so the
                    // setter just stores the flag and runs no hook.
                    comp.Enabled = en.GetBoolean();
                }
                if (c.TryGetProperty("id", out var cid)) AddId(ctx, Text(cid, cpath + ".id", ctx), comp, cpath + ".id");
                if (c.TryGetProperty("fields", out var f))
                {
                    if (f.ValueKind != JsonValueKind.Object) throw ctx.Error(cpath + ".fields", "must be a JSON object");
                    pending.Add(new Pending(f, comp, cpath + ".fields", name));
                }
                else if (comp is IStoredFieldCallbacks) pending.Add(new Pending(default, comp, cpath, name));
            }
        }
        if (o.TryGetProperty("children", out var ch))
        {
            if (ch.ValueKind != JsonValueKind.Array) throw ctx.Error(path + ".children", "must be an array");
            int k = 0;
            // The returned child is not needed, since SetParent has already linked it to this
            // object.
            foreach (var c in ch.EnumerateArray()) BuildObject(c, $"{path}.children[{k++}]", obj, ctx, pending);
        }
        ctx.m_ObjectName = outerName;
        return obj;
    }

    /// <summary>
    /// Fails on a repeated id rather than replacing the first, because a "$ref" to it would be
    /// ambiguous.
    /// </summary>
    private static void AddId(SceneBuildContext ctx, string? id, EngineObject o, string path)
    {
        if (string.IsNullOrEmpty(id)) throw ctx.Error(path, "an id must be a non-empty text");
        if (!ctx.m_Ids.TryAdd(id, o)) throw ctx.Error(path, $"the id '{id}' is used twice");
    }

    private static string Text(JsonElement v, string path, SceneBuildContext ctx) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw ctx.Error(path, $"expected a text, found {v.ValueKind}");

    /// <summary>
    /// The document's own types win over TypeResolver; an error is raised when neither knows the
    /// name.
    /// </summary>
    private static Type ResolveType(string? name, string path, SceneBuildContext ctx) =>
        (ctx.m_Types is { } types && name is not null && types.TryGetValue(name, out var stored) ? stored : null)
        ?? TypeResolver.Find(name ?? "") ?? throw ctx.Error(path, $"unknown type '{name}'");

    /// <summary>Sets each member named in <paramref name="fields"/> on <paramref name="target"/>.</summary>
    private static void ApplyFields(JsonElement fields, object target, string path, SceneBuildContext ctx)
    {
        // A component with callbacks but no "fields" is queued with a default element, whose kind
        // is Undefined. It stops here, and the caller then runs its callback.
        if (fields.ValueKind != JsonValueKind.Object) return;
        foreach (var prop in fields.EnumerateObject())
        {
            // The transform's "type" was used when the object was created and is not a member to
            // set.
            if (prop.Name == "type" && target is Transform) continue;
            string fpath = $"{path}.{prop.Name}";
            // An unknown name stops the build instead of being skipped. Members are set in
            // document order, so for a name written twice the last value stays.
            var member = FindMember(target.GetType(), prop.Name)
                ?? throw ctx.Error(fpath, $"unknown field '{prop.Name}' on type '{target.GetType().FullName}'");
            var value = Convert(prop.Value, member.Type, ctx, fpath);
            member.Set(target, value);
        }
    }

    /// <summary>
    /// Gives fields and properties one shape. Set works on a boxed target, so members of a struct
    /// are changed in the box itself.
    /// </summary>
    private readonly record struct Member(Type Type, Action<object, object?> Set);

    /// <summary>
    /// Walks from the type up through its bases with DeclaredOnly, because reflection on a derived
    /// type does not return private fields of its bases. Fields are searched through the whole
    /// chain before properties, so a base class field wins over a derived property of the same
    /// name.
    /// </summary>
    private static Member? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, flags);
            if (f is not null && !f.IsInitOnly) return new Member(f.FieldType, f.SetValue);
            if (f is not null) return new Member(f.FieldType, f.SetValue); // readonly fields of records are set through reflection too
        }
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var p = t.GetProperty(name, flags);
            // SetMethod also returns a non-public setter, so a property with a private setter can
            // be set.
            if (p is not null && p.SetMethod is not null) return new Member(p.PropertyType, (o, v) => p.SetValue(o, v));
            // A get-only auto-property has no setter and is written through its backing field. A
            // computed property has neither, so the search goes on to the base class.
            var backing = t.GetField($"<{name}>k__BackingField", flags);
            if (p is not null && backing is not null) return new Member(backing.FieldType, backing.SetValue);
        }
        return null;
    }

    /// <summary>
    /// Turns one JSON value into an instance of type, calling itself for elements and, through
    /// ApplyFields, for nested members. The order of the tests matters: nullable, "$external",
    /// registered converter, then the built-in types.
    /// </summary>
    internal static object? Convert(JsonElement v, Type type, SceneBuildContext ctx, string path)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            type = underlying;
        }
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("$external", out var ext)) return ConvertExternal(ext, type, ctx, path);
        SceneValueConverter? custom;
        // The lock covers just the lookup, so the converter runs without holding it. That call is
        // also outside the try block, so its exceptions reach the caller unchanged.
        lock (s_Converters) s_Converters.TryGetValue(type, out custom);
        if (custom is not null) return custom(v, type, ctx, path);
        try
        {
            if (type == typeof(string)) return v.ValueKind == JsonValueKind.Null ? null : v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad("a text");
            if (type == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Bad("true or false");
            if (type.IsEnum) return ConvertEnum(v, type, ctx, path);
            // Decimal is named separately because IsPrimitive is false for it.
            if (type.IsPrimitive || type == typeof(decimal)) return ConvertNumber(v, type, ctx, path);
            if (type == typeof(Vector2)) { var a = Floats(v, 2, ctx, path, "xy"); return new Vector2(a[0], a[1]); }
            if (type == typeof(Vector3)) { var a = Floats(v, 3, ctx, path, "xyz"); return new Vector3(a[0], a[1], a[2]); }
            if (type == typeof(Vector4)) { var a = Floats(v, 4, ctx, path, "xyzw"); return new Vector4(a[0], a[1], a[2], a[3]); }
            if (type == typeof(Quaternion)) { var a = Floats(v, 4, ctx, path, "xyzw"); return new Quaternion(a[0], a[1], a[2], a[3]); }
            if (type == typeof(Color)) return ConvertColor(v, ctx, path);
            // Must come before the plain class case below, which would build a new instance from
            // {"$ref": ...} instead of finding the existing object.
            if (typeof(EngineObject).IsAssignableFrom(type)) return ConvertReference(v, type, ctx, path);
            if (type.IsArray)
            {
                if (v.ValueKind == JsonValueKind.Null) return null;
                if (v.ValueKind != JsonValueKind.Array) throw Bad("an array");
                var et = type.GetElementType()!;
                var arr = Array.CreateInstance(et, v.GetArrayLength());
                int i = 0;
                foreach (var e in v.EnumerateArray()) { arr.SetValue(Convert(e, et, ctx, $"{path}[{i}]"), i); i++; }
                return arr;
            }
            // Matches List itself and no other collection; a JSON array for a set, for example,
            // ends in the error at the bottom.
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (v.ValueKind == JsonValueKind.Null) return null;
                if (v.ValueKind != JsonValueKind.Array) throw Bad("an array");
                var et = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                int i = 0;
                foreach (var e in v.EnumerateArray()) list.Add(Convert(e, et, ctx, $"{path}[{i++}]"));
                return list;
            }
            // The remaining reference types accept null. A struct does not, and falls through to
            // the final error.
            if (v.ValueKind == JsonValueKind.Null && !type.IsValueType) return null;
            if (v.ValueKind == JsonValueKind.Object && (type.IsClass || type.IsValueType) && type != typeof(object) && !typeof(Delegate).IsAssignableFrom(type))
            {
                // A class without a parameterless constructor is created with no constructor or
                // field initializer run, so members the JSON leaves out stay zero or null.
                object instance = type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null
                    ? Activator.CreateInstance(type, nonPublic: true)!
                    : RuntimeHelpers.GetUninitializedObject(type);
                ApplyFields(v, instance, path, ctx);
                // Nested instances are restored before their owner, so the owner's callback finds
                // them complete.
                AfterRestore(instance);
                return instance;
            }
        }
        catch (SceneFileException) { throw; }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
        {
            // Adds the path to errors from the JSON getters: 1.5 for an int makes GetInt32 throw a
            // FormatException, which becomes a SceneFileException here. One that is already a
            // SceneFileException is rethrown above, keeping its more exact inner path.
            throw ctx.Error(path, $"cannot read the value as {type.Name}: {e.Message}");
        }
        throw ctx.Error(path, $"values of type '{type.FullName}' cannot be set from a scene file");

        SceneFileException Bad(string what) => ctx.Error(path, $"expected {what} for {type.Name}, found {v.ValueKind}");
    }

    private static object ConvertEnum(JsonElement v, Type type, SceneBuildContext ctx, string path)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            // TryParse also accepts digits and comma-separated names, so IsDefined is needed to
            // refuse results that are not defined values.
            if (Enum.TryParse(type, v.GetString(), ignoreCase: false, out var r) && Enum.IsDefined(type, r!)) return r!;
            throw ctx.Error(path, $"'{v.GetString()}' is not a value of {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
        }
        // Whole numbers are not checked against the defined values: 3 is accepted for an enum that
        // defines just 1 and 2, which lets flags be combined.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n)) return Enum.ToObject(type, n);
        throw ctx.Error(path, $"expected a name or number of {type.Name}");
    }

    /// <summary>
    /// Resolves an index into the context's outside objects; with three of them, 0 to 2 are valid.
    /// The type is checked before liveness, so a destroyed engine object of the right type becomes
    /// null while a wrong type is an error.
    /// </summary>
    private static object? ConvertExternal(JsonElement ext, Type type, SceneBuildContext ctx, string path)
    {
        if (ctx.m_Externals is null)
            throw ctx.Error(path, "refers to an object outside the stored objects; only the document the store made can resolve it");
        if (ext.ValueKind != JsonValueKind.Number || !ext.TryGetInt32(out int n) || n < 0 || n >= ctx.m_Externals.Count)
            throw ctx.Error(path + ".$external", "no such outside object");
        var target = ctx.m_Externals[n];
        if (!type.IsInstanceOfType(target)) throw ctx.Error(path, $"the outside object is a {target.GetType().Name}, not a {type.Name}");
        return target is EngineObject eo && !EngineObject.IsAlive(eo) ? null : target;
    }

    /// <summary>A float from a number or the texts "NaN", "Infinity" and "-Infinity" (the store writes those so).</summary>
    private static float Single(JsonElement v, SceneBuildContext ctx, string path) => v.ValueKind switch
    {
        JsonValueKind.Number => v.GetSingle(),
        JsonValueKind.String when NonFinite(v.GetString()) is { } d => (float)d,
        _ => throw ctx.Error(path, $"expected a number, found {v.ValueKind}"),
    };

    /// <summary>
    /// JSON numbers cannot express these values, hence the texts. The match is exact, and null
    /// tells the caller that the text is something else.
    /// </summary>
    private static double? NonFinite(string? text) => text switch
    {
        "NaN" => double.NaN, "Infinity" => double.PositiveInfinity, "-Infinity" => double.NegativeInfinity, _ => null,
    };

    private static object ConvertNumber(JsonElement v, Type type, SceneBuildContext ctx, string path)
    {
        // Applies to float and double; for another number type "NaN" falls through to the error
        // below.
        if (v.ValueKind == JsonValueKind.String && NonFinite(v.GetString()) is { } nf)
        {
            if (type == typeof(float)) return (float)nf;
            if (type == typeof(double)) return nf;
        }
        if (v.ValueKind != JsonValueKind.Number) throw ctx.Error(path, $"expected a number for {type.Name}, found {v.ValueKind}");
        // No single type fits all the arms, as decimal and double do not convert to each other
        // implicitly, so each result is boxed as its own type. Without the decimal arm they would
        // all widen to double, and setting an int field by reflection would fail.
        object r = Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => v.GetInt32(), TypeCode.Int64 => v.GetInt64(), TypeCode.Int16 => v.GetInt16(),
            TypeCode.Byte => v.GetByte(), TypeCode.SByte => v.GetSByte(), TypeCode.UInt16 => v.GetUInt16(),
            TypeCode.UInt32 => v.GetUInt32(), TypeCode.UInt64 => v.GetUInt64(),
            TypeCode.Single => v.GetSingle(), TypeCode.Double => v.GetDouble(), TypeCode.Decimal => v.GetDecimal(),
            TypeCode.Char => throw ctx.Error(path, "characters are written as texts"),
            _ => throw ctx.Error(path, $"unsupported number type {type.Name}"),
        };
        return r;
    }

    /// <summary>
    /// Reads an array of exactly n numbers or an object keyed by the letters in names. Letters left
    /// out stay 0, so {"y": 2} for a Vector3 gives (0, 2, 0).
    /// </summary>
    private static float[] Floats(JsonElement v, int n, SceneBuildContext ctx, string path, string names)
    {
        var r = new float[n];
        if (v.ValueKind == JsonValueKind.Array)
        {
            if (v.GetArrayLength() != n) throw ctx.Error(path, $"expected {n} numbers");
            int i = 0;
            foreach (var e in v.EnumerateArray()) { r[i] = Single(e, ctx, $"{path}[{i}]"); i++; }
            return r;
        }
        if (v.ValueKind == JsonValueKind.Object)
        {
            for (int i = 0; i < n; i++)
                if (v.TryGetProperty(names[i].ToString(), out var c)) r[i] = Single(c, ctx, $"{path}.{names[i]}");
            if (n == 4 && names == "xyzw" && !v.TryGetProperty("w", out _)) r[3] = 0;
            return r;
        }
        throw ctx.Error(path, $"expected [{string.Join(", ", names.ToCharArray())}]");
    }

    private static Color ConvertColor(JsonElement v, SceneBuildContext ctx, string path)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHex(v.GetString()!, out var c) ? c : throw ctx.Error(path, $"'{v.GetString()}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            var a = v.EnumerateArray().Select((e, i) => Single(e, ctx, $"{path}[{i}]")).ToArray();
            // Three numbers mean full alpha: [1, 0, 0] becomes (1, 0, 0, 1).
            return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
        }
        throw ctx.Error(path, "expected a colour: \"#RRGGBBAA\" or [r, g, b, a]");
    }

    /// <summary>
    /// Finds an existing object by id or loads a resource. A "$ref" adapts to the member's type: an
    /// object's id also serves for a component on it, and a component's id for its object.
    /// </summary>
    private static object? ConvertReference(JsonElement v, Type type, SceneBuildContext ctx, string path)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("$ref", out var r))
        {
            string id = Text(r, path + ".$ref", ctx);
            if (!ctx.m_Ids.TryGetValue(id, out var target)) throw ctx.Error(path, $"no object or component has the id '{id}'");
            if (type.IsInstanceOfType(target)) return target;
            if (target is SceneObject so)
            {
                if (type == typeof(SceneObject)) return so;
                // Takes the first component that fits the type, subclasses included. The first
                // pass has already created the components, so the order in the document does not
                // matter.
                var c = so.GetComponent(type);
                if (c is not null) return c;
                throw ctx.Error(path, $"the object '{id}' has no component of type '{type.FullName}'");
            }
            if (target is SceneComponent sc && type == typeof(SceneObject)) return sc.SceneObject;
            throw ctx.Error(path, $"'{id}' is a {target.GetType().Name}, not a {type.Name}");
        }
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("resource", out var res))
        {
            string rp = Text(res, path + ".resource", ctx);
            // A resource that cannot be found is an error, so a wrong path does not turn into a
            // silent null.
            return ResourceStore.Load(rp, type) ?? throw ctx.Error(path, $"no resource '{rp}' of type {type.Name}");
        }
        throw ctx.Error(path, "expected null, {\"$ref\": \"id\"} or {\"resource\": \"path\"}");
    }
}

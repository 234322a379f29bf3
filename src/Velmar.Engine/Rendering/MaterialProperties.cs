using System.Numerics;

namespace Velmar.Engine;

/// <summary>
/// Property ids: a name is resolved to its id once (for instance into a static read-only field) and the id used for
/// every set. The same name gives the same id for the life of the process; ids are never 0.
/// </summary>
public static class MaterialProperty
{
    private static readonly Dictionary<string, int> s_Ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_Names = [""];

    public static int Id(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_Ids)
        {
            if (s_Ids.TryGetValue(name, out int id)) return id;
            id = s_Names.Count;
            s_Names.Add(name);
            s_Ids[name] = id;
            return id;
        }
    }

    /// <summary>The name an id was made from.</summary>
    public static string NameOf(int id)
    {
        lock (s_Ids)
        {
            if (id <= 0 || id >= s_Names.Count) throw new ArgumentOutOfRangeException(nameof(id), $"No material property has the id {id}.");
            return s_Names[id];
        }
    }
}

/// <summary>The kind of value a material property holds.</summary>
public enum MaterialValueKind { Float, Int, Vector, VectorArray, Matrix, Buffer }

/// <summary>One typed property of a material, changed in place by the setters (no allocation per set).</summary>
public sealed class MaterialValue
{
    internal MaterialValue(int id) => Id = id;

    public int Id { get; }
    public string Name => MaterialProperty.NameOf(Id);
    public MaterialValueKind Kind { get; internal set; }
    public float Float { get; internal set; }
    public int Int { get; internal set; }
    public Vector4 Vector { get; internal set; }
    public Matrix4x4 Matrix { get; internal set; }
    public GpuBuffer? Buffer { get; internal set; }

    internal Vector4[] m_Array = [];

    /// <summary>The elements of a vector array as last set (at most the shader's capacity).</summary>
    public ReadOnlySpan<Vector4> Array => m_Array.AsSpan(0, ArrayLength);
    public int ArrayLength { get; internal set; }
}

/// <summary>
/// Typed properties by id: float, integer, 4-vector, vector array, matrix and GPU buffer. A vector array keeps at most
/// as many elements as the shader's array of that name holds (all of them when the shader declares none); the rest
/// have no effect. Setting a property again changes its kind. A copy of the material copies them.
/// </summary>
public partial class Material
{
    private readonly Dictionary<int, MaterialValue> m_Values = new();
    private readonly List<MaterialValue> m_Ordered = new();

    /// <summary>The typed properties in the order they were first set.</summary>
    public IReadOnlyList<MaterialValue> Values => m_Ordered;

    public void SetFloat(int id, float value) { var v = Slot(id, MaterialValueKind.Float); v.Float = value; }
    public void SetInt(int id, int value) { var v = Slot(id, MaterialValueKind.Int); v.Int = value; }
    public void SetVector(int id, Vector4 value) { var v = Slot(id, MaterialValueKind.Vector); v.Vector = value; }
    public void SetMatrix(int id, Matrix4x4 value) { var v = Slot(id, MaterialValueKind.Matrix); v.Matrix = value; }

    /// <summary>Sets a GPU buffer; a released buffer may not be set.</summary>
    public void SetBuffer(int id, GpuBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.IsReleased) throw new ObjectDisposedException(nameof(GpuBuffer), "The buffer was released.");
        var v = Slot(id, MaterialValueKind.Buffer);
        v.Buffer = buffer;
    }

    public void SetVectorArray(int id, IReadOnlyList<Vector4> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var v = Slot(id, MaterialValueKind.VectorArray);
        int n = Math.Min(values.Count, Shader.ArrayCapacity(v.Name) ?? int.MaxValue);
        if (v.m_Array.Length < n) v.m_Array = new Vector4[Math.Max(n, v.m_Array.Length * 2)];
        for (int i = 0; i < n; i++) v.m_Array[i] = values[i];
        v.ArrayLength = n;
    }

    public bool HasProperty(int id) => m_Values.ContainsKey(id);

    /// <summary>The property, or null when it was never set.</summary>
    public MaterialValue? GetValue(int id) => m_Values.GetValueOrDefault(id);

    public float GetFloat(int id) => Get(id, MaterialValueKind.Float)?.Float ?? 0f;
    public int GetInt(int id) => Get(id, MaterialValueKind.Int)?.Int ?? 0;
    public Vector4 GetVector(int id) => Get(id, MaterialValueKind.Vector)?.Vector ?? Vector4.Zero;
    public Matrix4x4 GetMatrix(int id) => Get(id, MaterialValueKind.Matrix)?.Matrix ?? Matrix4x4.Identity;
    public GpuBuffer? GetBuffer(int id) => Get(id, MaterialValueKind.Buffer)?.Buffer;
    public Vector4[] GetVectorArray(int id) => Get(id, MaterialValueKind.VectorArray)?.Array.ToArray() ?? [];

    private MaterialValue? Get(int id, MaterialValueKind kind) =>
        m_Values.TryGetValue(id, out var v) && v.Kind == kind ? v : null;

    private MaterialValue Slot(int id, MaterialValueKind kind)
    {
        if (!m_Values.TryGetValue(id, out var v))
        {
            v = new MaterialValue(id);
            MaterialProperty.NameOf(id); // an unknown id throws here
            m_Values[id] = v;
            m_Ordered.Add(v);
        }
        v.Kind = kind;
        if (kind != MaterialValueKind.Buffer) v.Buffer = null;
        return v;
    }

    private void CopyPropertiesFrom(Material source)
    {
        foreach (var s in source.m_Ordered)
        {
            var v = Slot(s.Id, s.Kind);
            v.Float = s.Float; v.Int = s.Int; v.Vector = s.Vector; v.Matrix = s.Matrix; v.Buffer = s.Buffer;
            v.m_Array = s.Array.ToArray();
            v.ArrayLength = s.ArrayLength;
        }
    }
}

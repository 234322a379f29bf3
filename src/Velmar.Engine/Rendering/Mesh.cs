using System.Numerics;

namespace Velmar.Engine;

/// <summary>
/// Triangles over a vertex list: positions (and optional normals and texture coordinates of the same length) and one
/// or more sub-meshes, each a list of vertex indices taken three at a time. An index list whose length is not a
/// multiple of 3, or with an index outside the vertex list, is refused with <see cref="ArgumentException"/>.
/// <see cref="Version"/> goes up on every change so a window uploads the mesh again.
/// </summary>
public sealed class Mesh : EngineObject
{
    private string m_Name;
    private Vector3[] m_Vertices = [];
    private Vector3[]? m_Normals;
    private Vector2[]? m_Uv;
    private readonly List<int[]> m_SubMeshes = [[]];

    public Mesh(string name = "Mesh") => m_Name = name;

    public override string Name { get => m_Name; set => m_Name = value ?? ""; }

    /// <summary>Goes up on every change of vertices or indices.</summary>
    public int Version { get; private set; }

    /// <summary>Vertex positions in the mesh's own space. Setting them drops normals and coordinates of another length.</summary>
    public Vector3[] Vertices
    {
        get => m_Vertices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var sub in m_SubMeshes) CheckIndices(sub, value.Length);
            m_Vertices = value;
            if (m_Normals is not null && m_Normals.Length != value.Length) m_Normals = null;
            if (m_Uv is not null && m_Uv.Length != value.Length) m_Uv = null;
            Version++;
        }
    }

    /// <summary>One normal per vertex, or null (the window then draws the mesh with face normals).</summary>
    public Vector3[]? Normals
    {
        get => m_Normals;
        set
        {
            if (value is not null && value.Length != m_Vertices.Length) throw new ArgumentException("Expected one normal per vertex.", nameof(value));
            m_Normals = value;
            Version++;
        }
    }

    /// <summary>One texture coordinate per vertex, or null.</summary>
    public Vector2[]? TextureCoordinates
    {
        get => m_Uv;
        set
        {
            if (value is not null && value.Length != m_Vertices.Length) throw new ArgumentException("Expected one coordinate per vertex.", nameof(value));
            m_Uv = value;
            Version++;
        }
    }

    public int SubMeshCount => m_SubMeshes.Count;

    /// <summary>The index lists of all sub-meshes, one after the other.</summary>
    public int[] Triangles
    {
        get => m_SubMeshes.Count == 1 ? m_SubMeshes[0] : m_SubMeshes.SelectMany(s => s).ToArray();
        set
        {
            CheckIndices(value, m_Vertices.Length);
            m_SubMeshes.Clear();
            m_SubMeshes.Add(value);
            Version++;
        }
    }

    /// <summary>The index list of one sub-mesh.</summary>
    public int[] GetIndices(int subMesh) => m_SubMeshes[CheckSubMesh(subMesh)];

    /// <summary>Sets the index list of a sub-mesh; a sub-mesh one past the last adds one.</summary>
    public void SetIndices(int[] indices, int subMesh = 0)
    {
        CheckIndices(indices, m_Vertices.Length);
        if (subMesh == m_SubMeshes.Count) m_SubMeshes.Add(indices);
        else m_SubMeshes[CheckSubMesh(subMesh)] = indices;
        Version++;
    }

    /// <summary>The box around every vertex, in the mesh's own space.</summary>
    public BoxBounds Bounds
    {
        get
        {
            if (m_Vertices.Length == 0) return default;
            Vector3 min = m_Vertices[0], max = m_Vertices[0];
            foreach (var v in m_Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return BoxBounds.FromMinMax(min, max);
        }
    }

    private int CheckSubMesh(int subMesh)
    {
        if ((uint)subMesh >= (uint)m_SubMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"The mesh has {m_SubMeshes.Count} sub-mesh(es).");
        return subMesh;
    }

    private static void CheckIndices(int[] indices, int vertexCount)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"An index list holds whole triangles: {indices.Length} is not a multiple of 3.", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertexCount)
                throw new ArgumentException($"Index {i} is outside the {vertexCount} vertices.", nameof(indices));
    }

    /// <summary>A flat grid in the XZ plane, centred on the origin, facing +Y: cells × cells quads of two triangles each.</summary>
    public static Mesh Grid(float size, int cells, string name = "Grid")
    {
        if (cells < 1) throw new ArgumentOutOfRangeException(nameof(cells));
        int n = cells + 1;
        var v = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                v[z * n + x] = new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size);
                uv[z * n + x] = new Vector2(x / (float)cells, z / (float)cells);
            }
        var idx = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // counter-clockwise seen from above, so the cross product of the first two edges points up
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
        var mesh = new Mesh(name) { Vertices = v, Triangles = idx };
        mesh.TextureCoordinates = uv;
        mesh.Normals = Enumerable.Repeat(Vector3.UnitY, v.Length).ToArray();
        return mesh;
    }

    /// <summary>
    /// A unit quad in the XY plane centred on the origin, facing -Z, split into <paramref name="rows"/> rows along Y
    /// (so a vertex shader can bend it); texture coordinates run from (0, 0) at the bottom left to (1, 1).
    /// </summary>
    public static Mesh Quad(int rows = 1, string name = "Quad")
    {
        if (rows < 1) throw new ArgumentOutOfRangeException(nameof(rows));
        var v = new Vector3[(rows + 1) * 2];
        var uv = new Vector2[v.Length];
        for (int r = 0; r <= rows; r++)
        {
            float t = r / (float)rows;
            v[r * 2] = new Vector3(-0.5f, t - 0.5f, 0);
            v[r * 2 + 1] = new Vector3(0.5f, t - 0.5f, 0);
            uv[r * 2] = new Vector2(0, t);
            uv[r * 2 + 1] = new Vector2(1, t);
        }
        var idx = new int[rows * 6];
        for (int r = 0, k = 0; r < rows; r++)
        {
            int a = r * 2, b = a + 1, c = a + 2, d = a + 3;
            idx[k++] = a; idx[k++] = c; idx[k++] = b;
            idx[k++] = b; idx[k++] = c; idx[k++] = d;
        }
        var mesh = new Mesh(name) { Vertices = v, Triangles = idx };
        mesh.TextureCoordinates = uv;
        mesh.Normals = Enumerable.Repeat(-Vector3.UnitZ, v.Length).ToArray();
        return mesh;
    }

    /// <summary>An axis-aligned box of the given size centred on the origin (24 vertices, outward normals).</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size / 2;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var idx = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 w)
        {
            int b = verts.Count;
            var c = n * h;
            var du = u * h; var dw = w * h;
            verts.AddRange([c - du - dw, c + du - dw, c + du + dw, c - du + dw]);
            normals.AddRange([n, n, n, n]);
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        var mesh = new Mesh(name) { Vertices = verts.ToArray(), Triangles = idx.ToArray() };
        mesh.Normals = normals.ToArray();
        return mesh;
    }
}

/// <summary>The mesh of its scene object (the surface a component on the same object works on, or what a <see cref="MeshDrawer"/> draws).</summary>
public sealed class MeshHolder : SceneComponent
{
    public Mesh? Mesh { get; set; }
}

/// <summary>An axis-aligned box: centre and full size.</summary>
public readonly record struct BoxBounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size / 2;
    public Vector3 Min => Center - Size / 2;
    public Vector3 Max => Center + Size / 2;

    public static BoxBounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2, max - min);
}

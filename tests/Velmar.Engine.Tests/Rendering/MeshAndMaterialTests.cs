/*
 * Checks the rules that Mesh, Material and Shader keep on their data. A mesh validates indices
 * against its vertices before it changes anything, and counts changes in Version. A material
 * stores typed values under integer ids from MaterialProperty, and its shader's declared array
 * sizes limit the vector arrays it keeps. Shaders come from Shader.Find, from Define with source
 * text, or from resource folders; the last way needs a TestEngine set up with that folder.
 */
using System.Numerics;
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Engine.Tests.Rendering;

[Collection(RuntimeCollection.Name)]
public class MeshAndMaterialTests
{
    private static readonly Vector3[] FourVertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One];

    /// <summary>
    /// With four vertices the valid indices are 0 to 3, so 4 and -1 are the nearest values outside,
    /// and lists of 2 and 4 indices leave an incomplete triangle.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, "not a multiple of 3")]
    [InlineData(new[] { 0, 1, 2, 3 }, "not a multiple of 3")]
    [InlineData(new[] { 0, 1, 4 }, "outside the 4 vertices")]
    [InlineData(new[] { 0, -1, 2 }, "outside the 4 vertices")]
    public void Index_lists_of_broken_triangles_are_refused_and_the_mesh_keeps_its_old_ones(int[] indices, string problem)
    {
        using var e = new TestEngine();
        var mesh = new Mesh { Vertices = FourVertices, Triangles = [0, 1, 2] };
        // Read after the valid setup, so an unchanged number at the end shows that neither refused
        // call counted as a change.
        int version = mesh.Version;
        Assert.Contains(problem, Assert.Throws<ArgumentException>(() => mesh.Triangles = indices).Message);
        Assert.Contains(problem, Assert.Throws<ArgumentException>(() => mesh.SetIndices(indices, 1)).Message);
        Assert.Equal([0, 1, 2], mesh.Triangles);
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Equal(version, mesh.Version);
    }

    [Fact]
    public void Sub_meshes_add_one_past_the_last_and_the_triangle_list_joins_them()
    {
        var mesh = new Mesh { Vertices = FourVertices, Triangles = [0, 1, 2] };
        mesh.SetIndices([1, 3, 2], 1);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal([0, 1, 2, 1, 3, 2], mesh.Triangles);
        // With two sub-meshes the next free index is 2, so 3 would leave a gap.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetIndices([0, 1, 2], 3));
        // shrinking the vertices under the indices is refused too
        Assert.Throws<ArgumentException>(() => mesh.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        // The four original vertices span (0, 0, 0) to (1, 1, 1), hence centre 0.5 and size 1. The
        // three refused vertices have no extent in Z, so these bounds also show that the old ones
        // were kept.
        Assert.Equal(new BoxBounds(new Vector3(0.5f), Vector3.One), mesh.Bounds);
    }

    [Fact]
    public void Grid_triangles_face_up()
    {
        var grid = Mesh.Grid(2, 3);
        var v = grid.Vertices;
        var t = grid.Triangles;
        // 3 x 3 cells of two triangles with three indices each give 54 indices.
        Assert.Equal(3 * 3 * 2 * 3, t.Length);
        // The winding decides the side a triangle faces: edges along +Z and then +X have the cross
        // product +Y, and swapping them gives -Y.
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 0, $"triangle {i / 3} faces down");
    }

    [Fact]
    public void Property_ids_are_resolved_once_per_name_and_typed_values_are_kept_by_id()
    {
        int a = MaterialProperty.Id("_TestA"), b = MaterialProperty.Id("_TestB");
        Assert.Equal(a, MaterialProperty.Id("_TestA"));
        Assert.NotEqual(a, b);
        Assert.Equal("_TestB", MaterialProperty.NameOf(b));
        // Id 0 belongs to no name, so it is refused instead of giving an empty result.
        Assert.Throws<ArgumentOutOfRangeException>(() => MaterialProperty.NameOf(0));

        var m = new Material(Shader.Find("Test/Plain"));
        var buffer = new GpuBuffer(2, 16);
        var matrix = Matrix4x4.CreateTranslation(1, 2, 3);
        m.SetFloat(a, 1.5f);
        m.SetInt(b, 7);
        int v = MaterialProperty.Id("_TestV"), mx = MaterialProperty.Id("_TestM"), buf = MaterialProperty.Id("_TestBuf");
        m.SetVector(v, new Vector4(1, 2, 3, 4));
        m.SetMatrix(mx, matrix);
        m.SetBuffer(buf, buffer);
        Assert.Equal((1.5f, 7, new Vector4(1, 2, 3, 4), matrix, buffer), (m.GetFloat(a), m.GetInt(b), m.GetVector(v), m.GetMatrix(mx), m.GetBuffer(buf)));
        Assert.Equal([a, b, v, mx, buf], m.Values.Select(x => x.Id));

        // a value read as another kind is not there; setting again changes the kind
        Assert.Equal(0, m.GetInt(a));
        // An id holds one value of one kind: storing the int 3 replaces the float 1.5, so GetFloat
        // falls back to 0.
        m.SetInt(a, 3);
        Assert.Equal((3, 0f), (m.GetInt(a), m.GetFloat(a)));

        // the copy has the same values and its own store
        var copy = new Material(m);
        copy.SetInt(b, 8);
        Assert.Equal((7, 8), (m.GetInt(b), copy.GetInt(b)));
        // The copy duplicates the references and not the buffers behind them, so releasing the
        // buffer affects both materials.
        Assert.Same(buffer, copy.GetBuffer(buf));

        buffer.Release();
        Assert.Throws<ObjectDisposedException>(() => m.SetBuffer(buf, buffer));
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(6, 4)]
    public void A_vector_array_keeps_at_most_what_the_shader_array_holds(int set, int kept)
    {
        // The second declaration has spaces around its size to check that the size is still read.
        // A name the source does not declare gives null, which differs from a size of zero.
        var shader = Shader.Define("Test/Points", "uniform vec4 _Points[4];\nuniform vec4 _Other [ 2 ] ;\nvoid main() {}\n");
        Assert.Equal((4, 2, (int?)null), (shader.ArrayCapacity("_Points"), shader.ArrayCapacity("_Other"), shader.ArrayCapacity("_None")));
        var m = new Material(shader);
        int id = MaterialProperty.Id("_Points");
        // Element i holds i in all four components, so the comparison also shows that the first
        // elements are kept and the extra ones are cut from the end.
        var values = Enumerable.Range(0, set).Select(i => new Vector4(i)).ToList();
        m.SetVectorArray(id, values);
        Assert.Equal(values.Take(kept), m.GetVectorArray(id));

        // a shader without that array keeps every element
        var plain = new Material(Shader.Find("Test/NoArrays"));
        plain.SetVectorArray(id, values);
        Assert.Equal(set, plain.GetVectorArray(id).Length);
    }

    [Fact]
    public void Shaders_load_from_resources_under_their_path_below_Shaders()
    {
        string dir = Path.Combine(Path.GetTempPath(), "velmar-shaders-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Shaders", "Test"));
        File.WriteAllText(Path.Combine(dir, "Shaders", "Test", "Loaded.glsl"), "uniform vec4 _Loaded[9];");
        try
        {
            // Declared inside the try block, so the engine is disposed before the finally block
            // deletes the folder it loads from.
            using var e = new TestEngine((data, clock) => new EngineOptions { DataDir = data, Clock = clock, ResourceDirs = [dir] });
            var shader = ResourceStore.Load<Shader>("Shaders/Test/Loaded");
            Assert.NotNull(shader);
            // The resource path keeps the Shaders folder and the shader name leaves it out, yet
            // both must lead to the same object and not to two loads of one file.
            Assert.Same(shader, Shader.Find("Test/Loaded"));
            Assert.Equal(9, shader!.ArrayCapacity("_Loaded"));
        }
        finally { Directory.Delete(dir, true); }
    }
}

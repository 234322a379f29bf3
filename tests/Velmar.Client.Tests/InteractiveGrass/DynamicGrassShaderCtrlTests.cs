/*
 * Tests the grass renderer DynamicGrassShaderCtrl and its triangle helpers. GrassScene.Field sets
 * up an object with a surface and scene data; stepping frames then lets the component build a
 * buffer with one record per blade, triangles times blades per triangle, and queue an instanced
 * draw. Tests read the private fields by name, the material's properties and DrawQueue, and
 * compare them with values worked out here. Placement comes from the engine's shared random
 * source, so tests that check exact positions reseed it right before the build and follow with a
 * second generator on the same seed.
 */
using System.Numerics;
using InteractiveGrass.Scripts;
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Client.Tests.InteractiveGrass;

[Collection(RuntimeCollection.Name)]
public class DynamicGrassShaderCtrlTests
{
    /// <summary>
    /// The value itself is arbitrary to the tests; what counts is that the engine's source and the
    /// comparing generator start from the same one.
    /// </summary>
    private const int Seed = 1234;

    private static readonly int GrassBuffer = MaterialProperty.Id("_GrassBuffer");
    private static readonly int QuadSize = MaterialProperty.Id("_QuadSize");
    private static readonly int Positions = MaterialProperty.Id("_PlayerPositions");
    private static readonly int Length = MaterialProperty.Id("_Length");
    private static readonly int Push = MaterialProperty.Id("_PushStrength");
    private static readonly int Wind = MaterialProperty.Id("_WindDirection");
    private static readonly int WindStrength = MaterialProperty.Id("_WindStrength");

    /// <summary>Two triangles: a flat one and one tilted up towards +x, sharing the edge from (0,0,1) to (1,0,0).</summary>
    private static Mesh Surface() => new("Surface")
    {
        Vertices = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0), new(1, 1, 1)],
        Triangles = [0, 1, 2, 2, 1, 3],
    };

    /// <summary>
    /// Gives the smallest set of fields that draws grass. Extras are written last, so they replace
    /// a default of the same name or add a further field.
    /// </summary>
    private static Dictionary<string, object?> Data(params (string Field, object? Value)[] extra)
    {
        var d = new Dictionary<string, object?>
        {
            ["_grassCount"] = 3,
            ["_grassMesh"] = Mesh.Quad(2, "Blade"),
            ["_sharedMaterial"] = new Material(Shader.Find("Test/Grass"), "Grass"),
            ["_grassQuadSize"] = new Vector2(0.2f, 0.8f),
        };
        foreach (var (f, v) in extra) d[f] = v;
        return d;
    }

    /// <summary>
    /// Both accessors find component state by field name, so renaming a field breaks them at run
    /// time and not at compile time.
    /// </summary>
    private static Material MaterialOf(DynamicGrassShaderCtrl g) => GrassScene.Get<Material>(g, "_grassMaterial");
    private static GpuBuffer? BufferOf(DynamicGrassShaderCtrl g) => GrassScene.Get<GpuBuffer?>(g, "_grassBuffer");

    // ---- the records ----

    /// <summary>The blade placement written out without the engine's rotation helpers: Rodrigues' formula, column-vector matrices.</summary>
    private static float[] ExpectedRecord(EngineRandom random, Vector3 a, Vector3 b, Vector3 c, Matrix4x4 objectToWorld, float quadHeight)
    {
        // The draws must come in the order r1, r2, yaw. The caller keeps using the same source for
        // the next blade, so one draw too many or too few would shift the records that follow.
        float r1 = random.Range(0f, 1f);
        // Capping r2 at 1 - r1 keeps the three weights from going below zero, apart from rounding,
        // and so the point inside the triangle. With r1 = 0.7, r2 stays within 0 to 0.3 and c gets
        // the rest.
        float r2 = random.Range(0f, 1f - r1);
        int yaw = random.Range(0, 180);
        var p = a * r1 + b * r2 + c * (1 - r1 - r2);
        var n = Vector3.Cross(b - a, c - a);
        // Nearly collinear corners give no usable direction, and normalising a zero vector would
        // produce NaN. A zero normal instead means no lift and no tilt.
        n = n.Length() > 1e-5f ? Vector3.Normalize(n) : Vector3.Zero;
        // Lifts the point by half the quad's height along the normal, 0.4 for a height of 0.8.
        // This happens in the object's own space, so its scale and rotation act on the lift as
        // well.
        var world = Vector3.Transform(p + n * 0.5f * quadHeight, objectToWorld);

        // tilt: rotate +Y onto n about k = Y × n
        double[,] tilt = { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };
        var k = Vector3.Cross(Vector3.UnitY, n);
        // For a unit normal the length of k is the sine of the tilt angle and the dot product its
        // cosine, so no angle has to be computed.
        double s = k.Length(), cth = Vector3.Dot(Vector3.UnitY, n);
        // When n points along the Y axis or is zero, k has no length and dividing by s would fail.
        // The tilt then stays the identity matrix, as it does for the flat triangle of Surface.
        if (s > 1e-6)
        {
            double kx = k.X / s, ky = k.Y / s, kz = k.Z / s;
            double[,] K = { { 0, -kz, ky }, { kz, 0, -kx }, { -ky, kx, 0 } };
            for (int i = 0; i < 3; i++)
                for (int j = 0; j < 3; j++)
                {
                    double kk = 0;
                    for (int m = 0; m < 3; m++) kk += K[i, m] * K[m, j];
                    // Adds sin·K + (1 - cos)·K² to the identity already held in tilt; kk is one
                    // element of K².
                    tilt[i, j] += s * K[i, j] + (1 - cth) * kk;
                }
        }
        double yr = yaw * Math.PI / 180;
        // Turns about the Y axis by the yaw, which was drawn in whole degrees from 0 to 179.
        double[,] turn = { { Math.Cos(yr), 0, Math.Sin(yr) }, { 0, 1, 0 }, { -Math.Sin(yr), 0, Math.Cos(yr) } };
        var r = new double[3, 3];
        // With column vectors the right-hand matrix acts first: the blade turns about its own
        // upright axis and is then tilted onto the surface. Swapping the factors would turn the
        // tilted blade about the vertical instead.
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                for (int m = 0; m < 3; m++) r[i, j] += tilt[i, m] * turn[m, j];

        // Twenty floats make one 80-byte record: sixteen for the matrix and four that follow it.
        var f = new float[20];
        // Writes column by column, so each column's three numbers lie side by side and indices 3,
        // 7 and 11 keep their zeros. The object's own rotation and scale are not part of these
        // nine numbers; they reach the record through the position alone.
        for (int col = 0; col < 3; col++)
            for (int row = 0; row < 3; row++) f[col * 4 + row] = (float)r[row, col];
        f[12] = world.X; f[13] = world.Y; f[14] = world.Z; f[15] = 1;
        f[16] = 1; f[17] = 1; f[18] = 0; f[19] = 0;
        return f;
    }

    [Fact]
    public void Two_triangles_with_three_blades_each_give_six_records_laid_out_as_given_from_the_seeded_random_source()
    {
        using var e = new TestEngine();
        // Created inactive so that the transform and the seed are in place before the build reads
        // them.
        var grass = GrassScene.Field(Surface(), Data(), activate: false);
        var t = grass.Transform;
        t.Position = new Vector3(5, 1, -2);
        t.Rotation = SpaceMath.Euler(0, 30, 0);
        t.LocalScale = new Vector3(2, 1, 2);
        // Reseeding comes last before activation, since any draw in between would move the blades
        // away from the expected ones.
        e.Runtime.Random.Reseed(Seed);
        grass.SceneObject.SetActive(true);
        e.Frames(1);

        var buffer = BufferOf(grass)!;
        // Two triangles with three blades each give 6 records of 20 four-byte floats, 480 bytes in
        // total.
        Assert.Equal((6, 80), (buffer.Count, buffer.Stride));
        var bytes = buffer.Data.ToArray();
        Assert.Equal(480, bytes.Length);
        var draw = Assert.Single(DrawQueue.Current.Instanced);
        Assert.Equal(6, draw.Count);

        // A separate generator on the same seed replays the draws without disturbing the engine's
        // source.
        var random = new EngineRandom(Seed);
        var v = Surface().Vertices;
        int[][] triangles = [[0, 1, 2], [2, 1, 3]];
        int record = 0;
        foreach (var tri in triangles)
            for (int blade = 0; blade < 3; blade++, record++)
            {
                // Shares one generator across the loop, so records must be ordered by triangle
                // first and by blade within it. The flat triangle has the normal (0, 1, 0) and
                // needs no tilt; the other has (-1, 1, -1) before normalising and runs the full
                // rotation.
                var expected = ExpectedRecord(random, v[tri[0]], v[tri[1]], v[tri[2]], t.LocalToWorld, 0.8f);
                for (int i = 0; i < 20; i++)
                {
                    float actual = BitConverter.ToSingle(bytes, record * 80 + i * 4);
                    // These entries are constants, so they have to match exactly. The rest come
                    // from differently ordered float arithmetic and are allowed a small
                    // difference.
                    bool exact = i is 3 or 7 or 11 or 15 or >= 16; // the matrix's last row and the texture parameters
                    if (exact) Assert.Equal(expected[i], actual);
                    else Assert.True(Math.Abs(expected[i] - actual) < 2e-5f, $"record {record}, float {i}: expected {expected[i]}, got {actual}");
                }
            }

        // the same seed places the same blades, byte for byte
        var again = GrassScene.Field(Surface(), Data(), name: "Again", activate: false);
        again.Transform.Position = t.Position; again.Transform.Rotation = t.Rotation; again.Transform.LocalScale = t.LocalScale;
        // The first field is still active in the coming frame, so it must not take numbers from
        // the source ahead of this one.
        e.Runtime.Random.Reseed(Seed);
        again.SceneObject.SetActive(true);
        e.Frames(1);
        Assert.Equal(bytes, BufferOf(again)!.Data.ToArray());
    }

    [Fact]
    public void A_blade_on_a_degenerate_triangle_stands_upright_on_the_surface_point()
    {
        using var e = new TestEngine();
        // All corners lie on the x axis: the edges (1, 0, 0) and (2, 0, 0) have a zero cross
        // product, which leads to the zero normal.
        var line = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)], Triangles = [0, 1, 2] };
        var grass = GrassScene.Field(line, Data(("_grassCount", 4)));
        e.Frames(1);
        foreach (var info in BufferOf(grass)!.GetData<GrassInfo>())
        {
            Assert.Equal(0f, info.localToWorld.M42);                       // no lift along a zero normal
            Assert.Equal(1f, info.localToWorld.M22, 5);                    // +Y stays up: no tilt, only the yaw
            Assert.InRange(info.localToWorld.M41, 0f, 2f);
        }
    }

    // ---- what rebuilds ----

    public static TheoryData<string, Action<DynamicGrassShaderCtrl>, bool> Changes => new()
    {
        { "blade count", g => GrassScene.Set(g, "_grassCount", 4), true },
        { "quad width", g => GrassScene.Set(g, "_grassQuadSize", new Vector2(0.3f, 0.8f)), true },
        { "quad height", g => GrassScene.Set(g, "_grassQuadSize", new Vector2(0.2f, 0.9f)), true },
        { "disable and enable", g => { g.Enabled = false; g.Enabled = true; }, true },
        { "object off and on", g => { g.SceneObject.SetActive(false); g.SceneObject.SetActive(true); }, true },
        { "the same quad size again", g => GrassScene.Set(g, "_grassQuadSize", new Vector2(0.2f, 0.8f)), false },
        { "wind", g => { GrassScene.Set(g, "_windDirection", new Vector3(0, 0, 1)); GrassScene.Set(g, "_windStrength", 9f); }, false },
        { "push strength and radius", g => { GrassScene.Set(g, "_strength", 2f); GrassScene.Set(g, "_offsetRadius", 3f); }, false },
        { "targets", g => g.AddTarget(new SceneObject("Target").Transform), false },
        { "bounds", g => GrassScene.Set(g, "_boundsRadius", 10f), false },
    };

    /// <summary>
    /// Each case makes its change on a field that has already drawn. A rebuild must give a new
    /// buffer and release the old one; otherwise the very same buffer must stay in use.
    /// </summary>
    [Theory, MemberData(nameof(Changes))]
    public void Only_blade_count_quad_size_or_a_disable_rebuild_the_buffer_with_new_placement(string what, Action<DynamicGrassShaderCtrl> change, bool rebuilds)
    {
        using var e = new TestEngine();
        var grass = GrassScene.Field(Surface(), Data());
        e.Frames(3);
        var before = BufferOf(grass)!;
        var bytes = before.Data.ToArray();
        change(grass);
        e.Frames(1);
        var after = BufferOf(grass)!;
        // Reads as: rebuilt exactly when the two references differ.
        Assert.True(rebuilds != ReferenceEquals(before, after), what);
        Assert.Equal(rebuilds, before.IsReleased);
        if (rebuilds)
        {
            // Sixty-four bytes are the matrix of the first record. Comparing that much works even
            // when the blade count, and with it the buffer's length, has changed.
            Assert.NotEqual(bytes.AsSpan(0, 64).ToArray(), after.Data[..64].ToArray()); // new random places and yaws
            // The material has to be pointed at the new buffer, as the one it held before is
            // released by now.
            Assert.Same(after, MaterialOf(grass).GetBuffer(GrassBuffer));
        }
        // Two further frames show that a rebuild happens once per change and does not repeat.
        e.Frames(2);
        Assert.Same(after, BufferOf(grass));
        Assert.Equal(after.Count, Assert.Single(DrawQueue.Current.Instanced).Count);
    }

    [Fact]
    public void Disabled_it_releases_the_buffer_and_draws_nothing_and_destroyed_it_destroys_its_material_copy()
    {
        using var e = new TestEngine();
        var shared = new Material(Shader.Find("Test/Grass"), "Shared");
        var grass = GrassScene.Field(Surface(), Data(("_sharedMaterial", shared)));
        e.Frames(1);
        var buffer = BufferOf(grass)!;
        var copy = MaterialOf(grass);
        // The component draws with its own copy, so the properties it sets do not spill into the
        // shared material.
        Assert.NotSame(shared, copy);
        Assert.Same(copy, Assert.Single(DrawQueue.Current.Instanced).Material);
        grass.Enabled = false;
        // Checked before the next frame: the release happens on disabling itself.
        Assert.True(buffer.IsReleased);
        Assert.Null(BufferOf(grass));
        e.Frames(1);
        Assert.Empty(DrawQueue.Current.Instanced);
        EngineObject.DestroyImmediate(grass.SceneObject);
        // The component owns the copy and must destroy it, while the shared material belongs to
        // the scene and has to survive.
        Assert.True(copy.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    // ---- per-frame material properties and the draw ----

    [Fact]
    public void Each_frame_sets_targets_push_and_wind_and_draws_once_with_the_given_record()
    {
        using var e = new TestEngine();
        var grass = GrassScene.Field(Surface(), Data(("_offsetRadius", 1.5f), ("_strength", 0.7f),
            ("_windDirection", new Vector3(0.5f, 0, -1)), ("_windStrength", 2.5f)));
        grass.Transform.Position = new Vector3(3, 4, 5);
        var a = new SceneObject("A");
        a.Transform.Position = new Vector3(1, 0, 2);
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var b = new SceneObject("B");
        b.Transform.SetParent(parent.Transform, false);
        // The parent stands at (10, 0, 0), so the target's world position is (10, 1, 0). Using the
        // local position by mistake would show up as (0, 1, 0).
        b.Transform.LocalPosition = new Vector3(0, 1, 0);
        grass.AddTarget(a.Transform);
        grass.AddTarget(b.Transform);
        grass.AddTarget(a.Transform); // duplicates are kept
        e.Frames(1);

        var m = MaterialOf(grass);
        // Each entry holds a target's world position, with the offset radius as the fourth
        // component, in the order the targets were added.
        Assert.Equal([new(1, 0, 2, 1.5f), new(10, 1, 0, 1.5f), new(1, 0, 2, 1.5f)], m.GetVectorArray(Positions));
        Assert.Equal(3, m.GetInt(Length));
        Assert.Equal(0.7f, m.GetFloat(Push));
        Assert.Equal(new Vector4(0.5f, 0, -1, 30), m.GetVector(Wind));
        Assert.Equal(2.5f, m.GetFloat(WindStrength));
        Assert.Equal(new Vector4(0.2f, 0.8f, 0, 0), m.GetVector(QuadSize));

        var draw = Assert.Single(DrawQueue.Current.Instanced);
        Assert.Equal((0, ShadowCasting.On, true, 0, (SceneCamera?)null, LightProbeMode.BlendProbes),
            (draw.SubMesh, draw.Shadows, draw.ReceiveShadows, draw.Layer, draw.Camera, draw.LightProbes));
        Assert.Equal("Blade", draw.Mesh.Name);
        // The box reaches 50 units to each side of the object's position (3, 4, 5): from 3 - 50 =
        // -47 up to 3 + 50 = 53 on x, and likewise on y and z.
        Assert.Equal(new Vector3(-47, -46, -45), draw.Bounds.Min);
        Assert.Equal(new Vector3(53, 54, 55), draw.Bounds.Max);

        // targets move with their objects; a destroyed target is skipped
        a.Transform.Position = new Vector3(0, 0, 0);
        EngineObject.DestroyImmediate(b);
        e.Frames(1);
        // The target that was added twice still counts twice, so two entries remain after the
        // other one is gone.
        Assert.Equal([new(0, 0, 0, 1.5f), new(0, 0, 0, 1.5f)], m.GetVectorArray(Positions));
        Assert.Equal(2, m.GetInt(Length));

        // with no targets the last positions stay; the other properties still follow the fields
        grass.Clear();
        GrassScene.Set(grass, "_strength", 0.1f);
        e.Frames(1);
        Assert.Equal(2, m.GetInt(Length));
        Assert.Equal(2, m.GetVectorArray(Positions).Length);
        Assert.Equal(0.1f, m.GetFloat(Push));
        Assert.Empty(e.Errors);
    }

    // ---- what the renderer does with missing or odd scene data ----

    [Theory]
    [InlineData("no blades per triangle", 0, false)]
    [InlineData("negative blades per triangle", -2, false)]
    [InlineData("a surface without triangles", 3, true)]
    public void A_build_without_blades_makes_no_buffer_and_no_draw_and_is_not_repeated_every_frame(string what, int count, bool noTriangles)
    {
        using var e = new TestEngine();
        var surface = noTriangles ? new Mesh { Vertices = Surface().Vertices } : Surface();
        var grass = GrassScene.Field(surface, Data(("_grassCount", count)));
        e.Frames(2);
        Assert.Null(BufferOf(grass));
        Assert.Empty(DrawQueue.Current.Instanced);
        Assert.Empty(e.Errors);
        // The count is remembered even though no buffer came out of it. This is what keeps the
        // next frame from trying again with the same value.
        Assert.Equal(count, GrassScene.Get<int>(grass, "_cachedGrassCount"));

        // blades become possible, but nothing asks for a build...
        if (noTriangles) surface.Triangles = Surface().Triangles;
        else GrassScene.Set(grass, "_grassCount", 3);
        e.Frames(1);
        // Going from 0 or -2 to 3 differs from the remembered count and builds at once. Adding
        // triangles leaves the count as it was, so that case still has no buffer and needs the
        // disable and enable below.
        Assert.True(noTriangles == (BufferOf(grass) is null), what);
        // ...until a disable and enable
        grass.Enabled = false;
        grass.Enabled = true;
        e.Frames(1);
        Assert.Equal(6, BufferOf(grass)!.Count);
    }

    [Theory]
    [InlineData(3, 5)]                 // 6 blades over a cap of 5
    [InlineData(int.MaxValue, 1_000_000)] // 2 × (2^31 − 1) blades: wraps to a negative total in 32 bits
    public void A_build_past_the_cap_is_refused_with_one_error_line_and_draws_nothing(int count, int cap)
    {
        using var e = new TestEngine();
        var grass = GrassScene.Field(Surface(), Data(("_grassCount", count), ("_maxGrassTotalCount", cap)));
        // Three frames but one error line: a refused build is not tried again while the count
        // stays the same.
        e.Frames(3);
        Assert.Null(BufferOf(grass));
        Assert.Empty(DrawQueue.Current.Instanced);
        // The product is formed in 64 bits; for the largest int the message must say 4294967294,
        // where 32-bit arithmetic would give -2.
        long total = 2L * count;
        var line = Assert.Single(e.Errors);
        Assert.Equal($"DynamicGrassShaderCtrl on 'Grass': {total} blades are more than the cap of {cap}; the grass is not drawn", line);
        // Two blades on each of two triangles make 4, which fits under either cap, so a changed
        // count recovers without a disable and leaves no second error.
        GrassScene.Set(grass, "_grassCount", 2);
        e.Frames(1);
        Assert.Equal(4, BufferOf(grass)!.Count);
        Assert.Single(e.Errors);
    }

    [Fact]
    public void The_surface_comes_from_the_object_s_mesh_holder_and_is_kept()
    {
        using var e = new TestEngine();
        var grass = GrassScene.Field(Surface(), Data());
        e.Frames(1);
        var kept = GrassScene.Get<Mesh>(grass, "_mesh");
        // The replacement has one triangle and the first surface two. With one blade per triangle
        // the count of 2 below proves that the rebuild still used the kept surface.
        grass.GetComponent<MeshHolder>()!.Mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], Triangles = [0, 1, 2] };
        GrassScene.Set(grass, "_grassCount", 1);
        e.Frames(1);
        Assert.Same(kept, GrassScene.Get<Mesh>(grass, "_mesh"));
        Assert.Equal(2, BufferOf(grass)!.Count);

        // a surface set in the scene data wins over the holder
        var own = GrassScene.Field(Surface(), Data(("_mesh", new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], Triangles = [0, 1, 2] })), name: "Own");
        e.Frames(1);
        // The field's own mesh has one triangle and gives 3 blades; the holder's two triangles
        // would have given 6.
        Assert.Equal(3, BufferOf(own)!.Count);
    }

    [Fact]
    public void A_mesh_holder_without_a_mesh_logs_mesh_is_null_at_every_build_attempt()
    {
        using var e = new TestEngine();
        var obj = new SceneObject("Grass");
        // The object stays inactive while its fields are set, so the component cannot run with
        // half of its data.
        obj.SetActive(false);
        obj.AddComponent<MeshHolder>();
        var grass = obj.AddComponent<DynamicGrassShaderCtrl>();
        foreach (var (f, v) in Data()) GrassScene.Set(grass, f, v);
        obj.SetActive(true);
        e.Frames(3);
        // the first frame tries twice (first-frame hook, then the frame), every later frame once
        Assert.Equal(Enumerable.Repeat("mesh is null", 4), e.Errors);
        Assert.Empty(DrawQueue.Current.Instanced);
        obj.GetComponent<MeshHolder>()!.Mesh = Surface();
        // Because the attempt is repeated each frame, a mesh that arrives later is picked up
        // without a disable and enable.
        e.Frames(1);
        Assert.Equal(6, BufferOf(grass)!.Count);
        Assert.Single(DrawQueue.Current.Instanced);
    }

    public static TheoryData<string, string?, string> Missing => new()
    {
        { "no mesh holder", null, "DynamicGrassShaderCtrl on 'Grass': no surface mesh and no mesh holder on the object; the grass is not drawn" },
        { "no blade mesh", "_grassMesh", "DynamicGrassShaderCtrl on 'Grass': no grass mesh; the grass is not drawn" },
        { "no shared material", "_sharedMaterial", "DynamicGrassShaderCtrl on 'Grass': no shared material; the grass is not drawn" },
    };

    [Theory, MemberData(nameof(Missing))]
    public void Missing_scene_data_is_logged_once_and_draws_nothing(string what, string? unset, string line)
    {
        using var e = new TestEngine();
        var data = Data();
        if (unset is not null) data[unset] = null;
        // A null surface stands for the case in which the object has no mesh holder. The other
        // cases keep the surface and clear one field of the data.
        GrassScene.Field(unset is null ? null : Surface(), data);
        e.Frames(5);
        // Comparing the whole error list over five frames checks the wording and also that the
        // line appears once, unlike the empty mesh holder, which reports at every attempt.
        Assert.True(new[] { line }.SequenceEqual(e.Errors), $"{what}: {string.Join(" | ", e.Errors)}");
        Assert.Empty(DrawQueue.Current.Instanced);
    }

    // ---- the triangle helpers ----

    [Theory]
    [InlineData(0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 0, 0, 0, 1, 1, 0, 0, 0, 1, 0)]
    [InlineData(1, 1, 1, 3, 1, 1, 1, 4, 1, 0, 0, 6)]
    [InlineData(0, 0, 0, 1, 2, 3, 2, 4, 6, 0, 0, 0)]
    public void The_triangle_normal_is_the_unnormalised_cross_product_of_the_two_edges(
        float ax, float ay, float az, float bx, float by, float bz, float cx, float cy, float cz, float nx, float ny, float nz) =>
        Assert.Equal(new Vector3(nx, ny, nz), Utils.CalculateTriangleNormal(new(ax, ay, az), new(bx, by, bz), new(cx, cy, cz)));

    /// <summary>
    /// Fixes the order of the two draws, on which the seeded blade placement depends, and checks
    /// the bounds over 500 points.
    /// </summary>
    [Fact]
    public void A_random_triangle_point_draws_r1_then_r2_from_the_global_source_and_lies_in_the_triangle()
    {
        using var e = new TestEngine();
        Vector3 a = new(0, 0, 0), b = new(4, 0, 0), c = new(0, 0, 2);
        e.Runtime.Random.Reseed(Seed);
        var mirror = new EngineRandom(Seed);
        for (int i = 0; i < 500; i++)
        {
            var p = Utils.CalculateRandomTriangle(a, b, c);
            float r1 = mirror.Range(0f, 1f), r2 = mirror.Range(0f, 1f - r1);
            // Exact equality works because the expected point is the same float expression fed
            // with the same draws.
            Assert.Equal(a * r1 + b * r2 + c * (1 - r1 - r2), p);
            // With these corners x is 4·r2 and z is 2·(1 - r1 - r2), so x/4 + z/2 equals 1 - r1
            // and may not exceed 1. Rounding can push the last weight slightly below zero, which
            // is why z gets a tolerance and x does not.
            Assert.True(p.X >= 0 && p.Z >= -1e-6f && p.X / 4 + p.Z / 2 <= 1 + 1e-5f, $"{p} is outside");
        }
    }
}

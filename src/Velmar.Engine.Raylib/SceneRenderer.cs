/*
 * Turns queued mesh and instanced draws into GL calls, one pass per camera. Draw fills the
 * camera's background, flushes raylib's batch, then sends each visible draw to DrawMesh or
 * DrawInstanced. Both get vertex data from Gpu, and a program from Compile, which instanced draws
 * reach through ShaderFor; results stay in dictionaries and are rebuilt when the source object's
 * version differs. GL state is shared with raylib's 2D drawing, so each pass puts it back at its
 * end. The GL objects are owned here and freed by Release, ReleaseDead and Dispose, which need the
 * GL context to be still alive.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EShader = Velmar.Engine.Shader;
using RlShader = Raylib_cs.Shader;

namespace Velmar.Engine.Raylib;

/// <summary>
/// Draws the frame's 3D draws (<see cref="DrawQueue"/>) for every enabled <see cref="SceneCamera"/>, through rlgl on
/// the window's GL 3.3 context, with depth test on and face culling off.
/// <para>
/// What a shader gets: vertex inputs at fixed locations (0 position, 1 texture coordinates, 2 normal, the normal only
/// when the shader has an active input named <c>vertexNormal</c>, so a shader without one fetches no normals) and, for an
/// instanced draw, the material's GPU buffer as per-instance inputs from location 8 on, one vec4 per location
/// (a mat4 of the buffer takes four), 16 bytes of the element each; uniforms <c>_ViewProjection</c> (mat4),
/// <c>_Time</c> (float, scaled seconds), and every typed material property by its name. Plain mesh draws use the
/// window's own lit shader with <c>_Model</c> and <c>_Color</c>.
/// </para>
/// A GPU buffer is uploaded to its vertex buffer when its data is set, not at draw time; each instanced draw is one
/// GL draw call. Meshes are uploaded on first draw and again when their version changes. Failures (a shader that
/// does not compile, a mesh too large for 16-bit indices) are logged once per object and skip the draw.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// With at most eight locations, instance inputs occupy 8 to 15, the last of the 16 vertex
    /// attributes that GL 3.3 guarantees.
    /// </summary>
    public const int InstanceLocation = 8;
    private const int NormalLocation = 2;
    private const int MaxInstanceLocations = 8;
    private const int GlFloat = 0x1406;

    private sealed class GpuMesh
    {
        public uint Vao, Positions, Coordinates, Normals, Elements;
        public int Version;
        /// <summary>
        /// Offset and Count are in indices, not bytes, and point into the one element buffer that
        /// the submeshes share.
        /// </summary>
        public (int Offset, int Count)[] SubMeshes = [];
    }

    private sealed class GpuShader
    {
        public RlShader Shader;
        /// <summary>
        /// Source version this program was compiled from; ShaderFor compares it, while the lit
        /// shader keeps 0 because its text is constant.
        /// </summary>
        public int Version;
        /// <summary>
        /// A failed program stays cached, so a broken source is not compiled again on each draw.
        /// </summary>
        public bool Failed;
        /// <summary>The program has an active normal input; without one the draw leaves the mesh's normal array off.</summary>
        public bool ReadsNormals;
        /// <summary>
        /// Uniform locations by name, with -1 stored for names the program lacks. They belong to
        /// this program only, so a recompile starts with an empty table.
        /// </summary>
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
    }

    private readonly Dictionary<Mesh, GpuMesh> m_Meshes = new();
    private readonly Dictionary<GpuBuffer, uint> m_Buffers = new();
    private readonly Dictionary<EShader, GpuShader> m_Shaders = new();
    /// <summary>
    /// Objects that already had an error logged; see TellOnce.
    /// </summary>
    private readonly HashSet<EngineObject> m_Told = new();
    private GpuShader? m_Lit;

    /// <summary>GPU buffers uploaded so far (each upload of data counts once).</summary>
    public int BufferUploads { get; private set; }

    /// <summary>Instanced GL draw calls issued so far.</summary>
    public int InstancedDrawCalls { get; private set; }

    /// <summary>
    /// Holds both stages and no #version line, because Compile prepends that and the stage's
    /// define. Light runs from 0.6 for a face turned away to 1.0 for one facing the light: a normal
    /// of (0, 1, 0) gives a dot product of about 0.894, so 0.6 + 0.4 * 0.894 is about 0.96.
    /// </summary>
    public const string LitSource = """
        #ifdef VERTEX
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        uniform mat4 _Model;
        uniform mat4 _ViewProjection;
        out vec3 vNormal;
        void main()
        {
            vNormal = mat3(_Model) * vertexNormal;
            gl_Position = _ViewProjection * (_Model * vec4(vertexPosition, 1.0));
        }
        #endif
        #ifdef FRAGMENT
        in vec3 vNormal;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            float light = 0.6 + 0.4 * max(dot(normalize(vNormal), normalize(vec3(0.3, 1.0, -0.4))), 0.0);
            finalColor = vec4(_Color.rgb * light, _Color.a);
        }
        #endif
        """;

    public void Upload(GpuBuffer buffer)
    {
        // The old vertex buffer is freed first: data is replaced by a new GL buffer, not written
        // into the existing one, and overwriting the entry alone would leak the old id.
        Release(buffer);
        unsafe
        {
            fixed (byte* p = buffer.Data)
                m_Buffers[buffer] = Rlgl.LoadVertexBuffer(p, buffer.Data.Length, false);
        }
        // LoadVertexBuffer leaves its buffer bound, so it is unbound before other code sets up
        // attributes.
        Rlgl.DisableVertexBuffer();
        BufferUploads++;
    }

    public void Release(GpuBuffer buffer)
    {
        if (m_Buffers.Remove(buffer, out uint vbo)) Rlgl.UnloadVertexBuffer(vbo);
    }

    /// <summary>Draws the frame's draws for each camera; nothing without a camera.</summary>
    /// <summary>Whether <see cref="Draw"/> would draw anything this frame: a drawing camera and a queued mesh or instanced draw.</summary>
    public bool HasContent(EngineRuntime runtime, int width, int height)
    {
        // Only the presence of a camera and queue lengths count. Layer masks and failed shaders
        // are not looked at, so true can still lead to a frame in which no mesh appears.
        if (width <= 0 || height <= 0 || SceneCamera.Drawing(runtime).Count == 0) return false;
        var queue = DrawQueue.Of(runtime);
        return queue.Meshes.Count > 0 || queue.Instanced.Count > 0;
    }

    public void Draw(EngineRuntime runtime, int width, int height)
    {
        var cameras = SceneCamera.Drawing(runtime);
        if (cameras.Count == 0 || width <= 0 || height <= 0) return;
        var queue = DrawQueue.Of(runtime);
        // Read once, so every camera of the frame sees the same _Time.
        float time = (float)FrameTime.Time;
        foreach (var camera in cameras)
        {
            // A fully transparent background draws no rectangle and keeps what is already on the
            // target, such as an earlier camera's picture.
            if (camera.Background.A > 0)
                RL.DrawRectangle(0, 0, width, height, RaylibWindow.ToRl(camera.Background));
            // The rectangle only sits in raylib's batch until this flush. Flushed later, it would
            // cover the meshes, and with the depth test on it would take part in depth.
            Rlgl.DrawRenderBatchActive();
            // Row-vector order: view applies first, then projection. The height check above keeps
            // the aspect ratio from dividing by zero.
            var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix(width / (float)height);
            Rlgl.EnableDepthTest();
            Rlgl.DisableBackfaceCulling();
            foreach (var d in queue.Meshes)
                if (InMask(camera, d.Layer)) DrawMesh(d, viewProjection);
            // An instanced draw without a camera goes to each camera whose mask has its layer; one
            // with a camera goes to that camera alone.
            foreach (var d in queue.Instanced)
                if (InMask(camera, d.Layer) && (d.Camera is null || ReferenceEquals(d.Camera, camera))) DrawInstanced(d, viewProjection, time);
            // Puts back the state raylib's 2D drawing expects: no foreign program or vertex array,
            // culling on, depth test off.
            Rlgl.DisableShader();
            Rlgl.DisableVertexArray();
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthTest();
        }
    }

    /// <summary>
    /// The range test is needed because C# uses only the low five bits of a shift count: layer 33
    /// would otherwise test bit 1. The unsigned cast rejects negative layers too.
    /// </summary>
    private static bool InMask(SceneCamera camera, int layer) => (uint)layer < 32 && (camera.CullingMask & (1 << layer)) != 0;

    private void DrawMesh(in MeshDraw d, Matrix4x4 viewProjection)
    {
        var shader = m_Lit ??= Compile("window lit shader", LitSource);
        // As unsigned, a negative submesh index becomes huge, so one comparison rejects both ends:
        // -1 turns into 4294967295.
        if (shader.Failed || Gpu(d.Mesh) is not { } mesh || (uint)d.SubMesh >= (uint)mesh.SubMeshes.Length) return;
        var (offset, count) = mesh.SubMeshes[d.SubMesh];
        if (count == 0) return;
        Rlgl.EnableShader(shader.Shader.Id);
        SetMatrix(shader, "_ViewProjection", viewProjection);
        SetMatrix(shader, "_Model", d.LocalToWorld);
        SetVector(shader, "_Color", new Vector4(d.Color.R, d.Color.G, d.Color.B, d.Color.A));
        unsafe
        {
            Rlgl.EnableVertexArray(mesh.Vao);
            if (shader.ReadsNormals) Rlgl.EnableVertexAttribute(NormalLocation);
            // The null pointer makes GL read from the element buffer recorded in the vertex array,
            // starting at the given index offset.
            Rlgl.DrawVertexArrayElements(offset, count, null);
            if (shader.ReadsNormals) Rlgl.DisableVertexAttribute(NormalLocation);
        }
        Rlgl.DisableVertexArray();
    }

    private void DrawInstanced(in InstancedDraw d, Matrix4x4 viewProjection, float time)
    {
        var material = d.Material;
        if (!material) return;
        var source = material.Shader;
        if (source?.Source is not { } text)
        {
            TellOnce(material, $"The material '{material.Name}' has a shader without program text ('{source?.Name}'); its instanced draw is skipped.");
            return;
        }
        var shader = ShaderFor(source, text);
        if (shader.Failed || Gpu(d.Mesh) is not { } mesh || (uint)d.SubMesh >= (uint)mesh.SubMeshes.Length) return;
        var (offset, count) = mesh.SubMeshes[d.SubMesh];
        if (count == 0) return;

        GpuBuffer? instances = null;
        // The first buffer value not yet released feeds the instances; later buffers of the
        // material are ignored.
        foreach (var v in material.Values)
            if (v.Kind == MaterialValueKind.Buffer && v.Buffer is { IsReleased: false } b) { instances = b; break; }
        if (instances is null)
        {
            TellOnce(material, $"The material '{material.Name}' has no GPU buffer for its instances; its instanced draw is skipped.");
            return;
        }
        // A buffer with no vertex buffer yet is uploaded here, which also counts in BufferUploads.
        if (!m_Buffers.TryGetValue(instances, out uint vbo)) { Upload(instances); vbo = m_Buffers[instances]; }
        // Rounds up to whole vec4 slots: a stride of 20 bytes needs (20 + 15) / 16 = 2 locations,
        // and a mat4 of 64 bytes needs 4.
        int locations = (instances.Stride + 15) / 16;
        if (locations > MaxInstanceLocations || instances.Stride % 4 != 0)
        {
            TellOnce(instances, $"A GPU buffer of stride {instances.Stride} cannot feed instance inputs (at most {MaxInstanceLocations * 16} bytes, whole floats).");
            return;
        }

        Rlgl.EnableShader(shader.Shader.Id);
        SetMatrix(shader, "_ViewProjection", viewProjection);
        SetFloat(shader, "_Time", time);
        // Runs after the built-in uniforms, so a material value named _Time or _ViewProjection
        // overrides them.
        foreach (var v in material.Values) SetValue(shader, v);

        Rlgl.EnableVertexArray(mesh.Vao);
        if (shader.ReadsNormals) Rlgl.EnableVertexAttribute(NormalLocation);
        // SetVertexAttribute records whichever vertex buffer is bound, so this must come before
        // the loop.
        Rlgl.EnableVertexBuffer(vbo);
        for (int l = 0; l < locations; l++)
        {
            uint loc = (uint)(InstanceLocation + l);
            // The last slot may be partial: with stride 20, location 8 reads 4 floats at byte 0
            // and location 9 reads 1 float at byte 16.
            int components = Math.Min(4, (instances.Stride - l * 16) / 4);
            Rlgl.SetVertexAttribute(loc, components, GlFloat, false, instances.Stride, l * 16);
            Rlgl.EnableVertexAttribute(loc);
            // Divisor 1 advances the input once per instance instead of once per vertex.
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        // The smaller count wins, so GL is not asked for instances beyond the buffer's elements.
        unsafe { Rlgl.DrawVertexArrayElementsInstanced(offset, count, null, Math.Min(d.Count, instances.Count)); }
        InstancedDrawCalls++;
        // Attribute state lives in the mesh's vertex array, which other draws reuse. Left enabled,
        // these inputs would still point at this material's buffer in the next draw of the mesh.
        for (int l = 0; l < locations; l++)
        {
            Rlgl.SetVertexAttributeDivisor((uint)(InstanceLocation + l), 0);
            Rlgl.DisableVertexAttribute((uint)(InstanceLocation + l));
        }
        if (shader.ReadsNormals) Rlgl.DisableVertexAttribute(NormalLocation);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Sets one material value on the bound program, so EnableShader must have run. Kinds without a
    /// case, Buffer among them, set no uniform.
    /// </summary>
    private void SetValue(GpuShader shader, MaterialValue v)
    {
        switch (v.Kind)
        {
            case MaterialValueKind.Float: SetFloat(shader, v.Name, v.Float); break;
            case MaterialValueKind.Int:
                int loc = Location(shader, v.Name);
                if (loc < 0) break;
                int i = v.Int;
                unsafe { Rlgl.SetUniform(loc, &i, (int)ShaderUniformDataType.Int, 1); }
                break;
            case MaterialValueKind.Vector: SetVector(shader, v.Name, v.Vector); break;
            case MaterialValueKind.Matrix: SetMatrix(shader, v.Name, v.Matrix); break;
            case MaterialValueKind.VectorArray:
                int at = Location(shader, v.Name);
                if (at < 0 || v.ArrayLength == 0) break;
                unsafe
                {
                    fixed (Vector4* p = v.Array) Rlgl.SetUniform(at, p, (int)ShaderUniformDataType.Vec4, v.ArrayLength);
                }
                break;
        }
    }

    /// <summary>
    /// Asks GL once per name and program; callers treat a negative result as "not used by this
    /// shader" and skip the upload.
    /// </summary>
    private static int Location(GpuShader shader, string name)
    {
        if (!shader.Locations.TryGetValue(name, out int loc))
            shader.Locations[name] = loc = RL.GetShaderLocation(shader.Shader, name);
        return loc;
    }

    /// <summary>A System.Numerics matrix (row vectors) goes to GLSL transposed, so GLSL's <c>m * v</c> does the same.</summary>
    private static void SetMatrix(GpuShader shader, string name, Matrix4x4 m)
    {
        int loc = Location(shader, name);
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));
    }

    private static void SetFloat(GpuShader shader, string name, float f)
    {
        int loc = Location(shader, name);
        if (loc < 0) return;
        unsafe { Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1); }
    }

    private static void SetVector(GpuShader shader, string name, Vector4 v)
    {
        int loc = Location(shader, name);
        if (loc < 0) return;
        unsafe { Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    }

    private GpuShader ShaderFor(EShader source, string text)
    {
        if (m_Shaders.TryGetValue(source, out var s) && s.Version == source.Version) return s;
        // A failed entry is not unloaded, since its id may be 0 or raylib's own default shader.
        if (s is { Failed: false }) RL.UnloadShader(s.Shader);
        s = Compile(source.Name, text);
        s.Version = source.Version;
        m_Shaders[source] = s;
        return s;
    }

    private static GpuShader Compile(string name, string text)
    {
        // The same text is compiled twice, and the define picks the stage. GLSL wants #version
        // before anything else, so the text must not carry its own.
        var shader = RL.LoadShaderFromMemory("#version 330\n#define VERTEX\n" + text, "#version 330\n#define FRAGMENT\n" + text);
        // raylib answers a failed load with its default shader, so getting that id back counts as
        // failure as well as 0.
        bool failed = shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault();
        if (failed) EngineLog.Error($"The shader '{name}' did not compile or link (GLSL 3.30); what it draws is skipped.");
        bool reads = !failed && RL.GetShaderLocationAttrib(shader, "vertexNormal") >= 0;
        return new GpuShader { Shader = shader, Failed = failed, ReadsNormals = reads };
    }

    private GpuMesh? Gpu(Mesh mesh)
    {
        if (!mesh) return null;
        if (m_Meshes.TryGetValue(mesh, out var g) && g.Version == mesh.Version) return g;
        // The stale copy goes before the checks below, so a mesh that became empty or too large
        // leaves no old geometry behind.
        if (g is not null) { Unload(g); m_Meshes.Remove(mesh); }
        var vertices = mesh.Vertices;
        if (vertices.Length == 0) return null;
        // Indices 0 to 65535 fit a ushort, so exactly 65536 vertices are still accepted.
        if (vertices.Length > ushort.MaxValue + 1)
        {
            TellOnce(mesh, $"The mesh '{mesh.Name}' has {vertices.Length} vertices, more than 16-bit indices reach; it is not drawn.");
            return null;
        }
        g = new GpuMesh { Version = mesh.Version };
        var normals = mesh.Normals ?? FaceNormals(mesh);
        var uv = mesh.TextureCoordinates ?? new Vector2[vertices.Length];
        var indices = new List<ushort>();
        var subs = new (int, int)[mesh.SubMeshCount];
        for (int s = 0; s < subs.Length; s++)
        {
            var list = mesh.GetIndices(s);
            // Submeshes are laid end to end: lists of 6 and 3 indices give (0, 6) and (6, 3).
            subs[s] = (indices.Count, list.Length);
            foreach (int i in list) indices.Add((ushort)i);
        }
        g.SubMeshes = subs;
        g.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(g.Vao);
        unsafe
        {
            fixed (Vector3* p = vertices) g.Positions = Rlgl.LoadVertexBuffer(p, vertices.Length * 12, false);
            // Applies to the buffer just loaded, which is still bound; each load must therefore be
            // followed by its own attribute setup. Stride 0 means tightly packed.
            Rlgl.SetVertexAttribute(0, 3, GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute(0);
            fixed (Vector2* p = uv) g.Coordinates = Rlgl.LoadVertexBuffer(p, uv.Length * 8, false);
            Rlgl.SetVertexAttribute(1, 2, GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute(1);
            // the normal array is turned on per draw, only for a shader that reads it
            fixed (Vector3* p = normals) g.Normals = Rlgl.LoadVertexBuffer(p, normals.Length * 12, false);
            Rlgl.SetVertexAttribute(NormalLocation, 3, GlFloat, false, 0, 0);
            // A mesh without indices still gets a one-element buffer; its submeshes have count 0,
            // so that index is not drawn.
            var idx = indices.Count == 0 ? [0] : indices.ToArray();
            fixed (ushort* p = idx) g.Elements = Rlgl.LoadVertexBufferElement(p, idx.Length * 2, false);
        }
        // The vertex array is unbound first because it remembers the element buffer binding;
        // unbinding the elements while it is active would detach them from the mesh.
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        m_Meshes[mesh] = g;
        return g;
    }

    /// <summary>
    /// Smooth normals for a mesh that has none: each vertex sums the cross products of its
    /// triangles and the sum is normalised. A cross product is twice as long as the triangle's
    /// area, so larger triangles weigh more. For (0,0,0), (1,0,0), (0,1,0) it is (0,0,1).
    /// </summary>
    private static Vector3[] FaceNormals(Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = new Vector3[v.Length];
        var t = mesh.Triangles;
        // Leftover indices that do not fill a triangle are ignored.
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var f = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            n[t[i]] += f; n[t[i + 1]] += f; n[t[i + 2]] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = EngineMath.Normalize(n[i]);
        return n;
    }

    /// <summary>
    /// Add returns false for an object already in the set. The limit is per object, not per
    /// message, so a second, different problem with the same material stays silent.
    /// </summary>
    private void TellOnce(EngineObject about, string message)
    {
        if (m_Told.Add(about)) EngineLog.Error(message);
    }

    /// <summary>Frees the GPU copies of destroyed meshes.</summary>
    public void ReleaseDead()
    {
        if (m_Meshes.Count == 0) return;
        // The array is a snapshot, so entries can be removed while looping.
        foreach (var m in m_Meshes.Keys.Where(m => m.IsDestroyed).ToArray())
        {
            Unload(m_Meshes[m]);
            m_Meshes.Remove(m);
        }
    }

    private static void Unload(GpuMesh g)
    {
        Rlgl.UnloadVertexArray(g.Vao);
        Rlgl.UnloadVertexBuffer(g.Positions);
        Rlgl.UnloadVertexBuffer(g.Coordinates);
        Rlgl.UnloadVertexBuffer(g.Normals);
        Rlgl.UnloadVertexBuffer(g.Elements);
    }

    /// <summary>
    /// Clearing the tables and the lit shader makes a second call do nothing. Failed shaders are
    /// skipped for the same reason as in ShaderFor.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in m_Meshes.Values) Unload(g);
        m_Meshes.Clear();
        foreach (var vbo in m_Buffers.Values) Rlgl.UnloadVertexBuffer(vbo);
        m_Buffers.Clear();
        foreach (var s in m_Shaders.Values) if (!s.Failed) RL.UnloadShader(s.Shader);
        m_Shaders.Clear();
        if (m_Lit is { Failed: false } lit) RL.UnloadShader(lit.Shader);
        m_Lit = null;
    }
}

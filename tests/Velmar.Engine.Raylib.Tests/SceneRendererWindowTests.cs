/*
 * Draws one frame holding three copies of the same cube in a real window and compares the colour
 * of chosen pixels with values worked out by hand. A MeshDrawer draws the left cube with the
 * window's lit shader, while InstancedDrawer components submit the other two, one with a shader
 * that takes normals and one with a shader that does not. The cubes share one mesh and one frame,
 * so vertex input left over from one draw would show in the next. The camera turns world points on
 * the cube faces into the pixels to read.
 */
using System.Numerics;
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Engine.Raylib.Tests;

/// <summary>What the window's scene renderer hands each shader, seen in the pixels it draws.</summary>
[Collection(WindowCollection.Name)]
public sealed class SceneRendererWindowTests
{
    /// <summary>
    /// Used for the window and for WorldToScreen alike, so a projected point is directly a pixel of
    /// the captured frame.
    /// </summary>
    private const int Size = 320;

    /// <summary>Colours each fragment by the mesh normal it got (n × 0.5 + 0.5); each instance moved by its offset at location 8.</summary>
    private const string NormalColours = """
        #ifdef VERTEX
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 8) in vec4 instanceOffset;
        uniform mat4 _ViewProjection;
        out vec3 vNormal;
        void main()
        {
            vNormal = vertexNormal;
            gl_Position = _ViewProjection * vec4(vertexPosition + instanceOffset.xyz, 1.0);
        }
        #endif
        #ifdef FRAGMENT
        in vec3 vNormal;
        out vec4 finalColor;
        void main() { finalColor = vec4(vNormal * 0.5 + 0.5, 1.0); }
        #endif
        """;

    /// <summary>One flat colour, no normal input at all.</summary>
    private const string Flat = """
        #ifdef VERTEX
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 8) in vec4 instanceOffset;
        uniform mat4 _ViewProjection;
        void main() { gl_Position = _ViewProjection * vec4(vertexPosition + instanceOffset.xyz, 1.0); }
        #endif
        #ifdef FRAGMENT
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0, 0.0, 1.0, 1.0); }
        #endif
        """;

    /// <summary>Submits one instanced draw of its mesh with its material each frame.</summary>
    private sealed class InstancedDrawer : SceneComponent
    {
        /// <summary>
        /// Both fields must be set before the first frame, because WhenFrame uses them without a
        /// null check.
        /// </summary>
        public Mesh? Mesh;
        public Material? Material;

        /// <summary>
        /// The position is only in the instance buffer, so the bounds are made wide enough to take
        /// in either offset used here. The last argument is the instance count and matches the
        /// buffer's single element.
        /// </summary>
        private void WhenFrame() =>
            DrawQueue.Current.Submit(new InstancedDraw(Mesh!, 0, Material!, new BoxBounds(Vector3.Zero, new Vector3(100)), 1));
    }

    /// <summary>
    /// Puts an object in the scene that draws the mesh once, moved by the offset. The object's own
    /// transform stays untouched; the shader adds the offset from the buffer.
    /// </summary>
    private static void Instanced(string name, string source, Mesh mesh, Vector3 offset)
    {
        // One element of 16 bytes, which is the four floats of the Vector4 the shader reads as
        // instanceOffset.
        var buffer = new GpuBuffer(1, 16);
        buffer.SetData<Vector4>(new[] { new Vector4(offset, 0) });
        var material = new Material(Shader.Define(name, source), name);
        material.SetBuffer(MaterialProperty.Id("_Instances"), buffer);
        var drawer = new SceneObject(name).AddComponent<InstancedDrawer>();
        drawer.Mesh = mesh;
        drawer.Material = material;
    }

    [WindowFact]
    public void A_shader_with_a_normal_input_gets_the_mesh_normals_in_plain_and_instanced_draws_and_one_without_draws_too()
    {
        using var e = new TestEngine();
        var window = new RaylibWindow("scene renderer test", Size, Size) { FeedMouse = false };
        e.Runtime.Backend = window;
        // From above and from the -Z side both the top and the front (-Z) faces are in view, and
        // those are the faces sampled below.
        var camera = SceneCameras.LookingAt(new Vector3(0, 4, -6), Vector3.Zero, fieldOfView: 60);
        var cube = Mesh.Box(Vector3.One);
        var lit = new SceneObject("Lit");
        lit.Transform.Position = new Vector3(-1.5f, 0, 0);
        lit.AddComponent<MeshHolder>().Mesh = cube;
        lit.AddComponent<MeshDrawer>().Color = Color.White;
        Instanced("Flat", Flat, cube, new Vector3(0, 0, 0));
        Instanced("Normals", NormalColours, cube, new Vector3(1.5f, 0, 0));
        // the same frame draws the lit mesh, then the flat shader, then the normal colours; the next frame again
        e.Frames(2);
        Assert.Empty(e.Errors);
        var frame = window.CaptureFrame();
        window.SaveScreenshot(Path.Combine(Path.GetTempPath(), "velmar-scene-normals.png"));

        (byte R, byte G, byte B) At(Vector3 world)
        {
            var (pixel, _) = camera.WorldToScreen(world, Size, Size);
            return Pixels.At(frame, (int)pixel.X, (int)pixel.Y);
        }
        // Allows 8 steps of 255 per channel, for rounding and for small differences in how the
        // pixels are shaded.
        static void Near((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual, string what) =>
            Assert.True(Math.Abs(expected.R - actual.R) <= 8 && Math.Abs(expected.G - actual.G) <= 8 && Math.Abs(expected.B - actual.B) <= 8,
                $"{what}: {actual} instead of about {expected}");

        // the window's lit shader: 0.6 + 0.4 × the light along the normal, (0.3, 1, -0.4) normalised
        var light = Vector3.Normalize(new Vector3(0.3f, 1, -0.4f));
        // The light vector has length 1.118. The top face gets 0.6 + 0.4 × 0.894 = 0.958, so 244;
        // the front face gets 0.6 + 0.4 × 0.358 = 0.743, so 189.
        byte Lit(Vector3 normal) => (byte)MathF.Round((0.6f + 0.4f * MathF.Max(Vector3.Dot(normal, light), 0)) * 255);
        byte top = Lit(Vector3.UnitY), front = Lit(-Vector3.UnitZ);
        Near((top, top, top), At(new Vector3(-1.5f, 0.5f, 0)), "the lit top face");
        Near((front, front, front), At(new Vector3(-1.5f, 0, -0.5f)), "the lit front face");

        Near((255, 0, 255), At(new Vector3(0, 0.5f, 0)), "the flat cube");

        // The normal (0, 1, 0) becomes (0.5, 1, 0.5), so about (128, 255, 128). The front normal
        // (0, 0, -1) becomes (0.5, 0.5, 0), which has no blue.
        Near((128, 255, 128), At(new Vector3(1.5f, 0.5f, 0)), "the top face coloured by its normal");
        Near((128, 128, 0), At(new Vector3(1.5f, 0, -0.5f)), "the front face coloured by its normal");
    }
}

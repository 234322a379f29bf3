/*
 * Covers the path from a GPU buffer or a draw request to the backend. GpuBuffer keeps a CPU copy
 * and reports uploads and releases to a backend that implements IGpuBufferUploader, while
 * components put draw records in the DrawQueue during their frame hook and the backend reads them
 * when it draws. The nested Uploads backend writes both kinds of call into one list, so their
 * relative order can be checked. The remaining tests check which inputs the buffer and the queue
 * refuse.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Engine.Tests.Rendering;

[Collection(RuntimeCollection.Name)]
public class GpuBufferAndDrawTests
{
    /// <summary>
    /// Two Vector4 fields of 16 bytes in declared order make 32 bytes, which must equal the stride
    /// of the buffer it is written to.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Pair { public Vector4 A; public Vector4 B; }

    [Theory]
    [InlineData(0, 16)]
    [InlineData(-1, 16)]
    [InlineData(4, 0)]
    public void A_buffer_without_elements_or_stride_is_refused(int count, int stride) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new GpuBuffer(count, stride));

    [Fact]
    public void The_CPU_copy_holds_the_uploaded_bytes_and_elements_must_match_the_stride()
    {
        using var e = new TestEngine();
        var buffer = new GpuBuffer(3, 32);
        var data = new List<Pair> { new() { A = new Vector4(1), B = new Vector4(2) }, new() { A = new Vector4(3), B = new Vector4(4) } };
        buffer.SetData(data);
        Assert.Equal(1, buffer.Version);
        // The copy spans the whole capacity, 3 x 32 = 96 bytes, although the two elements set fill
        // just the first 64.
        Assert.Equal(96, buffer.Data.Length);
        Assert.Equal(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(data)).ToArray(), buffer.Data[..64].ToArray());
        Assert.Equal(new Vector4(3), buffer.GetData<Pair>()[1].A);

        Assert.Throws<ArgumentException>(() => buffer.SetData(new[] { Vector4.One }));         // 16 bytes into a stride of 32
        Assert.Throws<ArgumentException>(() => buffer.SetData(new Pair[4]));                    // more than it holds
        buffer.Release();
        // A second release must do nothing rather than throw.
        buffer.Release();
        Assert.True(buffer.IsReleased);
        Assert.False(EngineObject.IsAlive(buffer));
        Assert.Throws<ObjectDisposedException>(() => buffer.SetData(data));
    }

    /// <summary>
    /// Stands in for a graphics device: it uploads nothing and notes each call with the buffer
    /// version or the number of instanced draws queued at that moment.
    /// </summary>
    private sealed class Uploads : IEngineBackend, IGpuBufferUploader
    {
        public readonly List<string> Calls = new();
        public void Upload(GpuBuffer buffer) => Calls.Add($"upload {buffer.Version}");
        public void Release(GpuBuffer buffer) => Calls.Add("release");
        public void BeforeFrame(EngineRuntime runtime) { }
        public void Draw(EngineRuntime runtime) => Calls.Add($"draw {DrawQueue.Of(runtime).Instanced.Count}");
        public bool CloseRequested => false;
        public int ScreenWidth => 100;
        public int ScreenHeight => 100;
        public void Dispose() { }
    }

    [Fact]
    public void A_backend_gets_each_upload_as_it_happens_and_draws_read_the_frame_s_records()
    {
        using var e = new TestEngine();
        var backend = new Uploads();
        // The backend has to be in place before SetData, because the upload is reported inside
        // that call and not at the next frame.
        e.Runtime.Backend = backend;
        var buffer = new GpuBuffer(1, 16);
        buffer.SetData(new[] { Vector4.One });
        var mesh = Mesh.Quad();
        var material = new Material(Shader.Find("Test/Instanced"));
        var submitter = new SceneObject("drawer").AddComponent<Submitter>();
        submitter.Draw = new InstancedDraw(mesh, 0, material, new BoxBounds(Vector3.Zero, Vector3.One), 5);
        e.Frames(2);
        submitter.Draw = null;
        e.Frames(1);
        buffer.Release();
        // Two frames with a submission draw 1 record each, not 1 and then 2, so records do not
        // pile up from frame to frame. The third frame has no submission and draws 0.
        Assert.Equal(["upload 1", "draw 1", "draw 1", "draw 0", "release"], backend.Calls);
        Assert.Empty(DrawQueue.Current.Instanced);
    }

    [Fact]
    public void Draws_with_nothing_to_draw_are_refused()
    {
        using var e = new TestEngine();
        var mesh = Mesh.Quad();
        var material = new Material(Shader.Find("Test/Instanced"));
        var box = new BoxBounds(Vector3.Zero, Vector3.One);
        Assert.Throws<ArgumentOutOfRangeException>(() => DrawQueue.Current.Submit(new InstancedDraw(mesh, 0, material, box, 0)));
        // The quad has only sub-mesh 0, so index 1 is out of range even though the instance count
        // is valid.
        Assert.Throws<ArgumentOutOfRangeException>(() => DrawQueue.Current.Submit(new InstancedDraw(mesh, 1, material, box, 1)));
        Assert.Throws<ArgumentNullException>(() => DrawQueue.Current.Submit(new InstancedDraw(mesh, 0, null!, box, 1)));
        Assert.Empty(DrawQueue.Current.Instanced);
    }

    [Fact]
    public void A_mesh_drawer_submits_its_object_s_mesh_at_its_place_each_frame()
    {
        using var e = new TestEngine();
        var obj = new SceneObject("box");
        obj.Transform.Position = new Vector3(1, 2, 3);
        var mesh = Mesh.Box(Vector3.One);
        obj.AddComponent<MeshHolder>().Mesh = mesh;
        obj.AddComponent<MeshDrawer>().Color = new Color(1, 0, 0);
        e.Frames(1);
        var draw = Assert.Single(DrawQueue.Current.Meshes);
        Assert.Same(mesh, draw.Mesh);
        Assert.Equal(new Vector3(1, 2, 3), draw.LocalToWorld.Translation);
        // The records of the last frame stay readable after Frames returns, so the empty list
        // below shows that the next frame dropped them and that an inactive object adds none.
        obj.SetActive(false);
        e.Frames(1);
        Assert.Empty(DrawQueue.Current.Meshes);
    }

    /// <summary>
    /// Submits its record again in each frame hook, since a record lasts one frame. A null Draw
    /// submits nothing.
    /// </summary>
    private sealed class Submitter : SceneComponent
    {
        public InstancedDraw? Draw;
        private void WhenFrame() { if (Draw is { } d) DrawQueue.Current.Submit(d); }
    }
}

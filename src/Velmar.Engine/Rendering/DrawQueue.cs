using System.Numerics;

namespace Velmar.Engine;

/// <summary>Whether a draw casts shadows.</summary>
public enum ShadowCasting { Off, On, TwoSided, ShadowsOnly }

/// <summary>How a draw takes light from light probes.</summary>
public enum LightProbeMode { Off, BlendProbes }

/// <summary>
/// One instanced draw of a mesh: <see cref="Count"/> instances of one sub-mesh with a material whose GPU buffer
/// holds the per-instance data. <see cref="Camera"/> null means every camera; a camera draws it only when its culling
/// mask holds <see cref="Layer"/>.
/// </summary>
public readonly record struct InstancedDraw(
    Mesh Mesh, int SubMesh, Material Material, BoxBounds Bounds, int Count,
    ShadowCasting Shadows = ShadowCasting.On, bool ReceiveShadows = true, int Layer = 0, SceneCamera? Camera = null,
    LightProbeMode LightProbes = LightProbeMode.BlendProbes);

/// <summary>One plain draw of a mesh placed by a matrix, in one colour, lit by the window's light.</summary>
public readonly record struct MeshDraw(Mesh Mesh, int SubMesh, Matrix4x4 LocalToWorld, Color Color, int Layer = 0);

/// <summary>
/// The draws of the current frame, per runtime. Components submit during the frame (normally in their per-frame
/// hooks); the window draws them in frame step 7; tests read them after the frame. Each frame starts empty: records of
/// an earlier frame are dropped at the first submit or read of a new one.
/// </summary>
public sealed class DrawQueue
{
    private readonly EngineRuntime m_Runtime;
    private readonly List<InstancedDraw> m_Instanced = new();
    private readonly List<MeshDraw> m_Meshes = new();
    private long m_Frame = -1;

    private DrawQueue(EngineRuntime runtime) => m_Runtime = runtime;

    /// <summary>The queue of the current runtime.</summary>
    public static DrawQueue Current => Of(EngineRuntime.Require());

    public static DrawQueue Of(EngineRuntime runtime) => runtime.State(static rt => new DrawQueue(rt));

    /// <summary>Instanced draws submitted in this frame, in order.</summary>
    public IReadOnlyList<InstancedDraw> Instanced { get { Roll(); return m_Instanced; } }

    /// <summary>Plain mesh draws submitted in this frame, in order.</summary>
    public IReadOnlyList<MeshDraw> Meshes { get { Roll(); return m_Meshes; } }

    /// <summary>Records one instanced draw; a count below 1 or a missing mesh or material is refused.</summary>
    public void Submit(in InstancedDraw draw)
    {
        ArgumentNullException.ThrowIfNull(draw.Mesh);
        ArgumentNullException.ThrowIfNull(draw.Material);
        if (draw.Count < 1) throw new ArgumentOutOfRangeException(nameof(draw), draw.Count, "An instanced draw needs at least one instance.");
        if ((uint)draw.SubMesh >= (uint)draw.Mesh.SubMeshCount) throw new ArgumentOutOfRangeException(nameof(draw), draw.SubMesh, "No such sub-mesh.");
        Roll();
        m_Instanced.Add(draw);
    }

    public void Submit(in MeshDraw draw)
    {
        ArgumentNullException.ThrowIfNull(draw.Mesh);
        Roll();
        m_Meshes.Add(draw);
    }

    private void Roll()
    {
        if (m_Frame == m_Runtime.FrameCount) return;
        m_Frame = m_Runtime.FrameCount;
        m_Instanced.Clear();
        m_Meshes.Clear();
    }
}

/// <summary>Submits a plain draw of its object's mesh (<see cref="MeshHolder"/>) each frame.</summary>
public sealed class MeshDrawer : SceneComponent
{
    public Color Color { get; set; } = Color.White;
    public int Layer { get; set; }

    private void WhenFrame()
    {
        if (GetComponent<MeshHolder>()?.Mesh is { } mesh && mesh)
            DrawQueue.Current.Submit(new MeshDraw(mesh, 0, Transform.LocalToWorld, Color, Layer));
    }
}

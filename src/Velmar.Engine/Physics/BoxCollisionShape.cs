using System.Numerics;

namespace Velmar.Engine.Physics;

/// <summary>
/// A box of its object: <see cref="Center"/> and <see cref="Size"/> in the object's own space, so it moves, turns and
/// scales with the object. It takes part in trigger contacts while enabled on an active object.
/// </summary>
public sealed class BoxCollisionShape : CollisionShape
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The box in world space: centre, half extents along its axes, and the axes.</summary>
    internal (Vector3 Center, Vector3 Half, Vector3 X, Vector3 Y, Vector3 Z) WorldBox()
    {
        var t = Transform;
        var rot = t.Rotation;
        var scale = t.LossyScale;
        var half = Vector3.Abs(Size * scale) / 2;
        return (t.TransformPoint(Center), half,
            Vector3.Transform(Vector3.UnitX, rot), Vector3.Transform(Vector3.UnitY, rot), Vector3.Transform(Vector3.UnitZ, rot));
    }

    /// <summary>Whether two boxes overlap (separating-axis test over the 15 axes of two boxes; touching faces overlap).</summary>
    internal static bool Overlap(BoxCollisionShape a, BoxCollisionShape b)
    {
        var A = a.WorldBox();
        var B = b.WorldBox();
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = A.X; axes[1] = A.Y; axes[2] = A.Z; axes[3] = B.X; axes[4] = B.Y; axes[5] = B.Z;
        int k = 6;
        ReadOnlySpan<Vector3> aa = [A.X, A.Y, A.Z];
        ReadOnlySpan<Vector3> bb = [B.X, B.Y, B.Z];
        foreach (var u in aa) foreach (var v in bb) axes[k++] = Vector3.Cross(u, v);
        var d = B.Center - A.Center;
        foreach (var axis in axes)
        {
            if (axis.LengthSquared() < 1e-10f) continue; // parallel edges: covered by the face axes
            float ra = A.Half.X * MathF.Abs(Vector3.Dot(A.X, axis)) + A.Half.Y * MathF.Abs(Vector3.Dot(A.Y, axis)) + A.Half.Z * MathF.Abs(Vector3.Dot(A.Z, axis));
            float rb = B.Half.X * MathF.Abs(Vector3.Dot(B.X, axis)) + B.Half.Y * MathF.Abs(Vector3.Dot(B.Y, axis)) + B.Half.Z * MathF.Abs(Vector3.Dot(B.Z, axis));
            if (MathF.Abs(Vector3.Dot(d, axis)) > ra + rb) return false;
        }
        return true;
    }

    private void WhenEnabled() => TriggerContacts.Of(EngineRuntime.Require()).Add(this);

    private void WhenDisabled() => TriggerContacts.Of(EngineRuntime.Require()).Remove(this);
}

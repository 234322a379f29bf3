/*
 * Pins down the conventions of the rotation and placement math: shortest-arc rotations, the order
 * of Euler turns, the memory layout of a placement matrix and the way a point passes through
 * parent transforms. Expected values are worked out by hand for simple axes and compared through
 * Near. Only the parent test needs a running engine, because it creates scene objects; the others
 * call SpaceMath directly.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Engine.Tests.Rendering;

[Collection(RuntimeCollection.Name)]
public class SpaceMathTests
{
    /// <summary>
    /// Compares by distance, because trigonometric functions and normalizing leave rounding errors
    /// that an exact comparison would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Besides plain pairs, the list has opposite directions, where the cross product is zero and
    /// gives no axis, and parallel vectors of different length, where no turn is needed. Several
    /// vectors are not of unit length, so the rotation must not depend on length.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromTo => new()
    {
        { Vector3.UnitY, Vector3.UnitX },
        { Vector3.UnitY, new Vector3(1, 1, 0) },
        { Vector3.UnitY, new Vector3(0.2f, -3, 0.1f) },
        { Vector3.UnitY, -Vector3.UnitY },
        { Vector3.UnitX, -Vector3.UnitX },
        { new Vector3(1, 2, 3), new Vector3(-1, 0.5f, 2) },
        { Vector3.UnitZ, Vector3.UnitZ * 5 },
    };

    [Theory, MemberData(nameof(FromTo))]
    public void A_from_to_rotation_turns_the_first_direction_onto_the_second(Vector3 from, Vector3 to)
    {
        var q = SpaceMath.FromToRotation(from, to);
        Near(Vector3.Normalize(to), SpaceMath.Rotate(q, Vector3.Normalize(from)));
        // Only a unit quaternion is a pure rotation.
        Assert.Equal(1f, q.Length(), 4);
        // the shortest arc: the axis is perpendicular to both (unless they are parallel)
        var axis = new Vector3(q.X, q.Y, q.Z);
        // Both lengths are checked because normalizing a near-zero axis gives no usable direction,
        // and for opposite vectors the shortest arc has no single axis.
        if (axis.Length() > 1e-4f && Vector3.Cross(from, to).Length() > 1e-4f)
        {
            Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(axis), Vector3.Normalize(from)), 4);
            Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(axis), Vector3.Normalize(to)), 4);
        }
    }

    [Fact]
    public void A_rotation_toward_or_from_the_zero_vector_is_the_identity()
    {
        Assert.Equal(Quaternion.Identity, SpaceMath.FromToRotation(Vector3.UnitY, Vector3.Zero));
        Assert.Equal(Quaternion.Identity, SpaceMath.FromToRotation(Vector3.Zero, Vector3.UnitY));
        // A length of 1e-6 already counts as zero, since its direction would be mostly noise.
        Assert.Equal(Quaternion.Identity, SpaceMath.FromToRotation(Vector3.UnitY, new Vector3(1e-6f, 0, 0)));
    }

    [Fact]
    public void Euler_angles_turn_about_Z_then_X_then_Y()
    {
        // (90, 0, 0): +Y goes to +Z; (0, 90, 0): +Z goes to +X; (0, 0, 90): +X goes to +Y
        Near(Vector3.UnitZ, SpaceMath.Rotate(SpaceMath.Euler(90, 0, 0), Vector3.UnitY));
        Near(Vector3.UnitX, SpaceMath.Rotate(SpaceMath.Euler(0, 90, 0), Vector3.UnitZ));
        Near(Vector3.UnitY, SpaceMath.Rotate(SpaceMath.Euler(0, 0, 90), Vector3.UnitX));
        // all three: Z first (+X -> +Y), then X (+Y -> +Z), then Y (+Z -> +X)
        Near(Vector3.UnitX, SpaceMath.Rotate(SpaceMath.Euler(90, 90, 90), Vector3.UnitX));
    }

    [Fact]
    public void A_placement_matrix_stored_as_is_is_column_major_with_the_translation_in_the_fourth_column()
    {
        var rotation = SpaceMath.Euler(0, 90, 0);
        var m = SpaceMath.Trs(new Vector3(5, 6, 7), rotation, new Vector3(2, 2, 2));
        // Matrix4x4 lies in memory row by row and is built for row vectors. Read column by column,
        // the same 16 floats are the matrix for column vectors, so no transpose is needed before
        // handing them to a column-major reader.
        var floats = MemoryMarshal.Cast<Matrix4x4, float>(new[] { m }).ToArray();
        // column j of the column-vector matrix = the image of axis j (scaled); the fourth column = translation
        Near(SpaceMath.Rotate(rotation, Vector3.UnitX) * 2, new Vector3(floats[0], floats[1], floats[2]));
        Near(SpaceMath.Rotate(rotation, Vector3.UnitY) * 2, new Vector3(floats[4], floats[5], floats[6]));
        Near(SpaceMath.Rotate(rotation, Vector3.UnitZ) * 2, new Vector3(floats[8], floats[9], floats[10]));
        Assert.Equal([5f, 6f, 7f, 1f], floats[12..16]);
        // These three and the 1 above form the bottom row (0, 0, 0, 1) of the column-vector
        // matrix, which keeps the placement free of perspective.
        Assert.Equal([0f, 0f, 0f], new[] { floats[3], floats[7], floats[11] });
    }

    [Fact]
    public void Local_points_go_through_the_object_and_its_parents()
    {
        using var e = new TestEngine();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        // The expected x of 12 needs the child's local scale to stay 1. If the child kept its
        // world size instead, its local scale would become 0.5 and the point would end at x = 11.
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        child.Transform.LocalRotation = SpaceMath.Euler(0, 90, 0);
        // (0, 0, 1) local -> turned to (1, 0, 0), moved to (1, 1, 0), scaled by the parent to (2, 2, 0), moved to (12, 2, 0)
        Near(new Vector3(12, 2, 0), child.Transform.TransformPoint(Vector3.UnitZ));
        // The local origin must land on the object's own position, here (0, 1, 0) x 2 + (10, 0, 0)
        // = (10, 2, 0).
        Near(child.Transform.Position, child.Transform.TransformPoint(Vector3.Zero));
    }
}

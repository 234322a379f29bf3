using System.Numerics;

namespace Velmar.Engine;

/// <summary>
/// Rotations and placement matrices. Directions: +X right, +Y up, +Z forward. Matrices follow System.Numerics (row
/// vectors, translation in the fourth row), so the sixteen floats of a <see cref="Matrix4x4"/> as stored in memory
/// are the column-major form of the same transform for column vectors, first column first.
/// </summary>
public static class SpaceMath
{
    /// <summary>
    /// The shortest rotation that turns <paramref name="from"/> toward <paramref name="to"/>; the identity when either
    /// is the zero vector. Opposite directions turn half a circle about an axis perpendicular to <paramref name="from"/>.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (EngineMath.IsZero(from) || EngineMath.IsZero(to)) return Quaternion.Identity;
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (dot > 1f - 1e-6f) return Quaternion.Identity;
        if (dot < -1f + 1e-6f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // half-angle form: q = (a × b, 1 + a·b), normalised
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
    }

    /// <summary>
    /// The rotation of Euler angles in degrees: about Z by <paramref name="z"/> first, then about X by
    /// <paramref name="x"/>, then about Y by <paramref name="y"/> (all about the fixed world axes).
    /// </summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        const float rad = MathF.PI / 180f;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * rad);
        return qy * qx * qz;
    }

    /// <inheritdoc cref="Euler(float, float, float)"/>
    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// Scale, then rotation, then translation. <c>a * b</c> of two rotations (the quaternion product) turns by
    /// <c>b</c> first, then by <c>a</c>.
    /// </summary>
    public static Matrix4x4 Trs(Vector3 translation, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(translation);

    /// <summary>Rotates a vector by a rotation.</summary>
    public static Vector3 Rotate(Quaternion rotation, Vector3 v) => Vector3.Transform(v, rotation);
}

using System.Numerics;

namespace Velmar.Engine;

/// <summary>Numeric rules of the engine.</summary>
public static class EngineMath
{
    /// <summary>A vector counts as zero below this squared length.</summary>
    public const float ZeroSqrLength = 9.99999944e-11f;

    /// <summary>
    /// Critically damped step toward <paramref name="target"/>: with T = max(0.0001, smoothTime), w = 2/T, x = w dt,
    /// e = 1/(1 + x + 0.48x² + 0.235x³), c = current − target (limited by maxSpeed·T), t = (v + w c) dt;
    /// v becomes (v − w t) e and the result is target + (c + t) e; a result that would pass the target is the target, with v = 0.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float maxChange = Math.Max(0f, maxSpeed) * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        float adjustedTarget = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = adjustedTarget + (change + temp) * exp;
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = 0f;
        }
        return output;
    }

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>Rounds halves to even.</summary>
    public static int RoundToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    public static bool IsZero(Vector3 v) => v.LengthSquared() < ZeroSqrLength;

    /// <summary>Unit vector, or zero for a vector of length up to 1e-5.</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    /// <summary>Rotation that turns the forward axis (+Z) toward <paramref name="direction"/>, with <paramref name="up"/> as the up hint; identity for the zero vector.</summary>
    public static Quaternion LookRotation(Vector3 direction, Vector3 up)
    {
        if (IsZero(direction)) return Quaternion.Identity;
        var f = Vector3.Normalize(direction);
        var r = Vector3.Cross(up, f);
        if (IsZero(r)) r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.CreateFromRotationMatrix(m);
    }
}

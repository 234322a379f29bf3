using System.Numerics;

namespace Velmar;

/// <summary>Point-in-sector test in three dimensions.</summary>
public static class SectorCheckUtility
{
    /// <summary>
    /// Whether <paramref name="targetPosition"/> lies within <paramref name="sectorRadius"/> of the centre and within
    /// half of the full opening angle <paramref name="sectorAngle"/> (degrees) of <paramref name="sectorDirection"/>;
    /// both bounds included. A target at the centre or a zero direction counts as angle 0.
    /// </summary>
    public static bool IsInSector(Vector3 sectorCenter, Vector3 sectorDirection, float sectorRadius, float sectorAngle, Vector3 targetPosition)
    {
        var offset = targetPosition - sectorCenter;
        float distance = MathF.Sqrt(offset.X * offset.X + offset.Y * offset.Y + offset.Z * offset.Z);
        if (sectorRadius < distance) return false;
        float denominator = MathF.Sqrt(sectorDirection.LengthSquared() * offset.LengthSquared());
        float angle = denominator < 1e-15f
            ? 0f
            : MathF.Acos(Math.Clamp(Vector3.Dot(sectorDirection, offset) / denominator, -1f, 1f)) * 57.29578f;
        return angle <= sectorAngle * 0.5f;
    }
}

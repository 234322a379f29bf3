using System.Numerics;
using Velmar.Engine;

namespace InteractiveGrass.Scripts
{
    /// <summary>Triangle helpers of the grass renderer.</summary>
    public static class Utils
    {
        /// <summary>(v2 − v1) × (v3 − v1), not normalised.</summary>
        public static Vector3 CalculateTriangleNormal(Vector3 v1, Vector3 v2, Vector3 v3)
        {
            var a = v2 - v1;
            var b = v3 - v1;
            return new Vector3(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
        }

        /// <summary>
        /// A random point of the triangle: r1 from [0, 1], then r2 from [0, 1 − r1], both from the engine's global
        /// random source in this order; v1·r1 + v2·r2 + v3·(1 − r1 − r2).
        /// </summary>
        public static Vector3 CalculateRandomTriangle(Vector3 v1, Vector3 v2, Vector3 v3)
        {
            var random = EngineRandom.Shared;
            float r1 = random.Range(0f, 1f);
            float r2 = random.Range(0f, 1f - r1);
            return v1 * r1 + v2 * r2 + v3 * (1 - r1 - r2);
        }
    }
}

using System.Numerics;
using System.Runtime.InteropServices;

namespace InteractiveGrass.Scripts
{
    /// <summary>
    /// One blade of the GPU buffer, 80 bytes without padding: the blade's placement matrix (16 floats, column-major,
    /// first column first: a <see cref="Matrix4x4"/> of System.Numerics stored as it lies in memory) and four
    /// texture parameters, always (1, 1, 0, 0).
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    public struct GrassInfo
    {
        public const int Stride = 80;

        public Matrix4x4 localToWorld;
        public Vector4 texParams;
    }
}

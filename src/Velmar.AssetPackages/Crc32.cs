/*
 * Computes a checksum piece by piece: Append folds bytes into a running register through a shared
 * 256-entry table, and Value can be read between appends without disturbing it.
 */
namespace Velmar.AssetPackages;

/// <summary>CRC-32 (IEEE 802.3, reflected, as zip and PNG use it).</summary>
public sealed class Crc32
{
    private static readonly uint[] s_Table = MakeTable();
    private uint m_Crc = 0xFFFFFFFFu;

    public void Append(ReadOnlySpan<byte> data)
    {
        uint c = m_Crc;
        foreach (byte b in data) c = s_Table[(c ^ b) & 0xFF] ^ (c >> 8);
        m_Crc = c;
    }

    /// <summary>
    /// The final inversion works on a copy; with nothing appended it gives 0xFFFFFFFF ^ 0xFFFFFFFF
    /// = 0.
    /// </summary>
    public uint Value => m_Crc ^ 0xFFFFFFFFu;

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        var c = new Crc32();
        c.Append(data);
        return c.Value;
    }

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }
}

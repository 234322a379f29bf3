using System.Buffers.Binary;

namespace Velmar.Engine;

/// <summary>
/// The metrics of one TrueType/OpenType font file: which code points it maps, their advance widths, ascent and
/// descent. Sizes are pixel heights in the usual rasteriser sense: ascent minus descent maps to the size, so the
/// glyphs a window rasterises from the same file line up with what this measures.
/// A face built with <see cref="Builtin"/> has no file: fixed advances, every code point "present".
/// </summary>
public sealed class FontFace
{
    private readonly byte[] m_Data;
    private readonly int m_Hmtx, m_NumHMetrics;
    private readonly int m_Cmap, m_CmapFormat;
    private readonly Dictionary<int, float> m_AdvanceCache = new();

    private FontFace(string path, byte[] data)
    {
        Path = path;
        m_Data = data;
        var span = data.AsSpan();
        if (span.Length < 12) throw new InvalidDataException($"{path}: not a font file.");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(span);
        if (version == 0x74746366) throw new InvalidDataException($"{path}: font collections (.ttc) are not supported; use a single .ttf/.otf file.");
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) throw new InvalidDataException($"{path}: not a TrueType/OpenType font.");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > span.Length) throw new InvalidDataException($"{path}: truncated table directory.");
            string tag = System.Text.Encoding.ASCII.GetString(span.Slice(rec, 4));
            int off = checked((int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 8)..]));
            switch (tag) { case "head": head = off; break; case "hhea": hhea = off; break; case "hmtx": hmtx = off; break; case "cmap": cmap = off; break; }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException($"{path}: missing head, hhea, hmtx or cmap table.");
        UnitsPerEm = U16(head + 18);
        Ascent = (short)U16(hhea + 4);
        Descent = (short)U16(hhea + 6);
        LineGap = (short)U16(hhea + 8);
        m_NumHMetrics = U16(hhea + 34);
        m_Hmtx = hmtx;
        if (Ascent - Descent <= 0 || m_NumHMetrics == 0) throw new InvalidDataException($"{path}: bad vertical metrics.");
        // pick a Unicode subtable: full repertoire (format 12) first, then the basic plane (format 4)
        int best = -1, bestFormat = 0;
        int n = U16(cmap + 2);
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 4)..]);
            int format = U16(sub);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            if (format == 12 && bestFormat != 12) { best = sub; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = sub; bestFormat = 4; }
        }
        if (best < 0) throw new InvalidDataException($"{path}: no Unicode character map.");
        m_Cmap = best; m_CmapFormat = bestFormat;
    }

    private FontFace()
    {
        Path = "";
        m_Data = [];
        IsBuiltin = true;
        UnitsPerEm = 1000; Ascent = 800; Descent = -200;
    }

    /// <summary>A face without a file: every code point has an advance of 0.5 of the size (1.0 for wide scripts).</summary>
    public static FontFace Builtin { get; } = new();

    /// <summary>Reads a font file.</summary>
    public static FontFace Load(string path) => new(path, File.ReadAllBytes(path));

    public static FontFace FromBytes(byte[] data, string name = "<memory>") => new(name, data);

    public string Path { get; }
    public bool IsBuiltin { get; }
    /// <summary>The file's bytes (a renderer rasterises from them).</summary>
    public ReadOnlyMemory<byte> Data => m_Data;
    public int UnitsPerEm { get; }
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }

    /// <summary>Pixels per font unit at this pixel size.</summary>
    public float ScaleFor(float size) => size / (Ascent - Descent);

    /// <summary>Baseline below the top of the line at this size.</summary>
    public float BaselineAt(float size) => Ascent * ScaleFor(size);

    public bool HasGlyph(int codepoint) => IsBuiltin || GlyphIndex(codepoint) != 0;

    /// <summary>Advance width in pixels at this size (0 for code points the face lacks).</summary>
    public float Advance(int codepoint, float size)
    {
        if (IsBuiltin) return size * (IsWide(codepoint) ? 1f : 0.5f);
        float units;
        lock (m_AdvanceCache)
        {
            if (!m_AdvanceCache.TryGetValue(codepoint, out units))
            {
                int g = GlyphIndex(codepoint);
                units = g == 0 ? 0 : U16(m_Hmtx + Math.Min(g, m_NumHMetrics - 1) * 4);
                m_AdvanceCache[codepoint] = units;
            }
        }
        return units * ScaleFor(size);
    }

    internal static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;

    /// <summary>The glyph index of a code point; 0 when the face has none.</summary>
    public int GlyphIndex(int cp)
    {
        if (IsBuiltin) return 1;
        if (m_CmapFormat == 12)
        {
            int groups = (int)U32(m_Cmap + 12);
            int lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int g = m_Cmap + 16 + mid * 12;
                uint start = U32(g), end = U32(g + 4);
                if (cp < start) hi = mid - 1;
                else if (cp > end) lo = mid + 1;
                else return (int)(U32(g + 8) + (uint)cp - start);
            }
            return 0;
        }
        if (cp > 0xFFFF) return 0;
        int segX2 = U16(m_Cmap + 6), seg = segX2 / 2;
        int ends = m_Cmap + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        int l = 0, h = seg - 1;
        while (l < h)
        {
            int mid = (l + h) >> 1;
            if (U16(ends + mid * 2) < cp) l = mid + 1; else h = mid;
        }
        if (U16(ends + l * 2) < cp) return 0;
        int s = U16(starts + l * 2);
        if (cp < s) return 0;
        int delta = (short)U16(deltas + l * 2);
        int ro = U16(ranges + l * 2);
        if (ro == 0) return (cp + delta) & 0xFFFF;
        int addr = ranges + l * 2 + ro + (cp - s) * 2;
        if (addr + 2 > m_Data.Length) return 0;
        int glyph = U16(addr);
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private int U16(int at) => at + 2 <= m_Data.Length ? BinaryPrimitives.ReadUInt16BigEndian(m_Data.AsSpan(at)) : throw new InvalidDataException($"{Path}: truncated font data.");
    private uint U32(int at) => at + 4 <= m_Data.Length ? BinaryPrimitives.ReadUInt32BigEndian(m_Data.AsSpan(at)) : throw new InvalidDataException($"{Path}: truncated font data.");

    public override string ToString() => IsBuiltin ? "<builtin>" : Path;
}

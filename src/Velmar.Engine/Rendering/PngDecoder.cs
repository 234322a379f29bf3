/*
 * Turns the bytes of a PNG file into rows of RGBA bytes in two stages. Decode calls Size, which
 * walks the chunks only as far as the header, and gives the texture a callback that runs
 * DecodePixels later. DecodePixels walks the chunks again, gathers the compressed data, inflates
 * it into one buffer, then takes each row through Unfilter and WriteRow. Rows must be handled from
 * top to bottom, because a row's filter may refer to the restored row above it. Both walks share
 * Header, so the announced size and the decoded pixels follow the same checks, and the decoder's
 * own refusals are built by Bad.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Velmar.Engine;

/// <summary>
/// Decodes PNG images into RGBA textures: 8-bit grey, grey+alpha, RGB, RGBA and palette (1, 2, 4 or 8 bits,
/// with a tRNS chunk), 16-bit channels reduced to 8, non-interlaced. Anything else fails with a
/// <see cref="InvalidDataException"/> that says what is not supported.
/// </summary>
public static class PngDecoder
{
    private static readonly byte[] s_Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Makes <see cref="Texture.FromPng"/> use this decoder.</summary>
    public static void Install() => Texture.PngDecoder = Decode;

    /// <summary>
    /// A texture of the image: the header is read and checked now, the pixels are decoded on their first use (a
    /// headless run never draws them); compressed data found corrupt then fails that use.
    /// </summary>
    public static Texture Decode(byte[] png, string name = "Texture")
    {
        // Size throws here for a bad header, before a texture exists. The callback keeps the array
        // itself, so its contents must stay unchanged until the pixels are decoded.
        var (w, h) = Size(png);
        return new Texture(w, h, () => DecodePixels(png).Rgba, name);
    }

    /// <summary>Width and height from the header, checked as <see cref="DecodePixels"/> checks it.</summary>
    public static (int Width, int Height) Size(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(s_Signature)) throw Bad("not a PNG file (bad signature)");
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, so 12 bytes
        // is the smallest one; fewer bytes left end the walk.
        for (int pos = 8; pos + 12 <= png.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            // The sum is done in long because a length near the int limit would wrap to a negative
            // number and pass the check.
            if (len < 0 || pos + 12 + (long)len > png.Length) throw Bad("a chunk runs past the end of the file");
            if (png.Slice(pos + 4, 4).SequenceEqual("IHDR"u8))
            {
                var (w, h, _, _) = Header(png.Slice(pos + 8, len));
                return (w, h);
            }
            if (png.Slice(pos + 4, 4).SequenceEqual("IEND"u8)) break;
            pos += 12 + len;
        }
        throw Bad("missing IHDR chunk");
    }

    /// <summary>
    /// Reads the 13 header bytes: width, height, bit depth, colour type, then the compression,
    /// filter and interlace methods. Later code relies on only the combinations accepted here
    /// getting through.
    /// </summary>
    private static (int Width, int Height, int BitDepth, int ColorType) Header(ReadOnlySpan<byte> data)
    {
        if (data.Length != 13) throw Bad("bad IHDR chunk");
        int width = BinaryPrimitives.ReadInt32BigEndian(data);
        int height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
        int bitDepth = data[8], colorType = data[9];
        if (data[10] != 0 || data[11] != 0) throw Bad("unknown compression or filter method");
        if (data[12] != 0) throw Bad("interlaced images are not supported");
        // The limit is 268,435,456 pixels, whose RGBA form takes 1,073,741,824 bytes, so the byte
        // offsets into the output still fit an int.
        if (width <= 0 || height <= 0 || (long)width * height > 1 << 28) throw Bad($"unsupported size {width}x{height}");
        bool ok = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => bitDepth is 8 or 16,
            _ => false,
        };
        if (!ok) throw Bad($"unsupported colour type {colorType} with bit depth {bitDepth}");
        return (width, height, bitDepth, colorType);
    }

    /// <summary>Width, height and RGBA bytes (rows from the top).</summary>
    public static (int Width, int Height, byte[] Rgba) DecodePixels(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(s_Signature)) throw Bad("not a PNG file (bad signature)");
        int pos = 8;
        // Colour type -1 matches no branch of the tRNS case, so a tRNS chunk met before the header
        // is ignored.
        int width = 0, height = 0, bitDepth = 0, colorType = -1;
        byte[]? palette = null, paletteAlpha = null;
        ushort[]? keyColor = null;
        // The image data may be split over several IDAT chunks at any byte; joined in file order
        // they form a single zlib stream, so nothing can be inflated chunk by chunk.
        using var idat = new MemoryStream();
        bool sawHeader = false, sawEnd = false;
        while (pos + 12 <= png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            if (len < 0 || pos + 12 + (long)len > png.Length) throw Bad("a chunk runs past the end of the file");
            var type = png.Slice(pos + 4, 4);
            var data = png.Slice(pos + 8, len);
            string t = System.Text.Encoding.ASCII.GetString(type);
            pos += 12 + len;
            // Chunk types without a case are skipped, as pos already points at the next chunk.
            switch (t)
            {
                case "IHDR":
                    (width, height, bitDepth, colorType) = Header(data);
                    sawHeader = true;
                    break;
                case "PLTE":
                    if (len % 3 != 0 || len == 0) throw Bad("bad palette");
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    // The meaning of tRNS depends on the colour type: one alpha per palette entry
                    // for type 3, or a single transparent colour for grey and RGB, kept as 16-bit
                    // samples at every depth.
                    if (colorType == 3) paletteAlpha = data.ToArray();
                    else if (colorType == 0 && len >= 2) keyColor = [BinaryPrimitives.ReadUInt16BigEndian(data)];
                    else if (colorType == 2 && len >= 6)
                        keyColor = [BinaryPrimitives.ReadUInt16BigEndian(data), BinaryPrimitives.ReadUInt16BigEndian(data[2..]), BinaryPrimitives.ReadUInt16BigEndian(data[4..])];
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }
            if (sawEnd) break;
        }
        if (!sawHeader) throw Bad("missing IHDR chunk");
        if (idat.Length == 0) throw Bad("missing image data");
        if (colorType == 3 && palette is null) throw Bad("palette image without a palette");

        // Header has let through only 0, 2, 3, 4 and 6, so the last arm stands for RGBA. A palette
        // pixel is one channel, its index.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * bitDepth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit give (10 + 7) / 8 = 2 bytes.
        int stride = (int)(((long)width * bitsPerPixel + 7) / 8);
        // Distance in bytes to the matching byte of the pixel on the left, as the filters count
        // it: 6 for 16-bit RGB, and 1 when several pixels share a byte.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Each row is preceded by one byte naming its filter, hence stride + 1.
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            try
            {
                // A single Read may return fewer bytes than asked for, so it repeats until the
                // buffer is full or the stream ends.
                while (read < raw.Length)
                {
                    int n = z.Read(raw, read, raw.Length - read);
                    if (n == 0) break;
                    read += n;
                }
            }
            catch (InvalidDataException e) { throw Bad("corrupt compressed data: " + e.Message); }
            if (read < raw.Length) throw Bad("image data is shorter than the image");
        }

        var cur = new byte[stride];
        // Stays all zero for the first row, which is what the filters expect above the image.
        var prev = new byte[stride];
        var rgba = new byte[(long)width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int off = y * (stride + 1);
            byte filter = raw[off];
            Array.Copy(raw, off + 1, cur, 0, stride);
            Unfilter(filter, cur, prev, bpp);
            var dst = rgba.AsSpan(y * width * 4, width * 4);
            if (colorType == 6 && bitDepth == 8) cur.CopyTo(dst); // the row is RGBA already
            else WriteRow(cur, dst, width, colorType, bitDepth, palette, paletteAlpha, keyColor);
            (cur, prev) = (prev, cur);
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Restores the row in place, adding modulo 256. It must run left to right, since cur[i - bpp]
    /// has to be restored already when it is used.
    /// </summary>
    private static void Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; break;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; break;
            case 3:
                // The sum is an int, so no carry is lost before halving: 200 and 100 give 150.
                for (int i = 0; i < cur.Length; i++)
                    cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    // Picks whichever of left, above and upper left lies nearest to a + b - c,
                    // ties going in that order. With a = 50, b = 60, c = 52 the estimate is 58,
                    // the distances are 8, 2 and 6, and 60 is added.
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw Bad($"unknown row filter {filter}");
        }
    }

    private static void WriteRow(byte[] row, Span<byte> dst, int width, int colorType, int depth, byte[]? palette, byte[]? paletteAlpha, ushort[]? key)
    {
        for (int x = 0; x < width; x++)
        {
            int r, g, b, a = 255;
            switch (colorType)
            {
                case 0:
                {
                    int v = Sample(row, x, depth);
                    // The key is compared with the unscaled sample, before any reduction to 8
                    // bits.
                    if (key is not null && v == key[0]) a = 0;
                    // Stretches small depths over the full range: 2-bit samples 0 to 3 become 0,
                    // 85, 170 and 255.
                    r = g = b = depth == 16 ? v >> 8 : v * 255 / ((1 << depth) - 1);
                    break;
                }
                case 3:
                {
                    int i = Sample(row, x, depth);
                    if (i * 3 + 2 >= palette!.Length) throw Bad($"palette index {i} out of range");
                    r = palette[i * 3]; g = palette[i * 3 + 1]; b = palette[i * 3 + 2];
                    // The alpha list may be shorter than the palette; entries beyond it stay
                    // opaque.
                    if (paletteAlpha is not null && i < paletteAlpha.Length) a = paletteAlpha[i];
                    break;
                }
                case 2:
                    if (depth == 8) { r = row[x * 3]; g = row[x * 3 + 1]; b = row[x * 3 + 2]; if (key is not null && r == key[0] && g == key[1] && b == key[2]) a = 0; }
                    else
                    {
                        int r16 = Be16(row, x * 6), g16 = Be16(row, x * 6 + 2), b16 = Be16(row, x * 6 + 4);
                        // All 16 bits must match, so colours that differ only in the low byte are
                        // kept apart.
                        if (key is not null && r16 == key[0] && g16 == key[1] && b16 == key[2]) a = 0;
                        r = r16 >> 8; g = g16 >> 8; b = b16 >> 8;
                    }
                    break;
                case 4:
                    if (depth == 8) { r = g = b = row[x * 2]; a = row[x * 2 + 1]; }
                    else { r = g = b = row[x * 4]; a = row[x * 4 + 2]; }
                    break;
                default:
                    if (depth == 8) { r = row[x * 4]; g = row[x * 4 + 1]; b = row[x * 4 + 2]; a = row[x * 4 + 3]; }
                    else { r = row[x * 8]; g = row[x * 8 + 2]; b = row[x * 8 + 4]; a = row[x * 8 + 6]; }
                    break;
            }
            dst[x * 4] = (byte)r; dst[x * 4 + 1] = (byte)g; dst[x * 4 + 2] = (byte)b; dst[x * 4 + 3] = (byte)a;
        }
    }

    private static int Be16(byte[] row, int i) => (row[i] << 8) | row[i + 1];

    /// <summary>
    /// Samples under 8 bits are packed from the high bits down. For depth 2 and x = 5, perByte is
    /// 4, the byte is row[1] and the shift is 8 - 2 * 2 = 4.
    /// </summary>
    private static int Sample(byte[] row, int x, int depth)
    {
        if (depth == 8) return row[x];
        if (depth == 16) return Be16(row, x * 2);
        int perByte = 8 / depth;
        int shift = 8 - depth * (x % perByte + 1);
        return (row[x / perByte] >> shift) & ((1 << depth) - 1);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that the throw at the call site shows the
    /// compiler that the path ends there.
    /// </summary>
    private static InvalidDataException Bad(string what) => new("PNG: " + what + ".");
}

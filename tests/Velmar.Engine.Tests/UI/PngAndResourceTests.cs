/*
 * Checks PNG decoding and the loading of textures and sprites as named resources. EncodePng builds
 * small images in memory with a chosen colour type, bit depth and row filter, and the tests
 * compare the decoder's RGBA output with known bytes or expect a particular error.
 * PngDecoder.DecodePixels decodes at once, while Decode returns a texture that reads its image
 * data on first use. The last test writes an image to a temporary folder and reaches it through
 * ResourceStore and through scene text.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Velmar.Engine;
using Velmar.Engine.Scenes;
using Velmar.Engine.UI;
using Velmar.Testing;

namespace Velmar.Engine.Tests.UI;

[Collection(RuntimeCollection.Name)]
public class PngAndResourceTests
{
    /// <summary>A minimal PNG writer: one IDAT, every row with the given filter, optional PLTE/tRNS.</summary>
    internal static byte[] EncodePng(int w, int h, int colorType, int depth, byte[] rows, int filter = 0,
        byte[]? palette = null, byte[]? trns = null, int interlace = 0)
    {
        // Samples per pixel for each PNG colour type. A palette image has one, the index; types
        // not listed count as four.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Rows are padded to whole bytes: 5 pixels of 2 bits are 10 bits, which take 2 bytes.
        int stride = (w * channels * depth + 7) / 8;
        // The distance in bytes to the matching byte of the pixel on the left. Below 8 bits per
        // pixel the division gives 0, so it is raised to 1, as PNG requires.
        int bpp = Math.Max(1, channels * depth / 8);
        var raw = new MemoryStream();
        // All zero at first, because PNG filters treat the row above the first one as zeros.
        var prev = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            // Holds the unfiltered bytes. Predictions must come from these and not from the
            // filtered output, since the decoder predicts from bytes it has already restored.
            var cur = rows.AsSpan(y * stride, stride).ToArray();
            raw.WriteByte((byte)filter);
            for (int i = 0; i < stride; i++)
            {
                // a is the byte to the left, b the one above and c the one above left; outside the
                // image they count as 0.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int pred = filter switch
                {
                    1 => a, 2 => b, 3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast wraps modulo 256: 0 with a prediction of 255 is stored as 1, and the
                // decoder's 1 + 255 wraps back to 0.
                raw.WriteByte((byte)(cur[i] - pred));
            }
            prev = cur;
        }
        var z = new MemoryStream();
        // The compressor has to be disposed before z is read, or the end of the zlib data would be
        // missing.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bytes 10 to 11, the compression and filter methods, stay 0, the one value PNG defines
        // for them.
        ihdr[8] = (byte)depth; ihdr[9] = (byte)colorType; ihdr[12] = (byte)interlace;
        Chunk(png, "IHDR", ihdr);
        // PNG wants the palette before its transparency table, and both before the image data.
        if (palette is not null) Chunk(png, "PLTE", palette);
        if (trns is not null) Chunk(png, "tRNS", trns);
        var data = z.ToArray();
        Chunk(png, "IDAT", data[..(data.Length / 2)]);      // split over two chunks
        Chunk(png, "IDAT", data[(data.Length / 2)..]);
        Chunk(png, "IEND", []);
        return png.ToArray();

        static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            // Ties go to left, then above, then above left. The decoder must break them in the
            // same order or the bytes would not match.
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        // The length counts the data alone, without the type and the checksum.
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]); // CRC is not checked by the decoder
    }

    // a 3x2 image: red, green, blue / white, half-transparent grey, clear
    private static readonly byte[] s_Expected =
    [
        255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255,
        255, 255, 255, 255, 128, 128, 128, 128, 0, 0, 0, 0,
    ];

    /// <summary>
    /// One case for each PNG row filter: none, left, above, average and Paeth.
    /// </summary>
    public static TheoryData<int> Filters => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Rgba_images_decode_with_every_row_filter(int filter)
    {
        var png = EncodePng(3, 2, 6, 8, s_Expected, filter);
        var (w, h, rgba) = PngDecoder.DecodePixels(png);
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(s_Expected, rgba);
    }

    [Fact]
    public void Rgb_grey_grey_alpha_and_palette_images_become_rgba()
    {
        // In a single row b and c are 0, so Paeth falls back to the left byte. Images without
        // alpha come out with 255.
        var rgb = EncodePng(2, 1, 2, 8, [10, 20, 30, 40, 50, 60], filter: 4);
        Assert.Equal(new byte[] { 10, 20, 30, 255, 40, 50, 60, 255 }, PngDecoder.DecodePixels(rgb).Rgba);

        var grey = EncodePng(2, 1, 0, 8, [0, 200], filter: 1);
        Assert.Equal(new byte[] { 0, 0, 0, 255, 200, 200, 200, 255 }, PngDecoder.DecodePixels(grey).Rgba);

        // Two rows, so that the filter has a real row above: 7 - 100 is stored as 163 and must
        // wrap back.
        var greyAlpha = EncodePng(1, 2, 4, 8, [100, 50, 7, 255], filter: 2);
        Assert.Equal(new byte[] { 100, 100, 100, 50, 7, 7, 7, 255 }, PngDecoder.DecodePixels(greyAlpha).Rgba);

        // 2-bit palette, 5 pixels in one row: indexes 0 1 2 1 0, entry 1 half transparent
        byte packed0 = 0b00_01_10_01, packed1 = 0b00_000000;
        // The transparency table has two entries for three colours, so index 2 stays opaque.
        var pal = EncodePng(5, 1, 3, 2, [packed0, packed1], palette: [255, 0, 0, 0, 255, 0, 0, 0, 255], trns: [255, 128]);
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 255, 0, 255, 0, 128, 255, 0, 0, 255 },
            PngDecoder.DecodePixels(pal).Rgba);

        // One-bit grey is stretched to the full range, so 1 becomes 255. The five low bits are
        // padding and must not turn into pixels.
        var grey1 = EncodePng(3, 1, 0, 1, [0b101_00000]);
        Assert.Equal(new byte[] { 255, 255, 255, 255, 0, 0, 0, 255, 255, 255, 255, 255 }, PngDecoder.DecodePixels(grey1).Rgba);
    }

    [Fact]
    public void Unsupported_or_broken_files_fail_with_a_clear_error()
    {
        var good = EncodePng(3, 2, 6, 8, s_Expected);
        Assert.Contains("interlaced", Assert.Throws<InvalidDataException>(() => PngDecoder.DecodePixels(EncodePng(3, 2, 6, 8, s_Expected, interlace: 1))).Message);
        Assert.Contains("signature", Assert.Throws<InvalidDataException>(() => PngDecoder.DecodePixels("GIF89a.........."u8.ToArray())).Message);
        var tall = good.ToArray();
        // The height is at byte 20: 8 bytes of signature, 8 of chunk length and type, then 4 of
        // width.
        BinaryPrimitives.WriteInt32BigEndian(tall.AsSpan(20), 4);   // header says 4 rows, the data holds 2
        Assert.Contains("shorter", Assert.Throws<InvalidDataException>(() => PngDecoder.DecodePixels(tall)).Message);
        // The signature and header chunk take 33 bytes, so the cut falls inside the length and
        // type of the first data chunk.
        Assert.Throws<InvalidDataException>(() => PngDecoder.DecodePixels(good[..40]));
        Assert.Contains("palette", Assert.Throws<InvalidDataException>(() => PngDecoder.DecodePixels(EncodePng(1, 1, 3, 8, [0]))).Message);
    }

    [Fact]
    public void A_texture_checks_the_header_at_once_and_decodes_its_pixels_on_first_use()
    {
        var good = EncodePng(3, 2, 6, 8, s_Expected);
        var texture = PngDecoder.Decode(good, "t");
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(s_Expected, texture.Pixels);
        // The second read must return the same array, so the pixels are decoded once and kept.
        Assert.Same(texture.Pixels, texture.Pixels);

        // what the header says is refused at once; broken image data only when the pixels are wanted
        Assert.Contains("interlaced", Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(EncodePng(3, 2, 6, 8, s_Expected, interlace: 1))).Message);
        Assert.Contains("signature", Assert.Throws<InvalidDataException>(() => PngDecoder.Decode("GIF89a.........."u8.ToArray())).Message);
        var tall = good.ToArray();
        BinaryPrimitives.WriteInt32BigEndian(tall.AsSpan(20), 4);
        // Decoding succeeds with the false height, and Height repeats it; the mismatch comes out
        // only when Pixels is read.
        var broken = PngDecoder.Decode(tall);
        Assert.Equal(4, broken.Height);
        Assert.Contains("shorter", Assert.Throws<InvalidDataException>(() => broken.Pixels).Message);
    }

    [Fact]
    public void Sprites_load_from_png_resources_and_scene_files_name_them()
    {
        // The random name keeps test runs from sharing a folder.
        string res = Path.Combine(Path.GetTempPath(), "velmar-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(res, "Sprites"));
        File.WriteAllBytes(Path.Combine(res, "Sprites", "Bar.png"), EncodePng(3, 2, 6, 8, s_Expected));
        try
        {
            // Declared inside the try block, so the engine is disposed before the finally block
            // deletes the folder it reads from.
            using var e = new TestEngine((dir, clock) => new EngineOptions { DataDir = dir, Clock = clock, ResourceDirs = [res] });
            // Resource names are relative to the resource folder and leave out the extension. The
            // same name gives a sprite or a texture, depending on the type asked for.
            var sprite = ResourceStore.Load<Sprite>("Sprites/Bar")!;
            Assert.Equal(new UiRect(0, 0, 3, 2), sprite.Rect);
            Assert.Equal(s_Expected, sprite.Texture.Pixels);
            Assert.Equal(s_Expected, ResourceStore.Load<Texture>("Sprites/Bar")!.Pixels);

            // Covers three ways to name a resource: a path for the whole image, a texture with a
            // rect for part of it, and the built-in default font.
            e.Runtime.LoadScene(SceneDocument.Parse("""
            { "objects": [ { "name": "Canvas", "transform": { "type": "Velmar.Engine.UI.RectLayout" },
                "components": [ { "type": "Velmar.Engine.UI.UiCanvas" } ],
                "children": [
                  { "name": "A", "transform": { "type": "Velmar.Engine.UI.RectLayout" },
                    "components": [ { "type": "Velmar.Engine.UI.UiImage", "fields": { "Sprite": "Sprites/Bar" } } ] },
                  { "name": "B", "transform": { "type": "Velmar.Engine.UI.RectLayout" },
                    "components": [ { "type": "Velmar.Engine.UI.UiImage", "fields": { "Sprite": { "texture": "Sprites/Bar", "rect": [1, 0, 2, 2] } } } ] },
                  { "name": "C", "transform": { "type": "Velmar.Engine.UI.RectLayout" },
                    "components": [ { "type": "Velmar.Engine.UI.UiLabel", "fields": { "Font": "default", "Text": "x" } } ] } ] } ] }
            """));
            var images = SceneObject.FindAll<UiImage>();
            // The same object as loaded above, so a path in a scene shares the stored sprite
            // instead of making another.
            Assert.Same(sprite, images[0].Sprite);
            Assert.Equal(new UiRect(1, 0, 2, 2), images[1].Sprite!.Rect);
            Assert.Same(TextFont.Default, SceneObject.FindFirst<UiLabel>()!.Font);

            // The rect starts at x 2 and is 2 wide, so it ends at 4, past the texture's width of
            // 3. The message must name the field.
            var bad = Assert.Throws<SceneFileException>(() => e.Runtime.LoadScene(SceneDocument.Parse("""
            { "objects": [ { "name": "X", "transform": { "type": "Velmar.Engine.UI.RectLayout" },
                "components": [ { "type": "Velmar.Engine.UI.UiImage", "fields": { "Sprite": { "texture": "Sprites/Bar", "rect": [2, 0, 2, 2] } } } ] } ] }
            """)));
            Assert.Contains("Sprite.rect", bad.Message);
            Assert.Contains("no resource 'Sprites/None'", Assert.Throws<SceneFileException>(() => e.Runtime.LoadScene(SceneDocument.Parse("""
            { "objects": [ { "name": "X", "transform": { "type": "Velmar.Engine.UI.RectLayout" },
                "components": [ { "type": "Velmar.Engine.UI.UiImage", "fields": { "Sprite": "Sprites/None" } } ] } ] }
            """))).Message);
        }
        finally { Directory.Delete(res, true); }
    }
}

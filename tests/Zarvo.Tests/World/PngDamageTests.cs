/*
 * Tests PngDecoder from two sides: damaged files must fail with a message that names the fault,
 * and intact files must decode to the exact pixels. Damaged builds small PNGs from PngFile's
 * chunks and then breaks one thing, either by a wrong field with a valid CRC or by overwriting a
 * byte of the finished file. The filter test encodes random pixels itself, wraps them with Image
 * and compares the decoder's RGBA output pixel by pixel.
 */
using static Zarvo.Tests.World.PngFile;

namespace Zarvo.Tests.World;

public sealed class PngDamageTests
{
    private static readonly byte[] End = Chunk("IEND", Array.Empty<byte>());

    /// <summary>A 2×1 RGBA image's rows: unfiltered, one red and one blue pixel.</summary>
    private static readonly byte[] TwoPixels = { 0, 255, 0, 0, 255, 0, 0, 255, 255 };

    /// <summary>
    /// Works on a clone, so the shared good file and TwoPixels stay intact for the other rows. The
    /// CRC is not recomputed, so a byte changed inside a finished chunk no longer matches it.
    /// </summary>
    private static byte[] With(byte[] bytes, int at, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }

    /// <summary>
    /// A 1×1 palette image whose single row is filter byte 0 and one index. The order is fixed as
    /// header, PLTE, optional tRNS, IDAT, which the byte offsets in Damaged count on.
    /// </summary>
    private static byte[] Palette(byte[] plte, byte[]? trns = null, byte index = 0)
        => Of(new[] { Header(1, 1, colorType: 3), Chunk("PLTE", plte) }
            .Concat(trns is null ? [] : new[] { Chunk("tRNS", trns) })
            .Append(Chunk("IDAT", Zlib(new byte[] { 0, index }))).Append(End).ToArray());

    public static TheoryData<string, byte[], string> Damaged()
    {
        // The layout is 8 signature bytes, the 25-byte header chunk, IDAT from byte 33 and a
        // 12-byte IEND. Cutting off the last 6 bytes therefore leaves IEND with less than its
        // 8-byte length and type.
        var good = Of(Header(2, 1), Chunk("IDAT", Zlib(TwoPixels)), End);
        var stream = Zlib(TwoPixels);
        // First byte of the IDAT data: 33 bytes of signature and header, then 4 of length and 4 of
        // type. Going back 8 hits the top length byte, where 0x7F claims over two billion bytes;
        // going on 3 lands past the two-byte zlib header, in the deflate data.
        int idatAt = 33 + 8;
        // Each row holds a label for the failure text, the file, and a part of the expected
        // message. In the tRNS row, 33 + 15 + 8 skips the PLTE chunk, which is 12 bytes plus one
        // three-byte colour, and the tRNS length and type.
        return new()
        {
            { "cut inside the header at 24 bytes", good[..24], "cut short (24 bytes" },
            { "cut inside the header at 28 bytes", good[..28], "cut short (28 bytes" },
            { "header bytes damaged", With(good, 17, 9), "IHDR chunk at byte 8 is damaged (CRC mismatch)" },
            { "not a PNG", "GIF89a, and then some more bytes of it"u8.ToArray(), "not a PNG file" },
            { "8192×8192 in 69 bytes", Of(Header(8192, 8192), Chunk("IDAT", Zlib(new byte[8])), End), "unsupported PNG size 8192×8192" },
            { "4096×4096 from a few bytes of data", Of(Header(4096, 4096), Chunk("IDAT", Zlib(new byte[8])), End), "too short for a 4096×4096 image" },
            { "zero width", Of(Header(0, 1), Chunk("IDAT", stream), End), "unsupported PNG size 0×1" },
            { "16-bit samples", Of(Header(2, 1, bitDepth: 16), Chunk("IDAT", stream), End), "bit depth 16" },
            { "unknown compression method", Of(Header(2, 1, compression: 1), Chunk("IDAT", stream), End), "compression method 1" },
            { "interlaced", Of(Header(2, 1, interlace: 1), Chunk("IDAT", stream), End), "interlaced" },
            { "colour type 5", Of(Header(2, 1, colorType: 5), Chunk("IDAT", stream), End), "colour type 5" },
            { "a chunk longer than the file", With(good, idatAt - 8, 0x7F), "past the end of the file" },
            { "a chunk header cut short", good[..^6], "chunk at byte " + (good.Length - 12) + " is cut short" },
            { "a second header", Of(Header(2, 1), Header(2, 1), Chunk("IDAT", stream), End), "a second PNG header" },
            { "no image data", Of(Header(2, 1), End), "no image data" },
            { "damaged deflate block", With(good, idatAt + 3, 0xFF), "zlib stream" },
            { "damaged zlib checksum", With(good, idatAt + stream.Length - 1, (byte)~stream[^1]), "zlib stream" },
            { "image data one byte short", Of(Header(2, 1), Chunk("IDAT", Zlib(TwoPixels[..^1])), End), "ends after 8 of 9 bytes" },
            { "unknown row filter", Of(Header(2, 1), Chunk("IDAT", Zlib(With(TwoPixels, 0, 7))), End), "unknown PNG filter 7 on row 0" },
            { "palette colours damaged", With(Palette(new byte[] { 1, 2, 3 }), 33 + 8, 99), "PLTE chunk at byte 33 is damaged (CRC mismatch)" },
            { "transparency damaged", With(Palette(new byte[] { 1, 2, 3 }, new byte[] { 7 }), 33 + 15 + 8, 99), "tRNS chunk at byte 48 is damaged" },
            { "palette of four bytes", Palette(new byte[] { 1, 2, 3, 4 }), "palette at byte 33 is 4 bytes" },
            { "two palettes", Of(Header(1, 1, colorType: 3), Chunk("PLTE", new byte[3]), Chunk("PLTE", new byte[3]), Chunk("IDAT", Zlib(new byte[2])), End), "a second PNG palette" },
            { "more transparency than colours", Palette(new byte[] { 1, 2, 3 }, new byte[] { 1, 2 }), "2 entries for 1 colours" },
            { "palette image without a palette", Of(Header(1, 1, colorType: 3), Chunk("IDAT", Zlib(new byte[2])), End), "without a palette" },
            { "palette index past the palette", Palette(new byte[] { 1, 2, 3 }, index: 1), "palette index 1 is out of range (1 colours)" },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedFilesFailAsInvalidDataSayingWhatIsWrong(string damage, byte[] png, string message)
    {
        // IsType demands exactly InvalidDataException, so an index or end-of-stream error escaping
        // from the decoder fails the row, as does a decode that succeeds.
        var ex = Assert.IsType<InvalidDataException>(Record.Exception(() => PngDecoder.Decode(png)));
        Assert.True(ex.Message.Contains(message, StringComparison.Ordinal), $"{damage}: \"{ex.Message}\" does not say \"{message}\"");
    }

    /// <summary>
    /// Pairs each PNG colour type with its samples per pixel: grey 1, RGB 3, grey with alpha 2,
    /// RGBA 4.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(4, 2)]
    [InlineData(6, 4)]
    public void EveryFilterDecodesRowsWiderThanOneReadOfTheData(byte colorType, int channels)
    {
        // 1500 pixels × 7 rows crosses the decoder's read buffer; each row uses another filter (the last two repeat).
        const int width = 1500, height = 7;
        int stride = width * channels;
        // The fixed seed makes a failing pixel repeatable, and random bytes compress poorly, so
        // the compressed data stays large as well.
        var rnd = new Random(40);
        var pixels = new byte[stride * height];
        rnd.NextBytes(pixels);
        // Each row takes one more byte than its pixels, for the filter number in front.
        var filtered = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            int f = y % 5;
            filtered[y * (stride + 1)] = (byte)f;
            for (int x = 0; x < stride; x++)
            {
                // Neighbours come from the unfiltered pixels, one whole pixel to the left (a),
                // above (b) and above left (c). Outside the image they count as 0, as PNG
                // requires.
                int a = x >= channels ? pixels[y * stride + x - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // The last arm is the Paeth predictor, where ties go to a, then b. With a = 10, b
                // = 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b is predicted.
                int predicted = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c };
                // The difference wraps to a byte: pixel 10 with prediction 20 is stored as 246,
                // and adding 20 back modulo 256 gives 10.
                filtered[y * (stride + 1) + 1 + x] = (byte)(pixels[y * stride + x] - predicted);
            }
        }

        var (w, h, rgba) = PngDecoder.Decode(Image(width, height, colorType, filtered));

        Assert.Equal((width, height), (w, h));
        for (int i = 0; i < width * height; i++)
        {
            var px = pixels.AsSpan(i * channels, channels);
            // The decoder returns four bytes per pixel for each colour type: grey is repeated into
            // red, green and blue, and a missing alpha becomes 255.
            byte[] expected = channels switch
            {
                1 => [px[0], px[0], px[0], 255],
                2 => [px[0], px[0], px[0], px[1]],
                3 => [px[0], px[1], px[2], 255],
                _ => px.ToArray(),
            };
            Assert.True(expected.AsSpan().SequenceEqual(rgba.AsSpan(i * 4, 4)), $"pixel {i % width},{i / width}");
        }
    }
}

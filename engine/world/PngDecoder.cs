/*
 * Turns PNG bytes into RGBA pixels, and writes RGBA pixels back out as PNG. Decode checks the
 * header, walks the chunks for palette, transparency and image data ranges, then inflates the same
 * data twice: once through CheckImageData, which only looks for faults, and once to undo the row
 * filters and expand each row. Both passes get a fresh ZLibStream over a ChunkDataStream, which
 * presents the scattered image data chunks as one stream without joining them. EncodeRgba runs the
 * other way through WriteChunk and shares Crc32 with the decoder's chunk checks. The only state
 * kept between calls is the CRC table.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zarvo;

/// <summary>
/// Decodes non-interlaced 8-bit PNG images (grey, grey+alpha, RGB, RGBA and palette, with palette transparency) into
/// RGBA rows from the top. Anything else is refused with <see cref="InvalidDataException"/>.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>The size from the header alone.</summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> png)
    {
        // The 24 bytes reach just past width and height, so the start of a file is enough. The
        // header's CRC, bit depth and colour type are not looked at, so Decode may still refuse a
        // file that gives a size here.
        if (png.Length < 24 || !png[..8].SequenceEqual(Signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException("not a PNG file");
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(png.Slice(16, 4)), (int)BinaryPrimitives.ReadUInt32BigEndian(png.Slice(20, 4)));
    }

    /// <summary>The largest image decoded, in RGBA bytes (4096×4096 pixels).</summary>
    public const int MaxOutputBytes = 64 * 1024 * 1024;

    // Deflate shrinks data by at most about 1032:1, so image data shorter than that share of its rows cannot hold them.
    private const int MaxDeflateRatio = 1032;

    /// <summary>
    /// Signature, then the header chunk's length and type, its 13 data bytes and its CRC: 33 bytes
    /// in all, which is also where the first chunk after the header starts.
    /// </summary>
    private const int HeaderEnd = 8 + 8 + 13 + 4;

    /// <summary>
    /// Decodes the image. A damaged or unsupported file is an <see cref="InvalidDataException"/> saying what is wrong;
    /// nothing is allocated for the pixels before the compressed data has been checked.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        var h = ReadHeader(png);
        var (palette, paletteAlpha, idat) = ReadChunks(png, h);
        // The extra byte is the filter number in front of every row. A 100×50 RGB image has rows
        // of 301 bytes and 15,050 raw bytes, so 14 compressed bytes (at most 14,448 inflated) are
        // refused below, while 15 (15,480) go on to the real check.
        long rowBytes = (long)h.Width * h.Channels + 1;
        long rawBytes = rowBytes * h.Height;
        long compressed = 0;
        foreach (var (_, length) in idat) compressed += length;
        if (compressed * MaxDeflateRatio < rawBytes)
            throw new InvalidDataException($"the PNG image data ({compressed} bytes) is too short for a {h.Width}×{h.Height} image");

        // This must come before the pixel array is made: a small file can claim a large image, and
        // inflating into a scratch buffer shows whether the rows exist.
        CheckImageData(png, idat, (int)rowBytes, h.Height);

        var rgba = new byte[h.Width * h.Height * 4];
        int stride = (int)rowBytes - 1;
        // Rented arrays may be longer than asked and hold old data, so every use below slices them
        // to the row's exact length and nothing reads a byte before it is written.
        var line = ArrayPool<byte>.Shared.Rent(stride + 1);
        var current = ArrayPool<byte>.Shared.Rent(stride);
        var previous = ArrayPool<byte>.Shared.Rent(stride);
        try
        {
            // A second stream from the first chunk on, since the checking pass has used up its own
            // and cannot be rewound.
            using var z = Inflate(png, idat);
            for (int y = 0; y < h.Height; y++)
            {
                ReadFully(z, line.AsSpan(0, stride + 1));
                var row = current.AsSpan(0, stride);
                // The filters need the row above in its unfiltered form, which is why the two row
                // buffers change places after each row. The first row passes an empty span,
                // because the rented buffer holds nothing meaningful yet.
                Unfilter(line[0], line.AsSpan(1, stride), row, y > 0 ? previous.AsSpan(0, stride) : default, h.Channels);
                Expand(h.ColorType, row, rgba.AsSpan(y * h.Width * 4, h.Width * 4), palette, paletteAlpha);
                (current, previous) = (previous, current);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(line);
            ArrayPool<byte>.Shared.Return(current);
            ArrayPool<byte>.Shared.Return(previous);
        }
        return (h.Width, h.Height, rgba);
    }

    private readonly record struct Header(int Width, int Height, int ColorType, int Channels);

    private static Header ReadHeader(byte[] png)
    {
        // The length test comes first so that the slices after it cannot run off a short array. A
        // short file that does begin with the signature gets the "cut short" message, anything
        // else "not a PNG file".
        if (png.Length < HeaderEnd || !png.AsSpan(0, 8).SequenceEqual(Signature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException(png.Length < HeaderEnd && png.AsSpan().StartsWith(Signature)
                ? $"the PNG file is cut short ({png.Length} bytes, its header needs {HeaderEnd})"
                : "not a PNG file");
        // HeaderEnd and the fixed offsets below hold only for a 13-byte header, so any other
        // length is refused before the CRC is located by it.
        if (BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(8, 4)) != 13)
            throw new InvalidDataException("the PNG header chunk is not 13 bytes long");
        CheckCrc(png, 8, 13);
        uint width = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16, 4));
        uint height = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20, 4));
        int bitDepth = png[24], colorType = png[25];
        if (width == 0 || height == 0 || (ulong)width * height * 4 > MaxOutputBytes)
            throw new InvalidDataException($"unsupported PNG size {width}×{height} (at most {MaxOutputBytes / (1024 * 1024)} MB of pixels)");
        if (bitDepth != 8) throw new InvalidDataException($"PNG bit depth {bitDepth} is not supported (8 only)");
        if (png[26] != 0) throw new InvalidDataException($"PNG compression method {png[26]} is not supported");
        if (png[27] != 0) throw new InvalidDataException($"PNG filter method {png[27]} is not supported");
        if (png[28] != 0) throw new InvalidDataException("interlaced PNG is not supported");
        // Samples per pixel, which at 8 bits each is also bytes per pixel; Unfilter uses it as the
        // distance to the pixel on the left. A palette image stores one index per pixel, hence 1.
        int channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"PNG colour type {colorType} is not supported"),
        };
        return new Header((int)width, (int)height, colorType, channels);
    }

    /// <summary>The palette, its alpha and where the image data lies; the chunks' lengths and the CRCs that matter checked.</summary>
    private static (byte[]? Palette, byte[]? Alpha, List<(int Offset, int Length)> Idat) ReadChunks(byte[] png, Header h)
    {
        // Null means the chunk was not seen. That differs from an empty transparency chunk, which
        // is accepted and leaves every colour opaque.
        byte[]? palette = null, alpha = null;
        var idat = new List<(int, int)>();
        // Here and at each turn of the loop pos stands on a chunk's length field. The 12 bytes
        // tested for are that length, the type and the CRC, the least a chunk can take.
        int pos = HeaderEnd;
        while (pos < png.Length)
        {
            if (png.Length - pos < 12) throw new InvalidDataException($"the PNG chunk at byte {pos} is cut short");
            uint declared = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos, 4));
            // Comparing uint with int is done in long, so a declared length near 4 billion is not
            // mistaken for a negative number. Once past this test the length fits an int and the
            // chunk's data and CRC lie inside the array.
            if (declared > png.Length - pos - 12)
                throw new InvalidDataException($"the PNG chunk at byte {pos} claims {declared} bytes, past the end of the file");
            int length = (int)declared;
            var type = png.AsSpan(pos + 4, 4);
            if (type.SequenceEqual("IHDR"u8)) throw new InvalidDataException($"a second PNG header at byte {pos}");
            else if (type.SequenceEqual("PLTE"u8))
            {
                if (palette is not null) throw new InvalidDataException($"a second PNG palette at byte {pos}");
                if (length == 0 || length % 3 != 0 || length > 256 * 3)
                    throw new InvalidDataException($"the PNG palette at byte {pos} is {length} bytes, not 1 to 256 colours");
                CheckCrc(png, pos, length);
                palette = png.AsSpan(pos + 8, length).ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                if (alpha is not null) throw new InvalidDataException($"a second PNG transparency chunk at byte {pos}");
                CheckCrc(png, pos, length);
                alpha = png.AsSpan(pos + 8, length).ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Add((pos + 8, length));
            else if (type.SequenceEqual("IEND"u8)) break;
            // Chunk types not named above are stepped over without a CRC check. The loop ends at
            // IEND, ignoring whatever follows it, or when the chunks run exactly to the end of the
            // file.
            pos += 12 + length;
        }
        // Checked after the walk because the loop does not enforce an order between palette and
        // transparency. For other colour types both chunks are read, but Expand does not use them.
        if (h.ColorType == 3)
        {
            if (palette is null) throw new InvalidDataException("palette PNG without a palette");
            if (alpha is not null && alpha.Length > palette.Length / 3)
                throw new InvalidDataException($"the PNG transparency chunk has {alpha.Length} entries for {palette.Length / 3} colours");
        }
        if (idat.Count == 0) throw new InvalidDataException("the PNG file has no image data");
        return (palette, alpha, idat);
    }

    /// <summary>
    /// Takes the position of the chunk's length field; the CRC covers type and data but not that
    /// length. The caller must already have made sure the whole chunk lies inside the array.
    /// </summary>
    private static void CheckCrc(byte[] png, int chunkAt, int length)
    {
        uint stored = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(chunkAt + 8 + length, 4));
        if (Crc32(png.AsSpan(chunkAt + 4, 4), png.AsSpan(chunkAt + 8, length)) != stored)
            throw new InvalidDataException($"the PNG {System.Text.Encoding.ASCII.GetString(png, chunkAt + 4, 4)} chunk at byte {chunkAt} is damaged (CRC mismatch)");
    }

    /// <summary>
    /// Inflates the whole image data once without keeping it: enough rows, known filters, and the zlib checksum
    /// when the stream ends with the image.
    /// </summary>
    private static void CheckImageData(byte[] png, List<(int Offset, int Length)> idat, int rowBytes, int height)
    {
        // All three count from the start of the inflated data: got is what has been read, and
        // nextRow is where the next filter byte lies, never before got when a read begins.
        long need = (long)rowBytes * height, got = 0, nextRow = 0;
        var scratch = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            using var z = Inflate(png, idat);
            while (got < need)
            {
                int n = Read(z, scratch.AsSpan(0, (int)Math.Min(scratch.Length, need - got)));
                if (n == 0) throw new InvalidDataException($"the PNG image data ends after {got} of {need} bytes");
                // Reads stop anywhere within a row, so filter bytes are found by position. With
                // 5-byte rows and a first read of 7 bytes, offsets 0 and 5 are checked and nextRow
                // becomes 10; the next read starts at 7, so that row's filter is at scratch[3].
                for (; nextRow < got + n; nextRow += rowBytes)
                {
                    int filter = scratch[nextRow - got];
                    if (filter > 4) throw new InvalidDataException($"unknown PNG filter {filter} on row {nextRow / rowBytes}");
                }
                got += n;
            }
            // One read past the rows makes the stream check its checksum where it ends with them.
            Read(z, scratch.AsSpan(0, 1));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>
    /// Disposing the result also disposes the chunk stream, which owns nothing, so the file's bytes
    /// can be inflated again.
    /// </summary>
    private static ZLibStream Inflate(byte[] png, List<(int Offset, int Length)> idat)
        => new(new ChunkDataStream(png, idat), CompressionMode.Decompress);

    /// <summary>
    /// Every read of inflated data goes through here, so a broken stream gives the same message in
    /// both passes. Zero is passed on as the end of the data, and the callers turn it into an error
    /// where rows are still missing.
    /// </summary>
    private static int Read(ZLibStream z, Span<byte> into)
    {
        try
        {
            return z.Read(into);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException("the PNG image data is damaged: its zlib stream does not inflate or fails its checksum", ex);
        }
    }

    /// <summary>
    /// A single read may return less than asked, for instance at a chunk's end, so it repeats until
    /// the span is full.
    /// </summary>
    private static void ReadFully(ZLibStream z, Span<byte> into)
    {
        while (!into.IsEmpty)
        {
            int n = Read(z, into);
            if (n == 0) throw new InvalidDataException("the PNG image data is too short");
            into = into[n..];
        }
    }

    /// <summary>
    /// Adds back to each byte the prediction its filter subtracted, modulo 256. Left neighbours are
    /// read from dst, already restored, so x must run upwards; neighbours outside the image count
    /// as 0. With filter 1 and one byte per pixel, 10, 5, 250 becomes 10, 15, 9.
    /// </summary>
    private static void Unfilter(int filter, ReadOnlySpan<byte> src, Span<byte> dst, ReadOnlySpan<byte> prev, int bpp)
    {
        int n = src.Length;
        switch (filter)
        {
            case 0:
                src.CopyTo(dst);
                break;
            case 1:
                for (int x = 0; x < n; x++) dst[x] = (byte)(src[x] + (x >= bpp ? dst[x - bpp] : 0));
                break;
            case 2:
                if (prev.IsEmpty) src.CopyTo(dst);
                else for (int x = 0; x < n; x++) dst[x] = (byte)(src[x] + prev[x]);
                break;
            case 3:
                // The sum is taken as an int before halving, so it does not wrap: left 200 and
                // above 101 give 150, not 22.
                for (int x = 0; x < n; x++)
                    dst[x] = (byte)(src[x] + (((x >= bpp ? dst[x - bpp] : 0) + (prev.IsEmpty ? 0 : prev[x])) >> 1));
                break;
            case 4:
                for (int x = 0; x < n; x++)
                {
                    // Left, above and above-left, in the order Paeth expects them.
                    int a = x >= bpp ? dst[x - bpp] : 0;
                    int b = prev.IsEmpty ? 0 : prev[x];
                    int c = x >= bpp && !prev.IsEmpty ? prev[x - bpp] : 0;
                    dst[x] = (byte)(src[x] + Paeth(a, b, c));
                }
                break;
            default:
                throw new InvalidDataException($"unknown PNG filter {filter}");
        }
    }

    /// <summary>
    /// Picks whichever neighbour lies closest to a + b - c, and the order of the tests settles
    /// ties: a, then b, then c. For 10, 20 and 15 the estimate is 15, the distances are 5, 5 and 0,
    /// and c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The output length drives the loops, so row must hold exactly the same number of pixels.
    /// There is no default case because ReadHeader has refused every other colour type.
    /// </summary>
    private static void Expand(int colorType, ReadOnlySpan<byte> row, Span<byte> rgba, byte[]? palette, byte[]? paletteAlpha)
    {
        switch (colorType)
        {
            case 6:
                row.CopyTo(rgba);
                break;
            case 2:
                for (int p = 0, o = 0; o < rgba.Length; p += 3, o += 4)
                {
                    rgba[o] = row[p];
                    rgba[o + 1] = row[p + 1];
                    rgba[o + 2] = row[p + 2];
                    rgba[o + 3] = 255;
                }
                break;
            case 0:
                for (int p = 0, o = 0; o < rgba.Length; p++, o += 4)
                {
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = row[p];
                    rgba[o + 3] = 255;
                }
                break;
            case 4:
                for (int p = 0, o = 0; o < rgba.Length; p += 2, o += 4)
                {
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = row[p];
                    rgba[o + 3] = row[p + 1];
                }
                break;
            case 3:
                // ReadChunks has refused a palette image without a palette, so it is not null
                // here.
                int colours = palette!.Length / 3;
                for (int p = 0, o = 0; o < rgba.Length; p++, o += 4)
                {
                    int index = row[p];
                    // The checking pass looks at filters, not at indices, so a bad index is only
                    // found here, part way through the image; the exception then discards the
                    // pixels already written.
                    if (index >= colours) throw new InvalidDataException($"PNG palette index {index} is out of range ({colours} colours)");
                    rgba[o] = palette[index * 3];
                    rgba[o + 1] = palette[index * 3 + 1];
                    rgba[o + 2] = palette[index * 3 + 2];
                    // The transparency chunk may be shorter than the palette, and colours beyond
                    // its end are opaque: with 2 entries for 4 colours, index 3 gets 255.
                    rgba[o + 3] = paletteAlpha is not null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                }
                break;
        }
    }

    /// <summary>Encodes RGBA rows from the top as a PNG (no filtering); for tools, tests and screenshots.</summary>
    public static byte[] EncodeRgba(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        using var body = new MemoryStream();
        // The inner block disposes the compressor before body is read, because only then are its
        // last data and the checksum written out. leaveOpen keeps body from being closed with it.
        using (var z = new ZLibStream(body, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Filter 0 in front of each row, so the pixels follow unchanged.
                z.WriteByte(0);
                z.Write(rgba.Slice(y * width * 4, width * 4));
            }
        }
        using var png = new MemoryStream();
        png.Write(Signature);
        // The last three bytes stay zero: compression method, filter method and no interlacing,
        // the only values ReadHeader accepts. Bytes 8 and 9 set below are the bit depth and colour
        // type 6, RGBA.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        WriteChunk(png, "IHDR"u8, ihdr);
        WriteChunk(png, "IDAT"u8, body.ToArray());
        WriteChunk(png, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers type and data, as CheckCrc expects.
    /// The four-byte buffer is used again for the CRC once the length has been written.
    /// </summary>
    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        uint crc = Crc32(type, data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    /// <summary>
    /// Built on first use. Threads that find it null together each build an equal table, so it does
    /// not matter whose is kept.
    /// </summary>
    private static uint[]? crcTable;

    /// <summary>The CRC stored after a chunk, over its type and data; for tools and tests that write chunks themselves.</summary>
    public static uint Crc32(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        var table = crcTable ??= BuildCrcTable();
        uint c = 0xFFFFFFFFu;
        // The running value carries over from type to data, which gives the CRC of the two joined
        // without copying them together.
        foreach (var b in type) c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in data) c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Works one byte through eight single-bit steps, so that Crc32 can take a whole byte
            // per lookup. For n = 128 seven shifts leave 1, and the eighth step gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>The image data chunks read in a row, straight from the file's bytes.</summary>
    private sealed class ChunkDataStream(byte[] png, List<(int Offset, int Length)> parts) : Stream
    {
        /// <summary>
        /// The chunk being read and how many of its bytes have been handed out; at never exceeds
        /// that chunk's length.
        /// </summary>
        private int part, at;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // Finished and empty chunks are skipped before reading, since returning 0 for an empty
            // one would look like the end of the stream. Each call stays within one chunk: lengths
            // 5, 0 and 3 read into an 8-byte buffer give 5, then 3, then 0.
            while (part < parts.Count && at == parts[part].Length)
            {
                part++;
                at = 0;
            }
            if (part == parts.Count) return 0;
            int n = Math.Min(buffer.Length, parts[part].Length - at);
            png.AsSpan(parts[part].Offset + at, n).CopyTo(buffer);
            at += n;
            return n;
        }

        /// <summary>
        /// The stream only goes forward, so starting over means making a new one, as Inflate does.
        /// </summary>
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

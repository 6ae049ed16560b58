/*
 * Decodes a PNG file into a flat byte array and measures its colours, for checks on screenshots.
 * Read walks the chunks, joins and inflates the compressed image data, and passes it to Unfilter,
 * which undoes the row filters with the help of Paeth. The instance then holds the size, the
 * channel count and the bytes, where the pixel at (x, y) starts at (y * Width + x) * Channels. The
 * comparing and counting methods only read that array, and they look at no more than three
 * channels, so the alpha of an RGBA image does not count.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace App.Tests;

/// <summary>Just enough of a PNG reader to look at a screenshot: 8-bit grey, RGB or RGBA, not interlaced.</summary>
internal sealed class PngImage
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        Channels = channels;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public int Channels { get; }
    public byte[] Pixels { get; }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int at = 8;
        // A chunk is a 4-byte big-endian length, a 4-byte type, the body and a 4-byte checksum, so
        // at least eight bytes must be left to read its head.
        while (at + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced images");
                // The colour type gives the bytes per pixel: grey 1, RGB 3, RGBA 4, grey with
                // alpha 2. Palette images are refused.
                channels = body[9] switch { 0 => 1, 2 => 3, 6 => 4, 4 => 2, _ => throw new InvalidDataException("unsupported colour type " + body[9]) };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // The 12 covers length, type and checksum, and the checksum is not compared. A 13-byte
            // IHDR moves the offset from 8 to 33.
            at += 12 + length;
        }
        // The IDAT bodies form one zlib stream that may be cut anywhere, so it is inflated only
        // once joined, read from the start again.
        idat.Position = 0;
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        return new PngImage(width, height, channels, Unfilter(raw.ToArray(), width, height, channels));
    }

    /// <summary>
    /// Each raw row is a filter byte followed by stride bytes. For two RGB pixels the stride is 6,
    /// so row 1 starts at raw byte 7 but at result byte 6.
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        int stride = width * bpp;
        var result = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            int src = y * (stride + 1) + 1, dst = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // The neighbours to the left, above and above left come from the restored bytes,
                // not the raw ones, so rows must go top down and bytes left to right. Outside the
                // image they count as 0.
                int a = x >= bpp ? result[dst + x - bpp] : 0;
                int b = y > 0 ? result[dst - stride + x] : 0;
                int c = x >= bpp && y > 0 ? result[dst - stride + x - bpp] : 0;
                int v = raw[src + x];
                // The cast keeps the low eight bits, as the filters add modulo 256: 250 + 10
                // becomes 4.
                result[dst + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad row filter " + filter),
                });
            }
        }
        return result;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and 15
    /// the estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>The share of the pixels in the box [x0, x1) × [y0, y1) (top-left origin) whose colour matches.</summary>
    public double Share(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        int hits = 0, total = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int at = (y * Width + x) * Channels;
                // Without three channels the grey value stands for red, green and blue alike.
                byte r = Pixels[at], g = Channels >= 3 ? Pixels[at + 1] : r, b = Channels >= 3 ? Pixels[at + 2] : r;
                total++;
                if (match(r, g, b)) hits++;
            }
        return total == 0 ? 0 : hits / (double)total;
    }

    /// <summary>The share of the pixels whose every colour channel lies within <paramref name="tolerance"/> of the same pixel of an image of the same size.</summary>
    public double SameAs(PngImage other, int tolerance)
    {
        if (other.Width != Width || other.Height != Height) return 0;
        int same = 0;
        for (int p = 0; p < Width * Height; p++)
        {
            bool close = true;
            for (int k = 0; k < Math.Min(3, Math.Min(Channels, other.Channels)) && close; k++)
                close = Math.Abs(Pixels[p * Channels + k] - other.Pixels[p * other.Channels + k]) <= tolerance;
            if (close) same++;
        }
        return same / (double)(Width * Height);
    }

    /// <summary>How many different colours this image holds that <paramref name="other"/> has nowhere.</summary>
    public int NewColours(PngImage other)
    {
        var old = other.Colours();
        var added = Colours();
        added.ExceptWith(old);
        return added.Count;
    }

    private HashSet<int> Colours()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i + Channels <= Pixels.Length; i += Channels)
        {
            int v = 0;
            // Packs the channels into one int, eight bits each: (1, 2, 3) becomes 66051.
            for (int k = 0; k < Math.Min(Channels, 3); k++) v = (v << 8) | Pixels[i + k];
            seen.Add(v);
        }
        return seen;
    }

    /// <summary>How many different colours the image holds (counting stops at <paramref name="enough"/>).</summary>
    public int DistinctColours(int enough = 1000)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i + Channels <= Pixels.Length && seen.Count < enough; i += Channels)
        {
            int v = 0;
            for (int k = 0; k < Math.Min(Channels, 3); k++) v = (v << 8) | Pixels[i + k];
            seen.Add(v);
        }
        return seen.Count;
    }
}

/*
 * Assembles PNG files in memory for the decoder tests. Chunk frames a type and its data, Header
 * and Zlib make the contents of the two main chunks, and Of puts the signature in front of
 * whatever chunks it gets. Of checks neither order nor completeness, so callers can repeat, omit
 * or misorder chunks. Image goes the whole way for a valid file.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Zarvo.Tests.World;

/// <summary>PNG files put together chunk by chunk, with real CRCs, so tests can break exactly one thing.</summary>
internal static class PngFile
{
    public static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>
    /// Layout is length, type, data, CRC, hence 12 bytes more than the data. The type must be four
    /// ASCII characters. The length counts the data alone, while the CRC covers type and data.
    /// </summary>
    public static byte[] Chunk(string type, byte[] data)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        data.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), PngDecoder.Crc32(chunk.AsSpan(4, 4), data));
        return chunk;
    }

    /// <summary>
    /// The defaults describe an 8-bit RGBA image without interlacing. Byte 11, the filter method,
    /// stays 0.
    /// </summary>
    public static byte[] Header(uint width, uint height, byte colorType = 6, byte bitDepth = 8, byte compression = 0, byte interlace = 0)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = bitDepth;
        ihdr[9] = colorType;
        ihdr[10] = compression;
        ihdr[12] = interlace;
        return Chunk("IHDR", ihdr);
    }

    public static byte[] Zlib(byte[] raw)
    {
        using var z = new MemoryStream();
        // The inner using closes the compressor before ToArray, since only then are the last block
        // and checksum written; the true argument keeps the memory stream open.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(raw);
        return z.ToArray();
    }

    public static byte[] Of(params byte[][] chunks) => Signature.Concat(chunks.SelectMany(c => c)).ToArray();

    /// <summary>A whole PNG of one colour type from already-filtered rows, its data split over two chunks.</summary>
    public static byte[] Image(int width, int height, byte colorType, byte[] filteredRows, byte[]? palette = null, byte[]? trns = null)
    {
        var chunks = new List<byte[]> { Header((uint)width, (uint)height, colorType) };
        if (palette is not null) chunks.Add(Chunk("PLTE", palette));
        if (trns is not null) chunks.Add(Chunk("tRNS", trns));
        var body = Zlib(filteredRows);
        // Readers must join the data chunks.
        chunks.Add(Chunk("IDAT", body[..(body.Length / 2)]));
        // The second half takes the odd byte when the length is odd, so nothing is lost.
        chunks.Add(Chunk("IDAT", body[(body.Length / 2)..]));
        chunks.Add(Chunk("IEND", Array.Empty<byte>()));
        return Of(chunks.ToArray());
    }
}

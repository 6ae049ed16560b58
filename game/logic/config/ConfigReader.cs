using System.Buffers.Binary;
using System.Text;

namespace Config;

/// <summary>A table file that cannot be read as rows.</summary>
public sealed class ConfigFormatException : Exception
{
    public ConfigFormatException(string message) : base(message)
    {
    }
}

/// <summary>
/// Reads the fields of table rows: little-endian int32 and float32, strings as a 7-bit-encoded byte length and UTF-8
/// (invalid bytes become U+FFFD), arrays as an int32 count and the elements. Reads the file's bytes in place: no
/// stream or decoder is made for a table.
/// </summary>
public sealed class ConfigReader : IDisposable
{
    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly byte[] bytes;
    private int position;

    public ConfigReader(byte[] bytes) => this.bytes = bytes;

    /// <summary>Bytes not yet read.</summary>
    public long Remaining => bytes.Length - position;

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public string ReadString()
    {
        var length = Read7BitEncodedInt();
        if (length < 0) throw new ConfigFormatException($"Invalid string length {length}.");
        if (length > Remaining) throw new EndOfStreamException("A string runs past the end of the file.");
        return Utf8.GetString(Take(length));
    }

    public int ReadCount()
    {
        var count = ReadInt32();
        if (count < 0) throw new ConfigFormatException($"Negative count {count}.");
        return count;
    }

    public int[] ReadInt32Array()
    {
        var count = ReadCount();
        if ((long)count * 4 > Remaining) throw new EndOfStreamException("An array runs past the end of the file.");
        var values = new int[count];
        for (var i = 0; i < count; i++) values[i] = ReadInt32();
        return values;
    }

    public string[] ReadStringArray()
    {
        var count = ReadCount();
        // Every string takes at least one byte.
        if (count > Remaining) throw new EndOfStreamException("An array runs past the end of the file.");
        var values = new string[count];
        for (var i = 0; i < count; i++) values[i] = ReadString();
        return values;
    }

    public void Dispose()
    {
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > bytes.Length - position) throw new EndOfStreamException("A field runs past the end of the file.");
        var span = new ReadOnlySpan<byte>(bytes, position, count);
        position += count;
        return span;
    }

    /// <summary>Seven bits a byte, low groups first, at most five bytes (the writer's own encoding).</summary>
    private int Read7BitEncodedInt()
    {
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = Take(1)[0];
            if (shift == 28 && b > 0x0F) break;
            result |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return (int)result;
        }
        throw new FormatException("Too many bytes in what should have been a 7-bit encoded integer.");
    }
}

/// <summary>Writes table rows in the format <see cref="ConfigReader"/> reads.</summary>
public sealed class ConfigWriter : IDisposable
{
    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly MemoryStream stream = new();
    private readonly BinaryWriter writer;

    public ConfigWriter() => writer = new BinaryWriter(stream, Utf8);

    public void WriteInt32(int value) => writer.Write(value);

    public void WriteSingle(float value) => writer.Write(value);

    public void WriteString(string value)
    {
        var bytes = Utf8.GetBytes(value);
        writer.Write7BitEncodedInt(bytes.Length);
        writer.Write(bytes);
    }

    public void WriteInt32Array(IReadOnlyList<int> values)
    {
        writer.Write(values.Count);
        foreach (var v in values) writer.Write(v);
    }

    public void WriteStringArray(IReadOnlyList<string> values)
    {
        writer.Write(values.Count);
        foreach (var v in values) WriteString(v);
    }

    public byte[] ToArray()
    {
        writer.Flush();
        return stream.ToArray();
    }

    public void Dispose() => writer.Dispose();
}

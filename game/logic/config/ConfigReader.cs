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
/// (invalid bytes become U+FFFD), arrays as an int32 count and the elements.
/// </summary>
public sealed class ConfigReader : IDisposable
{
    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly MemoryStream stream;
    private readonly BinaryReader reader;

    public ConfigReader(byte[] bytes)
    {
        stream = new MemoryStream(bytes, writable: false);
        reader = new BinaryReader(stream, Utf8);
    }

    /// <summary>Bytes not yet read.</summary>
    public long Remaining => stream.Length - stream.Position;

    public int ReadInt32() => reader.ReadInt32();

    public float ReadSingle() => reader.ReadSingle();

    public string ReadString()
    {
        var length = reader.Read7BitEncodedInt();
        if (length < 0) throw new ConfigFormatException($"Invalid string length {length}.");
        if (length > Remaining) throw new EndOfStreamException("A string runs past the end of the file.");
        return Utf8.GetString(reader.ReadBytes(length));
    }

    public int ReadCount()
    {
        var count = reader.ReadInt32();
        if (count < 0) throw new ConfigFormatException($"Negative count {count}.");
        return count;
    }

    public int[] ReadInt32Array()
    {
        var count = ReadCount();
        if ((long)count * 4 > Remaining) throw new EndOfStreamException("An array runs past the end of the file.");
        var values = new int[count];
        for (var i = 0; i < count; i++) values[i] = reader.ReadInt32();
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

    public void Dispose() => reader.Dispose();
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

using System.Buffers.Binary;
using System.Text;
using Zarvo;

// The scrambled-file format shared by every stream that keeps files this way (the kit's and the framework's): a tag,
// then the body and a zero padding mixed with a repeating key. Each stream brings its own tag and key.
namespace Orvix.Tool.IO.Scrambling;

/// <summary>Tag, key and padding of one scrambled file format.</summary>
public sealed class ScrambleScheme
{
    private readonly byte[] tag;
    private readonly byte[] key;
    private readonly int period;

    public ScrambleScheme(string tag, string key, int padding = 100)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        this.tag = Encoding.UTF8.GetBytes(tag);
        this.key = Encoding.UTF8.GetBytes(key);
        // The key position wraps before the key's last byte: the period is one less than the key length.
        period = Math.Max(1, this.key.Length - 1);
        Padding = padding;
    }

    public ReadOnlySpan<byte> Tag => tag;

    /// <summary>The key of a build setting, refused unless it is <paramref name="length"/> printable ASCII characters.</summary>
    public static string CheckedKey(string key, int length, string setting)
    {
        if (key.Length != length || key.Any(c => c < 0x20 || c > 0x7E))
            throw new InvalidOperationException($"the {setting} setting must be {length} printable ASCII characters");
        return key;
    }

    public int TagLength => tag.Length;

    public int Padding { get; }

    public int Period => period;

    /// <summary>XORs the block with the key, key position 0 at the block's first byte. Its own inverse.</summary>
    public void Apply(Span<byte> block)
    {
        int k = 0;
        for (int i = 0; i < block.Length; i++)
        {
            block[i] ^= key[k];
            if (++k >= period) k = 0;
        }
    }

    public bool IsTagged(ReadOnlySpan<byte> data) => data.Length >= tag.Length && data[..tag.Length].SequenceEqual(tag);
}

/// <summary>Reads a whole scrambled or plain input held in memory; plain input is anything without the tag.</summary>
public sealed class ScrambledReader
{
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly byte[] buffer;
    private readonly int start;
    private int position;
    private Decoder? decoder;

    /// <summary>Takes ownership of the buffer: a scrambled body is unscrambled in place.</summary>
    public ScrambledReader(ScrambleScheme scheme, byte[] buffer)
    {
        this.buffer = buffer;
        if (scheme.IsTagged(buffer))
        {
            IsEncrypt = true;
            start = scheme.TagLength;
            Length = (long)buffer.Length - scheme.TagLength - scheme.Padding;
            scheme.Apply(buffer.AsSpan(start));
        }
        else
        {
            Length = buffer.Length;
        }
        position = start;
    }

    public bool IsEncrypt { get; set; }

    public long Length { get; set; }

    public byte[] Buffer => buffer;

    public bool Closed { get; private set; }

    /// <summary>The body: the buffer itself for plain input, a copy of the body for scrambled input.</summary>
    public byte[] ReadAllBytes()
    {
        if (!IsEncrypt) return buffer;
        if (Length < 0) throw new InvalidDataException($"scrambled input of {buffer.Length} bytes is too short for its padding");
        return buffer.AsSpan(start, (int)Length).ToArray();
    }

    public void Close() => Closed = true;

    public bool ReadBoolean() => Take(1)[0] != 0;

    public byte ReadByte() => Take(1)[0];

    public sbyte ReadSByte() => (sbyte)Take(1)[0];

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>Low, middle and high 32 bits, then the flags (sign bit and a scale of 0 to 28; all other bits 0).</summary>
    public decimal ReadDecimal()
    {
        var b = Take(16);
        int flags = BinaryPrimitives.ReadInt32LittleEndian(b[12..]);
        if ((flags & 0x7F00FFFF) != 0 || ((flags >> 16) & 0xFF) > 28)
            throw new InvalidDataException($"decimal flags 0x{flags:X8} are invalid (the scale must be 0 to 28, the unused bits 0)");
        return new decimal(
            BinaryPrimitives.ReadInt32LittleEndian(b),
            BinaryPrimitives.ReadInt32LittleEndian(b[4..]),
            BinaryPrimitives.ReadInt32LittleEndian(b[8..]),
            flags < 0,
            (byte)((flags >> 16) & 0xFF));
    }

    public char ReadChar()
    {
        var chars = ReadChars(1);
        if (chars.Length == 0) throw new EndOfStreamException("no character before the end of the data");
        return chars[0];
    }

    /// <summary>Decodes up to <paramref name="count"/> characters from UTF-8; fewer at the end of the data.</summary>
    public char[] ReadChars(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        CheckOpen();
        decoder ??= Utf8.GetDecoder();
        var result = new List<char>(count);
        Span<char> one = stackalloc char[2];
        while (result.Count < count && position < End)
        {
            int n = decoder.GetChars(buffer.AsSpan(position, 1), one, flush: false);
            position++;
            if (n == 2 && result.Count + 2 > count)
                throw new InvalidDataException("a character outside the basic plane does not fit the requested count");
            for (int i = 0; i < n; i++) result.Add(one[i]);
        }
        return result.ToArray();
    }

    /// <summary>A signed 32-bit byte count, then UTF-8; a count of 0 gives null.</summary>
    public string? ReadString()
    {
        int count = ReadInt32();
        if (count == 0) return null;
        if (count < 0) throw new InvalidDataException($"negative text length {count}");
        return Utf8.GetString(Take(count));
    }

    /// <summary>Up to <paramref name="count"/> bytes; fewer at the end of the data.</summary>
    public byte[] ReadBytes(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        CheckOpen();
        int n = (int)Math.Min(count, Remaining);
        var result = buffer.AsSpan(position, n).ToArray();
        position += n;
        return result;
    }

    public int Read(byte[] target, int index, int count)
    {
        ArgumentNullException.ThrowIfNull(target);
        CheckOpen();
        int n = (int)Math.Min(count, Remaining);
        buffer.AsSpan(position, n).CopyTo(target.AsSpan(index, n));
        position += n;
        return n;
    }

    private long End => start + Math.Max(0, Length);

    private long Remaining => Math.Max(0, End - position);

    private ReadOnlySpan<byte> Take(int n)
    {
        CheckOpen();
        if (Remaining < n) throw new EndOfStreamException($"reading {n} bytes past the end of the data");
        var span = buffer.AsSpan(position, n);
        position += n;
        return span;
    }

    private void CheckOpen() => ObjectDisposedException.ThrowIf(Closed, this);
}

/// <summary>Gathers typed values in memory; <see cref="Close"/> writes tag + scrambled body and padding at once.</summary>
public sealed class ScrambledWriter
{
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly ScrambleScheme scheme;
    private readonly MemoryStream memory = new();
    private readonly BinaryWriter writer;

    public ScrambledWriter(ScrambleScheme scheme, string path)
    {
        this.scheme = scheme;
        Path = path;
        writer = new BinaryWriter(memory, Utf8, leaveOpen: true);
    }

    public string Path { get; }

    /// <summary>The scrambled body and padding, as built by the last <see cref="Flush"/>.</summary>
    public byte[] Block { get; private set; } = [];

    public bool Closed { get; private set; }

    public long Seek(long offset, SeekOrigin origin)
    {
        writer.Flush();
        return memory.Seek(offset, origin);
    }

    public void WriteBool(bool v) => writer.Write(v);
    public void WriteByte(byte v) => writer.Write(v);
    public void WriteSByte(sbyte v) => writer.Write(v);
    public void WriteShort(short v) => writer.Write(v);
    public void WriteUShort(ushort v) => writer.Write(v);
    public void WriteInt(int v) => writer.Write(v);
    public void WriteUInt(uint v) => writer.Write(v);
    public void WriteLong(long v) => writer.Write(v);
    public void WriteULong(ulong v) => writer.Write(v);
    public void WriteFloat(float v) => writer.Write(v);
    public void WriteDouble(double v) => writer.Write(v);
    public void WriteDecimal(decimal v) => writer.Write(v);
    public void WriteChar(char v) => writer.Write(v);
    public void WriteChars(char[] v) => writer.Write(v);
    public void WriteChars(char[] v, int index, int count) => writer.Write(v, index, count);
    public void WriteBytes(byte[] v) => writer.Write(v);
    public void WriteBytes(byte[] v, int index, int count) => writer.Write(v, index, count);

    /// <summary>A signed 32-bit UTF-8 byte count, then the bytes; null or empty text is the count 0 alone.</summary>
    public void WriteString(string? v)
    {
        if (string.IsNullOrEmpty(v))
        {
            writer.Write(0);
            return;
        }
        var bytes = Utf8.GetBytes(v);
        writer.Write(bytes.Length);
        writer.Write(bytes);
    }

    /// <summary>Builds <see cref="Block"/> from the memory contents: body + zero padding, scrambled.</summary>
    public void Flush()
    {
        writer.Flush();
        var block = new byte[memory.Length + scheme.Padding];
        memory.GetBuffer().AsSpan(0, (int)memory.Length).CopyTo(block);
        scheme.Apply(block);
        Block = block;
    }

    /// <summary>Once: writes the file, replacing any file at the path in one step.</summary>
    public void Close()
    {
        if (Closed) return;
        Flush();
        Closed = true;
        writer.Dispose();
        var file = new byte[scheme.TagLength + Block.Length];
        scheme.Tag.CopyTo(file);
        Block.CopyTo(file, scheme.TagLength);
        AtomicFile.WriteAllBytes(Path, file);
    }

    /// <summary>Once: drops what was gathered without touching the file.</summary>
    public void Discard()
    {
        if (Closed) return;
        Closed = true;
        writer.Dispose();
    }
}

/// <summary>
/// State and lifecycle of a scrambled-file stream, the common base of each format's stream base; the reads and writes
/// themselves are <see cref="ScrambledReader"/> and <see cref="ScrambledWriter"/>.
/// </summary>
public abstract class ScrambledStreamBase : IDisposable
{
    protected bool mClosed;
    protected string? mFileName;
    protected bool mDisposed;

    /// <summary>The path written or read.</summary>
    public string? FileName => mFileName;

    public virtual void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        DisposeStream();
    }

    protected virtual void DisposeStream() => Close();

    public virtual void Close() { }

    public virtual void Flush() { }

    /// <summary>Runs the reader's <c>Close</c> once.</summary>
    protected void CloseOnce(ScrambledReader reader)
    {
        if (mClosed) return;
        mClosed = true;
        reader.Close();
    }

    /// <summary>Runs the writer's <c>Close</c> once: tag and scrambled block go to the file.</summary>
    protected void CloseOnce(ScrambledWriter writer)
    {
        if (mClosed) return;
        mClosed = true;
        writer.Close();
    }

    /// <summary>A reader over a copy of the bytes; the caller's array is left as it is.</summary>
    protected static ScrambledReader ReaderOfCopy(ScrambleScheme scheme, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == int.MaxValue) throw new IndexOutOfRangeException("_bytes长度大于 2147483647.");
        return new ScrambledReader(scheme, (byte[])bytes.Clone());
    }

    /// <summary>Scrambles a plain file in place; a scrambled one is left as it is with an error line.</summary>
    protected static void EnCryptFile(ScrambleScheme scheme, string sourceFileName, Action<string> logError)
    {
        if (!ScrambledFile.Scramble(scheme, sourceFileName)) logError("尝试对已经加密的文件进行2次加密.sourceFileName = " + sourceFileName);
    }

    /// <summary>Turns a scrambled file back into its plain body in place; a plain one is left as it is with an error line.</summary>
    protected static void DeCryptFile(ScrambleScheme scheme, string sourceFileName, Action<string> logError)
    {
        if (!ScrambledFile.Unscramble(scheme, sourceFileName)) logError("试图解密一个非加密文件或文件无法解密.");
    }
}

/// <summary>In-place conversions of whole files between the plain and the scrambled form.</summary>
public static class ScrambledFile
{
    /// <summary>The whole file (or the copy a crash left beside it); a missing file is the path + "Can not found.".</summary>
    public static byte[] ReadAll(string path)
        => AtomicFile.ReadAllBytes(path) ?? throw new FileNotFoundException(path + "Can not found.", path);

    /// <summary>Scrambles a plain file in place, in one step; false, and the file untouched, when it is scrambled already.</summary>
    public static bool Scramble(ScrambleScheme scheme, string path)
    {
        var bytes = ReadAll(path);
        if (scheme.IsTagged(bytes)) return false;
        var writer = new ScrambledWriter(scheme, path);
        writer.WriteBytes(bytes);
        writer.Close();
        return true;
    }

    /// <summary>Writes a scrambled file's body back in place, in one step; false, and the file untouched, when it is plain.</summary>
    public static bool Unscramble(ScrambleScheme scheme, string path)
    {
        var reader = new ScrambledReader(scheme, ReadAll(path));
        if (!reader.IsEncrypt) return false;
        AtomicFile.WriteAllBytes(path, reader.ReadAllBytes());
        return true;
    }
}

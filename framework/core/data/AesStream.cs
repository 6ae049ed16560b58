using Orvix.Tool.IO.Scrambling;

namespace Kelvarine.IO;

/// <summary>
/// The framework's scrambled data files: the tag "KelvarineAes", then the body and 100 padding bytes mixed with the
/// build's key. Input without the tag is read as plain data.
/// </summary>
public abstract class AesStreamBase : ScrambledStreamBase
{
    public const string AesTag = "KelvarineAes";
    public const int SafeByteLen = 100;

    private static ScrambleScheme? scheme;

    /// <summary>The framework's format with the build's key.</summary>
    internal static ScrambleScheme Scheme => scheme ??= new ScrambleScheme(AesTag, BuildSettings.ScrambleKey, SafeByteLen);

    /// <summary>Scrambles a plain file in place.</summary>
    public static void EnCryptFile(string sourceFileName) => EnCryptFile(Scheme, sourceFileName, LogError);

    /// <summary>Turns a scrambled file back into its plain body in place.</summary>
    public static void DeCryptFile(string sourceFileName) => DeCryptFile(Scheme, sourceFileName, LogError);

    // The framework's conversions report through its own log front.
    private static void LogError(string text) => DLog.LogError(text);

    /// <summary>XORs bytes [start, end) with the key, key position 0 at <paramref name="start"/>.</summary>
    public static void EncryptAndUncrypt(byte[] bytes, int start, int end) => Scheme.Apply(bytes.AsSpan(start, end - start));
}

/// <summary>Reads a whole scrambled or plain file (or byte array) into memory and serves typed reads.</summary>
public class AESReader : AesStreamBase
{
    private readonly ScrambledReader reader;

    /// <summary>Reads the file at the path (or the copy a crash left beside it).</summary>
    public AESReader(string path) : this(Scheme, path) { }

    /// <summary>Reads a copy of the bytes; the caller's array is left as it is.</summary>
    public AESReader(byte[] bytes) : this(ReaderOfCopy(Scheme, bytes)) { }

    internal AESReader(ScrambleScheme scheme, string path) : this(new ScrambledReader(scheme, ScrambledFile.ReadAll(path))) => mFileName = path;

    private AESReader(ScrambledReader reader) => this.reader = reader;

    /// <summary>A reader that takes ownership of the bytes (no copy).</summary>
    internal static AESReader FromOwnedBytes(ScrambleScheme scheme, byte[] bytes) => new(new ScrambledReader(scheme, bytes));

    /// <summary>The input carried the tag.</summary>
    public bool IsEncrypt
    {
        get => reader.IsEncrypt;
        set => reader.IsEncrypt = value;
    }

    /// <summary>Number of body bytes.</summary>
    public long Length
    {
        get => reader.Length;
        set => reader.Length = value;
    }

    public override void Close() => CloseOnce(reader);

    public virtual byte[] ReadAllBytes() => reader.ReadAllBytes();
    public virtual bool ReadBoolean() => reader.ReadBoolean();
    public virtual byte ReadByte() => reader.ReadByte();
    public virtual int Read(byte[] buffer, int index, int count) => reader.Read(buffer, index, count);
    public virtual byte[] ReadBytes(int count) => reader.ReadBytes(count);
    public virtual char ReadChar() => reader.ReadChar();
    public virtual char[] ReadChars(int count) => reader.ReadChars(count);
    public virtual decimal ReadDecimal() => reader.ReadDecimal();
    public virtual double ReadDouble() => reader.ReadDouble();
    public virtual short ReadInt16() => reader.ReadInt16();
    public virtual int ReadInt32() => reader.ReadInt32();
    public virtual long ReadInt64() => reader.ReadInt64();
    public virtual sbyte ReadSByte() => reader.ReadSByte();
    public virtual float ReadSingle() => reader.ReadSingle();
    public virtual string? ReadString() => reader.ReadString();
    public virtual ushort ReadUInt16() => reader.ReadUInt16();
    public virtual uint ReadUInt32() => reader.ReadUInt32();
    public virtual ulong ReadUInt64() => reader.ReadUInt64();
}

/// <summary>
/// Gathers typed values in memory and writes the whole file when closed, replacing the old file in one step.
/// A writer dropped without <see cref="Close"/> or <see cref="AesStreamBase.Dispose"/> writes nothing.
/// </summary>
public class AESWriter : AesStreamBase
{
    private readonly ScrambledWriter writer;

    public AESWriter(string path) : this(Scheme, path) { }

    internal AESWriter(ScrambleScheme scheme, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        mFileName = path;
        writer = new ScrambledWriter(scheme, path);
    }

    /// <summary>The scrambled body and padding built by the last <see cref="Flush"/>.</summary>
    internal byte[] mBuffer => writer.Block;

    /// <summary>Builds the scrambled block from what was written so far.</summary>
    public override void Flush() => writer.Flush();

    /// <summary>Once: writes tag + scrambled block to the file.</summary>
    public override void Close() => CloseOnce(writer);

    /// <summary>Drops what was written without touching the file (a save that failed half way).</summary>
    internal void Discard()
    {
        if (mClosed) return;
        mClosed = true;
        mDisposed = true;
        writer.Discard();
    }

    public virtual long Seek(long offset, SeekOrigin origin) => writer.Seek(offset, origin);
    public virtual void WriteDouble(double v) => writer.WriteDouble(v);
    public virtual void WriteString(string? v) => writer.WriteString(v);
    public virtual void WriteFloat(float v) => writer.WriteFloat(v);
    public virtual void WriteULong(ulong v) => writer.WriteULong(v);
    public virtual void WriteLong(long v) => writer.WriteLong(v);
    public virtual void WriteUInt(uint v) => writer.WriteUInt(v);
    public virtual void WriteInt(int v) => writer.WriteInt(v);
    public virtual void WriteUShort(ushort v) => writer.WriteUShort(v);
    public virtual void WriteShort(short v) => writer.WriteShort(v);
    public virtual void WriteChar(char v) => writer.WriteChar(v);
    public virtual void WriteCharsWhere(char[] chars, int index, int count) => writer.WriteChars(chars, index, count);
    public virtual void WriteChars(char[] chars) => writer.WriteChars(chars);
    public virtual void WriteBytesWhere(byte[] bytes, int index, int count) => writer.WriteBytes(bytes, index, count);
    public virtual void WriteBytes(byte[] bytes) => writer.WriteBytes(bytes);
    public virtual void WriteSByte(sbyte v) => writer.WriteSByte(v);
    public virtual void WriteByte(byte v) => writer.WriteByte(v);
    public virtual void WriteBool(bool v) => writer.WriteBool(v);
    public virtual void WriteDecimal(decimal v) => writer.WriteDecimal(v);
}

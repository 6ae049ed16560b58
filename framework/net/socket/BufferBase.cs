using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Kelvarine.Net;

/// <summary>
/// The stream framing buffer of one client, and the process-wide packet settings with the value codec every packet
/// is built and read with.
/// </summary>
public class BufferBase
{
    /// <summary>The head layout of every packet in the process: int32 length counting the whole packet, then int32 command.</summary>
    public static DataHead headInfo = new SocketDataHead<int, int>(DataHead.CmdPosType.lenFirst, DataHead.ByteLenType.allbytes);

    /// <summary>Most significant byte first when on.</summary>
    public static bool IsHDate;

    /// <summary>The largest full packet length a receiver accepts.</summary>
    public const int maxLen = 104_857_600;

    public byte[] mBuffer;
    public int mSize;
    public int mPos;
    public int mIndex;

    public BufferBase(int size)
    {
        mBuffer = new byte[size];
        mSize = size;
    }

    /// <summary>Bytes stored and not yet taken.</summary>
    public int UnreadLength => mIndex - mPos;

    public void Push(byte[] bytes, int count)
    {
        if (count <= 0) return;
        if (mPos > 0 && mSize - mIndex < count)
        {
            int unread = mIndex - mPos;
            if (unread > 0) Buffer.BlockCopy(mBuffer, mPos, mBuffer, 0, unread);
            mIndex = unread;
            mPos = 0;
        }
        if (mSize - mIndex < count) Grow(count);
        Buffer.BlockCopy(bytes, 0, mBuffer, mIndex, count);
        mIndex += count;
    }

    /// <summary>
    /// Room for count more bytes. Growing by a fixed step would copy a large pending packet once per receive, so the
    /// buffer doubles, or goes straight to the pending packet's declared length once its head is stored; a length the
    /// framing would refuse never sizes the buffer.
    /// </summary>
    private void Grow(int count)
    {
        long need = (long)mIndex + count;
        long size = Math.Max(need, Math.Min(2L * mSize, maxLen));
        if (mIndex - mPos >= headInfo.packageHeadLen && TryFullLength(headInfo, GetFirstDataLength(), out int full))
            size = Math.Max(size, (long)mPos + full);
        if (size > Array.MaxLength) size = Math.Max(need, Array.MaxLength);
        var grown = GC.AllocateUninitializedArray<byte>((int)size);
        Buffer.BlockCopy(mBuffer, 0, grown, 0, mIndex);
        mBuffer = grown;
        mSize = grown.Length;
    }

    /// <summary>Whether a whole packet is stored at the read position; throws when its length is out of range.</summary>
    public bool IsFullData()
    {
        if (mIndex - mPos < headInfo.packageHeadLen) return false;
        return mIndex - mPos >= GetFullDataLen();
    }

    public ReceiveData GetReceiveData()
    {
        int full = GetFullDataLen();
        var data = new ReceiveData(mBuffer, mPos);
        mPos += full;
        return data;
    }

    /// <summary>The full length of the packet at the read position, checked against the accepted range.</summary>
    public int GetFullDataLen() => CheckedFullLength(headInfo, GetFirstDataLength());

    public int GetFirstDataLength() => headInfo.ReadHeadLen(mBuffer, mPos);

    public void Clear()
    {
        mPos = 0;
        mIndex = 0;
    }

    /// <summary>
    /// The full packet length for a length field. A length shorter than the head would frame nothing and stall the
    /// stream, so it is refused like one above the limit.
    /// </summary>
    internal static int CheckedFullLength(DataHead head, int recLen)
    {
        if (!TryFullLength(head, recLen, out int full))
            throw new ArgumentOutOfRangeException(null, "数据长度超出了限制 len = " + FullLength(head, recLen));
        return full;
    }

    private static long FullLength(DataHead head, int recLen)
        => head.byteLenType == DataHead.ByteLenType.onlyContent ? (long)recLen + head.packageHeadLen : recLen;

    private static bool TryFullLength(DataHead head, int recLen, out int full)
    {
        long length = FullLength(head, recLen);
        bool ok = length >= head.packageHeadLen && length <= maxLen && head.packageHeadLen > 0;
        full = ok ? (int)length : 0;
        return ok;
    }

    /// <summary>"{1,2,3}": the bytes from offset up to count, in decimal.</summary>
    internal static string ShowBytes(byte[]? bytes, int offset, int count)
    {
        if (bytes is null) return "{}";
        int end = Math.Min(count, bytes.Length);
        var sb = new StringBuilder(2 + Math.Max(0, end - offset) * 4);
        sb.Append('{');
        for (int i = offset; i < end; i++)
        {
            if (i > offset) sb.Append(',');
            sb.Append(bytes[i]);
        }
        return sb.Append('}').ToString();
    }

    // ---- the static value codec

    private static bool Inside(byte[]? buffer, int start, int width)
    {
        if (buffer is not null && start >= 0 && start <= buffer.Length - width) return true;
        DLog.LogError("GetNetValue数组越界");
        return false;
    }

    public static byte SReadByte(byte[] buffer, int start) => buffer[start];

    public static byte[] SReadBytes(byte[] buffer, int start, int count)
    {
        if (count < 0 || start < 0 || start > buffer.Length - count)
            throw new ArgumentOutOfRangeException(nameof(count), "ReadBytes: the payload holds fewer bytes than asked for.");
        var result = new byte[count];
        Buffer.BlockCopy(buffer, start, result, 0, count);
        return result;
    }

    public static short SReadShort(byte[] buffer, int start)
    {
        if (!Inside(buffer, start, 2)) return 0;
        var s = buffer.AsSpan(start, 2);
        return IsHDate ? BinaryPrimitives.ReadInt16BigEndian(s) : BinaryPrimitives.ReadInt16LittleEndian(s);
    }

    public static ushort SReadUShort(byte[] buffer, int start)
    {
        if (!Inside(buffer, start, 2)) return 0;
        var s = buffer.AsSpan(start, 2);
        return IsHDate ? BinaryPrimitives.ReadUInt16BigEndian(s) : BinaryPrimitives.ReadUInt16LittleEndian(s);
    }

    public static int SReadInt(byte[] buffer, int start)
    {
        if (!Inside(buffer, start, 4)) return 0;
        var s = buffer.AsSpan(start, 4);
        return IsHDate ? BinaryPrimitives.ReadInt32BigEndian(s) : BinaryPrimitives.ReadInt32LittleEndian(s);
    }

    public static uint SReadUInt(byte[] buffer, int start)
    {
        if (!Inside(buffer, start, 4)) return 0;
        var s = buffer.AsSpan(start, 4);
        return IsHDate ? BinaryPrimitives.ReadUInt32BigEndian(s) : BinaryPrimitives.ReadUInt32LittleEndian(s);
    }

    public static long SReadLong(byte[] buffer, int start)
    {
        if (!Inside(buffer, start, 8)) return 0;
        var s = buffer.AsSpan(start, 8);
        return IsHDate ? BinaryPrimitives.ReadInt64BigEndian(s) : BinaryPrimitives.ReadInt64LittleEndian(s);
    }

    public static float SReadFloat(byte[] buffer, int start)
    {
        if (!Inside(buffer, start, 4)) return 0f;
        var s = buffer.AsSpan(start, 4);
        return IsHDate ? BinaryPrimitives.ReadSingleBigEndian(s) : BinaryPrimitives.ReadSingleLittleEndian(s);
    }

    /// <summary>The lowest bit of the byte.</summary>
    public static bool SReadBool(byte[] buffer, int start) => (buffer[start] & 1) != 0;

    /// <summary>A uint16 byte count, then that many UTF-8 bytes.</summary>
    public static string SReadString(byte[] buffer, int start) => SReadString(buffer, start, out _);

    internal static string SReadString(byte[] buffer, int start, out int count)
    {
        count = SReadUShort(buffer, start);
        if (count == 0) return "";
        if (start + 2 > buffer.Length - count)
            throw new ArgumentOutOfRangeException(nameof(buffer), "ReadString: the payload holds fewer bytes than the string's count.");
        return Encoding.UTF8.GetString(buffer, start + 2, count);
    }

    public static int WriteToBuffer(byte value, byte[] buffer, int offset)
    {
        buffer[offset] = value;
        return 1;
    }

    public static int WriteToBuffer(byte[]? value, byte[] buffer, int offset)
    {
        if (value is null) return 0;
        Buffer.BlockCopy(value, 0, buffer, offset, value.Length);
        return value.Length;
    }

    public static int WriteToBuffer(bool value, byte[] buffer, int offset)
    {
        buffer[offset] = value ? (byte)1 : (byte)0;
        return 1;
    }

    /// <summary>Raw bytes at a native address, copied as they are.</summary>
    public static int WriteToBuffer(IntPtr source, int count, byte[] buffer, int offset)
    {
        Marshal.Copy(source, buffer, offset, count);
        return count;
    }

    public static int WriteToBuffer(float value, byte[] buffer, int offset)
    {
        var s = buffer.AsSpan(offset, 4);
        if (IsHDate) BinaryPrimitives.WriteSingleBigEndian(s, value);
        else BinaryPrimitives.WriteSingleLittleEndian(s, value);
        return 4;
    }

    public static int WriteToBuffer(int value, byte[] buffer, int offset)
    {
        var s = buffer.AsSpan(offset, 4);
        if (IsHDate) BinaryPrimitives.WriteInt32BigEndian(s, value);
        else BinaryPrimitives.WriteInt32LittleEndian(s, value);
        return 4;
    }

    public static int WriteToBuffer(uint value, byte[] buffer, int offset)
    {
        var s = buffer.AsSpan(offset, 4);
        if (IsHDate) BinaryPrimitives.WriteUInt32BigEndian(s, value);
        else BinaryPrimitives.WriteUInt32LittleEndian(s, value);
        return 4;
    }

    public static int WriteToBuffer(short value, byte[] buffer, int offset)
    {
        var s = buffer.AsSpan(offset, 2);
        if (IsHDate) BinaryPrimitives.WriteInt16BigEndian(s, value);
        else BinaryPrimitives.WriteInt16LittleEndian(s, value);
        return 2;
    }

    public static int WriteToBuffer(ushort value, byte[] buffer, int offset)
    {
        var s = buffer.AsSpan(offset, 2);
        if (IsHDate) BinaryPrimitives.WriteUInt16BigEndian(s, value);
        else BinaryPrimitives.WriteUInt16LittleEndian(s, value);
        return 2;
    }

    public static int WriteToBuffer(long value, byte[] buffer, int offset)
    {
        var s = buffer.AsSpan(offset, 8);
        if (IsHDate) BinaryPrimitives.WriteInt64BigEndian(s, value);
        else BinaryPrimitives.WriteInt64LittleEndian(s, value);
        return 8;
    }

    public static int WriteToBuffer(ulong value, byte[] buffer, int offset)
    {
        var s = buffer.AsSpan(offset, 8);
        if (IsHDate) BinaryPrimitives.WriteUInt64BigEndian(s, value);
        else BinaryPrimitives.WriteUInt64LittleEndian(s, value);
        return 8;
    }

    /// <summary>A uint16 byte count, then the UTF-8 bytes; more than 65,535 bytes cannot be counted and are refused.</summary>
    public static int WriteToBuffer(string? value, byte[] buffer, int offset)
    {
        int count = StringByteCount(value);
        WriteToBuffer((ushort)count, buffer, offset);
        if (count > 0) Encoding.UTF8.GetBytes(value!, 0, value!.Length, buffer, offset + 2);
        return 2 + count;
    }

    /// <summary>The UTF-8 byte count of a string, checked against the uint16 count field.</summary>
    internal static int StringByteCount(string? value)
    {
        int count = string.IsNullOrEmpty(value) ? 0 : Encoding.UTF8.GetByteCount(value);
        if (count > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(value), "a string of " + count + " UTF-8 bytes does not fit its 2-byte count (at most 65,535)");
        return count;
    }

    public static byte[] GetBuffer(int value)
    {
        var b = new byte[4];
        WriteToBuffer(value, b, 0);
        return b;
    }

    public static byte[] GetBuffer(short value)
    {
        var b = new byte[2];
        WriteToBuffer(value, b, 0);
        return b;
    }

    public static byte[] GetBuffer(ushort value)
    {
        var b = new byte[2];
        WriteToBuffer(value, b, 0);
        return b;
    }

    public static byte[] GetBuffer(long value)
    {
        var b = new byte[8];
        WriteToBuffer(value, b, 0);
        return b;
    }

    public static byte[] GetBuffer(float value)
    {
        var b = new byte[4];
        WriteToBuffer(value, b, 0);
        return b;
    }

    public static byte[] GetBuffer(bool value) => [value ? (byte)1 : (byte)0];

    public static byte[] GetBuffer(string? value)
    {
        var b = new byte[2 + StringByteCount(value)];
        WriteToBuffer(value, b, 0);
        return b;
    }

    /// <summary>Copies count bytes of the buffer into a value's bytes (reversed with <see cref="IsHDate"/>); false, zeroed and logged when they lie outside.</summary>
    public static bool GetNetValue(Span<byte> target, byte[] buffer, int start, int count)
    {
        if (!Inside(buffer, start, count))
        {
            target.Clear();
            return false;
        }
        buffer.AsSpan(start, count).CopyTo(target);
        if (IsHDate) target[..count].Reverse();
        return true;
    }

    /// <summary>A new array of a value's first count bytes in wire order.</summary>
    public static byte[] SetNetValue(ReadOnlySpan<byte> source, int count)
    {
        var b = new byte[count];
        WriteValue(source, count, b, 0);
        return b;
    }

    public static int WriteValue(ReadOnlySpan<byte> source, int count, byte[] buffer, int offset)
    {
        var target = buffer.AsSpan(offset, count);
        source[..count].CopyTo(target);
        if (IsHDate) target.Reverse();
        return count;
    }
}

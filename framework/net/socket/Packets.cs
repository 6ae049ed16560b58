/*
 * Builds outgoing packets and reads incoming ones, following the head layout that
 * BufferBase.headInfo describes. A SendData is filled by its Add methods, which make room through
 * Grow and move mIndex past the bytes written; the first read of Data then seals it. A ReceiveData
 * goes the other way: CopyBuffer checks the length and copies the payload out, and the Read
 * methods walk that copy. No type markers are stored, so a reader must call the Read methods in
 * the order and with the types the sender used.
 */
using System.Numerics;

namespace Kelvarine.Net;

/// <summary>One outgoing packet: the head, then values appended without tags. Sealing writes the length field once.</summary>
public class SendData
{
    public byte[] mData;
    /// <summary>
    /// Offset of the next write, counted from the start of the buffer and so including the head;
    /// SendLen returns it as the number of bytes to send.
    /// </summary>
    public int mIndex;
    public bool mIsEnd;

    /// <summary>
    /// Covers sealing and restarting only. The Add methods do not take it, so appending must be
    /// finished before another thread reads Data.
    /// </summary>
    private readonly object sealGate = new();

    public SendData(int cmd, int size)
    {
        var head = BufferBase.headInfo;
        if (size < head.packageHeadLen)
            throw new ArgumentOutOfRangeException(nameof(size), "a packet of " + size + " bytes cannot hold its " + head.packageHeadLen + "-byte head");
        mData = new byte[size];
        Cmd = cmd;
        // The final length is not known yet, so zero holds its place until Data is first read.
        head.WriteHead(0, mData, 0);
        head.WriteCmd(cmd, mData, 0);
        mIndex = head.packageHeadLen;
    }

    /// <summary>A prepared packet: the first <paramref name="size"/> bytes of <paramref name="bytes"/>, head included.</summary>
    public SendData(int cmd, byte[] bytes, int size)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        int head = BufferBase.headInfo.packageHeadLen;
        if (size < head || size > bytes.Length)
            throw new ArgumentOutOfRangeException(nameof(size), "a prepared packet of " + size + " bytes must hold its " + head + "-byte head and fit its " + bytes.Length + "-byte buffer");
        // The array is kept, not copied, so sealing writes the length into the caller's own bytes.
        // The command is not written here: the bytes must already carry it.
        mData = bytes;
        Cmd = cmd;
        mIndex = size;
    }

    /// <summary>The value written into the length field.</summary>
    public int Len { get; private set; }

    /// <summary>The command given at creation; changing it does not change the bytes already written.</summary>
    public int Cmd { get; set; }

    public int SendLen => mIndex;

    /// <summary>The buffer, sealed: the length field is written the first time.</summary>
    public byte[] Data
    {
        get
        {
            lock (sealGate)
            {
                if (!mIsEnd)
                {
                    var head = BufferBase.headInfo;
                    // The length comes from mIndex as it stands now. Values added after sealing
                    // still move mIndex but leave the length field as it was, so add everything
                    // first, or call Rest and build again.
                    Len = head.GetContectLenByIndex(mIndex);
                    head.WriteHead(Len, mData, 0);
                    mIsEnd = true;
                }
            }
            return mData;
        }
    }

    public byte[] GetData() => Data;

    /// <summary>Starts the packet again after its head; the command bytes stay.</summary>
    public void Rest()
    {
        lock (sealGate)
        {
            Len = 0;
            mIsEnd = false;
            // The array is kept at whatever size it has reached, and new values overwrite the old
            // payload. An array handed out earlier by Data may be this same one, so it must no
            // longer be in use.
            mIndex = BufferBase.headInfo.packageHeadLen;
        }
    }

    /// <summary>
    /// Makes room for n more bytes, and must run before the write because it may replace mData; an
    /// array obtained before that no longer receives new values. An exact fit also grows: with 16
    /// bytes and mIndex at 12, adding an int gives 12 + 4 = 16, which is not below 16, so the new
    /// size is 4 + 32 = 36.
    /// </summary>
    private void Grow(int n)
    {
        if (mIndex + n < mData.Length) return;
        var grown = new byte[n + 2 * mData.Length];
        Buffer.BlockCopy(mData, 0, grown, 0, mData.Length);
        mData = grown;
    }

    public void AddByte(byte value)
    {
        Grow(1);
        mIndex += BufferBase.WriteToBuffer(value, mData, mIndex);
    }

    public void AddBytes(byte[]? value)
    {
        // Null adds nothing at all. No count is written for a real array either, so the reader has
        // to know how many bytes to ask ReadBytes for.
        if (value is null) return;
        Grow(value.Length);
        mIndex += BufferBase.WriteToBuffer(value, mData, mIndex);
    }

    public void AddShort(short value)
    {
        Grow(2);
        mIndex += BufferBase.WriteToBuffer(value, mData, mIndex);
    }

    public void AddUShort(ushort value)
    {
        Grow(2);
        mIndex += BufferBase.WriteToBuffer(value, mData, mIndex);
    }

    public void AddInt(int value)
    {
        Grow(4);
        mIndex += BufferBase.WriteToBuffer(value, mData, mIndex);
    }

    public void AddUInt(uint value)
    {
        Grow(4);
        mIndex += BufferBase.WriteToBuffer(value, mData, mIndex);
    }

    public void AddLong(long value)
    {
        Grow(8);
        mIndex += BufferBase.WriteToBuffer(value, mData, mIndex);
    }

    public void AddULong(ulong value)
    {
        Grow(8);
        mIndex += BufferBase.WriteToBuffer(value, mData, mIndex);
    }

    public void AddFloat(float value)
    {
        Grow(4);
        mIndex += BufferBase.WriteToBuffer(value, mData, mIndex);
    }

    public void AddBool(bool value)
    {
        Grow(1);
        mIndex += BufferBase.WriteToBuffer(value, mData, mIndex);
    }

    /// <summary>Throws <see cref="ArgumentOutOfRangeException"/> for more than 65,535 UTF-8 bytes, which the count cannot hold.</summary>
    public void AddString(string? value)
    {
        // The extra 2 bytes hold the count that precedes the text; ReadString steps over the same
        // 2 + count.
        Grow(2 + BufferBase.StringByteCount(value));
        mIndex += BufferBase.WriteToBuffer(value, mData, mIndex);
    }

    public void AddVector2(Vector2 v)
    {
        AddFloat(v.X);
        AddFloat(v.Y);
    }

    public void AddVector3(Vector3 v)
    {
        // The order of components is the wire order, and ReadVector3 relies on it; changing one
        // side means changing the other.
        AddFloat(v.X);
        AddFloat(v.Y);
        AddFloat(v.Z);
    }

    public void AddVector4(Vector4 v)
    {
        AddFloat(v.X);
        AddFloat(v.Y);
        AddFloat(v.Z);
        AddFloat(v.W);
    }

    public void AddQuaternion(Quaternion q)
    {
        AddFloat(q.X);
        AddFloat(q.Y);
        AddFloat(q.Z);
        AddFloat(q.W);
    }
}

/// <summary>One incoming packet: its head values and a copy of its payload, read with a cursor.</summary>
public class ReceiveData
{
    /// <summary>
    /// Read cursor, counted from the start of the payload: the head is not part of Data, so 0 is
    /// the first payload byte.
    /// </summary>
    public int mIndex;

    public ReceiveData()
    {
        Data = [];
    }

    public ReceiveData(byte[] buffer, int offset)
    {
        Data = [];
        CopyBuffer(buffer, offset);
    }

    public byte[] Data { get; private set; }

    public int RecLen { get; private set; }

    public int Len { get; private set; }

    public int Cmd { get; private set; }

    /// <summary>Reads the packet that starts at offset; throws when its length is out of range or its bytes are missing.</summary>
    public void CopyBuffer(byte[] buffer, int offset)
    {
        var head = BufferBase.headInfo;
        int recLen = head.ReadHeadLen(buffer, offset);
        // Must come before the length is used, since it throws on a value out of range and
        // everything below sizes or copies by it.
        BufferBase.CheckedFullLength(head, recLen);
        RecLen = recLen;
        Cmd = head.ReadCmd(buffer, offset);
        Len = head.GetContectLenByRecLen(recLen);
        int start = offset + head.packageHeadLen;
        // Compares by subtraction so that a large length cannot overflow a sum. With a 20-byte
        // buffer and 8 payload bytes, a start of 12 just fits and 13 throws.
        if (start > buffer.Length - Len)
            throw new ArgumentOutOfRangeException(nameof(buffer), "the packet's " + Len + " payload bytes run past the end of its buffer");
        // Zeroing the new array can be skipped because the copy below fills all Len bytes. The
        // copy also lets the caller reuse its buffer while this packet is still being read.
        var data = GC.AllocateUninitializedArray<byte>(Len);
        Buffer.BlockCopy(buffer, start, data, 0, Len);
        Data = data;
        mIndex = 0;
    }

    /// <summary>
    /// Hands out the payload array itself, whole and regardless of the cursor, so changes made to
    /// it show in later reads.
    /// </summary>
    public byte[] ToProtoArray() => Data;

    public byte ReadByte()
    {
        if (mIndex >= Data.Length) throw new ArgumentOutOfRangeException(nameof(mIndex), "ReadByte past the end of the payload");
        return BufferBase.SReadByte(Data, mIndex++);
    }

    public byte[] ReadBytes(int count)
    {
        var b = BufferBase.SReadBytes(Data, mIndex, count);
        // The cursor moves only after the read has returned, so a read that throws leaves it where
        // it was.
        mIndex += count;
        return b;
    }

    public bool ReadBool()
    {
        if (mIndex >= Data.Length) throw new ArgumentOutOfRangeException(nameof(mIndex), "ReadBool past the end of the payload");
        return BufferBase.SReadBool(Data, mIndex++);
    }

    public short ReadShort()
    {
        var v = BufferBase.SReadShort(Data, mIndex);
        mIndex += 2;
        return v;
    }

    public int ReadInt()
    {
        var v = BufferBase.SReadInt(Data, mIndex);
        mIndex += 4;
        return v;
    }

    public long ReadLong()
    {
        var v = BufferBase.SReadLong(Data, mIndex);
        mIndex += 8;
        return v;
    }

    public float ReadFloat()
    {
        var v = BufferBase.SReadFloat(Data, mIndex);
        mIndex += 4;
        return v;
    }

    public string ReadString()
    {
        var s = BufferBase.SReadString(Data, mIndex, out int count);
        // The count reported by SReadString is in bytes, not characters, which is what the cursor
        // needs: a text of 5 bytes moves it by 7.
        mIndex += 2 + count;
        return s;
    }

    public Vector2 ReadVector2() => new(ReadFloat(), ReadFloat());

    /// <summary>
    /// C# evaluates arguments from left to right, so the three reads fill X, Y and Z in the order
    /// AddVector3 wrote them.
    /// </summary>
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Vector4 ReadVector4() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public override string ToString() => "length = " + Len + ",bytes = " + BufferBase.ShowBytes(Data, 0, Data.Length);
}

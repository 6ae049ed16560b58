/*
 * Pins the byte layout of packets and the way a byte stream is cut back into them. SendData writes
 * a head and values, BufferBase collects pushed bytes until IsFullData reports a whole packet, and
 * GetReceiveData hands it out as a ReceiveData read in writing order. The head layout and byte
 * order are static settings on BufferBase, so a test sets them before building a packet and
 * NetTestBase.Dispose puts them back. The default head is a 4-byte length, counting the whole
 * packet, followed by a 4-byte command.
 */
using System.Numerics;
using Kelvarine.Net;

namespace Kelvarine.Framework.Tests.Net;

public class PacketFormatTests : NetTestBase
{
    /// <summary>
    /// Convert.FromHexString accepts no spaces, so the ones that group the fields for the reader
    /// are removed first.
    /// </summary>
    private static byte[] Hex(string text) => Convert.FromHexString(text.Replace(" ", ""));

    private static DataHead Head(DataHead.CmdPosType pos, DataHead.ByteLenType len) => new SocketDataHead<int, int>(pos, len);

    /// <summary>
    /// The length counts the head unless the layout is onlyContent: an integer packet says 12 in
    /// the first row and 4 in the third. The mixed packet has 8 bytes of head, a 2-byte string
    /// length, 3 letters, a bool and a short, 16 in all. Its command 258 is 0x0102, whose unequal
    /// bytes reveal the byte order. An empty string still costs its 2-byte length.
    /// </summary>
    public static TheoryData<string, bool, bool, string> Packets => new()
    {
        // case, cmdFirst + onlyContent, IsHDate, wire bytes
        { "int", false, false, "0C 00 00 00 0A 00 00 00 04 00 00 00" },
        { "int", false, true, "00 00 00 0C 00 00 00 0A 00 00 00 04" },
        { "int", true, false, "0A 00 00 00 04 00 00 00 04 00 00 00" },
        { "mixed", false, false, "10 00 00 00 02 01 00 00 03 00 61 62 63 01 FE FF" },
        { "mixed", false, true, "00 00 00 10 00 00 01 02 00 03 61 62 63 01 FF FE" },
        { "empty string", false, false, "0A 00 00 00 05 00 00 00 00 00" },
        { "float", false, false, "0C 00 00 00 05 00 00 00 00 00 C0 3F" },
        { "vector", false, false, "14 00 00 00 05 00 00 00 00 00 80 3F 00 00 00 40 00 00 40 40" },
    };

    [Theory]
    [MemberData(nameof(Packets))]
    public void A_packet_is_written_as_its_wire_bytes_and_reads_back(string kind, bool cmdFirst, bool bigEndian, string wire)
    {
        BufferBase.headInfo = cmdFirst ? Head(DataHead.CmdPosType.cmdFirst, DataHead.ByteLenType.onlyContent) : Head(DataHead.CmdPosType.lenFirst, DataHead.ByteLenType.allbytes);
        BufferBase.IsHDate = bigEndian;
        int cmd = kind switch { "int" => 10, "mixed" => 258, _ => 5 };
        // Eight bytes hold just the head, so the first value already forces the packet to grow.
        var p = new SendData(cmd, 8);
        switch (kind)
        {
            case "int": p.AddInt(4); break;
            case "mixed": p.AddString("abc"); p.AddBool(true); p.AddShort(-2); break;
            case "empty string": p.AddString(""); break;
            case "float": p.AddFloat(1.5f); break;
            case "vector": p.AddVector3(new Vector3(1, 2, 3)); break;
        }

        var bytes = p.Data[..p.SendLen];
        Assert.Equal(Hex(wire), bytes);

        var framing = new BufferBase(64);
        framing.Push(bytes, bytes.Length);
        Assert.True(framing.IsFullData());
        var r = framing.GetReceiveData();
        Assert.Equal(cmd, r.Cmd);
        // Len is the content length under both layouts, whether or not the length on the wire
        // includes the 8-byte head.
        Assert.Equal(bytes.Length - 8, r.Len);
        switch (kind)
        {
            case "int": Assert.Equal(4, r.ReadInt()); break;
            case "mixed": Assert.Equal("abc", r.ReadString()); Assert.True(r.ReadBool()); Assert.Equal(-2, r.ReadShort()); break;
            case "empty string": Assert.Equal("", r.ReadString()); break;
            case "float": Assert.Equal(1.5f, r.ReadFloat()); break;
            case "vector": Assert.Equal(new Vector3(1, 2, 3), r.ReadVector3()); break;
        }
        // The reads used up exactly the content, so no value was written wider than it is read.
        Assert.Equal(r.Len, r.mIndex);
        Assert.False(framing.IsFullData());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Every_value_kind_reads_back_in_order_under_both_byte_orders()
    {
        foreach (var bigEndian in new[] { false, true })
        {
            BufferBase.IsHDate = bigEndian;
            var p = new SendData(7, 9);
            p.AddByte(200);
            p.AddBytes([1, 2]);
            // A null array writes nothing, not even a length: the long below is read directly
            // after the two bytes.
            p.AddBytes(null);
            p.AddLong(-5_000_000_000);
            p.AddUInt(4_000_000_000);
            p.AddULong(ulong.MaxValue - 1);
            p.AddUShort(65_000);
            p.AddString("矿山");
            p.AddVector2(new Vector2(-1, 0.25f));
            p.AddVector4(new Vector4(1, 2, 3, 4));
            p.AddQuaternion(new Quaternion(0.5f, 0, 0, 1));

            var r = new ReceiveData(p.Data, 0);
            Assert.Equal(200, r.ReadByte());
            Assert.Equal([1, 2], r.ReadBytes(2));
            Assert.Equal(-5_000_000_000, r.ReadLong());
            // The static readers take an offset and do not move the packet's position, so the test
            // advances mIndex by the value's width itself, here and for the ushort below.
            Assert.Equal(4_000_000_000u, BufferBase.SReadUInt(r.Data, r.mIndex));
            r.mIndex += 4;
            // The same 64 bits read as signed, which gives -2.
            Assert.Equal(unchecked((long)(ulong.MaxValue - 1)), r.ReadLong());
            Assert.Equal(65_000, BufferBase.SReadUShort(r.Data, r.mIndex));
            r.mIndex += 2;
            Assert.Equal("矿山", r.ReadString());
            Assert.Equal(new Vector2(-1, 0.25f), r.ReadVector2());
            Assert.Equal(new Vector4(1, 2, 3, 4), r.ReadVector4());
            Assert.Equal(new Quaternion(0.5f, 0, 0, 1), r.ReadQuaternion());
            // The content adds up to 73 bytes: 1 + 2 + 8 + 4 + 8 + 2 for the numbers and raw
            // bytes, 8 for the string with its length, and 8 + 16 + 16 for the vectors and
            // quaternion.
            Assert.Equal(r.Len, r.mIndex);
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_makers_and_byte_order_primitives_agree_with_the_writers()
    {
        BufferBase.IsHDate = true;
        Assert.Equal(Hex("00 00 01 02"), BufferBase.GetBuffer(258));
        Assert.Equal(Hex("FF FE"), BufferBase.GetBuffer((short)-2));
        Assert.Equal(Hex("01"), BufferBase.GetBuffer(true));
        Assert.Equal(Hex("00 03 61 62 63"), BufferBase.GetBuffer("abc"));
        // SetNetValue turns host order into wire order and GetNetValue turns it back, so the pair
        // must reproduce 258.
        Assert.Equal(Hex("00 00 01 02"), BufferBase.SetNetValue(BitConverter.GetBytes(258), 4));
        Span<byte> value = stackalloc byte[4];
        Assert.True(BufferBase.GetNetValue(value, Hex("00 00 01 02"), 0, 4));
        Assert.Equal(258, BitConverter.ToInt32(value));
        BufferBase.IsHDate = false;
        Assert.Equal(Hex("02 01 00 00"), BufferBase.GetBuffer(258));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The first type is the length's and the second the command's, so ushort and int give 2 + 4 =
    /// 6. A long is not accepted as a length type and counts as -1, which makes the head -1 + 4 =
    /// 3. The last column is -1 for that case and 0 for the valid ones.
    /// </summary>
    public static TheoryData<string, int, int> Heads => new()
    {
        { "ushort+int", 6, 0 },
        { "short+short", 4, 0 },
        { "long+int", 3, -1 },
    };

    [Theory]
    [MemberData(nameof(Heads))]
    public void A_head_takes_its_widths_from_its_field_types(string kind, int headWidth, int lenWidthIfBad)
    {
        ExpectError("e -> Type error :");
        DataHead head = kind switch
        {
            "ushort+int" => new SocketDataHead<ushort, int>(DataHead.CmdPosType.lenFirst, DataHead.ByteLenType.allbytes),
            "short+short" => new SocketDataHead<short, short>(DataHead.CmdPosType.lenFirst, DataHead.ByteLenType.allbytes),
            _ => new SocketDataHead<long, int>(DataHead.CmdPosType.lenFirst, DataHead.ByteLenType.allbytes),
        };
        Assert.Equal(headWidth, head.packageHeadLen);
        if (lenWidthIfBad == -1)
        {
            Assert.Equal(SocketDataHeadType.none, head.lenType);
            Assert.Equal(-1, head.lenSize);
            // Compared as the whole list, so it has to come before the two calls below, which log
            // errors of their own.
            Assert.Equal(["[DLog]: GetTypeAndSize -> Type error : Int64 "], Errors);
            Assert.Equal(-1, DataHead.ReadByType(SocketDataHeadType.none, new byte[4], 0));
            Assert.Equal(0, DataHead.WriteByType(SocketDataHeadType.none, 1, new byte[4], 0));
            Assert.Contains("[DLog]: ReadByType -> Type error : none ", Errors);
            Assert.Contains("[DLog]: SocketData GetByte -> Type error : none ", Errors);
        }
        else
        {
            Assert.Empty(Errors);
        }
    }

    /// <summary>
    /// The command comes first as a short, -3 being FD FF, then a ushort length of 2 + 2 + 4 = 8. A
    /// capacity of 4 is enough here because this head is only 4 bytes wide.
    /// </summary>
    [Fact]
    public void A_narrow_head_frames_its_own_packets()
    {
        BufferBase.headInfo = new SocketDataHead<ushort, short>(DataHead.CmdPosType.cmdFirst, DataHead.ByteLenType.allbytes);
        var p = new SendData(-3, 4);
        p.AddInt(9);
        Assert.Equal(Hex("FD FF 08 00 09 00 00 00"), p.Data[..p.SendLen]);
        var r = new ReceiveData(p.Data, 0);
        Assert.Equal((-3, 4, 9), (r.Cmd, r.Len, r.ReadInt()));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_packet_pushed_in_two_pieces_frames_once_whole_and_two_in_one_push_frame_in_order()
    {
        var framing = new BufferBase(409_600);
        var a = Packet(10, 4);
        // Five bytes contain the whole length field and one byte of the command, so the length of
        // 12 is known while the packet is still incomplete.
        framing.Push(a[..5], 5);
        Assert.False(framing.IsFullData());
        framing.Push(a[5..], 7);
        Assert.True(framing.IsFullData());
        Assert.Equal(4, framing.GetReceiveData().ReadInt());
        // Taking the packet consumed it; IsFullData alone does not move on, which is why the loop
        // below pairs it with GetReceiveData.
        Assert.False(framing.IsFullData());

        var both = Packet(20, 1).Concat(Packet(21, 2, 3)).ToArray();
        framing.Push(both, both.Length);
        var cmds = new List<int>();
        while (framing.IsFullData()) cmds.Add(framing.GetReceiveData().Cmd);
        Assert.Equal([20, 21], cmds);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The first value is one byte above 100 MiB; the others are smaller than the 8-byte head that
    /// the length must include.
    /// </summary>
    [Theory]
    [InlineData(104_857_601)]
    [InlineData(3)]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_length_outside_the_head_to_the_limit_is_refused_and_nothing_is_taken(int length)
    {
        var framing = new BufferBase(64);
        var bytes = new byte[12];
        BufferBase.WriteToBuffer(length, bytes, 0);
        framing.Push(bytes, bytes.Length);

        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => framing.IsFullData());
        Assert.Equal("数据长度超出了限制 len = " + length, ex.Message);
        // The read position has not moved, so the refused bytes remain in the buffer. The
        // ReceiveData constructor applies the same check when it is used directly.
        Assert.Equal(0, framing.mPos);
        Assert.Throws<ArgumentOutOfRangeException>(() => new ReceiveData(bytes, 0));
    }

    [Fact]
    public void The_largest_length_frames_once_all_its_bytes_are_stored()
    {
        var framing = new BufferBase(409_600);
        var chunk = new byte[1 << 20];
        BufferBase.WriteToBuffer(BufferBase.maxLen, chunk, 0);
        BufferBase.WriteToBuffer(77, chunk, 4);
        int stored = 0;
        while (stored < BufferBase.maxLen)
        {
            Assert.False(framing.IsFullData());
            int n = System.Math.Min(chunk.Length, BufferBase.maxLen - stored);
            framing.Push(chunk, n);
            // The chunk is reused as payload, so the head written for the first push must not be
            // repeated in later ones. Clearing it is harmless to the stored packet because Push
            // has copied the bytes.
            if (stored == 0) Array.Clear(chunk, 0, 8);
            stored += n;
        }
        Assert.True(framing.IsFullData());
        var r = framing.GetReceiveData();
        Assert.Equal((77, BufferBase.maxLen - 8), (r.Cmd, r.Len));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Packets_that_end_with_each_push_keep_the_buffer_at_its_first_size()
    {
        var framing = new BufferBase(409_600);
        // Ten packets of 8 + 4,000 bytes, 40,080 in all. Fifty pushes move about 2 MB through a
        // buffer of 409,600 bytes, which works without growth only if the space of packets already
        // taken is used again.
        var piece = Enumerable.Range(0, 10).SelectMany(i => Packet(i, new int[1000])).ToArray();
        int frames = 0;
        for (int push = 0; push < 50; push++)
        {
            framing.Push(piece, piece.Length);
            while (framing.IsFullData())
            {
                framing.GetReceiveData();
                frames++;
            }
        }
        Assert.Equal(500, frames);
        Assert.Equal(409_600, framing.mSize);

        // A push that cannot fit even after compaction doubles the buffer (a zero length field sizes nothing).
        var small = new BufferBase(16);
        small.Push(new byte[10], 10);
        small.Push(new byte[20], 20);
        Assert.Equal(32, small.mSize);
        // mIndex is the end of the stored bytes, 10 + 20.
        Assert.Equal(30, small.mIndex);
    }

    [Theory]
    [InlineData(40 * 1_048_576, 40 * 1_048_576)]
    [InlineData(1_000_000, 1_000_000)]
    [InlineData(BufferBase.maxLen + 1, 2 * 409_600)]
    public void A_pending_packet_sizes_the_buffer_by_its_declared_length_once_and_a_refused_length_never_does(int length, int grownTo)
    {
        var framing = new BufferBase(409_600);
        var piece = new byte[40_960];
        // Taken after the first buffer and the piece are allocated, so neither counts. The counter
        // covers this thread only, which is also the one that does the pushing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        BufferBase.WriteToBuffer(length, piece, 0);
        BufferBase.WriteToBuffer(5, piece, 4);
        framing.Push(piece, piece.Length);
        Array.Clear(piece, 0, 8);
        // Eleven pieces make 450,560 bytes, more than the first 409,600. Growth is therefore
        // forced even when the declared length is refused, and then it is a plain doubling to
        // 819,200. Both accepted lengths are still incomplete at this point.
        for (int i = 1; i <= 10; i++) framing.Push(piece, piece.Length);
        Assert.Equal(grownTo, framing.mSize);
        if (length > BufferBase.maxLen)
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => framing.IsFullData());
            return;
        }

        // The rest of the packet in receive-sized pieces: nothing grows again, and the whole costs the buffer and the
        // payload's copy, well below three times the packet.
        int stored = 11 * piece.Length;
        while (stored < length)
        {
            int n = System.Math.Min(piece.Length, length - stored);
            framing.Push(piece, n);
            stored += n;
        }
        Assert.True(framing.IsFullData());
        var packet = framing.GetReceiveData();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((5, length - 8), (packet.Cmd, packet.Len));
        Assert.Equal(grownTo, framing.mSize);
        Assert.True(allocated < 2L * length + 64 * 1024, $"{allocated} bytes allocated for a {length}-byte packet");
    }

    [Fact]
    public void A_bool_reads_its_lowest_bit_and_a_read_past_the_end_gives_zero_and_moves_on()
    {
        ExpectError("[DLog]: GetNetValue数组越界");
        // A length of 11, command 1 and three content bytes. As a bool, 02 is false and 03 is
        // true, because only the lowest bit counts. One byte is then left for a 4-byte integer, so
        // the read yields 0, logs a line and moves the position from 2 to 6.
        var r = new ReceiveData(Hex("0B 00 00 00 01 00 00 00 02 03 AA"), 0);
        Assert.False(r.ReadBool());
        Assert.True(r.ReadBool());
        Assert.Equal(0, r.ReadInt());
        Assert.Equal(6, r.mIndex);
        Assert.Equal(["[DLog]: GetNetValue数组越界 "], Errors);
        // Unlike ReadInt, these two throw when the position is past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.ReadByte());
        Assert.Throws<ArgumentOutOfRangeException>(() => r.ReadBytes(1));
        Assert.Equal("length = 3,bytes = {2,3,170}", r.ToString());
    }

    [Fact]
    public void Sealing_writes_the_length_once_and_Rest_starts_a_new_length()
    {
        var p = new SendData(10, 12);
        p.AddInt(4);
        // Reading Data is what seals the packet. The integer added afterwards still raises SendLen
        // to 16, but neither the stored length nor Len follows.
        Assert.Equal(12, BufferBase.SReadInt(p.Data, 0));
        p.AddInt(5);
        Assert.Equal(12, BufferBase.SReadInt(p.Data, 0));
        Assert.Equal((12, 16), (p.Len, p.SendLen));

        p.Rest();
        p.AddShort(1);
        // The two tens differ in origin: the length is 8 + 2 for the short, and the command is the
        // original 10, which Rest keeps.
        Assert.Equal(10, BufferBase.SReadInt(p.Data, 0));
        Assert.Equal(10, BufferBase.SReadInt(p.Data, 4));
        Assert.Equal(10, p.Len);
    }

    [Fact]
    public void A_packet_grows_to_the_new_bytes_plus_twice_its_size()
    {
        var p = new SendData(1, 10);
        p.AddInt(1);
        // The head uses 8 of the 10 bytes, so a 4-byte integer does not fit and the array grows to
        // 24. The command checked below has to survive the copy.
        Assert.Equal(4 + 2 * 10, p.mData.Length);
        Assert.Equal(1, BufferBase.SReadInt(p.Data, 4));
    }

    [Fact]
    public void Sizes_and_strings_that_cannot_be_written_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new SendData(1, 7));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SendData(1, new byte[12], 4));
        var p = new SendData(1, 8);
        p.AddString(new string('a', 65_535));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.AddString(new string('a', 65_536)));
        // The limit is on encoded bytes and not characters: this character takes 3 bytes in UTF-8,
        // and 21,846 of them make 65,538, above the 65,535 that the 2-byte length can express.
        Assert.Throws<ArgumentOutOfRangeException>(() => p.AddString(new string('矿', 21_846)));
        // Only the first string is counted, so the refused ones left neither a length nor any text
        // behind.
        Assert.Equal(8 + 2 + 65_535, p.SendLen);
    }
}

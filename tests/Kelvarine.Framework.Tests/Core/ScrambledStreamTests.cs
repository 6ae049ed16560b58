/*
 * Pins down the scrambled file format and the writers and readers that handle it, using real files
 * under the test root. A scrambled file is the scheme's tag, then the body, then 100 more bytes,
 * with all that follows the tag XORed with a repeating key. Many tests go through Write, which
 * fills a writer and closes it, and then look at the file either raw or through an AESReader. The
 * reader has to be given the same scheme as the writer; where a test names no scheme, both use the
 * build key.
 */
using System.Text;
using Kelvarine;
using Kelvarine.IO;
using Orvix.Tool.IO.Scrambling;
using Zarvo;

namespace Kelvarine.Framework.Tests.Core;

public class ScrambledStreamTests : CoreTestBase
{
    // A short test key: period 9 (the key's last byte is never used).
    private static readonly ScrambleScheme TestScheme = new(AesStreamBase.AesTag, "ABCDEFGHIJ");

    private string PathOf(string name) => Path.Combine(Root, name);

    /// <summary>
    /// The file reaches the disk when the writer is disposed on return, so callers can read the
    /// path but the body delegate can't yet. A null scheme means TestScheme here, not the build
    /// key.
    /// </summary>
    private string Write(string name, Action<AESWriter> body, ScrambleScheme? scheme = null)
    {
        var path = PathOf(name);
        using var w = new AESWriter(scheme ?? TestScheme, path);
        body(w);
        return path;
    }

    [Fact]
    public void A_small_body_matches_the_golden_bytes()
    {
        var path = Write("golden.bytes", w =>
        {
            w.WriteBool(true);
            w.WriteInt(0x01020304);
            w.WriteString("hé");
        });

        var file = File.ReadAllBytes(path);
        // 12 tag bytes, 12 body bytes and 100 trailing bytes. The body is 1 for the bool, 4 for
        // the int, 4 for the string's byte count and 3 for "hé" in UTF-8.
        Assert.Equal(12 + 12 + 100, file.Length);
        // Body bytes are XORed with the key from its start: 0x01 with 'A' (0x41) gives 0x40, and
        // the tenth body byte, 'h' (0x68), meets 'A' again and gives 0x29. The slice runs 9 bytes
        // into the trailer to show that the key carries on there without starting over.
        Assert.Equal(
            Convert.FromHexString("4b656c766172696e654165734046404644454748492981ea444546474849414243"),
            file[..33]);
    }

    [Fact]
    public void An_empty_body_with_the_build_key_is_the_tag_and_the_key_pattern_of_period_78()
    {
        var path = PathOf("empty.bytes");
        new AESWriter(path).Close();

        var file = File.ReadAllBytes(path);
        var key = Encoding.UTF8.GetBytes(BuildSettings.ScrambleKey);
        Assert.Equal(79, key.Length);
        Assert.Equal(112, file.Length);
        Assert.Equal("KelvarineAes"u8.ToArray(), file[..12]);
        // With no body, the 100 trailing bytes show the bare key: its first 78 bytes, then the
        // first 22 again.
        Assert.Equal(key[..78].Concat(key[..22]), file[12..]);
    }

    [Fact]
    public void Body_bytes_past_the_period_start_the_key_again()
    {
        // Zero bytes XORed with the key come out as the key itself, so the file shows directly
        // where it repeats: body index 8 holds 'I' and index 9 is back at 'A'.
        var path = Write("zeros.bytes", w => w.WriteBytes(new byte[20]));

        var file = File.ReadAllBytes(path);
        Assert.Equal((byte)'A', file[12 + 9]);
        Assert.Equal((byte)'I', file[12 + 8]);
    }

    /// <summary>
    /// Each row holds a file name, a write, a read and the expected value. Two rows don't mirror
    /// their input: an empty string reads back as null, and ReadBytes(5) returns just the two bytes
    /// that are left. The range writers take a start and a count, so (1, 3) on "xyz中" writes "yz中".
    /// </summary>
    public static TheoryData<string, Action<AESWriter>, Func<AESReader, object?>, object?> Values => new()
    {
        { "bool", w => w.WriteBool(true), r => r.ReadBoolean(), true },
        { "byte", w => w.WriteByte(250), r => r.ReadByte(), (byte)250 },
        { "sbyte", w => w.WriteSByte(-5), r => r.ReadSByte(), (sbyte)-5 },
        { "short", w => w.WriteShort(-300), r => r.ReadInt16(), (short)-300 },
        { "ushort", w => w.WriteUShort(65000), r => r.ReadUInt16(), (ushort)65000 },
        { "int", w => w.WriteInt(-70000), r => r.ReadInt32(), -70000 },
        { "uint", w => w.WriteUInt(4000000000), r => r.ReadUInt32(), 4000000000u },
        { "long", w => w.WriteLong(-1L << 40), r => r.ReadInt64(), -1L << 40 },
        { "ulong", w => w.WriteULong(ulong.MaxValue), r => r.ReadUInt64(), ulong.MaxValue },
        { "float", w => w.WriteFloat(1.5f), r => r.ReadSingle(), 1.5f },
        { "double", w => w.WriteDouble(-2.25), r => r.ReadDouble(), -2.25 },
        { "decimal", w => w.WriteDecimal(-12.345m), r => r.ReadDecimal(), -12.345m },
        { "char", w => w.WriteChar('é'), r => r.ReadChar(), 'é' },
        { "chars", w => w.WriteCharsWhere("xyz中".ToCharArray(), 1, 3), r => new string(r.ReadChars(3)), "yz中" },
        { "string", w => w.WriteString("中文"), r => r.ReadString(), "中文" },
        { "empty string", w => w.WriteString(""), r => r.ReadString(), null },
        { "bytes", w => w.WriteBytesWhere([1, 2, 3, 4], 1, 2), r => Convert.ToHexString(r.ReadBytes(5)), "0203" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Typed_values_read_back_as_written(string name, Action<AESWriter> write, Func<AESReader, object?> read, object? expected)
    {
        var path = Write(name + ".bytes", write);
        using var r = new AESReader(TestScheme, path);

        Assert.True(r.IsEncrypt);
        Assert.Equal(expected, read(r));
    }

    [Fact]
    public void Body_encodings_are_little_endian_with_byte_counts_in_utf8()
    {
        var path = Write("layout.bytes", w =>
        {
            w.WriteDecimal(1.5m);
            w.WriteString("中");
            w.WriteChar('中');
        });
        using var r = new AESReader(TestScheme, path);
        var body = r.ReadAllBytes();

        // 1.5m is stored as the integer 15 in three 4-byte words, then a flags word with scale 1.
        // The string carries a 4-byte count of UTF-8 bytes (3, not 1 character), while the lone
        // char is written as the same three bytes with no count.
        Assert.Equal(
            Convert.FromHexString("0F000000" + "00000000" + "00000000" + "00000100" + "03000000E4B8AD" + "E4B8AD"),
            body);
    }

    [Fact]
    public void Plain_input_is_read_from_its_first_byte_and_a_tag_prefix_makes_it_scrambled()
    {
        var plain = PathOf("plain.bytes");
        // Without the tag, nothing is stripped or decoded: all five bytes count as body, and the
        // first four read as the int 1.
        File.WriteAllBytes(plain, [1, 0, 0, 0, 9]);
        using (var r = new AESReader(TestScheme, plain))
        {
            Assert.False(r.IsEncrypt);
            Assert.Equal(5, r.Length);
            Assert.Equal(1, r.ReadInt32());
            Assert.Same(r.ReadAllBytes(), r.ReadAllBytes());
        }

        // The tag plus 100 bytes is the shortest complete scrambled input: 112 - 12 - 100 leaves a
        // body of 0.
        var tagged = "KelvarineAes"u8.ToArray().Concat(new byte[100]).ToArray();
        using var t = AESReader.FromOwnedBytes(TestScheme, tagged);
        Assert.True(t.IsEncrypt);
        Assert.Equal(0, t.Length);
        Assert.Empty(t.ReadAllBytes());
    }

    [Fact]
    public void The_byte_array_reader_leaves_the_callers_array_alone()
    {
        var writer = new AESWriter(PathOf("a.bytes"));
        writer.WriteInt(42);
        writer.Close();
        var bytes = File.ReadAllBytes(PathOf("a.bytes"));
        // The copy is taken before the reader exists, so decoding in place inside the constructor
        // would show up in the last assertion.
        var before = (byte[])bytes.Clone();

        using var r = new AESReader(bytes);

        Assert.Equal(42, r.ReadInt32());
        Assert.Equal(before, bytes);
    }

    [Fact]
    public void Reading_past_the_end_and_short_tagged_input_fail_with_end_of_data()
    {
        var path = Write("short.bytes", w => w.WriteByte(1));
        using (var r = new AESReader(TestScheme, path))
        {
            r.ReadByte();
            // The 100 trailing bytes are not part of the body, so a typed read can't run on into
            // them. ReadBytes differs from the typed reads: at the end it returns an empty array
            // and doesn't throw.
            Assert.Throws<EndOfStreamException>(() => r.ReadInt32());
            Assert.Empty(r.ReadBytes(4));
        }

        // 15 bytes minus the 12-byte tag and the 100-byte trailer gives a length of -97.
        // Construction still succeeds, and the failure comes with the first read.
        using var s = AESReader.FromOwnedBytes(TestScheme, "KelvarineAes\0\0\0"u8.ToArray());
        Assert.True(s.Length < 0);
        Assert.ThrowsAny<Exception>(() => s.ReadAllBytes());
        Assert.Throws<EndOfStreamException>(() => s.ReadByte());
    }

    [Fact]
    public void A_missing_file_fails_with_the_path_followed_by_the_not_found_text()
    {
        var path = PathOf("missing.bytes");

        var ex = Assert.Throws<FileNotFoundException>(() => new AESReader(path));

        Assert.Equal(path + "Can not found.", ex.Message);
    }

    [Fact]
    public void The_file_is_written_once_on_close_and_a_dropped_writer_writes_nothing()
    {
        var dropped = PathOf("dropped.bytes");
        // The writer is created in a separate method so that no local here keeps it reachable when
        // the collector runs.
        MakeDroppedWriter(dropped);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(File.Exists(dropped));

        var path = PathOf("long.bytes");
        Write("long.bytes", w => w.WriteBytes(new byte[500]));
        // Writes over the 500-byte file, so the final length also proves that the old content is
        // replaced and not just overwritten at the front.
        var w2 = new AESWriter(TestScheme, path);
        w2.WriteInt(7);
        w2.Close();
        // A write after Close doesn't throw, but it never reaches the file: the length stays at
        // one int, and Dispose doesn't write a second time.
        w2.WriteInt(8);
        w2.Dispose();
        Assert.Equal(12 + 4 + 100, new FileInfo(path).Length);
    }

    private static void MakeDroppedWriter(string path)
    {
        var w = new AESWriter(path);
        w.WriteInt(1);
    }

    [Fact]
    public void Seek_overwrites_from_the_new_position()
    {
        var path = Write("seek.bytes", w =>
        {
            w.WriteInt(1);
            w.WriteInt(2);
            Assert.Equal(0, w.Seek(0, SeekOrigin.Begin));
            w.WriteInt(3);
        });
        using var r = new AESReader(TestScheme, path);

        // The 3 replaces the 1 and the 2 behind it survives, because seeking back doesn't shorten
        // the body: it is still 8 bytes.
        Assert.Equal((3, 2, 8L), (r.ReadInt32(), r.ReadInt32(), r.Length));
    }

    [Fact]
    public void A_file_left_only_as_its_temp_copy_after_a_crash_is_still_read()
    {
        var path = Write("crash.bytes", w => w.WriteInt(5));
        // After the move only the ".tmp" file exists, so the reader has to fall back to it when
        // given the normal path.
        File.Move(path, path + ".tmp");

        using var r = new AESReader(TestScheme, path);

        Assert.Equal(5, r.ReadInt32());
    }

    [Fact]
    public void Files_convert_in_place_between_plain_and_scrambled_and_refuse_a_second_pass()
    {
        ExpectError("次加密.sourceFileName =");
        ExpectError("[DLog]: 试图解密一个非加密文件或文件无法解密.");
        var path = PathOf("convert.bytes");
        File.WriteAllBytes(path, [1, 2, 3]);

        AesStreamBase.EnCryptFile(path);
        Assert.Equal(12 + 3 + 100, new FileInfo(path).Length);
        // The second pass is refused with a logged error and not an exception. Scrambling again
        // would bury the first tag inside the body.
        AesStreamBase.EnCryptFile(path);
        Assert.Equal(["[DLog]: 尝试对已经加密的文件进行2次加密.sourceFileName = " + path + " "], Errors);

        AesStreamBase.DeCryptFile(path);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        AesStreamBase.DeCryptFile(path);
        Assert.Equal("[DLog]: 试图解密一个非加密文件或文件无法解密. ", Errors[^1]);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
    }

    [Fact]
    public void A_stream_with_another_tag_and_key_reads_framework_files_as_plain_data()
    {
        // The tag is 4 bytes here, so file sizes start from 4 and not 12. A file with a foreign
        // tag is taken as plain data, its tag and trailer counted in the length.
        var other = new ScrambleScheme("tool", "abcdefgh");
        var path = Write("framework.bytes", w => w.WriteInt(9));
        var kit = Write("kit.bytes", w => w.WriteInt(9), other);

        using var r = new AESReader(other, path);
        Assert.False(r.IsEncrypt);
        Assert.Equal(12 + 4 + 100, r.Length);

        Assert.Equal(4 + 4 + 100, new FileInfo(kit).Length);
        using var k = new AESReader(other, kit);
        Assert.Equal((true, 9), (k.IsEncrypt, k.ReadInt32()));

        var bytes = new byte[] { 0, 0, 0 };
        // The arguments act as start and end index, and the key is lined up with the start: index
        // 1 gets key[0], not key[1].
        AesStreamBase.EncryptAndUncrypt(bytes, 1, 3);
        var key = Encoding.UTF8.GetBytes(BuildSettings.ScrambleKey);
        Assert.Equal([0, key[0], key[1]], bytes);
    }
}

/*
 * Checks the byte layout of the scrambled file format and how readers treat input that does not
 * match it. A file is a tag, then the body and 100 bytes of padding, both XORed with a repeating
 * key. Tests write through AESWriter or ScrambledWriter into the temp folder, then look at the raw
 * bytes or read them back. A reader that does not find its own tag takes the input as plain data,
 * and several tests rest on that rule.
 */
using System.Text;
using Orvix.Sdk.Tests.Foundation;
using Orvix.Tool.IO;
using Orvix.Tool.IO.Scrambling;
using Zarvo;

namespace Orvix.Sdk.Tests.IO;

public sealed class KitStreamTests : FoundationTestBase
{
    private static readonly byte[] Key = Encoding.UTF8.GetBytes(KitBuildSettings.ScrambleKey);

    private string PathOf(string name) => Path.Combine(TempDir, name);

    private string Write(string name, Action<AESWriter> body)
    {
        var path = PathOf(name);
        // The writer is disposed when the method returns, so the file is complete before the
        // caller opens it by the returned path.
        using var w = new AESWriter(path);
        body(w);
        return path;
    }

    [Fact]
    public void AnEmptyBodyIsTheTagAndTheScrambledPadding()
    {
        var file = File.ReadAllBytes(Write("empty.bytes", _ => { }));
        // 4 bytes of tag and 100 of padding.
        Assert.Equal(104, file.Length);
        Assert.Equal("tool"u8.ToArray(), file[..4]);
        // The padding is zero before scrambling, so XOR leaves the key itself visible: 68 bytes,
        // then the first 32 again.
        Assert.Equal(Key[..68].Concat(Key[..32]), file[4..]);
        Assert.Equal(69, KitBuildSettings.ScrambleKey.Length);
        // The key has 69 characters but repeats after 68, so its last one never shows at this
        // position. Using the full length would make existing files unreadable.
        Assert.NotEqual(Key[68], file[4 + 68]);
    }

    [Fact]
    public void TheKeyPeriodIs68Bytes()
    {
        // 70 bytes go two past the period, enough to see the key start again at body offset 68.
        var body = Enumerable.Range(0, 70).Select(i => (byte)i).ToArray();
        var file = File.ReadAllBytes(Write("long.bytes", w => w.WriteBytes(body)));
        Assert.Equal(body.Length + 104, file.Length);
        Assert.Equal(body[67] ^ Key[67], file[4 + 67]);
        Assert.Equal(body[68] ^ Key[0], file[4 + 68]);
        Assert.Equal(body[69] ^ Key[1], file[4 + 69]);
    }

    [Fact]
    public void TypedValuesComeBackAndShortInputStaysPlain()
    {
        var path = Write("typed.bytes", w =>
        {
            w.WriteInt(-5);
            w.WriteString("邮件");
            w.WriteString("");
            w.WriteDouble(1.5);
        });
        using (var r = new AESReader(path))
        {
            Assert.True(r.IsEncrypt);
            // The int takes 4 bytes, the first string a 4-byte length and 6 bytes of UTF-8, the
            // empty string its length only, and the double 8. Length leaves out tag and padding.
            Assert.Equal(4 + 4 + 6 + 4 + 8, r.Length);
            // The tuple is evaluated left to right, so the reads follow the order of the writes.
            // An empty string comes back as null.
            Assert.Equal((-5, "邮件", null, 1.5), (r.ReadInt32(), r.ReadString(), r.ReadString(), r.ReadDouble()));
            Assert.Throws<EndOfStreamException>(() => r.ReadByte());
        }
        // Three bytes cannot hold the 4-byte tag, so the input counts as plain and keeps its full
        // length.
        using var plain = new AESReader([1, 2, 3]);
        Assert.Equal((false, 3L), (plain.IsEncrypt, plain.Length));
    }

    [Fact]
    public void FilesOfTheFrameworkAndOfTheKitReadEachOtherAsPlainData()
    {
        var framework = new ScrambleScheme("KelvarineAes", new string('k', 79));
        var frameworkFile = PathOf("framework.bytes");
        var fw = new ScrambledWriter(framework, frameworkFile);
        fw.WriteInt(9);
        fw.Close();

        using (var r = new AESReader(frameworkFile))
        {
            Assert.False(r.IsEncrypt);
            // The foreign tag (12), the int (4) and the padding (100) all count as content here,
            // because nothing is stripped from plain data.
            Assert.Equal(12 + 4 + 100, r.Length);
            Assert.Equal(File.ReadAllBytes(frameworkFile), r.ReadAllBytes());
        }

        var kitFile = Write("kit.bytes", w => w.WriteInt(9));
        var asFramework = new ScrambledReader(framework, File.ReadAllBytes(kitFile));
        Assert.False(asFramework.IsEncrypt);
        Assert.Equal(4 + 4 + 100, asFramework.Length);
    }

    [Fact]
    public void FilesConvertInPlaceAndRefuseASecondConversion()
    {
        ExpectError("次加密.sourceFileName =");
        ExpectError("试图解密一个非加密文件或文件无法解密.");
        var path = PathOf("convert.bytes");
        File.WriteAllBytes(path, [1, 2, 3]);
        AesStreamBase.EnCryptFile(path);
        // 3 bytes of content and 104 of tag and padding.
        Assert.Equal(107, new FileInfo(path).Length);
        // The second call only logs an error; the single decryption below gets the content back,
        // which proves that no second layer was added.
        AesStreamBase.EnCryptFile(path);
        Assert.Contains(Lines(LogLevel.Error), l => l == "尝试对已经加密的文件进行2次加密.sourceFileName = " + path);

        AesStreamBase.DeCryptFile(path);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        // Decrypting a plain file logs an error and leaves its bytes alone.
        AesStreamBase.DeCryptFile(path);
        Assert.Contains(Lines(LogLevel.Error), l => l == "试图解密一个非加密文件或文件无法解密.");
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));

        var missing = PathOf("missing.bytes");
        Assert.Equal(missing + "Can not found.", Assert.Throws<FileNotFoundException>(() => new AESReader(missing)).Message);
    }

    /// <summary>
    /// The second row has the right length of 69 and fails only on its last character, é, which is
    /// outside ASCII.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("H>FeXUg5g!ICZ<$v]S)*L'YM0*o:]_4N[YeY3!1QF~%0%!B?LVC|%@&fV>kx9]MJJ[S5\u00e9")]
    public void AKeySettingThatIsNot69PrintableCharactersIsRefused(string key) =>
        Assert.Throws<InvalidOperationException>(() => KitBuildSettings.CheckedKey(key));

    /// <summary>
    /// In a .NET decimal the flags hold the scale in bits 16 to 23, at most 28, and the sign in bit
    /// 31; the other bits must be zero. The rows break this with a scale of 29, 32 or 255, or with
    /// a stray bit below 16 or between 24 and 30.
    /// </summary>
    [Theory]
    [InlineData("tool", 0x0000_0001)]
    [InlineData("tool", 0x001D_0000)]
    [InlineData("tool", 0x4000_0000)]
    [InlineData("KelvarineAes", unchecked((int)0x80FF_0000))]
    [InlineData("KelvarineAes", 0x0000_8000)]
    [InlineData("KelvarineAes", 0x0100_0000)]
    [InlineData(null, 0x0020_0000)]
    public void ADecimalWithInvalidFlagsIsInvalidDataAndTheNextValueStillReads(string? tag, int flags)
    {
        var scheme = new ScrambleScheme(tag ?? "none", tag == "tool" ? KitBuildSettings.ScrambleKey : new string('k', 79));
        var path = PathOf("decimal.bytes");
        var w = new ScrambledWriter(scheme, path);
        // Four ints stand for one 16-byte decimal: low, middle and high part, then the flags under
        // test.
        w.WriteInt(1);
        w.WriteInt(0);
        w.WriteInt(0);
        w.WriteInt(flags);
        w.WriteDecimal(-12.345m);
        w.Close();
        // Untagged input is read as it stands: the body without tag and padding.
        var bytes = tag is null ? new ScrambledReader(scheme, File.ReadAllBytes(path)).ReadAllBytes() : File.ReadAllBytes(path);

        var r = new ScrambledReader(scheme, bytes);
        Assert.Equal(tag is not null, r.IsEncrypt);
        var ex = Assert.Throws<InvalidDataException>(() => r.ReadDecimal());
        Assert.Contains($"decimal flags 0x{flags:X8} are invalid", ex.Message);
        // The failed read must have consumed all 16 bytes, otherwise this one would start in the
        // middle of a value.
        Assert.Equal(-12.345m, r.ReadDecimal());
    }
}

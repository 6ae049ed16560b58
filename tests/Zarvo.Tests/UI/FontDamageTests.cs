/*
 * Builds small TrueType files in memory and checks that TrueTypeFile.Parse reads sound ones and
 * refuses damaged ones. Be writes the big-endian fields, FontFile holds a valid set of tables that
 * With, Without and Length alter, and FontFile.Bytes lays out the directory and the tables. A
 * damaged case expects a message naming its broken part, so the rest of the default font has to
 * stay valid. Offsets and lengths in those messages follow from the default tables and change with
 * them.
 */
using System.Buffers.Binary;
using System.Text;
using Zarvo.UI;

namespace Zarvo.Tests.UI;

public sealed class FontDamageTests
{
    /// <summary>Big-endian fields written one after another.</summary>
    private sealed class Be
    {
        private readonly List<byte> bytes = new();

        /// <summary>
        /// Writes the low 16 bits of each value, so negative numbers come out as two's complement:
        /// -200 becomes the bytes FF 38.
        /// </summary>
        public Be U16(params int[] values)
        {
            foreach (var v in values) bytes.AddRange(new[] { (byte)(v >> 8), (byte)v });
            return this;
        }

        /// <summary>
        /// Takes long so that unsigned values up to 0xFFFFFFFF can be passed; the low 32 bits are
        /// written.
        /// </summary>
        public Be U32(params long[] values)
        {
            foreach (var v in values) bytes.AddRange(new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v });
            return this;
        }

        public Be Zeros(int n)
        {
            bytes.AddRange(new byte[n]);
            return this;
        }

        public byte[] Bytes => bytes.ToArray();
    }

    /// <summary>
    /// A three-glyph font: 0 empty, 1 and 2 with boxes; advances 500 and 600 (glyph 2 repeats the last); 'A' and 'B'
    /// map to 1 and 2 by delta, 'a' to 2 through the glyph array, 'z' to glyph 9, which the font lacks.
    /// </summary>
    private sealed class FontFile
    {
        /// <summary>
        /// The order here is the order in the file: 'glyf' comes last, so cutting bytes off the end
        /// damages that table first. 'loca' stores offsets halved: 0, 0, 6, 12 mean bytes 0, 0, 12,
        /// 24, which leaves glyph 0 empty and gives the other two 12 bytes each. The delta 1 - 0x41
        /// turns 'A' (0x41) into glyph 1.
        /// </summary>
        public readonly Dictionary<string, byte[]> Tables = new()
        {
            ["head"] = Patch(new Be().Zeros(54).Bytes, (18, 1000)),
            ["hhea"] = Patch(new Be().Zeros(36).Bytes, (4, 800), (6, -200), (34, 2)),
            ["maxp"] = new Be().U32(0x5000).U16(3).Bytes,
            ["hmtx"] = new Be().U16(500, 0, 600, 0).Bytes,
            ["loca"] = new Be().U16(0, 0, 6, 12).Bytes,
            ["cmap"] = Cmap(3, 1, Format4((0x41, 0x42, 1 - 0x41, null), (0x61, 0x61, 0, new[] { 2 }), (0x7A, 0x7A, 9 - 0x7A, null))),
            ["kern"] = new Be().U16(0, 1, 0, 14 + 6, 1, 1, 0, 0, 0).U16(1, 2, -40).Bytes,
            ["glyf"] = new Be().U16(1, 10, 0, 500, 700, 0, 1, 20, -10, 580, 500, 0).Bytes,
        };

        /// <summary>Lengths written in the directory instead of the real ones.</summary>
        public readonly Dictionary<string, long> Lengths = new();

        /// <summary>
        /// Writes 16-bit fields at byte offsets into the given array and returns that same array,
        /// so a table of zeros needs only its meaningful fields spelled out.
        /// </summary>
        public static byte[] Patch(byte[] table, params (int At, int Value)[] fields)
        {
            foreach (var (at, value) in fields) BinaryPrimitives.WriteInt16BigEndian(table.AsSpan(at), (short)value);
            return table;
        }

        /// <summary>
        /// One encoding record; the subtable starts at byte 12, after the 4-byte header and the
        /// 8-byte record.
        /// </summary>
        public static byte[] Cmap(int platform, int encoding, byte[] subtable)
            => new Be().U16(0, 1, platform, encoding).U32(12).Bytes.Concat(subtable).ToArray();

        /// <summary>Segments (start, end, delta, glyph array or none), then the closing 0xFFFF segment.</summary>
        public static byte[] Format4(params (int Start, int End, int Delta, int[]? Glyphs)[] segments)
        {
            // 0xFFFF plus the delta 1 wraps to glyph 0, so the closing segment maps to no glyph.
            // Called with no segments, the method writes this one alone.
            var all = segments.Append((0xFFFF, 0xFFFF, 1, null)).ToArray();
            int n = all.Length;
            // The length and search fields stay 0; only the format and the doubled segment count
            // are set, and the well-formed font must parse all the same.
            var be = new Be().U16(4, 0, 0, n * 2, 0, 0, 0);
            foreach (var s in all) be.U16(s.End);
            // The format puts one reserved word between the end codes and the start codes.
            be.U16(0);
            foreach (var s in all) be.U16(s.Start);
            foreach (var s in all) be.U16(s.Delta);
            // Counts the glyph array entries of the segments already passed. In the default font n
            // is 4 and segment 1 has the array, so its offset is (4 - 1) * 2 + 0 = 6: its own
            // field and the two after it lie before the first entry.
            int arrayAt = 0;
            for (int i = 0; i < n; i++)
            {
                // Bytes from this offset field to the segment's first entry of the glyph array.
                be.U16(all[i].Glyphs is null ? 0 : (n - i) * 2 + arrayAt * 2);
                arrayAt += all[i].Glyphs?.Length ?? 0;
            }
            foreach (var s in all) be.U16(s.Glyphs ?? []);
            return be.Bytes;
        }

        public static byte[] Format12(params (long Start, long End, long Glyph)[] groups)
        {
            // The length counts a 16-byte header and 12 bytes a group. A group names its first
            // glyph directly and counts up from it, so (0x41, 0x42, 1) gives 'B' glyph 2.
            var be = new Be().U16(12, 0).U32(16 + groups.Length * 12, 0, groups.Length);
            foreach (var g in groups) be.U32(g.Start, g.End, g.Glyph);
            return be.Bytes;
        }

        /// <summary>
        /// Like Without and Length, changes this instance and returns it for chaining, so each case
        /// has to start from a new FontFile.
        /// </summary>
        public FontFile With(string tag, byte[] table)
        {
            Tables[tag] = table;
            return this;
        }

        public FontFile Without(string tag)
        {
            Tables.Remove(tag);
            return this;
        }

        /// <summary>
        /// Falsifies only the directory entry; the table's real bytes stay in the file.
        /// </summary>
        public FontFile Length(string tag, long length)
        {
            Lengths[tag] = length;
            return this;
        }

        public byte[] Bytes()
        {
            var dir = new Be().U32(0x00010000).U16(Tables.Count, 0, 0, 0);
            var body = new List<byte>();
            // The tables start after the 12-byte header and 16 bytes for each entry: 12 + 8 * 16 =
            // 140 for the default font.
            int at = 12 + Tables.Count * 16;
            foreach (var (tag, table) in Tables)
            {
                // Tag, a checksum of 0, offset and length. The offset is taken before the table is
                // appended, and the zeros added after each table keep the next start on a multiple
                // of 4 without counting in the length.
                dir.U32(BinaryPrimitives.ReadUInt32BigEndian(Encoding.ASCII.GetBytes(tag)), 0, at + body.Count, Lengths.GetValueOrDefault(tag, table.Length));
                body.AddRange(table);
                while (body.Count % 4 != 0) body.Add(0);
            }
            return dir.Bytes.Concat(body).ToArray();
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(12)]
    public void AWellFormedFontAnswersItsMapMetricsBoxesAndKerning(int format)
    {
        var font = new FontFile();
        // Gives the same mapping through groups, so both formats share the assertions below.
        if (format == 12) font.With("cmap", FontFile.Cmap(3, 10, FontFile.Format12((0x41, 0x42, 1), (0x61, 0x61, 2), (0x7A, 0x7A, 9))));
        var f = TrueTypeFile.Parse(font.Bytes());

        Assert.Equal((1000, 800, -200, 3), (f.UnitsPerEm, f.Ascent, f.Descent, f.GlyphCount));
        // 'z' maps to a glyph that does not exist and 'b' to nothing at all; both answer 0.
        Assert.Equal((1, 2, 2, 0, 0), (f.GlyphIndex('A'), f.GlyphIndex('B'), f.GlyphIndex('a'), f.GlyphIndex('z'), f.GlyphIndex('b')));
        // 'z' is not listed either: a codepoint counts only when its glyph exists.
        Assert.Equal(new[] { 'A', 'B', 'a' }.Select(c => (int)c), f.Codepoints);
        Assert.Equal(3, f.CodepointCount);
        // Indexes past the stored metrics repeat the last advance, even for glyph 200, while a
        // negative index gives 0.
        Assert.Equal((500, 600, 600, 600, 0), (f.AdvanceWidth(0), f.AdvanceWidth(1), f.AdvanceWidth(2), f.AdvanceWidth(200), f.AdvanceWidth(-1)));
        Assert.Equal((10, 0, 500, 700), f.GlyphBox(1));
        Assert.Equal((20, -10, 580, 500), f.GlyphBox(2));
        // Glyph 0 has no outline bytes and glyph 3 is past the last one; both answer an empty box.
        Assert.Equal(default, f.GlyphBox(0));
        Assert.Equal(default, f.GlyphBox(3));
        Assert.Equal((-40, 0), (f.Kerning(1, 2), f.Kerning(2, 1)));
    }

    /// <summary>
    /// Each row holds a name used only in the failure text, the font's bytes and a fragment the
    /// exception message must contain. The local helpers build a new font per call, so damage in
    /// one row cannot reach another.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged()
    {
        static byte[] F(Func<FontFile, FontFile> damage) => damage(new FontFile()).Bytes();
        static byte[] Map12(params (long, long, long)[] groups) => F(f => f.With("cmap", FontFile.Cmap(3, 10, FontFile.Format12(groups))));
        static byte[] Map4(params (int, int, int, int[]?)[] segments) => F(f => f.With("cmap", FontFile.Cmap(3, 1, FontFile.Format4(segments))));
        // 40 bytes hold the header and fewer than two of the eight directory entries; dropping the
        // last 10 bytes reaches only 'glyf'.
        var whole = new FontFile().Bytes();
        // How the expected numbers arise: 'hmtx' needs 2 metrics of 4 bytes and 'loca' needs 3 + 1
        // offsets of 2 bytes, so both messages say 8. The location 300 is stored halved and means
        // byte 600. The segment field 4000 is doubled and means 2000 segments.
        return new()
        {
            { "not a font", "just some text, long enough"u8.ToArray(), "not a TrueType font file" },
            { "directory longer than the file", whole[..40], "table directory of 8 tables runs past the end" },
            { "cut inside the glyph table", whole[..^10], "'glyf' table runs past the end of the file" },
            { "no glyph locations", F(f => f.Without("loca")), "no 'loca' table" },
            { "metrics shorter than their count", F(f => f.Length("hmtx", 4)), "'hmtx' table is 4 bytes, too short for 8" },
            { "locations shorter than the glyphs", F(f => f.Length("loca", 6)), "'loca' table is 6 bytes, too short for 8" },
            { "header too short", F(f => f.Length("head", 50)), "'head' table is 50 bytes, too short for 54" },
            { "units per em 0", F(f => f.With("head", new byte[54])), "units per em is 0" },
            { "a glyph past the glyph table", F(f => f.With("loca", new Be().U16(0, 0, 6, 300).Bytes)), "glyph 2 (bytes 12 to 600) lies outside the 'glyf' table of 24 bytes" },
            { "an outline too short for its box", F(f => f.With("glyf", new byte[14])), "glyph 2 (bytes 12 to 24) lies outside" },
            { "encoding record outside the map", F(f => f.With("cmap", new Be().U16(0, 1, 3, 1).U32(4000).Bytes)), "encoding record 0 points outside" },
            { "more encoding records than the map holds", F(f => f.With("cmap", new Be().U16(0, 40).Bytes)), "40 encoding records run past" },
            { "no Unicode map", F(f => f.With("cmap", FontFile.Cmap(1, 0, FontFile.Format4()))), "no Unicode character map" },
            { "two full-range segments", Map4((0, 0xFFFE, 0, null), (0, 0xFFFE, 0, null)), "segment 1 (U+0000 to U+FFFE) overlaps the one before it" },
            { "a duplicated segment", Map4((0x41, 0x42, 0, null), (0x41, 0x42, 0, null)), "overlaps" },
            { "a segment running backwards", Map4((0x42, 0x41, 0, null)), "segment 0 runs backwards" },
            { "segments past the map", F(f => f.With("cmap", FontFile.Cmap(3, 1, new Be().U16(4, 0, 0, 4000, 0, 0, 0).Bytes))), "2000 segments run past" },
            { "a glyph array past the map", F(f => f.With("cmap", FontFile.Cmap(3, 1, FontFile.Format4((0x41, 0x80, 0, new[] { 1 }))))), "segment 0 reads glyphs past" },
            { "a group end damaged to 0xFFFFFFFF", Map12((0x41, 0xFFFFFFFF, 1)), "group 0 (U+0041 to U+FFFFFFFF) is not a range of Unicode" },
            { "a group running backwards", Map12((0x42, 0x41, 1)), "is not a range of Unicode" },
            { "overlapping groups", Map12((0, 0x10FFFF, 1), (0x41, 0x41, 1)), "group 1 (U+0041 to U+0041) overlaps" },
            { "a group count past the map", F(f => f.With("cmap", FontFile.Cmap(3, 10, new Be().U16(12, 0).U32(16, 0, 0x7FFFFFFF).Bytes))), "2147483647 groups run past" },
            { "kerning pairs past their table", F(f => f.With("kern", new Be().U16(0, 1, 0, 20, 1, 500, 0, 0, 0).Bytes)), "'kern' table's 500 pairs run past its end" },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedFontsFailAsInvalidDataInParseSayingWhatIsWrong(string damage, byte[] font, string message)
    {
        // IsType accepts exactly InvalidDataException, so an index error escaping from the parser
        // fails the case, and so does a font that parses without an exception.
        var ex = Assert.IsType<InvalidDataException>(Record.Exception(() => TrueTypeFile.Parse(font)));
        Assert.True(ex.Message.Contains(message, StringComparison.Ordinal), $"{damage}: \"{ex.Message}\" does not say \"{message}\"");
    }

    [Fact]
    public void AFullUnicodeGroupIsKeptAsARangeNotOneEntryPerCodepoint()
    {
        var f = TrueTypeFile.Parse(new FontFile().With("cmap", FontFile.Cmap(3, 10, FontFile.Format12((0, 0x10FFFF, 0)))).Bytes());
        // Only glyphs 1 and 2 exist: codepoints 1 and 2; everything past them maps to glyphs the font lacks.
        Assert.Equal(2, f.CodepointCount);
        // Codepoint n asks for glyph n here, so 0 gets glyph 0 and 0x10FFFF one far past the three
        // that exist; both answer 0.
        Assert.Equal((0, 1, 2, 0), (f.GlyphIndex(0), f.GlyphIndex(1), f.GlyphIndex(2), f.GlyphIndex(0x10FFFF)));
    }
}

/*
 * Parses a TrueType font held in memory and answers glyph and metric queries from it. Parse runs
 * Read, which finds the tables, checks their bounds, and then builds the character map and the
 * optional kerning pairs. Advances and glyph boxes are read from the bytes on demand at the
 * offsets checked then. The caller's array is kept, not copied, so it must not be changed after
 * parsing.
 */
using System.Buffers.Binary;

namespace Zarvo.UI;

/// <summary>
/// Reads what text layout needs from a TrueType font file: the character map, horizontal metrics, the font's
/// vertical metrics and each glyph's bounding box. Outlines are not read; the host rasterises glyphs itself.
/// </summary>
public sealed class TrueTypeFile
{
    /// <summary>One run of the character map: codepoints <see cref="Start"/> to <see cref="End"/>.</summary>
    private readonly record struct CmapRange(int Start, int End, CmapKind Kind, int Delta, int GlyphArrayAt);

    /// <summary>
    /// Tells GlyphOf how to use a range's Delta; only Array16 uses GlyphArrayAt.
    /// </summary>
    private enum CmapKind : byte
    {
        /// <summary>Glyph = Delta + (codepoint − Start).</summary>
        Sequential,
        /// <summary>Glyph = (codepoint + Delta) mod 65536.</summary>
        Delta16,
        /// <summary>Glyph read from the glyph array, then offset by Delta mod 65536.</summary>
        Array16,
    }

    private readonly byte[] data;
    /// <summary>
    /// Only tables named in TagNames are entered. An offset of -1 marks one that is listed but runs
    /// past the end of the file, so Table can report it as such.
    /// </summary>
    private readonly Dictionary<string, (int Offset, int Length)> tables = new(StringComparer.Ordinal);
    /// <summary>
    /// Sorted by start and free of overlaps, which the readers enforce and the binary search in
    /// GlyphIndex relies on.
    /// </summary>
    private CmapRange[] cmap = Array.Empty<CmapRange>();
    private int numberOfHMetrics;
    /// <summary>
    /// Absolute positions in the file data, not relative to a table.
    /// </summary>
    private int hmtx, loca, glyf;
    private bool longLoca;
    /// <summary>
    /// Keyed by the left glyph in the upper 16 bits and the right one in the lower; null when the
    /// font has no usable kerning table.
    /// </summary>
    private Dictionary<int, short>? kerning;

    /// <summary>
    /// Private, so that an instance is obtained only through Parse, after its tables were checked.
    /// </summary>
    private TrueTypeFile(byte[] data)
    {
        this.data = data;
    }

    /// <summary>
    /// Not zero once Parse has returned, so callers may divide by it.
    /// </summary>
    public int UnitsPerEm { get; private set; }

    /// <summary>Ascender, descender (negative) and line gap from the horizontal header, in font units.</summary>
    public int Ascent { get; private set; }

    public int Descent { get; private set; }

    public int LineGap { get; private set; }

    /// <summary>
    /// Map entries that lead to this number or beyond count as missing.
    /// </summary>
    public int GlyphCount { get; private set; }

    /// <summary>
    /// The same array the accessors read from, so writing to it would undo the checks made while
    /// parsing.
    /// </summary>
    public byte[] Data => data;

    /// <summary>The codepoints the character map covers, in order.</summary>
    public IEnumerable<int> Codepoints
    {
        get
        {
            foreach (var r in cmap)
                for (int c = r.Start; c <= r.End; c++)
                    if (GlyphOf(r, c) != 0) yield return c;
        }
    }

    /// <summary>
    /// Counted once while the map is read; codepoints that lead to glyph 0 are left out, as in
    /// Codepoints.
    /// </summary>
    public int CodepointCount { get; private set; }

    /// <summary>
    /// Reads a font file. A damaged or unsupported file is an <see cref="InvalidDataException"/> saying what is
    /// wrong; every table is checked against the file here, so the accessors never read outside it.
    /// </summary>
    public static TrueTypeFile Parse(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var f = new TrueTypeFile(data);
        try
        {
            // The readers slice spans, which throws when a read leaves the array; the catch turns
            // that into the documented exception.
            f.Read();
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException("the font file is truncated or damaged", ex);
        }
        return f;
    }

    /// <summary>
    /// TrueType numbers are big-endian whatever the machine's own byte order.
    /// </summary>
    private ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));
    private short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));

    /// <summary>
    /// Must stay above TagsRead: static fields are initialised in textual order, and the two arrays
    /// share their indexes.
    /// </summary>
    private static readonly string[] TagNames = { "head", "hhea", "maxp", "hmtx", "loca", "glyf", "cmap", "kern" };

    private static readonly uint[] TagsRead = TagNames.Select(t => BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(t))).ToArray();

    /// <summary>
    /// The order matters: head gives the width of loca entries, hhea the number of metrics, and
    /// maxp the glyph count, and the minimum sizes of hmtx and loca are worked out from these.
    /// </summary>
    private void Read()
    {
        if (data.Length < 12) throw new InvalidDataException("not a font file");
        uint version = U32(0);
        if (version != 0x00010000 && version != 0x74727565) // 'true'
            throw new InvalidDataException(version == 0x4F54544F ? "CFF-flavoured fonts are not supported; use a TrueType-outline font" : "not a TrueType font file");
        // The directory is a 12-byte header plus 16 bytes per table, so 10 tables need at least
        // 172 bytes.
        int numTables = U16(4);
        if (12 + numTables * 16 > data.Length)
            throw new InvalidDataException($"the font's table directory of {numTables} tables runs past the end of the file ({data.Length} bytes)");
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            int known = Array.IndexOf(TagsRead, U32(rec));
            if (known < 0) continue;
            var tag = TagNames[known];
            // Length is compared with what remains after the offset, so the sum of two large
            // values is never formed. If a tag occurs twice, a later entry inside the file
            // replaces the earlier one, while one outside it does not.
            uint offset = U32(rec + 8), length = U32(rec + 12);
            // Only the tables read below must lie inside the file; others are never looked at.
            if (offset <= data.Length && length <= data.Length - offset) tables[tag] = ((int)offset, (int)length);
            else if (!tables.ContainsKey(tag)) tables[tag] = (-1, (int)Math.Min(length, int.MaxValue));
        }

        int head = Table("head", 54);
        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm == 0) throw new InvalidDataException("the font's units per em is 0");
        longLoca = S16(head + 50) != 0;
        int hhea = Table("hhea", 36);
        Ascent = S16(hhea + 4);
        Descent = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        numberOfHMetrics = U16(hhea + 34);
        GlyphCount = U16(Table("maxp", 6) + 4);
        // Each full metric record is four bytes, the advance coming first.
        hmtx = Table("hmtx", numberOfHMetrics * 4);
        // There is one more entry than glyphs, because a glyph ends where the next begins: 100
        // glyphs with short entries need 202 bytes.
        loca = Table("loca", (GlyphCount + 1) * (longLoca ? 4 : 2));
        glyf = Table("glyf", 0);
        // Needs the glyph count and the loca and glyf positions set above.
        CheckGlyphs();
        int cmapAt = Table("cmap", 4);
        ReadCmap(cmapAt, cmapAt + tables["cmap"].Length);
        // Kerning is optional; the other tables are required and Table throws without them.
        if (tables.ContainsKey("kern")) ReadKern(Table("kern", 4), tables["kern"].Length);
    }

    /// <summary>Where a table starts, once it is known to be in the file with at least <paramref name="minLength"/> bytes.</summary>
    private int Table(string tag, int minLength)
    {
        if (!tables.TryGetValue(tag, out var t)) throw new InvalidDataException($"the font has no '{tag}' table");
        if (t.Offset < 0) throw new InvalidDataException($"the font's '{tag}' table runs past the end of the file ({data.Length} bytes)");
        if (t.Length < minLength) throw new InvalidDataException($"the font's '{tag}' table is {t.Length} bytes, too short for {minLength}");
        return t.Offset;
    }

    /// <summary>
    /// Byte range of a glyph within the glyf table. Short entries hold half the offset, so 50 and
    /// 80 mean bytes 100 to 160. Long ones are capped at int.MaxValue so that a huge value stays
    /// positive and fails the later check.
    /// </summary>
    private (int Start, int End) GlyphSpan(int glyph)
        => longLoca
            ? ((int)Math.Min(U32(loca + glyph * 4), int.MaxValue), (int)Math.Min(U32(loca + glyph * 4 + 4), int.MaxValue))
            : (U16(loca + glyph * 2) * 2, U16(loca + glyph * 2 + 2) * 2);

    /// <summary>Every glyph with an outline must have its header inside the glyph table.</summary>
    private void CheckGlyphs()
    {
        int glyfLength = tables["glyf"].Length;
        for (int g = 0; g < GlyphCount; g++)
        {
            var (start, end) = GlyphSpan(g);
            // The header is 10 bytes, so in a table of 1000 bytes a glyph may start at 990 at the
            // latest. An end at or before the start means no outline and passes.
            if (end > start && (start > glyfLength - 10 || end > glyfLength))
                throw new InvalidDataException($"glyph {g} (bytes {start} to {end}) lies outside the 'glyf' table of {glyfLength} bytes");
        }
    }

    /// <summary>
    /// Picks the best supported Unicode subtable, turns it into ranges and counts the codepoints
    /// covered.
    /// </summary>
    private void ReadCmap(int cmapAt, int cmapEnd)
    {
        int count = U16(cmapAt + 2);
        if (cmapAt + 4 + count * 8 > cmapEnd) throw new InvalidDataException($"the 'cmap' table's {count} encoding records run past its end");
        int best = -1, bestRank = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmapAt + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            uint offset = U32(rec + 4);
            // At least four bytes must remain at the offset, enough to read the format number that
            // follows.
            if (offset > cmapEnd - cmapAt - 4) throw new InvalidDataException($"'cmap' encoding record {i} points outside the table");
            int sub = cmapAt + (int)offset;
            int format = U16(sub);
            // Format 12 ranks above format 4 because it reaches codepoints beyond U+FFFF; within a
            // format the Windows platform (3) wins over the Unicode one (0). Anything else is
            // passed over.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            // Strictly greater, so the first of two equal candidates is kept.
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) throw new InvalidDataException("the font has no Unicode character map");
        cmap = U16(best) == 12 ? ReadFormat12(best, cmapEnd) : ReadFormat4(best, cmapEnd);
        int covered = 0;
        foreach (var r in cmap)
            for (int c = r.Start; c <= r.End; c++)
                if (GlyphOf(r, c) != 0) covered++;
        CodepointCount = covered;
    }

    private CmapRange[] ReadFormat4(int at, int cmapEnd)
    {
        if (at + 14 > cmapEnd) throw new InvalidDataException("the format-4 character map is cut short");
        // Twice the segment count, which is also the byte length of each of the four parallel
        // arrays.
        int segX2 = U16(at + 6);
        if (segX2 % 2 != 0) throw new InvalidDataException($"the format-4 character map's segment size {segX2} is odd");
        // The extra 2 skips a padding word after the end codes. With segX2 = 8 the arrays start at
        // offsets 14, 24, 32 and 40 from the subtable.
        int ends = at + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        if (rangeOffsets + segX2 > cmapEnd) throw new InvalidDataException($"the format-4 character map's {segX2 / 2} segments run past the 'cmap' table");
        var ranges = new List<CmapRange>(segX2 / 2);
        int previousEnd = -1;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(ends + s * 2), start = U16(starts + s * 2);
            int delta = S16(deltas + s * 2);
            int ro = U16(rangeOffsets + s * 2);
            // A segment starting at U+FFFF is the closing marker and maps no character.
            if (start == 0xFFFF) continue;
            if (end < start) throw new InvalidDataException($"character map segment {s} runs backwards (U+{start:X4} to U+{end:X4})");
            // GlyphIndex searches by halving, so segments out of order or overlapping would give
            // wrong lookups.
            if (start <= previousEnd) throw new InvalidDataException($"character map segment {s} (U+{start:X4} to U+{end:X4}) overlaps the one before it");
            previousEnd = end;
            if (ro == 0)
            {
                ranges.Add(new CmapRange(start, end, CmapKind.Delta16, delta, 0));
                continue;
            }
            // The offset counts from the position of its own entry in the array, not from the
            // start of the table.
            int glyphs = rangeOffsets + s * 2 + ro;
            // Checks the whole run here, two bytes per codepoint, so GlyphOf can index it without
            // a test.
            if (glyphs + (end - start + 1) * 2 > cmapEnd)
                throw new InvalidDataException($"character map segment {s} reads glyphs past the 'cmap' table");
            ranges.Add(new CmapRange(start, end, CmapKind.Array16, delta, glyphs));
        }
        return ranges.ToArray();
    }

    private CmapRange[] ReadFormat12(int at, int cmapEnd)
    {
        if (at + 16 > cmapEnd) throw new InvalidDataException("the format-12 character map is cut short");
        uint groups = U32(at + 12);
        // Dividing the space left by the 12 bytes of a group avoids multiplying an untested count,
        // which could overflow.
        if (groups > (uint)(cmapEnd - at - 16) / 12)
            throw new InvalidDataException($"the format-12 character map's {groups} groups run past the 'cmap' table");
        var ranges = new CmapRange[groups];
        // A long, so that -1 compares correctly with unsigned starts and a first group at 0 is
        // accepted.
        long previousEnd = -1;
        for (int i = 0; i < (int)groups; i++)
        {
            int rec = at + 16 + i * 12;
            uint start = U32(rec), end = U32(rec + 4), g = U32(rec + 8);
            if (end < start || end > 0x10FFFF)
                throw new InvalidDataException($"character map group {i} (U+{start:X4} to U+{end:X4}) is not a range of Unicode");
            if (start <= previousEnd) throw new InvalidDataException($"character map group {i} (U+{start:X4} to U+{end:X4}) overlaps the one before it");
            previousEnd = end;
            // Glyph numbers are 16-bit; a group starting past them maps nothing.
            ranges[i] = new CmapRange((int)start, (int)end, CmapKind.Sequential, (int)Math.Min(g, 0x10000), 0);
        }
        return ranges;
    }

    /// <summary>The glyph of a codepoint inside the range; 0 when it maps to none or to a glyph the font lacks.</summary>
    private int GlyphOf(in CmapRange r, int c)
    {
        // Delta16 wraps at 16 bits: codepoint 65 with delta -36 gives glyph 29. In Array16 a
        // stored 0 means missing and must not have the delta added.
        int g = r.Kind switch
        {
            CmapKind.Sequential => r.Delta + (c - r.Start),
            CmapKind.Delta16 => (c + r.Delta) & 0xFFFF,
            _ => U16(r.GlyphArrayAt + (c - r.Start) * 2) is var raw and not 0 ? (raw + r.Delta) & 0xFFFF : 0,
        };
        return g < GlyphCount ? g : 0;
    }

    /// <summary>
    /// Reads the first subtable only, and only if it is horizontal format 0; otherwise kerning
    /// stays null and Kerning returns 0.
    /// </summary>
    private void ReadKern(int at, int length)
    {
        if (U16(at) != 0 || U16(at + 2) == 0) return;
        if (length < 4 + 14) throw new InvalidDataException("the 'kern' table is cut short");
        int sub = at + 4;
        int coverage = U16(sub + 4);
        if ((coverage >> 8) != 0 || (coverage & 1) == 0) return; // horizontal, format 0 only
        int pairs = U16(sub + 6);
        // A 4-byte table header, a 14-byte subtable header and 6 bytes per pair: 100 pairs need
        // 618 bytes.
        if (4 + 14 + pairs * 6 > length) throw new InvalidDataException($"the 'kern' table's {pairs} pairs run past its end");
        kerning = new Dictionary<int, short>(pairs);
        for (int i = 0; i < pairs; i++)
        {
            int p = sub + 14 + i * 6;
            // Glyphs 5 and 7 get the key 327687. A pair listed twice keeps its last value.
            kerning[(U16(p) << 16) | U16(p + 2)] = S16(p + 4);
        }
    }

    /// <summary>The glyph of a codepoint, 0 (the missing glyph) when the font lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        // Binary search over the sorted ranges; a codepoint in a gap between two of them ends the
        // loop and yields 0.
        int lo = 0, hi = cmap.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            ref readonly var r = ref cmap[mid];
            if (codepoint < r.Start) hi = mid - 1;
            else if (codepoint > r.End) lo = mid + 1;
            else return GlyphOf(r, codepoint);
        }
        return 0;
    }

    public bool HasCodepoint(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>
    /// Advance in font units, which the caller scales by size over UnitsPerEm. A negative glyph or
    /// a font without metrics gives 0.
    /// </summary>
    public int AdvanceWidth(int glyph)
    {
        if (numberOfHMetrics == 0 || glyph < 0) return 0;
        // Glyphs past the last full record share its advance: with 3 records, glyph 10 uses record
        // 2.
        int i = Math.Min(glyph, numberOfHMetrics - 1);
        return U16(hmtx + i * 4);
    }

    /// <summary>The glyph's bounding box in font units (y up); all zero for an empty glyph such as a space.</summary>
    public (int XMin, int YMin, int XMax, int YMax) GlyphBox(int glyph)
    {
        if (glyph < 0 || glyph >= GlyphCount) return default;
        var (start, end) = GlyphSpan(glyph);
        if (end <= start) return default;
        // The box follows the two-byte contour count at the start of the header. CheckGlyphs has
        // made sure that these 10 bytes lie in the table.
        int g = glyf + start;
        return (S16(g + 2), S16(g + 4), S16(g + 6), S16(g + 8));
    }

    /// <summary>Kerning between two glyphs in font units (0 without a kerning table).</summary>
    public int Kerning(int left, int right)
        => kerning is not null && kerning.TryGetValue((left << 16) | right, out short k) ? k : 0;
}

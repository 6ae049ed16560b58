using System.Buffers.Binary;

namespace Zarvo.UI;

/// <summary>
/// Reads what text layout needs from a TrueType font file: the character map, horizontal metrics, the font's
/// vertical metrics and each glyph's bounding box. Outlines are not read; the host rasterises glyphs itself.
/// </summary>
public sealed class TrueTypeFile
{
    private readonly byte[] data;
    private readonly Dictionary<string, (int Offset, int Length)> tables = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> cmap = new();
    private int numberOfHMetrics;
    private int hmtx, loca, glyf;
    private bool longLoca;
    private Dictionary<int, short>? kerning;

    private TrueTypeFile(byte[] data)
    {
        this.data = data;
    }

    public int UnitsPerEm { get; private set; }

    /// <summary>Ascender, descender (negative) and line gap from the horizontal header, in font units.</summary>
    public int Ascent { get; private set; }

    public int Descent { get; private set; }

    public int LineGap { get; private set; }

    public int GlyphCount { get; private set; }

    public byte[] Data => data;

    /// <summary>The codepoints the character map covers.</summary>
    public IEnumerable<int> Codepoints => cmap.Keys;

    public int CodepointCount => cmap.Count;

    public static TrueTypeFile Parse(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var f = new TrueTypeFile(data);
        try
        {
            f.Read();
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException("the font file is truncated or damaged", ex);
        }
        return f;
    }

    private ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));
    private short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));

    private void Read()
    {
        if (data.Length < 12) throw new InvalidDataException("not a font file");
        uint version = U32(0);
        if (version != 0x00010000 && version != 0x74727565) // 'true'
            throw new InvalidDataException(version == 0x4F54544F ? "CFF-flavoured fonts are not supported; use a TrueType-outline font" : "not a TrueType font file");
        int numTables = U16(4);
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            tables[tag] = ((int)U32(rec + 8), (int)U32(rec + 12));
        }
        foreach (var needed in new[] { "head", "hhea", "hmtx", "maxp", "cmap", "loca", "glyf" })
            if (!tables.ContainsKey(needed)) throw new InvalidDataException($"the font has no '{needed}' table");

        int head = tables["head"].Offset;
        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm == 0) throw new InvalidDataException("the font's units per em is 0");
        longLoca = S16(head + 50) != 0;
        int hhea = tables["hhea"].Offset;
        Ascent = S16(hhea + 4);
        Descent = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        numberOfHMetrics = U16(hhea + 34);
        GlyphCount = U16(tables["maxp"].Offset + 4);
        hmtx = tables["hmtx"].Offset;
        loca = tables["loca"].Offset;
        glyf = tables["glyf"].Offset;
        ReadCmap(tables["cmap"].Offset);
        if (tables.TryGetValue("kern", out var kern)) ReadKern(kern.Offset);
    }

    private void ReadCmap(int cmapAt)
    {
        int count = U16(cmapAt + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmapAt + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmapAt + (int)U32(rec + 4);
            int format = U16(sub);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) throw new InvalidDataException("the font has no Unicode character map");
        if (U16(best) == 12) ReadFormat12(best);
        else ReadFormat4(best);
    }

    private void ReadFormat4(int at)
    {
        int segX2 = U16(at + 6);
        int ends = at + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(ends + s * 2), start = U16(starts + s * 2);
            short delta = S16(deltas + s * 2);
            int ro = U16(rangeOffsets + s * 2);
            if (start == 0xFFFF) continue;
            for (int c = start; c <= end; c++)
            {
                int g;
                if (ro == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    int gAt = rangeOffsets + s * 2 + ro + (c - start) * 2;
                    g = U16(gAt);
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0) cmap[c] = g;
            }
        }
    }

    private void ReadFormat12(int at)
    {
        uint groups = U32(at + 12);
        for (uint i = 0; i < groups; i++)
        {
            int rec = at + 16 + (int)i * 12;
            uint start = U32(rec), end = U32(rec + 4), g = U32(rec + 8);
            if (end > 0x10FFFF || end < start) continue;
            for (uint c = start; c <= end; c++) cmap[(int)c] = (int)(g + c - start);
        }
    }

    private void ReadKern(int at)
    {
        if (U16(at) != 0 || U16(at + 2) == 0) return;
        int sub = at + 4;
        int coverage = U16(sub + 4);
        if ((coverage >> 8) != 0 || (coverage & 1) == 0) return; // horizontal, format 0 only
        int pairs = U16(sub + 6);
        kerning = new Dictionary<int, short>(pairs);
        for (int i = 0; i < pairs; i++)
        {
            int p = sub + 14 + i * 6;
            kerning[(U16(p) << 16) | U16(p + 2)] = S16(p + 4);
        }
    }

    /// <summary>The glyph of a codepoint, 0 (the missing glyph) when the font lacks it.</summary>
    public int GlyphIndex(int codepoint) => cmap.TryGetValue(codepoint, out int g) ? g : 0;

    public bool HasCodepoint(int codepoint) => cmap.ContainsKey(codepoint);

    public int AdvanceWidth(int glyph)
    {
        if (numberOfHMetrics == 0) return 0;
        int i = Math.Min(glyph, numberOfHMetrics - 1);
        return U16(hmtx + i * 4);
    }

    /// <summary>The glyph's bounding box in font units (y up); all zero for an empty glyph such as a space.</summary>
    public (int XMin, int YMin, int XMax, int YMax) GlyphBox(int glyph)
    {
        if (glyph < 0 || glyph >= GlyphCount) return default;
        int start, end;
        if (longLoca) { start = (int)U32(loca + glyph * 4); end = (int)U32(loca + glyph * 4 + 4); }
        else { start = U16(loca + glyph * 2) * 2; end = U16(loca + glyph * 2 + 2) * 2; }
        if (end <= start) return default;
        int g = glyf + start;
        return (S16(g + 2), S16(g + 4), S16(g + 6), S16(g + 8));
    }

    /// <summary>Kerning between two glyphs in font units (0 without a kerning table).</summary>
    public int Kerning(int left, int right)
        => kerning is not null && kerning.TryGetValue((left << 16) | right, out short k) ? k : 0;
}

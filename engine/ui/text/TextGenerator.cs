/*
 * Turns a string and its settings into positioned glyph quads, character positions and line
 * records. Populate runs Layout, which calls Measure to break the text into lines, and Measure
 * first calls Parse to strip tags and look up glyphs. The preferred-size methods stop after
 * Measure, so they leave the public output alone. Items, lines and styles are scratch lists that
 * each run refills, so one instance must not serve two threads at once. Text keeps separate
 * generators for drawing and measuring.
 */
using System.Numerics;

namespace Zarvo.UI;

/// <summary>
/// Wrap takes effect only with a positive extent width; otherwise lines end at newlines alone.
/// </summary>
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>
/// Truncate hides whole lines, never part of one.
/// </summary>
public enum VerticalWrapMode { Truncate, Overflow }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>How to lay a text out.</summary>
public struct TextGenerationSettings
{
    /// <summary>
    /// Null makes Populate clear its output and return false, and makes both preferred sizes 0.
    /// </summary>
    public Font? Font;
    public int FontSize;
    public FontStyle FontStyle;
    /// <summary>
    /// Multiplier on the font's line height; 0 is treated as 1.
    /// </summary>
    public float LineSpacing;
    public bool RichText;
    /// <summary>
    /// Layout takes the column from the numeric value modulo 3 and the row from the value divided
    /// by 3, so the order of the enum's members matters.
    /// </summary>
    public TextAnchor TextAnchor;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    /// <summary>The rect's size; text wraps at its width and is cut at its height as the wrap modes say.</summary>
    public Vector2 GenerationExtents;
    /// <summary>The rect's pivot: vertex positions are relative to it.</summary>
    public Vector2 Pivot;
    public Color Color;
    public float ScaleFactor;
    /// <summary>
    /// Works only while the maximum size is not below the minimum; otherwise Populate uses
    /// FontSize.
    /// </summary>
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize;
    public int ResizeTextMaxSize;
    public bool UpdateBounds;
    public bool GenerateOutOfBounds;
    public bool AlignByGeometry;
}

/// <summary>Where a character of the source text sits: its pen position on its line.</summary>
public struct UiCharInfo
{
    /// <summary>Left edge of the character at the top of its line, relative to the pivot.</summary>
    public Vector2 CursorPos;
    /// <summary>
    /// Zero for characters inside a consumed tag and for the second half of a surrogate pair.
    /// </summary>
    public float CharWidth;
    /// <summary>
    /// Counts hidden lines too, so it can lie past the end of the generator's Lines list.
    /// </summary>
    public int Line;
}

public struct UiLineInfo
{
    /// <summary>Index in the source text of the line's first character.</summary>
    public int StartCharIdx;
    public float Height;
    /// <summary>Top of the line relative to the pivot.</summary>
    public float TopY;
}

/// <summary>
/// Lays text out: colour and size tags, line breaks at spaces (and between CJK characters), wrapping, cutting at the
/// rect's height, alignment and best fit. Output: four vertices per drawn glyph (top-left, top-right, bottom-right,
/// bottom-left), and per-character and per-line information.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>
    /// One UTF-16 unit left after tags are removed. A surrogate pair takes two items; the second
    /// has codepoint -1, no face and no advance, so it neither draws nor moves the pen.
    /// </summary>
    private struct Item
    {
        /// <summary>
        /// Index in the source string; it jumps wherever a tag was dropped.
        /// </summary>
        public int Source;
        public int Codepoint;
        public Color32 Color;
        public float Size;
        public bool Newline;
        public float Advance;
        /// <summary>
        /// Null when nothing is to be drawn: newlines, carriage returns and codepoints for which no
        /// face was found.
        /// </summary>
        public Font? Face;
        public int Glyph;
    }

    private struct Line
    {
        /// <summary>
        /// End is exclusive, and a newline belongs to the line it ends.
        /// </summary>
        public int Start, End; // item range
        /// <summary>
        /// Width leaves out trailing spaces and tabs; Ascent already holds half of the extra line
        /// spacing.
        /// </summary>
        public float Width, Height, Ascent, MaxSize;
    }

    private readonly List<Item> items = new();
    private readonly List<Line> lines = new();
    /// <summary>
    /// Open tags, innermost last, each with the colour and size that were in force before it.
    /// </summary>
    private readonly List<(Color32 Color, float Size, char Kind)> styles = new();

    /// <summary>
    /// Cleared and refilled in place by the next emitting layout, so a reference held across calls
    /// sees the new content.
    /// </summary>
    public List<UiVertex> Vertices { get; } = new();

    public List<UiCharInfo> Characters { get; } = new();

    public List<UiLineInfo> Lines { get; } = new();

    /// <summary>
    /// Counted in UTF-16 units of the source, tags included, so it can be compared with the
    /// string's length. Best-fit trials set it too.
    /// </summary>
    public int CharacterCountVisible { get; private set; }

    public int LineCount => Lines.Count;

    /// <summary>Lines the last layout produced before cutting at the rect's height.</summary>
    public int TotalLineCount { get; private set; }

    public int FontSizeUsedForBestFit { get; private set; }

    /// <summary>Bounds of the laid-out lines relative to the pivot.</summary>
    public RectF Rect { get; private set; }

    public bool PopulateWithErrors(string? str, TextGenerationSettings settings, object? context) => Populate(str, settings);

    /// <summary>Lays the text out; false when there is no font.</summary>
    public bool Populate(string? str, TextGenerationSettings settings)
    {
        str ??= "";
        if (settings.Font is null)
        {
            Clear();
            return false;
        }
        if (settings.ResizeTextForBestFit && settings.ResizeTextMaxSize >= settings.ResizeTextMinSize)
        {
            int size = settings.ResizeTextMinSize;
            // Going down from the largest size makes the first fit the best one. With a range of
            // 10 to 40 and a text that fits at 22, there are 19 trial layouts and then one that
            // emits. If none fits, the minimum stays chosen.
            for (int s = settings.ResizeTextMaxSize; s >= settings.ResizeTextMinSize; s--)
            {
                Layout(str, settings, s, false);
                if (CharacterCountVisible == str.Length) { size = s; break; }
            }
            Layout(str, settings, size, true);
            FontSizeUsedForBestFit = size;
            return true;
        }
        Layout(str, settings, settings.FontSize, true);
        FontSizeUsedForBestFit = settings.FontSize;
        return true;
    }

    public void Invalidate() => Clear();

    private void Clear()
    {
        Vertices.Clear();
        Characters.Clear();
        Lines.Clear();
        CharacterCountVisible = 0;
        TotalLineCount = 0;
        Rect = default;
    }

    /// <summary>Width of the widest line without wrapping.</summary>
    public float GetPreferredWidth(string? str, TextGenerationSettings settings)
    {
        if (settings.Font is null) return 0f;
        // Settings is a struct passed by value, so these changes do not reach the caller.
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        Measure(str ?? "", settings, settings.FontSize);
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, l.Width);
        return w;
    }

    /// <summary>Height of all lines when wrapped at the settings' width.</summary>
    public float GetPreferredHeight(string? str, TextGenerationSettings settings)
    {
        if (settings.Font is null) return 0f;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        // Wraps at GenerationExtents.X; Text passes 0 there when the horizontal mode is Overflow,
        // which leaves only the explicit newlines.
        Measure(str ?? "", settings, settings.FontSize);
        float h = 0;
        foreach (var l in lines) h += l.Height;
        return h;
    }

    /// <summary>
    /// Fills items from the string, applying tags as it goes. The loop has no step of its own: each
    /// pass moves on by a whole tag, one unit or a surrogate pair.
    /// </summary>
    private void Parse(string str, TextGenerationSettings s, float size)
    {
        items.Clear();
        styles.Clear();
        Color32 color = s.Color;
        float curSize = size;
        var font = s.Font!;
        for (int i = 0; i < str.Length;)
        {
            char ch = str[i];
            // When TryTag refuses, the bracket falls through and is shown as an ordinary
            // character.
            if (ch == '<' && s.RichText && TryTag(str, i, size, ref color, ref curSize, out int tagLength))
            {
                i += tagLength;
                continue;
            }
            int cp = ch;
            int len = 1;
            if (char.IsHighSurrogate(ch) && i + 1 < str.Length && char.IsLowSurrogate(str[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, str[i + 1]);
                len = 2;
            }
            var item = new Item { Source = i, Codepoint = cp, Color = color, Size = curSize, Newline = cp == '\n' };
            if (!item.Newline && cp != '\r')
            {
                var (face, glyph) = font.Resolve(cp);
                // A tab without a glyph of its own borrows the one for a space; either way the
                // advance below is multiplied by four.
                if (face is null && cp == '\t') (face, glyph) = font.Resolve(' ');
                item.Face = face;
                item.Glyph = glyph;
                // Scales font units to the current size: an advance of 1024 with 2048 units per em
                // at size 14 gives 7, or 28 for a tab.
                item.Advance = face is null ? 0f : face.File.AdvanceWidth(glyph) * curSize / face.File.UnitsPerEm * (cp == '\t' ? 4 : 1);
            }
            items.Add(item);
            if (len == 2) items.Add(new Item { Source = i + 1, Codepoint = -1, Color = color, Size = curSize });
            i += len;
        }
    }

    /// <summary>
    /// Reads the tag that starts at the given bracket. True means the tag is consumed and hidden;
    /// on false, colour and size are unchanged and the caller ignores the length.
    /// </summary>
    private bool TryTag(string str, int at, float baseSize, ref Color32 color, ref float size, out int length)
    {
        length = 0;
        int close = str.IndexOf('>', at + 1);
        // Without a closing bracket within 64 units the text is literal, so a lone bracket does
        // not swallow a long passage.
        if (close < 0 || close - at > 64) return false;
        var body = str.AsSpan(at + 1, close - at - 1);
        length = close - at + 1;
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!ColorUtility.TryParseHtmlString(body[6..].ToString(), out var c)) return false;
            styles.Add((color, size, 'c'));
            color = c;
            return true;
        }
        if (body.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(body[5..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float sz) || sz <= 0) return false;
            // The size is absolute, not relative to the base size, and the old state is saved
            // before it changes.
            styles.Add((color, size, 's'));
            size = sz;
            return true;
        }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase) || body.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            // Colour and size stay as they are; the record is there for the matching closing tag
            // to remove.
            styles.Add((color, size, char.ToLowerInvariant(body[0])));
            return true;
        }
        if (body.Length >= 2 && body[0] == '/')
        {
            char kind = body[1..].Equals("color", StringComparison.OrdinalIgnoreCase) ? 'c'
                : body[1..].Equals("size", StringComparison.OrdinalIgnoreCase) ? 's'
                : body[1..].Equals("b", StringComparison.OrdinalIgnoreCase) ? 'b'
                : body[1..].Equals("i", StringComparison.OrdinalIgnoreCase) ? 'i' : '\0';
            if (kind == '\0') return false;
            // Searches from the innermost tag outwards and restores both the colour and the size
            // saved with the match. With base size 14 and sizes 20 and 30 nested, the first
            // closing tag returns to 20 and the second to 14.
            for (int k = styles.Count - 1; k >= 0; k--)
            {
                if (styles[k].Kind != kind) continue;
                color = styles[k].Color;
                size = styles[k].Size;
                styles.RemoveAt(k);
                return true;
            }
            return true; // a stray closing tag is dropped
        }
        return false;
    }

    /// <summary>
    /// The break comes after the character, so a hyphen or space stays on the line it ends.
    /// </summary>
    private static bool BreaksAfter(int cp) => cp == ' ' || cp == '\t' || cp == '-' || IsCjk(cp);

    private static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    /// <summary>
    /// Fills lines by greedy breaking. The lines cover the items in order without gaps, and there
    /// is at least one line even for an empty string.
    /// </summary>
    private void Measure(string str, TextGenerationSettings s, float size)
    {
        Parse(str, s, size);
        var font = s.Font!;
        lines.Clear();
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap && s.GenerationExtents.X > 0;
        float maxW = s.GenerationExtents.X;
        int start = 0;
        float x = 0;
        int lastBreak = -1;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Newline)
            {
                AddLine(start, i + 1, font, s.LineSpacing, size);
                start = i + 1; x = 0; lastBreak = -1;
                continue;
            }
            // The i > start test gives each line at least one item, so a glyph wider than the rect
            // cannot stall the loop. Spaces do not trigger a wrap but hang past the edge, and the
            // small tolerance absorbs rounding.
            if (wrap && i > start && x + it.Advance > maxW + 0.001f && it.Codepoint != ' ')
            {
                // Cuts after the last break point, or in mid-word if there is none. With five
                // advances of 10 for "ab cd" and a width of 45, the d overflows, the cut falls
                // after the space, and c is carried over with x = 10.
                int cut = lastBreak >= start ? lastBreak + 1 : i;
                AddLine(start, cut, font, s.LineSpacing, size);
                start = cut;
                x = 0;
                for (int k = start; k < i; k++) x += items[k].Advance;
                lastBreak = -1;
                for (int k = start; k < i; k++) if (BreaksAfter(items[k].Codepoint)) lastBreak = k;
            }
            x += it.Advance;
            if (BreaksAfter(it.Codepoint)) lastBreak = i;
        }
        // Runs even with no items left, so a text ending in a newline gets a final empty line.
        AddLine(start, items.Count, font, s.LineSpacing, size);
    }

    private void AddLine(int start, int end, Font font, float spacing, float baseSize)
    {
        float w = 0, trailing = 0, maxSize = 0;
        for (int k = start; k < end; k++)
        {
            var it = items[k];
            if (it.Newline || it.Codepoint < 0) continue;
            w += it.Advance;
            // Any other character resets the sum, so only blanks at the very end are taken off the
            // width.
            trailing = it.Codepoint is ' ' or '\t' ? trailing + it.Advance : 0;
            maxSize = MathF.Max(maxSize, it.Size);
        }
        // A line with no characters, such as a blank one between two newlines, takes the base size
        // and so keeps its height.
        if (maxSize <= 0) maxSize = baseSize;
        float spacingFactor = spacing == 0 ? 1f : spacing;
        // Extra spacing is split evenly above and below. A line height of 20 and an ascent of 15
        // with factor 1.5 give a height of 30 and an ascent of 20.
        lines.Add(new Line
        {
            Start = start, End = end, Width = w - trailing, MaxSize = maxSize,
            Height = font.LineHeight(maxSize) * spacingFactor,
            Ascent = font.AscentAt(maxSize) + font.LineHeight(maxSize) * (spacingFactor - 1f) * 0.5f,
        });
    }

    /// <summary>
    /// With emit false only the line total and the visible count are updated, which is what the
    /// best-fit trials need; the earlier vertices stay.
    /// </summary>
    private void Layout(string str, TextGenerationSettings s, float size, bool emit)
    {
        Measure(str, s, size);
        TotalLineCount = lines.Count;
        var ext = s.GenerationExtents;
        int visibleLines = lines.Count;
        float used = 0;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            // The first line that does not fit hides itself and all after it. Lines of height 20
            // in a rect 50 high give two visible lines and 40 used.
            visibleLines = 0;
            foreach (var l in lines)
            {
                if (used + l.Height > ext.Y + 0.001f) break;
                used += l.Height;
                visibleLines++;
            }
        }
        else foreach (var l in lines) used += l.Height;
        // Everything up to the first hidden line counts as visible (tags included), so a text that fits counts its full length.
        CharacterCountVisible = visibleLines >= lines.Count ? str.Length
            : lines[visibleLines].Start < items.Count ? items[lines[visibleLines].Start].Source : str.Length;
        if (!emit) return;

        Vertices.Clear();
        Characters.Clear();
        Lines.Clear();
        // Y points up and the pivot is the origin: a pivot of 0.5 on a width of 100 gives left -50
        // and right 50.
        float left = -s.Pivot.X * ext.X, bottom = -s.Pivot.Y * ext.Y, right = left + ext.X, top = bottom + ext.Y;
        int anchor = (int)s.TextAnchor;
        int col = anchor % 3, row = anchor / 3;
        // Only the visible height is aligned. In the middle row, with top 50, bottom -50 and 40
        // used, the block starts at 20.
        float blockTop = row switch
        {
            0 => top,
            1 => (top + bottom) * 0.5f + used * 0.5f,
            _ => bottom + used,
        };
        var atlas = GlyphAtlas.Shared;
        float y = blockTop;
        float minX = float.MaxValue, maxX = float.MinValue;
        // Next source index without a character entry. It runs on through hidden lines, so the
        // list covers the whole text.
        int charCursor = 0;
        for (int li = 0; li < lines.Count; li++)
        {
            var l = lines[li];
            bool visible = li < visibleLines;
            float x = col switch
            {
                0 => left,
                1 => (left + right) * 0.5f - l.Width * 0.5f,
                _ => right - l.Width,
            };
            // A last line without items has no first character, so it starts at the text's end.
            int startSource = l.Start < items.Count ? items[l.Start].Source : str.Length;
            if (visible) Lines.Add(new UiLineInfo { StartCharIdx = startSource, Height = l.Height, TopY = y });
            float baseline = y - l.Ascent;
            for (int k = l.Start; k < l.End; k++)
            {
                var it = items[k];
                // Catches up over removed tags: their characters get zero width at the pen
                // position of the next item.
                while (charCursor <= it.Source && charCursor < str.Length)
                {
                    Characters.Add(new UiCharInfo { CursorPos = new Vector2(x, y), CharWidth = charCursor == it.Source ? it.Advance : 0, Line = li });
                    charCursor++;
                }
                if (visible && it.Face is { } face && it.Codepoint > ' ')
                {
                    var g = atlas.Get(face, it.Codepoint, it.Glyph);
                    if (g is not null)
                    {
                        // Converts the atlas glyph's box to canvas units. At size 20, with 1000
                        // units per em and an atlas scale of 0.04, the factor is 0.5.
                        float k2 = it.Size / (face.File.UnitsPerEm * GlyphAtlas.ScaleOf(face));
                        float gx0 = x + g.BoxX0 * k2, gx1 = gx0 + g.Width * k2;
                        float gy1 = baseline - g.BoxY0 * k2, gy0 = gy1 - g.Height * k2;
                        // These coordinates depend on the atlas's present size, which is why Text
                        // records the layout version before rebuilding its mesh.
                        float u0 = (float)g.X / atlas.Width, u1 = (float)(g.X + g.Width) / atlas.Width;
                        float v0 = (float)g.Y / atlas.Height, v1 = (float)(g.Y + g.Height) / atlas.Height;
                        // The upper edge takes v1 and the lower v0. All four vertices must be
                        // added together, because FillMeshFromGenerator groups them in fours.
                        Vertices.Add(UiVertex.At(new Vector3(gx0, gy1, 0), it.Color, new Vector2(u0, v1)));
                        Vertices.Add(UiVertex.At(new Vector3(gx1, gy1, 0), it.Color, new Vector2(u1, v1)));
                        Vertices.Add(UiVertex.At(new Vector3(gx1, gy0, 0), it.Color, new Vector2(u1, v0)));
                        Vertices.Add(UiVertex.At(new Vector3(gx0, gy0, 0), it.Color, new Vector2(u0, v0)));
                    }
                }
                x += it.Advance;
            }
            if (visible)
            {
                minX = MathF.Min(minX, x - l.Width);
                maxX = MathF.Max(maxX, x);
            }
            y -= l.Height;
        }
        // Completes the list to one entry more than the string's length, the extra one being the
        // end caret. Each entry follows the right edge of the one before, or moves to the next
        // line's start after a newline.
        while (charCursor <= str.Length)
        {
            // The caret position after the last character (and after tags at the end).
            var last = lines.Count > 0 ? lines[^1] : default;
            float lx = Characters.Count > 0 && charCursor > 0 ? Characters[charCursor - 1].CursorPos.X + Characters[charCursor - 1].CharWidth : col switch { 0 => left, 1 => (left + right) * 0.5f, _ => right };
            float ly = Characters.Count > 0 && charCursor > 0 ? Characters[charCursor - 1].CursorPos.Y : blockTop;
            if (charCursor > 0 && str[charCursor - 1] == '\n') { lx = col switch { 0 => left, 1 => (left + right) * 0.5f, _ => right }; ly -= last.Height; }
            Characters.Add(new UiCharInfo { CursorPos = new Vector2(lx, ly), CharWidth = 0, Line = Math.Max(0, lines.Count - 1) });
            charCursor++;
        }
        // The rect starts at the bottom of the visible block; with no visible line the limits
        // never cross and it is empty.
        Rect = minX <= maxX ? new RectF(minX, blockTop - used, maxX - minX, used) : new RectF(left, blockTop, 0, 0);
    }
}

namespace Zarvo.UI;

/// <summary>
/// A TrueType face with fallback faces for the characters it lacks (the Latin face falls back to the CJK face).
/// </summary>
public sealed class Font : EngineObjectData
{
    public const string LatinFile = "NotoSans-Regular.ttf";
    public const string CjkFile = "WenQuanYiMicroHei-Subset.ttf";

    private static Font? defaultFont;
    private static string? triedFolder;
    private static int nextId;

    public Font(string name, TrueTypeFile file) : base(name)
    {
        File = file;
        Id = Interlocked.Increment(ref nextId);
    }

    public TrueTypeFile File { get; }

    /// <summary>Stable number of this face, for caches keyed by face.</summary>
    public int Id { get; }

    public List<Font> Fallbacks { get; } = new();

    public static Font FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), TrueTypeFile.Parse(System.IO.File.ReadAllBytes(path)));

    /// <summary>The folder of the shipped fonts.</summary>
    public static string FontsFolder => Path.Combine(App.ContentPath, "fonts");

    /// <summary>
    /// The shipped Latin face with the shipped CJK face as its fallback; none (logged once per content folder) when
    /// the fonts are not there. Loaded once per process.
    /// </summary>
    public static Font? Default
    {
        get
        {
            if (defaultFont is not null || triedFolder == FontsFolder) return defaultFont;
            triedFolder = FontsFolder;
            try
            {
                var latin = FromFile(Path.Combine(FontsFolder, LatinFile));
                var cjkPath = Path.Combine(FontsFolder, CjkFile);
                if (System.IO.File.Exists(cjkPath)) latin.Fallbacks.Add(FromFile(cjkPath));
                defaultFont = latin;
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Error("UI font not loaded: " + ex.Message);
            }
            return defaultFont;
        }
        set { defaultFont = value; triedFolder = FontsFolder; }
    }

    /// <summary>Whether this face or a fallback has the character.</summary>
    public bool HasCharacter(int codepoint) => Resolve(codepoint).Face is not null;

    /// <summary>The face that draws a codepoint and its glyph; no face when none has it.</summary>
    public (Font? Face, int Glyph) Resolve(int codepoint)
    {
        int g = File.GlyphIndex(codepoint);
        if (g != 0) return (this, g);
        foreach (var f in Fallbacks)
        {
            var r = f.Resolve(codepoint);
            if (r.Face is not null) return r;
        }
        return (null, 0);
    }

    /// <summary>Line height of this face at a size: ascender − descender + line gap.</summary>
    public float LineHeight(float size) => (File.Ascent - File.Descent + File.LineGap) * size / File.UnitsPerEm;

    public float AscentAt(float size) => File.Ascent * size / File.UnitsPerEm;

    public float DescentAt(float size) => File.Descent * size / File.UnitsPerEm;
}

/// <summary>One glyph's place in the shared atlas. Pixel coordinates run from the atlas's bottom-left corner.</summary>
public sealed class AtlasGlyph
{
    public required Font Face { get; init; }
    public required int Codepoint { get; init; }
    public required int Glyph { get; init; }
    /// <summary>Bottom-left of the glyph's bitmap in atlas pixels.</summary>
    public int X { get; internal set; }
    public int Y { get; internal set; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    /// <summary>Bitmap box relative to the pen on the baseline at the atlas size, y down (x0 left, y0 top).</summary>
    public required int BoxX0 { get; init; }
    public required int BoxY0 { get; init; }
}

/// <summary>
/// One texture for the glyphs of every face, as distance fields at <see cref="PixelSize"/> with a margin of
/// <see cref="FieldPadding"/> pixels, so that text is sharp when drawn smaller or larger. The engine decides where
/// each glyph goes (so meshes know their texture coordinates); the host rasterises the glyphs it finds in
/// <see cref="Glyphs"/>.
/// The atlas grows taller when full; <see cref="LayoutVersion"/> then changes and text meshes are built again.
/// </summary>
public sealed class GlyphAtlas
{
    public const int PixelSize = 48;
    public const int AtlasWidth = 2048;
    public const int MaxHeight = 8192;
    private const int Padding = 2;

    /// <summary>Margin of the distance field around each glyph's bitmap box, in atlas pixels.</summary>
    public const int FieldPadding = 4;

    private readonly Dictionary<(int Face, int Codepoint), AtlasGlyph?> glyphs = new();
    private readonly List<AtlasGlyph> all = new();
    private readonly List<AtlasGlyph> pending = new();
    private int height = 256;
    private int cursorX = Padding, cursorY = Padding, rowHeight;
    private bool fullLogged;

    public static GlyphAtlas Shared { get; } = new();

    private GlyphAtlas() { }

    public int Width => AtlasWidth;

    public int Height => height;

    /// <summary>Changes whenever a glyph is placed.</summary>
    public int Version { get; private set; }

    /// <summary>Changes when the atlas grows (every glyph's texture coordinates change).</summary>
    public int LayoutVersion { get; private set; }

    public IReadOnlyList<AtlasGlyph> Glyphs => all;

    /// <summary>The scale from font units to atlas pixels of a face (matching the host's rasteriser).</summary>
    public static float ScaleOf(Font face) => (float)PixelSize / (face.File.Ascent - face.File.Descent);

    /// <summary>The glyph's atlas entry, placed on first use; none for empty glyphs (spaces) and a full atlas.</summary>
    public AtlasGlyph? Get(Font face, int codepoint, int glyph)
    {
        lock (glyphs)
        {
            if (glyphs.TryGetValue((face.Id, codepoint), out var known)) return known;
            var box = face.File.GlyphBox(glyph);
            float s = ScaleOf(face);
            int x0 = (int)MathF.Floor(box.XMin * s), y0 = (int)MathF.Floor(-box.YMax * s);
            int x1 = (int)MathF.Ceiling(box.XMax * s), y1 = (int)MathF.Ceiling(-box.YMin * s);
            bool empty = x1 <= x0 || y1 <= y0;
            x0 -= FieldPadding; y0 -= FieldPadding; x1 += FieldPadding; y1 += FieldPadding;
            int w = x1 - x0, h = y1 - y0;
            AtlasGlyph? entry = null;
            if (!empty && Place(w, h, out int px, out int py))
            {
                entry = new AtlasGlyph { Face = face, Codepoint = codepoint, Glyph = glyph, X = px, Y = py, Width = w, Height = h, BoxX0 = x0, BoxY0 = y0 };
                all.Add(entry);
                pending.Add(entry);
                Version++;
            }
            glyphs[(face.Id, codepoint)] = entry;
            return entry;
        }
    }

    private bool Place(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + 2 * Padding > AtlasWidth) return false;
        if (cursorX + w + Padding > AtlasWidth)
        {
            cursorX = Padding;
            cursorY += rowHeight + Padding;
            rowHeight = 0;
        }
        while (cursorY + h + Padding > height)
        {
            if (height >= MaxHeight)
            {
                if (!fullLogged) Log.Error("the glyph atlas is full; further characters are not drawn");
                fullLogged = true;
                return false;
            }
            height *= 2;
            LayoutVersion++;
        }
        x = cursorX;
        y = cursorY;
        cursorX += w + Padding;
        rowHeight = Math.Max(rowHeight, h);
        return true;
    }

    /// <summary>Glyphs placed since the last call, for the host to draw into its texture.</summary>
    public AtlasGlyph[] TakePending()
    {
        lock (glyphs)
        {
            var r = pending.ToArray();
            pending.Clear();
            return r;
        }
    }
}

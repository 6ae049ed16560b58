using System.Numerics;

namespace Zarvo.UI;

/// <summary>
/// A text graphic: a font (the shipped Latin face with its CJK fallback by default), a size, alignment, wrapping,
/// line spacing, colour tags and best fit between a minimum and a maximum size.
/// </summary>
public class Text : MaskableGraphic
{
    private Font? font = Font.Default;
    private string text = "";
    private int fontSize = 14;
    private FontStyle fontStyle;
    private float lineSpacing = 1f;
    private bool supportRichText = true;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    private bool resizeTextForBestFit;
    private int resizeTextMinSize = 10;
    private int resizeTextMaxSize = 40;
    private bool alignByGeometry;

    [NotCopied] private TextGenerator? generator;
    [NotCopied] private TextGenerator? layoutGenerator;
    [NotCopied] private int builtAtlasLayout = -1;
    [NotCopied] private (string, int, int, float, bool, Font?) prefWidthKey;
    [NotCopied] private float prefWidth;
    [NotCopied] private (string, int, int, float, bool, Font?, float) prefHeightKey;
    [NotCopied] private float prefHeight;

    /// <summary>The font; none draws nothing.</summary>
    public Font? Font
    {
        get => font;
        set { if (font != value) { font = value; SetAllDirty(); } }
    }

    /// <summary>The text shown (null becomes empty).</summary>
    public virtual string Value
    {
        get => text;
        set
        {
            value ??= "";
            if (text == value) return;
            text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public int FontSize { get => fontSize; set { if (fontSize != value) { fontSize = value; SetAllDirty(); } } }

    public FontStyle FontStyle { get => fontStyle; set { fontStyle = value; SetAllDirty(); } }

    public float LineSpacing { get => lineSpacing; set { lineSpacing = value; SetAllDirty(); } }

    public bool SupportRichText { get => supportRichText; set { supportRichText = value; SetAllDirty(); } }

    public TextAnchor Alignment { get => alignment; set { alignment = value; SetVerticesDirty(); } }

    public bool AlignByGeometry { get => alignByGeometry; set { alignByGeometry = value; SetVerticesDirty(); } }

    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set { horizontalOverflow = value; SetAllDirty(); } }

    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set { verticalOverflow = value; SetAllDirty(); } }

    public bool ResizeTextForBestFit { get => resizeTextForBestFit; set { resizeTextForBestFit = value; SetAllDirty(); } }

    public int ResizeTextMinSize { get => resizeTextMinSize; set { resizeTextMinSize = value; SetAllDirty(); } }

    public int ResizeTextMaxSize { get => resizeTextMaxSize; set { resizeTextMaxSize = value; SetAllDirty(); } }

    /// <summary>Pixels per canvas unit of the generated layout; layouts here are made in canvas units.</summary>
    public float PixelsPerUnit => 1f;

    /// <summary>The generator that holds the layout the mesh was built from.</summary>
    public TextGenerator CachedTextGenerator => generator ??= new TextGenerator();

    /// <summary>The generator used for measuring (preferred sizes).</summary>
    public TextGenerator CachedTextGeneratorForLayout => layoutGenerator ??= new TextGenerator();

    /// <summary>While set, a change of the glyph atlas does not rebuild this text (subclasses set it while they fill the mesh).</summary>
    protected bool DisableFontTextureRebuiltCallback { get; set; }

    public override bool DrawsGlyphs => true;

    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        Font = font,
        FontSize = fontSize,
        FontStyle = fontStyle,
        LineSpacing = lineSpacing,
        RichText = supportRichText,
        TextAnchor = alignment,
        HorizontalOverflow = horizontalOverflow,
        VerticalOverflow = verticalOverflow,
        GenerationExtents = extents,
        Pivot = RectTransform.Pivot,
        Color = Color,
        ScaleFactor = 1f,
        ResizeTextForBestFit = resizeTextForBestFit,
        ResizeTextMinSize = resizeTextMinSize,
        ResizeTextMaxSize = resizeTextMaxSize,
        UpdateBounds = false,
        GenerateOutOfBounds = true,
        AlignByGeometry = alignByGeometry,
    };

    protected override bool MeshOutOfDate => !DisableFontTextureRebuiltCallback && builtAtlasLayout != GlyphAtlas.Shared.LayoutVersion;

    protected internal override void OnPopulateMesh(VertexHelper vh)
    {
        if (font is null) return;
        DisableFontTextureRebuiltCallback = true;
        try
        {
            var extents = RectTransform.Rect.Size;
            CachedTextGenerator.PopulateWithErrors(text, GetGenerationSettings(extents), this);
            FillMeshFromGenerator(vh, CachedTextGenerator);
        }
        finally
        {
            DisableFontTextureRebuiltCallback = false;
        }
    }

    /// <summary>
    /// Lays the text out with the generator's own best fit off: with best fit on, at the largest size of the range at
    /// which every character (UTF-16 unit) is visible, else at the range's smallest; with it off, once at the font size.
    /// </summary>
    /// <param name="keepWithNoRange">With a best-fit maximum below the minimum, lay nothing out: the generator keeps its last layout.</param>
    protected void PopulateFitted(TextGenerator gen, Vector2 extents, bool keepWithNoRange = false)
    {
        var s = GetGenerationSettings(extents);
        s.ResizeTextForBestFit = false;
        if (!resizeTextForBestFit)
        {
            gen.PopulateWithErrors(text, s, this);
            return;
        }
        for (int size = resizeTextMaxSize; size >= resizeTextMinSize; size--)
        {
            s.FontSize = size;
            gen.PopulateWithErrors(text, s, this);
            if (gen.CharacterCountVisible == text.Length) return;
        }
        if (resizeTextMaxSize >= resizeTextMinSize || keepWithNoRange) return; // the last layout tried was at the smallest size
        s.FontSize = resizeTextMinSize;
        gen.PopulateWithErrors(text, s, this);
    }

    /// <summary>Adds the generator's glyph quads to the mesh (positions divided by <see cref="PixelsPerUnit"/>).</summary>
    protected void FillMeshFromGenerator(VertexHelper vh, TextGenerator gen)
    {
        var verts = gen.Vertices;
        int count = verts.Count - verts.Count % 4;
        if (count == 0) return;
        float unit = 1f / PixelsPerUnit;
        var first = new Vector2(verts[0].Position.X, verts[0].Position.Y) * unit;
        var offset = PixelAdjustPoint(first) - first;
        Span<UiVertex> quad = stackalloc UiVertex[4];
        for (int i = 0; i < count; i++)
        {
            var v = verts[i];
            v.Position *= unit;
            if (offset != Vector2.Zero) v.Position += new Vector3(offset, 0);
            quad[i & 3] = v;
            if ((i & 3) == 3) vh.AddUiVertexQuad(quad);
        }
    }

    /// <summary>
    /// The texture coordinates about to be made belong to the atlas as it is now; should the atlas grow while they
    /// are made, the next draw builds the mesh again.
    /// </summary>
    protected override void OnMeshRebuilding() => builtAtlasLayout = GlyphAtlas.Shared.LayoutVersion;

    public override float PreferredWidth
    {
        get
        {
            var key = (text, fontSize, (int)alignment, lineSpacing, supportRichText, font);
            if (prefWidthKey != key)
            {
                var s = GetGenerationSettings(Vector2.Zero);
                prefWidth = CachedTextGeneratorForLayout.GetPreferredWidth(text, s) / PixelsPerUnit;
                prefWidthKey = key;
            }
            return prefWidth;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            float width = horizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : 0f;
            var key = (text, fontSize, (int)horizontalOverflow, lineSpacing, supportRichText, font, width);
            if (prefHeightKey != key)
            {
                var s = GetGenerationSettings(new Vector2(width, 0));
                prefHeight = CachedTextGeneratorForLayout.GetPreferredHeight(text, s) / PixelsPerUnit;
                prefHeightKey = key;
            }
            return prefHeight;
        }
    }

    /// <summary>Characters of the text that the current layout shows (all of them when everything fits).</summary>
    public int VisibleCharacterCount
    {
        get
        {
            GetMesh();
            return CachedTextGenerator.CharacterCountVisible;
        }
    }
}

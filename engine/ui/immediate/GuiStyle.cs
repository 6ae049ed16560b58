namespace Zarvo.UI;

/// <summary>Space around or inside a control, in screen pixels.</summary>
public readonly record struct GuiOffset(float Left, float Right, float Top, float Bottom)
{
    public GuiOffset(float all) : this(all, all, all, all) { }

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>
/// How an immediate-mode control looks and how the layout sizes it. Sizes are screen pixels; a maximum of 0 means no
/// limit. Copy the skin's styles (<c>new GuiStyle(Gui.Skin.Button)</c>) to change them for one use.
/// </summary>
public sealed class GuiStyle
{
    public GuiStyle() { }

    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Font = other.Font;
        FontSize = other.FontSize;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        RichText = other.RichText;
        Padding = other.Padding;
        Margin = other.Margin;
        StretchWidth = other.StretchWidth;
        StretchHeight = other.StretchHeight;
        MinWidth = other.MinWidth;
        MaxWidth = other.MaxWidth;
        MinHeight = other.MinHeight;
        MaxHeight = other.MaxHeight;
        TextColor = other.TextColor;
        Background = other.Background;
    }

    /// <summary>The face; none uses the shipped default.</summary>
    public Font? Font { get; set; }

    public int FontSize { get; set; } = 14;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Wraps the text at the control's width (the height grows with it).</summary>
    public bool WordWrap { get; set; }

    public bool RichText { get; set; }

    public GuiOffset Padding { get; set; }

    public GuiOffset Margin { get; set; }

    /// <summary>Takes the whole width of the enclosing area (within the minimum and maximum).</summary>
    public bool StretchWidth { get; set; }

    /// <summary>Takes the rest of the enclosing area's height when the content is shorter.</summary>
    public bool StretchHeight { get; set; }

    public float MinWidth { get; set; }

    public float MaxWidth { get; set; }

    public float MinHeight { get; set; }

    public float MaxHeight { get; set; }

    public Color TextColor { get; set; } = Color.White;

    /// <summary>The control's backdrop; clear draws none.</summary>
    public Color Background { get; set; } = Color.Clear;

    internal float ClampWidth(float w)
    {
        if (MaxWidth > 0f) w = MathF.Min(w, MaxWidth);
        return MathF.Max(w, MinWidth);
    }

    internal float ClampHeight(float h)
    {
        if (MaxHeight > 0f) h = MathF.Min(h, MaxHeight);
        return MathF.Max(h, MinHeight);
    }
}

/// <summary>The styles controls use when the caller gives none.</summary>
public sealed class GuiSkin
{
    public GuiStyle Button { get; set; } = new()
    {
        Alignment = TextAnchor.MiddleCenter,
        Padding = new GuiOffset(6f, 6f, 3f, 3f),
        Margin = new GuiOffset(4f),
        StretchWidth = true,
        TextColor = new Color(0.92f, 0.92f, 0.92f),
        Background = new Color(0.26f, 0.26f, 0.28f, 0.94f),
    };

    public GuiStyle TextArea { get; set; } = new()
    {
        Alignment = TextAnchor.UpperLeft,
        WordWrap = true,
        Padding = new GuiOffset(3f),
        Margin = new GuiOffset(4f),
        StretchWidth = true,
        TextColor = new Color(0.9f, 0.9f, 0.9f),
        Background = new Color(0.1f, 0.1f, 0.11f, 0.9f),
    };
}

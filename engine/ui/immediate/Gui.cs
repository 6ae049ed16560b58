using System.Numerics;

namespace Zarvo.UI;

/// <summary>
/// A component that draws immediate-mode controls: once a frame, just before drawing, the engine calls
/// <see cref="OnGui"/>, and the <see cref="Gui"/> calls made there are that frame's controls.
/// </summary>
public abstract class GuiBehaviour : Behaviour
{
    protected GuiBehaviour() => Gui.Register(this);

    /// <summary>Makes this frame's controls through <see cref="Gui"/>; each component's controls start at the top left.</summary>
    protected internal virtual void OnGui() { }
}

/// <summary>
/// Immediate-mode controls: called from <see cref="GuiBehaviour.OnGui"/>, each call lays out one control below the
/// previous one, handles this frame's input for it and answers at once (a button: pressed this frame). The controls
/// are drawn by retained UI nodes under a hidden overlay canvas above every other canvas, reused by call order, so
/// the UI renderer draws them and headless tests can drive them through <see cref="Input"/>. Rects are screen pixels;
/// <see cref="LastRect"/> is in the engine's screen space (origin bottom left, y up) like <see cref="Input.MousePosition"/>.
/// </summary>
public static class Gui
{
    private const int CanvasOrder = 32000;
    private const float WheelStep = 40f;
    private const int PieceLines = 40;

    private static readonly List<GuiBehaviour> owners = new();
    private static readonly List<Element> boxes = new();
    private static readonly List<Element> viewports = new();
    private static readonly List<Area> areas = new();
    private static readonly Dictionary<int, Vector2> contentSizes = new();
    private static readonly TextGenerator measurer = new();
    private static Runtime? hooked;
    private static Canvas? canvas;
    private static GuiSkin? skin;
    private static int usedBoxes, usedViewports, depth, nextId, activeId = -1;
    private static bool inPass;
    private static Vector2 pointer;

    static Gui()
    {
        Runtime.Resetting += static () =>
        {
            owners.Clear();
            boxes.Clear();
            viewports.Clear();
            contentSizes.Clear();
            hooked = null;
            canvas = null;
            skin = null;
            usedBoxes = usedViewports = depth = nextId = 0;
            activeId = -1;
            inPass = false;
        };
    }

    /// <summary>The styles used when a call gives none.</summary>
    public static GuiSkin Skin
    {
        get => skin ??= new GuiSkin();
        set => skin = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The rect of the last control made, in screen pixels from the bottom left.</summary>
    public static RectF LastRect { get; private set; }

    internal static void Register(GuiBehaviour owner)
    {
        var rt = Runtime.Current;
        if (hooked != rt)
        {
            hooked = rt;
            rt.AddHook(FramePhase.PreRender, RunPass);
        }
        owners.Add(owner);
    }

    /// <summary>A button with a text label; true on the frame a click that began on it is released over it.</summary>
    public static bool Button(string label, GuiStyle? style = null)
    {
        CheckInPass();
        style ??= Skin.Button;
        int id = nextId++;
        var e = Take(boxes, ref usedBoxes, viewport: false);
        var r = NextRect(style, e, label ?? "");
        bool over = Contains(Intersect(Top.Clip, r), pointer);
        bool pressed = false;
        if (over && Input.GetMouseButtonDown(0)) activeId = id;
        if (activeId == id && Input.GetMouseButtonUp(0))
        {
            pressed = over;
            activeId = -1;
        }
        var back = style.Background;
        if (activeId == id) back = Shade(back, 0.7f);
        else if (over && activeId < 0 && !Input.GetMouseButton(0)) back = Shade(back, 1.3f);
        Show(e, r, style, label ?? "", back);
        return pressed;
    }

    /// <summary>A block of text, sized to it (word-wrapped styles grow in height with the text).</summary>
    public static void TextArea(string text, GuiStyle? style = null)
    {
        CheckInPass();
        style ??= Skin.TextArea;
        nextId++;
        var e = Take(boxes, ref usedBoxes, viewport: false);
        var r = NextRect(style, e, text ?? "");
        Show(e, r, style, text ?? "", style.Background);
    }

    /// <summary>
    /// Starts a scroll view over the rest of the enclosing area, at least <paramref name="minWidth"/> wide; the
    /// controls up to <see cref="EndScrollView"/> are its content. The answer is the position to keep for the next
    /// frame: moved by the mouse wheel over the view and kept within the content measured last frame.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 position, float minWidth = 0f)
    {
        CheckInPass();
        int id = nextId++;
        var outer = Top;
        float top = outer.Cursor + outer.LastMargin;
        var rect = new RectF(outer.Origin.X, outer.Origin.Y + top, MathF.Max(outer.Width, minWidth), MathF.Max(0f, outer.Height - top));
        outer.Cursor = top + rect.Height;
        outer.LastMargin = 0f;
        outer.Extent = Vector2.Max(outer.Extent, new Vector2(rect.Width, outer.Cursor));
        var view = Take(viewports, ref usedViewports, viewport: true);
        Place(view, rect, outer);
        var clip = Intersect(outer.Clip, rect);
        if (Contains(clip, pointer)) position.Y -= Input.MouseScrollDelta.Y * WheelStep;
        if (!float.IsFinite(position.X)) position.X = 0f;
        if (!float.IsFinite(position.Y)) position.Y = 0f;
        position = contentSizes.TryGetValue(id, out var content)
            ? Vector2.Clamp(position, Vector2.Zero, Vector2.Max(Vector2.Zero, content - rect.Size))
            : Vector2.Max(position, Vector2.Zero);
        var inner = Push();
        inner.Start(view.Rect, rect, rect.Min - position, rect.Width, rect.Height, clip, id);
        LastRect = ToScreen(rect);
        return position;
    }

    /// <summary>Ends the innermost scroll view and remembers its content size for the next frame's clamping.</summary>
    public static void EndScrollView()
    {
        CheckInPass();
        if (depth <= 1) throw new InvalidOperationException("EndScrollView without a BeginScrollView");
        var inner = Top;
        contentSizes[inner.ScrollId] = inner.Extent;
        LastRect = ToScreen(inner.NodeRect);
        depth--;
    }

    // ---- the pass

    private static void RunPass()
    {
        usedBoxes = usedViewports = nextId = 0;
        pointer = new Vector2(Input.MousePosition.X, Screen.Height - Input.MousePosition.Y);
        inPass = true;
        try
        {
            for (int i = 0; i < owners.Count; i++)
            {
                var owner = owners[i];
                if (owner.IsDestroyed)
                {
                    owners.RemoveAt(i--);
                    continue;
                }
                if (!owner.IsActiveAndEnabled) continue;
                depth = 0;
                var screen = new RectF(0f, 0f, Screen.Width, Screen.Height);
                Push().Start(null, screen, Vector2.Zero, screen.Width, screen.Height, screen, -1);
                try
                {
                    owner.OnGui();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"OnGui of {owner.GetType().Name} on '{owner.Node.Name}'");
                }
                if (depth > 1) Log.Error($"OnGui of {owner.GetType().Name} left {depth - 1} scroll view(s) open");
                while (depth > 1) EndScrollView();
                depth = 0;
            }
        }
        finally
        {
            inPass = false;
        }
        if (!Input.GetMouseButton(0)) activeId = -1;
        Hide(boxes, usedBoxes);
        Hide(viewports, usedViewports);
    }

    private static void CheckInPass()
    {
        if (!inPass) throw new InvalidOperationException("Gui controls are made inside OnGui only");
    }

    // ---- layout

    /// <summary>An area controls stack in: the screen, or a scroll view's content.</summary>
    private sealed class Area
    {
        public RectTransform? Parent;
        public RectF NodeRect;
        public Vector2 Origin;
        public float Width, Height, Cursor, LastMargin;
        public Vector2 Extent;
        public RectF Clip;
        public int ScrollId, Children;

        public void Start(RectTransform? parent, RectF nodeRect, Vector2 origin, float width, float height, RectF clip, int scrollId)
        {
            Parent = parent;
            NodeRect = nodeRect;
            Origin = origin;
            Width = width;
            Height = height;
            Clip = clip;
            ScrollId = scrollId;
            Cursor = LastMargin = 0f;
            Extent = Vector2.Zero;
            Children = 0;
        }
    }

    private static Area Top => areas[depth - 1];

    private static Area Push()
    {
        if (depth == areas.Count) areas.Add(new Area());
        return areas[depth++];
    }

    /// <summary>The next control's rect (top-left origin) below the previous one; margins of neighbours overlap.</summary>
    private static RectF NextRect(GuiStyle style, Element e, string text)
    {
        var a = Top;
        var m = style.Margin;
        var p = style.Padding;
        float avail = MathF.Max(0f, a.Width - m.Horizontal);
        float w = style.StretchWidth ? avail : PreferredWidth(e, text, style) + p.Horizontal;
        w = style.ClampWidth(w);
        if (!style.StretchWidth && w > avail) w = MathF.Max(style.MinWidth, avail);
        float h = TextHeight(e, text, style, w - p.Horizontal) + p.Vertical;
        float top = a.Cursor + MathF.Max(a.LastMargin, m.Top);
        if (style.StretchHeight) h = MathF.Max(h, a.Height - top - m.Bottom);
        h = style.ClampHeight(h);
        a.Cursor = top + h;
        a.LastMargin = m.Bottom;
        a.Extent = Vector2.Max(a.Extent, new Vector2(m.Left + w + m.Right, a.Cursor + m.Bottom));
        var r = new RectF(a.Origin.X + m.Left, a.Origin.Y + top, w, h);
        LastRect = ToScreen(r);
        return r;
    }

    private static TextGenerationSettings Settings(GuiStyle style, bool wrap, float width) => new()
    {
        Font = style.Font ?? Font.Default,
        FontSize = style.FontSize,
        LineSpacing = 1f,
        RichText = style.RichText,
        TextAnchor = TextAnchor.UpperLeft,
        HorizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
        VerticalOverflow = VerticalWrapMode.Overflow,
        GenerationExtents = new Vector2(width, 0f),
        Pivot = new Vector2(0f, 1f),
        Color = Color.White,
        ScaleFactor = 1f,
        GenerateOutOfBounds = true,
    };

    /// <summary>The widest piece's unwrapped width; pieces are measured again only when their text or face changes.</summary>
    private static float PreferredWidth(Element e, string text, GuiStyle style)
    {
        Split(e, text, style.RichText);
        var key = (style.Font ?? Font.Default, style.FontSize, style.RichText);
        float w = 0f;
        foreach (var piece in e.Pieces)
        {
            if (piece.WidthKey != key || piece.Width < 0f)
            {
                var s = Settings(style, wrap: false, 0f);
                // A pixel to spare: a wrapped layout at exactly the measured width must not break the last word.
                piece.Width = s.Font is null ? 0f : MathF.Ceiling(measurer.GetPreferredWidth(piece.Text, s)) + 1f;
                piece.WidthKey = key;
            }
            w = MathF.Max(w, piece.Width);
        }
        return w;
    }

    /// <summary>The pieces' heights (wrapped at <paramref name="width"/> when the style wraps), one line at least each.</summary>
    private static float TextHeight(Element e, string text, GuiStyle style, float width)
    {
        Split(e, text, style.RichText);
        var key = (style.Font ?? Font.Default, style.FontSize, style.RichText, style.WordWrap, style.WordWrap ? width : 0f);
        float h = 0f;
        foreach (var piece in e.Pieces)
        {
            if (piece.HeightKey != key || piece.Height < 0f)
            {
                var s = Settings(style, style.WordWrap, MathF.Max(0f, width));
                float line = key.Item1?.LineHeight(style.FontSize) ?? 0f;
                piece.Height = s.Font is null ? 0f : MathF.Ceiling(MathF.Max(line, measurer.GetPreferredHeight(piece.Text, s)));
                piece.HeightKey = key;
            }
            h += piece.Height;
        }
        return h;
    }

    /// <summary>
    /// Cuts a long text into pieces of <see cref="PieceLines"/> lines, each drawn by its own text node: only the
    /// pieces in view are drawn, and text added at the end lays out only the last piece again. Rich text stays whole
    /// (a tag may span lines).
    /// </summary>
    private static void Split(Element e, string text, bool rich)
    {
        if (ReferenceEquals(e.Source, text) && e.SourceRich == rich) return;
        e.Source = text;
        e.SourceRich = rich;
        int count = 0, start = 0;
        while (true)
        {
            int end = start, lines = 0;
            if (rich) end = text.Length;
            else
            {
                while (end < text.Length && !(text[end] == '\n' && ++lines == PieceLines)) end++;
            }
            var span = text.AsSpan(start, end - start);
            if (count == e.Pieces.Count) e.Pieces.Add(new Piece());
            var piece = e.Pieces[count++];
            if (!span.SequenceEqual(piece.Text))
            {
                piece.Text = span.ToString();
                piece.Width = piece.Height = -1f;
            }
            if (end >= text.Length) break;
            start = end + 1;
        }
        for (int i = count; i < e.Pieces.Count; i++)
            if (e.Pieces[i].Node is { } n && EngineObject.IsAlive(n)) n.Node.SetActive(false);
        e.PieceCount = count;
    }

    private static RectF ToScreen(RectF r) => new(r.X, Screen.Height - r.YMax, r.Width, r.Height);

    private static bool Contains(RectF r, Vector2 p) => p.X >= r.XMin && p.X < r.XMax && p.Y >= r.YMin && p.Y < r.YMax;

    private static RectF Intersect(RectF a, RectF b) => UiSystem.Intersect(a, b);

    private static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);

    // ---- the nodes that draw the controls

    private sealed class Piece
    {
        public string Text = "";
        public float Width = -1f, Height = -1f;
        public (Font?, int, bool) WidthKey;
        public (Font?, int, bool, bool, float) HeightKey;
        public Text? Node;
    }

    private sealed class Element
    {
        public required RectTransform Rect;
        public required Image Back;
        public readonly List<Piece> Pieces = new();
        public int PieceCount;
        public string? Source;
        public bool SourceRich;
    }

    private static Element Take(List<Element> pool, ref int used, bool viewport)
    {
        if (!EngineObject.IsAlive(canvas)) CreateCanvas();
        if (used < pool.Count && !EngineObject.IsAlive(pool[used].Rect)) pool.RemoveRange(used, pool.Count - used);
        if (used == pool.Count) pool.Add(Create(viewport));
        var e = pool[used++];
        if (!e.Rect.Node.ActiveSelf) e.Rect.Node.SetActive(true);
        return e;
    }

    private static void CreateCanvas()
    {
        boxes.Clear();
        viewports.Clear();
        var node = new Node("GUI") { HideFlags = HideFlags.HideAndDontSave };
        EngineObject.KeepAcrossScenes(node);
        node.AddComponent<RectTransform>();
        canvas = node.AddComponent<Canvas>();
        canvas.SortingOrder = CanvasOrder;
    }

    private static Element Create(bool viewport)
    {
        var rt = RectTransform.Create(viewport ? "scroll view" : "control", canvas!.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        rt.Node.HideFlags = HideFlags.HideAndDontSave;
        // The backdrop also stops clicks from reaching the UI underneath.
        var e = new Element { Rect = rt, Back = rt.Node.AddComponent<Image>() };
        if (viewport)
        {
            e.Back.Color = Color.Clear;
            rt.Node.AddComponent<RectMask2D>();
        }
        return e;
    }

    private static Text CreatePiece(Element e)
    {
        var rt = RectTransform.Create("text", e.Rect, new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero, new Vector2(0f, 1f));
        rt.Node.HideFlags = HideFlags.HideAndDontSave;
        var t = rt.Node.AddComponent<Text>();
        t.RaycastTarget = false;
        t.SupportRichText = false;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        return t;
    }

    /// <summary>Puts an element at a rect (top-left origin) under the area's node, in call order.</summary>
    private static void Place(Element e, RectF r, Area a)
    {
        var parent = a.Parent ?? canvas!.Transform as RectTransform;
        if (e.Rect.Parent != parent) e.Rect.SetParent(parent, false);
        if (e.Rect.GetSiblingIndex() != a.Children) e.Rect.SetSiblingIndex(a.Children);
        a.Children++;
        var p = a.NodeRect;
        e.Rect.AnchoredPosition = new Vector2(r.X - p.X, p.YMax - r.YMax);
        e.Rect.SizeDelta = r.Size;
    }

    private static void Show(Element e, RectF r, GuiStyle style, string text, Color back)
    {
        var area = Top;
        Place(e, r, area);
        e.Back.Color = back;
        Split(e, text, style.RichText);
        var p = style.Padding;
        float w = MathF.Max(0f, r.Width - p.Horizontal);
        bool single = e.PieceCount == 1;
        // Pieces stack from the top: only a single piece can sit in the middle or at the bottom.
        var alignment = single ? style.Alignment : (TextAnchor)((int)style.Alignment % 3);
        float y = p.Top;
        for (int i = 0; i < e.PieceCount; i++)
        {
            var piece = e.Pieces[i];
            float h = single ? MathF.Max(0f, r.Height - p.Vertical) : piece.Height;
            var at = new RectF(r.X + p.Left, r.Y + y, w, h);
            y += h;
            var t = piece.Node;
            if (!single && !area.Clip.Overlaps(at))
            {
                if (EngineObject.IsAlive(t) && t!.Node.ActiveSelf) t.Node.SetActive(false);
                continue;
            }
            if (!EngineObject.IsAlive(t)) t = piece.Node = CreatePiece(e);
            if (!t!.Node.ActiveSelf) t.Node.SetActive(true);
            t.RectTransform.AnchoredPosition = new Vector2(at.X - r.X, r.Y - at.Y);
            t.RectTransform.SizeDelta = at.Size;
            Style(t, style, alignment);
            t.Value = piece.Text;
        }
    }

    /// <summary>The text's setters mark its mesh dirty even for the same value: sets only what changed.</summary>
    private static void Style(Text t, GuiStyle style, TextAnchor alignment)
    {
        var font = style.Font ?? Font.Default;
        if (t.Font != font) t.Font = font;
        if (t.FontSize != style.FontSize) t.FontSize = style.FontSize;
        if (t.Alignment != alignment) t.Alignment = alignment;
        var wrap = style.WordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        if (t.HorizontalOverflow != wrap) t.HorizontalOverflow = wrap;
        if (t.SupportRichText != style.RichText) t.SupportRichText = style.RichText;
        t.Color = style.TextColor;
    }

    private static void Hide(List<Element> pool, int used)
    {
        for (int i = used; i < pool.Count; i++)
        {
            var n = pool[i].Rect;
            if (EngineObject.IsAlive(n) && n.Node.ActiveSelf) n.Node.SetActive(false);
        }
    }
}

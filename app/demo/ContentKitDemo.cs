/*
 * Builds a single canvas that shows the look of the content kit: type sizes, packaged sprites and
 * layout parts. Build makes the canvas, one looping music source and the backdrop, then stacks
 * three panels from Section and hands each to the method that fills it. Parts are clones of
 * packaged templates, which Part places and restyles for their look. Packaged items that fail to
 * load are skipped or replaced by a plain fallback, so the screen still builds. After Build, only
 * the button clicks run code here, through PlayClip.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Zarvo;
using Zarvo.Audio;
using Zarvo.UI;

namespace App;

/// <summary>
/// The shell's content kit on one screen: the type scale in Latin and Chinese, every sprite the art tool makes, each
/// shared layout part as it looks normal, pressed and grey, and buttons that play the three clips.
/// </summary>
public static class ContentKitDemo
{
    public const string Name = "kit";

    /// <summary>
    /// Indexed by button row in Parts, so the order must match the labels there: 0 is the menu
    /// music and 1 the battle music.
    /// </summary>
    public static readonly string[] Clips = { "Audio/UIAudio/uibg", "Audio/SceneAudio/BGM_finght1", "Audio/UIAudio/Button_Click_Small" };

    /// <summary>
    /// Key is looked up in the style sheet's "type" object; the two texts are the samples drawn
    /// side by side in that size.
    /// </summary>
    private static readonly (string Key, string Latin, string Chinese)[] Scale =
    {
        ("display", "Display", "矿山防御"), ("title", "Title", "天赋商店"), ("heading", "Heading", "第一章 铜山"),
        ("body", "Body text", "挖矿，守住基地！"), ("label", "Button label", "开始战斗 领取奖励"), ("caption", "Caption", "体力不足，请稍后再来。"),
    };

    /// <summary>
    /// The order matters: Parts casts its column number to this, so column 0 is normal, 1 pressed
    /// and 2 grey.
    /// </summary>
    private enum Look { Normal, Pressed, Grey }

    public static void Build(Scene scene)
    {
        // The parameter is there to fit the Action<Scene> that Demos registers; the nodes below
        // are made without it.
        _ = scene;
        var root = new Node("KitCanvas");
        var rt = root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;

        // Both music buttons share this one source, so starting one tune replaces the other.
        var music = new Node("Music").AddComponent<AudioSource>();
        music.Loop = true;

        var bg = Box(rt, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        bg.Sprite = Packaged.Load<Sprite>("UI/Backdrop/menu");
        bg.RaycastTarget = false;

        // Tops and heights are chosen together: the panels cover 20 to 520, 536 to 1176 and 1192
        // to 1900, which leaves gaps of 16 and a margin of 20 in the 1920 high canvas. Changing
        // one height means moving the panels below it.
        TypeScale(Section(rt, "TypeScale", 20, 500));
        SpriteGrid(Section(rt, "Sprites", 536, 640));
        Parts(Section(rt, "Parts", 1192, 708), music);
    }

    private static RectTransform Section(RectTransform parent, string name, float top, float height)
    {
        // Without the packaged panel a bare box takes its place. The anchors, pivot, position and
        // size are set afterwards in both cases, so the template's own placement does not count.
        var panel = Packaged.Load<Node>("UI/Parts/Panel");
        var n = panel is null ? Box(parent, name, new(0.5f, 1), new(0.5f, 1), default, default) : EngineObject.Clone(panel, parent);
        n.Name = name;
        var r = (RectTransform)n.Transform;
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1);
        r.Pivot = new Vector2(0.5f, 1);
        // top is measured downwards from the canvas's upper edge, while y grows upwards, hence the
        // minus.
        r.AnchoredPosition = new Vector2(0, -top);
        r.SizeDelta = new Vector2(1032, height);
        return r;
    }

    private static void TypeScale(RectTransform panel)
    {
        // A missing style sheet or "type" object gives null here, and each size then falls back to
        // 36; text that is not valid JSON throws.
        var style = Packaged.Load<TextAsset>(NodeLayout.StylePath) is { } t ? JsonNode.Parse(t.Text)?["type"] as JsonObject : null;
        var ink = NodeLayout.Palette.Find("ink") ?? Color.Black;
        float y = -30;
        foreach (var (key, latin, chinese) in Scale)
        {
            int size = style?[key]?.GetValue<int>() ?? 36;
            // The row height follows the font size, so the rows close up or spread with the style:
            // size 36 gives a step of 47.52.
            float line = size * 1.32f;
            Label(panel, "Latin_" + key, $"{latin} {size}", size, new Vector2(40, y), new Vector2(520, line), ink, TextAnchor.MiddleLeft);
            Label(panel, "Chinese_" + key, chinese, size, new Vector2(580, y), new Vector2(420, line), ink, TextAnchor.MiddleLeft);
            y -= line;
        }
    }

    private static void SpriteGrid(RectTransform panel)
    {
        // Twelve cells of 80 make 960, which with 36 on either side fills the panel's width of
        // 1032. Its height of 640 has room for seven full rows, or 84 sprites.
        const int columns = 12;
        const float cell = 80;
        int i = 0;
        foreach (var path in SpritePaths())
        {
            if (path.StartsWith("UI/Backdrop/", StringComparison.Ordinal) || Packaged.Load<Sprite>(path) is not { } sprite) continue;
            // The integer division picks the row before the multiplication by the cell size: i =
            // 13 is column 1, row 1, at (156, -156).
            var n = Box(panel, Path.GetFileName(path), new(0, 1), new(0, 1),
                new Vector2(36 + cell / 2 + i % columns * cell, -36 - cell / 2 - i / columns * cell), new Vector2(cell - 8, cell - 8));
            var img = n.AddComponent<Image>();
            img.Sprite = sprite;
            img.PreserveAspect = true;
            img.RaycastTarget = false;
            // Counts only the sprites drawn, so a skipped path leaves no hole in the grid.
            i++;
        }
    }

    /// <summary>Every sprite under the resources folder, by resource path.</summary>
    public static IEnumerable<string> SpritePaths()
    {
        // Runs when the result is enumerated, not when the method is called; a missing folder
        // gives an empty sequence. The ordinal sort keeps the grid's order independent of the file
        // system, and [..^4] cuts off ".png", turning "UI/Backdrop/menu.png" into
        // "UI/Backdrop/menu".
        var root = Packaged.Root;
        if (!Directory.Exists(root)) yield break;
        foreach (var f in Directory.EnumerateFiles(root, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            yield return Path.GetRelativePath(root, f).Replace('\\', '/')[..^4];
    }

    private static void Parts(RectTransform panel, AudioSource music)
    {
        string[] buttons = { "PrimaryButton", "SecondaryButton", "DangerButton" };
        string[] labels = { "Menu music", "Battle music", "Click" };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                var b = Part(panel, buttons[row], new Vector2(150 + col * 236, -80 - row * 104), 0.56f, (Look)col);
                if (b is null) continue;
                b.Name = $"{buttons[row]}_{(Look)col}";
                // The normal copy carries the action's label, the other two the name of their
                // look.
                if (b.Transform.Find("Text")?.Node.GetComponent<Text>() is { } text) text.Value = col == 0 ? labels[row] : ((Look)col).ToString();
                if (col != 0) continue;
                // The lambda runs long after the loop. It needs its own copy, since a for loop's
                // variable is shared and would read 3 by then, past the end of Clips.
                int which = row;
                b.GetComponent<Button>()?.OnClick.AddListener(() => PlayClip(which, music));
            }
        for (int col = 0; col < 3; col++) Part(panel, "IconButton", new Vector2(150 + col * 236, -420), 0.8f, (Look)col);
        for (int col = 0; col < 3; col++) Part(panel, "TabButton", new Vector2(150 + col * 236, -540), 0.7f, (Look)col, tab: col == 0);
        // The middle switch shows the off state as well as the pressed look.
        for (int col = 0; col < 3; col++) Part(panel, "Switch", new Vector2(150 + col * 236, -650), 0.8f, (Look)col, switchOff: col == 1);
        Part(panel, "CurrencyChip", new Vector2(860, -90), 0.75f, Look.Normal);
        Part(panel, "Badge", new Vector2(800, -190), 0.9f, Look.Normal);
        Part(panel, "Slider", new Vector2(880, -290), 0.4f, Look.Normal);
        Part(panel, "ProgressBar", new Vector2(880, -370), 0.4f, Look.Normal);
        Part(panel, "ListRow", new Vector2(880, -460), 0.3f, Look.Normal);
        // A full 1080 × 1920 screen at a tenth of its size, so the popup frame is laid out as on a
        // real canvas and appears 108 × 192.
        var frame = Box(panel, "PopupFrameView", new(0, 1), new(0, 1), new Vector2(880, -580), new Vector2(1080, 1920));
        ((RectTransform)frame.Transform).LocalScale = new Vector3(0.1f, 0.1f, 1);
        Part((RectTransform)frame.Transform, "PopupFrame", Vector2.Zero, 1f, Look.Normal, stretch: true);
    }

    private static void PlayClip(int which, AudioSource music)
    {
        if (which == 2) return; // every button plays the click itself
        var clip = Packaged.Load<AudioClip>(Clips[which]);
        if (clip is null) return;
        // A second click on the tune that is playing stops it; a click on the other button falls
        // through and swaps the clip.
        if (music.Clip == clip && music.IsPlaying) { music.Stop(); return; }
        music.Clip = clip;
        music.Play();
    }

    /// <summary>
    /// Clones a part's template and dresses the copy; null when there is no such template. With
    /// stretch the template's own anchors and position stay, and at is ignored.
    /// </summary>
    private static Node? Part(RectTransform parent, string name, Vector2 at, float scale, Look look, bool tab = false, bool switchOff = false, bool stretch = false)
    {
        var template = Packaged.Load<Node>("UI/Parts/" + name);
        if (template is null) return null;
        var n = EngineObject.Clone(template, parent);
        n.Name = name;
        var r = (RectTransform)n.Transform;
        if (!stretch)
        {
            r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
            r.AnchoredPosition = at;
        }
        // Pressed shrinks on top of the given scale: 0.56 becomes 0.504.
        r.LocalScale = new Vector3(scale, scale, 1) * (look == Look.Pressed ? 0.9f : 1f);
        if (tab) r.Find("Image_Active")?.Node.SetActive(true);
        if (switchOff)
        {
            r.Find("Image_Active")?.Node.SetActive(false);
            r.Find("Image_Deactive")?.Node.SetActive(true);
        }
        // The tint is multiplied into the copy's graphic by hand, because no pointer is holding it
        // down.
        if (look == Look.Pressed && n.GetComponent<Selectable>() is { TargetGraphic: { } g } s) g.Color *= s.Colors.PressedColor;
        if (look == Look.Grey)
        {
            // What a button's grey state does; the copy is not awake yet, so its own list of images is still empty.
            var grey = OrvixUtils.UI.ButtonBase.GrayMaterial ?? UiMaterials.Grey;
            // The true argument takes in inactive children too, such as the hidden one of a
            // switch's two images.
            foreach (var img in n.GetComponentsInChildren<Image>(true)) img.Material = grey;
            foreach (var t in n.GetComponentsInChildren<Text>(true)) t.Color = Color.White;
        }
        return n;
    }

    /// <summary>
    /// Passes no pivot, so callers that need a certain one set it on the result, as Section and
    /// Label do.
    /// </summary>
    private static Node Box(RectTransform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
        => RectTransform.Create(name, parent, anchorMin, anchorMax, position, size).Node;

    /// <summary>
    /// The pivot is moved to the top left, so at names that corner of the text's box. Overflow in
    /// both directions keeps a long sample whole instead of wrapping or cutting it.
    /// </summary>
    private static void Label(RectTransform parent, string name, string text, int size, Vector2 at, Vector2 box, Color color, TextAnchor align)
    {
        var n = Box(parent, name, new(0, 1), new(0, 1), at, box);
        ((RectTransform)n.Transform).Pivot = new Vector2(0, 1);
        var t = n.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.RaycastTarget = false;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
    }
}

/*
 * Builds one sample screen in code and keeps hold of its parts. Register ties Build to a scene
 * name; Build makes the canvas node, hangs the widgets under it, wires their listeners, and
 * finally stores the parts in the static Last. WidgetRects reads Last, so it returns an empty list
 * until a Build has finished. The order of the Build steps matters: UiSystem walks children in
 * order, so a later sibling is drawn over an earlier one and is hit first by the pointer.
 */
using System.Numerics;

namespace Zarvo.UI;

/// <summary>
/// A sample screen of the toolkit: Latin and Chinese text, an image, a button with a counter, a slider, an input
/// field and a scrolling list, on a canvas with the 1080×1920 reference resolution that always fits the window.
/// </summary>
public static class UiDemoScene
{
    public const string SceneName = "UiDemo";

    public static void Register() => Scenes.Register(SceneName, Build);

    /// <summary>The demo's parts, for tests and tools that look at what was built.</summary>
    public sealed class Parts
    {
        public required Canvas Canvas { get; init; }
        public required Text Title { get; init; }
        public required Text Chinese { get; init; }
        public required Image Picture { get; init; }
        public required Button Button { get; init; }
        public required Text Counter { get; init; }
        public required Slider Slider { get; init; }
        public required InputField Field { get; init; }
        public required ScrollRect List { get; init; }
    }

    /// <summary>
    /// Null until the first Build completes; each later Build replaces it. Nothing here clears it,
    /// so it keeps the old nodes referenced after their scene has gone.
    /// </summary>
    public static Parts? Last { get; private set; }

    /// <summary>
    /// Where each widget of the last built screen lies on the screen (pixels, y up): the canvas's shown children but
    /// its background, in the order they were added.
    /// </summary>
    public static IReadOnlyList<(string Name, RectF Rect)> WidgetRects()
    {
        // Looks at direct children of the canvas alone: "Button" is listed but the label inside it
        // is not, while "Counter" and "SliderValue" are entries of their own.
        var result = new List<(string, RectF)>();
        if (Last?.Canvas.Transform is not RectTransform root) return result;
        for (int i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i) is RectTransform child && child.Node.ActiveInHierarchy && child.Node.Name != "Background")
                result.Add((child.Node.Name, child.WorldRect));
        return result;
    }

    public static void Build(Scene scene)
    {
        // The parameter is there to fit the delegate that Scenes.Register takes; the nodes below
        // are made without it.
        _ = scene;
        var root = new Node("UiDemoCanvas");
        // Has to come before the cast of root.Transform below, which fails unless the node's
        // transform is a RectTransform.
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        // In a 1920×1080 window the height decides: 1080 / 1920 = 0.5625 pixels per unit, so the
        // canvas is about 3413 units wide and the 1080 units the widgets need fit inside.
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        // The whole reference area stays on screen in any shape of window: a landscape window scales by its height
        // (the spare width goes to the sides), a tall one by its width.
        scaler.MatchMode = CanvasScaler.ScreenMatchMode.Expand;
        var rt = (RectTransform)root.Transform;

        // Added first so that it lies behind everything else. Anchors from zero to one with no
        // extra size stretch it over the whole canvas.
        var bg = Panel(rt, "Background", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Color(0.11f, 0.14f, 0.2f));
        // Without this, empty areas would count as UI and IsPointerOverUi would be true everywhere
        // on the screen.
        bg.RaycastTarget = false;

        // Anchored across the top edge, so the size is relative in x: on a canvas 1080 wide the
        // title gets 1080 - 80 = 1000. The y offset is negative because y runs up.
        var title = Label(rt, "Title", "Mine Defence — UI toolkit", 72, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -140), new Vector2(-80, 120));
        title.Alignment = TextAnchor.MiddleCenter;
        var outline = title.Node.AddComponent<Outline>();
        outline.EffectColor = new Color(0, 0, 0, 0.8f);
        outline.EffectDistance = new Vector2(3, -3);

        var chinese = Label(rt, "Chinese", "你好，世界！欢迎来到矿山防御。", 64, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -280), new Vector2(-80, 110));
        chinese.Alignment = TextAnchor.MiddleCenter;
        chinese.Color = new Color(1f, 0.85f, 0.3f);

        var picture = Panel(rt, "Picture", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-260, -520), new Vector2(320, 320), Color.White);
        picture.Sprite = Sprite.Create(GradientTexture(64));
        picture.PreserveAspect = true;

        // Button with a click counter.
        var buttonImage = Panel(rt, "Button", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(200, -440), new Vector2(420, 140), new Color(0.2f, 0.55f, 0.95f));
        var button = buttonImage.Node.AddComponent<Button>();
        var buttonLabel = Label(buttonImage.RectTransform, "Label", "Press me 按我", 52, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        buttonLabel.Alignment = TextAnchor.MiddleCenter;
        // Leaves the button's own image as the topmost hit, rather than the text over it.
        buttonLabel.RaycastTarget = false;
        var counter = Label(rt, "Counter", "Clicks: 0", 44, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(200, -600), new Vector2(420, 80));
        counter.Alignment = TextAnchor.MiddleCenter;
        // Captured by the listener, so the count belongs to this build of the screen and starts
        // again at zero in the next one. The increment comes first: the first click shows 1.
        int clicks = 0;
        button.OnClick.AddListener(() => counter.Value = "Clicks: " + ++clicks);

        // Slider with a fill and a handle.
        var track = Panel(rt, "Slider", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -780), new Vector2(860, 40), new Color(0.25f, 0.28f, 0.35f));
        var slider = track.Node.AddComponent<Slider>();
        var fill = Panel(track.RectTransform, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Color(0.35f, 0.85f, 0.45f));
        // With the pivot on the left edge, a change of width moves the right end alone.
        fill.RectTransform.Pivot = new Vector2(0, 0.5f);
        fill.RaycastTarget = false;
        var handle = Panel(track.RectTransform, "Handle", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(50, 40), Color.White);
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        // Set before the listener is added, so that listener does not hear of it; the label below
        // is therefore created with the matching text, 0.6 × 100 = 60%. Change both together.
        slider.Value = 0.6f;
        var sliderLabel = Label(rt, "SliderValue", "Volume 音量: 60%", 40, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -850), new Vector2(860, 70));
        slider.OnValueChanged.AddListener(v => sliderLabel.Value = $"Volume 音量: {Mathx.RoundToInt(v * 100)}%");

        // Input field.
        var fieldBg = Panel(rt, "Input", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -980), new Vector2(860, 100), Color.White);
        var field = fieldBg.Node.AddComponent<InputField>();
        // Inset to 820 × 80 within the 860 × 100 field. The placeholder uses the same rect, so the
        // hint stands where typed text will appear.
        var fieldText = Label(fieldBg.RectTransform, "Text", "", 44, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-40, -20));
        fieldText.Color = new Color(0.1f, 0.1f, 0.1f);
        fieldText.Alignment = TextAnchor.MiddleLeft;
        var placeholder = Label(fieldBg.RectTransform, "Placeholder", "Type a name… 输入名字", 44, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-40, -20));
        placeholder.Color = new Color(0.5f, 0.5f, 0.5f);
        placeholder.Alignment = TextAnchor.MiddleLeft;
        placeholder.RaycastTarget = false;
        fieldText.RaycastTarget = false;
        field.TextComponent = fieldText;
        field.Placeholder = placeholder;
        field.CharacterLimit = 16;

        // Scroll list of rows, clipped to its viewport.
        var view = Panel(rt, "List", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 480), new Vector2(860, 700), new Color(0.16f, 0.19f, 0.26f));
        // Clips the children, not the panel on this same node. The clip also counts for the
        // pointer: a row scrolled out of view cannot be pressed.
        view.Node.AddComponent<RectMask2D>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // Starts with no height and hangs from the viewport's top edge; the pivot at the top makes
        // it grow downwards. The fitter's height comes to 20 × 100 for rows, 19 × 16 for gaps and
        // 40 for padding, 2344 in all against a viewport of 700.
        var content = RectTransform.Create("Content", view.RectTransform, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        var contentNode = content.Node;
        var column = contentNode.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(20, 20, 20, 20);
        column.Spacing = 16;
        column.ChildForceExpandHeight = false;
        contentNode.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        for (int i = 1; i <= 20; i++)
        {
            var row = Panel(content, "Row" + i, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 100), i % 2 == 0 ? new Color(0.3f, 0.34f, 0.45f) : new Color(0.24f, 0.28f, 0.38f));
            // Gives the layout group the row's height, as force expand is off for the column.
            row.Node.AddComponent<LayoutElement>().PreferredHeight = 100;
            var label = Label(row.RectTransform, "Label", $"Row {i} · 第{i}行 矿石 ×{i * 5}", 40, Vector2.Zero, Vector2.One, new Vector2(10, 0), new Vector2(-40, 0));
            label.Alignment = TextAnchor.MiddleLeft;
            label.RaycastTarget = false;
        }

        // Assigned last, so Last never exposes a half-built screen; if a step above throws, the
        // previous value stays.
        Last = new Parts
        {
            Canvas = canvas, Title = title, Chinese = chinese, Picture = picture, Button = button, Counter = counter,
            Slider = slider, Field = field, List = scroll,
        };
    }

    private static Image Panel(RectTransform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Color color) =>
        UiBuild.Panel(parent, name, anchorMin, anchorMax, position, size, color);

    private static Text Label(RectTransform parent, string name, string text, int size, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta) =>
        UiBuild.Label(parent, name, text, size, anchorMin, anchorMax, position, sizeDelta);

    /// <summary>
    /// Needs a size of at least 2, since the colour steps divide by size - 1.
    /// </summary>
    private static Texture GradientTexture(int size)
    {
        var t = new Texture(size, size, "demo gradient");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int up = size - 1 - y; // pixel rows run from the top
                // Squares of 8 pixels: x = 0, up = 0 gives 0, a bright square; x = 8, up = 0 gives
                // 1, a dark one.
                bool check = ((x / 8) + (up / 8)) % 2 == 0;
                float r = x / (float)(size - 1), g = up / (float)(size - 1);
                t.SetPixel(x, y, check ? new Color(r, g, 0.78f) : new Color(r / 2, g / 2, 0.47f));
            }
        t.Apply();
        return t;
    }
}

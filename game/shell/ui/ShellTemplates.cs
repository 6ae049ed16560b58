/*
 * Builds node trees in code as stand-by templates for the UI root and four shell screens, and puts
 * them in the packaged store where UIManager looks templates up. Registration has to come before
 * UIManager.Init, which clones the root once; with no root, LoadUI logs an error and returns null.
 * The builders make a stretched root, add the screen component, then hang images and labels under
 * it through the small part helpers, and finally hand the parts to the component's fields. What
 * they return is a pattern: LoadUI instantiates a copy under the live root.
 */
using System.Numerics;
using OrvixGame.UI;
using OrvixUtils.UI;
using Zarvo;
using Zarvo.UI;

namespace OrvixGame;

/// <summary>
/// The shell's own screens built in code, registered under their template names when the content has no layout of
/// that name: the UI root, the loading screen, the toast, the wait screen and the message box.
/// </summary>
public static class ShellTemplates
{
    /// <summary>
    /// Must equal the path UIManager.Init joins from sUIFolder, sBaseUIFolder and sRootPfbName; if
    /// they drift apart, the root built here is not found.
    /// </summary>
    public const string RootPath = "UI/BaseUI/UIRoot";

    // One palette for the shell's panels.
    public static readonly Color Backdrop = new(0.08f, 0.1f, 0.16f, 1f);
    public static readonly Color Panel = new(0.14f, 0.18f, 0.27f, 0.96f);
    public static readonly Color PanelEdge = new(0.34f, 0.42f, 0.58f, 1f);
    public static readonly Color Accent = new(1f, 0.78f, 0.26f, 1f);
    public static readonly Color Primary = new(0.27f, 0.58f, 0.95f, 1f);
    public static readonly Color Secondary = new(0.36f, 0.4f, 0.5f, 1f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Track = new(0.05f, 0.06f, 0.1f, 1f);

    /// <summary>Registers every template whose path the packaged content does not hold.</summary>
    public static void Register()
    {
        RegisterIfMissing(RootPath, BuildRoot);
        // LoadUI tries "UI/" plus the name before this folder, so a layout stored there is used
        // even when a template is registered here. Taking the name from the enum member keeps the
        // path in step with the lookup by UIType.
        RegisterIfMissing("UI/BaseUI/" + nameof(UIType.UILoading), BuildLoading);
        RegisterIfMissing("UI/BaseUI/" + nameof(UIType.UIToast), BuildToast);
        RegisterIfMissing("UI/BaseUI/" + nameof(UIType.UIWaitServer), BuildWaitServer);
        RegisterIfMissing("UI/BaseUI/" + UIMessageBox.ScreenName, BuildMessageBox);
    }

    /// <summary>
    /// Takes a builder instead of a finished node, so no tree is made when the content already
    /// holds that path.
    /// </summary>
    private static void RegisterIfMissing(string path, Func<Node> build)
    {
        if (Packaged.Load<Node>(path) is not null) return;
        Packaged.Register(path, build());
    }

    // ---- builders

    public static Node BuildRoot()
    {
        var root = Node.NewTemplate(UIManager.sRootPfbName);
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 10;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // Sizes and offsets in the builders are in units of this 1080 by 1920 portrait layout; the
        // 0.5 match weighs width and height equally when the screen has another shape.
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
        scaler.MatchWidthOrHeight = 0.5f;
        // UIManager.Init finds the camera by this exact child name; under another name its
        // UICamera stays null.
        var cameraNode = Child("UICamera", root.Transform);
        cameraNode.Tag = "UICamera";
        var camera = cameraNode.AddComponent<Camera>();
        // The screens are drawn by the UI pass: this camera draws no world object and leaves the frame as it is.
        camera.CullingMask = 0;
        camera.ClearFlags = CameraClear.Nothing;
        camera.Orthographic = true;
        camera.Depth = 100;
        return root;
    }

    public static Node BuildLoading()
    {
        var (node, rt) = ScreenRoot(nameof(UIType.UILoading));
        var screen = node.AddComponent<UILoading>();
        // Larger depth draws on top: loading 0, message box 50, toast 60, wait screen 70. A toast
        // therefore shows over an open message box, and the wait screen covers both.
        screen.deep = 0;
        Image(rt, "Background", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Backdrop);
        var title = Label(rt, "Title", "Mine Defence", 110, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 360), new Vector2(-120, 200), Accent);
        title.FontStyle = FontStyle.Bold;
        title.Node.AddComponent<Outline>().EffectColor = new Color(0, 0, 0, 0.7f);
        Label(rt, "Hint", "Loading…", 48, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 430), new Vector2(-120, 80), new Color(0.8f, 0.85f, 0.95f, 1f));
        var track = Image(rt, "Progress", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(820, 44), Track);
        // Anchored to the whole track and 8 units smaller each way: 820 by 44 becomes 812 by 36,
        // so the track shows as a thin rim.
        var fill = Image(track.RectTransform, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-8, -8), Accent);
        fill.RaycastTarget = false;
        var slider = track.Node.AddComponent<Slider>();
        // The bar only displays progress; a press must not drag it or change its look.
        slider.Interactable = false;
        slider.TransitionMode = Selectable.Transition.None;
        slider.FillRect = fill.RectTransform;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.Value = 0f;
        screen.progress = slider;
        return node;
    }

    public static Node BuildToast()
    {
        var (node, rt) = ScreenRoot(nameof(UIType.UIToast));
        var screen = node.AddComponent<UIToast>();
        screen.deep = 60;
        // The pattern UIToast.AddToast clones for each message. Its height is also the distance a
        // toast rises, so 120 here means 120 units over the rise time.
        var item = Image(rt, "ToastItem", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 120), Panel);
        item.RaycastTarget = false;
        // AddToast reads this group from the clone and fades its alpha, which takes the panel,
        // edge and text out together. With raycasts off, presses go through to the screen below.
        var group = item.Node.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var edge = Image(item.RectTransform, "Edge", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 3), new Vector2(0, 6), Accent);
        edge.RaycastTarget = false;
        var text = Label(item.RectTransform, "Text", "", 46, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-60, -20), Color.White);
        text.RaycastTarget = false;
        // The pattern stays hidden; AddToast activates the copies. Its text search includes
        // inactive children, so the message can be set before the copy is shown.
        item.Node.SetActive(false);
        screen.messageCg = group;
        return node;
    }

    public static Node BuildWaitServer()
    {
        var (node, rt) = ScreenRoot(nameof(UIType.UIWaitServer));
        var screen = node.AddComponent<UIWaitServer>();
        screen.deep = 70;
        // Blocks every press at once; what the player sees comes only after the delay.
        Image(rt, "Blocker", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0));
        // Holds everything visible, so UIWaitServer hides and reveals it with one switch. The
        // blocker is a sibling, not a child, and keeps catching presses while this is off.
        var mask = Image(rt, "Mask", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Dim);
        var ring = Image(mask.RectTransform, "Around", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(140, 140), Accent);
        ring.RaycastTarget = false;
        // Covers the middle of the square to leave a border of (140 - 84) / 2 = 28 units. As a
        // child it turns with the ring that UIWaitServer.Tick rotates.
        var hole = Image(ring.RectTransform, "Hole", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84), Panel);
        hole.RaycastTarget = false;
        // Parented to the mask and not the ring, so the words stay level while the ring turns.
        var label = Label(mask.RectTransform, "Text", "Please wait…", 44, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, -110), new Vector2(0, 80), Color.White);
        label.RaycastTarget = false;
        screen.maskGo = mask.Node;
        screen.aroundImage = ring.Transform;
        return node;
    }

    public static Node BuildMessageBox()
    {
        var (node, rt) = ScreenRoot(UIMessageBox.ScreenName);
        var screen = node.AddComponent<UIMessageBox>();
        screen.deep = 50;
        screen.boxone = Box<MessageBoxControlOne>(rt, "BoxOne", twoButtons: false);
        screen.boxtwo = Box<MessageBoxControlTwo>(rt, "BoxTwo", twoButtons: true);
        return node;
    }

    /// <summary>
    /// Builds one full-screen dialog layout and leaves it inactive. The flag and the type must
    /// agree: passing true with a control that is not a MessageBoxControlTwo makes the cast below
    /// throw.
    /// </summary>
    private static T Box<T>(RectTransform parent, string name, bool twoButtons) where T : MessageBoxControl, new()
    {
        var box = Rect(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Image(box, "Dim", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Dim);
        // The frame is a larger image behind the panel: 888 by 648 against 880 by 640 leaves a 4
        // unit border.
        var edge = Image(box, "Frame", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(888, 648), PanelEdge);
        var panel = Image(edge.RectTransform, "Panel", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-8, -8), Panel);
        var prt = panel.RectTransform;
        var control = box.Node.AddComponent<T>();
        control.title = Label(prt, "Title", "", 60, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -80), new Vector2(-80, 100), Accent);
        control.title.FontStyle = FontStyle.Bold;
        // On the 640 high panel the text is 640 - 340 = 300 high and raised by 30, covering 200 to
        // 500 from the bottom. That clears the buttons, which end at 150, and the title, which
        // starts at 510; change these numbers together.
        control.context = Label(prt, "Context", "", 44, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 30), new Vector2(-100, -340), Color.White);
        if (!twoButtons)
        {
            var (b1, t1) = Button(prt, "Btn1", new Vector2(0, 90), Primary);
            control.btn1 = b1;
            control.btn1Text = t1;
        }
        else
        {
            // C# does not allow a direct cast from a type parameter to a derived class, hence the
            // step through object.
            var two = (MessageBoxControlTwo)(object)control;
            // At 340 wide and 200 off centre, the buttons span -370 to -30 and 30 to 370, leaving
            // a gap of 60.
            var (b1, t1) = Button(prt, "Btn1", new Vector2(-200, 90), Secondary);
            var (b2, t2) = Button(prt, "Btn2", new Vector2(200, 90), Primary);
            two.btn1 = b1;
            two.btn1Text = t1;
            two.btn2 = b2;
            two.btn2Text = t2;
            var close = Image(prt, "BtnClose", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-56, -56), new Vector2(80, 80), Secondary);
            Label(close.RectTransform, "X", "×", 60, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Color.White).RaycastTarget = false;
            var closeButton = close.Node.AddComponent<ClickSmallButton>();
            closeButton.TargetGraphic = close;
            two.btnClose = closeButton;
        }
        box.Node.SetActive(false);
        return control;
    }

    private static (Button, Text) Button(RectTransform parent, string name, Vector2 position, Color color)
    {
        var image = Image(parent, name, new Vector2(0.5f, 0), new Vector2(0.5f, 0), position, new Vector2(340, 120), color);
        var label = Label(image.RectTransform, "Text", "", 46, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Color.White);
        label.RaycastTarget = false;
        var button = image.Node.AddComponent<ClickSmallButton>();
        button.TargetGraphic = image;
        return (button, label);
    }

    // ---- parts

    /// <summary>A template child: never woken while it is a template.</summary>
    private static Node Child(string name, Transform parent)
    {
        var n = Node.NewTemplate(name);
        // False keeps the child's local placement instead of preserving its world position.
        n.Transform.SetParent(parent, false);
        return n;
    }

    /// <summary>
    /// The root has no parent yet; it fills whatever it is later placed under.
    /// </summary>
    private static (Node, RectTransform) ScreenRoot(string name)
    {
        var node = Node.NewTemplate(name);
        var rt = node.AddComponent<RectTransform>();
        Stretch(rt);
        return (node, rt);
    }

    private static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
    }

    /// <summary>
    /// The size is added to the span between the anchors. With equal anchors it is the actual size;
    /// with anchors 0 and 1, zero fills the parent and a negative value insets it. Siblings draw in
    /// the order they are created, so backgrounds must be made first.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var n = Node.NewTemplate(name);
        var rt = n.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Shares its name with the component type: a call means this method, while a type argument
    /// means the component.
    /// </summary>
    private static Image Image(RectTransform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Color color)
    {
        var image = Rect(name, parent, anchorMin, anchorMax, position, size).Node.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static Text Label(RectTransform parent, string name, string value, int size, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta, Color color)
    {
        var text = Rect(name, parent, anchorMin, anchorMax, position, sizeDelta).Node.AddComponent<Text>();
        text.FontSize = size;
        text.Value = value;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        return text;
    }
}

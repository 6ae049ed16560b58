/*
 * Runs a swipeable menu in which a row of buttons and a horizontal strip of screens keep to one
 * selected index. UIMain reads the button entries, builds the strip in a coroutine, measures the
 * row and then makes the first selection. Taps, releases of a drag and that first selection end in
 * ChangeButtonState, which raises a static event for the buttons to restyle themselves and tweens
 * the strip and the selection bar. MainPageSlider reports drags to UIMain, and ScrollRectTool
 * hands it the sideways drags that begin on a list. Positions and widths rest on indexL, indexR
 * and enableButtonCount, so these must be set before a selection.
 */
using System.Collections;
using Newtonsoft.Json;
using Orvix;
using Zarvo;
using Zarvo.Tweening;
using Zarvo.UI;

namespace OrvixGame;

/// <summary>One entry of "Config/MainUIConfig": the page screen of a bottom button and its marks.</summary>
public sealed class UIMainButtonData
{
    /// <summary>
    /// Must parse as a UIType member name, matched with case; the same name then picks the screen
    /// template in PlacePage.
    /// </summary>
    public string UIType = "";
    public bool isUnlocked;
    public int point;
    public bool isActive;
}

/// <summary>
/// The main menu: five bottom buttons and above them a strip of pages, one page screen per button, turned by a tap or
/// a swipe.
/// </summary>
public class UIMain : UIBase
{
    public const string ConfigPath = "Config/MainUIConfig";
    public const int ButtonCount = 5;

    /// <summary>
    /// The event is static and would keep handlers across an engine reset, so the reset empties it.
    /// </summary>
    static UIMain() => Runtime.Resetting += () => OnUiMainButtonClicked = null;

    public static event Action<UIMainButton>? OnUiMainButtonClicked;

    public float MenuAnimTime = 0.2f;
    public float ButtonOffestCoef = 0.1f;
    public float SelectedButtonWidth = 0.5f;
    public float ButtonIconSelectedOffestCoef = 0.1f;
    public float ButtonIconSelectedScaleCoef = 1f;
    public float ButtonIconNoSelectedScaleCoef = 0.84f;
    public float SpeedCritical = 50f;
    /// <summary>
    /// The inspector value holds only until LayoutRow replaces it with the span from indexL to
    /// indexR; OnClicked divides the row's remaining width by it.
    /// </summary>
    public int enableButtonCount = 3;

    [NotCopied] public List<UIMainButton> UIMainButtons = new();
    [NotCopied] public int currentPageIndex;
    /// <summary>
    /// Starts above any real index, as indexR starts below, so the first active button replaces
    /// both through Min and Max.
    /// </summary>
    [NotCopied] public int indexL = 999;
    [NotCopied] public int indexR = -999;
    /// <summary>
    /// The strip's X that brings page i to the middle, by page index; empty until BuildPages fills
    /// it, which OnDrag and OnEndDrag use as their sign that pages exist.
    /// </summary>
    [NotCopied] public List<float> posXDict = new();
    /// <summary>
    /// The selection bar's X for each button index; Begin writes zeros and LayoutRow puts the real
    /// stops in.
    /// </summary>
    [NotCopied] public Dictionary<int, float> showBarPosDict = new();
    [NotCopied] public float FullLengthSS;
    [NotCopied] public float MaxLocalPosX;
    [NotCopied] public float MinLocalPosX;
    [NotCopied] public List<UIMainButtonData> buttonDatas = new();

    /// <summary>The page screens in button order; a slot whose template is missing stays empty.</summary>
    [NotCopied] public List<UIBase?> pages = new();

    /// <summary>True once the pages are built and the middle page is selected.</summary>
    [NotCopied] public bool pagesBuilt;

    public RectTransform? sliderContent;
    public Image? buttonBgImage;
    public Image? buttonSelectedImage;
    public HorizontalLayoutGroup? layoutGroup;

    protected override void Begin()
    {
        // Inactive children are included because the list position must match the entry's position
        // in the config, whatever the buttons' active state.
        UIMainButtons = GetComponentsInChildren<UIMainButton>(true).ToList();
        buttonDatas = ReadConfig();
        for (int i = 0; i < UIMainButtons.Count; i++)
        {
            var button = UIMainButtons[i];
            button.uiMain = this;
            var data = i < buttonDatas.Count ? buttonDatas[i] : null;
            bool active = data?.isActive == true;
            button.Node.SetActive(active);
            // A button without an entry also lands in the error branch and keeps the default
            // uIType.
            if (data is not null && Enum.TryParse<UIType>(data.UIType, out var type)) button.uIType = type;
            else Log.Error("\"" + ConfigPath + "\" entry " + i + " names no screen: \"" + data?.UIType + "\"");
            if (active)
            {
                indexL = Math.Min(indexL, i);
                indexR = Math.Max(indexR, i);
            }
            showBarPosDict[i] = 0;
        }
        Log.Info("当前配置中 最左边的index为：" + indexL + "最右边的index为：" + indexR);
        StartRoutine(BuildPages());
        RefreshButtonMarks();
    }

    /// <summary>
    /// A missing or malformed file gives an empty list rather than an exception, so Begin then
    /// turns every button off. A file holding a JSON null does the same without an error line.
    /// </summary>
    private static List<UIMainButtonData> ReadConfig()
    {
        var text = Packaged.Load<TextAsset>(ConfigPath);
        if (text is null)
        {
            Log.Error("\"" + ConfigPath + "\" is missing: the main menu has no pages");
            return new List<UIMainButtonData>();
        }
        try
        {
            return JsonConvert.DeserializeObject<List<UIMainButtonData>>(text.Text) ?? new List<UIMainButtonData>();
        }
        catch (JsonException ex)
        {
            Log.Error("\"" + ConfigPath + "\" is not a list of button entries: " + ex.Message);
            return new List<UIMainButtonData>();
        }
    }

    /// <summary>Each button's red mark and lock from its entry of the layout file.</summary>
    private void RefreshButtonMarks()
    {
        if (UIMainButtons.Count != ButtonCount) Log.Error("数据没有完全对应上！" + UIMainButtons.Count + "," + ButtonCount);
        for (int i = 0; i < UIMainButtons.Count; i++)
        {
            // A button without an entry gets a fresh one: zero points and not unlocked, so it
            // shows the lock and no red mark.
            var data = i < buttonDatas.Count ? buttonDatas[i] : new UIMainButtonData();
            UIMainButtons[i].RefreshMarks(data.point, data.isUnlocked);
        }
    }

    private RectTransform? StripParent => sliderContent?.Parent as RectTransform;

    /// <summary>
    /// Sizes the strip from its parent, fills it, measures the row and selects the middle button,
    /// in that order. Without a strip or a parent it stops early, pagesBuilt stays false and Tick
    /// does nothing.
    /// </summary>
    private IEnumerator BuildPages()
    {
        var parent = StripParent;
        if (sliderContent is null || parent is null)
        {
            Log.Error("the main menu has no page strip");
            yield break;
        }
        float w = parent.Rect.Width, h = parent.Rect.Height;
        int n = UIMainButtons.Count;
        FullLengthSS = w * n;
        sliderContent.AnchorMin = sliderContent.AnchorMax = sliderContent.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        sliderContent.SizeDelta = new System.Numerics.Vector2(n * w, h);
        posXDict.Clear();
        // With buttons 1 to 3 active and pages 1080 wide, m is 2, so the strip may move between
        // -1080 and 1080, which are the rest positions of pages 3 and 1.
        int m = (indexL + indexR) / 2;
        MaxLocalPosX = (m - indexL) * w;
        MinLocalPosX = (m - indexR) * w;
        Log.Info("通过计算 位置区间为：" + MinLocalPosX + "到" + MaxLocalPosX);
        // The selection at the end of this routine reaches only buttons whose Begin has already
        // subscribed to the event, so it must stay after this wait.
        yield return new WaitEndOfFrame();
        pages.Clear();
        for (int i = 0; i < n; i++)
        {
            // Inactive buttons get a slot too, and a failed page is added as null, so pages keeps
            // the same indices as UIMainButtons.
            pages.Add(PlacePage(UIMainButtons[i].uIType, i, n, w, h));
            // For five pages 1080 wide this gives 2160, 1080, 0, -1080 and -2160, the same targets
            // ChangeButtonState tweens to.
            posXDict.Add((2 - i) * w);
        }
        // Must precede the selection, which reads the bar stops and enableButtonCount computed
        // here.
        LayoutRow();
        ChangeButtonState(n / 2);
        pagesBuilt = true;
    }

    /// <summary>The page screen in its slot of the strip; a missing template leaves the slot empty.</summary>
    private UIBase? PlacePage(UIType type, int index, int n, float w, float h)
    {
        var name = type.ToString();
        var template = Packaged.Load<Node>(UIManager.sUIFolder + "/" + name);
        if (template is null)
        {
            Log.Error("main menu page " + index + ": no screen template \"" + UIManager.sUIFolder + "/" + name + "\"; its slot stays empty");
            return null;
        }
        var node = EngineObject.Clone(template);
        node.Name = name;
        node.Transform.Name = name;
        node.Transform.SetParent(sliderContent!, false);
        if (node.Transform is RectTransform rect)
        {
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
            rect.SizeDelta = new System.Numerics.Vector2(w, h);
            // Slots are centred on the strip's middle: with five pages 1080 wide, page 0 sits at
            // -2160 and page 2 at 0.
            rect.AnchoredPosition = new System.Numerics.Vector2((index - (n - 1) * 0.5f) * w, 0);
        }
        var page = node.GetComponent<UIBase>();
        if (page is not null) page.Key = name;
        node.SetActive(true);
        return page;
    }

    /// <summary>Margins in units of a 1080-wide screen, and the selection bar's stop under each active button.</summary>
    public void LayoutRow()
    {
        float s = Screen.Width;
        float c = ButtonOffestCoef, w = SelectedButtonWidth;
        // Cut to whole pixels first, then converted: on a 720-wide screen a share of 0.1 is 72
        // pixels, which becomes 108 units.
        int p = (int)((int)(c * s) * 1080 / s);
        if (layoutGroup is not null)
        {
            layoutGroup.Padding = new RectOffset(p, p, layoutGroup.Padding.Top, layoutGroup.Padding.Bottom);
        }
        // Subtracts from the present width, as the bar's line below does, so each further call of
        // this method narrows both images again.
        if (buttonBgImage is not null) buttonBgImage.RectTransform.SizeDelta -= new System.Numerics.Vector2(2 * p, 0);
        // The share of the screen left free on each side of the bar. With margins of 0.1 and a
        // selected width of 0.5 it is about 0.3, leaving the bar about 0.4, the share OnClicked
        // gives the selected button.
        float q = c + ((1 - 2 * c) - w * (1 - 2 * c)) * 0.5f;
        int barCut = 2 * (int)((int)(q * s) * 1080 / s);
        if (buttonSelectedImage is not null) buttonSelectedImage.RectTransform.SizeDelta -= new System.Numerics.Vector2(barCut, 0);
        enableButtonCount = indexR - indexL + 1;
        if (enableButtonCount % 2 == 1 && enableButtonCount > 1 && buttonBgImage is not null && buttonSelectedImage is not null)
        {
            float big = buttonBgImage.RectTransform.Rect.Width, bar = buttonSelectedImage.RectTransform.Rect.Width;
            int m = (indexL + indexR) / 2;
            // The outer stops put the bar flush with the background's ends. With a background of
            // 864, a bar of 432 and buttons 1 to 3, the stops are -216, 0 and 216. Other counts
            // keep the zeros from Begin.
            for (int k = indexL; k <= indexR; k++)
                if (UIMainButtons[k].Node.ActiveSelf) showBarPosDict[k] = (big - bar) / (enableButtonCount - 1) * (k - m);
        }
        if (buttonBgImage is not null && buttonSelectedImage is not null)
            buttonSelectedImage.Transform.SetSiblingIndex(buttonBgImage.Transform.GetSiblingIndex() + 1);
    }

    /// <summary>
    /// Takes a list position and ignores one out of range, while the overload below moves by
    /// buttonIndex, so each button's buttonIndex must equal its position in the list.
    /// </summary>
    public void ChangeButtonState(int index)
    {
        if (index < 0 || index >= UIMainButtons.Count) return;
        ChangeButtonState(UIMainButtons[index]);
    }

    public void ChangeButtonState(UIMainButton button)
    {
        currentPageIndex = button.buttonIndex;
        OnUiMainButtonClicked?.Invoke(button);
        int n = UIMainButtons.Count;
        if (n == 0) return;
        if (sliderContent is not null)
        {
            // A tween still running from an earlier selection would pull the strip to the old
            // page.
            sliderContent.KillTweens();
            sliderContent.TweenAnchoredPositionX(FullLengthSS / n * (n / 2 - button.buttonIndex), MenuAnimTime);
        }
        if (buttonSelectedImage is not null)
        {
            var bar = buttonSelectedImage.RectTransform;
            bar.KillTweens();
            bar.TweenAnchoredPositionX(showBarPosDict.GetValueOrDefault(button.buttonIndex), MenuAnimTime);
        }
    }

    /// <summary>While the strip is dragged the selection bar follows it between the outer active pages.</summary>
    public void OnDrag()
    {
        // With no active button indexL is still 999, so the count test returns here before the
        // lookups below.
        if (sliderContent is null || posXDict.Count <= Math.Max(indexL, indexR) || indexL < 0) return;
        sliderContent.KillTweens();
        float span = posXDict[indexR] - posXDict[indexL];
        // Both ends run from right to left, so span is negative and t still grows from 0 to 1.
        // With ends 1080 and -1080, a strip at 540 gives 0.25, and bar stops of -216 and 216 put
        // the bar at -108. A single active page has no span and uses 0.
        float t = span == 0 ? 0 : Math.Clamp((sliderContent.AnchoredPosition.X - posXDict[indexL]) / span, 0f, 1f);
        if (buttonSelectedImage is null) return;
        var bar = buttonSelectedImage.RectTransform;
        bar.KillTweens();
        float l = showBarPosDict.GetValueOrDefault(indexL), r = showBarPosDict.GetValueOrDefault(indexR);
        bar.AnchoredPosition = bar.AnchoredPosition with { X = l + (r - l) * t };
    }

    /// <summary>A fast release turns one page in its direction; a slow one snaps to the nearest page.</summary>
    public void OnEndDrag(float speed)
    {
        if (sliderContent is null || posXDict.Count == 0) return;
        int target;
        // The speed is the X delta of the release event; exactly SpeedCritical counts as slow. A
        // negative one goes to the next page: -60 on page 2 gives 3, and on the last active page
        // the clamp keeps it there.
        if (Math.Abs(speed) > SpeedCritical)
            target = Math.Clamp(speed < 0 ? currentPageIndex + 1 : currentPageIndex - 1, indexL, indexR);
        else
        {
            float x = sliderContent.AnchoredPosition.X;
            target = 0;
            float best = float.MaxValue;
            for (int i = 0; i < posXDict.Count; i++)
            {
                float d = Math.Abs(posXDict[i] - x);
                // Strictly less, so a strip exactly between two pages goes to the lower index. At
                // -600 with pages 1080 wide, page 3 is 480 away and page 2 is 600, so page 3 wins.
                if (d < best)
                {
                    best = d;
                    target = i;
                }
            }
        }
        ChangeButtonState(target);
    }

    /// <summary>
    /// Holds the strip between the outer active pages whatever moved it, drag or tween, and writes
    /// the position only when it was outside.
    /// </summary>
    protected override void Tick()
    {
        if (sliderContent is null || !pagesBuilt) return;
        float x = sliderContent.AnchoredPosition.X;
        float clamped = Math.Clamp(x, MinLocalPosX, MaxLocalPosX);
        if (clamped != x) sliderContent.AnchoredPosition = sliderContent.AnchoredPosition with { X = clamped };
    }
}

/// <summary>One bottom button: its page, its marks, and its look when selected or not.</summary>
public class UIMainButton : Behaviour
{
    public int buttonIndex;
    [NotCopied] public UIType uIType;
    public Button? button;
    public Image? image;
    public Sprite? selectedSprite;
    public Sprite? noselectedSprite;
    public RectTransform? animTransform;
    public RectTransform? redPointTrans;
    public Text? redPointText;
    public RectTransform? lockTrans;
    public Text? titleText;
    public LayoutElement? layoutElement;
    /// <summary>
    /// The icon's resting Y, taken in Begin before the button subscribes, so no selection can have
    /// moved the icon yet.
    /// </summary>
    [NotCopied] public float defaultLocalPosY;
    [NotCopied] public UIMain? uiMain;

    protected override void Begin()
    {
        if (animTransform is not null) defaultLocalPosY = animTransform.AnchoredPosition.Y;
        UIMain.OnUiMainButtonClicked += OnClicked;
        // uiMain is read at the click, not here, so it does not matter whether UIMain has assigned
        // it yet.
        button?.OnClick.AddListener(() => uiMain?.ChangeButtonState(this));
    }

    /// <summary>
    /// The static event would otherwise keep calling, and keep alive, a destroyed button.
    /// </summary>
    protected override void OnDestroyed() => UIMain.OnUiMainButtonClicked -= OnClicked;

    /// <summary>A red mark with the number when it has points and is locked; the lock when locked, else the icon.</summary>
    public void RefreshMarks(int point, bool isUnlocked)
    {
        redPointTrans?.Node.SetActive(point != 0 && !isUnlocked);
        if (redPointText is not null) redPointText.Value = point.ToString(System.Globalization.CultureInfo.InvariantCulture);
        lockTrans?.Node.SetActive(!isUnlocked);
        animTransform?.Node.SetActive(isUnlocked);
    }

    /// <summary>
    /// Runs on every subscribed button for each selection, so the one that loses the selection
    /// shrinks back in the same pass.
    /// </summary>
    private void OnClicked(UIMainButton clicked)
    {
        if (uiMain is null) return;
        float s = Screen.Width, c = uiMain.ButtonOffestCoef, w = uiMain.SelectedButtonWidth;
        int k = uiMain.enableButtonCount;
        float time = uiMain.MenuAnimTime;
        float selectedWidth = w * (1 - 2 * c) * s;
        bool selected = clicked == this;
        if (image is not null)
        {
            var sprite = selected ? selectedSprite : noselectedSprite;
            if (sprite is not null) image.Sprite = sprite;
        }
        if (animTransform is not null)
        {
            animTransform.KillTweens();
            float y = selected ? uiMain.ButtonIconSelectedOffestCoef * CanvasHeight(animTransform) : defaultLocalPosY;
            float scale = selected ? uiMain.ButtonIconSelectedScaleCoef : uiMain.ButtonIconNoSelectedScaleCoef;
            animTransform.TweenAnchoredPositionY(y, time).SetUnscaled();
            animTransform.TweenScale(scale, time).SetUnscaled();
        }
        if (layoutElement is not null)
        {
            Tweens.Kill(layoutElement);
            // The others share what the selected one leaves: on a 1080-wide screen with the
            // default shares and three buttons, 432 for the selected and 216 for each other, 864
            // together. A lone button keeps the selected width, which avoids dividing by zero.
            float width = selected ? selectedWidth : k > 1 ? ((1 - 2 * c) * s - selectedWidth) / (k - 1) : selectedWidth;
            layoutElement.TweenPreferredWidth(width, time);
        }
        titleText?.Node.SetActive(selected);
    }

    /// <summary>
    /// The screen's height in the units the icon is placed in: its root canvas scales pixels, so a share of the screen
    /// looks the same in every window.
    /// </summary>
    internal static float CanvasHeight(Transform placed)
    {
        var canvas = placed.Node.GetComponentInParent<Canvas>()?.RootCanvas;
        // Without a canvas, or with a scale that is not positive, it falls back to plain pixels. A
        // 1920-high screen at scale 2 gives 960.
        return canvas is { ScaleFactor: > 0f } ? Screen.Height / canvas.ScaleFactor : Screen.Height;
    }
}

/// <summary>The page strip's scroll view: every drag moves the selection bar, the release picks the page.</summary>
public class MainPageSlider : ScrollRect
{
    [NotCopied] public UIMain? uiMain;

    protected override void Begin() => uiMain ??= GetComponentInParent<UIMain>();

    public override void OnDrag(PointerEventData eventData)
    {
        // The base moves the strip first, since UIMain places the bar from the strip's new
        // position.
        base.OnDrag(eventData);
        uiMain?.OnDrag();
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        // Ends the scroll view's own movement before UIMain starts its tween, so that the two do
        // not both drive the strip.
        StopMovement();
        uiMain?.OnEndDrag(eventData.Delta.X);
    }
}

/// <summary>A vertical list inside a page: a mostly sideways drag goes to the page strip instead.</summary>
public class ScrollRectTool : ScrollRect
{
    [NotCopied] private MainPageSlider? pageSlider;
    [NotCopied] private UIMain? uiMain;
    /// <summary>
    /// Decided once when the drag begins and kept to its end, so one gesture never splits between
    /// the list and the strip.
    /// </summary>
    [NotCopied] private bool passing;

    protected override void Begin()
    {
        pageSlider = Node.FindObjectOfType<MainPageSlider>();
        uiMain = pageSlider?.uiMain ?? Node.FindObjectOfType<UIMain>();
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        // A tie stays with the list: a delta of 12 by 5 goes to the strip, 5 by 5 does not.
        // Without a slider passing is never true, which is what the null-forgiving calls rely on.
        passing = Math.Abs(eventData.Delta.X) > Math.Abs(eventData.Delta.Y) && pageSlider is not null;
        if (passing) pageSlider!.OnBeginDrag(eventData);
        else base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (!passing)
        {
            base.OnDrag(eventData);
            return;
        }
        pageSlider!.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (passing) pageSlider!.OnEndDrag(eventData);
        else base.OnEndDrag(eventData);
        passing = false;
    }
}

/// <summary>Screens without behaviour of their own beyond the base.</summary>
public class UIChapter : UIBase { }

public class UIEquip : UIBase { }

public class UIGauntlet : UIBase { }

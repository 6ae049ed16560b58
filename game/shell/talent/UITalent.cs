/*
 * Builds and runs the talent page. UITalent copies one TalentBox per row over several frames, the
 * box fills its TalentCells, and after the last row InitViewDetails derives the progress lines,
 * level markers and shade from where the cells ended up. A tap runs from TalentCell through
 * UITalent.OnCellClick to TalentUnlockTip.Show, whose button calls RequestUnlockTalent; a
 * successful purchase raises OnTalentModeChanged, on which cells and vertical lines redraw.
 * Markers and shade follow EventUiility.OnLevelChanged instead. The markers must be made before
 * the shade, because making them flags the cells that the shade is aligned to.
 */
using System.Collections;
using System.Numerics;
using OrvixGame.UpdateData;
using OrvixUtils.UI;
using Zarvo;
using Zarvo.UI;

namespace OrvixGame;

/// <summary>
/// The talent page: rows stacked from the bottom up (one common talent left, at most one special right), a progress
/// line per side, a marker where the required level changes and a shade from the player's level up.
/// </summary>
public class UITalent : UIBase
{
    public const string RowNameFormat = "Talent_X:{0}";

    /// <summary>
    /// Pattern for the rows: BuildTree hides its node and shows filled copies of it.
    /// </summary>
    public TalentBox? talentBoxTemplate;
    /// <summary>
    /// Parent of the rows, and the rect that RefreshTalentYProgress moves to scroll the tree.
    /// </summary>
    public RectTransform? cellHolder;
    /// <summary>
    /// Frame in whose local space the ends of the vertical lines are measured; the line images are
    /// expected to lie in that same space.
    /// </summary>
    public RectTransform? verticalLineTrans;
    public RectTransform? horizontalLineTrans;
    public RectTransform? unlockedBg;
    public TalentLevelLine? talentLevelLine;
    public Image? commonTalentLine;
    public Image? commonTalentUnlockLine;
    public Image? specialTalentLine;
    public Image? specialTalentUnlockLine;
    public TalentUnlockTip? talentUnlockTip;

    /// <summary>
    /// The page last chosen in the main menu, kept so that a repeated press on the same button does
    /// not scroll the tree again.
    /// </summary>
    [NotCopied] public UIType lastUiType;
    /// <summary>
    /// Set at the end of InitViewDetails; stays false when the build stops early.
    /// </summary>
    [NotCopied] public bool treeBuilt;

    public event Action? OnTalentModeChanged;

    /// <summary>
    /// Kept in a field because removing a handler needs an equal delegate; a second lambda with the
    /// same body would not match the first.
    /// </summary>
    private readonly Action<int, int> onLevelChanged;
    /// <summary>
    /// Buffer that ActiveCells refills and returns.
    /// </summary>
    private readonly List<TalentCell> cells = new();

    public UITalent() => onLevelChanged = (_, _) => RefreshLevelArea();

    protected override void Begin()
    {
        StartRoutine(BuildTree());
    }

    /// <summary>
    /// What is added here must be removed in UnRegisterEvent, or the page would go on reacting
    /// after it was unregistered. Events can arrive while rows are still being built; the refresh
    /// methods then work with the cells that exist so far.
    /// </summary>
    public override void RegisterEvent()
    {
        base.RegisterEvent();
        EventUiility.OnLevelChanged += onLevelChanged;
        OnTalentModeChanged += RefreshVerticalLine;
        UIMain.OnUiMainButtonClicked += RefreshTalentYProgress;
    }

    public override void UnRegisterEvent()
    {
        base.UnRegisterEvent();
        EventUiility.OnLevelChanged -= onLevelChanged;
        OnTalentModeChanged -= RefreshVerticalLine;
        UIMain.OnUiMainButtonClicked -= RefreshTalentYProgress;
    }

    /// <summary>
    /// The content of the change is not examined: whatever changed, cells and lines are drawn again
    /// from the profile.
    /// </summary>
    public override void RefreshView(IDataChange data)
    {
        base.RefreshView(data);
        RaiseTalentModeChanged();
    }

    public void RaiseTalentModeChanged() => OnTalentModeChanged?.Invoke();

    /// <summary>One row per frame, then the lines and markers once every row has its place.</summary>
    private IEnumerator BuildTree()
    {
        talentBoxTemplate?.Node.SetActive(false);
        var (first, last) = ViewModelUtility.TalentPart.GetTalentViewConfigRows();
        if (talentBoxTemplate is null || cellHolder is null) yield break;
        for (int i = first; i <= last; i++)
        {
            var row = EngineObject.Clone(talentBoxTemplate.Node, cellHolder);
            // Each new row goes in front of the earlier ones, so rows 1, 2, 3 end as 3, 2, 1 among
            // the children, which puts the lowest row at the bottom of a list laid out from the
            // top.
            row.Transform.SetAsFirstSibling();
            row.Name = string.Format(RowNameFormat, i);
            var talents = ViewModelUtility.TalentPart.GetTalentDataByRowIndex(i);
            // Row numbers must be without gaps: with rows 1, 2 and 4 the build ends at 3, before
            // lines, markers and shade are made.
            if (talents.Count == 0)
            {
                Log.Error("Error ：没查找到RowIndex为" + i + "的数据！");
                yield break;
            }
            foreach (var t in talents)
                if (t.Unlocklevel != talents[0].Unlocklevel) Log.Error("Error ：同一行" + i + "的数据对等级的要求不一致！");
            // The first talent speaks for the whole row; a differing level has only been logged
            // above.
            row.GetComponent<TalentBox>()!.Init(new TalentBoxData { level = talents[0].Unlocklevel, talentList = talents });
            yield return WaitEndOfFrame.Instance;
        }
        // Has to follow the loop, since each row also moved itself to first place. The last call
        // wins, so among shared siblings the order becomes unlockedBg, horizontalLineTrans,
        // verticalLineTrans, then the rows.
        verticalLineTrans?.SetAsFirstSibling();
        horizontalLineTrans?.SetAsFirstSibling();
        unlockedBg?.SetAsFirstSibling();
        // Gives the new order one more frame before InitViewDetails reads cell positions.
        yield return WaitEndOfFrame.Instance;
        InitViewDetails();
    }

    /// <summary>
    /// Meant to run once per tree: InitHorizontalLinesLine adds markers without removing earlier
    /// ones. It must also come before RefreshLevelArea, which looks for the cells it flags.
    /// </summary>
    private void InitViewDetails()
    {
        RefreshVerticalLine();
        InitHorizontalLinesLine();
        RefreshLevelArea();
        treeBuilt = true;
        RaiseTalentModeChanged();
    }

    /// <summary>The shown talent cells of the tree (the hidden row template has none).</summary>
    public List<TalentCell> ActiveCells()
    {
        cells.Clear();
        foreach (var c in Node.GetComponentsInChildren<TalentCell>())
            if (c.talentFinalData is not null) cells.Add(c);
        return cells;
    }

    public void OnCellClick(TalentCell cell)
    {
        if (cell.talentFinalData is null) return;
        talentUnlockTip?.Show(cell.Transform, cell.talentFinalData);
    }

    /// <summary>
    /// Asks for the price again at the moment of the click, as coins or items may have changed
    /// since the tip opened. Level and predecessors are judged in GetTalentState, which decides
    /// whether the tip's button can be pressed.
    /// </summary>
    public void RequestUnlockTalent(TalentFinalData? data)
    {
        if (data is null) return;
        if (!ViewModelUtility.TalentPart.PlayerHaveCoinToUnlockTalent(data.Id))
        {
            UIManager.ShowToast(LanguageManager.GetLanguageString("Tips_Talent_Gold_Lack") ?? "");
            return;
        }
        UpdateModelManager.Instance.UnLockTalent(data.Id, OnTalentSucceedBuy, null);
    }

    /// <summary>
    /// Passed to UnLockTalent as a callback. The redraw needs no data handed over, because the
    /// cells read ownership from the profile.
    /// </summary>
    public void OnTalentSucceedBuy()
    {
        Log.Info("天赋成功升级！");
        RaiseTalentModeChanged();
    }

    /// <summary>
    /// A rect placed by its local position: it is resolved first, so that the position written is kept as its anchored
    /// position instead of being laid over by it (a fresh copy has never been resolved).
    /// </summary>
    public static void SetLocalPosition(Transform t, Vector3 p)
    {
        if (t is RectTransform rt) rt.ForceUpdateRectTransforms();
        t.LocalPosition = p;
    }

    /// <summary>
    /// Brings a world position into the local space of the frame, so that cells under different row
    /// parents can be compared and placed.
    /// </summary>
    private static Vector3 PointIn(RectTransform frame, Transform t) =>
        frame.InverseTransformPoint(t is RectTransform rt ? rt.Position : t.Position);

    /// <summary>
    /// A default vector doubles as "no point yet", so a point counts as missing when both x and y
    /// lie within 0.00001 of zero; z is ignored.
    /// </summary>
    private static bool Unset(Vector3 p) => MathF.Abs(p.X) < 0.00001f && MathF.Abs(p.Y) < 0.00001f;

    /// <summary>
    /// Splits the line of each side at the next talent to buy. With the lowest cell at y -300, the
    /// next at 100 and the highest at 500, the lower image gets height 400 around y -100 and the
    /// upper one height 400 around y 300.
    /// </summary>
    public void RefreshVerticalLine()
    {
        if (verticalLineTrans is null) return;
        var next = ViewModelUtility.TalentPart.GetCurrentCanUnlockTalentId();
        if (next.Count < 2)
        {
            Log.Error("计算数据有误！");
            return;
        }
        Vector3 lTop = default, lMid = default, lBottom = default, rTop = default, rMid = default, rBottom = default;
        foreach (var cell in ActiveCells())
        {
            var p = PointIn(verticalLineTrans, cell.Transform);
            var data = cell.talentFinalData!;
            // The side follows from the talent's type, not from where its cell stands.
            if (data.IsCommonTalent) Track(p, data.Id == next[0], ref lTop, ref lMid, ref lBottom);
            else Track(p, data.Id == next[1], ref rTop, ref rMid, ref rBottom);
        }
        // When a side is fully owned its next id is 0 and matches no cell. The split then moves to
        // the top, so the lower image covers the whole side and the upper one shrinks to height 0.
        if (Unset(lMid)) lMid = lTop;
        if (Unset(rMid)) rMid = rTop;
        Log.Info(string.Format("[Talent]通过遍历 获取到四个坐标位置 左上角{0} 左中角{1} 左下角{2} 右上角{3} 右中角{4}  右下角{5}",
            lTop, lMid, lBottom, rTop, rMid, rBottom));
        RefreshTalentVerticalLine(commonTalentLine, lBottom, lMid);
        RefreshTalentVerticalLine(commonTalentUnlockLine, lMid, lTop);
        RefreshTalentVerticalLine(specialTalentLine, rBottom, rMid);
        RefreshTalentVerticalLine(specialTalentUnlockLine, rMid, rTop);

        static void Track(Vector3 p, bool isNext, ref Vector3 top, ref Vector3 mid, ref Vector3 bottom)
        {
            // The first cell of a side becomes both bottom and top; later ones push the two apart.
            if (Unset(bottom) || p.Y < bottom.Y) bottom = p;
            if (Unset(top) || p.Y > top.Y) top = p;
            if (isNext && Unset(mid)) mid = p;
        }
    }

    /// <summary>Stretches a line image between two points of its frame; its width stays.</summary>
    public static void RefreshTalentVerticalLine(Image? image, Vector3 start, Vector3 end)
    {
        if (image is null) return;
        var rt = image.RectTransform;
        // Placing the midpoint and taking the absolute height makes the order of start and end
        // irrelevant. The image needs a centred pivot for its ends to meet the two points.
        SetLocalPosition(rt, new Vector3((start.X + end.X) * 0.5f, (start.Y + end.Y) * 0.5f, 0));
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, MathF.Abs(end.Y - start.Y));
    }

    /// <summary>
    /// Finds the highest cell of each required level, flags it, and puts a marker at its height.
    /// </summary>
    public void InitHorizontalLinesLine()
    {
        if (horizontalLineTrans is null || talentLevelLine is null) return;
        var levels = new List<int>();
        foreach (var t in ViewModelUtility.TalentPart.TalentFinalDataList)
            if (!levels.Contains(t.Unlocklevel)) levels.Add(t.Unlocklevel);
        // Copied because the result of ActiveCells is a shared buffer, and this list is walked
        // once per level.
        var all = ActiveCells().ToList();
        foreach (var level in levels)
        {
            TalentCell? highest = null;
            float best = float.MinValue;
            foreach (var cell in all)
            {
                if (cell.talentFinalData!.Unlocklevel != level) continue;
                float y = PointIn(horizontalLineTrans, cell.Transform).Y;
                // The strict comparison keeps the first of two cells at equal height, so one cell
                // per level gets the flag.
                if (highest is null || y > best) { highest = cell; best = y; }
            }
            if (highest is null) continue;
            // Level 0 is flagged too, so that RefreshLevelArea can find its cell, but it gets no
            // marker.
            highest.SetShowLine(true);
            if (level == 0) continue;
            var marker = EngineObject.Clone(talentLevelLine.Node, horizontalLineTrans).GetComponent<TalentLevelLine>()!;
            marker.Init(level);
            // The height was measured in horizontalLineTrans, which is also the marker's parent,
            // so it can be written as a local position unchanged.
            SetLocalPosition(marker.Transform, new Vector3(0, best, 0));
        }
    }

    /// <summary>
    /// Needs a flagged cell whose required level equals the player's level exactly. With talents at
    /// levels 5 and 10, reaching 7 finds none and the shade keeps the offsets it had.
    /// </summary>
    public void RefreshLevelArea()
    {
        if (unlockedBg is null || horizontalLineTrans is null) return;
        int level = LevelManager.CurrentLevel;
        foreach (var cell in ActiveCells())
        {
            if (!cell.IsShowLineCell || cell.talentFinalData!.Unlocklevel != level) continue;
            float y = PointIn(horizontalLineTrans, cell.Transform).Y;
            float h = horizontalLineTrans.Rect.Height;
            unlockedBg.OffsetMax = new Vector2(0, 1000);
            // With the frame's origin at its centre, y + h / 2 is the cell's distance from the
            // bottom edge: height 2000 and y -400 put the lower edge of the shade 600 up.
            unlockedBg.OffsetMin = new Vector2(0, MathF.Abs(y + h * 0.5f));
            return;
        }
    }

    public void RefreshTalentYProgress(UIMainButton button) => RefreshTalentYProgress(button.uIType);

    /// <summary>On a main-menu page button: opening this page scrolls the tree to the next talent to buy.</summary>
    public void RefreshTalentYProgress(UIType uIType)
    {
        if (uIType == lastUiType) return;
        // Stored for other pages too, so leaving this page and coming back scrolls again.
        lastUiType = uIType;
        if (uIType != UIType.UITalent || cellHolder is null) return;
        var next = ViewModelUtility.TalentPart.GetCurrentCanUnlockTalentId();
        Log.Info("当前要解锁的天赋id为" + next[0] + "currentTalents" + next[1]);
        TalentCell? target = null;
        var all = ActiveCells();
        // The next common talent steers the scrolling; the special one is only logged. Once the
        // common talents are all owned, the highest cell is used instead.
        if (next[0] != 0)
        {
            foreach (var c in all)
                if (c.talentFinalData!.Id == next[0]) { target = c; break; }
        }
        else
        {
            Log.Info("当前要天赋已经全部解锁");
            float best = float.MinValue;
            foreach (var c in all)
            {
                float y = ((RectTransform)c.Transform).Position.Y;
                if (target is null || y > best) { target = c; best = y; }
            }
        }
        if (target is null) return;
        float local = PointIn(cellHolder, target.Transform).Y;
        // Moves the holder down by the target's height inside it: a cell at 350 puts the holder at
        // -350, which brings the cell level with the parent's origin. The height is measured
        // within the holder, so the current scroll position does not matter.
        SetLocalPosition(cellHolder, new Vector3(0, -local, 0));
    }
}

/// <summary>One row of the tree.</summary>
public class TalentBox : Behaviour
{
    public TalentCell? talentCommonCell;
    public TalentCell? talentSpecialCell;

    /// <summary>
    /// Fills the cells by position in the list, which is sorted by column: first entry to the
    /// common cell, second to the special one. Talent type is not checked, and a third entry is not
    /// shown.
    /// </summary>
    public void Init(TalentBoxData data)
    {
        if (data.talentList.Count == 0) Log.Error("error！当前普通天赋为空！");
        else talentCommonCell?.Init(data.talentList[0]);
        if (data.talentList.Count < 2) talentSpecialCell?.Node.SetActive(false);
        else talentSpecialCell?.Init(data.talentList[1]);
        // The copy was made from a hidden template, so it is switched on here, once its cells are
        // filled.
        Node.SetActive(true);
    }
}

/// <summary>One talent of the tree: its icon and whether it is owned.</summary>
public class TalentCell : Behaviour
{
    public UITalent? uITalent;
    /// <summary>
    /// Shown when the talent is owned, despite its name; notLockedGo is shown while it is not.
    /// </summary>
    public Node? isLockedGo;
    public Node? notLockedGo;
    public Image[] talentImages = [];
    /// <summary>
    /// Null until Init has run; ActiveCells, OnCellClick and RefreshView pass over a cell in that
    /// state.
    /// </summary>
    [NotCopied] public TalentFinalData? talentFinalData;
    /// <summary>
    /// Marks the highest cell of its required level, the one that RefreshLevelArea aligns the shade
    /// to.
    /// </summary>
    [NotCopied] public bool IsShowLineCell;
    /// <summary>
    /// Ensures that the page's event is joined once and left only if it was joined.
    /// </summary>
    [NotCopied] private bool subscribed;

    public void Init(TalentFinalData data)
    {
        Node.SetActive(true);
        talentFinalData = data;
        var sprite = LoadAssetUiility.LoadAsset<Sprite>(data.Icon, LoadAssetUiility.LoadObjectType.Sprite);
        foreach (var image in talentImages) image.Sprite = sprite;
        // Draws directly instead of waiting for the page's event, which this cell may not have
        // joined yet.
        RefreshView();
    }

    protected override void Begin()
    {
        uITalent ??= Node.GetComponentInParent<UITalent>();
        if (uITalent is not null && !subscribed)
        {
            uITalent.OnTalentModeChanged += RefreshView;
            subscribed = true;
        }
        GetComponent<Button>()?.OnClick.AddListener(OnCellClick);
    }

    protected override void OnDestroyed()
    {
        if (subscribed && uITalent is not null) uITalent.OnTalentModeChanged -= RefreshView;
        subscribed = false;
    }

    private void OnCellClick() => uITalent?.OnCellClick(this);

    public void RefreshView()
    {
        if (talentFinalData is null) return;
        bool owned = talentFinalData.isReleaseTalent;
        isLockedGo?.SetActive(owned);
        notLockedGo?.SetActive(!owned);
    }

    public void SetShowLine(bool show) => IsShowLineCell = show;
}

/// <summary>The marker of a required level; the player's own level is drawn in its own colour.</summary>
public class TalentLevelLine : Behaviour
{
    [NotCopied] public int level;
    public Node? commonColorGo;
    public Node? currentColorGo;
    public Text? levelText;

    /// <summary>
    /// One delegate instance for both adding and removing, as in UITalent.
    /// </summary>
    private readonly Action<int, int> onLevelChanged;

    public TalentLevelLine() => onLevelChanged = (_, _) => RefreshLine();

    public void Init(int level)
    {
        // Must be set before RefreshLine, which compares it with the player's level.
        this.level = level;
        if (levelText is not null) levelText.Value = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        RefreshLine();
        Node.SetActive(true);
    }

    public void RefreshLine()
    {
        bool current = level == LevelManager.CurrentLevel;
        currentColorGo?.SetActive(current);
        commonColorGo?.SetActive(!current);
    }

    /// <summary>
    /// Listens only while enabled, so a hidden or removed marker is not called on level changes.
    /// </summary>
    protected override void OnEnabled() => EventUiility.OnLevelChanged += onLevelChanged;

    protected override void OnDisabled() => EventUiility.OnLevelChanged -= onLevelChanged;
}

/// <summary>The bubble over a tapped talent: its name, effect, cost and whether it can be bought now.</summary>
public class TalentUnlockTip : Behaviour
{
    /// <summary>
    /// Item whose amount is shown as the price of a special talent.
    /// </summary>
    public const int TalentStoneId = 101010000;
    public const string GoldShortKey = "Tips_Gold_Not_Enough";
    public const string StoneShortKey = "Tips_Talent_Not_Enough";
    public const string LevelShortKey = "Text_Talent_TalentLevel";
    public const string PredecessorMissingKey = "Tips_Unlock_Not_Enough";

    /// <summary>
    /// IsUpgrade means already owned, not that an upgrade is possible. The last three are reasons
    /// why buying is blocked.
    /// </summary>
    public enum TalentState
    {
        IsUpgrade = 0,
        CanUpgrade = 1,
        ItemNotEnough = 2,
        LevelNotEnough = 3,
        NeedUnlockFrontTalent = 4,
    }

    public UITalent? uiTalent;
    public Text? titleText;
    public Text? messageText;
    public Text? tipText;
    public ButtonBase? unLockButton;
    /// <summary>
    /// Index 0 is the look of a usable button, index 1 that of a blocked one; a missing entry
    /// leaves the sprite as it is.
    /// </summary>
    public Sprite[] buttonLockSprites = [];
    public Node? isUnlockedTalent;
    public Node? coinIcon;
    public Node? skillStoneIcon;
    public Text? costText;
    /// <summary>The visible bubble inside the tip, kept on the page beside the tapped cell.</summary>
    public RectTransform? bubble;
    [NotCopied] public bool isShow;
    [NotCopied] public TalentState state;

    /// <summary>
    /// Reused by Tick for the hits of a press.
    /// </summary>
    private readonly List<RaycastResult> hits = new();

    protected override void Begin() => uiTalent ??= Node.GetComponentInParent<UITalent>();

    /// <summary>
    /// The order of the checks decides which reason the player sees: a talent that needs level 5
    /// and is also too expensive reports LevelNotEnough at level 3, and the price only after level
    /// and predecessors are met.
    /// </summary>
    public static TalentState GetTalentState(TalentFinalData data)
    {
        if (data.isReleaseTalent) return TalentState.IsUpgrade;
        if (LevelManager.CurrentLevel < data.Unlocklevel) return TalentState.LevelNotEnough;
        if (!ViewModelUtility.TalentPart.IsUnlockedPreTalents(data.Id)) return TalentState.NeedUnlockFrontTalent;
        return ViewModelUtility.TalentPart.PlayerHaveCoinToUnlockTalent(data.Id) ? TalentState.CanUpgrade : TalentState.ItemNotEnough;
    }

    public void Show(Transform cell, TalentFinalData data)
    {
        isShow = true;
        // Shown first so that the button has woken and collected the images its grey look changes.
        Node.SetActive(true);
        uiTalent ??= Node.GetComponentInParent<UITalent>();
        if (titleText is not null) titleText.Value = LanguageManager.GetLanguageString(data.Name) ?? "";
        if (messageText is not null) messageText.Value = LanguageManager.GetLanguageString(data.Description, [.. data.DescriptionParameters]) ?? "";
        var at = cell is RectTransform crt ? crt.Position : cell.Position;
        if (Transform is RectTransform rt)
        {
            rt.ForceUpdateRectTransforms();
            rt.Position = at;
        }
        else Transform.Position = at;
        // Comes after the tip has moved, because the bubble lies inside it and would be carried
        // along.
        PlaceBubble(at);

        if (unLockButton is not null)
        {
            // The button is reused for each tapped cell; without this, one click would also
            // request the talents shown before.
            unLockButton.OnClick.RemoveAllListeners();
            unLockButton.OnClick.AddListener(() =>
            {
                uiTalent?.RequestUnlockTalent(data);
                Hide();
            });
        }

        // A special talent shows only its amount of TalentStoneId, or 0 if it costs none. The red
        // colour below comes from the full price check, so another item that is short turns the
        // number red as well.
        int cost = data.IsCommonTalent ? data.CoinCost : data.UnlockCostDict.GetValueOrDefault(TalentStoneId);
        string costShown = cost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!ViewModelUtility.TalentPart.PlayerHaveCoinToUnlockTalent(data.Id)) costShown = "<color=red>" + costShown + "</color>";
        if (costText is not null) costText.Value = costShown;
        coinIcon?.SetActive(data.IsCommonTalent);
        skillStoneIcon?.SetActive(!data.IsCommonTalent);

        // Must follow the cost and icon lines above, since the owned case clears what they set.
        state = GetTalentState(data);
        switch (state)
        {
            case TalentState.IsUpgrade:
                SetTip("");
                if (unLockButton is not null)
                {
                    unLockButton.Node.SetActive(false);
                    unLockButton.SetGray(false);
                }
                isUnlockedTalent?.SetActive(true);
                coinIcon?.SetActive(false);
                skillStoneIcon?.SetActive(false);
                if (costText is not null) costText.Value = "";
                break;
            case TalentState.CanUpgrade:
                SetTip("");
                SetButton(true, 0);
                isUnlockedTalent?.SetActive(false);
                break;
            default:
                SetTip(state switch
                {
                    TalentState.ItemNotEnough => LanguageManager.GetLanguageString(data.isUnlockByCoin ? GoldShortKey : StoneShortKey),
                    TalentState.LevelNotEnough => LanguageManager.GetLanguageString(LevelShortKey),
                    _ => LanguageManager.GetLanguageString(PredecessorMissingKey),
                });
                // Here the button stays visible but grey, while an owned talent hides it.
                SetButton(false, 1);
                isUnlockedTalent?.SetActive(false);
                break;
        }
    }

    /// <summary>Above the cell (below it near the top), and inside the page's width.</summary>
    private void PlaceBubble(Vector3 cell)
    {
        if (bubble is null || uiTalent?.Transform is not RectTransform page) return;
        var bounds = page.WorldRect;
        // Sizes and gaps are in the bubble's own units; the scale turns them into world units, in
        // which the cell and the page bounds are given.
        float scale = bubble.LossyScale.X;
        float halfW = bubble.Rect.Width * 0.5f * scale, halfH = bubble.Rect.Height * 0.5f * scale;
        float margin = 20 * scale, gap = 110 * scale, topBar = 460 * scale;
        // Math.Clamp throws if its upper limit is below the lower one, which Max prevents on a
        // page narrower than the bubble. At scale 1, a page from 0 to 1000 and a bubble 400 wide
        // keep x within 220 to 780.
        float x = Math.Clamp(cell.X, bounds.XMin + halfW + margin, MathF.Max(bounds.XMin + halfW + margin, bounds.XMax - halfW - margin));
        float y = cell.Y + gap + halfH;
        // At scale 1, with a bubble 200 high, a page top of 2000 and a cell at 1300, the bubble
        // would reach 1610, above the limit of 1540, so its centre moves to 1300 - 110 - 100 =
        // 1090.
        if (y + halfH > bounds.YMax - topBar) y = cell.Y - gap - halfH;
        bubble.ForceUpdateRectTransforms();
        bubble.Position = new Vector3(x, y, 0);
    }

    private void SetTip(string? text)
    {
        if (tipText is not null) tipText.Value = text ?? "";
    }

    /// <summary>
    /// Switches the node on first, as an owned talent shown earlier may have hidden it, then sets
    /// click state, grey look and sprite together.
    /// </summary>
    private void SetButton(bool enabled, int sprite)
    {
        if (unLockButton is null) return;
        unLockButton.Node.SetActive(true);
        unLockButton.Interactable = enabled;
        unLockButton.SetGray(!enabled);
        if (sprite < buttonLockSprites.Length && unLockButton.GetComponent<Image>() is { } image) image.Sprite = buttonLockSprites[sprite];
    }

    public void Hide()
    {
        isShow = false;
        Node.SetActive(false);
    }

    protected override void Tick()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        // Covers a tip whose node is active although Show has not opened it: the first press puts
        // it away.
        if (!isShow)
        {
            Hide();
            return;
        }
        // A press on the buy button must leave the tip open, or the button would vanish before its
        // click is handled. The whole hit list is searched, so a label lying over the button does
        // not matter.
        EventSystem.Current.RaycastAll(Input.MousePosition, hits);
        foreach (var hit in hits)
            if (unLockButton is not null && hit.Node == unLockButton.Node) return;
        // A press elsewhere closes the tip, including one on the bubble beside the button.
        Hide();
    }
}

/*
 * Drives the battle page and its chapter popup. The page reads the record of the highest unlocked
 * chapter, writes its name and best ladder, and passes that record's id to the fight state once
 * the energy check succeeds. The popup clones one template cell per chapter record, and each cell
 * draws its own lock and outline and reports a click on an unlocked chapter back to the popup,
 * which then closes. Both screens attach button listeners in Begin and redraw through Refresh
 * whenever they are enabled, since unlocks and energy live in the shared view models.
 */
using System.Globalization;
using Config;
using OrvixGame.Language;
using Zarvo;
using Zarvo.UI;

namespace OrvixGame;

/// <summary>The battle page: the current chapter, its best ladder, and the fight button that checks the energy.</summary>
public class UIMenu : UIBase
{
    public Button? chooseLevelButton, fightButton, settingButton, mailButton, boardButton;
    public Text? chapterText, maxLevelText;
    public UITest? uiTest;

    protected override void Begin()
    {
        settingButton?.OnClick.AddListener(() => UIManager.Show(UIType.UISetting, true));
        chooseLevelButton?.OnClick.AddListener(OnChooseLevel);
        fightButton?.OnClick.AddListener(OnFight);
        mailButton?.OnClick.AddListener(OnMail);
        boardButton?.OnClick.AddListener(() => UIManager.Show(UIType.UILeaderBoard, true));
        Refresh();
        uiTest?.Node.SetActive(false);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // Subscribed only while enabled and paired with the removals in OnDisabled; the Refresh
        // below catches up on changes raised while the page was off.
        SettingManager.OnSettingDataChanged += Refresh;
        // The best-stage line is built from a phrase, not a language text: a language switch must rebuild it.
        LanguageManager.OnLanguageChanged += Refresh;
        Refresh();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        SettingManager.OnSettingDataChanged -= Refresh;
        LanguageManager.OnLanguageChanged -= Refresh;
    }

    /// <summary>
    /// Looked up anew on each access, so callers take it into a local once; null when the unlocked
    /// id has no record.
    /// </summary>
    private static LevelFinalData? Chapter => ViewModelUtility.ChapterStagePart.GetLevelFinalDataById(ViewModelUtility.ChapterStagePart.MaxUnlockedChapterId);

    public void Refresh()
    {
        var record = Chapter;
        // Without a record the texts keep what they last showed.
        if (record is null) return;
        if (chapterText is not null)
        {
            // Reuses the component once added, so repeated refreshes don't stack several on the
            // same node.
            var lt = chapterText.Node.GetComponent<LanguageText>() ?? chapterText.Node.AddComponent<LanguageText>();
            lt.SetLanguageText(record.LevelName, ViewModelUtility.ChapterStagePart.MaxUnlockedChapterId.ToString(CultureInfo.InvariantCulture));
        }
        if (maxLevelText is not null)
        {
            var line = (LanguageManager.GetLanguageString("MaxLevel") ?? "") + record.maxLayer.ToString(CultureInfo.InvariantCulture);
            // With maxLayer 7 and LevelCount 50 the line ends in "7/50"; from a LevelCount of 9999
            // up the total is left out and it ends in "7".
            if (record.LevelCount < 9999) line += "/" + record.LevelCount.ToString(CultureInfo.InvariantCulture);
            maxLevelText.Value = line;
        }
    }

    public void OnChooseLevel()
    {
        if (ConfigManager.Instance.ChapterStageData.Values.Count == 1)
        {
            Log.Info("当前只有1关 不能弹窗");
            return;
        }
        UIManager.Show(UIType.UISelectChapter, true);
    }

    /// <summary>Enters the battle when the energy covers the chapter's cost; the battle's start spends it.</summary>
    public void OnFight()
    {
        var record = Chapter;
        if (record is null) return;
        // Strictly less, so energy 5 against a cost of 5 still enters.
        if (ViewModelUtility.ItemPart.energy < record.StrengthCost)
        {
            UIManager.ShowToast(LanguageManager.GetLanguageString("Tips_Energy_Not_Enough") ?? "");
            return;
        }
        GameMain.stateManager?.ChangeState(new FightState { chapterId = record.Id });
    }

    public void OnMail() => ViewModelUtility.MailPart.GetMailList(null, () => UIManager.Hide(UIType.UILoading));
}

/// <summary>The chapter popup: every chapter with a lock on the ones not unlocked.</summary>
public class UISelectChapter : UIBase
{
    public Node? cellTemplate;
    public Transform? content;
    public Button? closeButton;
    [NotCopied] public List<ChooseLevelCell> chooseLevelCells = new();
    [NotCopied] public ChooseLevelCell? currentSelectedCell;
    /// <summary>
    /// Set once Begin has built the cells; an enable before that skips its refresh, because Begin
    /// does one itself.
    /// </summary>
    [NotCopied] public bool isCellInit;

    protected override void Begin()
    {
        closeButton?.OnClick.AddListener(() => UIManager.Hide(UIType.UISelectChapter));
        cellTemplate?.SetActive(false);
        if (cellTemplate is not null && content is not null)
        {
            foreach (var record in ViewModelUtility.ChapterStagePart.LevelFinalDataList)
            {
                var node = EngineObject.Clone(cellTemplate);
                node.Transform.SetParent(content, false);
                var cell = node.GetComponent<ChooseLevelCell>();
                if (cell is null) continue;
                // Set before Init, which activates the node, so the cell's own parent search finds
                // popup already filled.
                cell.popup = this;
                cell.Init(record);
                chooseLevelCells.Add(cell);
            }
        }
        isCellInit = true;
        Refresh();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (isCellInit) Refresh();
    }

    public void Refresh()
    {
        foreach (var cell in chooseLevelCells)
        {
            cell.Refresh();
            // Each refresh moves the selection back to the highest unlocked chapter, replacing an
            // earlier click; with no matching cell the old selection stays.
            if (cell.data?.Id == ViewModelUtility.ChapterStagePart.MaxUnlockedChapterId) currentSelectedCell = cell;
        }
    }

    public void OnChapterCellClick(ChooseLevelCell cell) => currentSelectedCell = cell;
}

/// <summary>One chapter of the popup.</summary>
public class ChooseLevelCell : Behaviour, IPointerDownHandler
{
    public Button? selectButton;
    public Text? titleText;
    public Node? lockGo;
    public Node? outLineGo;
    [NotCopied] public LevelFinalData? data;
    [NotCopied] public UISelectChapter? popup;
    [NotCopied] private bool bound;

    protected override void OnEnabled()
    {
        popup ??= GetComponentInParent<UISelectChapter>();
        if (bound || selectButton is null) return;
        // Keeps repeated enabling from adding a second listener; while selectButton is null it
        // stays false, so a later enable tries again.
        bound = true;
        selectButton.OnClick.AddListener(OnClick);
    }

    /// <summary>
    /// The outline stays hidden until the next Refresh, which shows it again only on the highest
    /// unlocked chapter.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData) => outLineGo?.SetActive(false);

    public void Init(LevelFinalData record)
    {
        // Must precede Refresh, which returns at once while data is null.
        data = record;
        Refresh();
        Node.SetActive(true);
        if (titleText is not null)
        {
            var lt = titleText.Node.GetComponent<LanguageText>() ?? titleText.Node.AddComponent<LanguageText>();
            lt.SetLanguageText(record.LevelName, record.Id.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void Refresh()
    {
        if (data is null) return;
        lockGo?.SetActive(!data.unlock);
        outLineGo?.SetActive(data.Id == ViewModelUtility.ChapterStagePart.MaxUnlockedChapterId);
    }

    private void OnClick()
    {
        if (data is null) return;
        if (!data.unlock)
        {
            // The inner lookup builds the chapter's name from its id, falling back to the raw
            // LevelName, and fills the locked message; the popup stays open.
            UIManager.ShowToast(LanguageManager.GetLanguageString("Tips_Chapter_Locked",
                LanguageManager.GetLanguageString(data.LevelName, data.Id.ToString(CultureInfo.InvariantCulture)) ?? data.LevelName) ?? "");
            return;
        }
        popup?.OnChapterCellClick(this);
        UIManager.Hide(UIType.UISelectChapter);
    }
}

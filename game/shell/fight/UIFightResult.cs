/*
 * Shows how a battle ended, and can book a stage by button presses. UIFightResult is filled
 * through Init, which gets its model either from InitFromBattle, a field-by-field copy of the
 * battle's own result, or from UIFight.OnGameOver once the stage is booked. Init writes the texts
 * and builds one ItemCell per reward. UIFight counts passed layers and ends on the last one or on
 * a loss; isGameOver lets only the first ending through until InitFight starts a new stage. UITest
 * just connects its buttons to the test grants.
 */
using System.Globalization;
using Config;
using Zarvo;
using Zarvo.Tweening;
using Zarvo.UI;

namespace OrvixGame;

/// <summary>The end of a battle: outcome, chapter, rounds, best score and one cell per granted reward.</summary>
public class UIFightResult : UIBase
{
    public const string CellTemplate = "ItemCell";

    public struct FightResultModel
    {
        public int chapterId;
        public bool isSucceess;
        public string stageName;
        public int level;
        public int currentScore;
        public int bestScore;
        /// <summary>
        /// Item id to count; null is accepted and gives no reward cells.
        /// </summary>
        public Dictionary<int, int> rewardList;
    }

    public Text? resultText, chapterText, levelText, bestScoreText;
    public Node? bestScoreGo;
    public Transform? effectTransform;
    public Button? homeButton;
    public Transform? content;
    [NotCopied] public IUISettlement release = new ReleaseInterface.UISettlementRelease();

    protected override void Begin()
    {
        // The lambda reads the field at press time, so an action object assigned later is still
        // used.
        homeButton?.OnClick.AddListener(() => release.OnClickBack());
        if (effectTransform is not null)
        {
            var spin = effectTransform;
            float start = spin.LocalEulerAngles.Z;
            // Turns without end at 72 degrees a second: from a start of 30 the first loop runs to
            // 390. Linear easing and incremental loops carry each loop on from the last, so there
            // is no jump or change of speed.
            Tweens.To(() => start, z => spin.LocalEulerAngles = spin.LocalEulerAngles with { Z = z }, start + 360f, 5f)
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetTarget(spin);
        }
    }

    /// <summary>The battle's end hands its model to the shown result screen through this.</summary>
    public static void InitFromBattle(UIBase? screen, StaticAssets.Scripts.Mine_Game.BattleResultModel m) =>
        (screen as UIFightResult)?.Init(new FightResultModel
        {
            chapterId = m.chapterId,
            isSucceess = m.isSucceess,
            stageName = m.stageName,
            level = m.level,
            currentScore = m.currentScore,
            bestScore = m.bestScore,
            rewardList = m.rewardList,
        });

    /// <summary>
    /// May be called again on the same screen, since old cells are removed before new ones are
    /// built. A control that is not bound is skipped.
    /// </summary>
    public void Init(FightResultModel model)
    {
        if (resultText is not null) resultText.Value = LanguageManager.GetLanguageString(model.isSucceess ? "Victory" : "Defeat") ?? "";
        // The stage name is a language key and the chapter id its format argument; an empty name
        // blanks the text instead of looking up an empty key.
        if (chapterText is not null)
            chapterText.Value = string.IsNullOrEmpty(model.stageName)
                ? ""
                : LanguageManager.GetLanguageString(model.stageName, model.chapterId.ToString(CultureInfo.InvariantCulture)) ?? "";
        if (levelText is not null) levelText.Value = model.level.ToString(CultureInfo.InvariantCulture);
        // The stored best may be lower than the score just made, so the larger one is shown. With
        // 7 stored and 9 scored the text says 9 and the marker appears; with 9 stored and 7 scored
        // it says 9 without the marker. A tie shows the marker too.
        int best = Math.Max(model.bestScore, model.currentScore);
        bestScoreGo?.SetActive(model.currentScore >= model.bestScore);
        if (bestScoreText is not null) bestScoreText.Value = LanguageManager.GetLanguageString("BestResult", best.ToString(CultureInfo.InvariantCulture)) ?? "";
        if (content is null) return;
        // Runs backwards because each immediate destroy shifts the later children down. It comes
        // before the template and reward checks, so old cells go even when no new ones follow.
        for (int i = content.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(content.GetChild(i).Node);
        var template = LoadAssetUiility.LoadAsset<Node>(CellTemplate, LoadAssetUiility.LoadObjectType.Prefab);
        if (template is null || model.rewardList is null) return;
        foreach (var (id, count) in model.rewardList)
        {
            var node = EngineObject.Clone(template);
            node.Transform.SetParent(content, false);
            node.SetActive(true);
            node.GetComponent<ItemCell>()?.Init(id, count);
        }
    }
}

/// <summary>One granted reward: its icon and count.</summary>
public class ItemCell : Behaviour
{
    public int itemLongId;
    public Text? countText;
    public Image? itemIcon;

    public void Init(int id, int count)
    {
        if (countText is not null) countText.Value = count.ToString(CultureInfo.InvariantCulture);
        itemLongId = id;
        var data = ViewModelUtility.ItemPart.GetItemFinalDataByLengthId(id);
        // Only currency and common items carry an icon path here; for other data, or none, the
        // cell keeps its current icon and still shows the count.
        string? path = data switch
        {
            CurrencyItemFinalData c => c.ItemIcon,
            CommonItemFinalData c => c.ItemIcon,
            _ => null,
        };
        if (itemIcon is not null && path is not null) itemIcon.Sprite = LoadAssetUiility.LoadAsset<Sprite>(path, LoadAssetUiility.LoadObjectType.Sprite);
    }
}

/// <summary>A stand-in battle screen that books a stage by button presses; nothing shows it.</summary>
public class UIFight : UIBase
{
    public Button? pauseButton, nextLevelButton, defeatButton;
    public Text? chapterText, levelText, scoreText;
    public int chapterId;
    public int currentLevelIndex;
    /// <summary>
    /// Until InitFight sets the real count, a single layer pass ends the stage.
    /// </summary>
    public int maxLevelIndex = 1;
    public bool isGameOver;
    [NotCopied] public LevelFinalData? levelFinalData;

    protected override void Begin()
    {
        pauseButton?.OnClick.AddListener(() =>
        {
            UIManager.Show(UIType.UIPause, true);
            SettingManager.PauseGame(nameof(UIType.UIPause));
        });
        nextLevelButton?.OnClick.AddListener(OnLayerPassClick);
        defeatButton?.OnClick.AddListener(OnLoseClick);
        // There is no data change to report on the first draw; RefreshView only hands its argument
        // to the base class.
        RefreshView(null!);
    }

    /// <summary>
    /// Starts a stage: loads its level data, resets the ending flag and the layer counter, then
    /// books the entry. OnGameOver books the matching result.
    /// </summary>
    public void InitFight(int id)
    {
        chapterId = id;
        levelFinalData = ViewModelUtility.ChapterStagePart.GetLevelFinalDataById(id);
        isGameOver = false;
        currentLevelIndex = 0;
        // Without level data the maximum is 0, so the first pass (1 >= 0) already ends the stage.
        maxLevelIndex = levelFinalData?.LevelCount ?? 0;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "准备战斗的关卡index为{0},Id为{1}", 0, levelFinalData?.Id ?? 0));
        GameMain.updateModelManager?.OnUserChapterStageEnter(id);
    }

    /// <summary>
    /// With three layers, the first two presses only raise the counter; the third makes it 3 and
    /// ends the stage as a win. The text is redrawn last so that it shows the new count.
    /// </summary>
    public void OnLayerPassClick()
    {
        currentLevelIndex++;
        if (currentLevelIndex >= maxLevelIndex) OnGameOver(true);
        RefreshView(null!);
    }

    public void OnLoseClick() => OnGameOver(false);

    public void OnGameOver(bool success)
    {
        // Keeps a stage from being booked and rewarded twice.
        if (isGameOver) return;
        isGameOver = true;
        // A loss is booked through the same call, with the layers passed so far: losing after two
        // passes books 2. Without a model manager the reward list is empty, not null.
        var rewards = GameMain.updateModelManager?.OnUserChapterStagePassed(chapterId, currentLevelIndex) ?? new Dictionary<int, int>();
        // The number of passed layers serves as both level and score. The model reaches the screen
        // only if Show returns a UIFightResult.
        var model = new UIFightResult.FightResultModel
        {
            chapterId = chapterId,
            isSucceess = success,
            stageName = levelFinalData?.LevelName ?? "",
            level = currentLevelIndex,
            currentScore = currentLevelIndex,
            bestScore = levelFinalData?.maxScore ?? 0,
            rewardList = rewards,
        };
        (UIManager.Show(UIType.UIFightResult, true) as UIFightResult)?.Init(model);
    }

    public override void RefreshView(OrvixGame.UpdateData.IDataChange data)
    {
        base.RefreshView(data);
        if (chapterText is not null) chapterText.Value = levelFinalData?.LevelName ?? "";
        if (scoreText is not null) scoreText.Value = "";
        if (levelText is not null) levelText.Value = string.Format(CultureInfo.InvariantCulture, "当前关卡:{0}/{1}", currentLevelIndex, levelFinalData?.LevelCount ?? 0);
    }
}

/// <summary>The hidden test panel: large grants of each currency and of experience.</summary>
public class UITest : Behaviour
{
    public Button? addCoinButton, addGemButton, addStrengthButton, addTalentButton, addExpButton;
    [NotCopied] public IUITest release = new ReleaseInterface.UITestRelease();

    protected override void Begin()
    {
        // These listeners bind to the action object held now; replacing release afterwards does
        // not change them.
        addCoinButton?.OnClick.AddListener(release.OnClickCoin);
        addGemButton?.OnClick.AddListener(release.OnClickGem);
        addStrengthButton?.OnClick.AddListener(release.OnClickStrength);
        addTalentButton?.OnClick.AddListener(release.OnClickTalent);
        addExpButton?.OnClick.AddListener(release.OnClickExp);
    }
}

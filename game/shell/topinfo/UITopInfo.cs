/*
 * Draws the currency, level and experience bar and keeps it in step with the player data. Begin
 * fills the texts and binds the buttons; after that, events drive it: item changes reach
 * OnItemChanged, base-info notices reach ShowCoinAnim, and the one-second tick reaches
 * RefreshEnergyText. An animated gain goes from ShowCoinAnim through FlyIn and Play to
 * ShowTextAnimation, which counts the text to the model's value, while ShowAddText floats the
 * amount. The energy text has several writers, so energyCounting holds the tick off while a count
 * runs. Subscriptions made in Begin end in OnDestroyed, those of RegisterEvent in UnRegisterEvent.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Orvix;
using Orvix.Game;
using Orvix.Game.Actions;
using Zarvo;
using Zarvo.Tweening;
using Zarvo.UI;

namespace OrvixGame;

/// <summary>
/// The top bar above the menu pages: energy with its countdown, coins, gems, talent stones, nickname, level and
/// experience, and the fly-in and count animations of every currency change.
/// </summary>
public class UITopInfo : UIBase
{
    public const float CountSeconds = 0.45f;
    /// <summary>
    /// Fixed whatever the amount: a gain of 3 and a gain of 3000 both send 10 icons.
    /// </summary>
    public const int FlyIcons = 10;

    public Text? strengthText, coinText, diamondText, talentText;
    public Button? strengthIcon, coinButton, diamondButton, talentButton;
    public Button? strengthButton;
    public List<Button> TurnShopButtons = new();
    public Text? recoverTimeText;
    public Text? idText;
    public Text? levelText;
    public Slider? expSlider;
    public Button? infoButton;
    public RectTransform? animHolder;
    /// <summary>
    /// Indexed by the numeric value of EnumTopInfo, so the entries must follow that enum's order. A
    /// value past the end flies no icon, but its text is still counted.
    /// </summary>
    public List<Node> iconTemplates = new();
    public Node? floatTextTemplate;
    public Node? strengthGo, talentGo;

    /// <summary>Count animations of the energy text now running: the tick leaves the text to them.</summary>
    [NotCopied] private int energyCounting;

    protected override void Begin()
    {
        infoButton?.OnClick.AddListener(() => UIManager.Show(UIType.UIUserInfo, true));
        strengthButton?.OnClick.AddListener(ShowBuyEnergy);
        strengthButton?.OnClick.AddListener(TurnToShop);
        RefreshTextByModel();
        if (levelText is not null) levelText.Value = LevelManager.CurrentLevel.ToString(CultureInfo.InvariantCulture);
        if (expSlider is not null) expSlider.Value = ExpRatio();
        foreach (var b in TurnShopButtons) b.OnClick.AddListener(TurnToShop);
        coinButton?.OnClick.AddListener(TurnToShop);
        diamondButton?.OnClick.AddListener(TurnToShop);
        talentButton?.OnClick.AddListener(TurnToShop);
        // Held until OnDestroyed, not UnRegisterEvent, so item changes also arrive while the other
        // events are unregistered.
        EventUiility.OnConstLongIdChanged += OnItemChanged;
    }

    protected override void OnDestroyed()
    {
        EventUiility.OnConstLongIdChanged -= OnItemChanged;
        base.OnDestroyed();
    }

    /// <summary>
    /// Acts only when the main screen is already in the UI cache under its type name; otherwise the
    /// click changes nothing.
    /// </summary>
    private static void TurnToShop()
    {
        if (UIManager.Instance.mUiCache.TryGetValue(nameof(UIType.UIMain), out var ui) && ui is UIMain main) main.ChangeButtonState(1);
    }

    /// <summary>
    /// Every handler added here is removed in UnRegisterEvent. Change both together: a handler left
    /// behind keeps this bar referenced by the event and goes on being called.
    /// </summary>
    public override void RegisterEvent()
    {
        base.RegisterEvent();
        UpdateModelManager.OnBaseInfoChanged += ShowCoinAnim;
        TimeCountDownUtility.OnTimeCountDown += RefreshEnergyText;
        UIMain.OnUiMainButtonClicked += RefreshShowGo;
        ViewModelUtility.UserInfoPart.OnUserInfoChanged += RefreshTextByModel;
    }

    public override void UnRegisterEvent()
    {
        base.UnRegisterEvent();
        UpdateModelManager.OnBaseInfoChanged -= ShowCoinAnim;
        TimeCountDownUtility.OnTimeCountDown -= RefreshEnergyText;
        UIMain.OnUiMainButtonClicked -= RefreshShowGo;
        ViewModelUtility.UserInfoPart.OnUserInfoChanged -= RefreshTextByModel;
    }

    /// <summary>Experience toward the next level; full at the top level, where no next level exists.</summary>
    public static float ExpRatio()
    {
        int level = LevelManager.CurrentLevel;
        if (ViewModelUtility.LevelPart.GetUserLevelFinalDataByLevel(level + 1) is null) return 1f;
        int cost = LevelManager.GetCanUpgradeExp(level);
        // 300 experience at a cost of 400 gives 0.75. A cost of zero or less counts as full, which
        // also avoids a division by zero. The ratio is not capped here: 500 of 400 gives 1.25.
        return cost <= 0 ? 1f : (float)LevelManager.CurrentExp / cost;
    }

    private static string EnergyLine(long energy) =>
        energy.ToString(CultureInfo.InvariantCulture) + "/" + StrengthUtility.MaxStrength.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes the model's values at once, without counting. Level and experience are not covered;
    /// Begin, RefreshShowGo and OnPlayerExpChanged set those.
    /// </summary>
    public void RefreshTextByModel()
    {
        if (strengthText is not null) strengthText.Value = EnergyLine(ViewModelUtility.ItemPart.energy);
        if (coinText is not null) coinText.Value = ViewModelUtility.ItemPart.coin.ToString(CultureInfo.InvariantCulture);
        if (diamondText is not null) diamondText.Value = ViewModelUtility.ItemPart.gem.ToString(CultureInfo.InvariantCulture);
        if (talentText is not null) talentText.Value = ViewModelUtility.ItemPart.talentStone.ToString(CultureInfo.InvariantCulture);
        if (idText is not null) TextFit.SetEllipsized(idText, ViewModelUtility.UserInfoPart.UserName);
    }

    /// <summary>The countdown to the next energy point; the energy text follows the model unless it is counting.</summary>
    public void RefreshEnergyText()
    {
        int s = (int)StrengthUtility.RecoverEnergySeconds;
        var span = TimeSpan.FromSeconds(s);
        int energy = ViewModelUtility.ItemPart.energy;
        if (recoverTimeText is not null)
        {
            // 125 seconds left shows as 02:05.
            recoverTimeText.Value = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", span.Minutes, span.Seconds);
            // Hidden at full energy, and also once the server time has passed the due moment: a
            // last step at 1000 with a recovery time of 300 and a server time of 1310 gives -10.
            recoverTimeText.Node.SetActive(energy < StrengthUtility.MaxStrength && s >= 0);
        }
        if (energyCounting == 0 && strengthText is not null) strengthText.Value = EnergyLine(energy);
    }

    public void OnItemChanged(ConstLongId id, int oldValue, int newValue)
    {
        if (id == ConstLongId.Energy)
        {
            // A rise of more than 1 ends here, with neither the write nor the count below: 20 to
            // 25 differs by 5. A rise of one (20 to 21) and a drop (20 to 15) go on.
            if (newValue - oldValue > 1) return;
            // ShowTextAnimation takes its start from the text shown, so this write decides where
            // the energy count below begins.
            if (strengthText is not null) strengthText.Value = EnergyLine(OrvixGameManager.Instance.Profile?.EnergyValue ?? 0);
        }
        switch (id)
        {
            case ConstLongId.Coins: ShowTextAnimation(coinText, null); break;
            case ConstLongId.Gem: ShowTextAnimation(diamondText, null); break;
            case ConstLongId.Energy: ShowTextAnimation(strengthText, null); break;
            case ConstLongId.TalentStone: ShowTextAnimation(talentText, null); break;
            case ConstLongId.Exp: OnPlayerExpChanged(); break;
        }
    }

    /// <summary>
    /// Talent stones are the fallback for any other text, so the caller must pass one of the bar's
    /// four; ShowTextAnimation checks that first.
    /// </summary>
    private long ModelValue(Text text)
    {
        if (text == strengthText) return ViewModelUtility.ItemPart.energy;
        if (text == coinText) return ViewModelUtility.ItemPart.coin;
        if (text == diamondText) return ViewModelUtility.ItemPart.gem;
        return ViewModelUtility.ItemPart.talentStone;
    }

    /// <summary>Counts a currency text from the number it shows to the model's in 0.45 s of real time.</summary>
    public void ShowTextAnimation(Text? text, Action? callBack)
    {
        if (text is null || (text != strengthText && text != coinText && text != diamondText && text != talentText)) return;
        bool energy = text == strengthText;
        // Energy reads like "37/60", so only the part before the slash is parsed. Text that is not
        // a number leaves start at 0, and the count then runs from zero.
        var shown = energy ? text.Value.Split('/')[0] : text.Value;
        long.TryParse(shown, NumberStyles.Integer, CultureInfo.InvariantCulture, out long start);
        long end = ModelValue(text);
        // A counter and not a flag, because counts can overlap: with two running, the tick stays
        // off the text until both have completed.
        if (energy) energyCounting++;
        long value = start;
        Tweens.To(() => (float)value, v =>
            {
                value = (long)Math.Round(v, MidpointRounding.AwayFromZero);
                text.Value = energy ? EnergyLine(value) : value.ToString(CultureInfo.InvariantCulture);
            }, end, CountSeconds)
            .SetEase(Ease.Linear)
            .SetUnscaled()
            .SetTarget(text)
            .OnComplete(() =>
            {
                // The tween works in float, which cannot hold every whole number above 16,777,216,
                // so the last write uses the exact long read when the count began.
                text.Value = energy ? EnergyLine(end) : end.ToString(CultureInfo.InvariantCulture);
                if (energy) energyCounting--;
                callBack?.Invoke();
            });
    }

    private void OnPlayerExpChanged()
    {
        // This only asks for the upgrade; the ratio and the second test below use the profile's
        // level as it stands when the call returns.
        if (LevelManager.CanUpgrade) LevelManager.UpgradeLevel();
        float target = ExpRatio();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[LevelManager]当前比例为{0}(当前:{1} 需要:{2})", target, LevelManager.CurrentExp, LevelManager.GetCanUpgradeExp()));
        if (expSlider is null) return;
        // Stops a slider move still running from an earlier change, so that two tweens do not
        // write the same value.
        Tweens.Kill(expSlider);
        // While the experience still covers the cost, the bar fills to 1, drops to 0 and then
        // moves to the target. Both branches take 0.5 s and write the level text last.
        if (LevelManager.CanUpgrade)
        {
            var seq = Tweens.Sequence().SetUnscaled();
            seq.Append(expSlider.TweenValue(1f, 0.25f));
            seq.AppendCallback(() => expSlider.Value = 0);
            seq.Append(expSlider.TweenValue(target, 0.25f));
            seq.AppendCallback(SetLevelText);
        }
        else
        {
            expSlider.TweenValue(target, 0.5f).SetUnscaled().OnComplete(SetLevelText);
        }
    }

    private void SetLevelText()
    {
        if (levelText is not null) levelText.Value = LevelManager.CurrentLevel.ToString(CultureInfo.InvariantCulture);
    }

    public void ShowCoinAnim(EnumTopInfo infoType, int count, bool isShowAnim, Vector3 fromPosition, Action? callBack)
    {
        // Must come before the switch, whose last arm would otherwise treat an out-of-range value
        // as talent stones.
        if (infoType is < EnumTopInfo.Coin or > EnumTopInfo.TalentStone)
        {
            Log.Error("Error!");
            return;
        }
        var (target, text) = infoType switch
        {
            EnumTopInfo.Coin => ((Component?)coinButton, coinText),
            EnumTopInfo.Gem => (diamondButton, diamondText),
            EnumTopInfo.Strength => (strengthIcon, strengthText),
            _ => (talentButton, talentText),
        };
        var template = (int)infoType < iconTemplates.Count ? iconTemplates[(int)infoType] : null;
        if (!isShowAnim)
        {
            RefreshTextByModel();
            return;
        }
        // A gain flies in first and is counted on arrival; zero or a negative amount is counted at
        // once, with the amount floating up from the text itself.
        if (count > 0)
        {
            var to = target is null ? Vector3.Zero : target.Transform.Position;
            StartRoutine(FlyIn(text, count, fromPosition, to, template));
            return;
        }
        ShowTextAnimation(text, callBack);
        if (text is not null) ShowAddText(text.Transform.Position, count);
    }

    private IEnumerator FlyIn(Text? text, int count, Vector3 from, Vector3 to, Node? template)
    {
        if (count == 0) yield break;
        var wait = new WaitRealSeconds(0.05f);
        for (int i = 0; i < FlyIcons; i++)
        {
            // Only the first icon carries the arrival action, so one gain starts one count and not
            // ten.
            Action? arrival = i == 0 ? () => ShowTextAnimation(text, null) : null;
            Play(template, from, to, arrival);
            yield return wait;
        }
        // The loop takes about 0.5 s and an icon's trip 1.5 s, so at normal game speed the amount
        // floats up before the count starts.
        ShowAddText(from, count);
    }

    /// <summary>One icon: bursts out around the start, then flies to its target and is gone.</summary>
    private void Play(Node? template, Vector3 from, Vector3 to, Action? arrival)
    {
        // With no icon to show, arrival must still run, or the currency text would not be counted.
        if (template is null || animHolder is null)
        {
            arrival?.Invoke();
            return;
        }
        var icon = EngineObject.Clone(template);
        icon.Transform.SetParent(animHolder, false);
        icon.Transform.LocalScale = Vector3.Zero;
        icon.Transform.Position = from;
        icon.SetActive(true);
        float r1 = Rand.Cosmetic.Value, r2 = Rand.Cosmetic.Value;
        // Shifts X and Y by (r - 0.5) * 200: 0.75 moves the icon by 50, 0.25 by -50. Z is kept.
        var burst = new Vector3(from.X + (r1 - 0.5f) * 200, from.Y + (r2 - 0.5f) * 200, from.Z);
        var seq = Tweens.Sequence().SetTarget(icon.Transform);
        seq.Append(icon.Transform.TweenPosition(burst, 1f));
        // Joined to the burst, so the icon grows while it moves; the flight appended next waits
        // for both.
        seq.Join(icon.Transform.TweenScale(1f, 1f));
        seq.Append(icon.Transform.TweenPosition(to, 0.5f));
        seq.OnComplete(() =>
        {
            arrival?.Invoke();
            EngineObject.Destroy(icon);
        });
    }

    public void ShowAddText(Vector3 position, int count)
    {
        // Without a template the texts still have to catch up with the model, so they are
        // refreshed directly.
        if (floatTextTemplate is null || animHolder is null)
        {
            RefreshTextByModel();
            return;
        }
        var node = EngineObject.Clone(floatTextTemplate);
        node.Transform.SetParent(animHolder, false);
        node.Transform.Position = position;
        node.SetActive(true);
        var text = node.GetComponentInChildren<Text>();
        if (text is not null)
        {
            // Only a gain needs a sign added: 50 becomes "+50", while -50 already carries its
            // minus.
            text.Value = count > 0 ? "+" + count.ToString(CultureInfo.InvariantCulture) : count.ToString(CultureInfo.InvariantCulture);
            text.TweenFade(0f, 0.9f).SetUnscaled();
        }
        // The move outlasts the 0.9 s fade, so the node is destroyed only after its text has
        // vanished; the refresh then settles the texts on the model.
        node.Transform.TweenPosition(position + new Vector3(0, 100, 0), 1f).SetUnscaled().OnComplete(() =>
        {
            EngineObject.Destroy(node);
            RefreshTextByModel();
        });
    }

    /// <summary>
    /// The talent page swaps the energy display for talent stones; every other page shows energy.
    /// Slider and level are re-read on each switch.
    /// </summary>
    public void RefreshShowGo(UIMainButton button)
    {
        talentGo?.SetActive(button.uIType == UIType.UITalent);
        strengthGo?.SetActive(button.uIType != UIType.UITalent);
        if (expSlider is not null) expSlider.Value = ExpRatio();
        SetLevelText();
    }

    public void ShowBuyEnergy()
    {
        UIManager.Show(UIType.UIWaitServer, true);
        OrvixGameManager.Instance.Shop.GetEnergyBuyInfo(ctx =>
        {
            // Hidden before the result is checked, so a failed request or one without buy info
            // also releases the wait screen.
            UIManager.Hide(UIType.UIWaitServer);
            if (!ctx.IsSuccess) return;
            if (ctx.Result is not ActionResultGetEnergyBuyInfoSync { energyBuyInfo: { } info }) return;
            (UIManager.Show(nameof(UIType.UIBuyEnergy), true) as UIBuyEnergy)?.Show(info.buyCount, info.nextRefreshTime);
        });
    }
}

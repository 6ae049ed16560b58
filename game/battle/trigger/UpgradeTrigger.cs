using System.Globalization;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Miner;
using Zarvo;
using Zarvo.Kit;

/// <summary>
/// The base's upgrade zone: takes the ore the miner carries, counts it towards the base's next level and performs the
/// upgrades one at a time, each after the weapon choice it opens has closed.
/// </summary>
public class UpgradeTrigger : Trigger
{
    public const string CheckUpgradingName = "CheckUpgrading";
    public const float RecheckDelay = 0.5f;
    public static readonly Color RestColor = new(1f, 1f, 1f, 0.5f);

    public SpriteRenderer? bg;
    public TextMesh? targetCoins;

    public int _coins;
    public int _displayCoins;

    private Action? _check, _reach;
    private Action<float>? _step;

    protected override void OnAwake()
    {
        base.OnAwake();
        _check = CheckUpgrading;
        _reach = OnCounterReachCallback;
        _step = OnCounterStepCallback;
        GameMgr.OnGameStart += OnGameStart;
    }

    protected override void OnDestroyed() => GameMgr.OnGameStart -= OnGameStart;

    /// <summary>The ore the base's next level costs; 0 while there is no base.</summary>
    private static int Cost => FieldLinks.Cost() ?? 0;

    private void OnGameStart()
    {
        _coins = 0;
        if (bg is not null) bg.Color = RestColor;
        Refresh();
    }

    private void Refresh()
    {
        _displayCoins = Math.Min(_coins, Cost);
        DisplayProgress(_displayCoins);
    }

    private void DisplayProgress(int amount)
    {
        if (targetCoins is not null) targetCoins.Text = Math.Max(Cost - amount, 0).ToString("D", CultureInfo.InvariantCulture);
    }

    protected override void OnTrigger()
    {
        var miner = MinerMgr.Inst?.miner;
        int n = miner?.Coins ?? 0;
        _coins += n;
        BattleTrace.Write("deposit " + n.ToString(CultureInfo.InvariantCulture));
        if (n > 0)
        {
            var from = GameMgr.Inst?.uiRoot;
            int id = from is null ? -1 : CounterAnimation.Play(CounterAnimation.Type.Coins, n, 0f, from, FieldLinks.BaseTrans(), _reach, _step);
            // Without a counter to carry it, the ore still counts at once rather than waiting for the next deposit.
            if (id < 0) OnCounterReachCallback();
        }
        miner?.LoseCoins();
        if (bg is not null) bg.Color = Color.White;
    }

    protected override void OnExit()
    {
        if (bg is not null) bg.Color = RestColor;
    }

    public void OnCounterReachCallback()
    {
        CancelScheduled(CheckUpgradingName);
        CheckUpgrading();
    }

    /// <summary>Performs at most one base upgrade, when the deposited ore covers its cost; then shows what is missing.</summary>
    public void CheckUpgrading()
    {
        // The counter runs in real time, so its ore can arrive while a panel has paused the game (or a panel can open
        // in the frame of a delayed check): the check waits for the resume, so no weapon choice opens over another panel.
        if (Time.TimeScale == 0f)
        {
            CheckUpgradingDelayed(RecheckDelay);
            return;
        }
        int? cost = FieldLinks.Cost();
        if (cost is { } c && _coins >= c)
        {
            _coins -= c;
            BattleTrace.Write("base upgrade");
            FieldLinks.Upgrade();
            FieldLinks.WeaponPanel();
        }
        Refresh();
    }

    public void CheckUpgradingDelayed(float delay)
    {
        CancelScheduled(CheckUpgradingName);
        Schedule(CheckUpgradingName, _check ??= CheckUpgrading, delay);
    }

    public void OnCounterStepCallback(float progress)
    {
        float v = Mathx.Clamp01(progress) * (Math.Min(_coins, Cost) - _displayCoins) + _displayCoins;
        DisplayProgress((int)MathF.Round(v, MidpointRounding.ToEven));
        Haptics.Rigid();
        BattleLinks.Play2D?.Invoke("GainItem", 1f, 1f, 0f);
        FieldLinks.Blink();
    }
}

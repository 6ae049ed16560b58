using Orvix.Game.Actions;
using Orvix.Game.LogicAPI;
using Orvix.Game.Model;
using Orvix.MetaGame;
using Zarvo;

namespace Orvix.Game.LogicRunner;

/// <summary>Runs every local action of the meta game on the in-memory profile, dispatched by action name.</summary>
public class OfflineRunner : LiteBehaviour
{
    public const string UnsupportedAction = "Unsupported action!";

    public readonly EnergyManager energyManager;
    public readonly ChapterManager chapterManager;
    public readonly CardManager cardManager;
    public readonly RandomManager randomManager;
    public readonly DropManager dropManager;
    public readonly UserInfoManager userInfoManager;
    public readonly Constants constants;
    public readonly ShopManager shopManager;
    public OrvixGameProfile? gameProfile;
    public OrvixGameNotification? notificationManager;

    /// <summary>The corrected server clock, milliseconds from 0001-01-01 (tests replace it).</summary>
    public Func<long> serverClock = () => OrvixMetaGame.UTCServerTime;

    private TransactionObject? openTransaction;
    private (int Energy, long Time, ulong? Seed) before;

    public OfflineRunner()
    {
        energyManager = new EnergyManager();
        chapterManager = new ChapterManager();
        cardManager = new CardManager();
        randomManager = new RandomManager();
        dropManager = new DropManager();
        userInfoManager = new UserInfoManager();
        constants = new Constants();
        shopManager = new ShopManager();
    }

    protected override void OnInit()
    {
        base.OnInit();
        AddNew(energyManager);
        energyManager.runner = this;
        chapterManager.runner = this;
        cardManager.runner = this;
        randomManager.runner = this;
        dropManager.runner = this;
        userInfoManager.runner = this;
        AddNew(shopManager);
        shopManager.runner = this;
        constants.InitManager();
    }

    public void InitManager(OrvixGameProfile profile, OrvixGameNotification notification)
    {
        gameProfile = profile;
        notificationManager = notification;
        profile.OnGotServerData += GotUserDataFromServer;
    }

    public void GotUserDataFromServer()
    {
        energyManager.GotUserData();
        randomManager.GotUserData();
    }

    public EnergyManager Energy => energyManager;
    public ChapterManager Chapter => chapterManager;
    public CardManager Card => cardManager;
    public OrvixGameProfile? GameProfile => gameProfile;
    public RandomManager Random => randomManager;
    public DropManager Drop => dropManager;
    public UserInfoManager UserInfo => userInfoManager;
    public ShopManager Shop => shopManager;
    public Constants Const => constants;
    public OrvixGameNotification? Notification => notificationManager;

    /// <summary>The loaded profile; a local action before the SYNC step has none.</summary>
    public UserGameProfileInternal Profile =>
        gameProfile?.GetProfile() ?? throw new InvalidOperationException("No profile has been loaded.");

    /// <summary>Whether a profile exists for the pre-checks to read.</summary>
    public bool HasProfile => gameProfile?.GetProfile() != null;

    public void RunAction(LogicActionContext ctx, IActionData? action)
    {
        if (action == null) return;
        switch (action)
        {
            case ActionDataBattleStart start when action.ActionName == ActionDataBattleStart.ACTION_NAME:
                chapterManager.RunAction(start, ctx);
                break;
            case ActionDataBattleEnd end when action.ActionName == ActionDataBattleEnd.ACTION_NAME:
                chapterManager.RunAction(end, ctx);
                break;
            case ActionDataBuyTalent talent when action.ActionName == ActionDataBuyTalent.ACTION_NAME:
                userInfoManager.RunAction(talent, ctx);
                break;
            case ActionDataUserLevelUpgrade level when action.ActionName == ActionDataUserLevelUpgrade.ACTION_NAME:
                userInfoManager.RunAction(level, ctx);
                break;
            case ActionDataUpdateProfile card when action.ActionName == ActionDataUpdateProfile.ACTION_NAME:
                userInfoManager.RunAction(card, ctx);
                break;
            case ActionDataUpdateSetting setting when action.ActionName == ActionDataUpdateSetting.ACTION_NAME:
                userInfoManager.RunAction(setting, ctx);
                break;
            case ActionDataAddItemsLocal items when action.ActionName == ActionDataAddItemsLocal.ACTION_NAME:
                userInfoManager.RunAction(items, ctx);
                break;
            case ActionDataAddRewardsLocal rewards when action.ActionName == ActionDataAddRewardsLocal.ACTION_NAME:
                userInfoManager.RunAction(rewards, ctx);
                break;
            case ActionDataRefreshShop refresh when action.ActionName == ActionDataRefreshShop.ACTION_NAME:
                shopManager.RunAction(refresh, ctx);
                break;
            case ActionDataBuyGood good when action.ActionName == ActionDataBuyGood.ACTION_NAME:
                shopManager.RunAction(good, ctx);
                break;
            case ActionDataBuyEnergy energy when action.ActionName == ActionDataBuyEnergy.ACTION_NAME:
                shopManager.RunAction(energy, ctx);
                break;
            default:
                throw new NotSupportedException(UnsupportedAction);
        }
    }

    /// <summary>Opens the action's transaction on the profile (which flushes the regenerated energy into it).</summary>
    internal TransactionObject Begin(LogicActionContext ctx)
    {
        var holder = gameProfile ?? throw new InvalidOperationException("No profile has been loaded.");
        before = (energyManager._energy, energyManager._energyTime, randomManager.random?.GetSeed());
        var tx = holder.BeginTransaction(ctx);
        openTransaction = tx;
        return tx;
    }

    /// <summary>Commits the open transaction into the context's change set.</summary>
    internal void Commit(LogicActionContext ctx)
    {
        var tx = openTransaction ?? throw new InvalidOperationException("No transaction is open.");
        openTransaction = null;
        ctx.changes = tx.Commit();
    }

    /// <summary>Rolls back a transaction a failed handler left open and puts the energy and the generator back as they were.</summary>
    internal void AbortTransaction()
    {
        var tx = openTransaction;
        if (tx == null) return;
        openTransaction = null;
        try
        {
            tx.Rollback();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        energyManager._energy = before.Energy;
        energyManager._energyTime = before.Time;
        if (before.Seed is { } seed) randomManager.random?.InitSeed(seed);
    }

    // What the profile holder asks of the runner.
    internal int EnergyValue => energyManager.Energy;
    internal long EnergyTimestampUTC => energyManager.EnergyTime;
    internal long EnergyNextTimestampUTC => energyManager.GetNextTimestamp();
    internal int MaxUnlockedChapter => chapterManager.GetMaxUnlockedChapter();
    internal long UTCServerTime => serverClock();
}

/// <summary>Holds only its runner.</summary>
public class CardManager
{
    public OfflineRunner? runner;
}

/// <summary>Game constants: the profile's item ids and the energy rules from the global settings table.</summary>
public class Constants
{
    public int GoldItemId;
    public int ExpItemId;
    public int GemItemId;
    public int TalentItemId;
    public int EnergyItemId;
    public int EnergyMax;
    public int EnergyFillTime;
    public int EnergyFillAmount;
    public int EnergyCost;

    // Used, with an error logged, when the global settings table lacks a row.
    public const int DefaultEnergyLimit = 30;
    public const int DefaultEnergyRecoverMinutes = 6;
    public const int DefaultEnergyCost = 5;

    public void InitManager()
    {
        GoldItemId = 1;
        ExpItemId = 3;
        GemItemId = 2;
        TalentItemId = 101;
        EnergyItemId = 4;
        EnergyMax = Setting("energyLimit", DefaultEnergyLimit);
        EnergyFillTime = Setting("energyRecoverTime", DefaultEnergyRecoverMinutes) * 60;
        EnergyFillAmount = 1;
        EnergyCost = Setting("energyCost", DefaultEnergyCost);
    }

    private static int Setting(string key, int fallback)
    {
        if (global::Config.ConfigManager.Instance.GlobalSettingsData[key] is { } row) return row.value;
        Log.Error("GlobalSettings has no row \"" + key + "\"; using " + fallback);
        return fallback;
    }
}

using Newtonsoft.Json;
using Orvix.Game.Actions;
using Orvix.Game.LogicRunner;
using Orvix.Game.Model;
using Zarvo;

namespace Orvix.Game.LogicAPI;

public interface ILogicInterface
{
    delegate void ActionCallback(ILogicActionContext ctx);
}

/// <summary>What a logic operation reports: progress, success, rewards, the change set and a server read's result.</summary>
public interface ILogicActionContext
{
    bool Finished { get; }
    bool IsSuccess { get; }
    List<RewardItem>? RewardItems { get; }
    OrderedDictionary<string, DataChange>? Changes { get; }
    IActionResult? Result { get; }
    int ErrorCode { get; }
    string? ErrorMessage { get; }
}

public class LogicActionContext : ILogicActionContext
{
    public enum State
    {
        NEW = 0,
        PRECHECKED = 1,
        LOCAL_RUN = 2,
        POSTED_TO_SERVER = 3,
        RETURNED_FROM_SERVER = 4,
    }

    public bool _finished;
    public bool _success;
    public State state = State.NEW;
    public EnergyUpdateInfo? energy;
    public TransactionResult? changes;
    public List<RewardItem>? rewards;
    public IActionResult? result;
    public int code;
    public string? msg;

    public bool Finished => _finished;
    public bool IsSuccess => _success;
    public List<RewardItem>? RewardItems => rewards;
    public OrderedDictionary<string, DataChange>? Changes => changes?.changeSet?.changes;
    public IActionResult? Result => result;
    public int ErrorCode => code;
    public string? ErrorMessage => msg;

    public void Finish(bool success)
    {
        _finished = true;
        _success = success;
    }

    public OrderedDictionary<string, DataChange>? GetChanges() => Changes;
}

public interface IBattleLogic : ILogicInterface
{
    ILogicActionContext StartBattle(ILogicInterface.ActionCallback? callback, int chapterId);
    ILogicActionContext EndBattle(ILogicInterface.ActionCallback? callback, int chapterId, int ladder);
}

public interface IUserInfoLogic : ILogicInterface
{
    ILogicActionContext BuyTalent(ILogicInterface.ActionCallback? callback, int talentId);
    ILogicActionContext UpgradeLevel(ILogicInterface.ActionCallback? callback, int level);
    ILogicActionContext UpdateProfile(ILogicInterface.ActionCallback? callback, string? nickname, int titleId, int avatarId, int avatarFrameId, string? userDesc);
    ILogicActionContext UpdateSetting(ILogicInterface.ActionCallback? callback, int bgm, int effect, int shock, int quality, string? language);
    ILogicActionContext DebugAddItems(ILogicInterface.ActionCallback? callback, Dictionary<int, int> items);
    ILogicActionContext DebugAddRewards(ILogicInterface.ActionCallback? callback, List<RewardItem> rewards);
    ILogicActionContext MailAddRewards(ILogicInterface.ActionCallback? callback, List<RewardItem> rewards);
}

public interface IShopLogic : ILogicInterface
{
    ILogicActionContext GetShopList(ILogicInterface.ActionCallback? callback);
    ILogicActionContext GetShopData(ILogicInterface.ActionCallback? callback, int shopId);
    ILogicActionContext RefreshShop(ILogicInterface.ActionCallback? callback, int shopId);
    ILogicActionContext BuyGood(ILogicInterface.ActionCallback? callback, int shopId, int cellId, int count);
    ILogicActionContext GetEnergyBuyInfo(ILogicInterface.ActionCallback? callback);
    ILogicActionContext BuyEnergy(ILogicInterface.ActionCallback? callback, int buyCount);
    ActionTypeShopData? GetCachedShopData(int shopId);
    ActionTypeGoodData? GetCachedShopCellData(int shopId, int cellId);
    ActionTypeEnergyBuyInfo GetCachedEnergyBuyInfo();
}

public interface ILeaderboardLogic : ILogicInterface
{
    ILogicActionContext GetLeaderboard(ILogicInterface.ActionCallback? callback, int leaderboardId, int from, int to);
}

/// <summary>Holds the four logic objects and the runner and poster they work through.</summary>
public class LogicManager : LiteBehaviour
{
    public OfflineRunner? runner;
    public ActionManager? poster;
    public readonly BattleLogic _battleLogic = new();
    public readonly UserInfoLogic _userInfoLogic = new();
    public readonly ShopLogic _shopLogic = new();
    public readonly LeaderboardLogic _leaderboardLogic = new();

    public void InitManager(OfflineRunner runner, ActionManager poster)
    {
        this.runner = runner;
        this.poster = poster;
    }

    protected override void OnInit()
    {
        base.OnInit();
        _battleLogic._manager = this;
        _userInfoLogic._manager = this;
        _shopLogic._manager = this;
        _leaderboardLogic._manager = this;
    }

    public LogicActionContext CreateActionContext() => new();

    public IBattleLogic Battle => _battleLogic;
    public IUserInfoLogic UserInfo => _userInfoLogic;
    public IShopLogic Shop => _shopLogic;
    public ILeaderboardLogic Leaderboard => _leaderboardLogic;

    internal OfflineRunner Runner => runner ?? throw new InvalidOperationException("The logic manager has no runner.");

    /// <summary>A local-only grant: run, never posted; the notifier still reports it.</summary>
    internal ILogicActionContext RunGrant(ILogicInterface.ActionCallback? callback, IActionData action)
    {
        var ctx = CreateActionContext();
        if (!LogicActionRunner.TryRunLocal(Runner, ctx, action, callback)) return ctx;
        ctx.state = LogicActionContext.State.LOCAL_RUN;
        ctx.Finish(true);
        callback?.Invoke(ctx);
        Runner.notificationManager?.ParseResult(ctx);
        return ctx;
    }
}

/// <summary>What both runners share: the context, the pre-check and the record.</summary>
public abstract class LogicRunnerBase
{
    public LogicManager _manager;
    public ILogicInterface.ActionCallback? _callback;
    public LogicActionContext? _ctx;

    protected LogicRunnerBase(LogicManager manager, ILogicInterface.ActionCallback? callback)
    {
        _manager = manager;
        _callback = callback;
    }

    public abstract bool CheckPrerequisites();
    public abstract IActionData CreateAction();

    /// <summary>A new context; false, with the failure already called back, when the pre-check fails.</summary>
    protected bool Prechecked(out LogicActionContext ctx)
    {
        ctx = _ctx = _manager.CreateActionContext();
        if (!CheckPrerequisites())
        {
            ctx.Finish(false);
            _callback?.Invoke(ctx);
            return false;
        }
        ctx.state = LogicActionContext.State.PRECHECKED;
        return true;
    }
}

/// <summary>A local action: pre-check, record, local run in one transaction, journal, callback, notifications.</summary>
public abstract class LogicActionRunner(LogicManager manager, ILogicInterface.ActionCallback? callback) : LogicRunnerBase(manager, callback)
{
    public abstract void UpdateAction(IActionData action);

    public ILogicActionContext Run()
    {
        if (!Prechecked(out var ctx)) return ctx;
        var action = CreateAction();
        var runner = _manager.Runner;
        if (!TryRunLocal(runner, ctx, action, _callback)) return ctx;
        UpdateAction(action);
        ctx.state = LogicActionContext.State.LOCAL_RUN;
        _manager.poster?.PushAction(action.ActionName, action, ctx.Changes);
        ctx.state = LogicActionContext.State.POSTED_TO_SERVER;
        ctx.Finish(true);
        _callback?.Invoke(ctx);
        runner.notificationManager?.ParseResult(ctx);
        return ctx;
    }

    /// <summary>
    /// Runs the record locally. A handler that throws has its transaction rolled back and the operation reported as
    /// failed, so the profile takes the next transaction and nothing reaches the journal.
    /// </summary>
    internal static bool TryRunLocal(OfflineRunner runner, LogicActionContext ctx, IActionData action, ILogicInterface.ActionCallback? callback)
    {
        try
        {
            runner.RunAction(ctx, action);
            return true;
        }
        catch (Exception ex)
        {
            runner.AbortTransaction();
            Log.Error("local action " + action.ActionName + " failed: " + ex.Message);
            ctx.changes = null;
            ctx.rewards = null;
            ctx.msg = ex.Message;
            ctx.Finish(false);
            callback?.Invoke(ctx);
            return false;
        }
    }
}

public class LogicActionRunnerFunc : LogicActionRunner
{
    public readonly Func<bool> _CheckPrerequisitesFunc;
    public readonly Func<IActionData> _CreateActionFunc;
    public readonly Action<LogicActionContext>? _UpdateActionFunc;

    public LogicActionRunnerFunc(LogicManager manager, ILogicInterface.ActionCallback? callback, Func<bool> check,
        Func<IActionData> create, Action<LogicActionContext>? update = null) : base(manager, callback)
    {
        _CheckPrerequisitesFunc = check;
        _CreateActionFunc = create;
        _UpdateActionFunc = update;
    }

    public override bool CheckPrerequisites() => _CheckPrerequisitesFunc();
    public override IActionData CreateAction() => _CreateActionFunc();
    public override void UpdateAction(IActionData action) => _UpdateActionFunc?.Invoke(_ctx!);
}

/// <summary>A server read: pre-check, GET request, and a callback when the reply has been read.</summary>
public abstract class LogicActionRunnerSync(LogicManager manager, ILogicInterface.ActionCallback? callback) : LogicRunnerBase(manager, callback)
{
    public abstract IActionResult? ParseResult(string json);

    public ILogicActionContext Run()
    {
        if (!Prechecked(out var ctx)) return ctx;
        var action = CreateAction();
        var requests = _manager.poster?._actionRequestManager ?? new ActionRequestManager();
        ctx.state = LogicActionContext.State.POSTED_TO_SERVER;
        requests.SendAction(action, (code, msg, data) => Replied(ctx, code, msg, data));
        return ctx;
    }

    private void Replied(LogicActionContext ctx, int code, string? msg, Dictionary<string, object>? data)
    {
        if (code != 0 || data == null)
        {
            ctx.code = code;
            ctx.msg = msg;
            ctx._success = false;
        }
        else
        {
            try
            {
                ctx.result = ParseResult(JsonConvert.SerializeObject(data));
                ctx._success = true;
            }
            catch (Exception ex)
            {
                Log.Error("server read reply unreadable: " + ex.Message);
                ctx.result = null;
                ctx.msg = ex.Message;
                ctx._success = false;
            }
        }
        ctx._finished = true;
        ctx.state = LogicActionContext.State.RETURNED_FROM_SERVER;
        _callback?.Invoke(ctx);
    }
}

public class LogicActionRunnerSyncFunc : LogicActionRunnerSync
{
    public readonly Func<bool> _CheckPrerequisitesFunc;
    public readonly Func<IActionData> _CreateActionFunc;
    public readonly Func<string, IActionResult?>? _ParseResultFunc;

    public LogicActionRunnerSyncFunc(LogicManager manager, ILogicInterface.ActionCallback? callback, Func<bool> check,
        Func<IActionData> create, Func<string, IActionResult?>? parse) : base(manager, callback)
    {
        _CheckPrerequisitesFunc = check;
        _CreateActionFunc = create;
        _ParseResultFunc = parse;
    }

    public override bool CheckPrerequisites() => _CheckPrerequisitesFunc();
    public override IActionData CreateAction() => _CreateActionFunc();
    public override IActionResult? ParseResult(string json) => _ParseResultFunc?.Invoke(json);
}

public class BattleLogic : IBattleLogic
{
    public LogicManager _manager = null!;

    public ILogicActionContext StartBattle(ILogicInterface.ActionCallback? callback, int chapterId)
    {
        var runner = _manager.Runner;
        var action = new ActionDataBattleStart { chapterId = chapterId };
        return new LogicActionRunnerFunc(_manager, callback,
            () => runner.energyManager.CheckEnergy() && runner.chapterManager.IsChapterUnlocked(chapterId),
            () => action,
            ctx => action.energy = ctx.energy).Run();
    }

    public ILogicActionContext EndBattle(ILogicInterface.ActionCallback? callback, int chapterId, int ladder)
    {
        var runner = _manager.Runner;
        return new LogicActionRunnerFunc(_manager, callback,
            () => runner.chapterManager.IsChapterUnlocked(chapterId) && ladder >= 0
                && global::Config.ConfigManager.Instance.ChapterStageData[chapterId] is { } row && ladder <= row.stageCount,
            () => new ActionDataBattleEnd { chapterId = chapterId, ladder = ladder }).Run();
    }
}

public class UserInfoLogic : IUserInfoLogic
{
    public LogicManager _manager = null!;

    public ILogicActionContext BuyTalent(ILogicInterface.ActionCallback? callback, int talentId) =>
        new LogicActionRunnerFunc(_manager, callback, () => _manager.Runner.userInfoManager.CheckTalent(talentId),
            () => new ActionDataBuyTalent { talentId = talentId }).Run();

    public ILogicActionContext UpgradeLevel(ILogicInterface.ActionCallback? callback, int level) =>
        new LogicActionRunnerFunc(_manager, callback, () => _manager.Runner.userInfoManager.CheckLevel(level),
            () => new ActionDataUserLevelUpgrade { level = level, getLevelReward = true }).Run();

    public ILogicActionContext UpdateProfile(ILogicInterface.ActionCallback? callback, string? nickname, int titleId, int avatarId, int avatarFrameId, string? userDesc) =>
        new LogicActionRunnerFunc(_manager, callback, () => true, () => new ActionDataUpdateProfile
        {
            nickname = nickname, titleId = titleId, avatarId = avatarId, avatarFrameId = avatarFrameId, userDesc = userDesc,
        }).Run();

    public ILogicActionContext UpdateSetting(ILogicInterface.ActionCallback? callback, int bgm, int effect, int shock, int quality, string? language) =>
        new LogicActionRunnerFunc(_manager, callback, () => true, () => new ActionDataUpdateSetting
        {
            bgm = bgm, effect = effect, shock = shock, quality = quality, language = language,
        }).Run();

    public ILogicActionContext DebugAddItems(ILogicInterface.ActionCallback? callback, Dictionary<int, int> items) =>
        _manager.RunGrant(callback, new ActionDataAddItemsLocal { items = items });

    public ILogicActionContext DebugAddRewards(ILogicInterface.ActionCallback? callback, List<RewardItem> rewards) =>
        MailAddRewards(callback, rewards);

    public ILogicActionContext MailAddRewards(ILogicInterface.ActionCallback? callback, List<RewardItem> rewards) =>
        _manager.RunGrant(callback, new ActionDataAddRewardsLocal { rewards = rewards });
}

public class ShopLogic : IShopLogic
{
    public LogicManager _manager = null!;

    private ShopManager Shop => _manager.Runner.shopManager;

    private ILogicActionContext ReadShops(ILogicInterface.ActionCallback? callback, Func<bool> check, Func<List<int>> ids) =>
        new LogicActionRunnerSyncFunc(_manager, callback, check, () => new ActionDataShopListSync { shopId = ids() }, json =>
        {
            var result = JsonConvert.DeserializeObject<ActionResultShopListSync>(json);
            Shop.UpdateShopData(result?.shop);
            return result;
        }).Run();

    public ILogicActionContext GetShopList(ILogicInterface.ActionCallback? callback) =>
        ReadShops(callback, () => true, () => Shop.GetShopIdList());

    public ILogicActionContext GetShopData(ILogicInterface.ActionCallback? callback, int shopId) =>
        ReadShops(callback, () => Shop.IsShopIdValid(shopId), () => [shopId]);

    public ILogicActionContext RefreshShop(ILogicInterface.ActionCallback? callback, int shopId) =>
        new LogicActionRunnerFunc(_manager, callback, () => Shop.IsShopDataValid(shopId) && Shop.IsRefreshable(shopId),
            () => new ActionDataRefreshShop { shopId = shopId }).Run();

    public ILogicActionContext BuyGood(ILogicInterface.ActionCallback? callback, int shopId, int cellId, int count) =>
        new LogicActionRunnerFunc(_manager, callback, () => Shop.IsShopDataValid(shopId) && Shop.IsPurchasable(shopId, cellId, count),
            () => new ActionDataBuyGood { shopId = shopId, cellId = cellId, count = count }).Run();

    public ILogicActionContext GetEnergyBuyInfo(ILogicInterface.ActionCallback? callback) =>
        new LogicActionRunnerSyncFunc(_manager, callback, () => true, () => new ActionDataGetEnergyBuyInfoSync(), json =>
        {
            var result = JsonConvert.DeserializeObject<ActionResultGetEnergyBuyInfoSync>(json);
            if (result?.energyBuyInfo is { } info)
            {
                Shop._energyShopBuyCount = info.buyCount;
                Shop._energyShopRefreshTime = info.nextRefreshTime;
            }
            return result;
        }).Run();

    public ILogicActionContext BuyEnergy(ILogicInterface.ActionCallback? callback, int buyCount)
    {
        var action = new ActionDataBuyEnergy { buyCount = buyCount };
        return new LogicActionRunnerFunc(_manager, callback, () => Shop.IsEnergyPurchasable(buyCount), () => action,
            ctx => action.energy = ctx.energy).Run();
    }

    public ActionTypeShopData? GetCachedShopData(int shopId) => Shop.GetCachedShopData(shopId);

    public ActionTypeGoodData? GetCachedShopCellData(int shopId, int cellId) => Shop.GetCachedShopCellData(shopId, cellId);

    public ActionTypeEnergyBuyInfo GetCachedEnergyBuyInfo() => Shop.GetCachedEnergyBuyInfo();
}

public class LeaderboardLogic : ILeaderboardLogic
{
    public LogicManager _manager = null!;

    public ILogicActionContext GetLeaderboard(ILogicInterface.ActionCallback? callback, int leaderboardId, int from, int to) =>
        new LogicActionRunnerSyncFunc(_manager, callback, () => _manager.Runner.userInfoManager.IsLeaderboardIdValid(leaderboardId),
            () => new ActionDataLeaderBoardSync { rankId = leaderboardId, range = new ActionTypeRange { indexFrom = from, indexTo = to } },
            JsonConvert.DeserializeObject<ActionResultLeaderBoardSync>).Run();
}

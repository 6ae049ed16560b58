/*
 * Keeps the latest shop answers and uses them, together with the config tables and the player's
 * item counts, to judge and apply refreshes and purchases. The update methods fill the cache, the
 * checks read it, and the RunAction overloads change the profile between Begin and Commit.
 * RunAction does not test balances or limits again, so the matching check has to pass first.
 * Applying an action also changes the cache: a refresh drops the shop, a purchase lowers the
 * cell's limit, and an energy purchase moves its counter.
 */
using Orvix.Game.Actions;
using Orvix.Game.LogicAPI;

namespace Orvix.Game.LogicRunner;

/// <summary>Caches the server's shop answers, decides whether a purchase or refresh is allowed, and applies them.</summary>
public class ShopManager : LiteBehaviour
{
    public Dictionary<int, ActionTypeShopData>? _shopDataList;
    public int _energyShopBuyCount;
    /// <summary>End of the energy-purchase period, Unix seconds; 0 or less: no end.</summary>
    public long _energyShopRefreshTime;
    public OfflineRunner? runner;

    private static global::Config.ConfigManager Tables => global::Config.ConfigManager.Instance;

    private long Now => runner!.gameProfile!.GetServerTimestampUTC();

    private Constants Const => runner!.constants;

    public void InitManager(OfflineRunner owner) => runner = owner;

    /// <summary>
    /// Null empties the whole cache, while an answer is merged in, so shops it does not name keep
    /// their entries. The passed objects are stored as they are, and a later purchase lowers the
    /// limit inside them.
    /// </summary>
    public void UpdateShopData(Dictionary<int, ActionTypeShopData>? shops)
    {
        _shopDataList ??= new Dictionary<int, ActionTypeShopData>();
        if (shops == null)
        {
            _shopDataList.Clear();
            return;
        }
        foreach (var (id, shop) in shops) _shopDataList[id] = shop;
    }

    public void UpdateEnergyShopData(ActionTypeEnergyBuyInfo info)
    {
        _energyShopBuyCount = info.buyCount;
        _energyShopRefreshTime = info.nextRefreshTime;
    }

    public List<int> GetShopIdList() => new(Tables.ShopConfigData.Keys);

    public void MarkInvalid(int shopId) => _shopDataList?.Remove(shopId);

    public static ActionTypeGoodData? DeepClone(ActionTypeGoodData? cell) =>
        cell == null ? null : new ActionTypeGoodData { id = cell.id, limit = cell.limit };

    /// <summary>
    /// The cells are cloned as well as the shop, so a caller that edits the result can't alter the
    /// cached limits.
    /// </summary>
    public static ActionTypeShopData? DeepClone(ActionTypeShopData? shop) => shop == null ? null : new ActionTypeShopData
    {
        shopId = shop.shopId,
        refreshCount = shop.refreshCount,
        nextRefreshTime = shop.nextRefreshTime,
        goodsList = shop.goodsList?.ToDictionary(g => g.Key, g => DeepClone(g.Value)!),
    };

    public ActionTypeShopData? GetCachedShopData(int shopId) => IsShopDataValid(shopId) ? DeepClone(_shopDataList![shopId]) : null;

    public ActionTypeGoodData? GetCachedShopCellData(int shopId, int cellId) =>
        IsShopDataValid(shopId) && Cell(shopId, cellId) is { } cell ? DeepClone(cell) : null;

    public ActionTypeEnergyBuyInfo GetCachedEnergyBuyInfo() =>
        new() { buyCount = _energyShopBuyCount, nextRefreshTime = _energyShopRefreshTime };

    public bool IsShopIdValid(int shopId) => Tables.ShopConfigData.ContainsKey(shopId);

    /// <summary>
    /// Data still counts as valid in the very second of nextRefreshTime, and a time of 0 or less
    /// does not expire. A shop id missing from the config is invalid even when it is cached.
    /// </summary>
    public bool IsShopDataValid(int shopId) =>
        IsShopIdValid(shopId) && _shopDataList != null && _shopDataList.TryGetValue(shopId, out var shop) && shop != null
        && (shop.nextRefreshTime <= 0 || Now <= shop.nextRefreshTime);

    /// <summary>
    /// Looks only in the cache and tests neither the config nor the refresh time; the cached
    /// getters pair it with IsShopDataValid.
    /// </summary>
    private ActionTypeGoodData? Cell(int shopId, int cellId) =>
        _shopDataList != null && _shopDataList.TryGetValue(shopId, out var shop) && shop?.goodsList != null
        && shop.goodsList.TryGetValue(cellId, out var cell) ? cell : null;

    private long Owned(int itemId) => runner!.Profile.items.GetItemCount(itemId);

    public bool IsRefreshable(int shopId)
    {
        if (Tables.ShopConfigData[shopId] is not { } row || _shopDataList?.GetValueOrDefault(shopId) is not { } shop) return false;
        if (row.canBuyRefresh != 1 || shop.refreshCount <= 0) return false;
        // Types 1 and 2 are paid in gold and gems. For any other type no balance is needed, and
        // the refresh action takes nothing either.
        return row.priceType switch
        {
            1 => Owned(Const.GoldItemId) >= row.price,
            2 => Owned(Const.GemItemId) >= row.price,
            _ => true,
        };
    }

    public bool IsPurchasable(int shopId, int cellId, int count)
    {
        if (count <= 0 || Cell(shopId, cellId) is not { } cell) return false;
        // A negative limit means unlimited and 0 means sold out; with 3 left, a count of 4 is
        // refused.
        if (cell.limit >= 0 && cell.limit < count) return false;
        var (found, gold, gem, rewardItemId, stack) = GetGoodData(shopId, cellId);
        if (!found) return false;
        // A grant whose total does not fit 64 bits is refused rather than wrapped.
        try
        {
            checked
            {
                _ = runner!.Profile.GetRewardItemCount(rewardItemId) + (long)count * stack;
            }
            // The cast comes before the product, so 100000 pieces at 50000 make 5000000000 instead
            // of wrapping as an int.
            return Owned(Const.GoldItemId) >= (long)count * gold && Owned(Const.GemItemId) >= (long)count * gem;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    public bool IsEnergyPurchasable(int buyCount)
    {
        // Purchases are numbered in sequence: after 2 in this period only number 3 is accepted.
        // The number is also the key of the price row.
        if (buyCount != _energyShopBuyCount + 1) return false;
        // Once the period is over, the cached count no longer applies, and purchases are refused
        // until UpdateEnergyShopData brings a new period.
        if (_energyShopRefreshTime > 0 && _energyShopRefreshTime < Now) return false;
        if (Tables.BuyEnergyData[buyCount] is not { } row) return false;
        return runner!.HasProfile && Owned(Const.GemItemId) >= row.costGem;
    }

    /// <summary>
    /// The shop's type picks the goods table, and the row key is the id inside the cached cell, not
    /// cellId. The found flag tells a missing row from goods with a price of 0.
    /// </summary>
    public (bool found, int goldPrice, int gemPrice, int rewardItemId, int rewardCount) GetGoodData(int shopId, int cellId)
    {
        if (Cell(shopId, cellId) is { } cell && Tables.ShopConfigData[shopId] is { } shop)
        {
            if (shop.shopType == 1 && Tables.NormalShopData[cell.id] is { } normal)
                return (true, normal.priceGold, normal.priceGem, normal.itemId, normal.stack);
            if (shop.shopType == 2 && Tables.ShopItemGroupData[cell.id] is { } group)
                return (true, group.gold, group.gem, group.itemId, group.stack);
        }
        return (false, 0, 0, 0, 0);
    }

    public void RunAction(ActionDataRefreshShop action, LogicActionContext ctx)
    {
        // The row is looked up before Begin, so an unknown shop throws with no transaction open.
        var row = Tables.ShopConfigData[action.shopId] ?? throw new KeyNotFoundException("No ShopConfig row " + action.shopId + ".");
        var r = runner!;
        r.Begin(ctx);
        var items = r.Profile.itemsAccess;
        if (row.priceType == 2) items.SetItemCount(Const.GemItemId, checked(items.GetItemCount(Const.GemItemId) - row.price));
        else if (row.priceType == 1) items.SetItemCount(Const.GoldItemId, checked(items.GetItemCount(Const.GoldItemId) - row.price));
        // The refreshed stock exists only on the server: the shop must be read again.
        MarkInvalid(action.shopId);
        r.Commit(ctx);
    }

    public void RunAction(ActionDataBuyGood action, LogicActionContext ctx)
    {
        var r = runner!;
        r.Begin(ctx);
        var (found, gold, gem, rewardItemId, stack) = GetGoodData(action.shopId, action.cellId);
        if (!found) throw new KeyNotFoundException($"No goods row for shop {action.shopId} cell {action.cellId}.");
        var profile = r.Profile;
        var items = profile.itemsAccess;
        long granted;
        checked
        {
            items.SetItemCount(Const.GoldItemId, items.GetItemCount(Const.GoldItemId) - (long)action.count * gold);
            items.SetItemCount(Const.GemItemId, items.GetItemCount(Const.GemItemId) - (long)action.count * gem);
            granted = (long)action.count * stack;
        }
        // The count is read after the price has been taken, so a reward in the same currency adds
        // to the reduced balance: 100, less 30, plus 50 gives 120.
        profile.SetRewardItemCount(rewardItemId, checked(profile.GetRewardItemCount(rewardItemId) + granted));
        // Only a positive limit is lowered, from 5 to 3 for a count of 2. An unlimited cell must
        // be left out, because the floor of 0 would turn its negative limit into sold out.
        if (Cell(action.shopId, action.cellId) is { limit: > 0 } cell) cell.limit = Math.Max(0, cell.limit - action.count);
        ctx.rewards = [new RewardItem { itemId = rewardItemId, count = granted }];
        r.Commit(ctx);
        r.energyManager.SyncEnergyInfo();
    }

    public void RunAction(ActionDataBuyEnergy action, LogicActionContext ctx)
    {
        var row = Tables.BuyEnergyData[action.buyCount] ?? throw new KeyNotFoundException("No BuyEnergy row " + action.buyCount + ".");
        var r = runner!;
        r.Begin(ctx);
        var items = r.Profile.itemsAccess;
        items.SetItemCount(Const.EnergyItemId, checked(items.GetItemCount(Const.EnergyItemId) + row.energyValue));
        items.SetItemCount(Const.GemItemId, checked(items.GetItemCount(Const.GemItemId) - row.costGem));
        // Moves the sequence on, so that IsEnergyPurchasable accepts the next number and refuses
        // this one.
        _energyShopBuyCount = action.buyCount;
        ctx.rewards = [new RewardItem { itemId = DropManager.EnergyRewardItemId, count = row.energyValue }];
        // The sync follows the new energy count, so the delta put into the context is taken after
        // the purchase. Here sync and flush come before Commit, whereas a goods purchase syncs
        // after it.
        r.energyManager.SyncEnergyInfo();
        ctx.energy = r.energyManager.GetEnergyDelta();
        r.energyManager.FlushEnergyInfo();
        r.Commit(ctx);
    }
}

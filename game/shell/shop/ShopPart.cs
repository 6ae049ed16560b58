/*
 * Turns the shop tables into the records that the shop page draws. ShopPart builds a ShopFinalData
 * per shop, and the page adds the server's state and the goods. A GoodData carries only three ids
 * and resolves names, sprites and prices through GetConfigCollect whenever a property is read,
 * while purchases left come from the logic's cache and balances from ItemPart. The shop type picks
 * the source: fixed shops use NormalShopData, others use ShopItemGroupData for the goods and
 * RandomShopData for the cell background.
 */
using Config;
using Orvix.Game;
using Zarvo;

public enum ShopRandomType
{
    FixedShop = 0,
    RandomShop = 1,
}

/// <summary>One shop as its panel shows it: table values and the server's state; made afresh for every build.</summary>
public sealed class ShopFinalData
{
    public int ShopConfigId;
    public ShopRandomType ShopRandomType;
    public string ShopName = "";
    public bool PlayerCanBuyRefreshShop;
    public int MaxCanRefreshCount;
    /// <summary>
    /// At most one of the two refresh prices is non-zero, since a table row has a single price and
    /// its type decides which field receives it.
    /// </summary>
    public int RefreshShopByGemCost;
    public int RefreshShopByCoin;

    /// <summary>
    /// ShopPart leaves this group at its defaults; UIShop.InstantiateShop fills it from the
    /// server's reply.
    /// </summary>
    public int currentCanRefreshCount;
    public bool isNeedAutoRefresh;
    public DateTime refreshTime;
    /// <summary>
    /// Seconds to the next restock, counted down in place by the shop panel. Negative values occur
    /// for shops without a restock time and mean nothing unless isNeedAutoRefresh is true.
    /// </summary>
    public long refreshSeconds;

    /// <summary>
    /// Keyed by the server's slot number, which is also each entry's CellIndex.
    /// </summary>
    public Dictionary<int, GoodData> goodList = new();
}

/// <summary>The resolved table values of one goods slot.</summary>
public sealed class ConfigCollect
{
    public string CellBgSprite = "";
    public string GoodSprite = "";
    public string GoodName = "";
    public int GoodLongId;
    public int StackCount;
    public int MaxBuyCount;
    public int CoinCost;
    public int GemCost;
}

/// <summary>One goods slot; every value is resolved from the tables and the logic's cache when asked.</summary>
public sealed class GoodData
{
    public int ShopConfigId;
    public int Sn;
    public int CellIndex;

    /// <summary>
    /// Builds a new record on each read, so one property costs a table lookup and IsFree may cost
    /// two. Keep a value in a local when it is needed repeatedly.
    /// </summary>
    private ConfigCollect Collect => ViewModelUtility.ShopPart.GetConfigCollect(ShopConfigId, Sn, CellIndex);

    public string CellBgSpritePath => Collect.CellBgSprite;
    public string GoodSpritePath => Collect.GoodSprite;
    public string GoodName => Collect.GoodName;
    public int GoodLongId => Collect.GoodLongId;
    public int StackCount => Collect.StackCount;
    public int MaxBuyCount => Collect.MaxBuyCount;
    public int CoinCost => Collect.CoinCost;
    public int GemCost => Collect.GemCost;

    public Sprite? CellBgSprite => LoadAssetUiility.LoadAsset<Sprite>(CellBgSpritePath, LoadAssetUiility.LoadObjectType.Sprite);
    public Sprite? GoodSprite => LoadAssetUiility.LoadAsset<Sprite>(GoodSpritePath, LoadAssetUiility.LoadObjectType.Sprite);

    /// <summary>
    /// The three price kinds exclude one another. Coin 100 with gem 0 is a coin buy, and 0 with 0
    /// is free; when both prices are set, none of the three holds.
    /// </summary>
    public bool IsFree => CoinCost == 0 && GemCost == 0;

    public bool IsCoinBuy => !IsFree && CoinCost != 0 && GemCost == 0;

    public bool IsGemBuy => !IsFree && CoinCost == 0 && GemCost != 0;

    /// <summary>Purchases left by the logic's cache; negative means no limit.</summary>
    public int currentBuyCount => OrvixGameManager.Instance.Shop.GetCachedShopCellData(ShopConfigId, CellIndex)?.limit ?? 0;

    /// <summary>
    /// Covers gems as well as coins. A balance equal to the price is enough, and a free slot passes
    /// both tests.
    /// </summary>
    public bool HaveEnoughCoinBuy()
    {
        if (IsCoinBuy && CoinCost > ViewModelUtility.ItemPart.coin) return false;
        if (IsGemBuy && GemCost > ViewModelUtility.ItemPart.gem) return false;
        return true;
    }

    /// <summary>Whether the slot's goods row exists in its table.</summary>
    public bool HasRow => ViewModelUtility.ShopPart.HasGoodsRow(ShopConfigId, Sn);
}

public static partial class ViewModelUtility
{
    /// <summary>Shop records from the shop tables; nothing is kept between questions.</summary>
    public static class ShopPart
    {
        public static ShopFinalData GetShopFinalDataByShopConfigId(int shopConfigId)
        {
            var row = ConfigManager.Instance.ShopConfigData[shopConfigId];
            if (row is null)
            {
                Log.Error("[Shop] no ShopConfig row for shop " + shopConfigId);
                // A bare record instead of null keeps the page running. RandomShop agrees with
                // IsFixed, which is false for a shop without a row.
                return new ShopFinalData { ShopConfigId = shopConfigId, ShopRandomType = ShopRandomType.RandomShop };
            }
            // With price type 2 and price 50, the gem cost is 50 and the coin cost 0; type 1 gives
            // the reverse. Any other type leaves both at 0, which the shop panel shows as free.
            return new ShopFinalData
            {
                ShopConfigId = row.shopId,
                ShopRandomType = row.shopType == 1 ? ShopRandomType.FixedShop : ShopRandomType.RandomShop,
                ShopName = row.shopName,
                PlayerCanBuyRefreshShop = row.canBuyRefresh == 1,
                MaxCanRefreshCount = row.refreshNum,
                RefreshShopByGemCost = row.priceType == 2 ? row.price : 0,
                RefreshShopByCoin = row.priceType == 1 ? row.price : 0,
            };
        }

        private static bool IsFixed(int shopConfigId) =>
            ConfigManager.Instance.ShopConfigData[shopConfigId]?.shopType == 1;

        /// <summary>
        /// Has to choose its table by the same rule as GetConfigCollect, because the goods cell
        /// relies on this answer before it reads the slot's values.
        /// </summary>
        public static bool HasGoodsRow(int shopConfigId, int sn) => IsFixed(shopConfigId)
            ? ConfigManager.Instance.NormalShopData.ContainsKey(sn)
            : ConfigManager.Instance.ShopItemGroupData.ContainsKey(sn);

        /// <summary>
        /// Returns a record with default values, not null, when the goods row is missing. The cell
        /// index matters only for shops that are not fixed.
        /// </summary>
        public static ConfigCollect GetConfigCollect(int shopConfigId, int sn, int cellIndex)
        {
            var tables = ConfigManager.Instance;
            var collect = new ConfigCollect();
            if (IsFixed(shopConfigId))
            {
                if (tables.NormalShopData[sn] is not { } good) return collect;
                collect.GoodSprite = good.icon;
                collect.CellBgSprite = good.girdBackGround;
                collect.GoodName = good.name;
                collect.GoodLongId = good.itemId;
                collect.StackCount = good.stack;
                collect.MaxBuyCount = good.limit;
                collect.CoinCost = good.priceGold;
                collect.GemCost = good.priceGem;
                return collect;
            }
            // The background belongs to the cell and not to the goods in it. The first row with
            // this cell id wins, and no match leaves the path blank.
            var cells = tables.RandomShopData.Values;
            for (int i = 0; i < cells.Count; i++)
                if (cells[i].cellId == cellIndex)
                {
                    collect.CellBgSprite = cells[i].girdBackGround;
                    break;
                }
            // These goods have no limit column read here, so the maximum is a fixed 1, even when
            // the goods row is missing.
            collect.MaxBuyCount = 1;
            if (tables.ShopItemGroupData[sn] is not { } item) return collect;
            collect.GoodSprite = item.icon;
            collect.GoodName = item.name;
            collect.GoodLongId = item.itemId;
            collect.StackCount = item.stack;
            collect.CoinCost = item.gold;
            collect.GemCost = item.gem;
            return collect;
        }
    }
}

/*
 * Fills the shop cache directly through the shop manager, then buys goods, energy or a refresh
 * through the game facade. A purchase is checked against the cached cell for limit and expiry and
 * against the profile for currency; on success it changes the profile, and goods also lower the
 * cached limit. The cache must therefore be filled after the player is loaded and before the
 * purchase. Reads through the facade return copies.
 */
using Orvix.Game.Actions;

namespace Game.Tests.Runner;

/// <summary>Shop checks and purchases against the shipped shop tables and a cache filled as a reply would.</summary>
public sealed class ShopTests : RunnerTestBase
{
    /// <summary>
    /// A refresh time of 0 means the shop does not expire, and a cell limit of -1 means no limit.
    /// </summary>
    private void Cache(int nextRefreshTime = 0, int refreshCount = 2, params (int Cell, int Id, int Limit)[] cells) =>
        Runner.shopManager.UpdateShopData(new Dictionary<int, ActionTypeShopData>
        {
            [1001] = new()
            {
                shopId = 1001, refreshCount = refreshCount, nextRefreshTime = nextRefreshTime,
                goodsList = cells.ToDictionary(c => c.Cell, c => new ActionTypeGoodData { id = c.Id, limit = c.Limit }),
            },
        });

    /// <summary>
    /// Two stones cost 1600, so 1599 is one short, and buying them lowers the limit from 5 to 3.
    /// Six stones are refused by the limit alone, as 9000 gold would cover their 4800. In the last
    /// case 1000 units need 10000 gems against the 100 held, and the limit of -1 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 5, 3000, true, 3)]
    [InlineData(3, 6, 5, 9000, false, 5)]
    [InlineData(3, 0, 5, 3000, false, 5)]
    [InlineData(3, -1, 5, 3000, false, 5)]
    [InlineData(3, 1, 0, 3000, false, 0)]
    [InlineData(3, 2, 5, 1599, false, 5)]
    [InlineData(1, 1000, -1, 3000, false, -1)]
    public void A_purchase_needs_a_positive_count_within_the_limit_and_enough_currency(int cell, int count, int limit, long gold, bool accepted, int limitAfter)
    {
        // Cell 3 sells a talent stone for 800 gold (sn 3); cell 1 sells 500 gold for 10 gems (sn 1).
        Load(Player(Item(1, gold) + "," + Item(2, 100)));
        Cache(cells: (cell, cell, limit));

        var ctx = Game.Shop.BuyGood(null, 1001, cell, count);

        Assert.Equal(accepted, ctx.IsSuccess);
        Assert.Equal(limitAfter, Game.Shop.GetCachedShopCellData(1001, cell)!.limit);
        if (!accepted) return;
        Assert.Equal(gold - 800L * count, Count(1));
        Assert.Equal(count, Count(101));
        Assert.Equal([(101010000, (long)count)], ctx.RewardItems!.Select(r => (r.itemId, r.count)));
    }

    [Fact]
    public void A_purchase_whose_grant_would_overflow_is_refused()
    {
        Load(Player(Item(1, long.MaxValue) + "," + Item(101, long.MaxValue - 1)));
        Cache(cells: (3, 3, -1));
        // Gold and limit both allow two, so only the grant can refuse: long.MaxValue - 1 plus 2
        // does not fit in a long, while plus 1 lands exactly on the maximum.
        Assert.False(Runner.shopManager.IsPurchasable(1001, 3, 2));
        Assert.True(Game.Shop.BuyGood(null, 1001, 3, 1).IsSuccess);
        Assert.Equal(long.MaxValue, Count(101));
    }

    [Fact]
    public void A_shop_past_its_refresh_time_is_not_valid_and_one_without_a_time_never_expires()
    {
        Load(Player(Item(1, 5000)));
        // One second past the refresh time is enough to hide the shop from reads and to refuse
        // purchases, although its data was cached just before.
        Cache(nextRefreshTime: (int)(T - 1), cells: (3, 3, -1));
        Assert.Null(Game.Shop.GetCachedShopData(1001));
        Assert.False(Game.Shop.BuyGood(null, 1001, 3, 1).IsSuccess);
        Cache(nextRefreshTime: 0, cells: (3, 3, -1));
        Now = T + 10_000_000;
        Assert.NotNull(Game.Shop.GetCachedShopData(1001));
    }

    [Fact]
    public void A_reply_without_shops_empties_the_cache_and_copies_never_share_the_cache()
    {
        Load(Player());
        Cache(cells: (3, 3, 4));
        var copy = Game.Shop.GetCachedShopData(1001)!;
        // The write goes into a nested cell of the copy, so a copy of the shop object alone would
        // let it through to the cache.
        copy.goodsList![3].limit = 0;
        Assert.Equal(4, Game.Shop.GetCachedShopCellData(1001, 3)!.limit);
        Runner.shopManager.UpdateShopData(null);
        Assert.Null(Game.Shop.GetCachedShopData(1001));
    }

    /// <summary>
    /// The caller names the purchase number, which must be the one after those already made: 2 is
    /// refused while none is made. The first costs 10 gems, so 9 is one short.
    /// </summary>
    [Theory]
    [InlineData(1, 30, true)]
    [InlineData(2, 30, false)]
    [InlineData(1, 9, false)]
    [InlineData(6, 999, false)]
    public void Energy_is_bought_one_purchase_number_at_a_time_with_its_gem_cost(int buyCount, long gems, bool accepted)
    {
        Load(Player(Item(2, gems)));
        // With five purchases made, 6 is the next number in order, so its refusal is not about the
        // order.
        if (buyCount == 6) Runner.shopManager._energyShopBuyCount = 5;

        var ctx = Game.Shop.BuyEnergy(null, buyCount);

        Assert.Equal(accepted, ctx.IsSuccess);
        if (!accepted) return;
        // The 10 bought points go on top of the full 30; the maximum does not cap a purchase.
        Assert.Equal(40, Energy.Energy);
        Assert.Equal(40, Count(4));
        Assert.Equal(gems - 10, Count(2));
        Assert.Equal(1, Game.Shop.GetCachedEnergyBuyInfo().buyCount);
        Assert.Equal("{\"buyCount\":1,\"energy\":{\"lastEnergyTime\":" + T + ",\"num\":40}}", Orvix.Tool.DataConvert.ToJson(Journal()[0].actionData));
        Assert.Equal([(100040000, 10L)], ctx.RewardItems!.Select(r => (r.itemId, r.count)));
    }

    [Fact]
    public void A_paid_refresh_takes_its_price_and_drops_the_shop_from_the_cache()
    {
        Load(Player(Item(2, 25)));
        Runner.shopManager.UpdateShopData(new() { [1002] = new() { shopId = 1002, refreshCount = 1, goodsList = new() } });
        Assert.True(Game.Shop.RefreshShop(null, 1002).IsSuccess);
        // The refresh costs 20 of the 25 gems. The shop then stays out of the cache until new shop
        // data is supplied.
        Assert.Equal(5, Count(2));
        Assert.Null(Game.Shop.GetCachedShopData(1002));

        Runner.shopManager.UpdateShopData(new() { [1002] = new() { shopId = 1002, refreshCount = 0, goodsList = new() } });
        Assert.False(Game.Shop.RefreshShop(null, 1002).IsSuccess);
    }
}

/*
 * Checks how the shop page turns shop state into panels, goods cells, countdowns and a buy popup,
 * and what a purchase changes. ShopCellTests feeds the state in by hand: Build shows the page,
 * gives one map to both the shop manager and the page, and the test reads the finished controls.
 * ShopScreenTests runs the whole path, with Open waiting until the page has stopped loading. Taps
 * go through the buttons' click events and countdowns are ticked by calling AutoRefresh, so no
 * test waits for real time. Both classes read toasts through Toasts.Shown.
 */
using Game.Tests.Startup;
using Orvix.Game.Actions;
using OrvixGame;
using Zarvo;
using Zarvo.UI;

namespace Game.Tests.Shell;

/// <summary>Shop panels and goods cells from hand-made replies over replaced goods tables; no server.</summary>
public sealed class ShopCellTests : ShellTestBase
{
    /// <summary>
    /// The three rows cover the price kinds and limits the cell tests expect: gems only without a
    /// limit (-1), gold and gems with a limit of 1, and free with a limit of 5. Changing a number
    /// here changes expected texts such as "x500" and "0/5".
    /// </summary>
    private static readonly Dictionary<string, string> Tables = new()
    {
        ["NormalShop"] = """
            [
              {"sn": 1, "shopId": 1001, "cellId": 1, "icon": "Icon/Shop/gold_pouch", "girdBackGround": "UI/Shop/grid_blue", "name": "Goods_Name_1", "itemId": 100010000, "stack": 500, "limit": -1, "priceGold": 0, "priceGem": 10},
              {"sn": 2, "shopId": 1001, "cellId": 2, "icon": "Icon/Shop/gold_chest", "girdBackGround": "UI/Shop/grid_blue", "name": "Goods_Name_2", "itemId": 100010000, "stack": 2000, "limit": 1, "priceGold": 100, "priceGem": 35},
              {"sn": 3, "shopId": 1001, "cellId": 3, "icon": "Icon/Shop/talent_stone", "girdBackGround": "UI/Shop/grid_blue", "name": "Goods_Name_3", "itemId": 101010000, "stack": 1, "limit": 5, "priceGold": 0, "priceGem": 0}
            ]
            """,
    };

    public ShopCellTests() : base(Tables) { }

    private UIShop Page()
    {
        Load(Player(Item(2, 100)));
        var page = (UIShop)UIManager.Show(UIType.UIShop)!;
        return page;
    }

    /// <summary>
    /// Each tuple is a slot, the goods number placed in it and the purchases left. A slot given
    /// twice makes ToDictionary throw. The fixed refreshCount of 2 is what the countdown test reads
    /// back as "2/3".
    /// </summary>
    private static ActionTypeShopData State(int id, int next, params (int Cell, int Sn, int Limit)[] cells) => new()
    {
        shopId = id, refreshCount = 2, nextRefreshTime = next,
        goodsList = cells.ToDictionary(c => c.Cell, c => new ActionTypeGoodData { id = c.Sn, limit = c.Limit }),
    };

    private UIShop Build(params ActionTypeShopData[] shops)
    {
        var page = Page();
        var map = shops.ToDictionary(s => s.shopId);
        // The manager gets the state before the page builds from it, and both hold the same map,
        // so the panels and the manager cannot disagree.
        Runner.shopManager.UpdateShopData(map);
        page.InstantiateShop(new ActionResultShopListSync { shop = map });
        return page;
    }

    /// <summary>
    /// Cells without goods are left out, but hidden ones stay in, which lets a test look at a slot
    /// whose goods row is missing. Each child of the content must carry the cell component, or the
    /// filter throws.
    /// </summary>
    private static List<UIShop_GoodCell> Cells(UIShop_ShopCell panel) =>
        panel.content!.Cast<Transform>().Select(t => t.Node.GetComponent<UIShop_GoodCell>()!).Where(c => c.goodData is not null).ToList();

    /// <summary>
    /// Gives the index of the first active price node: 0 for free goods, 1 for a gem price. It is
    /// -1 when none is active, as for goods with both prices.
    /// </summary>
    private static int ShownCost(UIShop_GoodCell c) => Array.FindIndex(c.cost, n => n.ActiveSelf);

    [Fact]
    public void Fixed_goods_show_their_price_kind_count_and_a_missing_row_hides_its_slot()
    {
        ExpectError("without a row; hidden");
        // Slots 1 to 3 take one price kind each, and slot 4 names goods 99, which the table lacks.
        var page = Build(State(1001, -1, (1, 1, -1), (2, 2, 1), (3, 3, 0), (4, 99, 1)));
        var panel = page.Panels().Single();
        var cells = Cells(panel);
        Assert.Equal([1, 2, 3, 99], cells.Select(c => c.goodData!.Sn));
        var (gem, both, free, missing) = (cells[0], cells[1], cells[2], cells[3]);

        Assert.Equal((1, "10"), (ShownCost(gem), gem.cost[1].GetComponentInChildren<Text>(true)!.Value));
        // A limit of -1 means unlimited, so the count is hidden instead of showing a figure.
        Assert.False(gem.buyCountHolder!.ActiveSelf);
        Assert.Equal("x500", gem.stackText!.Value);
        Assert.Equal(LanguageManager.GetLanguageString("Goods_Name_1"), gem.titleText!.Value);
        Assert.False(gem.SaleOutImage!.ActiveSelf);

        Assert.Equal(-1, ShownCost(both));
        Assert.True(both.goodData!.HaveEnoughCoinBuy());
        Assert.Equal("1/1", both.buyCountText!.Value);

        Assert.Equal(0, ShownCost(free));
        // The left figure comes from the shop state and the right one from the table, so 0 left of
        // limit 5 reads "0/5". Being free does not keep the goods from showing as sold out.
        Assert.Equal(("0/5", true), (free.buyCountText!.Value, free.SaleOutImage!.ActiveSelf));

        // The cell for the missing row keeps its goods data, with Sn 99, and is merely inactive.
        // That is why it still appears in the list above.
        Assert.False(missing.Node.ActiveSelf);
        Assert.Equal(["[Shop] shop 1001 slot 4 names goods 99 without a row; hidden"], Errors);
        // A next refresh of -1 is still written to the log as a time, one second before the Unix
        // epoch.
        Assert.Contains("[Shop] 商店Id:1001 刷新时间为:" + DateTime.UnixEpoch.AddSeconds(-1) + " 刷新秒数为:" + (-1 - T), Lines);
    }

    [Fact]
    public void A_random_slot_counts_one_and_is_sold_out_at_zero_and_a_sold_out_tap_only_toasts()
    {
        // In shop 1002 the total shown is 1 whatever the goods: number 3 with nothing left reads
        // "0/1" here, while shop 1001 shows "0/5" for the same number.
        var page = Build(State(1002, (int)T + 3600, (1, 1, 1), (2, 3, 0)));
        var cells = Cells(page.Panels().Single());
        Assert.Equal(("1/1", false), (cells[0].buyCountText!.Value, cells[0].SaleOutImage!.ActiveSelf));
        Assert.Equal(("0/1", true), (cells[1].buyCountText!.Value, cells[1].SaleOutImage!.ActiveSelf));
        Assert.Equal((1, 2), (ShownCost(cells[0]), ShownCost(cells[1])));
        Assert.Equal(LanguageManager.GetLanguageString("Group_Goods_Name_1"), cells[0].titleText!.Value);

        // The button of a sold-out cell still takes the tap; the popup stays closed and the toast
        // is the one visible effect.
        cells[1].GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(page.uIShopBuy_GoodPopup!.Node.ActiveSelf);
        Assert.Equal([LanguageManager.GetLanguageString("Shop_BuyTimeOut")!], Toasts.Shown());
        Assert.Empty(Errors);
    }

    [Theory]
    // next refresh (offset from now; null: -1) → countdown text after one tick
    [InlineData(null, "")]
    [InlineData(90062, "01:01:01")]
    [InlineData(3662, "01:01:01")]
    [InlineData(61, "00:01:00")]
    public void The_countdown_shows_hours_minutes_and_seconds_of_the_day_and_minus_one_shows_none(int? offset, string shown)
    {
        // AutoRefresh takes one second off before showing the rest. 90062 s is one day plus 3662
        // s; the day is dropped and 3661 s reads 01:01:01, the same as for 3662 s. 61 s becomes
        // 00:01:00. A null offset passes -1, which leaves the text empty without even the prefix.
        var page = Build(State(1002, offset is { } o ? (int)T + o : -1, (1, 1, 1)));
        var panel = page.Panels().Single();
        panel.AutoRefresh();
        Assert.Equal(shown.Length == 0 ? "" : LanguageManager.GetLanguageString("Count_Down") + shown, panel.autoRefreshTimeText!.Value);
        // The refresh button and its count do not depend on the countdown: they show in the -1
        // case too.
        Assert.True(panel.refreshShopButton!.Node.ActiveSelf);
        Assert.Equal("2/3", panel.playerRefreshCostText!.Value);
        Assert.Equal(LanguageManager.GetLanguageString("Shop_Name_1002"), panel.shopNameText!.Value);
        Assert.False(page.isLoading);
        Assert.Equal(0, Count("UIShow = UIWaitServer"));
    }
}

/// <summary>The shop page against the real local server.</summary>
public sealed class ShopScreenTests : StartupTestBase
{
    public override async Task InitializeAsync()
    {
        // The base setup has to finish before the game starts, and the game has to run on to the
        // profile, because the tests read Game.Profile and act on it.
        await base.InitializeAsync();
        StartGame();
        RunToProfile();
    }

    private IEnumerable<string> Errors => Cap.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    private int Count(string text) => Cap.Messages.Count(m => m.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Returns once isLoading has dropped, which also happens after a failed read. A caller
    /// therefore cannot take panels for granted.
    /// </summary>
    private UIShop Open()
    {
        var page = (UIShop)UIManager.Show(UIType.UIShop)!;
        Host.RunFrame();
        RunUntil(() => !page.isLoading);
        return page;
    }

    /// <summary>
    /// Single at both levels makes a missing or doubled shop or slot fail here. Cells without goods
    /// never match, since their null slot equals no number.
    /// </summary>
    private static UIShop_GoodCell Cell(UIShop page, int shop, int slot) =>
        page.Panels().Single(p => p.shopFinalData!.ShopConfigId == shop).content!.Cast<Transform>()
            .Select(t => t.Node.GetComponent<UIShop_GoodCell>()!).Single(c => c.goodData?.CellIndex == slot);

    [Fact]
    public void The_page_lists_the_fixed_and_the_random_shop_with_their_goods_and_countdown()
    {
        var page = Open();
        Assert.Equal([1001, 1002], page.Panels().Select(p => p.shopFinalData!.ShopConfigId));
        Assert.Equal([1001, 1002], page.shopDict.Keys.Order());
        var (fixedShop, random) = (page.Panels()[0], page.Panels()[1]);
        Assert.Equal(6, fixedShop.shopFinalData!.goodList.Count);
        Assert.Equal("", fixedShop.autoRefreshTimeText!.Value);
        // The fixed shop has neither countdown nor refresh button, unlike the random one beside
        // it.
        Assert.False(fixedShop.refreshShopButton!.Node.ActiveSelf);
        Assert.StartsWith(LanguageManager.GetLanguageString("Count_Down")!, random.autoRefreshTimeText!.Value);
        Assert.Equal("3/3", random.playerRefreshCostText!.Value);
        Assert.Equal("5/5", Cell(page, 1001, 3).buyCountText!.Value);
        Assert.All(random.shopFinalData!.goodList.Keys, slot => Assert.Equal("1/1", Cell(page, 1002, slot).buyCountText!.Value));
        Assert.Equal(1, Count("[Shop]Finished"));
        Assert.Equal(1, Count("[Shop]IsSuccess"));
        Assert.False(UIManager.IsShow(UIType.UIWaitServer));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Buying_the_last_unit_of_a_random_slot_closes_the_popup_and_sells_it_out_and_short_gems_only_toast()
    {
        var page = Open();
        // The cell and its goods are kept for the whole test, so the later checks also show that
        // the purchase updates this cell in place.
        var cell = Cell(page, 1002, 1);
        var good = cell.goodData!;
        var popup = page.uIShopBuy_GoodPopup!;

        cell.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(popup.Node.ActiveSelf);
        Assert.Equal(good.StackCount.ToString(), popup.stackText!.Value);
        // Taken before the tap on buy, so the comparison below shows that too few gems are noticed
        // without the waiting screen coming up.
        int waits = Count("UIShow = UIWaitServer");
        popup.OnBuyItemClick();
        Assert.False(popup.Node.ActiveSelf);
        Assert.Equal(waits, Count("UIShow = UIWaitServer"));
        Assert.Equal([LanguageManager.GetLanguageString("Shop_Resource_insufficient")!], Toasts.Shown());

        // Tops up gold (item 1) and gems (item 2) so that the second attempt can pay.
        Game.UserInfo.DebugAddItems(null, new() { [1] = 100_000, [2] = 1000 });
        _ = EventUiility.Instance;
        var top = (UITopInfo)UIManager.Show(UIType.UITopInfo, true)!;
        // Read after the top-up and before the purchase, so the differences below are due to the
        // purchase alone.
        long gems = Game.Profile!.items.GetItemCount(2), gold = Game.Profile.items.GetItemCount(1);
        cell.GetComponent<Button>()!.OnClick.Invoke();
        popup.OnBuyItemClick();
        Assert.False(popup.Node.ActiveSelf);
        // No frame has run since the buy call, so the sold-out state and the new item counts are
        // in place when that call returns.
        Assert.Equal(("0/1", true), (cell.buyCountText!.Value, cell.SaleOutImage!.ActiveSelf));
        Assert.Equal(gems - good.GemCost, Game.Profile.items.GetItemCount(2));
        // The goods in the slot may be gold themselves, in which case the stack flows back into
        // the balance being checked. With a price of 0 gold and a stack of 500, the figure rises
        // by 500.
        Assert.Equal(gold - good.CoinCost + (good.GoodLongId == 100010000 ? good.StackCount : 0), Game.Profile.items.GetItemCount(1));
        // The top bar counts to the new figures.
        for (int i = 0; i < 180; i++) Host.RunFrame();
        // The bar is compared after 180 frames because its texts move towards the balance over
        // several frames rather than jumping.
        Assert.Equal((Game.Profile.items.GetItemCount(1).ToString(), Game.Profile.items.GetItemCount(2).ToString()), (top.coinText!.Value, top.diamondText!.Value));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_failed_read_leaves_the_page_empty_and_showing_it_again_reads_again()
    {
        // The fault hits the first read only; the read after showing the page again goes through.
        Fault("ShopSync", code: 10006);
        var page = Open();
        Assert.Empty(page.Panels());
        Assert.Equal(0, Count("[Shop]IsSuccess"));
        // "Finished" is logged for a failed read as well, "IsSuccess" is not. The pair tells the
        // two outcomes apart.
        Assert.Equal(1, Count("[Shop]Finished"));

        UIManager.Hide(UIType.UIShop);
        UIManager.Show(UIType.UIShop);
        RunUntil(() => !page.isLoading);
        Assert.Equal(2, page.Panels().Count);
        // Shown again with its shops, it reads nothing more.
        UIManager.Hide(UIType.UIShop);
        UIManager.Show(UIType.UIShop);
        Assert.False(page.isLoading);
        // Still two reads: the failed one and the one that filled the page. Showing a page that
        // has its shops starts none.
        Assert.Equal(2, Count("[Shop]Finished"));
    }

    [Fact]
    public void Two_countdowns_ending_in_one_second_rebuild_once_with_each_shop_listed_once()
    {
        var page = Open();
        foreach (var p in page.Panels())
        {
            // The fixed shop has no countdown of its own, so the flag is forced on both. With one
            // second left, the next tick ends both together.
            p.shopFinalData!.isNeedAutoRefresh = true;
            p.shopFinalData.refreshSeconds = 1;
        }
        // The loop walks a copy because the ticks clear the page's panels, and both panels still
        // have to be ticked.
        foreach (var p in page.Panels().ToList()) p.AutoRefresh();
        Assert.True(page.isLoading);
        Assert.Empty(page.Panels());
        RunUntil(() => !page.isLoading);
        Host.RunFrame();
        Assert.Equal([1001, 1002], page.Panels().Select(p => p.shopFinalData!.ShopConfigId));
        // One success from opening the page and one from the shared rebuild. A rebuild for each
        // countdown would make three.
        Assert.Equal(2, Count("[Shop]IsSuccess"));
        Assert.Empty(Errors);
    }
}

/// <summary>
/// Before any toast the screen may not exist; the pattern turns that null into an empty list, so
/// callers can compare without a check.
/// </summary>
internal static class Toasts
{
    /// <summary>The texts of the toasts alive now.</summary>
    public static List<string> Shown() => UIManager.Get<UIToast>(UIType.UIToast) is { } t
        ? t.Node.GetComponentsInChildren<Text>().Select(x => x.Value).ToList()
        : [];
}

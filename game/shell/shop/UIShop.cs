/*
 * Runs the shop page from the server read to the purchase. InitShop asks for the list, OnShopList
 * checks the reply, and InstantiateShop clones a panel per shop, which in turn clones a cell per
 * goods slot. Clicking a cell opens the popup, and a completed purchase redraws both from live
 * data. A shared countdown event ticks each panel; one that runs out makes the page drop its
 * panels and read again. The isLoading flag and an empty shopDict together decide whether another
 * read may start.
 */
using System.Globalization;
using Orvix.Game;
using Orvix.Game.Actions;
using Orvix.Game.LogicAPI;
using OrvixGame.Language;
using Zarvo;
using Zarvo.UI;

namespace OrvixGame;

/// <summary>
/// The shop page: one panel per configured shop with its goods, read from the server when the page first starts.
/// A panel whose countdown ends rebuilds the whole list; only one read runs at a time.
/// </summary>
public class UIShop : UIBase
{
    public UIShop_BuyGoodPopup? uIShopBuy_GoodPopup;
    public RectTransform? content;
    public UIShop_ShopCell? shopCellTemplate;

    /// <summary>
    /// Keyed by shop id. Being empty is also a signal: RetryIfEmpty takes it to mean that no list
    /// has arrived.
    /// </summary>
    [NotCopied] public Dictionary<int, ShopFinalData> shopDict = new();
    /// <summary>A shop list read is under way.</summary>
    [NotCopied] public bool isLoading;
    /// <summary>
    /// Keeps RetryIfEmpty quiet until Begin has run, so registering events early does not start a
    /// read alongside the first one.
    /// </summary>
    [NotCopied] private bool started;

    protected override void Begin()
    {
        started = true;
        shopCellTemplate?.Node.SetActive(false);
        InitShop();
    }

    public override void RegisterEvent()
    {
        base.RegisterEvent();
        // The event lives outside this page, so UnRegisterEvent has to take the handler off again.
        UIMain.OnUiMainButtonClicked += OnMainButtonClicked;
        RetryIfEmpty();
    }

    public override void UnRegisterEvent()
    {
        base.UnRegisterEvent();
        UIMain.OnUiMainButtonClicked -= OnMainButtonClicked;
    }

    private void OnMainButtonClicked(UIMainButton button)
    {
        if (button.uIType == UIType.UIShop) RetryIfEmpty();
    }

    /// <summary>A failed read left the page empty: selecting it again reads again.</summary>
    private void RetryIfEmpty()
    {
        if (started && !isLoading && shopDict.Count == 0) InitShop();
    }

    /// <summary>
    /// Does not check isLoading itself; that is up to the callers. The flag is raised before the
    /// request, so that a callback arriving at once can lower it.
    /// </summary>
    public void InitShop()
    {
        isLoading = true;
        UIManager.Show(UIType.UIWaitServer, true);
        OrvixGameManager.Instance.Shop.GetShopList(OnShopList);
    }

    /// <summary>
    /// Finished and IsSuccess are tested apart. Finishing releases the flag and the wait screen
    /// whatever the outcome, while panels are built only from a successful reply with shops in it.
    /// </summary>
    private void OnShopList(ILogicActionContext ctx)
    {
        if (ctx.Finished)
        {
            Log.Info("[Shop]Finished");
            isLoading = false;
            UIManager.Hide(UIType.UIWaitServer);
        }
        if (!ctx.IsSuccess) return;
        Log.Info("[Shop]IsSuccess");
        if (ctx.Result is not ActionResultShopListSync reply || reply.shop is null)
        {
            Log.Info("[Shop]Null");
            return;
        }
        // The page may be gone by the time the reply comes. The wait screen has been dealt with
        // above, so leaving here is enough.
        if (IsDestroyed) return;
        InstantiateShop(reply);
    }

    public void InstantiateShop(ActionResultShopListSync reply)
    {
        if (reply.shop is null || shopCellTemplate is null || content is null) return;
        // Unix seconds from the server's clock, or from the device's when there is no profile. The
        // unit has to match nextRefreshTime, from which it is subtracted.
        long now = OrvixGameManager.Instance.Profile?.ServerTimestampUTC ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        foreach (var (shopId, state) in reply.shop)
        {
            var shop = ViewModelUtility.ShopPart.GetShopFinalDataByShopConfigId(shopId);
            shop.currentCanRefreshCount = state.refreshCount;
            // The logic caches a time of 0 or less as "never expires"; only a real time counts down.
            shop.isNeedAutoRefresh = state.nextRefreshTime > 0;
            shop.refreshTime = DateTime.UnixEpoch.AddSeconds(state.nextRefreshTime);
            // A restock at 1000 with now at 940 gives 60. A time of 0 gives a large negative
            // number, which is harmless because isNeedAutoRefresh is then false.
            shop.refreshSeconds = state.nextRefreshTime - now;
            Log.Info(string.Format("[Shop] 商店Id:{0} 刷新时间为:{1} 刷新秒数为:{2}", shopId, shop.refreshTime, shop.refreshSeconds));
            if (state.goodsList is not null)
                foreach (var (slot, cell) in state.goodsList)
                    shop.goodList[slot] = new GoodData { ShopConfigId = shopId, Sn = cell.id, CellIndex = slot };
            // A shop already listed is shown once, by its newest state.
            if (shopDict.ContainsKey(state.shopId)) RemovePanel(state.shopId);
            shopDict[state.shopId] = shop;
            var panel = EngineObject.Clone(shopCellTemplate.Node, content).GetComponent<UIShop_ShopCell>()!;
            // Assigned before Init, which hands it on to each goods cell.
            panel.uiShop = this;
            panel.Init(shop);
        }
    }

    private void RemovePanel(int shopId)
    {
        if (content is null) return;
        // Goes backwards because destroying a child shortens the list: removing index 1 of 3 moves
        // index 2 down, and that one has already been visited.
        for (int i = content.ChildCount - 1; i >= 0; i--)
            if (content.GetChild(i).Node.GetComponent<UIShop_ShopCell>() is { } p && p != shopCellTemplate && p.shopFinalData?.ShopConfigId == shopId)
                EngineObject.DestroyImmediate(p.Node);
    }

    /// <summary>The panels shown now (not the template).</summary>
    public List<UIShop_ShopCell> Panels()
    {
        // Reads the children of content instead of shopDict, so it reports what is on the page.
        var list = new List<UIShop_ShopCell>();
        if (content is null) return list;
        for (int i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i).Node.GetComponent<UIShop_ShopCell>() is { } p && p != shopCellTemplate) list.Add(p);
        return list;
    }

    /// <summary>
    /// Called by a panel whose time ran out, and destroys that panel too. The caller must not touch
    /// itself afterwards.
    /// </summary>
    public void OnShopTimeOut()
    {
        // One rebuild at a time: a countdown ending while a read is pending waits for that read's panels.
        if (isLoading || content is null) return;
        for (int i = content.ChildCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i);
            // The template may sit among the panels. Without it InstantiateShop would have nothing
            // to clone and would return at once.
            if (shopCellTemplate is not null && child == shopCellTemplate.Transform) continue;
            EngineObject.DestroyImmediate(child.Node);
        }
        // Emptied before the read, so that if the read fails, selecting the page again retries it.
        shopDict.Clear();
        InitShop();
    }
}

/// <summary>One shop: its name, its countdown to the next restock, its refresh button and its goods.</summary>
public class UIShop_ShopCell : Behaviour
{
    public const string CountDownKey = "Count_Down";
    public const string PriceFreeKey = "Price_Free";

    public UIShop? uiShop;
    public UIShop_GoodCell? goodCellTemplate;
    public RectTransform? content;
    public Text? shopNameText;
    public Text? autoRefreshTimeText;
    public Button? refreshShopButton;
    public Text? playerRefreshCostText;
    /// <summary>
    /// The same object that UIShop keeps in shopDict, so the countdown here changes that record as
    /// well.
    /// </summary>
    [NotCopied] public ShopFinalData? shopFinalData;
    [NotCopied] private bool subscribed;

    protected override void Begin()
    {
        // Only fills a gap: a page already assigned by UIShop is kept.
        uiShop ??= Node.GetComponentInParent<UIShop>();
        if (subscribed) return;
        subscribed = true;
        TimeCountDownUtility.OnTimeCountDown += AutoRefresh;
    }

    protected override void OnDestroyed()
    {
        if (subscribed) TimeCountDownUtility.OnTimeCountDown -= AutoRefresh;
        subscribed = false;
    }

    /// <summary>
    /// Meant to run once per panel, as each call adds cells without removing earlier ones. A
    /// changed shop gets a new panel instead, after UIShop.RemovePanel.
    /// </summary>
    public void Init(ShopFinalData shop)
    {
        shopFinalData = shop;
        goodCellTemplate?.Node.SetActive(false);
        // Shown before its cells are made, so that their texts' translators wake now and not over the goods names.
        Node.SetActive(true);
        RefreshView();
        if (goodCellTemplate is not null && content is not null)
            foreach (var good in shop.goodList.Values)
            {
                var cell = EngineObject.Clone(goodCellTemplate.Node, content).GetComponent<UIShop_GoodCell>()!;
                cell.uiShop = uiShop;
                cell.Init(good);
            }
        Node.SetActive(true);
        // Comes last, when the cells exist, so the panel is measured with its goods in place.
        if (Transform is RectTransform rt) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }

    public void RefreshView()
    {
        if (shopFinalData is null) return;
        shopNameText?.GetComponent<LanguageText>()?.SetLanguageText(shopFinalData.ShopName);
        if (autoRefreshTimeText is not null)
        {
            if (shopFinalData.isNeedAutoRefresh)
            {
                // 3725 seconds come out as 01:02:05.
                var span = TimeSpan.FromSeconds((int)shopFinalData.refreshSeconds);
                autoRefreshTimeText.Value = LanguageManager.GetLanguageString(CountDownKey)
                    + string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", span.Hours, span.Minutes, span.Seconds);
            }
            else autoRefreshTimeText.Value = "";
        }
        if (refreshShopButton is null) return;
        // When refreshes cannot be bought the button disappears, and the cost text behind it is
        // left as it was.
        refreshShopButton.Node.SetActive(shopFinalData.PlayerCanBuyRefreshShop);
        if (!shopFinalData.PlayerCanBuyRefreshShop || playerRefreshCostText is null) return;
        // With a refresh price set, this shows the counts and not the price: 2 with a maximum of 3
        // gives "2/3". With no price it shows the free text.
        playerRefreshCostText.Value = shopFinalData.RefreshShopByGemCost != 0 || shopFinalData.RefreshShopByCoin != 0
            ? shopFinalData.currentCanRefreshCount + "/" + shopFinalData.MaxCanRefreshCount
            : LanguageManager.GetLanguageString(PriceFreeKey) ?? "";
    }

    /// <summary>
    /// Takes one second off per tick. Reaching 0 triggers the rebuild; if the page is busy reading
    /// and declines, the value stays at or below 0, so the next tick asks again. Shops without a
    /// restock time also count down but only redraw.
    /// </summary>
    public void AutoRefresh()
    {
        if (shopFinalData is null) return;
        shopFinalData.refreshSeconds -= 1;
        if (shopFinalData.refreshSeconds <= 0 && shopFinalData.isNeedAutoRefresh) uiShop?.OnShopTimeOut();
        else RefreshView();
    }
}

/// <summary>One goods slot: name, stack, price, purchases left and the sold-out stamp.</summary>
public class UIShop_GoodCell : Behaviour
{
    public const string SoldOutKey = "Shop_BuyTimeOut";

    public UIShop? uiShop;
    public Text? titleText;
    public Node? buyCountHolder;
    public Text? buyCountText;
    public Text? stackText;
    public Image? itemIcon;
    public Node? SaleOutImage;
    /// <summary>Free, gem price, coin price; each with a text child.</summary>
    public Node[] cost = [];
    [NotCopied] public GoodData? goodData;
    /// <summary>
    /// Keeps a repeated Init from adding the click handler twice.
    /// </summary>
    [NotCopied] private bool listening;

    public void Init(GoodData good)
    {
        uiShop ??= Node.GetComponentInParent<UIShop>();
        goodData = good;
        if (!listening && GetComponent<Button>() is { } button)
        {
            button.OnClick.AddListener(OnClick);
            listening = true;
        }
        RefreshView();
    }

    private void OnClick()
    {
        if (goodData is null) return;
        // Zero also results when the logic's cache knows nothing of the slot. A negative count
        // means no limit and goes on to the popup.
        if (goodData.currentBuyCount == 0)
        {
            UIManager.ShowToast(LanguageManager.GetLanguageString(SoldOutKey) ?? "");
            return;
        }
        uiShop?.uIShopBuy_GoodPopup?.Show(this);
    }

    /// <summary>
    /// Reads everything through goodData at call time, so calling it after a purchase is enough to
    /// show the new count.
    /// </summary>
    public void RefreshView()
    {
        if (goodData is null) return;
        if (!goodData.HasRow)
        {
            Log.Error("[Shop] shop " + goodData.ShopConfigId + " slot " + goodData.CellIndex + " names goods " + goodData.Sn + " without a row; hidden");
            Node.SetActive(false);
            return;
        }
        // Shown before the texts are set: the title's translator wakes on showing and would put the item's name back.
        Node.SetActive(true);
        var item = ViewModelUtility.ItemPart.GetItemFinalDataByLengthId(goodData.GoodLongId);
        var title = titleText?.GetComponent<LanguageText>();
        switch (item)
        {
            case CurrencyItemFinalData currency:
                title?.SetLanguageText(currency.LanguageKey);
                break;
            case CommonItemFinalData common:
                title?.SetLanguageText(common.LanguageKey);
                break;
            default:
                Log.Error("Error!");
                break;
        }
        if (stackText is not null) stackText.Value = "x" + goodData.StackCount;
        // Has to stay below the switch: the translator there writes the item's name to the same
        // label, and the goods' own name is meant to stand.
        if (titleText is not null) titleText.Value = LanguageManager.GetLanguageString(goodData.GoodName) ?? "";
        int limit = goodData.currentBuyCount;
        int max = goodData.MaxBuyCount;
        // A free slot passes no amount, so its label keeps whatever text it has.
        SetCost(0, goodData.IsFree, null);
        SetCost(1, goodData.IsGemBuy, goodData.GemCost);
        SetCost(2, goodData.IsCoinBuy, goodData.CoinCost);
        // A maximum of -1 hides the purchase count.
        buyCountHolder?.SetActive(max != -1);
        if (buyCountText is not null) buyCountText.Value = limit + "/" + max;
        // With 0 left of 3 the stamp shows. A maximum of 0 suppresses it, and a negative count
        // left does not match.
        SaleOutImage?.SetActive(limit == 0 && max != 0);
        Node.SetActive(true);
        if (itemIcon is not null) itemIcon.Sprite = goodData.GoodSprite;
        if (GetComponent<Image>() is { } bg) bg.Sprite = goodData.CellBgSprite;
    }

    private void SetCost(int index, bool shown, int? amount)
    {
        // Allows a cell that is set up with fewer price nodes.
        if (index >= cost.Length) return;
        cost[index].SetActive(shown);
        if (amount is { } a && cost[index].GetComponentInChildren<Text>(true) is { } t) t.Value = a.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The confirmation before buying one unit of a slot.</summary>
public class UIShop_BuyGoodPopup : Behaviour
{
    public const string InsufficientKey = "Shop_Resource_insufficient";

    public Text? stackText;
    public Text? titleText;
    public Button? closeButton;
    public Button? buyButton;
    public Image? goodIcon;
    public Node? gemBuyGo;
    public Node? coinBuyGo;
    /// <summary>
    /// Kept so that the cell behind the popup can be redrawn after a purchase.
    /// </summary>
    [NotCopied] public UIShop_GoodCell? goodCell;
    [NotCopied] public GoodData? goodData;

    protected override void Begin() => buyButton?.OnClick.AddListener(OnBuyItemClick);

    public void Show(UIShop_GoodCell cell)
    {
        goodCell = cell;
        closeButton?.OnClick.AddListener(Hide);
        goodData = cell.goodData;
        RefreshView();
    }

    public void Hide() => Node.SetActive(false);

    /// <summary>
    /// Also opens the popup, since it activates the node. Anyone calling it only to redraw has to
    /// hide the popup afterwards.
    /// </summary>
    public void RefreshView()
    {
        if (goodData is null) return;
        if (titleText is not null) titleText.Value = LanguageManager.GetLanguageString(goodData.GoodName) ?? "";
        if (stackText is not null) stackText.Value = goodData.StackCount.ToString(CultureInfo.InvariantCulture);
        Node.SetActive(true);
        if (goodIcon is not null) goodIcon.Sprite = goodData.GoodSprite;
        SetPrice(gemBuyGo, goodData.IsGemBuy, goodData.GemCost);
        SetPrice(coinBuyGo, goodData.IsCoinBuy, goodData.CoinCost);
    }

    /// <summary>
    /// Writes the amount even when the node is hidden, so a hidden price reads 0 instead of the
    /// last goods' price.
    /// </summary>
    private static void SetPrice(Node? go, bool shown, int amount)
    {
        if (go is null) return;
        go.SetActive(shown);
        if (go.GetComponentInChildren<Text>(true) is { } t) t.Value = amount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Compares the balance before asking for the purchase. Too little money gives a toast and
    /// closes the popup; otherwise the popup stays open until OnBuyComplete.
    /// </summary>
    public void OnBuyItemClick()
    {
        if (goodData is null) return;
        if (goodData.HaveEnoughCoinBuy())
        {
            UpdateModelManager.Instance.OnShopItemBuy(goodData.ShopConfigId, goodData.CellIndex, OnBuyComplete, null);
            return;
        }
        UIManager.ShowToast(LanguageManager.GetLanguageString(InsufficientKey) ?? "");
        Hide();
    }

    /// <summary>
    /// Hide must come last, because RefreshView would open the popup again.
    /// </summary>
    public void OnBuyComplete()
    {
        goodCell?.RefreshView();
        RefreshView();
        Hide();
    }
}

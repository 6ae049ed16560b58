/*
 * Checks how the purchase manager starts, which product list and store module it takes, what its
 * price queries answer before and after the store is ready, and when a purchase makes tracking
 * records. Start, or Prepare followed by InitIAP, attaches the recorders and begins the service;
 * RunUntil then drives it until the store and the purchase requests have settled. The assertions
 * read what was gathered on the way: Wire for requests and their times, Events for purchase
 * events, and the notice keys.
 */
using Orvix.Business;
using Orvix.Business.Data;
using Orvix.Business.Native;
using Orvix.CustomEvent;
using Orvix.Sdk.Tests.Online;
using Orvix.Tool.Http;
using Orvix.Tool.Track;

namespace Orvix.Sdk.Tests.Commerce;

public sealed class PurchaseManagerTests : PurchaseTestBase
{
    /// <summary>
    /// Keys in the order the notices were raised; the start-up case compares the whole sequence.
    /// </summary>
    private readonly List<string> notices = new();

    public PurchaseManagerTests(LocalServerFixture fixture) : base(fixture)
    {
        // Registered in the constructor, before a case can start the service, so the init notice
        // is caught as well.
        OrvixEventDispatch.Register([OrvixIAPNoticeType.orvixiap_init, OrvixIAPNoticeType.orvixiap_productSuccess, OrvixIAPNoticeType.orvixiap_restoreSuccess],
            (key, _) => notices.Add(key));
    }

    public override void Dispose()
    {
        // The callback is set through a static call and writes to a list of one test, so it is
        // cleared before the base class tears down.
        OrvixTrackHelp.SetTrackEvent(null);
        base.Dispose();
    }

    [Fact]
    public void TheServiceStartsOnceWithTheDesktopChannelAndTheServersProducts()
    {
        Start();
        Assert.IsType<OrvixIAPApple>(Manager.iap);
        Assert.Equal("gem_099", Manager.defaultActiveStoreId);
        Assert.Equal("USD", Manager.GetDefaultCurrency());
        Assert.Equal([OrvixIAPNoticeType.orvixiap_init, OrvixIAPNoticeType.orvixiap_productSuccess, OrvixIAPNoticeType.orvixiap_restoreSuccess], notices);
        Assert.Same(Manager, IAPManagerAccess.Instance);
        Assert.Equal(["battlePassProductIds", "giftpackProductIds", "piggyBankProductIds", "storeProductIds", "ordinaryProductIds", "ActivityProductIds", "CardProductIds"],
            new[] { Manager.BattlePass!.productsKey, Manager.Gift!.productsKey, Manager.PiggyBank!.productsKey, Manager.Store!.productsKey,
                Manager.Ordinary!.productsKey, Manager.Activity!.productsKey, Manager.Card!.productsKey });
        Assert.Same(Manager.Setting, Manager.Card!.Setting);

        var module = Manager.iap;
        // A second InitIAP with other settings, products and module must change nothing: the
        // module and URL stay, and there is still one init notice and one GET.
        Manager.InitIAP(new IAPSetting { serverUrl = "http://127.0.0.1:9" }, [new ProductBase { id = "x" }], new OrvixIAPGooglePlay());
        Assert.Same(module, Manager.iap);
        Assert.Equal(BusinessUrl, Manager.Setting.serverUrl);
        Assert.Single(notices, OrvixIAPNoticeType.orvixiap_init);
        Assert.Single(Requests(HTTPMethodType.GET));
    }

    [Fact]
    public void AFailedProductListIsAskedAgainASecondLaterAndAGivenListSkipsTheServer()
    {
        // Two refused replies and then a good one give three GET requests in all.
        Fixture.Fault(new { pathContains = "/marketProducts", times = 2, code = 10006 });
        Start();
        var lists = Requests(HTTPMethodType.GET).ToList();
        Assert.Equal(3, lists.Count);
        var ends = Wire.Where(w => w.What == "end" && w.Method == HTTPMethodType.GET).Select(w => w.Time).ToList();
        // The wait runs from the end of the failed request to the start of the next, with 1 ms
        // allowed for float rounding and two frames of 1/60 s for scheduling. A failure at 0.500
        // must be followed by a request between 1.499 and about 1.533.
        Assert.InRange(lists[1].Time - ends[0], 1f - 0.001f, 1f + 2f / 60f);
        Assert.InRange(lists[2].Time - ends[1], 1f - 0.001f, 1f + 2f / 60f);
    }

    [Fact]
    public void AGivenProductListAndModuleAreUsedAsTheyAre()
    {
        Prepare();
        var module = new OrvixIAPGooglePlay();
        // With a list given no GET is sent, and the first entry, gem_499, becomes the default
        // store id.
        Manager.InitIAP(new IAPSetting { serverUrl = BusinessUrl, userId = UserId },
            [new ProductBase { id = "gem_499" }, new ProductBase { id = "vip_month", type = ProductType.Subscription }], module);
        RunUntil(() => module.RestorePurchaseFinished && Settled());
        Assert.Same(module, Manager.iap);
        Assert.Empty(Requests(HTTPMethodType.GET));
        Assert.Equal("gem_499", Manager.defaultActiveStoreId);

        Buy("gem_499");
        // The channel follows the module passed in; the default module on this desktop sends
        // "apple" instead.
        Assert.Contains("\"channelCode\":\"google\"", Requests(HTTPMethodType.POST).Single().Body);
    }

    [Fact]
    public void QueriesBeforeTheStoreIsReadyAnswerNothingAndPricesFallBack()
    {
        // Prepare is used because Start would wait until the store is ready. The three error lines
        // are announced first, since an unexpected one fails the test.
        Prepare();
        ExpectError(" iap.InitedPurchase = False, Id=gem_099");
        ExpectError("cant found DefaultCurrency. defaultId = ");
        ExpectError("GetPriceString item = null.");
        Manager.InitIAP(new IAPSetting { serverUrl = BusinessUrl, userId = UserId }, [new ProductBase { id = "gem_099" }], null);
        Assert.False(Manager.InitedPurchase);
        Assert.Null(Manager.WithID("gem_099"));
        Assert.Equal("", Manager.GetDefaultCurrency());
        // The store cannot give a price yet, so the item's own priceString is returned; a null
        // item gives "0.1$".
        Assert.Equal("1.99$", Manager.GetPriceString(new GameProductItem { marketProductId = "gem_099", priceString = "1.99$" }));
        Assert.Equal("0.1$", Manager.GetPriceString(null));

        RunUntil(() => Manager.InitedPurchase && Settled());
        Assert.Equal("$0.99", Manager.GetPriceString(new GameProductItem { marketProductId = "gem_099", priceString = "1.99$" }));
        // Even with the store ready, gem_499 is not in the list given to InitIAP, so its own text
        // is used, while gem_099 now shows the store's price.
        Assert.Equal("7$", Manager.GetPriceString(new GameProductItem { marketProductId = "gem_499", priceString = "7$" }));
    }

    [Fact]
    public void TrackingRecordsAreMadeOnlyWhenTrackingIsOn()
    {
        var records = new List<string>();
        OrvixTrackHelp.SetTrackEvent((module, action, code, message) => records.Add($"{module}|{action}|{code}|{message}"));
        Start();
        Buy("gem_099");
        Assert.Empty(records);

        Manager.SetTrack(true);
        // Buy waits for an "end" event, and the one left by the first purchase would satisfy that
        // wait too early.
        Events.Clear();
        Buy("gem_099");
        var actions = records.Select(r => r.Split('|')[1]).ToList();
        Assert.Equal(["InitiatePurchase", "PurchaseSuccess", "StartValidation", "ValidationEnd"], actions);
        // Takes the last path segment and cuts the query, so
        // "/business/orders/abc?action=payCallback" gives "abc".
        var orderId = Requests(HTTPMethodType.PATCH).Last().Url.Split('/').Last().Split('?')[0];
        Assert.Equal($"OrvixIAP|ValidationEnd|0|storeId=gem_099, orderId={orderId}, gameItemId=gem_099", records[^1]);
    }
}

/*
 * Exercises the billing bridge from product list to purchase, consume and restore against a test
 * store that answers in later frames. A request goes out through `IAPInterface` with a sequence
 * key, and the reply comes back as a JSON message that is matched to its waiting request by that
 * key. The tests therefore subscribe or pass a callback first, make the call, and then run a few
 * frames before they look at the result. Messages are also fed in by hand to cover replayed,
 * unknown and unreadable ones. The last part drives the channel modules and the simulated store
 * built on the same bridge.
 */
using Orvix.Business;
using Orvix.Business.Native;
using Orvix.Business.Sender;
using Orvix.Sdk.Tests.Online;
using Zarvo;
using Zarvo.Kit.Store;

namespace Orvix.Sdk.Tests.Commerce;

/// <summary>The billing bridge and the store channel over the desktop test store, without a server.</summary>
public sealed class BillingBridgeTests : OnlineTestBase
{
    private static IAPInterface Bridge => IAPInterface.Instance;

    private static List<ProductBase> Products(params (string Id, ProductType Type)[] list) =>
        list.Select(p => new ProductBase { id = p.Id, type = p.Type }).ToList();

    /// <summary>
    /// Lets the store answer: replies arrive while frames run, not inside the call that asked.
    /// </summary>
    private void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    /// <summary>
    /// Picks the logged native messages with this event name and cuts off all before the JSON, so
    /// that a result can be handed to the bridge again.
    /// </summary>
    private List<string> IapMessages(string eventName) =>
        Cap.Messages.Where(m => m.Contains("OnReciveIAPMessage: ") && m.Contains("\"eventName\":\"" + eventName + "\""))
            .Select(m => m[(m.IndexOf("OnReciveIAPMessage: ", StringComparison.Ordinal) + "OnReciveIAPMessage: ".Length)..].TrimEnd())
            .ToList();

    [Fact]
    public void OnlyConsumablesAndSubscriptionsAreStartedAndTheStoreListsThemWithPricesInUnits()
    {
        ExpectError("NonConsumable is not suport.");
        string all = IAPNativeBase.GetProductString(
            Products(("gem_099", ProductType.Consumable), ("vip_month", ProductType.Subscription), ("gem_499", ProductType.NonConsumable)),
            out var inApp, out var subs);
        // The first string holds all three ids, while the two lists used for the start leave out
        // the non-consumable one, which logs the error instead.
        Assert.Equal(("gem_099,vip_month,gem_499", "gem_099", "vip_month"), (all, inApp, subs));
        Assert.Single(Errors, "NonConsumable is not suport.");

        // Null means no answer yet, which keeps a missing callback apart from a reported false.
        bool? ready = null;
        Bridge.OnInitComplete += r => ready = r;
        Bridge.InitNative(Products(("gem_099", ProductType.Consumable), ("vip_month", ProductType.Subscription), ("gem_499", ProductType.NonConsumable)));
        Assert.Null(ready);
        RunFrames(2);
        Assert.True(ready);

        // It was left out of the start, so the store did not list it.
        Assert.Null(Bridge.GetProduct("gem_499"));
        var gem = Bridge.GetProduct("gem_099")!;
        Assert.Equal((ProductType.Consumable, 0.99m, "$0.99", "USD", true),
            (gem.definition.type, gem.metadata.localizedPrice, gem.metadata.localizedPriceString, gem.metadata.isoCurrencyCode, gem.availableToPurchase));
        Assert.Equal((ProductType.Subscription, 2.99m), (Bridge.GetProduct("vip_month")!.definition.type, Bridge.GetProduct("vip_month")!.metadata.localizedPrice));
    }

    /// <summary>
    /// The price is the number divided by 1,000,000 as a decimal: 1234567890 gives exactly
    /// 1234.56789, and 5000000 gives 5 without trailing zeros. Text that is not a number gives
    /// price 0 and a product that cannot be bought.
    /// </summary>
    [Theory]
    [InlineData("4990000", true, "4.99")]
    [InlineData("990000", true, "0.99")]
    [InlineData("5000000", true, "5")]
    [InlineData("1234567890", true, "1234.56789")]
    [InlineData("abc", false, "0")]
    public void APriceInMillionthsBecomesADecimalPriceAndAnUnreadableOneIsNotSold(string micros, bool sold, string price)
    {
        // Announced for each row, though the row with `abc` is the one that logs it; the count at
        // the end tells the rows apart.
        ExpectError("DetailsToProduct: priceAmountMicros \"abc\" of p is not a number; the product is not sold.");
        var product = new IAPAndroidNative().DetailsToProduct(new NativeProductDetails { productId = "p", productType = "inapp", priceAmountMicros = micros });
        // The invariant culture keeps the decimal point the same on machines that write a comma.
        Assert.Equal((sold, price), (product.availableToPurchase, product.metadata.localizedPrice.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(sold ? 0 : 1, Errors.Count());
    }

    [Fact]
    public void SequenceKeysMadeInOneTickDifferInTheirCounter()
    {
        // Fifty keys made in a row may share the same first part, so the part after the underscore
        // has to tell them apart.
        var keys = Enumerable.Range(0, 50).Select(_ => new RestorePurchasesSender().SeqKey!).ToList();
        Assert.All(keys, k => Assert.Matches("^[0-9]+_[0-9]+$", k));
        Assert.Equal(keys.Count, keys.Distinct().Count());
        var counters = keys.Select(k => long.Parse(k.Split('_')[1])).ToList();
        // Compared with the first counter and not with a fixed number, since the count may have
        // gone up before this test.
        Assert.Equal(counters, Enumerable.Range(0, 50).Select(i => counters[0] + i));
    }

    [Fact]
    public void AReplyIsHandedToItsRequestOnceAndAReplyToNoRequestIsDroppedWithAWarning()
    {
        Bridge.InitNative(Products(("gem_099", ProductType.Consumable)));
        RunFrames(2);
        var calls = new List<int>();
        Bridge.RestorePurchasesAsync((code, data, _) => calls.Add(code));
        RunFrames(2);
        Assert.Equal([0], calls);

        var reply = Assert.Single(IapMessages("ZarvoRestorePurchasesAsync"));
        // The same reply again: its request was taken off the waiting list by the first answer, so
        // this one finds nobody and the callback is not called twice.
        Bridge.OnReciveNativeMessage(reply);
        // The key `1_1` belongs to no request made here, so the reply is dropped in the same way.
        // Both cases log a warning and no error.
        Bridge.OnReciveNativeMessage("{\"code\":0,\"eventName\":\"ZarvoConsumeProduct\",\"seqId\":\"1_1\",\"error\":\"\",\"data\":\"\"}");
        Assert.Equal([0], calls);
        var warnings = Cap.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(2, warnings.Count(w => w.StartsWith("Cant found sender. ", StringComparison.Ordinal)));
        Assert.Contains(warnings, w => w.StartsWith("Cant found sender. 1_1, NativeBaseResponse(eventName=ZarvoConsumeProduct", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    [Fact]
    public void APurchaseOfAnUnlistedProductGetsAPlaceholderThatTheStoreStartReplaces()
    {
        ExpectError("[OrvixLog]: OnPurchasesComplete: Cant found product. id = gem_");
        var reports = new List<(int Code, Product? Product)>();
        Bridge.OnPurchasesComplete += (code, transaction, product) => reports.Add((code, product));
        // The purchase arrives before any product list is loaded, so the bridge has to make up a
        // product to carry the transaction.
        TestStore.ReportPurchaseFromElsewhere("gem_499", "order-1");
        RunFrames(1);

        var placeholder = Assert.Single(reports).Product!;
        // The placeholder is stored under its id and not just passed to the listener, so a later
        // lookup finds the same object with its purchase data.
        Assert.Same(placeholder, Bridge.GetProduct("gem_499"));
        Assert.Equal((false, "NotFound", 0.01m, "order-1"), (placeholder.availableToPurchase, placeholder.metadata.localizedName,
            placeholder.metadata.localizedPrice, placeholder.lastPurchaseData!.customData));
        Assert.StartsWith("TS.", placeholder.transactionID);
        Assert.Contains("\"Store\":\"GooglePlay\"", placeholder.receipt);
        // The log prefix and the line end are removed so that the text can be compared exactly.
        Assert.Equal(["OnPurchasesComplete: Cant found product. id = gem_499."], Errors.Select(e => e.Replace("[OrvixLog]: ", "").TrimEnd()));

        // The real listing takes the place of the placeholder, which changes the price from 0.01
        // to 4.99 and makes the product available.
        Bridge.InitNative(Products(("gem_499", ProductType.Consumable)));
        RunFrames(2);
        var listed = Bridge.GetProduct("gem_499")!;
        Assert.NotSame(placeholder, listed);
        Assert.Equal((true, 4.99m), (listed.availableToPurchase, listed.metadata.localizedPrice));
    }

    [Fact]
    public void AFailedStoreStartStillStoresTheListedProductsAndReportsFalse()
    {
        ExpectError("DataConvert failed.");
        ExpectError("FromJson:error=");
        bool? ready = null;
        Bridge.OnInitComplete += r => ready = r;
        // The `data` field is itself JSON in a string, so its quotes are escaped twice. Code 3
        // makes the start a failure, but the product list is still read.
        Bridge.OnReciveNativeMessage("{\"code\":3,\"eventName\":\"onInitSuccess\",\"seqId\":\"\",\"error\":\"x\",\"data\":\"[{\\\"productId\\\":\\\"gem_099\\\",\\\"productType\\\":\\\"inapp\\\",\\\"priceAmountMicros\\\":\\\"990000\\\"}]\"}");
        Assert.False(ready);
        Assert.Equal(0.99m, Bridge.GetProduct("gem_099")!.metadata.localizedPrice);

        // Text that cannot be parsed ends in logged errors and does not throw out of the call.
        Bridge.OnReciveNativeMessage("not json");
        Assert.Contains(Errors, e => e.Contains("IAPInterface->OnReciveNativeMessage: DataConvert failed."));
    }

    [Fact]
    public void ConsumingRemovesAHeldPurchaseAndAnswers4ForOneNotHeld()
    {
        Bridge.InitNative(Products(("gem_099", ProductType.Consumable)));
        RunFrames(2);
        // Puts a purchase into the store without buying it through the bridge, so there is
        // something to consume.
        TestStore.ReportPurchaseFromElsewhere("gem_099");
        var codes = new List<int>();
        Bridge.ConsumeProduct("gem_099", (code, _, _) => codes.Add(code));
        RunFrames(2);
        // The first consume has been answered by now and the purchase is gone, so this one gets
        // the code for a purchase not held.
        Bridge.ConsumeProduct("gem_099", (code, _, _) => codes.Add(code));
        var types = new List<(int, string?)>();
        // This type cannot be queried, and the refusal reaches the callback as code 1 with a text.
        Bridge.QueryPurchasesAsync(ProductType.AutoSubscription, (code, _, error) => types.Add((code, error)));
        RunFrames(2);
        Assert.Equal([TestStore.CodeOk, TestStore.CodeNotHeld], codes);
        Assert.Empty(TestStore.Held());
        Assert.Equal([(1, "not suport.type = AutoSubscription")], types);
    }

    [Fact]
    public void AHeldConsumableCannotBeBoughtAgain()
    {
        Bridge.InitNative(Products(("gem_099", ProductType.Consumable)));
        RunFrames(2);
        var codes = new List<int>();
        Bridge.OnPurchasesComplete += (code, _, _) => codes.Add(code);
        Bridge.Purchase("gem_099", "a");
        RunFrames(1);
        // The first purchase has not been consumed, so the store refuses the second and keeps the
        // custom data of the first.
        Bridge.Purchase("gem_099", "b");
        RunFrames(1);
        Assert.Equal([TestStore.CodeOk, TestStore.CodeAlreadyHeld], codes);
        Assert.Equal(["a"], TestStore.Held().Select(h => h.customData));
    }

    public static TheoryData<string, string> Channels => new()
    {
        { nameof(OrvixIAPGooglePlay), "google" },
        { nameof(OrvixIAPApple), "apple" },
        { nameof(OrvixIAPModule), "base" },
        { "custom", "default" },
    };

    [Theory]
    [MemberData(nameof(Channels))]
    public void EachChannelModuleNamesItsChannel(string module, string channel)
    {
        // A name that matches no known module falls through to `CustomModule`.
        IAPModuleBase m = module switch
        {
            nameof(OrvixIAPGooglePlay) => new OrvixIAPGooglePlay(),
            nameof(OrvixIAPApple) => new OrvixIAPApple(),
            nameof(OrvixIAPModule) => new OrvixIAPModule(),
            _ => new CustomModule(),
        };
        Assert.Equal(channel, m.Channel);
    }

    /// <summary>
    /// Fills in the required members with empty bodies and leaves `Channel` alone, so the test sees
    /// the value of the base class.
    /// </summary>
    private sealed class CustomModule : IAPModuleBase
    {
        public override void InitServies() { }
        public override void InitProductList() { }
        public override void RestoreTransactions() { }
        public override void InitiatePurchase(Product pItem, string? payLoad) { }
        public override Product? WithID(string? pId) => null;
        public override void ConfirmPendingPurchase(string? pId) { }
        public override void ConfirmPendingPurchase(Product pItem) { }
    }

    [Fact]
    public void AFailingRestoreIsTriedAgainEveryFiveSecondsUntilItSucceeds()
    {
        // The first two restores fail and the third succeeds, which gives the result codes 2, 2
        // and 0 below.
        TestStore.RestoreFailures = 2;
        var module = new OrvixIAPApple();
        int initDone = 0, restored = 0;
        module.OnInitComplete += () => initDone++;
        module.OnRestoreComplete += () => restored++;
        var list = Products(("gem_099", ProductType.Consumable));
        module.Init(list);
        // The second `Init` must neither add the product again nor start billing again; the single
        // entry here and the single `GetOrvixBilling` line at the end check that.
        module.Init(list);
        Assert.Single(module.productList);

        var results = new List<(string Line, float Time)>();
        // Two waits of 5 s need about 10 s, so 12 s of frames are enough, and the loop still ends
        // if the restore does not succeed.
        for (int i = 0; i < 60 * 12 && restored == 0; i++)
        {
            // Counting the lines before the frame lets `Skip` pick out those the frame added, so
            // each result gets the time of the frame that logged it.
            int before = Cap.Messages.Count(m => m.Contains("Restore result = "));
            Host.RunFrame();
            foreach (var line in Cap.Messages.Where(m => m.Contains("Restore result = ")).Skip(before))
                results.Add((line[line.IndexOf("Restore result = ", StringComparison.Ordinal)..].TrimEnd(), Time.UnscaledTime));
        }
        Assert.Equal((1, 1), (initDone, restored));
        Assert.Equal(["Restore result = 2", "Restore result = 2", "Restore result = 0"], results.Select(r => r.Line));
        // The wait is checked once a frame, so it may run over by up to two frames; the 0.001 s
        // below 5 allows for float rounding.
        Assert.InRange(results[1].Time - results[0].Time, 5f - 0.001f, 5f + 2f / 60f);
        Assert.InRange(results[2].Time - results[1].Time, 5f - 0.001f, 5f + 2f / 60f);
        Assert.Single(Cap.Messages, m => m.Contains("[OrvixLog]: GetOrvixBilling: "));
    }

    [Fact]
    public void AFailedStoreStartLeavesTheStoreNotReadyForGood()
    {
        ExpectError("[OrvixLog]: Init iap.Error.");
        TestStore.FailInit = true;
        var module = new OrvixIAPApple();
        int initDone = 0;
        module.OnInitComplete += () => initDone++;
        module.Init(Products(("gem_099", ProductType.Consumable)));
        // Ten frames are far more than a normal start takes, so a late success would have shown up
        // by then.
        RunFrames(10);
        Assert.False(module.InitedPurchase);
        Assert.Equal(0, initDone);
        Assert.Equal(["Init iap.Error."], Errors.Select(e => e.Replace("[OrvixLog]: ", "").TrimEnd()));
    }

    [Fact]
    public void TheSimulatedStoreAnswersAfterATenthOfASecondWithItsFixedTexts()
    {
        var editor = new IAPEditor();
        // The simulated store becomes the native side of the bridge before it starts, and its
        // answer is then read through the bridge.
        Bridge.nativeBase = editor;
        bool? ready = null;
        Bridge.OnInitComplete += r => ready = r;
        editor.Init(Products(("gem_099", ProductType.Subscription)));
        // At 1/60 s a frame, 5 frames are about 0.083 s, short of the tenth of a second, and 8
        // frames are about 0.133 s, past it.
        RunFrames(5);
        Assert.Null(ready);
        RunFrames(3);
        Assert.True(ready);
        var product = Bridge.GetProduct("gem_099")!;
        // The type comes from the request, while the price and name are fixed texts, unlike the
        // 0.99 the test store lists for this id.
        Assert.Equal((ProductType.Subscription, 0.01m, "$0.01", "EditorTest"),
            (product.definition.type, product.metadata.localizedPrice, product.metadata.localizedPriceString, product.metadata.localizedName));
        Assert.Equal("US_EDITOR", editor.GetCountryCode());
    }
}

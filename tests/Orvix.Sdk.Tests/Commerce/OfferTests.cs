/*
 * Checks the offer calls of the business modules and the cache behind them. The first class sends
 * calls through a recording relay to a local server, so a test can compare both the answer a
 * callback gets and the request that went over the wire. Its Call helper is the shared path: it
 * issues one call and pumps the run loop until the answer has come and traffic has settled. The
 * other two classes work on the cache without a server, before and after Init. The cache is a
 * singleton that saves through a queue, so file checks come after WaitForWrites.
 */
using Newtonsoft.Json.Linq;
using Orvix.Business;
using Orvix.Business.Cache;
using Orvix.Business.Data;
using Orvix.Sdk.Tests.Online;
using Zarvo;

namespace Orvix.Sdk.Tests.Commerce;

/// <summary>The offer modules against the real local server through a recording relay, and the offer cache.</summary>
public sealed class OfferTests : PurchaseTestBase, IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits after the constructor and before the test
    /// body. xUnit builds a new instance per test case, so a relay records the traffic of one case
    /// alone.
    /// </summary>
    private RecordingRelay relay = null!;

    public OfferTests(LocalServerFixture fixture) : base(fixture)
    {
    }

    /// <summary>
    /// GetLeftPart(Authority) keeps scheme, host and port and cuts the path, which is why tests
    /// append "/business" to the relay's address themselves.
    /// </summary>
    public async Task InitializeAsync() =>
        relay = await RecordingRelay.StartAsync(Fixture.Server.BaseUrl.GetLeftPart(UriPartial.Authority), Fixture.Http);

    public async Task DisposeAsync() => await relay.DisposeAsync();

    private static string CacheFolder => Path.Combine(App.PersistentDataPath, "IAPCache");

    /// <summary>Runs one offer call and waits for its one callback; (code, message, data).</summary>
    private (int Code, string? Message, T? Data) Call<T>(Action<HttpEvent<T>> call)
    {
        (int, string?, T?)? result = null;
        // Counted apart from the result, because a second callback would overwrite the first one
        // unnoticed.
        int calls = 0;
        call((code, msg, data) =>
        {
            calls++;
            result = (code, msg, data);
        });
        // Waiting for Settled as well as for the result leaves time for a surplus callback to show
        // up before the count is checked.
        RunUntil(() => result is not null && Settled());
        Assert.Equal(1, calls);
        return result!.Value;
    }

    /// <summary>
    /// The path column is joined directly to the user id, so the pop-up row can start with "?" and
    /// add no path segment. Bodies are compared as exact text, which makes field order and number
    /// format part of the expectation. A null body counts as an empty one.
    /// </summary>
    public static TheoryData<string, string, string, string?> OfferRequests => new()
    {
        // call, method, path and query after "/business/users/{uid}", body
        { "battle passes of no type", "GET", "/battlePasses", "" },
        { "mark a gift shown", "POST", "/gifts?action=display&gameProductId=P", "{}" },
        { "gifts by ids", "GET", "/gifts?gameProductIds=a%2cb&returnLimited=1", "" },
        { "store list", "GET", "/gameProducts?storeProductIds=all&showAllProducts=True", "" },
        { "battle pass reward", "PATCH", "/battlePasses/B?action=receiveNormal", "{\"level\":3,\"gameProductId\":\"G\"}" },
        { "card reward", "PATCH", "/cards/C?action=receiveNormal", "{\"round\":2}" },
        { "activity", "GET", "/activities/a1?currency=USD&dayIndex=2", "" },
        // The kit writes a blank in a path segment as "+".
        { "business action", "PATCH", "/business/biz+1?action=open", "{\"currency\":\"USD\"}" },
        { "business action with fields", "PATCH", "/business/biz?action=open", "{\"currency\":\"USD\",\"n\":2,\"s\":\"x\"}" },
        { "pop-up", "PUT", "?action=display", "{\"type\":\"gift\",\"id\":\"g1\"}" },
        { "task reward", "PATCH", "/activities/a1?action=receiveTaskAward", "{\"dayIndex\":1,\"taskId\":\"t_mine\"}" },
        { "exchange", "PATCH", "/activities/a1?action=activityExchange", "{\"exchangeId\":\"ex_coins\",\"dayIndex\":1}" },
    };

    [Theory]
    [MemberData(nameof(OfferRequests))]
    public void EachOfferRequestReachesTheServerAsWritten(string call, string method, string pathAndQuery, string? body)
    {
        // The manager is pointed at the relay instead of the server, otherwise Arrived would have
        // nothing to show.
        Start(relay.Url + "/business");
        var m = Manager;
        switch (call)
        {
            // An empty type leaves out the query altogether: the expected path ends at
            // "/battlePasses".
            case "battle passes of no type": Call<BattlePassInfo[]>(e => m.BattlePass!.GetUserBattlePass("", e)); break;
            case "mark a gift shown": Call<GiftInfo>(e => m.Gift!.MarkDisplay("P", e)); break;
            // The empty id in the middle is dropped, and the rest are joined with a comma that is
            // escaped in lower case: "a", "", "b" becomes "a%2cb".
            case "gifts by ids": Call<GiftInfo[]>(e => m.Gift!.GetInfos(["a", "", "b"], e)); break;
            case "store list": Call<StoreInfo[]>(e => m.Store!.GetList(e)); break;
            case "battle pass reward": Call<BusinessReward>(e => m.BattlePass!.GetReward("B", 3, "G", e)); break;
            case "card reward": Call<UpdateCardAction>(e => m.Card!.ReceiveNormalCardAction("C", 2, e)); break;
            case "activity": Call<ActivityInfo>(e => m.Activity!.GetActivity("a1", 2, e)); break;
            case "business action": Call<IAPCustomResponse>(e => m.Store!.SendBusinessAction("biz 1", "open", e)); break;
            // Extra fields come after the currency in the body, and the number 2 stays a number
            // instead of turning into text.
            case "business action with fields":
                Call<IAPCustomResponse>(e => m.Store!.SendBusinessAction("biz", "open", e, new Dictionary<string, object?> { ["n"] = 2, ["s"] = "x" }));
                break;
            case "pop-up": Call<IAPCustomResponse>(e => m.Gift!.SetPopUp("gift", "g1", e)); break;
            case "task reward": Call<BusinessReward>(e => m.Activity!.GetTaskReward("a1", 1, "t_mine", e)); break;
            case "exchange": Call<ActivityInfo>(e => m.Activity!.UpdateActivityExchange("a1", "ex_coins", 1, e)); break;
        }
        // Call has waited for the reply, so the request under test is the latest to arrive; taking
        // the last one passes over whatever Start sent through the relay.
        var seen = relay.Arrived().Last();
        Assert.Equal((method, "/business/users/" + UserId + pathAndQuery, body ?? ""), (seen.Method, seen.PathAndQuery, seen.Body));
        Assert.Equal("Bearer " + Token, seen.Headers["Authorization"]);
    }

    [Fact]
    public void AReadAnswersAFailureWithItsLastGoodReplyAndNothingBeforeOne()
    {
        Start();
        // With times = 1 the fault is used up by the first read, so the second read reaches the
        // real answer without any clean-up.
        Fixture.Fault(new { pathContains = "/piggyBanks", times = 1, code = 10006 });
        var first = Call<PiggyBankInfo[]>(e => Manager.PiggyBank!.GetInfos(e));
        // Nothing is cached yet, so the failure code arrives with null data.
        Assert.Equal((10006, (PiggyBankInfo[]?)null), (first.Code, first.Data));

        var good = Call<PiggyBankInfo[]>(e => Manager.PiggyBank!.GetInfos(e));
        Assert.Equal((0, "piggy_1"), (good.Code, good.Data!.Single().piggyBankId));
        // The save is queued, so listing the folder without this wait could come before the file
        // exists.
        IAPCahceManager.Instance.WaitForWrites();
        // A file is named by its cache key followed by "_2.0.0.c". The whole folder is compared,
        // so a stray file from the failed read would show.
        Assert.Equal(["piggyBankProductIds-listInfos_2.0.0.c"], Directory.GetFiles(CacheFolder).Select(Path.GetFileName));

        Fixture.Fault(new { pathContains = "/piggyBanks", times = 1, code = 10006 });
        var failed = Call<PiggyBankInfo[]>(e => Manager.PiggyBank!.GetInfos(e));
        // The failure code is kept although data is present. A caller tells an old copy from a
        // fresh reply by the code, not by whether data is null.
        Assert.Equal((10006, "piggy_1"), (failed.Code, failed.Data!.Single().piggyBankId));
    }

    [Fact]
    public void AnActivityIsCachedUnderItsIdAsGivenAndAnIdCannotLeadOutsideTheCacheFolder()
    {
        Start();
        var a1 = Call<ActivityInfo>(e => Manager.Activity!.GetActivity("a1", 1, e));
        Assert.Equal((0, "Deep Dig Week"), (a1.Code, a1.Data!.activityName));
        // The server refuses this id, and a refused reply has nothing to store. The naming of such
        // a key is therefore tried below through AddCache directly.
        var escape = Call<ActivityInfo>(e => Manager.Activity!.GetActivity("../../x", 1, e));
        Assert.Equal(30011, escape.Code);
        Assert.NotNull(IAPCahceManager.Instance.GetCache("Activity-a1"));

        // A key of caller ids becomes one plain file name inside the folder.
        BusinessBase.AddCache("Activity-../../x", new ActivityInfo { activityId = "x" });
        IAPCahceManager.Instance.WaitForWrites();
        // Slashes turn into "%2F" while dots stay, so the key remains a single path segment. The
        // names are sorted because GetFiles promises no order.
        Assert.Equal(["Activity-..%2F..%2Fx_2.0.0.c", "Activity-a1_2.0.0.c"], Directory.GetFiles(CacheFolder).Select(Path.GetFileName).Order());
        Assert.False(File.Exists(Path.Combine(App.PersistentDataPath, "x_2.0.0.c")));
    }

    [Fact]
    public void ABusinessActionBeforeTheStoreIsReadySendsAnEmptyCurrencyAndAnEmptyIdIsNeverSent()
    {
        // Prepare and InitIAP are called directly and the loop is not run in between, so the first
        // call meets a store that is still starting. That explains the two expected errors and the
        // empty currency in the body.
        Prepare(relay.Url + "/business");
        Manager.InitIAP(new IAPSetting { serverUrl = relay.Url + "/business", userId = UserId }, [new Business.Native.ProductBase { id = "gem_099" }], null);
        ExpectError(" iap.InitedPurchase = False");
        ExpectError("cant found DefaultCurrency");
        Call<IAPCustomResponse>(e => Manager.Store!.SendBusinessAction("biz", "open", e));
        // Single also states that the relay has seen no other request up to here, which the count
        // at the end builds on.
        Assert.Equal("{\"currency\":\"\"}", relay.Arrived().Single().Body);

        // An empty pass id is answered with code 4 on the client. The proof is the final count:
        // the relay still holds just the one earlier request.
        var none = Call<BusinessReward>(e => Manager.BattlePass!.GetReward("", 1, "G", e));
        Assert.Equal(4, none.Code);
        // Blanked after InitIAP, so the refusal shows that the user id is read from the setting at
        // the time of the call.
        Manager.Setting.userId = "";
        var noUser = Call<StoreInfo[]>(e => Manager.Store!.GetList(e));
        Assert.Equal(4, noUser.Code);
        Assert.Single(relay.Arrived());
    }

    [Fact]
    public void ClaimsAreAnsweredOnceAndUnknownOffersAreRefused()
    {
        Start();
        var reward = Call<BusinessReward>(e => Manager.BattlePass!.GetReward("bp_season1", 1, "bp_free_1", e));
        Assert.Equal((0, 200), (reward.Code, reward.Data!.items!.Single().count));
        // 30010 answers the repeat of a claim that was granted; 30011 answers the paid reward and
        // the unknown pass, neither of which was granted before.
        Assert.Equal(30010, Call<BusinessReward>(e => Manager.BattlePass!.GetReward("bp_season1", 1, "bp_free_1", e)).Code);
        Assert.Equal(30011, Call<BusinessReward>(e => Manager.BattlePass!.GetReward("bp_season1", 1, "bp_paid_1", e)).Code);
        Assert.Equal(30011, Call<BusinessReward>(e => Manager.BattlePass!.GetReward("nope", 1, "bp_free_1", e)).Code);

        // The list is read again after the claim, so the two flags show the server's own record
        // and not the claim's reply.
        var passes = Call<BattlePassInfo[]>(e => Manager.BattlePass!.GetUserBattlePass("season", e));
        var free = passes.Data!.Single().levels![0].passes![0];
        Assert.Equal((true, false), (free.received, free.receivable));

        Assert.Equal(0, Call<ActivityInfo>(e => Manager.Activity!.UpdateActivityExchange("a1", "ex_coins", 1, e)).Code);
        // This exchange can be made twice: the count stands at 2 after the second call, and the
        // third is refused with 30010.
        var second = Call<ActivityInfo>(e => Manager.Activity!.UpdateActivityExchange("a1", "ex_coins", 1, e));
        Assert.Equal((0, 2), (second.Code, second.Data!.activityExchanges!.Single().currentCount));
        Assert.Equal(30010, Call<ActivityInfo>(e => Manager.Activity!.UpdateActivityExchange("a1", "ex_coins", 1, e)).Code);

        var card = Call<UpdateCardAction>(e => Manager.Card!.ReceiveNormalCardAction("card_month", 1, e));
        Assert.Equal((0, 10), (card.Code, card.Data!.items!.Single().count));
        Assert.Equal(30010, Call<UpdateCardAction>(e => Manager.Card!.ReceiveNormalCardAction("card_month", 1, e)).Code);
    }

    [Fact]
    public void GiftsFilterByTypeAndKeepSeparateCachedLists()
    {
        Start();
        var daily = Call<GiftInfo[]>(e => Manager.Gift!.GetList("period", "daily", 1, e));
        var push = Call<GiftInfo[]>(e => Manager.Gift!.GetList("push", "newPlayer", 1, e));
        Assert.Equal("gift_daily", daily.Data!.Single().gameProduct!.gameProductId);
        Assert.Equal((1, 5.0f), (push.Data!.Single().gameProduct!.chapterNum, push.Data!.Single().gameProduct!.price));
        // Both the type and the subtype are in the key. Without the subtype, lists of the same
        // type would replace one another.
        Assert.NotNull(IAPCahceManager.Instance.GetCache("giftpackProductIds-list-period-daily"));
        Assert.NotNull(IAPCahceManager.Instance.GetCache("giftpackProductIds-list-push-newPlayer"));

        Call<GiftInfo[]>(e => Manager.Gift!.GetInfos(["gift_daily"], e));
        // For a lookup by ids the key ends in the JSON text of the id array, so a different set of
        // ids gets an entry of its own.
        Assert.NotNull(IAPCahceManager.Instance.GetCache("giftpackProductIds-listInfos-[\"gift_daily\"]"));
    }
}

/// <summary>The offer cache before it is started.</summary>
public sealed class OfferCacheBeforeInitTests : OnlineTestBase
{
    [Fact]
    public void BeforeItIsStartedTheCacheFindsNothingAndWritesNowhere()
    {
        ExpectError("[OrvixLog][OrvixIAP]: [SaveThread]:Path = k_");
        var cache = IAPCahceManager.Instance;
        // A lookup before Init returns null and logs nothing; the exact error list below would
        // otherwise hold a second line.
        Assert.Null(cache.GetCache("k"));
        cache.AddCacheData("k", "[1]");
        cache.WaitForWrites();
        // Text up to and including the first "]: " is the logger's prefix and is cut off, so the
        // message itself can be compared in full.
        Assert.Equal(["[SaveThread]:Path = k_2.0.0.c, Error = the offer cache is not started"],
            Errors.Select(e => e[(e.IndexOf("]: ", StringComparison.Ordinal) + 3)..].TrimEnd()));
        // With an empty folder the file name would land at the root of the disk, so that is the
        // place looked at.
        Assert.False(File.Exists("/k_2.0.0.c"));
    }
}

/// <summary>The offer cache by itself, on a folder of its own.</summary>
public sealed class OfferCacheTests : OnlineTestBase
{
    private static IAPCahceManager Cache => IAPCahceManager.Instance;

    /// <summary>
    /// The name comes from the manager's own GetPathKey, so it follows the naming rule. The
    /// trailing underscore keeps the method from hiding System.IO.File, which the tests also use.
    /// </summary>
    private static string File_(string key) => Path.Combine(App.PersistentDataPath, "IAPCache", IAPCahceManager.GetPathKey(key));

    public OfferCacheTests()
    {
        // xUnit runs the constructor before each test, so Init is repeated on the same singleton.
        Cache.Init();
    }

    [Fact]
    public void TheNewestReplyIsKeptInMemoryAndOnDiskAndTheSameTextIsNotWrittenAgain()
    {
        // The callback may be null: the reply is cached even when nobody listens.
        BusinessBase.CallEventAndCache<GameItem[]>("k", 0, null, [new GameItem { itemId = "a" }], null);
        BusinessBase.CallEventAndCache<GameItem[]>("k", 0, null, [new GameItem { itemId = "b" }], null);
        Cache.WaitForWrites();
        Assert.Equal("[{\"itemId\":\"b\",\"count\":0}]", File.ReadAllText(File_("k")));
        Assert.Equal("b", BusinessBase.GetCache<GameItem[]>("k")!.Single().itemId);

        // Deleting the file makes a write visible. Memory still holds the same text for "k", so
        // adding it again queues no save and the file stays missing; a needless write would bring
        // it back.
        File.Delete(File_("k"));
        BusinessBase.AddCache("k", new[] { new GameItem { itemId = "b" } });
        Cache.WaitForWrites();
        Assert.False(File.Exists(File_("k")));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AFileIsReadOnceAndThenMemoryAnswersAndUnreadableTextIsDroppedFromMemoryOnly()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File_("x"))!);
        // Planted by hand, so memory knows nothing of the key and the first lookup has to go to
        // disk.
        File.WriteAllText(File_("x"), "[{\"itemId\":\"from-file\"}]");
        Assert.Equal("from-file", BusinessBase.GetCache<GameItem[]>("x")!.Single().itemId);
        // The file changes behind the cache's back; getting "from-file" once more shows that the
        // second answer came from memory.
        File.WriteAllText(File_("x"), "[{\"itemId\":\"changed\"}]");
        Assert.Equal("from-file", BusinessBase.GetCache<GameItem[]>("x")!.Single().itemId);

        File.WriteAllText(File_("bad"), "{not a list");
        Assert.Null(BusinessBase.GetCache<GameItem[]>("bad"));
        // cacheData is keyed by the path key and not by the caller's key, so the lookup has to
        // convert it first.
        Assert.False(Cache.cacheData.ContainsKey(IAPCahceManager.GetPathKey("bad")));
        Assert.True(File.Exists(File_("bad")));

        // RemoveCache returns the text it drops and leaves the file alone, so the next lookup
        // reads the disk again and finds "changed".
        Assert.Contains("from-file", Cache.RemoveCache("x"));
        Assert.Equal("[{\"itemId\":\"changed\"}]", Cache.GetCache("x"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AFailureAnswersWithTheCachedCopyOrNoneAndAThrowingCallbackCachesNothing()
    {
        ExpectError("[OrvixLog][OrvixIAP]: System.InvalidOperationException: caller failure");
        var got = new List<string>();
        BusinessBase.CallEventAndCache<GameItem[]>("f", 7, "m", null, (c, m, d) => got.Add($"{c} {m} {d?.Length.ToString() ?? "none"}"));
        // The exception is caught and logged, and this one-item reply is not stored. Were it
        // stored, the next failure would answer "7 m 1" instead of "7 m none".
        BusinessBase.CallEventAndCache<GameItem[]>("f", 0, "", [new GameItem()], (_, _, _) => throw new InvalidOperationException("caller failure"));
        BusinessBase.CallEventAndCache<GameItem[]>("f", 7, "m", null, (c, m, d) => got.Add($"{c} {m} {d?.Length.ToString() ?? "none"}"));
        // This two-item reply is stored, which is where the "2" in the last expected line comes
        // from.
        BusinessBase.CallEventAndCache<GameItem[]>("f", 0, "", [new GameItem(), new GameItem()], null);
        BusinessBase.CallEventAndCache<GameItem[]>("f", 7, "m", null, (c, m, d) => got.Add($"{c} {m} {d?.Length.ToString() ?? "none"}"));
        Assert.Equal(["7 m none", "7 m none", "7 m 2"], got);
        Assert.Single(Errors, e => e.Contains("caller failure"));
        // Lets the queued save finish inside this test, not while a later one is using the same
        // singleton.
        Cache.WaitForWrites();
    }

    [Fact]
    public void QueuedSavesAreWrittenInOrderSoEachFileEndsWithItsNewestText()
    {
        // Five keys get 40 texts each. The last round is i = 195 to 199, so p3 must end with
        // "[198]", that is 195 + 3; saves out of order would leave an older number.
        for (int i = 0; i < 200; i++) Cache.AddCacheData("p" + (i % 5), "[" + i + "]");
        Cache.WaitForWrites();
        for (int k = 0; k < 5; k++) Assert.Equal("[" + (195 + k) + "]", File.ReadAllText(File_("p" + k)));
        Assert.Empty(Errors);
    }
}

/*
 * Plays whole purchases against the local server and a test store. On the plain path a POST
 * creates the order, the store reports the payment, a PATCH validates it, and a consumable is
 * consumed. Tests disturb one stage with a queued store outcome, a server fault or a missing
 * token, then compare the recorded events with the requests, the state file, the held purchases
 * and the order files. Start comes before a purchase because it readies the manager, and RunUntil
 * pumps the work until a condition holds.
 */
using Newtonsoft.Json.Linq;
using Orvix.Business;
using Orvix.MetaGame;
using Orvix.Sdk.Tests.Online;
using Orvix.Tool.Http;
using Zarvo.Kit.Store;

namespace Orvix.Sdk.Tests.Commerce;

public sealed class PurchaseFlowTests : PurchaseTestBase
{
    public PurchaseFlowTests(LocalServerFixture fixture) : base(fixture)
    {
    }

    /// <summary>How a purchase of gem_099 ends, what the state file keeps of it and which files stay.</summary>
    public static TheoryData<string, string[], string, int> Outcomes => new()
    {
        { "success", ["start", "end 0 0 record+data", "complete gem_099 record+data", "validated True"], "none", 0 },
        { "store cancel", ["start", "end 1 1 record"], "with order id", 0 },
        { "store failure", ["start", "end 1 2 record"], "with order id", 0 },
        { "order code 7", ["start", "end 2 7 none"], "without order id", 0 },
        { "order dropped", ["start", "end 2 -1 none"], "without order id", 0 },
        { "journal push failing", ["start", "end 2 -1 none"], "without order id", 0 },
        { "no access token", ["start", "end 2 -1 none"], "without order id", 0 },
        { "validation refused", ["start", "end 2 30003 record"], "none", 1 },
    };

    /// <summary>
    /// In an "end" event the first number tells where the purchase stopped: 0 for success, 1 for
    /// the store, 2 for the order or validation. The second is the code, so an order answered with
    /// 7 gives "end 2 7 none". The record is missing where no order came about.
    /// </summary>
    [Theory]
    [MemberData(nameof(Outcomes))]
    public void APurchaseEndsWithItsEventsStateAndFiles(string outcome, string[] events, string kept, int orderFiles)
    {
        Start();
        switch (outcome)
        {
            case "store cancel":
                // Queued before Buy, since the store takes the outcome when the purchase reaches
                // it.
                TestStore.QueueOutcome(TestPurchaseOutcome.Cancel);
                break;
            case "store failure":
                TestStore.QueueOutcome(TestPurchaseOutcome.Fail);
                break;
            case "order code 7":
                Fixture.Fault(new { pathContains = "/business/orders", times = 1, code = 7 });
                break;
            case "order dropped":
                // The client's own resends included: every attempt of the one order request is lost.
                Fixture.Fault(new { pathContains = "/business/orders", times = 5, drop = "before" });
                break;
            case "journal push failing":
                // Leaves an unsent action in the journal and makes its push fail. The order waits
                // for that push, so the purchase ends without a POST.
                StartClient();
                OrvixMetaGame.SetUserId(UserId);
                OrvixMetaGame.tokenDelgate = done => done(0, Token, null);
                OrvixMetaGame.AddActionObject("Mine", new { n = 1 }, Changes(5));
                Fixture.Fault(new { pathContains = "/actions", times = 5, code = 10006 });
                break;
            case "no access token":
                IAPHttp.Instance.tokenDelgate = null;
                break;
            case "validation refused":
                // The trailing slash matters: it matches the validation, whose path goes on after
                // "orders/", and lets the order request pass.
                Fixture.Fault(new { pathContains = "/business/orders/", times = 1, code = 30003 });
                break;
        }

        Buy("gem_099");

        Assert.Equal(events, Events);
        // A failed journal push, or no token, holds the order back unsent.
        Assert.Equal(outcome is "journal push failing" or "no access token" ? 0 : 1, Requests(HTTPMethodType.POST).Count());
        var state = State();
        Assert.False((bool)state["IsPurchaseing"]!);
        Assert.Equal(0, (int)state["processType"]!);
        var last = state["lastProduct"] as JObject;
        // A finished purchase clears lastProduct. One that failed before its order was created
        // keeps the product without an order id, and one stopped by the store keeps the id as
        // well.
        Assert.Equal(kept, last is null ? "none" : last["lastOrderId"] is null ? "without order id" : "with order id");
        if (last is not null) Assert.Equal(("gem_099", "gem_099"), ((string?)last["gameItemId"], (string?)last["storeId"]));
        // A refused validation leaves its order file behind although lastProduct is cleared.
        Assert.Equal(orderFiles, OrderFiles().Length);
        // Paid purchases are consumed whether the server took them or not; unpaid ones were never held.
        Assert.Empty(Held());
        Assert.Empty(Directory.GetFiles(Path.Combine(Zarvo.App.PersistentDataPath, "OrvixIAP", "PlaceOrders")));
    }

    [Fact]
    public void AValidatedPurchaseCountsInTheBusinessTotalAndKeepsSecretsOutOfTheLog()
    {
        Start();
        Buy("gem_099");

        Assert.Equal(0.99m, BusinessTotal());

        var patch = Assert.Single(Requests(HTTPMethodType.PATCH));
        var transactionId = (string)JObject.Parse(patch.Body!)["transactionId"]!;
        Assert.StartsWith("TS.", transactionId);
        // The token is the store's secret of the purchase; the log shows the transaction but never the token.
        var log = string.Join("\n", Cap.Messages);
        Assert.Contains(transactionId, log);
        // The quotes are escaped here because the store's message carries its data as a JSON
        // string; the receipt below sits directly in a request body and has plain quotes.
        Assert.Contains("\\\"purchaseToken\\\":\\\"***\\\"", log);
        Assert.Contains("\\\"originalJson\\\":\\\"***\\\"", log);
        Assert.Contains("\"receipt\":\"***\"", log);
        Assert.DoesNotContain("Bearer " + Token, log);
        Assert.DoesNotContain("purchaseTime", log);
    }

    [Fact]
    public void ALostPurchaseOfAnotherProductIsConsumedAndOnlyReportedWhileThePurchaseGoesOn()
    {
        Start();
        // The store takes the payment but does not report it, which keeps the purchase in flight
        // while another one turns up.
        TestStore.QueueOutcome(TestPurchaseOutcome.NeverReport);
        Assert.True(Manager.DoIAPPurchase("gem_099", "gem_099"));
        RunUntil(() => Held().Contains("gem_099"));
        TestStore.ReportPurchaseFromElsewhere("gem_499");
        RunUntil(() => Events.Count == 2 && Settled());

        // The foreign product is announced with no record and consumed, as Held shows. State 1 and
        // the absence of a PATCH show that the waiting purchase was left alone.
        Assert.Equal(["start", "complete gem_499 none"], Events);
        Assert.Equal(["gem_099"], Held());
        Assert.Equal(1, (int)State()["processType"]!);
        Assert.Empty(Requests(HTTPMethodType.PATCH));

        // The store reports the paid one again with the restore: it is the purchase in flight and is validated.
        Manager.iap!.RestoreTransactions();
        RunUntil(() => Ended && Settled());
        Assert.Equal(["start", "complete gem_499 none", "end 0 0 record+data", "complete gem_099 record+data", "validated True"], Events);
        Assert.Empty(Held());
    }

    [Fact]
    public void AStoreReportCarryingAnotherOrderIdIsALostOrder()
    {
        Start();
        TestStore.QueueOutcome(TestPurchaseOutcome.NeverReport);
        Assert.True(Manager.DoIAPPurchase("gem_099", "gem_099"));
        RunUntil(() => Held().Contains("gem_099"));
        // The same store product, paid for an order of an earlier purchase.
        TestStore.Consume("gem_099");
        // The product matches the purchase in flight and only the order id differs. The report is
        // still treated as lost and is not validated, so matching goes by order id and not by
        // product alone.
        TestStore.ReportPurchaseFromElsewhere("gem_099", "an-older-order");
        RunUntil(() => Events.Count == 2 && Settled());

        Assert.Equal(["start", "complete gem_099 none"], Events);
        Assert.Empty(Requests(HTTPMethodType.PATCH));
        Assert.Empty(Held());
    }

    [Fact]
    public void ASubscriptionIsValidatedButNeverConsumed()
    {
        Start();
        Buy("vip_month");
        Assert.Equal(["start", "end 0 0 record+data", "complete vip_month record+data", "validated True"], Events);
        Assert.Equal(["vip_month"], Held());

        // Each restore reports it again; as no purchase of it is in flight it is a lost order, still not consumed.
        Events.Clear();
        // Events were cleared first, so the one expected event can only come from the restore.
        Manager.iap!.RestoreTransactions();
        RunUntil(() => Events.Count == 1 && Settled());
        Assert.Equal(["complete vip_month none"], Events);
        Assert.Equal(["vip_month"], Held());
    }

    [Fact]
    public void AValidationWithoutReplyIsSentAgainASecondAfterEachFailureUntilItSucceeds()
    {
        Start();
        // Two whole validation requests are lost, each with the client's own resends.
        Fixture.Fault(new { pathContains = "/business/orders/", times = 10, drop = "before" });
        // The longer limit leaves room for two lost requests and the pauses after them.
        Buy("gem_099", seconds: 30);

        Assert.Equal(["start", "end 0 0 record+data", "complete gem_099 record+data", "validated True"], Events);
        var patches = Requests(HTTPMethodType.PATCH).ToList();
        // One request uses up five attempts, so ten drops lose two requests and the third gets
        // through. Resends within a request are not counted here.
        Assert.Equal(3, patches.Count);
        Assert.Single(patches.Select(p => p.Url).Distinct());
        // The pause is measured from the end of a failed request to the start of the next. If one
        // ends at 4.0, the next must start between 3.999 + 1 and about 5.033; the small margin
        // below covers float rounding.
        var ends = Wire.Where(w => w.What == "end" && w.Method == HTTPMethodType.PATCH).Select(w => w.Time).ToList();
        for (int i = 1; i < patches.Count; i++)
            Assert.InRange(patches[i].Time - ends[i - 1], 1f - 0.001f, 1f + 2f / 60f);
        Assert.Empty(OrderFiles());
    }

    [Fact]
    public void ARepeatedStoreReportDuringTheValidationEndsThePurchaseOnce()
    {
        Start();
        TestStore.QueueOutcome(TestPurchaseOutcome.ReportTwice);
        Buy("gem_099");
        // Gives the second report time to take effect before the events and requests are counted.
        RunUntil(Settled);
        Assert.Equal(["start", "end 0 0 record+data", "complete gem_099 record+data", "validated True"], Events);
        Assert.Single(Requests(HTTPMethodType.PATCH));
        Assert.Empty(Held());
    }

    [Fact]
    public void ASecondPurchaseWhileOneIsInFlightIsRefusedAndChangesNothing()
    {
        Start();
        TestStore.QueueOutcome(TestPurchaseOutcome.NeverReport);
        Assert.True(Manager.DoIAPPurchase("gem_099", "gem_099"));
        // Waits until the purchase has reached the store stage, so the copy of the state file
        // taken next no longer changes by itself.
        RunUntil(() => (int)State()["processType"]! == 1);
        var before = File.ReadAllText(StateFile);

        // The message lists the conditions for a purchase; here the store is ready and the restore
        // is done, so the running purchase is what blocks.
        ExpectError(" iap.InitedPurchase = True, RestorePurchaseFinished = True, localData.IsPurchaseing = True");
        Assert.False(Manager.DoIAPPurchase("gem_499", "gem_499"));
        Assert.Equal(before, File.ReadAllText(StateFile));

        // Forgotten, the purchase no longer blocks; a product the store does not sell is refused.
        Manager.RestPurchaseProcess();
        Assert.False((bool)State()["IsPurchaseing"]!);
        ExpectError("productId = nope, product ==  || availableToPurchase == ");
        // An unknown product is refused before the start event, so Events keeps its single
        // "start". The last product survives both the reset and this refusal.
        Assert.False(Manager.DoIAPPurchase("nope", "nope"));
        Assert.Equal(["start"], Events);
        Assert.Equal("gem_099", (string?)State()["lastProduct"]!["storeId"]);
    }

    [Fact]
    public void AThrowingSubscriberDoesNotStopThePurchaseOrTheOtherSubscribers()
    {
        Start();
        ExpectError("subscriber failure");
        // One subscriber throws at the start and one at the end, so both kinds of event are
        // covered; the recorded list must still be complete.
        Manager.OnPurchaseStart += () => throw new InvalidOperationException("subscriber failure");
        Manager.OnPurchaseEnd += (_, _, _) => throw new InvalidOperationException("subscriber failure");
        Buy("gem_099");
        Assert.Equal(["start", "end 0 0 record+data", "complete gem_099 record+data", "validated True"], Events);
    }

    [Fact]
    public void APurchaseThatCannotBeStartedIsAnsweredAndLeavesNothingInFlight()
    {
        Start();
        ExpectError("NullReferenceException");
        // Without a setting the purchase fails after its start event. The exception becomes "end 3
        // -1 none", and the running flag is cleared in the file and in memory, so a later purchase
        // is not blocked.
        Manager.Setting = null!;
        Assert.False(Manager.DoIAPPurchase("gem_099", "gem_099"));
        Assert.Equal(["start", "end 3 -1 none"], Events);
        Assert.False((bool)State()["IsPurchaseing"]!);
        Assert.False(Manager.LocalData.IsPurchaseing);
    }

    /// <summary>The desktop channel, whose product look-ups can be made to miss.</summary>
    private sealed class ForgetfulChannel : OrvixIAPApple
    {
        /// <summary>
        /// Switched on in the middle of a purchase, so earlier look-ups succeed and later ones
        /// miss.
        /// </summary>
        public bool Forget;

        public override Orvix.Business.Native.Product? WithID(string? pId) => Forget ? null : base.WithID(pId);
    }

    [Fact]
    public void AValidationEndForAProductTheStoreNoLongerListsStillEndsThePurchaseButConsumesNothing()
    {
        Prepare();
        var channel = new ForgetfulChannel();
        Manager.InitIAP(new IAPSetting { serverUrl = BusinessUrl, userId = UserId }, null, channel);
        RunUntil(() => channel.RestorePurchaseFinished && Settled());
        Assert.True(Manager.DoIAPPurchase("gem_099", "gem_099"));
        // The switch waits for the PATCH to go out: by then the purchase has needed its product
        // look-ups, and just the handling of the reply meets the missing product.
        RunUntil(() => Requests(HTTPMethodType.PATCH).Any());
        channel.Forget = true;
        RunUntil(() => Ended && Settled());

        // The two blanks after "complete" stand around an empty product id, as there is no product
        // left to name.
        Assert.Equal(["start", "end 0 0 record+data", "complete  record+data", "validated True"], Events);
        Assert.False((bool)State()["IsPurchaseing"]!);
        Assert.Null(State()["lastProduct"]);
        // Consuming needs the product, so the paid item stays held although the purchase is
        // validated and the state cleared.
        Assert.Equal(["gem_099"], Held());
    }
}

/*
 * Checks the exact requests a purchase sends and their order relative to the action journal, by
 * routing the clients through a recording relay. The relay is started before each test and its
 * address is passed to Start, so every purchase request goes through it to the real server. The
 * cases then search the relay's list, where "arrived" and "replied" entries share one sequence,
 * and compare bodies or positions.
 */
using Newtonsoft.Json.Linq;
using Orvix.MetaGame;
using Orvix.Sdk.Tests.Online;
using Server.Business;
using Zarvo.Kit.Store;

namespace Orvix.Sdk.Tests.Commerce;

/// <summary>What reaches the server, byte for byte and in arrival order, through a recording relay.</summary>
public sealed class PurchaseWireTests : PurchaseTestBase, IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit runs after the constructor and before the test method.
    /// </summary>
    private RecordingRelay relay = null!;

    public PurchaseWireTests(LocalServerFixture fixture) : base(fixture)
    {
    }

    /// <summary>
    /// Only scheme, host and port are passed as the target, because the relay appends the path and
    /// query of each request itself.
    /// </summary>
    public async Task InitializeAsync() =>
        relay = await RecordingRelay.StartAsync(Fixture.Server.BaseUrl.GetLeftPart(UriPartial.Authority), Fixture.Http);

    public async Task DisposeAsync() => await relay.DisposeAsync();

    private string relayUrl => relay.Url;

    /// <summary>
    /// Each call returns a fresh copy, so a list taken earlier does not grow with later traffic.
    /// </summary>
    private List<RecordingRelay.Seen> Seen_() => relay.All();

    private int Index(string step, string method, string pathPart) => relay.Index(step, method, pathPart);

    /// <summary>
    /// The number keeps its decimal place while the text drops a trailing zero: 5.0 in the order is
    /// "5" in the validation.
    /// </summary>
    public static TheoryData<string, string, string> Prices => new()
    {
        // product, price in the order (a number), price in the validation (a text)
        { "gem_099", "0.99", "\"0.99\"" },
        { "gem_499", "4.99", "\"4.99\"" },
        { "starter_500", "5.0", "\"5\"" },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void TheOrderAndTheValidationReachTheServerExactlyAsWritten(string product, string number, string text)
    {
        Start(relayUrl + BusinessRoutes.BasePath);
        Buy(product);
        // Events[0] is "start", so the end of the purchase is the second entry.
        Assert.Equal("end 0 0 record+data", Events[1]);

        // Single also proves that one order was posted, not several.
        var order = Seen_().Single(s => s.Step == "arrived" && s.Method == "POST");
        Assert.Equal("/business/orders", order.PathAndQuery);
        Assert.Equal("{\"userId\":\"" + UserId + "\",\"marketProductId\":\"" + product + "\",\"channelCode\":\"apple\",\"gameProductId\":\"" +
                     product + "\",\"currency\":\"USD\",\"currencyMoney\":" + number + "}", order.Body);

        var patch = Seen_().Single(s => s.Step == "arrived" && s.Method == "PATCH");
        // The id is taken from the server's recorded reply, so the check does not rely on what the
        // client stored.
        var orderId = (string)JObject.Parse(Seen_().Single(s => s.Step == "replied" && s.Method == "POST").Body)["data"]!["orderId"]!;
        Assert.Equal("/business/orders/" + orderId + "?action=payCallback", patch.PathAndQuery);

        // The receipt wraps the store's own purchase record, which names this order as its custom data.
        var body = JObject.Parse(patch.Body);
        var receipt = (string)body["receipt"]!;
        // The receipt is JSON text nested three deep: the receipt holds Payload as text, which
        // holds "json" as text, so each level needs its own parse.
        var outer = JObject.Parse(receipt);
        Assert.Equal("GooglePlay", (string?)outer["Store"]);
        var original = JObject.Parse((string)JObject.Parse((string)outer["Payload"]!)["json"]!);
        Assert.Equal(["orderId", "productId", "purchaseTime", "purchaseToken", "customData"], original.Properties().Select(p => p.Name));
        Assert.Equal((orderId, product), ((string?)original["customData"], (string?)original["productId"]));
        string transactionId = (string)original["orderId"]!;
        // JValue writes the receipt back as a quoted, escaped JSON string, which lets the whole
        // body be compared as text, including property order and spacing.
        Assert.Equal("{\"receipt\":" + new JValue(receipt).ToString(Newtonsoft.Json.Formatting.None) + ",\"transactionId\":\"" + transactionId +
                     "\",\"channelCode\":\"apple\",\"currency\":\"USD\",\"currencyMoney\":" + text + "}", patch.Body);

        foreach (var request in new[] { order, patch })
        {
            Assert.Equal("Bearer " + Token, request.Headers["Authorization"]);
            Assert.Equal("2.0.0", request.Headers["SDKVersion"]);
            Assert.StartsWith("application/json", request.Headers["Content-Type"]);
            Assert.True(request.Headers.ContainsKey("ClientData") && request.Headers.ContainsKey("SendTime"));
        }
        var list = Seen_().First(s => s.Method == "GET");
        Assert.Equal(("/business/marketProducts", ""), (list.PathAndQuery, list.Body));
    }

    [Fact]
    public void TheOrderWaitsForTheJournalPushAndTheValidationDoesNot()
    {
        Start(relayUrl + BusinessRoutes.BasePath);
        // The game client uses the same relay, so pushes and purchase requests fall into one
        // comparable sequence.
        OrvixMetaGame.Init(new MetaGameSetting { url = relayUrl + "/game" }, null);
        OrvixMetaGame.SetUserId(UserId);
        OrvixMetaGame.tokenDelgate = done => done(0, Token, null);

        // Queued before the purchase, so there is an action to push when the order is about to go
        // out.
        OrvixMetaGame.AddActionObject("Mine", new { n = 1 }, Changes(5));
        // The store takes the payment but does not report it, which leaves the purchase held and
        // unvalidated until RestoreTransactions below.
        TestStore.QueueOutcome(TestPurchaseOutcome.NeverReport);
        Assert.True(Manager.DoIAPPurchase("gem_099", "gem_099"));
        RunUntil(() => Held().Contains("gem_099"));
        Assert.True(Index("replied", "PATCH", "/actions") < Index("arrived", "POST", "/business/orders"));

        // A slow push is under way when the paid purchase comes back: its validation goes out at once.
        Fixture.Fault(new { pathContains = "/actions", times = 1, delayMs = 1500 });
        OrvixMetaGame.AddActionObject("Mine", new { n = 2 }, Changes(6));
        OrvixMetaGame.SendAllAction(null);
        // The first push arrived before the order, so a count of two means the delayed one has
        // reached the relay and is waiting for its reply.
        RunUntil(() => Seen_().Count(s => s.Step == "arrived" && s.PathAndQuery.Contains("/actions")) == 2);
        Manager.iap!.RestoreTransactions();
        // Also waits for the slow push's reply, since the comparison below needs its position.
        RunUntil(() => Ended && Settled() && Seen_().Count(s => s.Step == "replied" && s.PathAndQuery.Contains("/actions")) == 2);

        // The last match is the reply to the delayed push; the first belongs to the push made
        // before the order.
        var secondPush = Seen_().FindLastIndex(s => s.Step == "replied" && s.PathAndQuery.Contains("/actions"));
        Assert.True(Index("replied", "PATCH", "payCallback") < secondPush);
        Assert.Equal(["start", "end 0 0 record+data", "complete gem_099 record+data", "validated True"], Events);
    }
}

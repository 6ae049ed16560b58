/*
 * Runs the purchase flow over HTTP: a player places an order, then reports payment with a store
 * receipt, and the amount appears in the player's total. PlaceAsync returns the order id that
 * PayAsync needs, and TotalAsync reads the sum from the game routes, so both sides of the server
 * are checked. The refusal tests alter one part of an otherwise fitting request at a time. A
 * restart test shows that orders and payments are kept on disk.
 */
using System.Net;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Server.Business;
using Server.Web;

namespace Server.Tests.Business;

/// <summary>The business server on a fresh real server with one logged-in player.</summary>
public sealed class BusinessServerTests : IAsyncLifetime
{
    private ServerHarness _h = null!;
    /// <summary>
    /// The player most tests buy as. It is logged in anew for each test, so the total starts at 0.
    /// </summary>
    private Login _who = null!;

    public async Task InitializeAsync()
    {
        _h = await ServerHarness.StartAsync();
        _who = await _h.LoginAsync("buyer");
    }

    public async Task DisposeAsync() => await _h.DisposeAsync();

    /// <summary>
    /// GetLeftPart keeps only scheme, host and port, dropping any path in BaseUrl, because the
    /// business routes start at the root of the host.
    /// </summary>
    private string Url(string path) => _h.Server.BaseUrl.GetLeftPart(UriPartial.Authority) + BusinessRoutes.BasePath + "/" + path;

    /// <summary>
    /// The game product defaults to the market product, which is the fitting pair. Passing another
    /// one builds a mismatched order.
    /// </summary>
    private static JObject OrderBody(long uid, string market = "gem_099", string? game = null) => new()
    {
        ["userId"] = uid.ToString(),
        ["marketProductId"] = market,
        ["channelCode"] = "apple",
        ["gameProductId"] = game ?? market,
        ["currency"] = "USD",
        ["currencyMoney"] = 0.99,
    };

    private async Task<string> PlaceAsync(Login who, string market = "gem_099")
    {
        var reply = await _h.SendAsync(HttpMethod.Post, Url("orders"), OrderBody(who.Uid, market), who.AccessToken);
        Assert.Equal(0, reply.Code);
        return reply.Data!.Value<string>("orderId")!;
    }

    /// <summary>A receipt as the client's store bridge forms it around the store's purchase record.</summary>
    private static string Receipt(string transactionId, string productId, string customData)
    {
        // The receipt is JSON inside JSON inside JSON: this record is a string in the payload,
        // which is a string in the outer object. Each layer must be serialised before it is
        // embedded. The customData field carries the order id and so ties the purchase to one
        // order.
        var original = new JObject
        {
            ["orderId"] = transactionId,
            ["productId"] = productId,
            ["purchaseTime"] = 1_800_000_000_000,
            ["purchaseToken"] = "tok-" + transactionId,
            ["customData"] = customData,
        }.ToString(Formatting.None);
        var payload = new JObject { ["json"] = original }.ToString(Formatting.None);
        return new JObject { ["Payload"] = payload, ["Store"] = "GooglePlay" }.ToString(Formatting.None);
    }

    /// <summary>
    /// The default receipt is for gem_099, so an order for another product has to bring its own.
    /// The amount is sent as text here, while an order sends it as a number.
    /// </summary>
    private Task<Reply> PayAsync(Login who, string orderId, string transactionId, string? receipt = null) =>
        _h.SendAsync(HttpMethod.Patch, Url("orders/" + orderId + "?action=payCallback"), new JObject
        {
            ["receipt"] = receipt ?? Receipt(transactionId, "gem_099", orderId),
            ["transactionId"] = transactionId,
            ["channelCode"] = "apple",
            ["currency"] = "USD",
            ["currencyMoney"] = "0.99",
        }, who.AccessToken);

    private async Task<decimal> TotalAsync(Login who)
    {
        var reply = await _h.SendAsync(HttpMethod.Get, _h.Game($"v1/users/{who.Uid}/business"), token: who.AccessToken);
        Assert.Equal(0, reply.Code);
        return reply.Data!.Value<decimal>("totalCostAmount");
    }

    [Fact]
    public async Task The_market_products_are_the_catalogues_with_their_kinds()
    {
        // Sent without a token, so the product list must be readable before login.
        var reply = await _h.SendAsync(HttpMethod.Get, Url("marketProducts"));
        Assert.Equal(0, reply.Code);
        // ToDictionary throws on a repeated key, so a product listed twice would fail here.
        var products = reply.Data!.ToDictionary(p => p.Value<string>("marketProductId")!, p => p.Value<string>("consumeType"));
        Assert.Equal(BusinessCatalogue.Default.Products.Select(p => p.MarketProductId), products.Keys);
        Assert.Equal("consumption", products["gem_099"]);
        Assert.Equal("renewableSubscription", products["vip_month"]);
    }

    [Fact]
    public async Task A_paid_order_grants_its_items_counts_in_the_total_and_answers_the_same_again()
    {
        Assert.Equal(0m, await TotalAsync(_who));
        string orderId = await PlaceAsync(_who);
        Assert.Matches("^[A-Za-z0-9_-]{1,64}$", orderId);

        var paid = await PayAsync(_who, orderId, "TS.1");
        Assert.Equal(0, paid.Code);
        Assert.Equal(orderId, paid.Data!.Value<string>("orderId"));
        Assert.Equal("gem_099", paid.Data!.Value<string>("gameProductId"));
        Assert.Equal(60, paid.Data!["items"]![0]!.Value<int>("count"));

        // A client may repeat the call when it missed the answer. The same order and transaction
        // must give the same reply without a second charge: the total stays 0.99 and does not
        // become 1.98.
        var again = await PayAsync(_who, orderId, "TS.1");
        Assert.Equal(0, again.Code);
        Assert.True(JToken.DeepEquals(paid.Data, again.Data));
        Assert.Equal(0.99m, await TotalAsync(_who));
    }

    /// <summary>
    /// The texts select the arm of the switch in the test below, so the two must match. A text
    /// without an arm would run as the "no token" case.
    /// </summary>
    public static TheoryData<string, int> OrderRefusals => new()
    {
        { "unknown user", ServerCodes.Unauthorized },
        { "unknown product", BusinessCodes.UnknownProduct },
        { "game product of another", BusinessCodes.UnknownProduct },
        { "another user's token", ServerCodes.Unauthorized },
        { "no token", ServerCodes.Unauthorized },
    };

    [Theory]
    [MemberData(nameof(OrderRefusals))]
    public async Task An_order_is_refused_for(string why, int code)
    {
        var other = await _h.LoginAsync("someone-else");
        var (body, token) = why switch
        {
            "unknown user" => (OrderBody(987654), _who.AccessToken),
            "unknown product" => (OrderBody(_who.Uid, "gem_000"), _who.AccessToken),
            "game product of another" => (OrderBody(_who.Uid, "gem_099", "gem_499"), _who.AccessToken),
            "another user's token" => (OrderBody(_who.Uid), other.AccessToken),
            _ => (OrderBody(_who.Uid), (string?)null),
        };
        var reply = await _h.SendAsync(HttpMethod.Post, Url("orders"), body, token);
        Assert.Equal(code, reply.Code);
        // Only the unauthorized code is also tied to an HTTP status here; for an unknown product
        // the code alone is checked.
        if (code == ServerCodes.Unauthorized) Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
    }

    [Fact]
    public async Task A_validation_is_refused_when_the_order_receipt_transaction_or_user_do_not_fit()
    {
        string orderId = await PlaceAsync(_who);
        string second = await PlaceAsync(_who);
        var other = await _h.LoginAsync("thief");

        Assert.Equal(BusinessCodes.NoSuchOrder, (await PayAsync(_who, "no-such-order", "TS.9")).Code);
        // The escaped slashes keep this a single path segment. It must be treated as one more
        // unknown order id.
        Assert.Equal(BusinessCodes.NoSuchOrder, (await PayAsync(_who, "..%2F..%2Fetc", "TS.9")).Code);
        // The next three receipts each differ from a fitting one in a single field: the order,
        // then the product, then the transaction id.
        Assert.Equal(BusinessCodes.ReceiptMismatch, (await PayAsync(_who, orderId, "TS.2", Receipt("TS.2", "gem_099", second))).Code);
        Assert.Equal(BusinessCodes.ReceiptMismatch, (await PayAsync(_who, orderId, "TS.2", Receipt("TS.2", "gem_499", orderId))).Code);
        Assert.Equal(BusinessCodes.ReceiptMismatch, (await PayAsync(_who, orderId, "TS.2", Receipt("TS.3", "gem_099", orderId))).Code);
        Assert.Equal(BusinessCodes.ReceiptMismatch, (await PayAsync(_who, orderId, "TS.2", "not a receipt")).Code);
        // The order and receipt fit, but the token belongs to another player, and that alone
        // refuses the payment.
        var stolen = await PayAsync(other, orderId, "TS.2");
        Assert.Equal(ServerCodes.Unauthorized, stolen.Code);
        Assert.Equal(HttpStatusCode.Unauthorized, stolen.Status);

        // The refusals above must leave the order open and the transaction unused, or this payment
        // would fail.
        Assert.Equal(0, (await PayAsync(_who, orderId, "TS.2")).Code);
        // The same store transaction cannot pay a second order, nor a paid order take a second transaction.
        Assert.Equal(BusinessCodes.TransactionUsed, (await PayAsync(_who, second, "TS.2", Receipt("TS.2", "gem_099", second))).Code);
        Assert.Equal(BusinessCodes.TransactionUsed, (await PayAsync(_who, orderId, "TS.4", Receipt("TS.4", "gem_099", orderId))).Code);
        // One payment went through, so the buyer's total is 0.99 and the other player's is still
        // 0.
        Assert.Equal(0.99m, await TotalAsync(_who));
        Assert.Equal(0m, await TotalAsync(other));
    }

    [Fact]
    public async Task Orders_and_payments_survive_a_restart()
    {
        // One order is paid before the restart and one stays open, so both states have to be read
        // back.
        string paid = await PlaceAsync(_who, "gem_499");
        string open = await PlaceAsync(_who);
        Assert.Equal(0, (await PayAsync(_who, paid, "TS.7", Receipt("TS.7", "gem_499", paid))).Code);

        await _h.RestartAsync();

        Assert.Equal(4.99m, await TotalAsync(_who));
        // Repeating the old payment is accepted but must not count again: the final total is 4.99
        // + 0.99 = 5.98.
        Assert.Equal(0, (await PayAsync(_who, paid, "TS.7", Receipt("TS.7", "gem_499", paid))).Code);
        Assert.Equal(0, (await PayAsync(_who, open, "TS.8")).Code);
        Assert.Equal(5.98m, await TotalAsync(_who));
    }
}

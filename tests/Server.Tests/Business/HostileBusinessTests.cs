/*
 * Sends requests with JSON values of the wrong kinds, or with no token or another player's, to a
 * running server and compares both the HTTP status and the code in the reply. Before each test
 * case xUnit makes a new instance and InitializeAsync starts a server and logs in two players, so
 * cases share no state. The request table is static and built without those logins, so its rows
 * carry placeholders and a Caller value that the test turns into real ids and tokens. A second
 * theory places a real order first and then pays for it with a receipt whose inner record has one
 * field of a wrong kind.
 */
using System.Net;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Server.Business;
using Server.Web;

namespace Server.Tests.Business;

/// <summary>Bodies of the wrong kinds and missing or foreign tokens against the real business and offer routes.</summary>
public sealed class HostileBusinessTests : IAsyncLifetime
{
    private ServerHarness _h = null!;
    private Login _who = null!;
    private Login _other = null!;

    public async Task InitializeAsync()
    {
        _h = await ServerHarness.StartAsync();
        _who = await _h.LoginAsync("hostile-owner");
        _other = await _h.LoginAsync("hostile-other");
    }

    public async Task DisposeAsync() => await _h.DisposeAsync();

    /// <summary>
    /// GetLeftPart keeps only scheme, host and port, so a path in BaseUrl does not end up in front
    /// of the business base path. The path argument must come without a leading slash.
    /// </summary>
    private string Url(string path) => _h.Server.BaseUrl.GetLeftPart(UriPartial.Authority) + BusinessRoutes.BasePath + "/" + path;

    /// <summary>
    /// Says whose token goes with a request. The static table can't hold the token itself, because
    /// tokens exist only after InitializeAsync has logged the players in.
    /// </summary>
    public enum Caller { Owner, None, Other }

    // {uid} is the owner's id, {missing} an id no user has.
    public static TheoryData<string, string, string, Caller, HttpStatusCode, int> Requests => new()
    {
        { "PUT", "users/{uid}?action=display", """{"type":{"a":1},"id":"x"}""", Caller.Owner, HttpStatusCode.BadRequest, ServerCodes.InvalidRequest },
        { "PUT", "users/{uid}?action=display", """{"id":[1,2]}""", Caller.Owner, HttpStatusCode.BadRequest, ServerCodes.InvalidRequest },
        { "PATCH", "users/{uid}/battlePasses/bp_season1?action=receiveNormal", """{"level":1,"gameProductId":{"a":1}}""", Caller.Owner, HttpStatusCode.BadRequest, ServerCodes.InvalidRequest },
        { "PATCH", "users/{uid}/battlePasses/bp_season1?action=receiveAddition", """{"gameProductId":[1]}""", Caller.Owner, HttpStatusCode.BadRequest, ServerCodes.InvalidRequest },
        { "PATCH", "users/{uid}/activities/a1?action=receiveTaskAward", """{"dayIndex":1,"taskId":{"a":1}}""", Caller.Owner, HttpStatusCode.BadRequest, ServerCodes.InvalidRequest },
        { "PATCH", "users/{uid}/activities/a1?action=receiveTaskAward", """{"dayIndex":{"a":1},"taskId":"t_mine"}""", Caller.Owner, HttpStatusCode.BadRequest, ServerCodes.InvalidRequest },
        { "PATCH", "users/{uid}/activities/a1?action=activityExchange", """{"exchangeId":[1]}""", Caller.Owner, HttpStatusCode.BadRequest, ServerCodes.InvalidRequest },
        { "PATCH", "users/{uid}/activities/a1?action=receiveProgressAward", """{"level":[1]}""", Caller.Owner, HttpStatusCode.BadRequest, ServerCodes.InvalidRequest },
        // The right kinds still reach the offer.
        { "PUT", "users/{uid}?action=display", """{"type":"gift","id":"x"}""", Caller.Owner, HttpStatusCode.OK, 0 },
        { "PATCH", "users/{uid}/activities/a1?action=receiveTaskAward", """{"dayIndex":"1","taskId":"t_nothing"}""", Caller.Owner, HttpStatusCode.OK, BusinessCodes.UnknownOffer },
        // Without the owner's token nothing is said about the user, known or not.
        { "GET", "users/{uid}/piggyBanks", "", Caller.None, HttpStatusCode.Unauthorized, ServerCodes.Unauthorized },
        { "GET", "users/{missing}/piggyBanks", "", Caller.None, HttpStatusCode.Unauthorized, ServerCodes.Unauthorized },
        { "GET", "users/not-a-number/piggyBanks", "", Caller.None, HttpStatusCode.Unauthorized, ServerCodes.Unauthorized },
        { "GET", "users/{uid}/piggyBanks", "", Caller.Other, HttpStatusCode.Unauthorized, ServerCodes.Unauthorized },
        { "GET", "users/{missing}/piggyBanks", "", Caller.Other, HttpStatusCode.Unauthorized, ServerCodes.Unauthorized },
        { "PUT", "users/{missing}?action=display", """{"type":{"a":1}}""", Caller.None, HttpStatusCode.Unauthorized, ServerCodes.Unauthorized },
        { "POST", "orders", """{"userId":"{missing}","marketProductId":"gem_099","gameProductId":"gem_099"}""", Caller.None, HttpStatusCode.Unauthorized, ServerCodes.Unauthorized },
        { "POST", "orders", """{"userId":"{uid}","marketProductId":"gem_099","gameProductId":"gem_099"}""", Caller.None, HttpStatusCode.Unauthorized, ServerCodes.Unauthorized },
        { "POST", "orders", """{"userId":"{missing}","marketProductId":"gem_099","gameProductId":"gem_099"}""", Caller.Other, HttpStatusCode.Unauthorized, ServerCodes.Unauthorized },
        { "POST", "orders", """{"userId":{"a":1},"marketProductId":"gem_099","gameProductId":"gem_099"}""", Caller.Owner, HttpStatusCode.Unauthorized, ServerCodes.Unauthorized },
        { "POST", "orders", """{"userId":"{uid}","marketProductId":["gem_099"],"gameProductId":"gem_099"}""", Caller.Owner, HttpStatusCode.OK, BusinessCodes.UnknownProduct },
        { "PATCH", "orders/no-such-order?action=payCallback", """{"receipt":"r","transactionId":"t"}""", Caller.None, HttpStatusCode.Unauthorized, ServerCodes.Unauthorized },
    };

    /// <summary>
    /// The rows fix an order of checks. A caller without the owner's token gets Unauthorized even
    /// when the body is malformed too, and an unknown user id gets the same answer as a known one.
    /// An order whose userId is an object also counts as Unauthorized, not InvalidRequest, though
    /// the owner's token is sent, while a marketProductId of the wrong kind is answered with HTTP
    /// 200 and UnknownProduct.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public async Task A_hostile_request_gets_its_code_and_never_a_server_error(string method, string path, string body, Caller caller,
        HttpStatusCode status, int code)
    {
        // Applied to path and body alike, since the order rows carry the user id in the body.
        // Other braces in the JSON are untouched, because only the two exact placeholders are
        // replaced.
        string Fill(string text) => text.Replace("{uid}", _who.Uid.ToString()).Replace("{missing}", "987654");
        // An empty body text in the table means the request is sent without a body, as in the GET
        // rows.
        var reply = await _h.SendAsync(new HttpMethod(method), Url(Fill(path)), body.Length == 0 ? null : Fill(body), Token(caller));
        // Comparing a pair puts both status and code in the failure message, so a server error
        // shows up together with its code.
        Assert.Equal((status, code), (reply.Status, reply.Code));
    }

    /// <summary>
    /// Caller.None falls to the default arm and gives null, which stands for sending no token.
    /// </summary>
    private string? Token(Caller caller) => caller switch
    {
        Caller.Owner => _who.AccessToken,
        Caller.Other => _other.AccessToken,
        _ => null,
    };

    /// <summary>
    /// Each row replaces one field of an otherwise matching record: a text turned into an object,
    /// an array or a number.
    /// </summary>
    [Theory]
    [InlineData("customData", """{"a":1}""")]
    [InlineData("productId", "[1]")]
    [InlineData("orderId", "7")]
    public async Task A_receipt_whose_record_holds_a_field_of_another_kind_is_refused_as_not_this_orders(string field, string value)
    {
        // The order has to exist first, because the record's customData must name its real id.
        // Otherwise the mismatch could come from an unknown order and not from the field under
        // test.
        var placed = await _h.SendAsync(HttpMethod.Post, Url("orders"), new JObject
        {
            ["userId"] = _who.Uid.ToString(), ["marketProductId"] = "gem_099", ["gameProductId"] = "gem_099", ["channelCode"] = "apple",
        }, _who.AccessToken);
        string orderId = placed.Data!.Value<string>("orderId")!;
        var record = new JObject { ["orderId"] = "TS.1", ["productId"] = "gem_099", ["customData"] = orderId };
        // Overwrites one of the three fields. With "productId" and "[1]" the record keeps its
        // orderId and customData but holds "productId":[1].
        record[field] = JToken.Parse(value);
        // The receipt is JSON inside JSON text: the record is written as a string under "json",
        // that object as a string under "Payload", and the whole as a string again. Leaving out
        // one ToString would test a receipt of another shape.
        string receipt = new JObject
        {
            ["Payload"] = new JObject { ["json"] = record.ToString(Formatting.None) }.ToString(Formatting.None),
            ["Store"] = "GooglePlay",
        }.ToString(Formatting.None);

        // The transaction id equals the record's untouched orderId, so in the customData and
        // productId rows only the replaced field disagrees with the order.
        var reply = await _h.SendAsync(HttpMethod.Patch, Url("orders/" + orderId + "?action=payCallback"),
            new JObject { ["receipt"] = receipt, ["transactionId"] = "TS.1" }, _who.AccessToken);
        // The refusal is a business code under HTTP 200. A parse failure that escaped as a server
        // error would change the status.
        Assert.Equal((HttpStatusCode.OK, BusinessCodes.ReceiptMismatch), (reply.Status, reply.Code));
    }
}

/*
 * Maps the store's HTTP routes onto BusinessService for products and orders, and onto OfferService
 * for everything under a user's path. Order handlers check the bearer token themselves, whereas
 * the user routes share one endpoint filter that checks it and leaves the user id in
 * HttpContext.Items for the handlers. Service results carry a code, 0 meaning success, which is
 * turned into an envelope here. Only the product list is served without a token.
 */
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Newtonsoft.Json.Linq;
using Server.Account;
using Server.Web;

namespace Server.Business;

/// <summary>
/// The business server: the store products, orders, and the validation of paid orders. Orders are taken and paid
/// only with the bearer token of the user they belong to.
/// </summary>
public static partial class BusinessRoutes
{
    /// <summary>What the settings resource "OrvixIapConfig" names as "url", after the server's address.</summary>
    public const string BasePath = "/business";

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex OrderId();

    /// <summary>
    /// Key in HttpContext.Items under which the offer filter passes the checked user id to the
    /// handlers; it lasts for one request.
    /// </summary>
    private const string UidKey = "business-uid";

    public static void Map(IEndpointRouteBuilder app, BusinessService business, OfferService offers, AccountService accounts)
    {
        var root = app.MapGroup(BasePath);
        MapOffers(root, offers, accounts);

        root.MapGet("/marketProducts", () => Envelope.Ok(business.MarketProducts()));

        root.MapPost("/orders", async (HttpRequest request, CancellationToken cancel) =>
        {
            // The token first: a caller without one learns nothing of which users exist.
            if (BearerAuth.User(request, accounts) is not { } tokenUid) return Envelope.Unauthorized();
            var body = await JsonBody.ReadObjectAsync(request, cancel);
            if (body == null) return Envelope.Invalid("the body must be a JSON object");
            // The body must name the token's own user. A missing or non-integer userId gives null,
            // which differs from any id and is refused too.
            if (JsonBody.Integer(body["userId"]) != tokenUid) return Envelope.Unauthorized();
            var product = business.Catalogue.Find(JsonBody.Text(body, "marketProductId"));
            // Both ids must belong to the same catalogue entry, so a market product cannot be
            // ordered under another game product's id.
            if (product == null || product.GameProductId != JsonBody.Text(body, "gameProductId"))
                return Envelope.Fail(BusinessCodes.UnknownProduct, "no such product");
            // The order is created for the token's user and the catalogue's product, so price and
            // items come from the server's file and not from the request.
            string id = await business.CreateOrderAsync(tokenUid, product, JsonBody.Text(body, "channelCode"), cancel);
            return Envelope.Ok(new JObject { ["orderId"] = id });
        });

        root.MapPatch("/orders/{orderId}", async (HttpRequest request, string orderId, CancellationToken cancel) =>
        {
            if (BearerAuth.User(request, accounts) is not { } tokenUid) return Envelope.Unauthorized();
            if (request.Query["action"] != "payCallback") return Envelope.Invalid("\"action\" must be \"payCallback\"");
            var body = await JsonBody.ReadObjectAsync(request, cancel);
            if (body == null) return Envelope.Invalid("the body must be a JSON object");
            if (JsonBody.Text(body, "transactionId") is not { } transactionId || JsonBody.Text(body, "receipt") is not { } receipt)
                return Envelope.Invalid("\"transactionId\" and \"receipt\" are needed");
            // An id outside the pattern skips the lookup and gets the same answer as an order that
            // does not exist.
            var order = OrderId().IsMatch(orderId) ? business.FindOrder(orderId) : null;
            if (order == null) return Envelope.Fail(BusinessCodes.NoSuchOrder, "no such order");
            // The owner is known only once the order is loaded, so this check has to follow the
            // lookup and precede PayAsync.
            if (tokenUid != order.Uid) return Envelope.Unauthorized();
            var outcome = await business.PayAsync(order, transactionId, receipt, cancel);
            return outcome.Code == 0 ? Envelope.Ok(outcome.Data) : Envelope.Fail(outcome.Code, outcome.Message);
        });
    }

    /// <summary>The offer routes: the bearer token of the user in the path, checked before the user is looked up.</summary>
    private static void MapOffers(RouteGroupBuilder root, OfferService offers, AccountService accounts)
    {
        var user = root.MapGroup("/users/{uid}");
        // Runs before each handler mapped on this group, so a route added here is covered, while
        // one added on the root is not. The path's uid is compared as text with the token's: for
        // user 10001, "/users/010001" is refused although it is the same number.
        user.AddEndpointFilter(async (ctx, next) =>
        {
            var http = ctx.HttpContext;
            if (BearerAuth.User(http.Request, accounts) is not { } uid
                || http.Request.RouteValues["uid"] as string != uid.ToString(System.Globalization.CultureInfo.InvariantCulture))
                return Envelope.Unauthorized();
            if (!accounts.UserExists(uid)) return Envelope.Fail(ServerCodes.NotFound, "unknown user");
            // Set only after both checks pass; the handlers take the user from here instead of
            // parsing the path again.
            http.Items[UidKey] = uid;
            return await next(ctx);
        });
        // Works only behind the filter above: without the stored value the unboxing cast throws.
        static long Uid(HttpContext http) => (long)http.Items[UidKey]!;
        static string? Query(HttpContext http, string key) => http.Request.Query[key].FirstOrDefault();
        // An absent or unreadable body becomes an empty object, so these routes see missing fields
        // where the order routes refuse the request.
        static async Task<JObject> Body(HttpContext http, CancellationToken cancel) => await JsonBody.ReadObjectAsync(http.Request, cancel) ?? new JObject();
        static Envelope Answer(OfferService.Outcome o) => o.Code switch
        {
            0 => Envelope.Ok(o.Data ?? new JObject()),
            ServerCodes.InvalidRequest => Envelope.Invalid(o.Message),
            _ => Envelope.Fail(o.Code, o.Message),
        };

        user.MapGet("/gameProducts", (HttpContext http) =>
        {
            // What is passed on is the name of the first query key with this ending, not its
            // value: "?xProductIds=5" passes "xProductIds". Null when no key matches.
            string? kind = http.Request.Query.Keys.FirstOrDefault(k => k.EndsWith("ProductIds", StringComparison.Ordinal));
            return Envelope.Ok(offers.GameProducts(kind));
        });

        user.MapPatch("/business/{businessId}", async (HttpContext http, string businessId, CancellationToken cancel) =>
        {
            // Nothing is stored: the reply repeats the business id, the action and the body's
            // currency, which is JSON null when absent.
            var body = await Body(http, cancel);
            return Envelope.Ok(new JObject { ["businessId"] = businessId, ["action"] = Query(http, "action"), ["currency"] = body["currency"] });
        });

        // The empty pattern maps PUT on the user's own path, "/users/{uid}".
        user.MapPut("", async (HttpContext http, CancellationToken cancel) =>
        {
            var body = await Body(http, cancel);
            string? action = Query(http, "action");
            if (!JsonBody.TryText(body, "type", out string? type) || !JsonBody.TryText(body, "id", out string? id))
                return Answer(OfferService.Outcome.WrongKind("\"type\" and \"id\" are texts"));
            // Only "display" is recorded; other actions are still answered with success and an
            // echo of the request.
            if (action == "display") await offers.MarkAsync(Uid(http), type ?? "", id ?? "", cancel);
            return Envelope.Ok(new JObject { ["action"] = action, ["type"] = body["type"], ["id"] = body["id"] });
        });

        user.MapGet("/battlePasses", (HttpContext http) => Envelope.Ok(offers.BattlePasses(Uid(http), Query(http, "battlePassType"))));

        user.MapPatch("/battlePasses/{id}", async (HttpContext http, string id, CancellationToken cancel) =>
        {
            var body = await Body(http, cancel);
            if (!JsonBody.TryText(body, "gameProductId", out string? gameProductId))
                return Answer(OfferService.Outcome.WrongKind("\"gameProductId\" is a text"));
            // "addValueByExchange" only reads the pass and returns it. "receiveNormal" without an
            // integer level fails its guard and falls through to the last arm, so it is answered
            // like an unknown action.
            return Query(http, "action") switch
            {
                "addValueByExchange" => offers.BattlePass(Uid(http), id) is { } pass ? Envelope.Ok(pass) : Answer(OfferService.Outcome.Unknown),
                "receiveNormal" when JsonBody.Integer(body["level"]) is { } level =>
                    Answer(await offers.ReceivePassAsync(Uid(http), id, (int)level, gameProductId, cancel)),
                "receiveAddition" => Answer(await offers.ReceiveAdditionAsync(Uid(http), id, gameProductId, cancel)),
                _ => Answer(OfferService.Outcome.Unknown),
            };
        });

        user.MapPost("/gifts", async (HttpContext http, CancellationToken cancel) =>
        {
            // Looked up before marking, so a display is recorded only for a gift that was found.
            if (offers.Gift(Query(http, "gameProductId")) is not { } gift) return Answer(OfferService.Outcome.Unknown);
            if (Query(http, "action") == "display") await offers.MarkAsync(Uid(http), "gift", Query(http, "gameProductId")!, cancel);
            return Envelope.Ok(gift);
        });

        user.MapGet("/gifts", (HttpContext http) =>
            Envelope.Ok(offers.Gifts(Query(http, "gameProductIds"), Query(http, "giftType"), Query(http, "giftSubType"))));

        // The answer does not depend on the user, but the group's filter still demands a matching
        // token.
        user.MapGet("/piggyBanks", () => Envelope.Ok(offers.PiggyBanks()));

        user.MapGet("/activities/{id}", (HttpContext http, string id) =>
            offers.Activity(Uid(http), id) is { } activity ? Envelope.Ok(activity) : Answer(OfferService.Outcome.Unknown));

        // The action goes to the service unchecked, null when absent; the service's outcome
        // decides the reply.
        user.MapPatch("/activities/{id}", async (HttpContext http, string id, CancellationToken cancel) =>
            Answer(await offers.ActivityActionAsync(Uid(http), id, Query(http, "action"), await Body(http, cancel), cancel)));

        user.MapGet("/cards", (HttpContext http) => Envelope.Ok(offers.Cards(Query(http, "cardType"))));

        user.MapPatch("/cards/{id}", async (HttpContext http, string id, CancellationToken cancel) =>
        {
            var body = await Body(http, cancel);
            // A missing or non-integer round is handed on as null and not refused here, leaving
            // the service to decide whether the action needs one.
            long? round = JsonBody.Integer(body["round"]);
            return Answer(await offers.CardActionAsync(Uid(http), id, Query(http, "action"), round is null ? null : (int)round, cancel));
        });
    }
}

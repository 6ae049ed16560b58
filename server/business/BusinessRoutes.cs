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

    public static void Map(IEndpointRouteBuilder app, BusinessService business, AccountService accounts)
    {
        var root = app.MapGroup(BasePath);

        root.MapGet("/marketProducts", () => Envelope.Ok(business.MarketProducts()));

        root.MapPost("/orders", async (HttpRequest request, CancellationToken cancel) =>
        {
            var body = await JsonBody.ReadObjectAsync(request, cancel);
            if (body == null) return Envelope.Invalid("the body must be a JSON object");
            if (JsonBody.Integer(body["userId"]) is not { } uid || uid <= 0 || !accounts.UserExists(uid))
                return Envelope.Fail(ServerCodes.NotFound, "unknown user");
            if (TokenUser(request, accounts) != uid) return Envelope.Unauthorized();
            var product = business.Catalogue.Find(JsonBody.Text(body, "marketProductId"));
            if (product == null || product.GameProductId != JsonBody.Text(body, "gameProductId"))
                return Envelope.Fail(BusinessCodes.UnknownProduct, "no such product");
            string id = await business.CreateOrderAsync(uid, product, JsonBody.Text(body, "channelCode"), cancel);
            return Envelope.Ok(new JObject { ["orderId"] = id });
        });

        root.MapPatch("/orders/{orderId}", async (HttpRequest request, string orderId, CancellationToken cancel) =>
        {
            if (request.Query["action"] != "payCallback") return Envelope.Invalid("\"action\" must be \"payCallback\"");
            var body = await JsonBody.ReadObjectAsync(request, cancel);
            if (body == null) return Envelope.Invalid("the body must be a JSON object");
            if (JsonBody.Text(body, "transactionId") is not { } transactionId || JsonBody.Text(body, "receipt") is not { } receipt)
                return Envelope.Invalid("\"transactionId\" and \"receipt\" are needed");
            var order = OrderId().IsMatch(orderId) ? business.FindOrder(orderId) : null;
            if (order == null) return Envelope.Fail(BusinessCodes.NoSuchOrder, "no such order");
            if (TokenUser(request, accounts) != order.Uid) return Envelope.Unauthorized();
            var outcome = await business.PayAsync(order, transactionId, receipt, cancel);
            return outcome.Code == 0 ? Envelope.Ok(outcome.Data) : Envelope.Fail(outcome.Code, outcome.Message);
        });
    }

    private static long? TokenUser(HttpRequest request, AccountService accounts)
    {
        string? header = request.Headers.Authorization;
        const string prefix = "Bearer ";
        if (header == null || !header.StartsWith(prefix, StringComparison.Ordinal) || header.Length <= prefix.Length) return null;
        return accounts.UserOfAccessToken(header[prefix.Length..].Trim());
    }
}

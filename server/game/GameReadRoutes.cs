/*
 * Turns HTTP requests for shop stock, energy purchases and leaderboards into checked arguments for
 * GameReads, and wraps the results in an Envelope. Map hangs its routes on the per-user group,
 * whose endpoint filter must already have stored the user id that uidOf reads. SingleAction is no
 * route itself: the PATCH "/actions" handler calls it for a sync request, so a leaderboard can be
 * reached both by query string and by action record. MapDebugGrant registers on the root group,
 * outside that filter, and therefore checks the bearer token on its own.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Newtonsoft.Json.Linq;
using Server.Account;
using Server.Web;

namespace Server.Game;

/// <summary>The game reads under "v1/users/{uid}", the leaderboard single action and the debug item grant.</summary>
public static class GameReadRoutes
{
    public const string LeaderBoardAction = "LeaderBoardSync";

    /// <summary>Longest shop id list a ShopSync takes.</summary>
    public const int MaxShopIds = 64;

    public static void Map(RouteGroupBuilder user, GameReads reads, Func<HttpContext, long> uidOf)
    {
        user.MapGet("/shopId/{shopIds}/ShopSync", async (HttpContext http, string shopIds, CancellationToken cancel) =>
        {
            var ids = new List<int>();
            foreach (var part in shopIds.Split(','))
            {
                // NumberStyles.None refuses signs and blanks, and an empty part as in "1,,2" fails
                // too. The count is tested before adding, so a 65th part is refused; repeated ids
                // count towards the limit although ShopSyncAsync later drops them.
                if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || ids.Count >= MaxShopIds)
                    return Envelope.Invalid("the shop ids must be decimal ids joined by \",\"");
                // ShopSyncAsync indexes the shop table directly, so an unknown id has to be turned
                // away before the call.
                if (!reads.Tables.Shops.ContainsKey(id)) return Envelope.Fail(ServerCodes.NotFound, $"no shop {id}");
                ids.Add(id);
            }
            // Although a GET, this can write: a shop without stored stock for its current cycle is
            // restocked and saved.
            return Envelope.Ok(await reads.ShopSyncAsync(uidOf(http), ids, cancel));
        });

        user.MapGet("/GetEnergyBuyInfo", async (HttpContext http, CancellationToken cancel) =>
            Envelope.Ok(await reads.EnergyBuyInfoAsync(uidOf(http), cancel)));

        user.MapGet("/rankId/{rankId}/RankList", (HttpContext http, string rankId) =>
        {
            // An id that does not parse gets the same not-found reply as one missing from the rank
            // table.
            if (!int.TryParse(rankId, NumberStyles.None, CultureInfo.InvariantCulture, out var id)
                || !reads.Tables.Ranks.TryGetValue(id, out var board))
                return Envelope.Fail(ServerCodes.NotFound, "no such leaderboard");
            if (Index(http.Request, "fromIndex") is not { } from || Index(http.Request, "toIndex") is not { } to)
                return Envelope.Invalid("\"fromIndex\" and \"toIndex\" must be whole numbers");
            return Envelope.Ok(reads.Leaderboard(uidOf(http), board, from, to));
        });
    }

    /// <summary>The reply of a single action: the leaderboard for "LeaderBoardSync", none for any other.</summary>
    public static Envelope SingleAction(GameReads reads, long uid, JObject record)
    {
        if (JsonBody.AnyText(record["actionName"]) != LeaderBoardAction) return Envelope.Ok(new JObject());
        var data = GameReads.ActionData(record);
        if (JsonBody.Present(record["actionData"]) && data == null) return Envelope.Invalid("\"actionData\" must be an object");
        var rankId = JsonBody.Member(data, "rankId");
        var range = JsonBody.Member(data, "range");
        // An absent id falls back to the first key, or to 0 when the table is empty; a present id
        // that is no 32-bit integer stays null and is refused below.
        int? id = JsonBody.Present(rankId) ? JsonBody.Int32(rankId) : reads.Tables.Ranks.Keys.DefaultIfEmpty(0).First();
        // Absent bounds count as 0 here, whereas the RankList route requires both.
        int? from = JsonBody.Present(JsonBody.Member(range, "indexFrom")) ? JsonBody.Int32(range!["indexFrom"]) : 0;
        int? to = JsonBody.Present(JsonBody.Member(range, "indexTo")) ? JsonBody.Int32(range!["indexTo"]) : 0;
        if (id == null || from == null || to == null || (JsonBody.Present(range) && range is not JObject))
            return Envelope.Invalid("\"rankId\", \"range\".\"indexFrom\" and \"indexTo\" must be whole numbers");
        // Without a board id the first board of the rank table is meant.
        if (!reads.Tables.Ranks.TryGetValue(id.Value, out var board)) return Envelope.Fail(ServerCodes.NotFound, "no such leaderboard");
        return Envelope.Ok(reads.Leaderboard(uid, board, from.Value, to.Value));
    }

    /// <summary>
    /// The debug item grant: only with the server's debug flag, and only for the user whose bearer token comes with it.
    /// </summary>
    public static void MapDebugGrant(RouteGroupBuilder root, GameService game, AccountService accounts)
    {
        root.MapPost("/test/item/add", async (HttpRequest request, CancellationToken cancel) =>
        {
            // The token is checked before the body is read, so a caller without a valid one costs
            // no parsing.
            long? owner = BearerAuth.User(request, accounts);
            if (owner == null) return Envelope.Unauthorized();
            var body = await JsonBody.ReadObjectAsync(request, cancel);
            if (body == null || JsonBody.Integer(body["userId"]) is not { } uid || body["items"] is not JArray list)
                return Envelope.Invalid("the body must be {\"userId\", \"items\"}");
            if (uid != owner) return Envelope.Unauthorized();
            // The whole list is checked before anything is granted, so one bad item refuses the
            // request with no item added.
            var items = new List<(int, long)>();
            foreach (var item in list)
            {
                if (item is not JObject o || JsonBody.Int32(o["id"]) is not { } id || id < 1 || JsonBody.Int64(o["count"]) is not { } count)
                    return Envelope.Invalid("every item needs an integer \"id\" of 1 or more and an integer \"count\"");
                items.Add((id, count));
            }
            return await game.GrantItemsAsync(uid, items, cancel)
                ? Envelope.Ok(null)
                : Envelope.Invalid("an item count would leave the range of a 64-bit integer");
        });
    }

    /// <summary>
    /// Null stands for a missing, signed, non-decimal or over-large value, so "-1" is refused like
    /// "abc".
    /// </summary>
    private static int? Index(HttpRequest request, string key) =>
        int.TryParse(request.Query[key], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;
}

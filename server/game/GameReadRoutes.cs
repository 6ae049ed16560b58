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
                if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || ids.Count >= MaxShopIds)
                    return Envelope.Invalid("the shop ids must be decimal ids joined by \",\"");
                if (!reads.Tables.Shops.ContainsKey(id)) return Envelope.Fail(ServerCodes.NotFound, $"no shop {id}");
                ids.Add(id);
            }
            return Envelope.Ok(await reads.ShopSyncAsync(uidOf(http), ids, cancel));
        });

        user.MapGet("/GetEnergyBuyInfo", async (HttpContext http, CancellationToken cancel) =>
            Envelope.Ok(await reads.EnergyBuyInfoAsync(uidOf(http), cancel)));

        user.MapGet("/rankId/{rankId}/RankList", (HttpContext http, string rankId) =>
        {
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
        if (record.Value<string>("actionName") != LeaderBoardAction) return Envelope.Ok(new JObject());
        var data = GameReads.ActionData(record);
        // Without a board id the first board of the rank table is meant.
        var id = data?.Value<int?>("rankId") ?? reads.Tables.Ranks.Keys.DefaultIfEmpty(0).First();
        if (!reads.Tables.Ranks.TryGetValue(id, out var board)) return Envelope.Fail(ServerCodes.NotFound, "no such leaderboard");
        var range = data?["range"] as JObject;
        return Envelope.Ok(reads.Leaderboard(uid, board, range?.Value<int?>("indexFrom") ?? 0, range?.Value<int?>("indexTo") ?? 0));
    }

    /// <summary>
    /// The debug item grant: only with the server's debug flag, and only for the user whose bearer token comes with it.
    /// </summary>
    public static void MapDebugGrant(RouteGroupBuilder root, GameService game, AccountService accounts, Func<HttpRequest, string?> bearer)
    {
        root.MapPost("/test/item/add", async (HttpRequest request, CancellationToken cancel) =>
        {
            long? owner = bearer(request) is { } token ? accounts.UserOfAccessToken(token) : null;
            if (owner == null) return Envelope.Unauthorized();
            var body = await JsonBody.ReadObjectAsync(request, cancel);
            if (body == null || JsonBody.Integer(body["userId"]) is not { } uid || body["items"] is not JArray list)
                return Envelope.Invalid("the body must be {\"userId\", \"items\"}");
            if (uid != owner) return Envelope.Unauthorized();
            var items = new List<(int, long)>();
            foreach (var item in list)
            {
                if (item is not JObject o || JsonBody.Integer(o["id"]) is not { } id || id > int.MaxValue || JsonBody.Integer(o["count"]) is not { } count)
                    return Envelope.Invalid("every item needs an integer \"id\" and \"count\"");
                items.Add(((int)id, count));
            }
            await game.GrantItemsAsync(uid, items, cancel);
            return Envelope.Ok(null);
        });
    }

    private static int? Index(HttpRequest request, string key) =>
        int.TryParse(request.Query[key], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;
}

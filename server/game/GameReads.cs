using System.Globalization;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Server.Storage;
using Server.Web;

namespace Server.Game;

/// <summary>
/// The game reads: per-user shop stock with refresh cycles, the energy purchases of the day, and leaderboards built
/// from the players' best ladders. Shop and energy state follow the player's journaled shop actions.
/// </summary>
public sealed class GameReads(Database db, LocalServerOptions options, GameTables tables)
{
    /// <summary>How many purchases one cell of a random shop allows per stock.</summary>
    public const int RandomGoodLimit = 1;

    private const string EnergyKey = "energyBuy";
    private const long Day = 24 * 3600;

    private long Now => options.Clock.GetUtcNow().ToUnixTimeSeconds();

    private static string ShopKey(int shopId) => "shop:" + shopId.ToString(CultureInfo.InvariantCulture);

    public GameTables Tables => tables;

    /// <summary>{"shop": {id: {shopId, goodsList, refreshCount, nextRefreshTime}}}; a new cycle restocks first.</summary>
    public Task<JObject> ShopSyncAsync(long uid, IReadOnlyList<int> shopIds, CancellationToken cancel) =>
        db.WriteAsync((c, tx) =>
        {
            var shops = new JObject();
            foreach (var id in shopIds.Distinct())
            {
                // The cycle number is the server's own bookkeeping, not part of the reply.
                var shop = (JObject)CurrentShop(c, tx, uid, tables.Shops[id]).DeepClone();
                shop.Remove("cycle");
                shops[id.ToString(CultureInfo.InvariantCulture)] = shop;
            }
            return new JObject { ["shop"] = shops };
        }, cancel);

    /// <summary>{"energyBuyInfo": {buyCount, nextRefreshTime}}: purchases of the current UTC day.</summary>
    public Task<JObject> EnergyBuyInfoAsync(long uid, CancellationToken cancel) =>
        db.WriteAsync((c, tx) =>
        {
            var state = CurrentEnergy(c, tx, uid);
            return new JObject
            {
                ["energyBuyInfo"] = new JObject { ["buyCount"] = state["buyCount"], ["nextRefreshTime"] = state.Value<long>("day") + Day },
            };
        }, cancel);

    /// <summary>Applies the shop effects of accepted journal actions to the stored shop and energy state, inside the caller's write.</summary>
    public void ApplyActions(SqliteConnection c, SqliteTransaction tx, long uid, IEnumerable<JObject> records)
    {
        foreach (var record in records.Where(r => r.Value<string>("actionName") is "BuyGood" or "RefreshShop" or "BuyEnergy"))
        {
            var data = ActionData(record);
            if (data == null) continue;
            switch (record.Value<string>("actionName"))
            {
                case "BuyGood" when ShopOf(data) is { } shop:
                    var stock = CurrentShop(c, tx, uid, shop);
                    if (stock["goodsList"]?[Key(data, "cellId")] is JObject cell && cell.Value<int>("limit") > 0)
                    {
                        cell["limit"] = Math.Max(0, cell.Value<int>("limit") - Math.Max(0, data.Value<int?>("count") ?? 0));
                        Save(c, tx, uid, ShopKey(shop.ShopId), stock);
                    }
                    break;
                case "RefreshShop" when ShopOf(data) is { } shop:
                    var old = CurrentShop(c, tx, uid, shop);
                    var fresh = Restock(shop, old.Value<long>("cycle"), Math.Max(0, old.Value<int>("refreshCount") - 1));
                    Save(c, tx, uid, ShopKey(shop.ShopId), fresh);
                    break;
                case "BuyEnergy":
                    var energy = CurrentEnergy(c, tx, uid);
                    energy["buyCount"] = Math.Max(energy.Value<int>("buyCount"), data.Value<int?>("buyCount") ?? 0);
                    Save(c, tx, uid, EnergyKey, energy);
                    break;
            }
        }
    }

    private GameTables.Shop? ShopOf(JObject data) =>
        data.Value<int?>("shopId") is { } id && tables.Shops.TryGetValue(id, out var shop) ? shop : null;

    private static string Key(JObject data, string field) => (data.Value<int?>(field) ?? 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>An action's data object, whether it came as an object or as JSON text.</summary>
    public static JObject? ActionData(JObject record) => record["actionData"] switch
    {
        JObject o => o,
        JValue { Type: JTokenType.String, Value: string text } => JsonBody.ParseObject(text),
        _ => null,
    };

    /// <summary>The stored stock of the shop, restocked when its cycle has passed (a shop without a cycle never is).</summary>
    private JObject CurrentShop(SqliteConnection c, SqliteTransaction tx, long uid, GameTables.Shop shop)
    {
        var cycle = CycleOf(shop);
        var stored = Load(c, tx, uid, ShopKey(shop.ShopId));
        if (stored != null && stored.Value<long>("cycle") == cycle) return stored;
        var fresh = Restock(shop, cycle, shop.RefreshNum);
        Save(c, tx, uid, ShopKey(shop.ShopId), fresh);
        return fresh;
    }

    private long CycleOf(GameTables.Shop shop) => shop.CycleType > 0 && shop.RefreshHours > 0 ? Now / (shop.RefreshHours * 3600L) : 0;

    private JObject Restock(GameTables.Shop shop, long cycle, int refreshCount)
    {
        var goods = new JObject();
        if (shop.ShopType == 1)
        {
            foreach (var good in tables.NormalGoods.Where(g => g.ShopId == shop.ShopId))
                goods[good.CellId.ToString(CultureInfo.InvariantCulture)] = new JObject { ["id"] = good.Sn, ["limit"] = good.Limit };
        }
        else if (shop.ShopType == 2)
        {
            foreach (var cell in tables.RandomCells.Where(r => r.ShopId == shop.ShopId))
                if (PickGroupGood(cell.GroupId) is { } sn)
                    goods[cell.CellId.ToString(CultureInfo.InvariantCulture)] = new JObject { ["id"] = sn, ["limit"] = RandomGoodLimit };
        }
        var next = shop.CycleType > 0 && shop.RefreshHours > 0 ? (cycle + 1) * shop.RefreshHours * 3600L : 0;
        return new JObject
        {
            ["cycle"] = cycle,
            ["shopId"] = shop.ShopId,
            ["goodsList"] = goods,
            ["refreshCount"] = refreshCount,
            ["nextRefreshTime"] = next,
        };
    }

    private int? PickGroupGood(int groupId)
    {
        var options = tables.GroupGoods.Where(g => g.GroupId == groupId && g.Weight > 0).ToList();
        var total = options.Sum(g => g.Weight);
        if (total <= 0) return null;
        var roll = Random.Shared.Next(total);
        foreach (var g in options)
        {
            roll -= g.Weight;
            if (roll < 0) return g.Sn;
        }
        return null;
    }

    private JObject CurrentEnergy(SqliteConnection c, SqliteTransaction tx, long uid)
    {
        var day = Now / Day * Day;
        var stored = Load(c, tx, uid, EnergyKey);
        if (stored != null && stored.Value<long>("day") == day) return stored;
        var fresh = new JObject { ["day"] = day, ["buyCount"] = 0 };
        Save(c, tx, uid, EnergyKey, fresh);
        return fresh;
    }

    /// <summary>The board: players ranked by their best ladder in any chapter, the indices from..to (0-based, inclusive).</summary>
    public JObject Leaderboard(long uid, GameTables.RankBoard board, int fromIndex, int toIndex)
    {
        var players = db.Read(c =>
        {
            var list = new List<JObject>();
            using var cmd = Sql.Command(c, null, "SELECT body FROM profiles;");
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
                if (JsonBody.ParseObject(reader.GetString(0)) is { } profile) list.Add(profile);
            return list;
        });
        var ranked = players
            .Select(p => (Profile: p, Uid: p.Value<long?>("userId") ?? 0, Score: BestLadder(p)))
            .Where(p => p.Score > 0)
            .OrderByDescending(p => p.Score).ThenBy(p => p.Uid)
            .Take(Math.Max(0, board.RankingNumMax))
            .ToList();
        var list = new JArray();
        var last = Math.Min(toIndex, ranked.Count - 1);
        for (var i = Math.Max(0, fromIndex); i <= last; i++) list.Add(Entry(ranked[i].Profile, i + 1, ranked[i].Score));
        var mine = ranked.FindIndex(p => p.Uid == uid);
        var me = players.FirstOrDefault(p => p.Value<long?>("userId") == uid) ?? new JObject { ["userId"] = uid };
        return new JObject
        {
            ["leaderboard"] = new JObject
            {
                ["myInfo"] = Entry(me, mine >= 0 ? mine + 1 : 0, BestLadder(me)),
                ["list"] = list,
            },
        };
    }

    private static int BestLadder(JObject profile)
    {
        var best = 0;
        if (profile["chapter"]?["chapters"] is JContainer chapters)
            foreach (var entry in chapters.Children())
            {
                var chapter = entry is JProperty p ? p.Value : entry;
                best = Math.Max(best, chapter.Value<int?>("ladder") ?? 0);
            }
        return best;
    }

    private static JObject Entry(JObject profile, int rank, int score)
    {
        var card = profile["profile"] as JObject;
        return new JObject
        {
            ["userId"] = profile["userId"],
            ["rank"] = rank,
            ["score"] = score,
            ["nickname"] = card?["nickname"],
            ["avatarId"] = card?.Value<int?>("avatarId") ?? 0,
            ["avatarFrameId"] = card?.Value<int?>("avatarFrameId") ?? 0,
            ["titleId"] = card?.Value<int?>("titleId") ?? 0,
        };
    }

    private static JObject? Load(SqliteConnection c, SqliteTransaction tx, long uid, string name)
    {
        using var cmd = Sql.Command(c, tx, "SELECT body FROM player_state WHERE uid = $u AND name = $n;", ("$u", uid), ("$n", name));
        return cmd.ExecuteScalar() is string body ? JsonBody.ParseObject(body) : null;
    }

    private static void Save(SqliteConnection c, SqliteTransaction tx, long uid, string name, JObject body) =>
        Sql.Run(c, tx, """
            INSERT INTO player_state (uid, name, body) VALUES ($u, $n, $b)
            ON CONFLICT (uid, name) DO UPDATE SET body = $b;
            """, ("$u", uid), ("$n", name), ("$b", body.ToString(Formatting.None)));
}

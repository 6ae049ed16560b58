using System.Globalization;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Server.Storage;
using Server.Web;

namespace Server.Game;

/// <summary>
/// The game reads: per-user shop stock with refresh cycles, the energy purchases of the day, and leaderboards read
/// from the rank table. Shop and energy state follow the player's journaled shop actions.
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
                ["energyBuyInfo"] = new JObject { ["buyCount"] = JsonBody.Int32(state["buyCount"]) ?? 0, ["nextRefreshTime"] = (JsonBody.Int64(state["day"]) ?? 0) + Day },
            };
        }, cancel);

    /// <summary>The journal actions whose data this server reads, with the integer fields each one needs.</summary>
    private static readonly Dictionary<string, string[]> ShopActionFields = new(StringComparer.Ordinal)
    {
        ["BuyGood"] = ["shopId", "cellId", "count"],
        ["RefreshShop"] = ["shopId"],
        ["BuyEnergy"] = ["buyCount"],
    };

    /// <summary>
    /// Why an action's data cannot be applied, or null when it can: the shop actions need an object whose fields are
    /// absent or whole numbers of 32 bits, counts not below 0.
    /// </summary>
    public static string? RefusalOf(JObject record)
    {
        if (JsonBody.AnyText(record["actionName"]) is not { } name || !ShopActionFields.TryGetValue(name, out var fields)) return null;
        if (!JsonBody.Present(record["actionData"])) return null;
        if (ActionData(record) is not { } data) return "\"actionData\" is not an object";
        foreach (var field in fields)
        {
            if (!JsonBody.Present(data[field])) continue;
            if (JsonBody.Int32(data[field]) is not { } value) return $"\"{field}\" is not a whole number of 32 bits";
            if (value < 0 && field is "count" or "buyCount") return $"\"{field}\" is below 0";
        }
        return null;
    }

    /// <summary>
    /// Applies the shop effects of accepted journal actions to the stored shop and energy state, inside the caller's
    /// write. The actions have passed <see cref="RefusalOf"/>.
    /// </summary>
    public void ApplyActions(SqliteConnection c, SqliteTransaction tx, long uid, IEnumerable<JObject> records)
    {
        foreach (var record in records)
        {
            string? name = JsonBody.AnyText(record["actionName"]);
            if (name == null || !ShopActionFields.ContainsKey(name) || ActionData(record) is not { } data) continue;
            switch (name)
            {
                case "BuyGood" when ShopOf(data) is { } shop:
                    var stock = CurrentShop(c, tx, uid, shop);
                    if (JsonBody.Member(stock["goodsList"], Key(data, "cellId")) is JObject cell && JsonBody.Int32(cell["limit"]) is int limit && limit > 0)
                    {
                        cell["limit"] = Math.Max(0, limit - Math.Max(0, JsonBody.Int32(data["count"]) ?? 0));
                        Save(c, tx, uid, ShopKey(shop.ShopId), stock);
                    }
                    break;
                case "RefreshShop" when ShopOf(data) is { } shop:
                    var old = CurrentShop(c, tx, uid, shop);
                    var fresh = Restock(shop, JsonBody.Int64(old["cycle"]) ?? 0, Math.Max(0, (JsonBody.Int32(old["refreshCount"]) ?? 0) - 1));
                    Save(c, tx, uid, ShopKey(shop.ShopId), fresh);
                    break;
                case "BuyEnergy":
                    var energy = CurrentEnergy(c, tx, uid);
                    energy["buyCount"] = Math.Max(JsonBody.Int32(energy["buyCount"]) ?? 0, JsonBody.Int32(data["buyCount"]) ?? 0);
                    Save(c, tx, uid, EnergyKey, energy);
                    break;
            }
        }
    }

    private GameTables.Shop? ShopOf(JObject data) =>
        JsonBody.Int32(data["shopId"]) is { } id && tables.Shops.TryGetValue(id, out var shop) ? shop : null;

    private static string Key(JObject data, string field) => (JsonBody.Int32(data[field]) ?? 0).ToString(CultureInfo.InvariantCulture);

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
        if (stored != null && JsonBody.Int64(stored["cycle"]) == cycle && stored["goodsList"] is JObject) return stored;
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
        if (stored != null && JsonBody.Int64(stored["day"]) == day) return stored;
        var fresh = new JObject { ["day"] = day, ["buyCount"] = 0 };
        Save(c, tx, uid, EnergyKey, fresh);
        return fresh;
    }

    /// <summary>The board from the rank table: players ranked by their best ladder in any chapter, the indices from..to.</summary>
    public JObject Leaderboard(long uid, GameTables.RankBoard board, int fromIndex, int toIndex) =>
        db.Read(c => RankTable.Read(c, uid, board, fromIndex, toIndex));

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

using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;
using Server.Storage;

namespace Server.Business;

/// <summary>Business server codes.</summary>
public static class BusinessCodes
{
    public const int UnknownProduct = 30001;
    public const int NoSuchOrder = 30002;
    /// <summary>The receipt is not one of this order: its custom data, product or transaction differ.</summary>
    public const int ReceiptMismatch = 30003;
    /// <summary>The store transaction already paid another order, or the order was paid by another transaction.</summary>
    public const int TransactionUsed = 30004;
    /// <summary>The reward or exchange was already received as often as it may be.</summary>
    public const int AlreadyClaimed = 30010;
    /// <summary>No such offer, or nothing of it can be received.</summary>
    public const int UnknownOffer = 30011;
}

/// <summary>Orders and their validation, on the server's database.</summary>
public sealed class BusinessService(Database db, LocalServerOptions options, BusinessCatalogue catalogue)
{
    public const int OrderIdBytes = 16;

    public sealed record Order(string OrderId, long Uid, string MarketProductId, string GameProductId, string? TransactionId);

    /// <summary>What a validation answers: a code, and the validated order's data on success.</summary>
    public sealed record Validation(int Code, string Message, JObject? Data);

    public BusinessCatalogue Catalogue => catalogue;

    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public JArray MarketProducts() =>
        new(catalogue.Products.Select(p => new JObject { ["marketProductId"] = p.MarketProductId, ["consumeType"] = p.Kind }));

    /// <summary>A new order of the user for the product; its id is URL- and file-name-safe.</summary>
    public Task<string> CreateOrderAsync(long uid, BusinessCatalogue.Product product, string? channelCode, CancellationToken cancel)
    {
        // 128 random bits, base64url without padding: [A-Za-z0-9_-]{22}.
        string id = Convert.ToBase64String(RandomNumberGenerator.GetBytes(OrderIdBytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        long now = Now;
        return db.WriteAsync((c, tx) =>
        {
            Sql.Run(c, tx,
                "INSERT INTO business_orders (order_id, uid, market_product_id, game_product_id, channel_code, created_at) VALUES ($o, $u, $m, $g, $ch, $t);",
                ("$o", id), ("$u", uid), ("$m", product.MarketProductId), ("$g", product.GameProductId), ("$ch", channelCode), ("$t", now));
            return id;
        }, cancel);
    }

    public Order? FindOrder(string orderId) => db.Read(c => Read(c, null, orderId));

    private static Order? Read(SqliteConnection c, SqliteTransaction? tx, string orderId)
    {
        using var cmd = Sql.Command(c, tx,
            "SELECT order_id, uid, market_product_id, game_product_id, transaction_id FROM business_orders WHERE order_id = $o;", ("$o", orderId));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new Order(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4));
    }

    /// <summary>
    /// Pays the order with the store transaction its receipt names. The same order and transaction again answers
    /// success again; a transaction that paid another order, or another transaction for a paid order, is refused.
    /// </summary>
    public async Task<Validation> PayAsync(Order order, string transactionId, string receipt, CancellationToken cancel)
    {
        if (ReadReceipt(receipt) is not { } original
            || Web.JsonBody.AnyText(original["customData"]) != order.OrderId
            || Web.JsonBody.AnyText(original["productId"]) != order.MarketProductId
            || Web.JsonBody.AnyText(original["orderId"]) != transactionId)
            return new Validation(BusinessCodes.ReceiptMismatch, "the receipt is not for this order", null);

        var product = catalogue.Find(order.MarketProductId);
        long micros = product?.PriceMicros ?? 0;
        long now = Now;
        int code = await db.WriteAsync((c, tx) =>
        {
            var current = Read(c, tx, order.OrderId);
            if (current is null) return BusinessCodes.NoSuchOrder;
            if (current.TransactionId == transactionId) return 0;
            if (current.TransactionId != null) return BusinessCodes.TransactionUsed;
            if (Sql.Long(c, tx, "SELECT 1 FROM business_orders WHERE transaction_id = $t;", ("$t", transactionId)) != null)
                return BusinessCodes.TransactionUsed;
            Sql.Run(c, tx, "UPDATE business_orders SET transaction_id = $t, paid_micros = $p, paid_at = $n WHERE order_id = $o;",
                ("$t", transactionId), ("$p", micros), ("$n", now), ("$o", order.OrderId));
            return 0;
        }, cancel);
        return code switch
        {
            0 => new Validation(0, "ok", new JObject
            {
                ["orderId"] = order.OrderId,
                ["gameProductId"] = order.GameProductId,
                ["items"] = new JArray((product?.Items ?? []).Select(i => new JObject { ["itemId"] = i.ItemId, ["itemType"] = i.ItemType, ["count"] = i.Count })),
            }),
            BusinessCodes.NoSuchOrder => new Validation(code, "no such order", null),
            _ => new Validation(code, "the store transaction has paid another order", null),
        };
    }

    /// <summary>The store's purchase record inside a receipt {"Payload": "{\"json\": originalJson}", "Store"}, or none.</summary>
    public static JObject? ReadReceipt(string receipt)
    {
        try
        {
            var outer = Web.JsonBody.ParseObject(receipt);
            if (outer?["Payload"] is not JValue { Type: JTokenType.String, Value: string payload }) return null;
            var inner = Web.JsonBody.ParseObject(payload);
            if (inner?["json"] is not JValue { Type: JTokenType.String, Value: string json }) return null;
            return Web.JsonBody.ParseObject(json);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException)
        {
            return null;
        }
    }

    /// <summary>The user's business figures for the game server: the validated total so far.</summary>
    public static JObject UserBusiness(Database db, long uid)
    {
        long micros = db.Read(c => Sql.Long(c, null, "SELECT COALESCE(SUM(paid_micros), 0) FROM business_orders WHERE uid = $u AND transaction_id IS NOT NULL;", ("$u", uid))) ?? 0;
        return new JObject { ["totalCostAmount"] = micros / 1_000_000m };
    }
}

namespace Server.Business;

/// <summary>The business server's table: one row per order, paid once its store transaction is validated.</summary>
internal static class BusinessSchema
{
    // A transaction pays one order only; times are Unix milliseconds; the price is the catalogue's, in micros.
    public const string Step =
        """
        CREATE TABLE IF NOT EXISTS business_orders (
            order_id TEXT PRIMARY KEY,
            uid INTEGER NOT NULL REFERENCES users(uid),
            market_product_id TEXT NOT NULL,
            game_product_id TEXT NOT NULL,
            channel_code TEXT,
            created_at INTEGER NOT NULL,
            transaction_id TEXT UNIQUE,
            paid_micros INTEGER,
            paid_at INTEGER
        );
        CREATE INDEX IF NOT EXISTS business_orders_uid ON business_orders(uid);
        """;

    // What a player did with the authored offers: one row per claimed reward, exchange count or display mark.
    public const string OfferStep =
        """
        CREATE TABLE IF NOT EXISTS business_claims (
            uid INTEGER NOT NULL REFERENCES users(uid),
            kind TEXT NOT NULL,
            offer_id TEXT NOT NULL,
            claim_key TEXT NOT NULL,
            count INTEGER NOT NULL,
            updated_at INTEGER NOT NULL,
            PRIMARY KEY (uid, kind, offer_id, claim_key)
        );
        """;
}

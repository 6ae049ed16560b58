namespace Config;

/// <summary>The table "ShopConfig.bytes". Loaded by the config manager.</summary>
public sealed class ShopConfig : ConfigTable<int, ShopConfig.Data>
{
    public const string kConfigfile = "ShopConfig.bytes";

    public ShopConfig() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public ShopConfig(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.shopId;

    public sealed class Data
    {
        public int shopId;
        /// <summary>1 = goods from NormalShop, 2 = goods from ShopItemGroup.</summary>
        public int shopType;
        public string shopName = "";
        public int cycleType;
        public int refreshTime;
        public int canBuyRefresh;
        public int priceType;
        public int price;
        public int refreshNum;

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            shopId = r.ReadInt32();
            shopType = r.ReadInt32();
            shopName = r.ReadString();
            cycleType = r.ReadInt32();
            refreshTime = r.ReadInt32();
            canBuyRefresh = r.ReadInt32();
            priceType = r.ReadInt32();
            price = r.ReadInt32();
            refreshNum = r.ReadInt32();
        }
    }
}

namespace Config;

/// <summary>The table "NormalShop.bytes". Loaded by the config manager.</summary>
public sealed class NormalShop : ConfigTable<int, NormalShop.Data>
{
    public const string kConfigfile = "NormalShop.bytes";

    public NormalShop() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public NormalShop(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.sn;

    public sealed class Data
    {
        public int sn;
        public int shopId;
        public int cellId;
        public string icon = "";
        public string girdBackGround = "";
        public string name = "";
        public int itemId;
        public int stack;
        public int limit;
        public int priceGold;
        /// <summary>A good gives stack of reward id itemId for priceGold gold and priceGem gems.</summary>
        public int priceGem;

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            sn = r.ReadInt32();
            shopId = r.ReadInt32();
            cellId = r.ReadInt32();
            icon = r.ReadString();
            girdBackGround = r.ReadString();
            name = r.ReadString();
            itemId = r.ReadInt32();
            stack = r.ReadInt32();
            limit = r.ReadInt32();
            priceGold = r.ReadInt32();
            priceGem = r.ReadInt32();
        }
    }
}

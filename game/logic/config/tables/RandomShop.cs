namespace Config;

/// <summary>The table "RandomShop.bytes". Loaded by the config manager.</summary>
public sealed class RandomShop : ConfigTable<int, RandomShop.Data>
{
    public const string kConfigfile = "RandomShop.bytes";

    public RandomShop() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public RandomShop(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.sn;

    public sealed class Data
    {
        public int sn;
        public int shopId;
        public int cellId;
        public string girdBackGround = "";
        public int groupId;

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            sn = r.ReadInt32();
            shopId = r.ReadInt32();
            cellId = r.ReadInt32();
            girdBackGround = r.ReadString();
            groupId = r.ReadInt32();
        }
    }
}

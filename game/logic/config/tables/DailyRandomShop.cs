namespace Config;

/// <summary>The table "DailyRandomShop.bytes". Not loaded by the config manager; creating it loads its file all the same.</summary>
public sealed class DailyRandomShop : ConfigTable<int, DailyRandomShop.Data>
{
    public const string kConfigfile = "DailyRandomShop.bytes";

    public DailyRandomShop() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public DailyRandomShop(byte[]? bytes) : base(kConfigfile, bytes)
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
        public int groupId;

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            sn = r.ReadInt32();
            shopId = r.ReadInt32();
            cellId = r.ReadInt32();
            icon = r.ReadString();
            groupId = r.ReadInt32();
        }
    }
}

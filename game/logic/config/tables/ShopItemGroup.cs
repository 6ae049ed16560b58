namespace Config;

/// <summary>The table "ShopItemGroup.bytes". Loaded by the config manager.</summary>
public sealed class ShopItemGroup : ConfigTable<int, ShopItemGroup.Data>
{
    public const string kConfigfile = "ShopItemGroup.bytes";

    public ShopItemGroup() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public ShopItemGroup(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.sn;

    public sealed class Data
    {
        public int sn;
        public int groupId;
        public int stack;
        public int itemId;
        public string name = "";
        public string icon = "";
        public int condition;
        public int param;
        public int gold;
        public int gem;
        /// <summary>A good gives stack of reward id itemId for gold gold and gem gems.</summary>
        public int weight;

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            sn = r.ReadInt32();
            groupId = r.ReadInt32();
            stack = r.ReadInt32();
            itemId = r.ReadInt32();
            name = r.ReadString();
            icon = r.ReadString();
            condition = r.ReadInt32();
            param = r.ReadInt32();
            gold = r.ReadInt32();
            gem = r.ReadInt32();
            weight = r.ReadInt32();
        }
    }
}

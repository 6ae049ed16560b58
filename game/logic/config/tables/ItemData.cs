namespace Config;

/// <summary>The table "ItemData.bytes". Loaded by the config manager.</summary>
public sealed class ItemData : ConfigTable<int, ItemData.Data>
{
    public const string kConfigfile = "ItemData.bytes";

    public ItemData() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public ItemData(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.id;

    public sealed class Data
    {
        /// <summary>Reward id.</summary>
        public int id;
        /// <summary>1 = a profile item.</summary>
        public int type;
        /// <summary>The profile item id when type is 1.</summary>
        public int index;
        public int param1;
        public int param2;

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            id = r.ReadInt32();
            type = r.ReadInt32();
            index = r.ReadInt32();
            param1 = r.ReadInt32();
            param2 = r.ReadInt32();
        }
    }
}

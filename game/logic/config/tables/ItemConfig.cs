namespace Config;

/// <summary>The table "ItemConfig.bytes". Not loaded by the config manager; creating it loads its file all the same.</summary>
public sealed class ItemConfig : ConfigTable<int, ItemConfig.Data>
{
    public const string kConfigfile = "ItemConfig.bytes";

    public ItemConfig() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public ItemConfig(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.Id;

    public sealed class Data
    {
        public int Id;
        public int ItemType;
        public int Quality;
        public int ItemValue;
        public string Icon = "";
        public string Name = "";
        public string Context = "";

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            Id = r.ReadInt32();
            ItemType = r.ReadInt32();
            Quality = r.ReadInt32();
            ItemValue = r.ReadInt32();
            Icon = r.ReadString();
            Name = r.ReadString();
            Context = r.ReadString();
        }
    }
}

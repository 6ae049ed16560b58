namespace Config;

/// <summary>The table "Group.bytes". Not loaded by the config manager; creating it loads its file all the same.</summary>
public sealed class Group : ConfigTable<int, Group.Data>
{
    public const string kConfigfile = "Group.bytes";

    public Group() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public Group(byte[]? bytes) : base(kConfigfile, bytes)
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
        public int condition;
        public int param;
        public int gold;
        public int gem;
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
            condition = r.ReadInt32();
            param = r.ReadInt32();
            gold = r.ReadInt32();
            gem = r.ReadInt32();
            weight = r.ReadInt32();
        }
    }
}

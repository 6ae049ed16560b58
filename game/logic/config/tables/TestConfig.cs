namespace Config;

/// <summary>The table "TestConfig.bytes". Not loaded by the config manager; creating it loads its file all the same.</summary>
public sealed class TestConfig : ConfigTable<int, TestConfig.Data>
{
    public const string kConfigfile = "TestConfig.bytes";

    public TestConfig() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public TestConfig(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.Id;

    public sealed class Data
    {
        public int Id;
        public int Type;
        public float Target;
        public string Rewards = "";
        public string Desc = "";
        public string[] Rewardstest = [];

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            Id = r.ReadInt32();
            Type = r.ReadInt32();
            Target = r.ReadSingle();
            Rewards = r.ReadString();
            Desc = r.ReadString();
            Rewardstest = r.ReadStringArray();
        }
    }
}

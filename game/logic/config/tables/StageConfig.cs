namespace Config;

/// <summary>The table "StageConfig.bytes". Not loaded by the config manager; creating it loads its file all the same.</summary>
public sealed class StageConfig : ConfigTable<int, StageConfig.Data>
{
    public const string kConfigfile = "StageConfig.bytes";

    public StageConfig() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public StageConfig(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.Id;

    public sealed class Data
    {
        public int Id;
        public int ChapterId;
        public int CostEnergy;
        public int LevelCount;
        public string Icon = "";
        public string[] Rewards = [];
        public string Name = "";
        public string Context = "";

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            Id = r.ReadInt32();
            ChapterId = r.ReadInt32();
            CostEnergy = r.ReadInt32();
            LevelCount = r.ReadInt32();
            Icon = r.ReadString();
            Rewards = r.ReadStringArray();
            Name = r.ReadString();
            Context = r.ReadString();
        }
    }
}

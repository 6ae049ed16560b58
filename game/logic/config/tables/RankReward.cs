namespace Config;

/// <summary>The table "RankReward.bytes". Loaded by the config manager.</summary>
public sealed class RankReward : ConfigTable<int, RankReward.Data>
{
    public const string kConfigfile = "RankReward.bytes";

    public RankReward() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public RankReward(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.index;

    public sealed class Data
    {
        public int index;
        public int id;
        public int rankMin;
        public int rankMax;
        public int cycleAward;

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            index = r.ReadInt32();
            id = r.ReadInt32();
            rankMin = r.ReadInt32();
            rankMax = r.ReadInt32();
            cycleAward = r.ReadInt32();
        }
    }
}

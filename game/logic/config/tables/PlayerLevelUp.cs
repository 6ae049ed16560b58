namespace Config;

/// <summary>The table "PlayerLevelUp.bytes". Loaded by the config manager.</summary>
public sealed class PlayerLevelUp : ConfigTable<int, PlayerLevelUp.Data>
{
    public const string kConfigfile = "PlayerLevelUp.bytes";

    public PlayerLevelUp() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public PlayerLevelUp(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.level;

    public sealed class Data
    {
        public int level;
        /// <summary>Experience spent to rise from this level to the next.</summary>
        public int cost;
        public int goldReward;
        public int gemReward;

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            level = r.ReadInt32();
            cost = r.ReadInt32();
            goldReward = r.ReadInt32();
            gemReward = r.ReadInt32();
        }
    }
}

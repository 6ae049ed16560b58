namespace Config;

/// <summary>The table "TalentUiConfig.bytes". Loaded by the config manager.</summary>
public sealed class TalentUiConfig : ConfigTable<int, TalentUiConfig.Data>
{
    public const string kConfigfile = "TalentUiConfig.bytes";

    public TalentUiConfig() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public TalentUiConfig(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.id;

    public sealed class Data
    {
        public int id;
        public int row;
        public int col;
        /// <summary>Grid position of a talent on the talent screen.</summary>
        public int talentId;

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            id = r.ReadInt32();
            row = r.ReadInt32();
            col = r.ReadInt32();
            talentId = r.ReadInt32();
        }
    }
}

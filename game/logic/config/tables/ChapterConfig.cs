namespace Config;

/// <summary>The table "ChapterConfig.bytes". Not loaded by the config manager; creating it loads its file all the same.</summary>
public sealed class ChapterConfig : ConfigTable<int, ChapterConfig.Data>
{
    public const string kConfigfile = "ChapterConfig.bytes";

    public ChapterConfig() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public ChapterConfig(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.Id;

    public sealed class Data
    {
        public int Id;
        public int LevelCount;
        public int[] UnlockType = [];
        public int[] UnlockValue = [];
        public int ConditionType;
        public string Icon = "";
        public string Name = "";
        public string Context = "";

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            Id = r.ReadInt32();
            LevelCount = r.ReadInt32();
            UnlockType = r.ReadInt32Array();
            UnlockValue = r.ReadInt32Array();
            ConditionType = r.ReadInt32();
            Icon = r.ReadString();
            Name = r.ReadString();
            Context = r.ReadString();
        }
    }
}

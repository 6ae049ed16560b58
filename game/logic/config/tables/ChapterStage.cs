namespace Config;

/// <summary>The table "ChapterStage.bytes". Loaded by the config manager.</summary>
public sealed class ChapterStage : ConfigTable<int, ChapterStage.Data>
{
    public const string kConfigfile = "ChapterStage.bytes";

    public ChapterStage() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public ChapterStage(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.id;

    public sealed class Data
    {
        /// <summary>Chapter id.</summary>
        public int id;
        public string chapterName = "";
        public string icon1 = "";
        /// <summary>The ladder at which the chapter counts as finished.</summary>
        public int stageCount;
        /// <summary>Cost shown by the chapter view; -1 there means the global energy cost.</summary>
        public int energyCost;
        public int rewardWave;
        public int rewardFirstClear;
        public int rewardClear;

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            id = r.ReadInt32();
            chapterName = r.ReadString();
            icon1 = r.ReadString();
            stageCount = r.ReadInt32();
            energyCost = r.ReadInt32();
            rewardWave = r.ReadInt32();
            rewardFirstClear = r.ReadInt32();
            rewardClear = r.ReadInt32();
        }
    }
}

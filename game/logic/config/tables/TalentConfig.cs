namespace Config;

/// <summary>The table "TalentConfig.bytes". Loaded by the config manager.</summary>
public sealed class TalentConfig : ConfigTable<int, TalentConfig.Data>
{
    public const string kConfigfile = "TalentConfig.bytes";

    public TalentConfig() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public TalentConfig(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.id;

    public sealed class Data
    {
        public int id;
        public string name = "";
        public string describe = "";
        public string icon = "";
        public int type;
        /// <summary>Talent ids that must be owned; 0 or less is ignored.</summary>
        public int[] needPre = [];
        /// <summary>Lowest player level.</summary>
        public int needLevel;
        public int costGold;
        /// <summary>Reward ids of further costs; 0 or less is ignored.</summary>
        public int[] item = [];
        /// <summary>The count of each, same index; 0 or less is ignored.</summary>
        public int[] itemNum = [];
        /// <summary>Buff id.</summary>
        public int buffId;

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            id = r.ReadInt32();
            name = r.ReadString();
            describe = r.ReadString();
            icon = r.ReadString();
            type = r.ReadInt32();
            needPre = r.ReadInt32Array();
            needLevel = r.ReadInt32();
            costGold = r.ReadInt32();
            item = r.ReadInt32Array();
            itemNum = r.ReadInt32Array();
            buffId = r.ReadInt32();
        }
    }
}

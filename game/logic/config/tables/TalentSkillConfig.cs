namespace Config;

/// <summary>The table "TalentSkillConfig.bytes". Not loaded by the config manager; creating it loads its file all the same.</summary>
public sealed class TalentSkillConfig : ConfigTable<int, TalentSkillConfig.Data>
{
    public const string kConfigfile = "TalentSkillConfig.bytes";

    public TalentSkillConfig() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public TalentSkillConfig(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.Id;

    public sealed class Data
    {
        public int Id;
        public int SkillType;
        public string SkillName = "";
        public string SkillContext = "";

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            Id = r.ReadInt32();
            SkillType = r.ReadInt32();
            SkillName = r.ReadString();
            SkillContext = r.ReadString();
        }
    }
}

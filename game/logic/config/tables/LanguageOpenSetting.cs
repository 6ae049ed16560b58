namespace Config;

/// <summary>The table "LanguageOpenSetting.bytes". Loaded by the config manager.</summary>
public sealed class LanguageOpenSetting : ConfigTable<int, LanguageOpenSetting.Data>
{
    public const string kConfigfile = "LanguageOpenSetting.bytes";

    public LanguageOpenSetting() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public LanguageOpenSetting(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.sn;

    public sealed class Data
    {
        public int sn;
        /// <summary>1 = offered in the settings.</summary>
        public int isShow;
        /// <summary>Language name.</summary>
        public string key = "";

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            sn = r.ReadInt32();
            isShow = r.ReadInt32();
            key = r.ReadString();
        }
    }
}

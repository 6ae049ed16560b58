namespace Config;

/// <summary>The table "GlobalSettings.bytes". Loaded by the config manager.</summary>
public sealed class GlobalSettings : ConfigTable<string, GlobalSettings.Data>
{
    public const string kConfigfile = "GlobalSettings.bytes";

    public GlobalSettings() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public GlobalSettings(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override string KeyOf(Data row) => row.key;

    public sealed class Data
    {
        public string key = "";
        public int value;

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            key = r.ReadString();
            value = r.ReadInt32();
        }
    }
}

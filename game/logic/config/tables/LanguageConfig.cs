namespace Config;

/// <summary>The table "LanguageConfig.bytes". Loaded by the config manager.</summary>
public sealed class LanguageConfig : ConfigTable<string, LanguageConfig.Data>
{
    public const string kConfigfile = "LanguageConfig.bytes";

    public LanguageConfig() : base(kConfigfile, ConfigFiles.Load(kConfigfile), r => new Data(r), d => d.key)
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public LanguageConfig(byte[]? bytes) : base(kConfigfile, bytes, r => new Data(r), d => d.key)
    {
    }

    public sealed class Data
    {
        /// <summary>Text key.</summary>
        public string key = "";

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            key = r.ReadString();
        }
    }
}

/*
 * Gives a text key its wording in twelve languages, one row per key and one string field per
 * language. The table is indexed by string, so KeyOf returns the text key that the reading
 * constructor has just filled in. Picking the field for a language is left to the code that uses
 * the row.
 */
namespace Config;

/// <summary>The table "LanguageConfig.bytes". Loaded by the config manager.</summary>
public sealed class LanguageConfig : ConfigTable<string, LanguageConfig.Data>
{
    public const string kConfigfile = "LanguageConfig.bytes";

    public LanguageConfig() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public LanguageConfig(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override string KeyOf(Data row) => row.key;

    public sealed class Data
    {
        /// <summary>Text key.</summary>
        public string key = "";
        public string zhCn = "";
        public string zhTw = "";
        public string english = "";
        public string ar = "";
        public string de = "";
        public string fr = "";
        public string ja = "";
        public string ko = "";
        public string pt = "";
        public string ru = "";
        public string es = "";
        public string th = "";

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            // All thirteen reads are strings, so a wrong order raises no type mismatch: swapping
            // the de and fr reads would just show one language's text under the other. A new
            // language needs its read at the column's place in the file.
            key = r.ReadString();
            zhCn = r.ReadString();
            zhTw = r.ReadString();
            english = r.ReadString();
            ar = r.ReadString();
            de = r.ReadString();
            fr = r.ReadString();
            ja = r.ReadString();
            ko = r.ReadString();
            pt = r.ReadString();
            ru = r.ReadString();
            es = r.ReadString();
            th = r.ReadString();
        }
    }
}

namespace Config;

/// <summary>The table "BuffEnum.bytes". Loaded by the config manager.</summary>
public sealed class BuffEnum : ConfigTable<int, BuffEnum.Data>
{
    public const string kConfigfile = "BuffEnum.bytes";

    public BuffEnum() : base(kConfigfile, ConfigFiles.Load(kConfigfile), r => new Data(r), d => d.type)
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public BuffEnum(byte[]? bytes) : base(kConfigfile, bytes, r => new Data(r), d => d.type)
    {
    }

    public sealed class Data
    {
        public int type;

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            type = r.ReadInt32();
        }
    }
}

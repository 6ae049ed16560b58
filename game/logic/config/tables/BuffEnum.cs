namespace Config;

/// <summary>The table "BuffEnum.bytes". Loaded by the config manager.</summary>
public sealed class BuffEnum : ConfigTable<int, BuffEnum.Data>
{
    public const string kConfigfile = "BuffEnum.bytes";

    public BuffEnum() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public BuffEnum(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.type;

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

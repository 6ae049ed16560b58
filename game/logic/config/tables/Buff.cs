namespace Config;

/// <summary>The table "Buff.bytes". Loaded by the config manager.</summary>
public sealed class Buff : ConfigTable<int, Buff.Data>
{
    public const string kConfigfile = "Buff.bytes";

    public Buff() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public Buff(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.id;

    public sealed class Data
    {
        public int id;
        public int type;
        public float value;

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            id = r.ReadInt32();
            type = r.ReadInt32();
            value = r.ReadSingle();
        }
    }
}

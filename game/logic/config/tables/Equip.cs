namespace Config;

/// <summary>The table "Equip.bytes". Loaded by the config manager.</summary>
public sealed class Equip : ConfigTable<int, Equip.Data>
{
    public const string kConfigfile = "Equip.bytes";

    public Equip() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public Equip(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.id;

    public sealed class Data
    {
        public int id;
        public int type;
        public string name = "";
        public string icon = "";
        public string des = "";

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            id = r.ReadInt32();
            type = r.ReadInt32();
            name = r.ReadString();
            icon = r.ReadString();
            des = r.ReadString();
        }
    }
}

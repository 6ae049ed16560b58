namespace Config;

/// <summary>The table "Resource.bytes". Loaded by the config manager.</summary>
public sealed class Resource : ConfigTable<string, Resource.Data>
{
    public const string kConfigfile = "Resource.bytes";

    public Resource() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public Resource(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override string KeyOf(Data row) => row.resId;

    public sealed class Data
    {
        public string resId = "";
        public int type;
        public string resPath = "";
        public string resName = "";

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            resId = r.ReadString();
            type = r.ReadInt32();
            resPath = r.ReadString();
            resName = r.ReadString();
        }
    }
}

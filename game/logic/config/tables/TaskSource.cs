namespace Config;

/// <summary>The table "TaskSource.bytes". Loaded by the config manager.</summary>
public sealed class TaskSource : ConfigTable<int, TaskSource.Data>
{
    public const string kConfigfile = "TaskSource.bytes";

    public TaskSource() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public TaskSource(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.id;

    public sealed class Data
    {
        public int id;
        public int role;
        public string detail = "";

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            id = r.ReadInt32();
            role = r.ReadInt32();
            detail = r.ReadString();
        }
    }
}

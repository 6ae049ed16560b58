namespace Config;

/// <summary>The table "TaskCondition.bytes". Loaded by the config manager.</summary>
public sealed class TaskCondition : ConfigTable<int, TaskCondition.Data>
{
    public const string kConfigfile = "TaskCondition.bytes";

    public TaskCondition() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public TaskCondition(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.id;

    public sealed class Data
    {
        public int id;
        public string condtion = "";

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            id = r.ReadInt32();
            condtion = r.ReadString();
        }
    }
}

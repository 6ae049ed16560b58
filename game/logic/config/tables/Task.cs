/*
 * Keeps the rows of the task table as typed objects keyed by taskId. Both constructors hand bytes
 * to the base class, ReadRow builds one Data from the reader, and KeyOf gives the row's key. The
 * reads in the Data constructor must match the field order in the bytes, so the two have to change
 * together.
 */
namespace Config;

/// <summary>The table "Task.bytes". Loaded by the config manager.</summary>
public sealed class Task : ConfigTable<int, Task.Data>
{
    public const string kConfigfile = "Task.bytes";

    public Task() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public Task(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    /// <summary>
    /// The key is taken from the finished row, so the row has to be read before its key is known.
    /// </summary>
    protected override int KeyOf(Data row) => row.taskId;

    public sealed class Data
    {
        public int taskId;
        public int taskType;
        public int taskTypeLabel;
        public string taskName = "";
        public int isShownWhenNoActive;
        public int isShowWhenClaim;
        public string taskLabel = "";
        /// <summary>
        /// The condition arrays start empty rather than null, so a row made without a reader can
        /// still be looped over.
        /// </summary>
        public int[] activationCondition1 = [];
        public int[] activationCondition1Params = [];
        public int[] activationCondition2 = [];
        public int[] activationCondition2Params = [];
        public int taskCycle;
        public int taskCycleParams;
        public int frontTaskId;
        public int postTaskId;
        public int isCycleReset;
        public int counterSourceType;
        public int counterRequire;
        public string taskIcon = "";
        public string taskDetails = "";
        public string taskJump = "";
        public int awardId;

        public Data()
        {
        }

        /// <summary>
        /// The calls carry no field names, so position alone pairs a value with its field. Swapping
        /// the reads of taskType and taskTypeLabel, for example, would still compile but exchange
        /// their values.
        /// </summary>
        public Data(ConfigReader r)
        {
            taskId = r.ReadInt32();
            taskType = r.ReadInt32();
            taskTypeLabel = r.ReadInt32();
            taskName = r.ReadString();
            isShownWhenNoActive = r.ReadInt32();
            isShowWhenClaim = r.ReadInt32();
            taskLabel = r.ReadString();
            activationCondition1 = r.ReadInt32Array();
            activationCondition1Params = r.ReadInt32Array();
            activationCondition2 = r.ReadInt32Array();
            activationCondition2Params = r.ReadInt32Array();
            taskCycle = r.ReadInt32();
            taskCycleParams = r.ReadInt32();
            frontTaskId = r.ReadInt32();
            postTaskId = r.ReadInt32();
            isCycleReset = r.ReadInt32();
            counterSourceType = r.ReadInt32();
            counterRequire = r.ReadInt32();
            taskIcon = r.ReadString();
            taskDetails = r.ReadString();
            taskJump = r.ReadString();
            awardId = r.ReadInt32();
        }
    }
}

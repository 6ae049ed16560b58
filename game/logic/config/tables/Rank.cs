/*
 * Describes leaderboards, one row per id, with their size, opening time, cycle, reward mail and
 * ranking logic settings. ReadRow builds the row from thirteen consecutive columns, and KeyOf
 * indexes it by id. The row only carries the settings; no schedule or ranking is worked out here.
 */
namespace Config;

/// <summary>The table "Rank.bytes". Loaded by the config manager.</summary>
public sealed class Rank : ConfigTable<int, Rank.Data>
{
    public const string kConfigfile = "Rank.bytes";

    public Rank() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public Rank(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.id;

    public sealed class Data
    {
        /// <summary>Leaderboard id.</summary>
        public int id;
        public int rankType;
        public int rankingNumMax;
        public int firstGoalReward;
        public string OpenTime = "";
        public int rankingCycleType;
        public int rankingCycleTime;
        /// <summary>
        /// A string, unlike the cycle type and time beside it, so it must be read with ReadString
        /// and parsed by its user.
        /// </summary>
        public string rankingCycleDay = "";
        public int rawardMail;
        public int logicId;
        public int rankingLogic;
        public int rankingLogicValue;
        public int order;

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            id = r.ReadInt32();
            rankType = r.ReadInt32();
            rankingNumMax = r.ReadInt32();
            firstGoalReward = r.ReadInt32();
            OpenTime = r.ReadString();
            rankingCycleType = r.ReadInt32();
            rankingCycleTime = r.ReadInt32();
            rankingCycleDay = r.ReadString();
            // The field name's spelling has no effect on loading, since columns are matched by
            // position; a rename only has to cover the code that uses it.
            rawardMail = r.ReadInt32();
            logicId = r.ReadInt32();
            rankingLogic = r.ReadInt32();
            rankingLogicValue = r.ReadInt32();
            order = r.ReadInt32();
        }
    }
}

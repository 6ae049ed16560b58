/*
 * Stores reward rows under their id, combining fixed amounts of gold, exp and gem, three item
 * slots and a group of string entries. ReadRow builds the row and KeyOf gives its id; granting or
 * drawing the reward happens outside this table.
 */
namespace Config;

/// <summary>The table "Reward.bytes". Loaded by the config manager.</summary>
public sealed class Reward : ConfigTable<int, Reward.Data>
{
    public const string kConfigfile = "Reward.bytes";

    public Reward() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public Reward(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.id;

    public sealed class Data
    {
        public int id;
        public int gold;
        public int exp;
        public int gem;
        public int item1;
        public int num1;
        public int item2;
        public int num2;
        public int item3;
        public int num3;
        /// <summary>How rewardGroup is drawn.</summary>
        public int type;
        /// <summary>
        /// Entries are kept as unparsed strings. The initial empty array lets a row made without a
        /// reader be looped over without a null check.
        /// </summary>
        public string[] rewardGroup = [];

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            id = r.ReadInt32();
            gold = r.ReadInt32();
            exp = r.ReadInt32();
            gem = r.ReadInt32();
            // Item and num alternate in the file, so these six reads must stay interleaved.
            item1 = r.ReadInt32();
            num1 = r.ReadInt32();
            item2 = r.ReadInt32();
            num2 = r.ReadInt32();
            item3 = r.ReadInt32();
            num3 = r.ReadInt32();
            type = r.ReadInt32();
            rewardGroup = r.ReadStringArray();
        }
    }
}

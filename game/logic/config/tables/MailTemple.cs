/*
 * Holds mail templates under mailId: header texts, a duration, currency amounts, three item slots
 * and a reward id. ReadRow fills a row in file order, and KeyOf indexes it by the mailId read
 * first. Nothing is checked or resolved here, so ids and times reach the user of the row as
 * stored.
 */
namespace Config;

/// <summary>The table "MailTemple.bytes". Loaded by the config manager.</summary>
public sealed class MailTemple : ConfigTable<int, MailTemple.Data>
{
    public const string kConfigfile = "MailTemple.bytes";

    public MailTemple() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public MailTemple(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.mailId;

    public sealed class Data
    {
        public int mailId;
        public int mailType;
        /// <summary>
        /// Stays text as read; parsing it is up to the code that uses it.
        /// </summary>
        public string sendTime = "";
        public string sendPlayer = "";
        public string titleKey = "";
        public string contentKey = "";
        public int durationTime;
        public int coinNum;
        public int gemNum;
        public int physicalNum;
        /// <summary>
        /// Three numbered slots pair an item with its num, so item2 belongs with num2.
        /// </summary>
        public int item1;
        public int num1;
        public int item2;
        public int num2;
        public int item3;
        public int num3;
        public int rewardId;

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            mailId = r.ReadInt32();
            mailType = r.ReadInt32();
            sendTime = r.ReadString();
            sendPlayer = r.ReadString();
            titleKey = r.ReadString();
            contentKey = r.ReadString();
            durationTime = r.ReadInt32();
            coinNum = r.ReadInt32();
            gemNum = r.ReadInt32();
            physicalNum = r.ReadInt32();
            // The slots are stored interleaved, item then num; reading the three items first would
            // put num1's value into item2.
            item1 = r.ReadInt32();
            num1 = r.ReadInt32();
            item2 = r.ReadInt32();
            num2 = r.ReadInt32();
            item3 = r.ReadInt32();
            num3 = r.ReadInt32();
            rewardId = r.ReadInt32();
        }
    }
}

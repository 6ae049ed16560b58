/*
 * Holds item rows under their integer id, taken from a binary table loaded by name or handed in as
 * bytes. ReadRow builds a row through the reading constructor, and KeyOf then takes the id from
 * it.
 */
namespace Config;

/// <summary>The table "Item.bytes". Loaded by the config manager.</summary>
public sealed class Item : ConfigTable<int, Item.Data>
{
    public const string kConfigfile = "Item.bytes";

    public Item() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public Item(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.id;

    public sealed class Data
    {
        public int id;
        public int type;
        public int quality;
        public string name = "";
        /// <summary>
        /// Kept as the raw Int32 from the file, with no conversion to bool here.
        /// </summary>
        public int visuableInBag;
        public string icon = "";
        public string des = "";

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            id = r.ReadInt32();
            type = r.ReadInt32();
            quality = r.ReadInt32();
            // This string sits between integers, so moving its read would misread the rest of the
            // row.
            name = r.ReadString();
            visuableInBag = r.ReadInt32();
            icon = r.ReadString();
            des = r.ReadString();
        }
    }
}

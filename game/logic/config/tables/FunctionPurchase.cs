/*
 * Maps an integer id to a row of five integers, built from bytes that the caller passes or that
 * ConfigFiles loads by name. The table supplies ReadRow to build a row and KeyOf to index it.
 */
namespace Config;

/// <summary>The table "FunctionPurchase.bytes". Loaded by the config manager.</summary>
public sealed class FunctionPurchase : ConfigTable<int, FunctionPurchase.Data>
{
    public const string kConfigfile = "FunctionPurchase.bytes";

    public FunctionPurchase() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public FunctionPurchase(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.id;

    public sealed class Data
    {
        public int id;
        public int purchaseType;
        public int times;
        public int gemCost;
        public int vipLevel;

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            // The reads name no columns, so their order is the file layout; swapping two still
            // compiles and silently mixes up values.
            id = r.ReadInt32();
            purchaseType = r.ReadInt32();
            times = r.ReadInt32();
            gemCost = r.ReadInt32();
            vipLevel = r.ReadInt32();
        }
    }
}

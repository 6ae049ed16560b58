namespace Config;

/// <summary>The table "BuyEnergy.bytes". Loaded by the config manager.</summary>
public sealed class BuyEnergy : ConfigTable<int, BuyEnergy.Data>
{
    public const string kConfigfile = "BuyEnergy.bytes";

    public BuyEnergy() : base(kConfigfile, ConfigFiles.Load(kConfigfile))
    {
    }

    /// <summary>Reads the table from a file's bytes; none gives an empty table.</summary>
    public BuyEnergy(byte[]? bytes) : base(kConfigfile, bytes)
    {
    }

    protected override Data ReadRow(ConfigReader reader) => new(reader);

    protected override int KeyOf(Data row) => row.key;

    public sealed class Data
    {
        /// <summary>The number of the energy purchase: one more than the purchases already made.</summary>
        public int key;
        /// <summary>Energy granted.</summary>
        public int energyValue;
        /// <summary>Gem price.</summary>
        public int costGem;

        public Data()
        {
        }

        public Data(ConfigReader r)
        {
            key = r.ReadInt32();
            energyValue = r.ReadInt32();
            costGem = r.ReadInt32();
        }
    }
}

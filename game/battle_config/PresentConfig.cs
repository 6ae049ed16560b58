namespace StaticAssets.Scripts.Config;

public class PresentInfo : Info<int>
{
    public int level;
    /// <summary>Ore of each reward index.</summary>
    public List<int> coins = new();
    /// <summary>Draw weight of each reward index.</summary>
    public List<int> powers = new();

    public PresentInfo(int level)
    {
        this.level = level;
    }

    public new int ID => level;

    public int SumPower => powers.Sum();
}

/// <summary>Per mine level 1 to 90: ore amounts and draw weights of the four rewards.</summary>
public class PresentConfig : Config<int, PresentInfo>
{
    internal int _maxMineLevel = 90;

    public static PresentConfig? Inst => ConfigMgr.Inst?.presentConfig;

    public override void Load()
    {
        base.Load();
        var rows = new Dictionary<int, PresentInfo>();
        for (var level = 1; level <= 90; level++)
        {
            var info = new PresentInfo(level);
            info.coins.AddRange(new[] { 1, 5, 10, 20 });
            info.powers.AddRange(PowersOf(level));
            rows[level] = info;
        }
        infos = rows;
        PostLoad();
    }

    private static int[] PowersOf(int level) => level switch
    {
        <= 10 => new[] { 8, 2, 0, 0 },
        <= 20 => new[] { 7, 2, 1, 0 },
        <= 40 => new[] { 7, 1, 2, 0 },
        <= 50 => new[] { 7, 1, 1, 1 },
        <= 70 => new[] { 7, 0, 2, 1 },
        _ => new[] { 7, 0, 1, 2 },
    };

    public override void PostLoad()
    {
        base.PostLoad();
        _maxMineLevel = MaxKeyLevel(_maxMineLevel, level => level);
    }

    /// <summary>The row of the mine level, or of the last level above it.</summary>
    public PresentInfo? GetPresentInfo(int level) => Get(Math.Min(level, _maxMineLevel));
}

namespace StaticAssets.Scripts.Config;

public class MineInfo : Info<int>
{
    public int level;
    /// <summary>Dig points of each mine type index.</summary>
    public List<int> digPoint = new();
    /// <summary>Draw weight of each mine type index.</summary>
    public List<int> power = new();

    public MineInfo(int level)
    {
        this.level = level;
    }

    public new int ID => level;

    public int sumPower => power.Sum();
}

/// <summary>Per mine level 1 to 90: dig points and draw weights of the four mine types.</summary>
public class MineConfig : Config<int, MineInfo>
{
    internal int _maxLevel;

    public static MineConfig? Inst => ConfigMgr.Inst?.mineConfig;

    // Weights of the four types for each band of ten levels.
    private static readonly int[][] PowerByBand =
    {
        new[] { 10, 0, 0, 0 },
        new[] { 8, 2, 0, 0 },
        new[] { 6, 4, 0, 0 },
        new[] { 4, 6, 0, 0 },
        new[] { 2, 6, 2, 0 },
        new[] { 0, 6, 4, 0 },
        new[] { 0, 4, 6, 0 },
        new[] { 0, 2, 6, 2 },
        new[] { 0, 0, 6, 4 },
    };

    public override void Load()
    {
        base.Load();
        var rows = new Dictionary<int, MineInfo>();
        for (var level = 1; level <= 90; level++)
        {
            var info = new MineInfo(level);
            info.digPoint.AddRange(new[] { 2, 4, 8, 16 });
            info.power.AddRange(PowerByBand[(level - 1) / 10]);
            rows[level] = info;
        }
        // Blank rows under key 0; each replaces the one before.
        for (var blank = 0; blank < 10; blank++)
        {
            var info = new MineInfo(0);
            info.digPoint.AddRange(new[] { 0, 0, 0, 0 });
            info.power.AddRange(new[] { 0, 0, 0, 0 });
            rows[info.level] = info;
        }
        infos = rows;
        PostLoad();
    }

    public override void PostLoad()
    {
        base.PostLoad();
        _maxLevel = MaxKeyLevel(_maxLevel, level => level);
    }

    /// <summary>The row of the mine level, or of the last level above it.</summary>
    public MineInfo? GetMineInfo(int level) => Get(Math.Min(level, _maxLevel));
}

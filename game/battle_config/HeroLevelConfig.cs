/*
 * Builds the experience requirement per level and keeps the highest level, so that lookups above
 * it reuse the last row.
 */
namespace StaticAssets.Scripts.Config;

public class HeroLevelInfo : Info<int>
{
    public int level;
    public int exp;

    public HeroLevelInfo(int level)
    {
        this.level = level;
    }

    public new int ID => level;
}

/// <summary>Experience the miner needs to leave each level, levels 1 to 70.</summary>
public class HeroLevelConfig : Config<int, HeroLevelInfo>
{
    internal int _maxLevel;

    public static HeroLevelConfig? Inst => ConfigMgr.Inst?.heroLevelConfig;

    public override void Load()
    {
        base.Load();
        var rows = new Dictionary<int, HeroLevelInfo>();
        for (var level = 1; level <= 70; level++)
            rows[level] = new HeroLevelInfo(level) { exp = ExpOf(level) };
        infos = rows;
        PostLoad();
    }

    /// <summary>
    /// Integer division makes steps: levels 6 to 8 need 33, level 9 needs 34 and level 26 needs 39;
    /// then 27 to 31 need 43, and level 70 needs 43 + 2 * 8 = 59.
    /// </summary>
    private static int ExpOf(int level) => level switch
    {
        1 => 3,
        2 => 10,
        3 => 15,
        4 => 20,
        5 => 30,
        <= 26 => 33 + (level - 6) / 3,
        _ => 43 + 2 * ((level - 27) / 5),
    };

    public override void PostLoad()
    {
        base.PostLoad();
        // Needs infos assigned first; Get caps its key at this value.
        _maxLevel = MaxKeyLevel(_maxLevel, level => level);
    }

    /// <summary>The row of the level, or of the last level above it.</summary>
    public override HeroLevelInfo? Get(int key) => base.Get(Math.Min(key, _maxLevel));
}

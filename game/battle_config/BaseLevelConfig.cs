namespace StaticAssets.Scripts.Config;

public class BaseLevelInfo : Info<int>
{
    public int level;
    public int lvUpCost;
    public int hp;

    public BaseLevelInfo(int level)
    {
        this.level = level;
    }

    public new int ID => level;
}

/// <summary>The base's upgrade cost and hit points, levels 1 to 60.</summary>
public class BaseLevelConfig : Config<int, BaseLevelInfo>
{
    internal int _maxLevel;

    public static BaseLevelConfig? Inst => ConfigMgr.Inst?.baseLevelConfig;

    public override void Load()
    {
        base.Load();
        var rows = new Dictionary<int, BaseLevelInfo>();
        for (var level = 1; level <= 60; level++)
            rows[level] = new BaseLevelInfo(level) { lvUpCost = 10 + 5 * ((level - 1) / 3), hp = 30 };
        infos = rows;
        PostLoad();
    }

    public override void PostLoad()
    {
        base.PostLoad();
        _maxLevel = MaxKeyLevel(_maxLevel, level => level);
    }

    /// <summary>The row of the level, or of the last level above it.</summary>
    public override BaseLevelInfo? Get(int key) => base.Get(Math.Min(key, _maxLevel));
}

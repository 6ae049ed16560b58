/*
 * Supplies the miner's starting statistics from a table with a single row, built in Load and
 * stored under key 1. Lookups use the inherited Get, so another key gives null.
 */
namespace StaticAssets.Scripts.Config;

public class HeroInfo : Info<int>
{
    public int id;
    public string name = "";
    public int hp;
    public int attackDamage;
    public int attackSpeed;
    public int attackRange;
    public int moveSpeed;
    public int bagLimit;

    public HeroInfo(int id)
    {
        this.id = id;
    }

    public new int ID => id;
}

/// <summary>The miner's base statistics.</summary>
public class HeroConfig : Config<int, HeroInfo>
{
    public static HeroConfig? Inst => ConfigMgr.Inst?.heroConfig;

    public override void Load()
    {
        base.Load();
        var rows = new Dictionary<int, HeroInfo>();
        var hero = new HeroInfo(1)
        {
            name = "Miner",
            hp = 5,
            attackDamage = 35,
            attackSpeed = 2,
            attackRange = 10,
            moveSpeed = 10,
            bagLimit = 20,
        };
        // The key comes from the row's id, so changing that id also changes the key callers must
        // ask for.
        rows[hero.id] = hero;
        infos = rows;
        PostLoad();
    }
}

/*
 * Creates the battle tables and takes them through their stages in a fixed table order.
 * Construction makes each table and runs Init on it; LoadConfig and ConnectConfig are separate
 * calls that the owner must make afterwards. Table classes find their shared instance through Inst
 * here, so they follow whichever holder it returns.
 */
namespace StaticAssets.Scripts.Config;

/// <summary>Holder of the eleven battle tables; one per battle scene.</summary>
public class ConfigMgr
{
    public HeroConfig heroConfig;
    public BaseLevelConfig baseLevelConfig;
    public PropConfig propConfig;
    public EnemyConfig enemyConfig;
    public HeroLevelConfig heroLevelConfig;
    public RoundConfig roundConfig;
    public RogueConfig rogueConfig;
    public PresentConfig presentConfig;
    public MineConfig mineConfig;
    public WildEnemyConfig wildEnemyConfig;
    public WeaponConfig weaponConfig;

    private static ConfigMgr? standalone;

    /// <summary>
    /// The holder of the running battle controller; outside a battle scene there is none. Tests of the tables alone
    /// set one here, and it wins until they set none again.
    /// </summary>
    public static ConfigMgr? Inst
    {
        // Looked up again at every read, so the result changes with the running controller; null
        // when neither source has a holder.
        get => standalone ?? StaticAssets.Scripts.Mine_Game.GameMgr.Inst?.configMgr;
        internal set => standalone = value;
    }

    /// <summary>
    /// Ends with Init only: a table that fills its rows in Load, such as heroConfig, still answers
    /// null from Get until LoadConfig runs.
    /// </summary>
    public ConfigMgr()
    {
        heroConfig = new HeroConfig();
        baseLevelConfig = new BaseLevelConfig();
        propConfig = new PropConfig();
        enemyConfig = new EnemyConfig();
        heroLevelConfig = new HeroLevelConfig();
        roundConfig = new RoundConfig();
        rogueConfig = new RogueConfig();
        presentConfig = new PresentConfig();
        mineConfig = new MineConfig();
        wildEnemyConfig = new WildEnemyConfig();
        weaponConfig = new WeaponConfig();
        InitConfigs();
    }

    public void InitConfigs()
    {
        heroConfig.Init();
        baseLevelConfig.Init();
        propConfig.Init();
        enemyConfig.Init();
        heroLevelConfig.Init();
        roundConfig.Init();
        rogueConfig.Init();
        presentConfig.Init();
        mineConfig.Init();
        wildEnemyConfig.Init();
        weaponConfig.Init();
    }

    /// <summary>
    /// Builds the rows of the tables; a table that assigns a new dictionary in Load drops its
    /// earlier row objects when this runs again.
    /// </summary>
    public void LoadConfig()
    {
        heroConfig.Load();
        baseLevelConfig.Load();
        propConfig.Load();
        enemyConfig.Load();
        heroLevelConfig.Load();
        roundConfig.Load();
        rogueConfig.Load();
        presentConfig.Load();
        mineConfig.Load();
        wildEnemyConfig.Load();
        weaponConfig.Load();
    }

    /// <summary>
    /// Belongs after LoadConfig, since a Connect override that reads rows would otherwise find
    /// none.
    /// </summary>
    public void ConnectConfig()
    {
        heroConfig.Connect();
        baseLevelConfig.Connect();
        propConfig.Connect();
        enemyConfig.Connect();
        heroLevelConfig.Connect();
        roundConfig.Connect();
        rogueConfig.Connect();
        presentConfig.Connect();
        mineConfig.Connect();
        wildEnemyConfig.Connect();
        weaponConfig.Connect();
    }
}

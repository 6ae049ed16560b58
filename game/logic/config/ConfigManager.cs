/*
 * Gives the program one shared access point to its meta tables. The first read of Instance creates
 * the manager and runs Init, which constructs the tables one after another and stores each in its
 * property; later reads return the same object. Reset clears the static reference, so the next
 * read builds a new manager with new tables, while code still holding the old manager keeps the
 * old rows.
 */
namespace Config;

/// <summary>Holder of the meta configuration tables, all loaded at its first use.</summary>
public sealed class ConfigManager
{
    private static ConfigManager? sInstance;

    private ConfigManager()
    {
    }

    /// <summary>The manager; the first use loads every table, later uses read no file.</summary>
    public static ConfigManager Instance
    {
        get
        {
            if (sInstance != null) return sInstance;
            // The field is set before Init runs, so code that reads Instance during loading gets
            // this same manager, with the tables not yet reached still null, instead of starting a
            // second load.
            sInstance = new ConfigManager();
            sInstance.Init();
            return sInstance;
        }
    }

    /// <summary>
    /// The null! initialiser only quiets the compiler: the property really is null until Init
    /// assigns it, and the private setter leaves that assignment to this class.
    /// </summary>
    public Buff BuffData { get; private set; } = null!;

    public BuffEnum BuffEnumData { get; private set; } = null!;

    public BuyEnergy BuyEnergyData { get; private set; } = null!;

    public ChapterStage ChapterStageData { get; private set; } = null!;

    public FunctionPurchase FunctionPurchaseData { get; private set; } = null!;

    public GlobalSettings GlobalSettingsData { get; private set; } = null!;

    public ItemData ItemDataData { get; private set; } = null!;

    /// <summary>
    /// Easy to confuse with the property above: ItemData is of type Item, while ItemDataData holds
    /// the table of type ItemData.
    /// </summary>
    public Item ItemData { get; private set; } = null!;

    public Equip EquipData { get; private set; } = null!;

    public LanguageConfig LanguageConfigData { get; private set; } = null!;

    public LanguageOpenSetting LanguageOpenSettingData { get; private set; } = null!;

    public MailTemple MailTempleData { get; private set; } = null!;

    public PlayerLevelUp PlayerLevelUpData { get; private set; } = null!;

    public Rank RankData { get; private set; } = null!;

    public RankReward RankRewardData { get; private set; } = null!;

    public Resource ResourceData { get; private set; } = null!;

    public Reward RewardData { get; private set; } = null!;

    public ShopConfig ShopConfigData { get; private set; } = null!;

    public NormalShop NormalShopData { get; private set; } = null!;

    public RandomShop RandomShopData { get; private set; } = null!;

    public ShopItemGroup ShopItemGroupData { get; private set; } = null!;

    public TalentUiConfig TalentUiConfigData { get; private set; } = null!;

    public TalentConfig TalentConfigData { get; private set; } = null!;

    public Task TaskData { get; private set; } = null!;

    public TaskSource TaskSourceData { get; private set; } = null!;

    public TaskCondition TaskConditionData { get; private set; } = null!;

    /// <summary>Loads the tables in their fixed order; a missing or damaged file leaves its table empty.</summary>
    public void Init()
    {
        // Keep this sequence in step with ConfigTableSource.Tables, which lists the same 26
        // classes in the same order before the ones not loaded here. Calling Init again replaces
        // each table object, so references taken earlier keep pointing at the previous rows.
        BuffData = new Buff();
        BuffEnumData = new BuffEnum();
        BuyEnergyData = new BuyEnergy();
        ChapterStageData = new ChapterStage();
        FunctionPurchaseData = new FunctionPurchase();
        GlobalSettingsData = new GlobalSettings();
        ItemDataData = new ItemData();
        ItemData = new Item();
        EquipData = new Equip();
        LanguageConfigData = new LanguageConfig();
        LanguageOpenSettingData = new LanguageOpenSetting();
        MailTempleData = new MailTemple();
        PlayerLevelUpData = new PlayerLevelUp();
        RankData = new Rank();
        RankRewardData = new RankReward();
        ResourceData = new Resource();
        RewardData = new Reward();
        ShopConfigData = new ShopConfig();
        NormalShopData = new NormalShop();
        RandomShopData = new RandomShop();
        ShopItemGroupData = new ShopItemGroup();
        TalentUiConfigData = new TalentUiConfig();
        TalentConfigData = new TalentConfig();
        // Task is a table class here, not System.Threading.Tasks.Task, which has no public
        // parameterless constructor.
        TaskData = new Task();
        TaskSourceData = new TaskSource();
        TaskConditionData = new TaskCondition();
    }

    /// <summary>Drops the loaded manager so that the next use loads again (tests).</summary>
    internal static void Reset() => sInstance = null;
}

/*
 * Covers what the config tables share: lookups before loading, row counts and maximum levels after
 * it, reloading, and separate holders. The first class works on ConfigMgr instances it holds
 * itself and does not assign the static ConfigMgr.Inst. The second class does assign it, to check
 * that each table's own Inst follows the current holder. It therefore joins the battle statics
 * collection and resets the statics around each test.
 */
using StaticAssets.Scripts.Config;

namespace Game.Tests.BattleConfig;

public class TableFrameworkTests
{
    [Fact]
    public void Tables_before_loading_answer_none_without_failing()
    {
        // LoadConfig has not been called on this holder. The table objects already exist, but
        // lookups must give null and a draw an empty list instead of throwing.
        var mgr = new ConfigMgr();

        Assert.Null(mgr.heroConfig.Get(1));
        Assert.Null(mgr.roundConfig.Get(1));
        Assert.Null(mgr.enemyConfig.Get(("001", 1)));
        Assert.Null(mgr.weaponConfig.GetWeaponInfo("001", 1));
        Assert.Null(mgr.mineConfig.GetMineInfo(1));
        Assert.Empty(mgr.rogueConfig.RandomRogue(3));
    }

    /// <summary>
    /// Columns are table name, largest key level and row count. A level of -1 marks a table for
    /// which no maximum is compared. Row counts can exceed the level: weapons have 3 types × 20
    /// levels = 60 rows, and mines have 90 levels plus the blank row at key 0.
    /// </summary>
    public static TheoryData<string, int, int> MaxFields => new()
    {
        { "baseLevel", 60, 60 },
        { "heroLevel", 70, 70 },
        { "weapon", 20, 60 },
        { "enemy", 30, 90 },
        { "round", 30, 30 },
        { "wildEnemy", 30, 30 },
        { "mine", 90, 91 },
        { "present", 90, 90 },
        { "hero", -1, 1 },
        { "prop", -1, 5 },
        { "rogue", -1, 8 },
    };

    [Theory]
    [MemberData(nameof(MaxFields))]
    public void Loading_keeps_the_largest_key_level_and_every_row(string table, int maxLevel, int rowCount)
    {
        var mgr = BattleTables.Load();

        // The tables have different types and name their maximum differently, so each one is read
        // by hand. A new name in MaxFields needs an arm here too, or the default arm throws.
        var (max, count) = table switch
        {
            "baseLevel" => (mgr.baseLevelConfig._maxLevel, mgr.baseLevelConfig.infos!.Count),
            "heroLevel" => (mgr.heroLevelConfig._maxLevel, mgr.heroLevelConfig.infos!.Count),
            "weapon" => (mgr.weaponConfig._maxWeaponLevel, mgr.weaponConfig.infos!.Count),
            "enemy" => (mgr.enemyConfig.MaxRound, mgr.enemyConfig.infos!.Count),
            "round" => (mgr.roundConfig._maxRound, mgr.roundConfig.infos!.Count),
            "wildEnemy" => (mgr.wildEnemyConfig._maxRound, mgr.wildEnemyConfig.infos!.Count),
            "mine" => (mgr.mineConfig._maxLevel, mgr.mineConfig.infos!.Count),
            "present" => (mgr.presentConfig._maxMineLevel, mgr.presentConfig.infos!.Count),
            "hero" => (-1, mgr.heroConfig.infos!.Count),
            "prop" => (-1, mgr.propConfig.infos!.Count),
            "rogue" => (-1, mgr.rogueConfig.infos!.Count),
            _ => throw new ArgumentException(table),
        };

        Assert.Equal(maxLevel, max);
        Assert.Equal(rowCount, count);
    }

    [Fact]
    public void Loading_again_replaces_the_rows_and_keeps_the_max_fields()
    {
        var mgr = BattleTables.Load();
        // Kept from the first load so that the reload can be shown to create new row objects, not
        // refill the old ones.
        var firstRound = mgr.roundConfig.Get(1);

        // Loads a second time into the same holder. Rows that were appended would double the
        // counts, and a blank mine row treated as a level would disturb the 91.
        mgr.LoadConfig();

        Assert.NotSame(firstRound, mgr.roundConfig.Get(1));
        Assert.Equal(30, mgr.roundConfig.infos!.Count);
        Assert.Equal(30, mgr.roundConfig._maxRound);
        Assert.Equal(91, mgr.mineConfig.infos!.Count);
        // The wild groups are pruned on the new rows, not twice on the old ones.
        Assert.Equal(new[] { "001", "002" }, mgr.wildEnemyConfig.Get(11)!.enemyIds);
    }

    [Fact]
    public void A_second_holder_builds_fresh_tables_and_caches()
    {
        var first = BattleTables.Load();
        // Reading the wave and the rogue list here fills the caches of the first holder; if those
        // caches were static, the second holder would return the same objects.
        var firstWave = first.roundConfig.Get(1)!.roundEnemyList;
        var firstRogues = first.rogueConfig.rogueList;

        var second = BattleTables.Load();

        Assert.NotSame(first.roundConfig, second.roundConfig);
        Assert.NotSame(firstWave, second.roundConfig.Get(1)!.roundEnemyList);
        Assert.NotSame(firstRogues, second.rogueConfig.rogueList);
        Assert.NotSame(first.weaponConfig.Get(("001", 1)), second.weaponConfig.Get(("001", 1)));
    }

    [Fact]
    public void ConnectConfig_and_InitConfigs_leave_the_rows_alone()
    {
        var mgr = BattleTables.Load();

        // Both are called after loading, so a step that cleared or reloaded tables wrongly would
        // show up in the row count or in the experience of level 70.
        mgr.InitConfigs();
        mgr.ConnectConfig();

        Assert.Equal(70, mgr.heroLevelConfig.infos!.Count);
        Assert.Equal(59, mgr.heroLevelConfig.Get(70)!.exp);
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because
/// these tests write the static ConfigMgr.Inst.
/// </summary>
[Collection(BattleStaticsCollection.Name)]
public sealed class TableHolderTests : IDisposable
{
    /// <summary>
    /// Runs before each test and Dispose runs after it, so a test starts without a holder and
    /// leaves none behind, even when an assertion fails.
    /// </summary>
    public TableHolderTests() => BattleTables.ResetStatics();

    public void Dispose() => BattleTables.ResetStatics();

    [Fact]
    public void Every_table_Inst_answers_the_current_holders_table()
    {
        var mgr = BattleTables.Load();
        ConfigMgr.Inst = mgr;

        Assert.Same(mgr.heroConfig, HeroConfig.Inst);
        Assert.Same(mgr.baseLevelConfig, BaseLevelConfig.Inst);
        Assert.Same(mgr.propConfig, PropConfig.Inst);
        Assert.Same(mgr.enemyConfig, EnemyConfig.Inst);
        Assert.Same(mgr.heroLevelConfig, HeroLevelConfig.Inst);
        Assert.Same(mgr.roundConfig, RoundConfig.Inst);
        Assert.Same(mgr.rogueConfig, RogueConfig.Inst);
        Assert.Same(mgr.presentConfig, PresentConfig.Inst);
        Assert.Same(mgr.mineConfig, MineConfig.Inst);
        Assert.Same(mgr.wildEnemyConfig, WildEnemyConfig.Inst);
        Assert.Same(mgr.weaponConfig, WeaponConfig.Inst);
    }

    [Fact]
    public void Outside_a_battle_no_table_is_reachable()
    {
        // Relies on the reset in the constructor. Without a holder, a table's Inst has to answer
        // null and not throw.
        Assert.Null(ConfigMgr.Inst);
        Assert.Null(RoundConfig.Inst);
        Assert.Null(WeaponConfig.Inst);
    }

    [Fact]
    public void A_new_battle_holder_replaces_the_previous_one()
    {
        ConfigMgr.Inst = BattleTables.Load();
        // Read before the holder changes. A table type that cached its Inst would keep returning
        // this object after the next assignment.
        var previous = RoundConfig.Inst;

        var next = BattleTables.Load();
        ConfigMgr.Inst = next;

        Assert.NotSame(previous, RoundConfig.Inst);
        Assert.Same(next.roundConfig, RoundConfig.Inst);
    }
}

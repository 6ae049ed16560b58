/*
 * Checks the hero table and the two level tables through a freshly loaded holder. The hero table
 * answers only its one id, while the level tables answer levels above their end with the last row
 * and levels below 1 with null. Chosen rows pin the edges of each step, and the sums and key lists
 * cover everything between.
 */
using StaticAssets.Scripts.Config;

namespace Game.Tests.BattleConfig;

public class HeroAndLevelTableTests
{
    private readonly ConfigMgr _mgr = BattleTables.Load();

    [Fact]
    public void Hero_table_has_its_single_row_and_no_clamp()
    {
        var hero = _mgr.heroConfig.Get(1)!;

        Assert.Equal(1, hero.ID);
        Assert.Equal((5, 35, 2, 10, 10, 20),
            (hero.hp, hero.attackDamage, hero.attackSpeed, hero.attackRange, hero.moveSpeed, hero.bagLimit));
        Assert.Null(_mgr.heroConfig.Get(2));
        Assert.Null(_mgr.heroConfig.Get(0));
    }

    /// <summary>
    /// The levels stand on both sides of a step, such as 8 with 33 and 9 with 34. From 71 on, the
    /// row of level 70 comes back.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 3)]
    [InlineData(2, 2, 10)]
    [InlineData(5, 5, 30)]
    [InlineData(6, 6, 33)]
    [InlineData(8, 8, 33)]
    [InlineData(9, 9, 34)]
    [InlineData(26, 26, 39)]
    [InlineData(27, 27, 43)]
    [InlineData(31, 31, 43)]
    [InlineData(32, 32, 45)]
    [InlineData(66, 66, 57)]
    [InlineData(67, 67, 59)]
    [InlineData(70, 70, 59)]
    [InlineData(71, 70, 59)]
    [InlineData(500, 70, 59)]
    public void Hero_level_rows_and_clamp(int asked, int level, int exp)
    {
        var row = _mgr.heroLevelConfig.Get(asked)!;

        Assert.Equal(level, row.level);
        Assert.Equal(exp, row.exp);
    }

    /// <summary>
    /// The cost rises by 5 every three levels: level 58 lies in the twentieth group, so it costs 10
    /// + 19 × 5 = 105.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 10)]
    [InlineData(3, 3, 10)]
    [InlineData(4, 4, 15)]
    [InlineData(6, 6, 15)]
    [InlineData(7, 7, 20)]
    [InlineData(58, 58, 105)]
    [InlineData(60, 60, 105)]
    [InlineData(61, 60, 105)]
    [InlineData(int.MaxValue, 60, 105)]
    public void Base_level_rows_and_clamp(int asked, int level, int cost)
    {
        var row = _mgr.baseLevelConfig.Get(asked)!;

        Assert.Equal(level, row.level);
        Assert.Equal(cost, row.lvUpCost);
        Assert.Equal(30, row.hp);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void Level_tables_do_not_clamp_from_below(int level)
    {
        Assert.Null(_mgr.heroLevelConfig.Get(level));
        Assert.Null(_mgr.baseLevelConfig.Get(level));
    }

    /// <summary>
    /// The sums catch a wrong value in rows that are not picked above: 78 + 756 + 2000 + 236 = 3070
    /// for the hero levels and 3450 for the base levels.
    /// </summary>
    [Fact]
    public void Whole_table_sums_match_the_formulas()
    {
        // 3+10+15+20+30, three levels each of 33..39, five each of 43..57, four of 59.
        Assert.Equal(78 + 3 * 252 + 5 * 400 + 4 * 59, _mgr.heroLevelConfig.infos!.Values.Sum(r => r.exp));
        // Twenty groups of three levels costing 10, 15, ... 105.
        Assert.Equal(3 * 1150, _mgr.baseLevelConfig.infos!.Values.Sum(r => r.lvUpCost));
        // Compared in sequence, so the keys must be without gaps and also stored in ascending
        // order.
        Assert.Equal(Enumerable.Range(1, 70), _mgr.heroLevelConfig.infos.Keys);
        Assert.Equal(Enumerable.Range(1, 60), _mgr.baseLevelConfig.infos.Keys);
        Assert.All(_mgr.baseLevelConfig.infos, kv => Assert.Equal(kv.Key, kv.Value.ID));
    }
}

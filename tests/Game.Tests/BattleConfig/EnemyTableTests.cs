/*
 * Checks the enemy table, which is asked with a pair of type id and round. Rounds above 30 are
 * answered with the row of round 30, while rounds below 1 and unknown ids give null. Single rows
 * are compared field by field, and sums over the whole table cover the rounds between them.
 */
using StaticAssets.Scripts.Config;

namespace Game.Tests.BattleConfig;

public class EnemyTableTests
{
    private readonly ConfigMgr _mgr = BattleTables.Load();

    /// <summary>
    /// Health grows in a straight line: 98 + 2 × round for 001, 39 + round for 002 and 390 + 10 ×
    /// round for 003, so 001 has 120 in round 11. The chosen rounds sit around the steps of
    /// wildExp, such as 25 and 26, and beyond the last row.
    /// </summary>
    public static TheoryData<string, int, int, int, float, float, float, int, int> Rows => new()
    {
        // id, asked round, stored round, hp, attackInterval, speed, knockBack, defenseExp, wildExp
        { "001", 1, 1, 100, 2f, 1.5f, 1f, 6, 3 },
        { "001", 10, 10, 118, 2f, 1.5f, 1f, 6, 3 },
        { "001", 11, 11, 120, 2f, 1.5f, 1f, 6, 4 },
        { "001", 25, 25, 148, 2f, 1.5f, 1f, 6, 5 },
        { "001", 26, 26, 150, 2f, 1.5f, 1f, 6, 6 },
        { "001", 30, 30, 158, 2f, 1.5f, 1f, 6, 6 },
        { "002", 1, 1, 40, 1.25f, 3f, 1f, 4, 2 },
        { "002", 20, 20, 59, 1.25f, 3f, 1f, 4, 3 },
        { "002", 21, 21, 60, 1.25f, 3f, 1f, 4, 4 },
        { "002", 30, 30, 69, 1.25f, 3f, 1f, 4, 4 },
        { "002", 45, 30, 69, 1.25f, 3f, 1f, 4, 4 },
        { "003", 1, 1, 400, 3f, 1f, 0f, 16, 8 },
        { "003", 30, 30, 690, 3f, 1f, 0f, 16, 8 },
        { "003", int.MaxValue, 30, 690, 3f, 1f, 0f, 16, 8 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Rows_and_clamp_above(string id, int asked, int round, int hp, float interval, float speed, float knockBack, int defenseExp, int wildExp)
    {
        var row = _mgr.enemyConfig.Get((id, asked))!;

        // The stored key shows the clamp: asked for round 45, the row still says 30.
        Assert.Equal((id, round), row.ID);
        Assert.Equal(hp, row.hp);
        Assert.Equal(1, row.attack);
        Assert.Equal(interval, row.attackInterval);
        Assert.Equal(speed, row.speed);
        Assert.Equal(knockBack, row.knockBack);
        Assert.Equal(defenseExp, row.defenseExp);
        Assert.Equal(wildExp, row.wildExp);
    }

    /// <summary>
    /// The clamp works only downward from above, so round 0 is not raised to 1.
    /// </summary>
    [Theory]
    [InlineData("001", 0)]
    [InlineData("001", -3)]
    [InlineData("001", int.MinValue)]
    [InlineData("004", 5)]
    [InlineData("", 5)]
    public void Missing_rows_answer_none(string id, int round)
    {
        Assert.Null(_mgr.enemyConfig.Get((id, round)));
    }

    [Fact]
    public void Whole_table_sums_match_the_formulas()
    {
        // Per type, the constant counts 30 times and the slope 465 times, so 001 gives 2940 + 930
        // = 3870.
        var rows = _mgr.enemyConfig.infos!.Values;
        // Sum of rounds 1..30 is 465.
        Assert.Equal(98 * 30 + 2 * 465, rows.Where(r => r.id == "001").Sum(r => r.hp));
        Assert.Equal(39 * 30 + 465, rows.Where(r => r.id == "002").Sum(r => r.hp));
        Assert.Equal(390 * 30 + 10 * 465, rows.Where(r => r.id == "003").Sum(r => r.hp));
        Assert.Equal(10 * 3 + 10 * 4 + 5 * 5 + 5 * 6, rows.Where(r => r.id == "001").Sum(r => r.wildExp));
        Assert.Equal(10 * 2 + 10 * 3 + 10 * 4, rows.Where(r => r.id == "002").Sum(r => r.wildExp));
        // Stored type by type, rounds ascending.
        Assert.Equal(("001", 1), _mgr.enemyConfig.infos.Keys.First());
        // This reads the order in which the keys are enumerated, so loading the types in another
        // order fails here even though lookups would still work.
        Assert.Equal(("003", 30), _mgr.enemyConfig.infos.Keys.Last());
    }
}

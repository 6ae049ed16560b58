/*
 * Checks the round table, which gives enemy counts per round, and the wild enemy table, which
 * keeps only groups with a positive count. Both clamp a round past 30 to row 30 and answer null
 * below round 1. The loaded rows are compared with fixed samples and sums, while the pruning done
 * by PostLoad is also run on a small table built by hand. The two tables treat zero counts
 * differently: round waves keep them, wild rows drop them.
 */
using StaticAssets.Scripts.Config;

namespace Game.Tests.BattleConfig;

public class RoundTableTests
{
    private readonly ConfigMgr _mgr = BattleTables.Load();

    [Theory]
    [InlineData(1, 1, 0.1f, 2, 0, 0)]
    [InlineData(5, 5, 0.1f, 4, 0, 1)]
    [InlineData(6, 6, 0.08f, 8, 0, 0)]
    [InlineData(15, 15, 0.08f, 5, 5, 2)]
    [InlineData(16, 16, 0.06f, 10, 10, 0)]
    [InlineData(25, 25, 0.06f, 9, 9, 4)]
    [InlineData(27, 27, 0.06f, 18, 16, 0)]
    [InlineData(30, 30, 0.06f, 11, 11, 5)]
    [InlineData(31, 30, 0.06f, 11, 11, 5)]
    [InlineData(100, 30, 0.06f, 11, 11, 5)]
    public void Round_rows_and_clamp(int asked, int round, float probability, int c1, int c2, int c3)
    {
        var row = _mgr.roundConfig.Get(asked)!;

        Assert.Equal(round, row.round);
        // Compared without a tolerance, so the stored value has to be the same float as the
        // literal in the case.
        Assert.Equal(probability, row.probability);
        Assert.Equal(new[] { "001", "002", "003" }, row.enemyIds);
        Assert.Equal(new[] { c1, c2, c3 }, row.enemyCounts);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Rounds_below_one_answer_none(int round)
    {
        Assert.Null(_mgr.roundConfig.Get(round));
        Assert.Null(_mgr.wildEnemyConfig.Get(round));
    }

    [Fact]
    public void Wave_list_keeps_zero_counts_and_is_built_once()
    {
        var row = _mgr.roundConfig.Get(1)!;

        var wave = row.roundEnemyList;

        Assert.Equal(new[] { ("001", 2), ("002", 0), ("003", 0) }, wave);
        // The same list object must come back on a second read, so a caller that changed it would
        // change the wave for later readers of this row.
        Assert.Same(wave, row.roundEnemyList);
    }

    [Fact]
    public void Whole_round_table_sums()
    {
        // Flattens the 30 rows into id and count pairs. Keys past 30 are clamped at lookup and
        // have no rows, so they add nothing to these sums.
        var waves = _mgr.roundConfig.infos!.Values.SelectMany(r => r.roundEnemyList).ToList();

        Assert.Equal(300, waves.Where(p => p.Item1 == "001").Sum(p => p.Item2));
        Assert.Equal(136, waves.Where(p => p.Item1 == "002").Sum(p => p.Item2));
        Assert.Equal(42, waves.Where(p => p.Item1 == "003").Sum(p => p.Item2));
        Assert.Equal(5, _mgr.roundConfig.infos.Values.Count(r => r.probability == 0.1f));
        Assert.Equal(10, _mgr.roundConfig.infos.Values.Count(r => r.probability == 0.08f));
        Assert.Equal(15, _mgr.roundConfig.infos.Values.Count(r => r.probability == 0.06f));
    }

    [Theory]
    [InlineData(1, new[] { "001" }, new[] { 1 })]
    [InlineData(10, new[] { "001" }, new[] { 1 })]
    [InlineData(11, new[] { "001", "002" }, new[] { 2, 3 })]
    [InlineData(30, new[] { "001", "002" }, new[] { 2, 3 })]
    [InlineData(45, new[] { "001", "002" }, new[] { 2, 3 })]
    public void Wild_rows_keep_only_positive_groups(int round, string[] ids, int[] counts)
    {
        var row = _mgr.wildEnemyConfig.Get(round)!;

        // Round 45 is answered by the row of round 30, and the row reports its own round, not the
        // one asked for.
        Assert.Equal(Math.Min(round, 30), row.round);
        Assert.Equal(ids, row.enemyIds);
        Assert.Equal(counts, row.enemyCounts);
    }

    /// <summary>
    /// Two non-positive counts side by side are the hard case: a forward loop that removes index 0
    /// and then moves on to index 1 would skip the neighbour that has just shifted into index 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 5 }, new[] { "c" }, new[] { 5 })]
    [InlineData(new[] { 0, -2, 0 }, new string[0], new int[0])]
    [InlineData(new[] { 4, -1, 0 }, new[] { "a" }, new[] { 4 })]
    [InlineData(new[] { 1, 0, 2 }, new[] { "a", "c" }, new[] { 1, 2 })]
    public void Wild_post_load_removes_neighbouring_non_positive_counts(int[] counts, string[] ids, int[] kept)
    {
        var table = new WildEnemyConfig();
        var row = new WildEnemyInfo(42);
        // Ids and counts are parallel lists, so a removal has to take the same index from both:
        // counts 1, 0, 2 must leave a and c with 1 and 2.
        row.enemyIds.AddRange(new[] { "a", "b", "c" });
        row.enemyCounts.AddRange(counts);
        table.infos = new Dictionary<int, WildEnemyInfo> { [42] = row };

        table.PostLoad();

        Assert.Equal(ids, row.enemyIds);
        Assert.Equal(kept, row.enemyCounts);
        // PostLoad also sets the maximum used for clamping, here taken from the only row instead
        // of the usual 30.
        Assert.Equal(42, table._maxRound);
    }
}

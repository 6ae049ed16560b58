/*
 * Pins the mine and present tables that BattleTables.Load builds, comparing sampled rows and
 * whole-table sums with fixed numbers. The theories probe the edges of several weight bands, then
 * ask past level 90 to show that the lookup clamps to the last row. Key 0 differs between the
 * tables: mines answer a blank row, presents answer null. xUnit makes a new instance for each
 * case, so the holder is loaded again each time.
 */
using StaticAssets.Scripts.Config;

namespace Game.Tests.BattleConfig;

public class MineTableTests
{
    private readonly ConfigMgr _mgr = BattleTables.Load();

    [Theory]
    [InlineData(1, 1, new[] { 10, 0, 0, 0 })]
    [InlineData(10, 10, new[] { 10, 0, 0, 0 })]
    [InlineData(11, 11, new[] { 8, 2, 0, 0 })]
    [InlineData(40, 40, new[] { 4, 6, 0, 0 })]
    [InlineData(41, 41, new[] { 2, 6, 2, 0 })]
    [InlineData(55, 55, new[] { 0, 6, 4, 0 })]
    [InlineData(70, 70, new[] { 0, 4, 6, 0 })]
    [InlineData(71, 71, new[] { 0, 2, 6, 2 })]
    [InlineData(90, 90, new[] { 0, 0, 6, 4 })]
    [InlineData(200, 90, new[] { 0, 0, 6, 4 })]
    public void Mine_rows_and_clamp(int asked, int level, int[] power)
    {
        var row = _mgr.mineConfig.GetMineInfo(asked)!;

        Assert.Equal(level, row.level);
        Assert.Equal(new[] { 2, 4, 8, 16 }, row.digPoint);
        Assert.Equal(power, row.power);
        Assert.Equal(10, row.sumPower);
    }

    [Fact]
    public void Mine_key_zero_holds_one_blank_row_after_the_levels()
    {
        var blank = _mgr.mineConfig.GetMineInfo(0)!;

        Assert.Equal(0, blank.level);
        Assert.Equal(new[] { 0, 0, 0, 0 }, blank.digPoint);
        Assert.Equal(new[] { 0, 0, 0, 0 }, blank.power);
        Assert.Equal(0, blank.sumPower);
        // Order counts in this comparison: keys run from 1 to 90 and 0 comes last, so a load that
        // sorted the rows would fail here.
        Assert.Equal(Enumerable.Range(1, 90).Append(0), _mgr.mineConfig.infos!.Keys);
        Assert.Null(_mgr.mineConfig.GetMineInfo(-1));
    }

    [Theory]
    [InlineData(1, 1, new[] { 8, 2, 0, 0 })]
    [InlineData(11, 11, new[] { 7, 2, 1, 0 })]
    [InlineData(21, 21, new[] { 7, 1, 2, 0 })]
    [InlineData(40, 40, new[] { 7, 1, 2, 0 })]
    [InlineData(41, 41, new[] { 7, 1, 1, 1 })]
    [InlineData(51, 51, new[] { 7, 0, 2, 1 })]
    [InlineData(70, 70, new[] { 7, 0, 2, 1 })]
    [InlineData(71, 71, new[] { 7, 0, 1, 2 })]
    [InlineData(91, 90, new[] { 7, 0, 1, 2 })]
    public void Present_rows_and_clamp(int asked, int level, int[] powers)
    {
        var row = _mgr.presentConfig.GetPresentInfo(asked)!;

        Assert.Equal(level, row.level);
        Assert.Equal(new[] { 1, 5, 10, 20 }, row.coins);
        Assert.Equal(powers, row.powers);
        Assert.Equal(10, row.SumPower);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Present_has_no_row_below_level_one(int level)
    {
        Assert.Null(_mgr.presentConfig.GetPresentInfo(level));
    }

    [Fact]
    public void Whole_table_sums()
    {
        var mines = _mgr.mineConfig.infos!.Values;
        // 900 is 90 levels times a weight total of 10; the blank row is among these values but
        // adds 0. In the next sum, 30 is 2 + 4 + 8 + 16.
        Assert.Equal(900, mines.Sum(r => r.sumPower));
        Assert.Equal(90 * 30, mines.Sum(r => r.digPoint.Sum()));
        // Weight of the largest mine type: 2 in levels 71..80, 4 in 81..90.
        Assert.Equal(10 * 2 + 10 * 4, mines.Sum(r => r.power[3]));

        var presents = _mgr.presentConfig.infos!.Values;
        // The last sum below multiplies each coin value by its weight: levels 1..10 give 8×1 + 2×5
        // = 18, and levels 71..90 give 7×1 + 1×10 + 2×20 = 57.
        Assert.Equal(900, presents.Sum(r => r.SumPower));
        // Weight of the 20-ore reward: 1 in levels 41..70, 2 in 71..90.
        Assert.Equal(30 * 1 + 20 * 2, presents.Sum(r => r.powers[3]));
        // Expected ore per draw summed over the levels, in tenths.
        Assert.Equal(10 * 18 + 10 * 27 + 20 * 32 + 10 * 42 + 20 * 47 + 20 * 57,
            presents.Sum(r => r.coins.Zip(r.powers, (c, p) => c * p).Sum()));
    }
}

/*
 * Checks the rogue table's rows and its weighted draw, and the prop table's rows. The draw tests
 * assign randomSource before calling RandomRogue, so a scripted sequence decides which ids come
 * out and the requested ranges can be compared. The eight weights add up to 1000, and the expected
 * numbers in the draw tests follow from that total and from the id order. The random source is set
 * on a table loaded for the current case, so it does not carry over to another.
 */
using StaticAssets.Scripts.Config;

namespace Game.Tests.BattleConfig;

public class RogueAndPropTableTests
{
    private readonly ConfigMgr _mgr = BattleTables.Load();

    private RogueConfig Rogues => _mgr.rogueConfig;

    [Theory]
    [InlineData(1, "Bag", 120, 15, 3, -1)]
    [InlineData(2, "AttackDamage", 200, 3, 0, -1)]
    [InlineData(3, "MoveSpeed", 140, 1, 1, -1)]
    [InlineData(4, "Pickaxe", 100, 1, 2, -1)]
    [InlineData(5, "Repair", 120, 1, 5, 1)]
    [InlineData(6, "Recover", 120, 1, 4, 2)]
    [InlineData(7, "Portal", 100, 1, 6, 3)]
    [InlineData(8, "Bomb", 100, 1, 7, 4)]
    public void Rogue_rows(int id, string type, int weight, int addValue, int icon, int propid)
    {
        var row = Rogues.Get(id)!;

        Assert.Equal((id, type, weight, addValue, icon, propid, 999),
            (row.ID, row.type, row.weight, row.addValue, row.iconIndex, row.propid, row.chooseMaxCount));
        Assert.Equal(("ROGUE_NAME_" + id, "ROGUE_DESC_" + id, "ROGUE_TIP_" + id), (row.nameKey, row.descKey, row.tipKey));
    }

    [Fact]
    public void Rogue_list_is_built_once_in_id_order()
    {
        var list = Rogues.rogueList;

        Assert.Equal(Enumerable.Range(1, 8), list.Select(r => r!.id));
        // Reading the property twice must give the same list object, so the list is cached and not
        // rebuilt on each read.
        Assert.Same(list, Rogues.rogueList);
        Assert.Same(Rogues.infos, Rogues.rogues);
        Assert.Equal(8, Rogues.maxRogueCount);
        Assert.Null(Rogues.Get(0));
        Assert.Null(Rogues.Get(9));
    }

    /// <summary>
    /// Each row holds a factory because a ScriptedRandom records its calls; a shared instance would
    /// mix the calls of several runs. The pairs are the expected lower and upper bounds: after id 1
    /// (weight 120) is drawn the total falls from 1000 to 880, and after id 2 (weight 200) to 680.
    /// </summary>
    public static TheoryData<string, Func<ScriptedRandom>, int[], (int, int)[]> ScriptedDraws => new()
    {
        { "lowest: the rows in id order, the total shrinking", () => new ScriptedRandom(_ => 0), [1, 2, 3], [(0, 1000), (0, 880), (0, 680)] },
        { "highest: the rows from the end", () => new ScriptedRandom(max => max - 1), [8, 7, 6], [(0, 1000), (0, 900), (0, 800)] },
        // 250 - 120 = 130 < 200 picks id 2; with it gone, 120 passes row 1 (120) and lands on row 3.
        { "later draws walk only the rows left", () => new ScriptedRandom(250, 120, 0), [2, 3, 1], [(0, 1000), (0, 800), (0, 660)] },
    };

    [Theory]
    [MemberData(nameof(ScriptedDraws))]
    public void Scripted_draws_pick_by_weight_from_the_rows_left(string name, Func<ScriptedRandom> make, int[] ids, (int, int)[] calls)
    {
        var random = make();
        Rogues.randomSource = random;

        Assert.True(ids.SequenceEqual(Rogues.RandomRogue(3)), name);
        Assert.Equal(calls, random.Calls);
    }

    [Theory]
    [InlineData(119, 1)]
    [InlineData(120, 2)]
    [InlineData(319, 2)]
    [InlineData(320, 3)]
    [InlineData(459, 3)]
    [InlineData(460, 4)]
    [InlineData(899, 7)]
    [InlineData(900, 8)]
    public void First_draw_walks_the_weights(int r, int id)
    {
        // Running weight totals are 120, 320, 460, 560, 680, 800, 900 and 1000. A row wins when
        // the value is below its total, so 119 gives id 1, while 120 already belongs to id 2.
        Rogues.randomSource = new ScriptedRandom(r);

        Assert.Equal(new[] { id }, Rogues.RandomRogue(1));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-4, 0)]
    [InlineData(8, 8)]
    [InlineData(10, 8)]
    public void Draw_count_is_capped_by_the_table(int count, int drawn)
    {
        // The fixed seed makes the drawn ids repeatable for a given runtime; the assertions only
        // need them to be distinct and in range.
        Rogues.randomSource = new SystemRandomRange(new Random(7));

        var ids = Rogues.RandomRogue(count);

        Assert.Equal(drawn, ids.Count);
        Assert.Equal(drawn, ids.Distinct().Count());
        Assert.All(ids, id => Assert.InRange(id, 1, 8));
    }

    [Fact]
    public void Each_draw_starts_from_the_whole_table()
    {
        Rogues.randomSource = new ScriptedRandom(_ => 0);

        // Draws all eight rows first. If the draw removed rows from the table itself, the second
        // call would have nothing left to pick.
        Rogues.RandomRogue(8);
        var again = Rogues.RandomRogue(2);

        Assert.Equal(new[] { 1, 2 }, again);
        Assert.Equal(1000, Rogues.weightSum);
    }

    [Fact]
    public void Default_random_source_draws_distinct_ids()
    {
        var ids = Rogues.RandomRogue(3);

        Assert.Equal(3, ids.Distinct().Count());
        Assert.All(ids, id => Assert.InRange(id, 1, 8));
    }

    [Fact]
    public void Out_of_range_random_values_pick_nothing()
    {
        // With a total of 1000 the value 1000 lies past the last row and picks nothing, but still
        // uses up a draw. Then 5 picks id 1, the total becomes 880, and 880 misses again. Three
        // draws therefore give one id.
        Rogues.randomSource = new ScriptedRandom(1000, 5, 880);

        Assert.Equal(new[] { 1 }, Rogues.RandomRogue(3));
    }

    [Theory]
    [InlineData(1, "基地血包", 2, 999)]
    [InlineData(2, "角色血包", 1, 999)]
    [InlineData(3, "传送门", -1, 999)]
    [InlineData(4, "炸弹", 50, 999)]
    [InlineData(0, "", 0, 0)]
    public void Prop_rows(int id, string name, int value, int saveMaxCount)
    {
        var row = _mgr.propConfig.Get(id)!;

        Assert.Equal((id, name, value, saveMaxCount), (row.ID, row.name, row.value, row.saveMaxCount));
    }

    [Fact]
    public void Prop_blank_rows_collapse_into_one_after_the_real_ones()
    {
        // The single key 0 stands after the real ids, so Get(0) finds a row while 5 and -1 find
        // none.
        Assert.Equal(new[] { 1, 2, 3, 4, 0 }, _mgr.propConfig.infos!.Keys);
        Assert.Null(_mgr.propConfig.Get(5));
        Assert.Null(_mgr.propConfig.Get(-1));
    }
}

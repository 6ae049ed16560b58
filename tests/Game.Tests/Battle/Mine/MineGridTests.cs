/*
 * Checks the mine grid of a running battle: how world points map to cells, how the field is first
 * laid out, and what digging, bombing, eruptions and moving the view window do to it. Apart from
 * the weight draw, the tests call EnterBattle first and then work on Grid. Most prepare a cell
 * with SetCell, which fixes its dig points and ore, before MineDig or BombMine acts on it.
 * Eruption tests also set the round's probability to 1, so that the outcome does not hang on
 * chance. Results are read from the grid's collections, the miner's coins, the tips and the log
 * lines.
 */
using System.Numerics;
using StaticAssets.Scripts.Config;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Mine;
using Zarvo;
using Zarvo.Pooling;
using MineView = StaticAssets.Scripts.Mine_Game.Mine.Mine;

namespace Game.Tests.Battle.Mine;

public class MineGridTests : MineTestBase
{
    /// <summary>
    /// Cells are 4 wide and centred on multiples of 4, and the axes cross: key x comes from world
    /// z, key y from world x. For (5, -3), z = -3 lies in -6 to -2 and gives -1, while x = 5 lies
    /// in 2 to 6 and gives 1. The lower border belongs to the cell, so 2 gives 1 and -2 gives 0,
    /// but -2.001 gives -1.
    /// </summary>
    [Theory]
    [InlineData(5f, -3f, -1, 1)]
    [InlineData(2f, 2f, 1, 1)]
    [InlineData(-2f, -2f, 0, 0)]
    [InlineData(-2.001f, 0f, 0, -1)]
    [InlineData(1.99f, 6f, 2, 0)]
    public void A_world_point_falls_in_the_cell_of_its_crossed_axes_and_a_border_goes_to_the_positive_side(float x, float z, int kx, int ky)
    {
        EnterBattle();
        // The height of 7 must have no influence on the key.
        Assert.Equal(new CellKey(kx, ky), Grid.GetMineKey(x, 7f, z));
    }

    /// <summary>
    /// The centre is x = 4 * key y and z = 4 * key x, so key (2, -1) lies at x = -4, z = 8.
    /// </summary>
    [Theory]
    [InlineData(2, -1, -4f, 8f)]
    [InlineData(-1, 3, 12f, -4f)]
    public void A_cell_centre_lies_at_4y_0_4x(int kx, int ky, float x, float z)
    {
        EnterBattle();
        Assert.Equal(new Vector3(x, 0f, z), Grid.GetMinePos(new CellKey(kx, ky)));
        // Turning the centre back into a key must return the same cell, which catches the axes
        // being crossed in only one of the two conversions.
        Assert.Equal(new CellKey(kx, ky), Grid.GetMineKey(Grid.GetMinePos(new CellKey(kx, ky))));
    }

    [Fact]
    public void A_fresh_battle_has_a_ring_of_16_two_point_mines_round_an_open_clearing_and_112_defence_cells()
    {
        EnterBattle();
        var active = Grid.ActiveMines;
        Assert.Equal(16, active.Count);
        Assert.All(active.Values, m =>
        {
            // The larger of the two distances is 2 on the border of a 5 by 5 square: 25 cells less
            // the 9 of the clearing leave 16.
            Assert.True(Math.Max(Math.Abs(m.key.x), Math.Abs(m.key.y)) == 2, $"{m.key} is not on the ring");
            Assert.InRange(m.key.Level, 2, 4);
            Assert.Equal((2, 2), (m.digPoint, m.orgDigPoint));
        });
        Assert.Equal(9, Grid.CrashedMines.Count);
        Assert.All(Grid.CrashedMines, k => Assert.True(Math.Abs(k.x) <= 1 && Math.Abs(k.y) <= 1));
        var defence = Grid.GetDefenseEnemyMines();
        Assert.Equal(112, defence.Count);
        Assert.Equal(112, defence.Distinct().Count());
        Assert.DoesNotContain(defence, k => Grid.CrashedMines.Contains(k));
        // The list runs from near to far by squared distance. The nearest cell outside the
        // clearing lies two steps away on an axis, hence 4, and the next check walks neighbouring
        // pairs to prove the order.
        Assert.Equal(4, defence[0].x * defence[0].x + defence[0].y * defence[0].y);
        Assert.True(defence.Zip(defence.Skip(1)).All(p => p.First.x * p.First.x + p.First.y * p.First.y <= p.Second.x * p.Second.x + p.Second.y * p.Second.y));
        foreach (var k in new[] { new CellKey(2, 0), new CellKey(-2, 0), new CellKey(0, 2), new CellKey(0, -2) })
            Assert.Equal(5, active[k].presentCoins);
        // The first placement shows the whole field, one view per known cell.
        Assert.Equal(25, Grid.DisplayMines.Count);
        // The 25 views split into 16 standing mines and the 9 open cells of the clearing.
        Assert.Equal(16, Grid.DisplayMines.Values.Count(v => v is MineView));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The draw counts from 1 and picks the first kind whose running total reaches it. With weights
    /// 8, 2, 0, 0 a draw of 8 still gives kind 0 and 9 gives kind 1. With 0, 6, 4, 0 a draw of 7
    /// passes the total of 6 and gives kind 2. If the weights are all zero nothing matches and the
    /// result is -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 0, 0, 0 }, 1, 0)]
    [InlineData(new[] { 10, 0, 0, 0 }, 10, 0)]
    [InlineData(new[] { 8, 2, 0, 0 }, 8, 0)]
    [InlineData(new[] { 8, 2, 0, 0 }, 9, 1)]
    [InlineData(new[] { 0, 6, 4, 0 }, 1, 1)]
    [InlineData(new[] { 0, 6, 4, 0 }, 7, 2)]
    [InlineData(new[] { 0, 0, 6, 4 }, 10, 3)]
    [InlineData(new[] { 0, 0, 0, 0 }, 1, -1)]
    public void The_draw_walks_the_weights_in_order(int[] weights, int draw, int kind)
        => Assert.Equal(kind, MineMgr.WalkWeights(weights.ToList(), draw));

    [Fact]
    public void A_level_whose_weights_are_all_zero_gives_the_first_kind_without_ore()
    {
        EnterBattle();
        var far = new CellKey(0, 60);
        var row = MineConfig.Inst!.GetMineInfo(far.Level)!;
        // The weights must be zeroed before the cell is made, as its contents are drawn at that
        // moment. The bomb at (0, 58) with range 1 breaks (0, 59), and that break fills in its
        // neighbour (0, 60).
        row.power.Clear();
        row.power.AddRange(new[] { 0, 0, 0, 0 });
        Grid.BombMine(new CellKey(0, 58), 1);
        var data = Cell(0, 60);
        Assert.Equal((row.digPoint[0], 0, null), (data.digPoint, data.presentCoins, data.presentSprite));
        Assert.Same(Grid.mineOrgs[0], data.mineOrg);
    }

    [Fact]
    public void Two_hits_of_2_on_a_4_point_mine_crack_it_halfway_then_crash_it_pay_and_fill_its_neighbours()
    {
        EnterBattle();
        var key = new CellKey(2, 0);
        SetCell(key, 4, 5);
        Grid.MineDig(key, 2);
        var view = (MineView)Grid.DisplayMines[key];
        Assert.Equal(2, Cell(2, 0).digPoint);
        Assert.True(view.crackObj!.ActiveSelf);
        // Two of the four points are gone, so the crack stands at half scale. The obstacle must
        // stay on as long as the mine stands.
        Assert.Equal(0.5f, view.crackObj.Transform.LocalScale.X, 4);
        Assert.True(view.obstacle!.Enabled);
        Grid.MineDig(key, 2);
        Assert.False(Grid.MineExists(key));
        Assert.Equal(BaseMine.Type.Crashed, Grid.DisplayMines[key].type);
        Assert.Equal(5, TheMiner.Coins);
        // Only the column x = 3 is new ground, since the other neighbours were already mined or
        // open. The diagonals (3, -1) and (3, 1) show that filling covers corners as well as
        // sides.
        foreach (var x in new[] { 3 })
            foreach (var y in new[] { -1, 0, 1 })
                Assert.True(Grid.MineExists(new CellKey(x, y)), $"({x}, {y}) was not filled");
        Assert.Equal(1, Grid.CrashedSteps);
        Assert.Contains("Crash", Sounds.Select(s => s.Sound));
        Assert.True(Mgr.WaveCounting);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The bag limit is 20 here, and it is tested before the ore is added, not after: 19 coins plus
    /// 5 ore gives 24.
    /// </summary>
    [Theory]
    [InlineData(20, 5, 5, 20, false, 2)]   // a full bag leaves a rich mine alone and says so on every hit
    [InlineData(20, 1, 1, 20, true, 1)]    // a poor mine still breaks, but pays nothing into a full bag
    [InlineData(19, 1, 5, 24, true, 0)]    // one below the limit takes the whole ore, past the limit
    public void A_full_bag_stops_rich_mines_and_pays_nothing(int coins, int digPoints, int ore, int coinsAfter, bool broken, int fullTips)
    {
        EnterBattle();
        var key = new CellKey(2, 0);
        SetCell(key, digPoints, ore);
        TheMiner.Coins = coins;
        Grid.MineDig(key, 1);
        if (!broken) Grid.MineDig(key, 1);
        Assert.Equal(broken, !Grid.MineExists(key));
        // Refused hits must not wear the mine down either, so its points are still the starting
        // ones after both.
        if (!broken) Assert.Equal(digPoints, Cell(2, 0).digPoint);
        Assert.Equal(coinsAfter, TheMiner.Coins);
        Assert.True(fullTips == Tips.Count(t => t.Text == $"Bag full! ({coins}/20)"), string.Join(" | ", Tips.Select(t => t.Text)));
        Assert.Equal(fullTips, TraceLines.Count(l => l.EndsWith(" tip key HP_ORE_FULL", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_eruption_shakes_a_neighbour_then_bursts_it_into_wild_enemies_unless_a_bomb_gets_there_first()
    {
        EnterBattle();
        RoundConfig.Inst!.Get(1)!.probability = 1f;
        SetCell(new CellKey(2, 0), 1, 5);
        Grid.MineDig(new CellKey(2, 0), 1);
        var line = Assert.Single(InfoLines("Wild Enemy: "));
        // The first number is a random draw, so the pattern accepts any float text, including an
        // exponent.
        Assert.Matches(@"^Wild Enemy: [0-9.E-]+ 1 0$", line);
        var pending = Assert.Single(Grid.EnemyMines);
        // An eruption picks a cell sharing a side with the broken one, never a diagonal.
        Assert.Contains(pending, new[] { new CellKey(1, 0), new CellKey(3, 0), new CellKey(2, -1), new CellKey(2, 1) });
        Assert.NotEqual(new CellKey(1, 0), pending);   // the clearing is open ground already
        int points = Cell(pending.x, pending.y).digPoint;
        Grid.MineDig(pending, 1);
        // A cell waiting to burst ignores digging; otherwise the player could clear it before the
        // enemies come out.
        Assert.Equal(points, Cell(pending.x, pending.y).digPoint);

        // The burst comes about half a second after the dig: nothing at 0.45 s, enemies by 0.55 s.
        RunSeconds(0.45);
        Assert.Empty(WildSpawns);
        RunSeconds(0.1);
        Assert.False(Grid.MineExists(pending));
        var centre = Grid.GetMinePos(pending);
        Assert.NotEmpty(WildSpawns);
        Assert.All(WildSpawns, s =>
        {
            Assert.Equal(1, s.Round);
            // Spawn points scatter by at most 0.5 round the centre, well inside a cell that
            // reaches 2 to each side.
            Assert.InRange(s.At.X, centre.X - 0.5f, centre.X + 0.5f);
            Assert.InRange(s.At.Z, centre.Z - 0.5f, centre.Z + 0.5f);
        });
        Assert.Equal(5, TheMiner.Coins);   // the burst pays nothing

        // A second eruption, cancelled by a bomb.
        WildSpawns.Clear();
        SetCell(new CellKey(-2, 0), 1, 0);
        Grid.MineDig(new CellKey(-2, 0), 1);
        var second = Assert.Single(Grid.EnemyMines);
        Grid.BombMine(second, 0);
        Assert.Empty(Grid.EnemyMines);
        // Waits well past the half-second delay, so a burst that was still scheduled would show
        // up.
        RunSeconds(1);
        Assert.Empty(WildSpawns);
        Assert.Empty(Errors);
    }

    [Fact]
    public void After_three_eruptions_a_round_tests_no_more_until_the_next_mining_phase()
    {
        EnterBattle();
        RoundConfig.Inst!.Get(1)!.probability = 1f;
        foreach (var (x, y) in new[] { (2, 0), (-2, 0), (0, 2), (0, -2) })
        {
            SetCell(new CellKey(x, y), 1, 0);
            Grid.MineDig(new CellKey(x, y), 1);
            // Lets the pending burst finish before the next dig, so the eruptions do not overlap.
            RunSeconds(0.6);
        }
        // Four mines were broken but only three tests were logged, so the fourth break stopped at
        // the limit before drawing.
        Assert.Equal(3, InfoLines("Wild Enemy: ").Count());
        Assert.Equal(3, Grid.WildEnemyTimes);
        Mgr.NewMineRound();
        Assert.Equal(0, Grid.WildEnemyTimes);
        SetCell(new CellKey(2, 2), 1, 0);
        // Cell (2, 2) shares no side with the four cells dug above, so none of their bursts can
        // have hit it.
        Grid.MineDig(new CellKey(2, 2), 1);
        Assert.Equal(4, InfoLines("Wild Enemy: ").Count());
    }

    [Fact]
    public void Eruptions_wait_for_the_dug_out_count()
    {
        EnterBattle();
        RoundConfig.Inst!.Get(1)!.probability = 1f;
        // With the threshold at 1, the first break passes without a test and the second one makes
        // it.
        Grid.minWildEnemySteps = 1;
        SetCell(new CellKey(2, 0), 1, 0);
        Grid.MineDig(new CellKey(2, 0), 1);
        Assert.Empty(InfoLines("Wild Enemy: "));
        SetCell(new CellKey(-2, 0), 1, 0);
        Grid.MineDig(new CellKey(-2, 0), 1);
        Assert.Single(InfoLines("Wild Enemy: "));
    }

    /// <summary>
    /// The cells within Manhattan range r number 2r(r + 1) + 1, so range 1 gives 5 and range 4
    /// gives 41.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 5)]
    [InlineData(4, 41)]
    public void A_bomb_breaks_every_cell_within_its_manhattan_range_without_an_eruption(int range, int cells)
    {
        EnterBattle();
        RoundConfig.Inst!.Get(1)!.probability = 1f;
        int before = Grid.CrashedMines.Count;
        // The target lies far from the clearing, so no cell in range is already open and the count
        // rises by the full number.
        Grid.BombMine(new CellKey(30, 30), range);
        Assert.Equal(before + cells, Grid.CrashedMines.Count);
        Assert.Empty(InfoLines("Wild Enemy: "));
        // Bombed cells do not count as dug-out steps, unlike cells broken by MineDig.
        Assert.Equal(0, Grid.CrashedSteps);
    }

    [Fact]
    public void A_bombed_mine_pays_its_ore_inside_the_window_even_into_a_full_bag_and_nothing_outside_it()
    {
        EnterBattle();
        TheMiner.Coins = 20;
        // This cell is outside the shown window: it is recorded as crashed, yet the coins stay at
        // 20.
        var far = new CellKey(40, 0);
        Grid.BombMine(far, 0);
        Assert.True(Grid.CrashedMines.Contains(far));
        Assert.Equal(20, TheMiner.Coins);
        SetCell(new CellKey(2, 0), 2, 5);
        Grid.BombMine(new CellKey(2, 0), 0);
        Assert.Equal(BaseMine.Type.Crashed, Grid.DisplayMines[new CellKey(2, 0)].type);
        Assert.Equal(25, TheMiner.Coins);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Defence_cells_that_are_dug_out_leave_the_defence_list_for_good()
    {
        EnterBattle();
        var list = Grid.GetDefenseEnemyMines();
        // The grid hands out its own list, not a copy, so a removal by the caller lasts. With the
        // dug cell gone too, 112 falls to 110.
        list.Remove(new CellKey(5, 5));
        SetCell(new CellKey(2, 0), 1, 0);
        Grid.MineDig(new CellKey(2, 0), 1);
        var again = Grid.GetDefenseEnemyMines();
        Assert.Same(list, again);
        Assert.Equal(110, again.Count);
        Assert.DoesNotContain(new CellKey(2, 0), again);
        Assert.DoesNotContain(new CellKey(5, 5), again);
    }

    [Fact]
    public void Walking_the_window_reuses_the_views_of_the_cells_it_keeps_and_makes_no_new_copies_once_warm()
    {
        EnterBattle();
        // Opens a wide area first, so the window has known cells to show along the path.
        Grid.BombMine(new CellKey(0, 0), 12);
        var path = new List<Vector3>();
        for (int i = 0; i <= 24; i++) path.Add(new Vector3(-24f + 2f * i, 0f, 0.5f * i));
        void Walk()
        {
            Grid.SetPos(Vector3.Zero);
            foreach (var p in path) Grid.SetPos(p);
            foreach (var p in Enumerable.Reverse(path)) Grid.SetPos(p);
        }
        // Two rounds warm the pool, and Walk starts from the same point each time. The copies made
        // are then counted per template, and a further round must leave those counts unchanged.
        Walk();
        Walk();
        var templates = Grid.mineOrgs.Select(m => m.Node).Append(Grid.baseMineCrashedOrg!.Node).ToArray();
        var made = templates.Select(ObjectPool.CountMade).ToArray();
        Grid.SetPos(new Vector3(0f, 0f, 0f));
        var kept = Grid.DisplayMines[new CellKey(0, 1)];
        Grid.SetPos(new Vector3(4f, 0f, 0f));
        Assert.Same(kept, Grid.DisplayMines[new CellKey(0, 1)]);
        // Moving the window must not move a view it keeps: cell (0, 1) stays at its own centre, x
        // = 4, even when the window is centred there.
        Assert.Equal(new Vector3(4f, 0f, 0f), kept.Trans.LocalPosition);
        Assert.Equal((0, 1), (kept.r, kept.c));
        Assert.Equal(new Vector3(4f), kept.Trans.LocalScale);
        Walk();
        Assert.Equal(made, templates.Select(ObjectPool.CountMade).ToArray());
        Grid.SetPos(Vector3.Zero);
        // At the origin the window is 11 by 11 cells, and the bomb has made them all known.
        Assert.Equal(121, Grid.DisplayMines.Count);
        Assert.Empty(Errors);
    }
    /// <summary>Notes where its node stood each time it was enabled.</summary>
    private sealed class EnabledAt : Behaviour
    {
        /// <summary>
        /// Null until the node is first enabled; later enablings overwrite it, so it holds the
        /// latest place.
        /// </summary>
        public Vector3? At;

        protected override void OnEnabled() => At = Transform.Position;
    }

    [Fact]
    public void Views_the_window_takes_from_the_pool_are_enabled_where_they_stand_not_at_the_base()
    {
        // A view enabled at the template's place carves its obstacle there, by the base, until it is moved.
        EnterBattle();
        Grid.BombMine(new CellKey(0, 0), 12);
        // Put on the templates, so that copies made from now on carry the recorder. Views made
        // earlier lack it and are skipped in the loop below.
        foreach (var org in Grid.mineOrgs) org.Node.AddComponent<EnabledAt>();
        int looked = 0;
        for (int round = 0; round < 2; round++)
            for (int i = 0; i <= 24; i++)
            {
                // Out along one diagonal and back along another, so views leave the window and come back from the pool.
                Grid.SetPos(round == 0 ? new Vector3(-24f + 2f * i, 0f, 0.5f * i) : new Vector3(24f - 2f * i, 0f, 12f - i));
                foreach (var view in Grid.DisplayMines.Values)
                {
                    if (view.Node.GetComponent<EnabledAt>() is not { At: { } at }) continue;
                    // If a view were enabled first and moved afterwards, the recorded place would
                    // differ from where it stands now.
                    Assert.Equal(view.Trans.Position, at);
                    looked++;
                }
            }
        // Guards against an empty pass: without it the test would succeed even if no view carried
        // the recorder. A view is counted again at each step it stays visible.
        Assert.True(looked > 50, $"only {looked} views were looked at");
        Assert.Empty(Errors);
    }
}

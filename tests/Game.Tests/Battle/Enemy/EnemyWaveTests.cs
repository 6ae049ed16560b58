/*
 * Checks where a combat wave places its enemies, how rounds scale them, when a wave ends and which
 * enemy a search answers. Each test enters a battle, shapes the field with KeepCells or places
 * units with Put, then starts a wave or calls the enemy manager directly, and reads the manager's
 * list, the game state and the error log. KeepCells has to come before Wave, since the cells left
 * decide where the wave lands. A disposed enemy stays listed until a frame runs, so it matters on
 * which side of Host.RunFrame a check stands.
 */
using System.Numerics;
using StaticAssets.Scripts.Config;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Enemy.EnemyUnit;
using StaticAssets.Scripts.Mine_Game.Mine;
using Zarvo;
using Zarvo.Pooling;

namespace Game.Tests.Battle.Enemy;

public class EnemyWaveTests : EnemyTestBase
{
    /// <summary>
    /// Measures from the world origin with the height included, so it is the ring distance only for
    /// a base at the origin and an enemy on the ground.
    /// </summary>
    private static float RingDistance(EnemyUnit e) => e.GetPos().Length();

    [Fact]
    public void A_zero_count_uses_no_cell_and_a_wave_larger_than_the_cells_left_goes_on_to_the_ring()
    {
        EnterBattle();
        var cells = KeepCells(3);
        // The zero pair comes first, so a cell spent on it would leave fewer than three for the
        // others. Five enemies on three cells give three in cells and two on the ring.
        Wave(("002", 0), ("001", 5));
        var wave = Enemies.Enemies;
        Assert.Equal(5, wave.Count);
        // The name is cut to the three characters after the prefix, so whatever follows the id
        // does not matter.
        Assert.All(wave, e => Assert.Equal("001", e.Node.Name.Replace("Enemy_", "")[..3]));
        // The nearest min(k, cells) cells are drawn from: with 3 cells all three are taken first.
        Assert.Equal(cells.Select(CentreOf).OrderBy(p => p.X).ThenBy(p => p.Z),
            wave.Take(3).Select(e => e.GetPos()).OrderBy(p => p.X).ThenBy(p => p.Z));
        Assert.Empty(Grid.GetDefenseEnemyMines());
        Assert.All(wave.Skip(3), e => Assert.InRange(RingDistance(e), 17.99f, 21.01f));
        Assert.All(wave, e => Assert.Equal((GameState.Combat, EnemyTargetType.Stronghold), (e.BornPhase, e.targetTypeType)));
        Assert.Equal(GameState.Combat, Mgr.State);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Two_enemies_take_the_two_nearest_of_ten_cells_and_the_other_eight_stay_for_later()
    {
        EnterBattle();
        var cells = KeepCells(10);
        Wave(("003", 2));
        var taken = Enemies.Enemies.Select(e => e.GetPos()).ToHashSet();
        // Compared as sets, because which of the two enemies gets which cell is left open. The
        // first two entries count as the nearest only because KeepCells answers the cells in that
        // order.
        Assert.Equal(new[] { CentreOf(cells[0]), CentreOf(cells[1]) }.ToHashSet(), taken);
        Assert.Equal(cells.Skip(2), Grid.GetDefenseEnemyMines());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Without_cells_the_ring_puts_enemies_at_whole_distances_18_to_21_from_the_base()
    {
        EnterBattle();
        KeepCells(0);
        // With no cells all 80 go to the ring. The count is large so that each of the four
        // distances turns up, which the last check demands.
        Wave(("002", 80));
        var distances = Enemies.Enemies.Select(e => (int)MathF.Round(RingDistance(e))).ToHashSet();
        // The rounding above would hide a distance such as 18.4, so the unrounded one must also be
        // whole to three decimals.
        Assert.All(Enemies.Enemies, e => Assert.Equal(MathF.Round(RingDistance(e)), RingDistance(e), 3));
        Assert.Equal(new HashSet<int> { 18, 19, 20, 21 }, distances);
    }

    [Theory]
    [InlineData(30, 1f)]
    [InlineData(31, 1.05f)]
    [InlineData(32, 1.1025f)]
    public void Past_the_last_round_hit_points_grow_by_five_percent_a_round(int round, float factor)
    {
        EnterBattle();
        var row = EnemyConfig.Inst!.Get(("001", 30))!;
        Assert.Equal(30, EnemyConfig.Inst.MaxRound);
        var unit = Enemies.Spawn("001", round, new Vector3(0f, 0f, -3f), GameState.Combat)!;
        Assert.Equal(row.hp * factor, unit.MaxHp, 2);
        Assert.Equal(unit.MaxHp, unit.CurHp);
        Assert.Equal(row.defenseExp, unit.Exp);
        Assert.Equal(((float)row.attack, row.attackInterval, row.speed), (unit.AttackDamage, unit.AttackInterval, unit.navMeshAgent!.Speed));
    }

    [Fact]
    public void A_wild_eruption_spawns_a_miner_chaser_worth_its_wild_experience_and_an_unknown_id_nothing()
    {
        EnterBattle();
        MineLinks.SpawnWildEnemy!("002", 3, new Vector3(1f, 0f, 1f));
        // The unknown id must add nothing, so the single enemy found below has to come from the
        // first call.
        MineLinks.SpawnWildEnemy!("999", 3, new Vector3(1f, 0f, 1f));
        var e = Assert.Single(Enemies.Enemies);
        Assert.Equal((GameState.Mine, EnemyTargetType.Miner, EnemyConfig.Inst!.Get(("002", 3))!.wildExp), (e.BornPhase, e.targetTypeType, e.Exp));
        Assert.True(e.IsActive());
        Assert.Null(Enemies.Spawn("999", 1, Vector3.Zero, GameState.Combat));
    }

    /// <summary>
    /// Three ways to place nobody: an empty list, counts of zero or below, and an id without a
    /// template.
    /// </summary>
    public static TheoryData<string, (string, int)[]> EmptyWaves => new()
    {
        { "no pairs", Array.Empty<(string, int)>() },
        { "zero counts", new[] { ("001", 0), ("003", -1) } },
        { "no template", new[] { ("999", 4) } },
    };

    [Theory]
    [MemberData(nameof(EmptyWaves))]
    public void A_wave_that_places_nobody_ends_at_once_and_the_next_mining_round_starts(string _, (string, int)[] pairs)
    {
        EnterBattle();
        // Read before the wave, because the round has already moved on when Wave returns.
        int round = Mgr.RoundIndex;
        Wave(pairs);
        Assert.Equal((GameState.Mine, round + 1), (Mgr.State, Mgr.RoundIndex));
        Assert.Empty(Enemies.Enemies);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Only_the_last_wave_death_ends_combat_and_then_idle_wild_enemies_go_while_chasing_ones_stay()
    {
        EnterBattle();
        var idleWild = Put("001", -3f, -3f, wild: true);
        var chasingWild = Put("002", 3f, -3f, wild: true);
        var dyingWild = Put("002", 3f, 3f, wild: true);
        Wave(("001", 2));
        var wave = Enemies.Enemies.Where(e => e.BornPhase == GameState.Combat).ToList();
        Assert.Equal(2, wave.Count);
        int round = Mgr.RoundIndex;
        // Moving is what sets this one apart from idleWild, which is left untouched and so goes
        // when combat ends.
        chasingWild.Move();

        // A wild death must not count towards the wave: after it and one of the two wave deaths,
        // combat still goes on. The damage of 1e6 is meant to kill at one blow.
        dyingWild.OnHit(1e6f);
        wave[0].OnHit(1e6f);
        Assert.Equal(GameState.Combat, Mgr.State);
        Assert.False(idleWild.Disposed);

        wave[1].OnHit(1e6f);
        Assert.Equal((GameState.Mine, round + 1), (Mgr.State, Mgr.RoundIndex));
        Assert.True(idleWild.Disposed);
        Assert.False(chasingWild.Disposed);
        // The disposed stay listed until the frame's late pass returns them to the pool.
        Assert.Contains(idleWild, Enemies.Enemies);
        // Counted before the frame, since the late pass does the pooling. The count then grows by
        // one only, for idleWild; the two wave enemies killed from the same template are not back
        // yet.
        int idlePooled = ObjectPool.CountIdle(EnemyField.Last!.Templates[0].Node);
        Host.RunFrame();
        Assert.DoesNotContain(idleWild, Enemies.Enemies);
        Assert.Equal(idlePooled + 1, ObjectPool.CountIdle(EnemyField.Last!.Templates[0].Node));
        Assert.Contains(chasingWild, Enemies.Enemies);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_battle_end_pools_every_enemy_and_empties_the_list()
    {
        EnterBattle();
        Wave(("001", 3), ("003", 1));
        // Leaves a dead enemy in the list, so the battle end has to clear living and dead ones
        // alike.
        Put("002", 1f, 1f, wild: true).OnHit(1e6f);
        Mgr.GameEnd();
        Assert.Empty(Enemies.Enemies);
        Assert.All(EnemyField.Last!.Templates, t => Assert.Equal(0, ObjectPool.CountSpawned(t.Node)));
    }

    /// <summary>
    /// Each row holds a name, the enemies in spawn order, the searcher's height, the range and the
    /// index of the expected enemy, or null for none. In the last row the distance is √(2² + 1²) ≈
    /// 2.24, inside 2 + 0.6.
    /// </summary>
    public static TheoryData<string, (string Id, float X, float Z)[], float, float, int?> Searches => new()
    {
        // A tie goes to the enemy spawned first.
        { "tie", new[] { ("001", 3f, 0f), ("001", -3f, 0f), ("001", 0f, 3f) }, 0f, 5f, 0 },
        { "range 0 reaches anywhere", new[] { ("001", 5f, 5f), ("001", 4f, 0f) }, 0f, 0f, 1 },
        { "nearest in reach", new[] { ("002", 2.5f, 0f), ("001", 4f, 0f) }, 0f, 2.2f, 0 },
        // Only the nearest is tested: the bigger one behind it would be in reach.
        { "nearest out of reach", new[] { ("002", 2.5f, 0f), ("003", 2.8f, 0f) }, 0f, 2f, null },
        // The searcher's height counts: flat 2.0 is in reach of 2 + 0.6, but 2.83 in space is not.
        { "height counts", new[] { ("001", 2f, 0f) }, 2f, 2f, null },
        { "height within reach", new[] { ("001", 2f, 0f) }, 1f, 2f, 0 },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void The_search_answers_the_nearest_living_enemy_when_it_is_in_reach(string _, (string Id, float X, float Z)[] put, float height, float range, int? expected)
    {
        EnterBattle();
        var units = put.Select(p => Put(p.Id, p.X, p.Z)).ToList();
        var found = Enemies.GetNearestEnemy(new Vector3(0f, height, 0f), range);
        Assert.Equal(expected is { } i ? units[i] : null, found);
        // The link given to the mine code must answer the same enemy as the manager.
        Assert.Same(found, MineLinks.GetNearestEnemy!(new Vector3(0f, height, 0f), range));
    }

    [Fact]
    public void The_search_skips_dead_and_disposed_enemies_still_listed()
    {
        EnterBattle();
        var dead = Put("001", 1f, 0f);
        var disposed = Put("001", 1.5f, 0f);
        var far = Put("001", 5f, 0f);
        dead.OnHit(1e6f);
        disposed.Dispose(null);
        // Guards the test itself: if the disposed enemy had already left the list, the search
        // would have nothing to skip. Range 0 then keeps reach from ruling out the far one.
        Assert.Contains(disposed, Enemies.Enemies);
        Assert.Same(far, Enemies.GetNearestEnemy(Vector3.Zero, 0f));
    }
}

/*
 * Follows single enemies through hits, knockback, attack, movement, sleep, death and reuse from
 * the pool. Each test calls EnterBattle first, since Put needs the running enemy manager. It then
 * places units with Put, sets the recording target Base where needed, and steps frames with Run,
 * RunUntil or Watch. Results are read from the unit's State, Base.Hits, Orbs and the grid. Base
 * starts at the origin, so a test that cares about reach or facing must set Base.Pos itself.
 */
using System.Numerics;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Enemy.EnemyUnit;
using StaticAssets.Scripts.Mine_Game.Enemy.EnemyUnit.EnemyUnitState;
using StaticAssets.Scripts.Mine_Game.Mine;
using Zarvo;

namespace Game.Tests.Battle.Enemy;

public class EnemyUnitTests : EnemyTestBase
{
    private readonly List<(float Time, EnemyStateEnum State)> _states = new();

    /// <summary>
    /// Records the state after every frame, so that a state lasting a single frame is still seen.
    /// It steps the whole scene, not just the watched unit.
    /// </summary>
    private void Watch(EnemyUnit unit, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Step); i++)
        {
            Host.RunFrame();
            _states.Add((Time.GameTime, unit.State));
        }
    }

    /// <summary>
    /// The first hit leaves exactly 1 hit point and the second takes exactly that. The lethal hit
    /// isn't subtracted, so CurHp stays at 1, and the third hit must not drop a second orb.
    /// </summary>
    [Fact]
    public void Damage_equal_to_the_hit_points_kills_once_keeps_them_positive_and_drops_one_orb()
    {
        EnterBattle();
        var unit = Put("001", -3f, 2f);
        float hp = unit.CurHp;
        unit.OnHit(hp - 1f);
        Assert.False(unit.Dead);
        unit.OnHit(1f);
        Assert.True(unit.Dead);
        Assert.Equal(1f, unit.CurHp);
        unit.OnHit(5f);
        Assert.Equal(EnemyStateEnum.Dead, unit.State);
        var orb = Assert.Single(Orbs);
        Assert.Equal((unit.Exp, new Vector3(-3f, 0f, 2f)), orb);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Halves go to the even neighbour: 12.5 shows 12 and 13.5 shows 14. A hit of 0.4 still pops up
    /// a number, which reads 0.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 12)]
    [InlineData(13.5f, 14)]
    [InlineData(0.4f, 0)]
    public void The_damage_number_rounds_halves_to_even(float damage, int shown)
    {
        EnterBattle();
        var unit = Put("001", -3f, 2f);
        int before = DamageTipsShown();
        unit.OnHit(damage);
        Assert.Equal(before + 1, DamageTipsShown());
        Assert.Equal(shown, EnemyUnit.ShownDamage(damage));
    }

    private static int DamageTipsShown() => DamageTipMgr.Inst!.Transform.ChildCount;

    [Theory]
    [InlineData("001", 5f, false, 1f)]
    [InlineData("001", 5f, true, 2f)]
    [InlineData("003", 5f, false, 0f)]
    [InlineData("002", 0f, false, 0f)]
    public void A_shot_pushes_back_by_its_fading_strength_and_a_corpse_twice_as_far(string id, float strength, bool kill, float factor)
    {
        EnterBattle();
        var unit = Put(id, -4f, -3f);
        var start = unit.Trans.Position;
        // The direction is three units long, yet the expected distance holds no factor 3: only its
        // direction counts.
        unit.OnHit(kill ? unit.CurHp : 1f, strength, new Vector3(3f, 0f, 0f));
        Run(0.5f);
        // Strength 5 fades by 1 a frame: 5 + 4 + 3 + 2 + 1 frames' worth of 1/60 s.
        float expected = factor * unit._knockBack * 15f * Step;
        var moved = unit.Trans.Position - start;
        Assert.Equal(expected, moved.X, 3);
        // The base is at the origin, so a unit that had started walking would also have moved in
        // z. This keeps walking out of the measured push.
        Assert.Equal(0f, moved.Z, 4);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(2f, 0.5f)]
    [InlineData(1f, 0f)]
    public void An_enemy_beside_its_target_strikes_every_interval_plus_offset_after_its_swing(float interval, float offset)
    {
        EnterBattle();
        Base.Pos = new Vector3(-4f, 0f, 0f);
        var unit = Put("001", -2.9f, 0f);
        unit.AttackInterval = interval;
        unit.attackOffset = offset;
        RunUntil(() => unit.State == EnemyStateEnum.Attacking, 3f);
        Assert.Empty(Base.Hits);
        Host.RunFrame();
        // The swing starts on the first attacking frame (the animator takes the trigger into its swing at once);
        // with no offset its blow lands in that same frame.
        Assert.True(unit.anim!.GetCurrentAnimatorStateInfo().IsName("Attack"));
        Assert.Equal(offset == 0f ? 1 : 0, Base.Hits.Count);
        float swing = Time.GameTime;
        // Three periods and a little more. With interval 2 and offset 0.5, blows fall 0.5, 3 and
        // 5.5 s after the swing, and the next at 8 s is past the 7.6 s run. With 1 and 0 they fall
        // at 0, 1, 2 and 3 s, hence four.
        Run(3f * (interval + offset) + 0.1f);
        Assert.Equal(offset == 0f ? 4 : 3, Base.Hits.Count);
        Assert.Equal(swing + offset, Base.Hits[0].Time, 1);
        for (int i = 1; i < Base.Hits.Count; i++) Assert.Equal(interval + offset, Base.Hits[i].Time - Base.Hits[i - 1].Time, 1);
        Assert.All(Base.Hits, h => Assert.Equal(unit.AttackDamage, h.Damage));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_target_stepping_out_of_reach_sends_the_enemy_moving_without_the_pending_blow_and_a_lost_target_to_idle()
    {
        EnterBattle();
        Base.Pos = new Vector3(-4f, 0f, 0f);
        var unit = Put("001", -2.9f, 0f);
        RunUntil(() => unit.State == EnemyStateEnum.Attacking, 3f);
        Host.RunFrame();
        // The swing has begun but its blow hasn't landed. Leaving the attack must drop that blow,
        // which would otherwise hit a target four units away.
        Base.Pos = new Vector3(-4f, 0f, 4f);
        Host.RunFrame();
        Assert.Equal(EnemyStateEnum.Moving, unit.State);
        Run(0.3f);
        Assert.Empty(Base.Hits);
        Base.Alive = false;
        Host.RunFrame();
        Assert.Equal(EnemyStateEnum.Idle, unit.State);
        Run(3f);
        Assert.Empty(Base.Hits);
    }

    /// <summary>
    /// The sprite faces left at scale 1, so a target to the right needs -1. The base first stands
    /// to the right of the unit and then to its left.
    /// </summary>
    [Fact]
    public void A_moving_enemy_faces_its_target_by_its_x_scale()
    {
        EnterBattle();
        Base.Pos = new Vector3(4f, 0f, 0f);
        var unit = Put("002", -4f, 0f);
        RunUntil(() => unit.State == EnemyStateEnum.Moving, 2f);
        Host.RunFrame();
        Assert.Equal(-1f, unit.Trans.LocalScale.X);
        Base.Pos = new Vector3(-5.5f, 0f, 0f);
        Run(0.1f);
        Assert.Equal(1f, unit.Trans.LocalScale.X);
    }

    [Fact]
    public void A_wild_enemy_far_from_the_miner_wakes_each_second_and_sleeps_again_but_chases_a_near_one()
    {
        EnterBattle();
        var miner = TheMiner.GetPos();
        var far = Put("002", miner.X + 21f, miner.Z, wild: true);
        var near = Put("002", miner.X + 3f, miner.Z + 1f, wild: true);
        Watch(far, 3.6f);
        // Keeps only the frames on which moving begins. Three such starts and three moving frames
        // in all mean that each wake lasts a single frame.
        var wakes = _states.Where((s, i) => s.State == EnemyStateEnum.Moving && (i == 0 || _states[i - 1].State != EnemyStateEnum.Moving)).ToList();
        Assert.Equal(3, wakes.Count);
        Assert.Equal(3, _states.Count(s => s.State == EnemyStateEnum.Moving));
        Assert.NotEqual(EnemyStateEnum.Idle, near.State);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_dead_enemy_is_disposed_two_seconds_later_and_pooled_in_that_frame_pass()
    {
        EnterBattle();
        var unit = Put("003", 3f, 3f);
        unit.OnHit(1e6f);
        float died = Time.GameTime;
        RunUntil(() => unit.Disposed, 3f);
        // The slack of two steps allows for the delay being checked once a frame. No frame runs
        // after the disposal is seen, so the checks below require removal and pooling in that same
        // frame.
        Assert.InRange(Time.GameTime - died, EnemyStateDead.DISPOSE_DELAY, EnemyStateDead.DISPOSE_DELAY + 2f * Step);
        Assert.DoesNotContain(unit, Enemies.Enemies);
        Assert.False(unit.Node.ActiveSelf);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_enemy_disposed_while_moving_comes_back_from_the_pool_alive_at_full_hp_where_it_is_put_even_inside_rock()
    {
        EnterBattle();
        Base.Pos = new Vector3(3f, 0f, -3f);
        var unit = Put("003", 3f, 3f);
        RunUntil(() => unit.State == EnemyStateEnum.Moving, 2f);
        // Disposed directly, without dying, so the pooled unit still carries its moving state. The
        // next Put of the same id must return this very object with all of that cleared.
        unit.Dispose(null);
        Host.RunFrame();
        // A point off the centre of a rock cell, so a unit pushed out or snapped to the centre
        // would fail the exact comparison.
        var rock = Grid.GetMinePos(new CellKey(2, 1)) + new Vector3(0.3f, 0f, -0.2f);
        var again = Put("003", rock.X, rock.Z);
        Assert.Same(unit, again);
        Assert.Equal(rock, again.Trans.Position);
        Assert.Equal((false, false, again.MaxHp), (again.Dead, again.Disposed, again.CurHp));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Put spawns and activates the unit on a closed cell. The cell must break without the usual
    /// yield: the miner's coins stay the same and the placed unit is the only enemy.
    /// </summary>
    [Fact]
    public void Activating_breaks_the_mine_underfoot_without_eruption_or_ore()
    {
        EnterBattle();
        var key = new CellKey(2, 0);
        var at = Grid.GetMinePos(key);
        int coins = TheMiner.Coins;
        Put("001", at.X, at.Z);
        Assert.True(Grid.IsCrashed(key));
        Assert.Equal(coins, TheMiner.Coins);
        Assert.Empty(WildSpawns);
        Assert.Single(Enemies.Enemies);
    }
}

/*
 * Fires single bullets at motionless, almost unkillable enemies and checks where they end, whom
 * they hurt and what they leave behind. Each test enters a battle, places its targets, calls
 * `BulletMgr.Shoot` with a template and a weapon row, then runs frames until the bullet is
 * disposed. Damage is read as the drop from 1e6 points, and the "Hit" sound tells a real hit from
 * a mere explosion. The miner stays off except in the last test, so other shots cannot blur the
 * figures.
 */
using System.Numerics;
using StaticAssets.Scripts.Config;
using StaticAssets.Scripts.Mine_Game.Bullet;
using StaticAssets.Scripts.Mine_Game.Mine;
using Zarvo;

namespace Game.Tests.Battle.Base;

public class BulletTests : BaseTestBase
{
    /// <summary>
    /// The defaults switch splash and push off, so a test turns on just the effect it measures.
    /// </summary>
    private static WeaponInfo Row(int attack, float explosion = -1f, float strength = 0f) =>
        new("001", 1) { attack = attack, explosionRange = explosion, hitStrength = strength };

    private static Bullet Template(string id) => Array.Find(Field.BulletTemplates, b => b.Node.Name == "Bullet_" + id)!;

    [Fact]
    public void A_bullet_starting_in_reach_hits_on_its_first_frame_and_returns_to_the_pool()
    {
        EnterQuietBattle();
        var enemy = Dummy("001", -5f, 3f);
        // The shot starts 0.4 from the enemy's centre, inside its body radius of 0.6, so no flight
        // is needed before the hit.
        var b = BulletMgr.Shoot(enemy, Template("001"), Row(7), Ground(-5.4f, 3f))!;
        Host.RunFrame();
        Assert.Equal(1e6f - 7f, enemy.CurHp);
        Assert.True(b.Disposed);
        Assert.False(b.Node.ActiveSelf);
        Assert.Single(SoundTimes("Hit"));
        Assert.Empty(Flying());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_flying_bullet_homes_in_on_a_moving_target_at_its_speed()
    {
        EnterQuietBattle();
        var enemy = Dummy("001", -6f, 0f);
        var b = BulletMgr.Shoot(enemy, Template("001"), Row(3), Ground(5f, 0f))!;
        Host.RunFrame();
        // One frame at 28 units a second covers 28 / 60 = 0.467, which puts the bullet at X 4.533.
        Assert.Equal(5f - 28f * Step, b.Trans.Position.X, 3);
        enemy.Trans.Position = Ground(-6f, -4f);
        RunUntil(() => b.Disposed, 2f);
        Assert.Equal(1e6f - 3f, enemy.CurHp);
        // The shot began at Z 0 and the enemy was moved sideways afterwards, so ending at Z -4
        // shows the aim is renewed in flight.
        Assert.Equal(-4f, b.Trans.Position.Z, 3);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Of_two_bullets_at_one_enemy_the_first_kills_and_the_second_explodes_at_the_last_aim_without_a_hit()
    {
        EnterQuietBattle();
        var enemy = Dummy("002", -6f, 3f, hp: 40f);
        var first = BulletMgr.Shoot(enemy, Template("001"), Row(40), Ground(2f, 3f))!;
        // The second bullet starts 2.5 units further back, about five frames of flight, so it is
        // still in the air when the first takes all 40 points.
        var second = BulletMgr.Shoot(enemy, Template("001"), Row(40), Ground(4.5f, 3f))!;
        RunUntil(() => first.Disposed, 2f);
        Assert.True(enemy.Dead);
        Assert.False(second.Disposed);
        // Counted after the kill, so the first bullet's own damage tip is already included and any
        // increase could come just from the second.
        int tips = DamageTipMgr.Inst!.Transform.ChildCount;
        RunUntil(() => second.Disposed, 2f);
        // It stops where it is once its next step would bring the aim in reach: two steps, its own reach and the body radius.
        Assert.InRange(Vector3.Distance(Ground(-6f, 3f), second.Trans.Position), 0f, 2f * 28f * Step + 0.3f + 0.4f);
        Assert.Single(SoundTimes("Hit"));
        Assert.Equal(tips, DamageTipMgr.Inst!.Transform.ChildCount);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(-1f, 1.5f, false)]
    [InlineData(0f, 0.3f, false)]
    [InlineData(1.6f, 1.9f, true)]
    [InlineData(1.6f, 2.1f, false)]
    public void Splash_reaches_other_living_enemies_closer_than_its_range_plus_their_body_and_never_the_target_twice(float explosion, float gap, bool splashed)
    {
        EnterQuietBattle();
        var target = Dummy("002", -6f, 3f);
        // "002" has a body radius of 0.4.
        var neighbour = Dummy("002", -6f, 3f + gap);
        // The corpse lies 0.5 from the target, well inside the 1.6 range. It is expected to read 5
        // points still, so neither the killing hit nor the splash may lower the figure of a dead
        // enemy.
        var corpse = Dummy("002", -6f + 0.5f, 3f, hp: 5f);
        corpse.OnHit(5f);
        BulletMgr.Shoot(target, Template("002"), Row(9, explosion), Ground(-6f, -2f));
        RunUntil(() => Flying().Count == 0, 2f);
        Assert.Equal(1e6f - 9f, target.CurHp);
        Assert.Equal(splashed ? 1e6f - 9f : 1e6f, neighbour.CurHp);
        Assert.Equal(5f, corpse.CurHp);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_mine_in_the_next_step_stops_the_bullet_where_it_is_and_the_target_takes_nothing()
    {
        EnterQuietBattle();
        // The shot depends on the generated field having a mine in its way, so this is checked
        // first; otherwise a later failure would seem to be the bullet's.
        Assert.True(Grid.MineExists(new CellKey(2, 0)));
        var enemy = Dummy("001", 0f, 12.5f);
        var b = BulletMgr.Shoot(enemy, Template("001"), Row(30, 5f), Ground(0f, 5.9f))!;
        Host.RunFrame();
        Assert.True(b.Disposed);
        // A full step would have carried it to about Z 6.37. Staying at 5.9 shows the mine is
        // looked for before the move is made.
        Assert.Equal(5.9f, b.Trans.Position.Z, 4);
        Assert.Equal(1e6f, enemy.CurHp);
        Assert.Empty(SoundTimes("Hit"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_bullet_of_no_speed_still_hits_a_target_within_its_reach_and_the_push_takes_the_shot_direction()
    {
        EnterQuietBattle();
        // A template made by hand allows a speed of zero, so the hit can come from reach alone and
        // not from movement.
        var node = Node.NewTemplate("Bullet_Still");
        var still = node.AddComponent<Bullet>();
        still.speed = 0f;
        still.hitRange = 0.3f;
        var enemy = Dummy("001", -5f, 3f);
        var start = enemy.Trans.Position;
        // "001" has a body radius of 0.6: 0.3 + 0.6 reaches 0.85 away.
        var b = BulletMgr.Shoot(enemy, still, Row(4, strength: 5f), Ground(-5.85f, 3f))!;
        Host.RunFrame();
        Assert.True(b.Disposed);
        Assert.Equal(1e6f - 4f, enemy.CurHp);
        // Dividing by the length leaves the direction alone, since the size of the push is not
        // under test. The shot runs from X -5.85 to -5, hence +X.
        Assert.Equal(Vector3.UnitX, enemy._hitDir / enemy._hitDir.Length(), new Vector3Comparer(1e-4f));
        Run(0.5f);
        // The dummy's own speed is zero, so any gain in X comes from the push.
        Assert.True(enemy.Trans.Position.X > start.X);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_reused_bullet_aims_at_its_own_shot_not_at_the_last_use()
    {
        EnterQuietBattle();
        var first = Dummy("001", -6f, 3f);
        var b = BulletMgr.Shoot(first, Template("003"), Row(1), Ground(0f, 3f))!;
        RunUntil(() => b.Disposed, 2f);
        // A target that is gone before the first frame: the bullet flies to where it was shot at.
        var dead = Dummy("002", 5f, -4f, hp: 1f);
        dead.OnHit(1f);
        var again = BulletMgr.Shoot(dead, Template("003"), Row(1), Ground(5f, 4f))!;
        // The same instance must come back from the pool, or the test would not cover state left
        // over from the first shot.
        Assert.Same(b, again);
        RunUntil(() => again.Disposed, 2f);
        // The limit is 2 * 35 / 60 + 0.7, about 1.87 units from the new aim, while the old aim at
        // (-6, 3) is more than 12 away.
        Assert.True(Vector3.Distance(Ground(5f, -4f), again.Trans.Position) < 2f * 35f * Step + 0.3f + 0.4f, again.Trans.Position.ToString());
        Assert.Equal(1e6f - 1f, first.CurHp);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_miner_fires_its_own_bullet_through_the_manager()
    {
        // The plain entry keeps the miner enabled, unlike the other tests here.
        EnterBattle();
        Assert.Same(Field.MinerBullet.Node, TheMiner.bulletOrg);
        var enemy = Dummy("002", 0f, 5f);
        RunUntil(() => enemy.CurHp < 1e6f, 3f);
        Assert.NotEmpty(SoundTimes("Revolver"));
        Assert.Empty(Errors);
    }

    private sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within the tolerance count as equal but could hash differently, so one constant
        /// keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

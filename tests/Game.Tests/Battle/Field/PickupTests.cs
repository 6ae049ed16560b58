/*
 * Follows experience orbs and rogue pickups from their drop through waiting, burst and flight to
 * collection by the miner. Tests create them through the battle's ItemMgr, or by killing an enemy,
 * and step frames while reading the pickup's position, state and pool status. In the mining phase
 * a pickup starts its flight at once; one dropped in combat waits for the wave to end. Timing
 * checks are built from the manager's own durations, with a few frames of slack on either side.
 */
using System.Numerics;
using StaticAssets.Scripts.CommonSystem.Effect;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Enemy;
using StaticAssets.Scripts.Mine_Game.Item;
using Zarvo;
using Zarvo.Kit;
using Zarvo.Pooling;

namespace Game.Tests.Battle.Field;

public class PickupTests : FieldTestBase
{
    /// <summary>
    /// Runs after the base constructors and before a test enters its battle, so the link is already
    /// empty when the battle is set up.
    /// </summary>
    public PickupTests()
    {
        // The real pickup manager drops the orbs of dying enemies.
        EnemyLinks.NewExpItem = null;
    }

    private static ItemMgr Items => ItemMgr.Inst!;

    /// <summary>
    /// Time from the start of a pickup's flight to its collection: the idle, blast and trace phases
    /// added up.
    /// </summary>
    private static float Life => Items.idleDuration + Items.blastDuration + Items.traceDuration;

    /// <summary>Runs frames while the pickup is in play, noting its position after each; answers the frames run.</summary>
    private List<Vector3> Follow(StaticAssets.Scripts.Mine_Game.Item.Item item, float seconds = 3f)
    {
        var path = new List<Vector3>();
        for (int i = 0; i < (int)(seconds / Step) && ObjectPool.IsSpawned(item.Node); i++)
        {
            Host.RunFrame();
            // Checked again after the frame, because the pickup may have gone back to the pool in
            // it. The last entry is therefore the last position before collection.
            if (ObjectPool.IsSpawned(item.Node)) path.Add(item._trans.Position);
        }
        Assert.False(ObjectPool.IsSpawned(item.Node), "the pickup was not collected");
        return path;
    }

    [Fact]
    public void An_orb_that_starts_at_the_miner_bursts_nowhere_and_is_collected_with_its_experience()
    {
        EnterBattle();
        var m = TheMiner.GetPos();
        int exps = TheMiner.Exps;
        // Dropped exactly on the miner, so the line from miner to pickup has no length and gives
        // no direction to burst in. The orb must stay put, yet still take its full time.
        var orb = Items.NewExpItem(m, 3)!;
        float start = Time.GameTime;
        var path = Follow(orb);
        Assert.All(path, p => Assert.True(Vector3.Distance(p, m) < 1e-4f, $"moved to {p}"));
        Assert.Equal(m, orb._blastPos);
        Assert.Equal(exps + 3, TheMiner.Exps);
        Assert.InRange(Time.GameTime - start, Life - Step, Life + Step);
        Assert.Equal(new[] { HapticType.RigidImpact }, Haptic);
        Assert.Equal(1, SoundCount("GainItem"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Looks only at active root nodes of the scene, so a sparkle that has gone back to the pool is
    /// not counted.
    /// </summary>
    private static List<Effect> Sparkles() => Scenes.Active.RootNodes
        .Where(n => n.ActiveInHierarchy && n.Name.StartsWith("Effect_Sparkle", StringComparison.Ordinal))
        .Select(n => n.GetComponent<Effect>()!).ToList();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collected_pickup_sparkles_once_where_the_miner_stands_and_the_sparkle_goes_back_to_the_pool(bool rogue)
    {
        EnterBattle();
        OpenField();
        var m = TheMiner.GetPos();
        StaticAssets.Scripts.Mine_Game.Item.Item item = rogue ? Items.NewRogueItem(m + new Vector3(0f, 0f, 3f))! : Items.NewExpItem(m + new Vector3(2f, 0f, 0f), 1)!;
        // Stops two frames short of arrival, to show that the sparkle belongs to the collection
        // and not to the flight.
        Run(Life - 2 * Step);
        Assert.Empty(Sparkles());
        Follow(item);
        var sparkle = Assert.Single(Sparkles());
        Assert.True(Vector3.Distance(sparkle.Transform.Position, m) < 0.3f, $"sparkled at {sparkle.Transform.Position}, the miner is at {m}");
        Assert.True(sparkle.particles!.IsPlaying);
        var flash = sparkle.GetComponentInChildren<SpriteRenderer>()!;
        Assert.True(flash.Enabled);
        Assert.Equal("spark", flash.Sprite?.Name);
        Run(0.6f);
        Assert.Empty(Sparkles());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_pickup_bursts_away_from_the_miner_then_sinks_and_follows_it_as_it_moves()
    {
        EnterBattle();
        OpenField();
        var m = TheMiner.GetPos();
        var from = m + new Vector3(2f, 1.5f, 0f);
        var orb = Items.NewExpItem(from, 1)!;
        // The burst goes on along the miner-to-pickup line, by the blast range.
        Run(Items.idleDuration + Items.blastDuration - 2 * Step);
        // The offset (2, 1.5, 0) has length 2.5, so the direction is (0.8, 0.6, 0): the burst
        // climbs as well as moving outwards.
        var dir = Vector3.Normalize(from - m);
        Assert.True(Vector3.Distance(from + dir * Items.blastRange, orb._blastPos) < 1e-4f);
        Assert.True(Vector3.Distance(orb._trans.Position, from) > 1f);
        // The run before stopped two frames short of the end of the burst; three more carry the
        // pickup one frame into tracing.
        Run(3 * Step);
        Assert.Equal(StaticAssets.Scripts.Mine_Game.Item.Item.State.Tracing, orb._state);
        // Mid-flight the miner moves; the pickup ends on its new ground point, not the old one.
        var moved = m + new Vector3(-6f, 0f, 5f);
        PutMiner(moved);
        // Read back from the miner, since the pickup must end where the miner really stands after
        // the warp.
        moved = TheMiner.GetPos();
        var path = Follow(orb);
        Assert.True(Vector3.Distance(path[^1], moved) < 0.3f, $"ended at {path[^1]}, the miner is at {moved}");
        Assert.True(path[^1].Y < 0.1f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Orbs_collected_within_half_a_second_give_one_level_check_half_a_second_after_the_last()
    {
        EnterBattle();
        // Enough for two levels at once; one check levels once (the choice panel re-checks when it closes).
        TheMiner.Exps = 0;
        var m = TheMiner.GetPos();
        var orbs = new List<ExpItem>();
        for (int i = 0; i < 3; i++)
        {
            // Drops 0.1 s apart are also collected about 0.1 s apart, so each collection falls
            // inside the half second started by the one before and puts the check off again.
            orbs.Add(Items.NewExpItem(m, 100)!);
            Run(0.1f);
        }
        RunUntil(() => orbs.All(o => !ObjectPool.IsSpawned(o.Node)), 2f);
        // Ends two frames before the check is due after the last orb; the four frames that follow
        // cross that moment.
        Run(0.5f - 2 * Step);
        Assert.Equal(0, RoguePanels);
        Run(4 * Step);
        Assert.Equal(1, RoguePanels);
        Assert.Equal(2, TheMiner.Level);
        // A further second shows that the three collections leave no second check behind.
        Run(1f);
        Assert.Equal(1, RoguePanels);
        Assert.Single(TraceLines, l => l.Contains("miner level 2"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_orb_dropped_in_combat_lies_still_until_the_wave_is_over()
    {
        EnterBattle();
        Wave(("001", 1));
        var enemy = Enemies.Enemies.Single();
        var at = TheMiner.GetPos() + new Vector3(1f, 0f, 0f);
        // The drop comes after Wave, because the phase at that moment decides whether the orb
        // starts out activated.
        var orb = Items.NewExpItem(at, 2)!;
        Assert.False(orb._activated);
        // Even with the miner walking over it.
        PutMiner(at);
        Run(2f);
        Assert.True(ObjectPool.IsSpawned(orb.Node));
        Assert.Equal(at, orb._trans.Position);
        int exps = TheMiner.Exps;
        // Killing the only wave enemy ends combat, which releases the waiting orb. The miner gains
        // that orb's 2 and the experience of the enemy's own orb.
        enemy.OnHit(enemy.CurHp + 1f);
        Assert.Equal(GameState.Mine, Mgr.State);
        // The dead enemy drops its own orb; both fly in now.
        Run(Life + 0.1f);
        Assert.False(ObjectPool.IsSpawned(orb.Node));
        Assert.Equal(exps + 2 + enemy.Exp, TheMiner.Exps);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_rogue_pickup_opens_the_rogue_choice_on_arrival_and_every_pickup_goes_at_the_end()
    {
        EnterBattle();
        var m = TheMiner.GetPos();
        var rogue = Items.NewRogueItem(m + new Vector3(0f, 0f, 3f))!;
        Run(Life - 2 * Step);
        Assert.Empty(Stand.RoguePanels);
        Run(3 * Step);
        Assert.Single(Stand.RoguePanels);
        Assert.False(ObjectPool.IsSpawned(rogue.Node));
        var left = Items.NewRogueItem(m + new Vector3(0f, 0f, 3f))!;
        Wave(("001", 1));
        // One pickup is left from the mining phase and one waits in combat, so the battle end must
        // clear both kinds. The panel count staying at one shows that they were removed, not
        // collected.
        var waiting = Items.NewExpItem(m, 1)!;
        Mgr.GameEnd();
        Assert.False(ObjectPool.IsSpawned(left.Node));
        Assert.False(ObjectPool.IsSpawned(waiting.Node));
        Assert.Single(Stand.RoguePanels);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_next_battle_drops_orbs_and_finds_its_zones_through_its_own_managers()
    {
        EnterBattle();
        var first = Items;
        // Entering a second battle replaces the managers. A link still bound to the first would
        // drop the orb under the old one, and the search below the new manager would find nothing.
        EnterBattle(2);
        Assert.NotSame(first, Items);
        var unit = Put("001", 4f, 0f, wild: true);
        unit.OnHit(unit.CurHp + 1f);
        var orb = Assert.Single(Items.GetComponentsInChildren<ExpItem>());
        Assert.Equal(unit.Exp, orb._exp);
        Assert.Equal(PropField.UpgradeZonePos, StaticAssets.Scripts.Mine_Game.Mine.MineLinks.UpgradeZonePos!());
        // No portal has been placed in this battle, so there is no position to answer.
        Assert.Null(StaticAssets.Scripts.Mine_Game.Mine.MineLinks.PortalPos!());
        Assert.Empty(Errors);
    }
}

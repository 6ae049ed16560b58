/*
 * Checks the prop inventory, the rules for placing props, and what bombs, portals and healing
 * packs do once placed. Most tests go through Use, which warps the miner to a cell, grants one
 * charge and uses that slot, answering the new prop or null when it was refused. OpenField comes
 * first where the cell must be walkable; it also empties the haptic record, so later haptic checks
 * see only the props' own. Placed props are then followed through the manager's recycle list, its
 * occupied cells and the object pool.
 */
using System.Numerics;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Mine;
using StaticAssets.Scripts.Mine_Game.Prop;
using Zarvo;
using Zarvo.Kit;
using Zarvo.Pooling;
using Type = StaticAssets.Scripts.Mine_Game.Prop.Prop.Type;

namespace Game.Tests.Battle.Field;

public class PropTests : FieldTestBase
{
    private static readonly CellKey Home = new(0, 0);
    private static readonly CellKey Away = new(3, 0);

    /// <summary>
    /// Writes the inventory as kind:count in slot order, so one string comparison covers kinds,
    /// counts and positions.
    /// </summary>
    private static string Slots() => string.Join(",", Props.Inventory.Select(s => $"{s.type}:{s.count}"));

    [Theory]
    [InlineData("", "Bomb", "Bomb:1")]
    [InlineData("Bomb:2", "Bomb", "Bomb:3")]
    // A used-up slot of the same kind is refilled in place, even behind a used-up slot of another kind.
    [InlineData("Portal:0,Bomb:0", "Bomb", "Portal:0,Bomb:1")]
    // A new kind takes the first used-up slot of any kind before a slot is appended.
    [InlineData("Portal:1,Bomb:0,Repair:0", "Recover", "Portal:1,Recover:1,Repair:0")]
    [InlineData("Portal:1,Bomb:2", "Recover", "Portal:1,Bomb:2,Recover:1")]
    public void Gaining_a_prop_fills_its_own_slot_then_the_first_used_up_slot_then_a_new_one(string before, string kind, string after)
    {
        EnterBattle();
        foreach (var part in before.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // Slots are written straight into the inventory, because GainProp would merge kinds
            // and could not leave a used-up slot such as Bomb:0.
            var (type, count) = (Enum.Parse<Type>(part.Split(':')[0]), int.Parse(part.Split(':')[1]));
            Props.Inventory.Add(new PropMgr.PropInfo { type = type, count = count });
        }
        Props.GainProp(Enum.Parse<Type>(kind), 1);
        Assert.Equal(after, Slots());
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(0)]
    public void A_bad_slot_or_an_empty_one_changes_nothing_and_plays_no_haptic(int index)
    {
        EnterBattle();
        Props.GainProp(Type.Bomb, 1);
        // Indexes -1, 1 and 7 lie outside the single slot; index 0 exists, so its charge is taken
        // away to make it the empty case.
        if (index == 0) Props.Inventory[0].count = 0;
        string before = Slots();
        Props.UseItem(index);
        Assert.Equal(before, Slots());
        Assert.Empty(Placed());
        Assert.Empty(Haptic);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(Type.Portal, 0, 0, "TIP_TOO_CLOSE_TO_BASE")]
    [InlineData(Type.Portal, 1, -1, "TIP_TOO_CLOSE_TO_BASE")]
    [InlineData(Type.Repair, 2, 0, "TIP_TOO_FAR_FROM_BASE")]
    [InlineData(Type.Repair, -1, 3, "TIP_TOO_FAR_FROM_BASE")]
    public void A_prop_refused_by_its_tip_spends_no_charge(Type kind, int x, int y, string tip)
    {
        EnterBattle();
        OpenField();
        Assert.Null(Use(kind, new CellKey(x, y)));
        // The one charge is the one Use granted just before, so it must still be there after the
        // refusal.
        Assert.Equal($"{kind}:1", Slots());
        Assert.Equal(new[] { tip }, TipKeys);
        Assert.Empty(Haptic);
        Assert.Empty(Stand.Repairs);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(Type.Bomb, Type.Bomb)]
    [InlineData(Type.Bomb, Type.Portal)]
    [InlineData(Type.Portal, Type.Bomb)]
    public void An_occupying_prop_on_an_occupied_cell_is_refused_without_a_tip(Type first, Type second)
    {
        EnterBattle();
        OpenField();
        Assert.NotNull(Use(first, Away));
        Assert.Equal(new[] { Away }, Props.OccupiedBlocks);
        Assert.Null(Use(second, Away));
        // When both kinds are the same, the first use brings the slot to 0, the second gain
        // refills it to 1, and the refusal leaves it there.
        Assert.Equal(1, Props.Inventory.Single(s => s.type == second).count);
        Assert.Empty(TipKeys);
        // Only the first placement gives a haptic; the refused one is silent.
        Assert.Equal(new[] { HapticType.LightImpact }, Haptic);
        // A neighbouring cell is free.
        Assert.NotNull(Use(second, new CellKey(3, 1)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Healing_never_goes_above_the_maximum_and_the_packs_go_back_to_the_pool_after_their_effect()
    {
        EnterBattle();
        var miner = TheMiner;
        // Half a point below the maximum, so that the heal overshoots unless it is clamped.
        miner._curHp = miner._maxHp - 0.5f;
        var recover = Use(Type.Recover, Home);
        Assert.IsType<RecoverProp>(recover);
        Assert.Equal(miner._maxHp, miner._curHp);
        Assert.Equal(new[] { "TIP_HP_INCREASED" }, TipKeys);
        Assert.Contains(Tips, t => t.Text.Contains('1'));
        var repair = Use(Type.Repair, Home);
        // Row 1's strength with no talent: the base heals through its own clamped IncreaseHp.
        Assert.Equal(new[] { 2f }, Stand.Repairs);
        Assert.Equal(2, SoundCount("Recover"));
        Assert.Equal(0, Props.Inventory.Sum(s => s.count));
        // Healing packs work at once: they neither join the recycle list nor occupy their cell,
        // which is why both could be used on Home. Their nodes stay in play only until the effect
        // has run out.
        Assert.Empty(Props.RecycleProps);
        Assert.Empty(Props.OccupiedBlocks);
        Assert.Equal(2, Placed().Count());
        Run(ImmediateProp.EffectDuration + 0.1f);
        Assert.Empty(Placed());
        Assert.False(ObjectPool.IsSpawned(recover!.Node));
        Assert.False(ObjectPool.IsSpawned(repair!.Node));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Places a bomb on the base's cell, at the world origin, so an enemy's coordinates give its
    /// distance from the blast directly.
    /// </summary>
    private BombProp PlaceBomb()
    {
        OpenField();
        var bomb = Assert.IsType<BombProp>(Use(Type.Bomb, Home));
        Assert.Equal(Vector3.Zero, bomb.Trans.Position);
        return bomb;
    }

    [Theory]
    [InlineData(16f, false)]
    [InlineData(15.9f, true)]
    [InlineData(-15.9f, true)]
    [InlineData(11.3f, true)]
    public void The_blast_hurts_enemies_strictly_inside_range_cells(float x, bool hit)
    {
        EnterBattle();
        var bomb = PlaceBomb();
        var unit = Put("003", x, 0f);
        float hp = unit.CurHp;
        // Set off by hand, so the fuse does not have to run and the enemy has no time to move.
        bomb.Explode();
        Assert.Equal(hit, unit.CurHp < hp || unit.Dead);
        // The exact loss of 50 can only be read from a survivor.
        if (hit && !unit.Dead) Assert.Equal(hp - 50f, unit.CurHp);
        Assert.Equal(new[] { HapticType.LightImpact, HapticType.HeavyImpact }, Haptic);
        Assert.Equal(1, SoundCount("Explosion"));
        Assert.Empty(Props.RecycleProps);
        Assert.Empty(Props.OccupiedBlocks);
        Assert.False(ObjectPool.IsSpawned(bomb.Node));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_blast_hits_a_listed_dead_enemy_again_without_a_second_orb_and_skips_a_disposed_one()
    {
        EnterBattle();
        var bomb = PlaceBomb();
        var dead = Put("001", 4f, 0f);
        var gone = Put("001", -4f, 0f);
        var alive = Put("001", 0f, 4f);
        dead.OnHit(dead.CurHp + 1f);
        Assert.Single(Orbs);
        gone.Dispose(null);
        Assert.Contains(gone, Enemies.Enemies);
        // Taken after the first kill, so the number shown for that blow is not counted among the
        // two the blast adds.
        int numbers = DamageTipMgr.Inst!.Transform.ChildCount;
        bomb.Explode();
        // The dead one blinks and shows the number again, the live one takes the blow, the disposed one is left alone.
        Assert.Equal(numbers + 2, DamageTipMgr.Inst.Transform.ChildCount);
        Assert.True(alive.Dead || alive.CurHp < alive.MaxHp);
        Assert.Equal(gone.MaxHp, gone.CurHp);
        // The dead enemy has dropped its one orb already. A second orb may come only from the live
        // one, if the blast kills it.
        Assert.Equal(alive.Dead ? 2 : 1, Orbs.Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_fuse_ticks_about_ten_times_in_two_seconds_and_stands_still_while_paused()
    {
        EnterBattle();
        var bomb = PlaceBomb();
        Run(0.5f);
        int early = SoundCount("TimeBomb");
        // Ten ticks in two seconds is one every 0.2 s: 0, 0.2 and 0.4 give three within half a
        // second, and a fourth is allowed for frame timing.
        Assert.InRange(early, 3, 4);
        Time.TimeScale = 0f;
        // Three seconds is longer than the whole fuse, so a bomb that ignored the time scale would
        // go off here.
        Run(3f);
        Assert.Equal(early, SoundCount("TimeBomb"));
        Assert.True(ObjectPool.IsSpawned(bomb.Node));
        Time.TimeScale = 1f;
        RunUntil(() => SoundCount("Explosion") == 1, 3f);
        Assert.InRange(SoundCount("TimeBomb"), 10, 11);
        // The explosion came after 2 s of unpaused game time.
        float placed = Sounds.First(s => s.Sound == "TimeBomb").Time;
        float blast = Sounds.First(s => s.Sound == "Explosion").Time;
        Assert.InRange(blast - placed, 2f - 0.001f, 2f + 2 * Step);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_blast_starts_the_wave_countdown_only_in_the_mining_phase(bool combat, bool counting)
    {
        EnterBattle();
        var bomb = PlaceBomb();
        // The bomb is placed during mining in both cases, so only the phase at the time of the
        // blast differs.
        if (combat) Wave(("001", 1));
        Assert.False(Mgr.WaveCounting);
        bomb.Explode();
        Assert.Equal(counting, Mgr.WaveCounting);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_second_portal_becomes_the_last_and_the_first_still_takes_the_miner_home()
    {
        EnterBattle();
        OpenField();
        // The portal at the base is switched off until the first portal prop is placed.
        Assert.False(Zones.portalTrigger!.Node.ActiveSelf);
        var first = Assert.IsType<PortalProp>(Use(Type.Portal, Away));
        Assert.True(Zones.portalTrigger.Node.ActiveSelf);
        Assert.Same(first.portalTrigger, PortalTrigger.LastTrigger);
        var second = Assert.IsType<PortalProp>(Use(Type.Portal, new CellKey(-3, 0)));
        Assert.Same(second.portalTrigger, PortalTrigger.LastTrigger);
        Assert.Equal(new[] { first, second }, Props.RecycleProps);
        PutMiner(first.Trans.Position);
        RunUntil(() => Vector3.Distance(TheMiner.GetPos(), PropField.BasePortalPos) < 0.5f, 3f);
        Assert.True(first.Node.ActiveInHierarchy);
        // Travelling makes the portal that was used the last one again, although the second was
        // placed later.
        Assert.Same(first.portalTrigger, PortalTrigger.LastTrigger);
        Assert.Empty(Errors);
    }

    [Fact]
    public void At_the_end_a_ticking_bomb_is_removed_without_a_blast_and_its_cell_freed()
    {
        EnterBattle();
        var bomb = PlaceBomb();
        var portal = Use(Type.Portal, Away)!;
        // Stands 4 from the bomb, well inside its blast, so full hit points at the end prove that
        // nothing went off.
        var unit = Put("001", 4f, 0f);
        // Half a second into a two-second fuse, so the bomb is still ticking when the battle ends.
        Run(0.5f);
        Mgr.GameEnd();
        Assert.False(ObjectPool.IsSpawned(bomb.Node));
        Assert.False(ObjectPool.IsSpawned(portal.Node));
        Assert.Empty(Props.RecycleProps);
        Assert.Empty(Props.OccupiedBlocks);
        Assert.Equal(0, SoundCount("Explosion"));
        Assert.Equal(unit.MaxHp, unit.CurHp);
        Assert.Empty(Errors);
    }
}

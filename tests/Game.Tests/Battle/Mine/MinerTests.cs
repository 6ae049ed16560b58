/*
 * Checks the miner's numbers and the hints around him: start statistics with talents, rogue
 * upgrades, experience, ore and bag, the choice of the cell to dig, the guiding arrows and line,
 * and death. Pure rules such as DigDamageOf, FindDigCell and ChooseGoal are called directly with
 * tables of cases, while the rest runs in an entered battle. A talent has to be set before
 * EnterBattle, since the start statistics are worked out from it there.
 */
using System.Numerics;
using OrvixGame;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Mine;
using StaticAssets.Scripts.Mine_Game.Miner;
using StaticAssets.Scripts.Mine_Game.Target;
using Zarvo;
using BuffTarget = OrvixGame.TalentInfoManager.BuffTarget;
using BuffProperty = OrvixGame.TalentInfoManager.BuffProperty;
using BuffValue = OrvixGame.TalentInfoManager.BuffValue;

namespace Game.Tests.Battle.Mine;

public class MinerTests : MineTestBase
{
    /// <summary>
    /// Replaces the link that fills the buff table, giving the player one property with a flat and
    /// a percentage part. Call it before EnterBattle.
    /// </summary>
    private void Talent(BuffProperty property, float add, float percent) =>
        BattleLinks.GetBuffCollection = buffs =>
            buffs[BuffTarget.PLAYER] = new Dictionary<BuffProperty, BuffValue> { [property] = new BuffValue { valueAdd = add, valuePercent = percent } };

    [Fact]
    public void Without_talents_the_miner_starts_from_the_hero_row_at_the_origin_idle()
    {
        EnterBattle();
        var m = TheMiner;
        // These are the base values that the sums in the other tests start from, such as 35
        // attack, a bag of 20 and a speed of 10.
        Assert.Equal((5f, 5f, 35, 0.5f, 10f, 10f, 20, 1), (m._maxHp, m._curHp, m.AttackDamage, m.AttackInterval, m.AttackRange, m.MoveSpeed, m.BagLimit, m.DigDamage));
        Assert.Equal((1, 0, 0), (m.Level, m.Exps, m.Coins));
        Assert.Equal(MinerStateEnum.Idle, m.State);
        Assert.True(m.HasState);
        Assert.Equal(Vector3.Zero, m.GetPos());
        Assert.True(m.IsActive());
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The flat part is added before the percentage, and some results are cut to whole numbers:
    /// attack 35 × 1.1 = 38.5 gives 38, while speed keeps its 11.5. Attack speed counts whole shots
    /// a second: 2 × 1.49 = 2.98 stays at 2 (0.5 s), and 2 × 1.5 = 3 gives 1/3 s.
    /// </summary>
    public static TheoryData<BuffProperty, float, float, string, float> Talents => new()
    {
        { BuffProperty.MINE_SPEED, 1f, 0f, "dig", 2f },
        { BuffProperty.MINE_SPEED, -1f, 0f, "dig", 0f },
        { BuffProperty.ATTACK_SPEED, 0f, 49f, "interval", 0.5f },
        { BuffProperty.ATTACK_SPEED, 0f, 50f, "interval", 1f / 3f },
        { BuffProperty.ATTACK_SPEED, -2f, 0f, "interval", 1f },        // a speed of 0 counts as one shot a second
        { BuffProperty.HP_MAX, 2f, 10f, "hp", 7f },                     // int((5 + 2) × 1.1)
        { BuffProperty.ATTACK, 0f, 10f, "attack", 38f },
        { BuffProperty.MOVE_SPEED, 0f, 15f, "speed", 11.5f },
        { BuffProperty.BAG_CAPACITY, 0f, 10f, "bag", 22f },
    };

    [Theory]
    [MemberData(nameof(Talents))]
    public void Talents_buff_the_start_statistics(BuffProperty property, float add, float percent, string stat, float expected)
    {
        Talent(property, add, percent);
        EnterBattle();
        var m = TheMiner;
        // The last arm stands for "bag", so a misspelt name in the table would be compared with
        // the bag limit.
        float actual = stat switch
        {
            "dig" => m.DigDamage,
            "interval" => m.AttackInterval,
            "hp" => m._maxHp,
            "attack" => m.AttackDamage,
            "speed" => m.MoveSpeed,
            _ => m.BagLimit,
        };
        Assert.Equal(expected, actual, 4);
    }

    /// <summary>
    /// From level 1 the damage is 2 to the power of level - 1, so level 6 gives 32; level 0 is a
    /// case of its own and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(6, 32)]
    public void The_dig_damage_doubles_with_each_pickaxe_level(int level, int damage) => Assert.Equal(damage, Miner.DigDamageOf(level));

    [Fact]
    public void Rogue_upgrades_recompute_from_the_hero_row_with_the_talents()
    {
        Talent(BuffProperty.BAG_CAPACITY, 0f, 10f);
        EnterBattle();
        var m = TheMiner;
        m.EnlargeBag(15);
        // The bonus joins the base before the talent: (20 + 15) × 1.1 = 38.5, cut to 38. Adding 15
        // to the already buffed 22 would give 37.
        Assert.Equal(38, m.BagLimit);
        m.UpgradePickaxe();
        m.UpgradePickaxe();
        // The miner starts at pickaxe level 1, so two upgrades reach level 3 and a damage of 4.
        Assert.Equal((3, 4), (m.PickaxeLevel, m.DigDamage));
        m.IncreaseAttackDamage(5);
        m.IncreaseAttackDamage(5);
        Assert.Equal(45, m.AttackDamage);
        m.IncreaseMoveSpeed(2.5f);
        Assert.Equal(12.5f, m.MoveSpeed);
        m._curHp = 2f;
        m.IncreaseHp(10f);
        // Healing stops at the maximum: 2 + 10 is cut to 5.
        Assert.Equal(5f, m._curHp);
    }

    [Fact]
    public void Experience_raises_one_level_a_check_half_a_second_later_and_the_next_check_waits_for_enough()
    {
        EnterBattle();
        var m = TheMiner;
        m.GainExps(4);
        RunSeconds(0.3);
        m.GainExps(6);   // re-arms the check
        RunSeconds(0.4);
        // It is now 0.7 s after the first gain but 0.4 s after the second, so the first timer must
        // have been replaced.
        Assert.Equal((1, 0), (m.Level, RoguePanels));
        RunSeconds(0.15);
        // The first level costs 3 of the 10 points gained and leaves 7.
        Assert.Equal((2, 7, 1), (m.Level, m.Exps, RoguePanels));
        // 7 points do not pay for the next level, so this check changes nothing; with 3 more the
        // total of 10 is spent exactly and leaves 0.
        m.CheckLevelupDelayed(0.5f);
        RunSeconds(1);
        Assert.Equal((2, 7, 1), (m.Level, m.Exps, RoguePanels));
        m.GainExps(3);
        RunSeconds(0.6);
        Assert.Equal((3, 0, 2), (m.Level, m.Exps, RoguePanels));
    }

    [Fact]
    public void Ore_gained_before_any_icon_arrives_is_announced_once_with_the_whole_amount()
    {
        EnterBattle();
        var m = TheMiner;
        foreach (var (x, y) in new[] { (2, 0), (-2, 0), (0, 2) })
        {
            // One dig point means that a single hit of 1 breaks the cell and yields its 5 coins.
            SetCell(new CellKey(x, y), 1, 5);
            Grid.MineDig(new CellKey(x, y), 1);
        }
        // The coins count at once, while CoinsCollected holds the sum still to be announced until
        // the flying icons arrive.
        Assert.Equal((15, 15), (m.Coins, m.CoinsCollected));
        Assert.Equal(3, CounterAnimation.Animations.Count);
        RunUntil(() => !CounterAnimation.IsPlaying(), 5f);
        var ore = Tips.Where(t => t.Text.StartsWith("Ore", StringComparison.Ordinal)).ToList();
        Assert.Equal("Ore +15 (15/20)", Assert.Single(ore).Text);
        Assert.Equal(0, m.CoinsCollected);
        Assert.Contains(AllSounds, s => s.Sound == "GainCoin");
        Assert.Empty(Errors);
    }

    [Fact]
    public void Ore_that_fills_the_bag_is_announced_in_red()
    {
        EnterBattle();
        TheMiner.Coins = 18;
        SetCell(new CellKey(2, 0), 1, 5);
        Grid.MineDig(new CellKey(2, 0), 1);
        RunUntil(() => !CounterAnimation.IsPlaying(), 5f);
        // A find is not cut at the limit: 18 + 5 gives 23 in a bag for 20.
        Assert.Equal(23, TheMiner.Coins);
        Assert.Contains(Tips, t => t.Text == "Ore +5 (23/20) Bag full!");
        Assert.Contains(TraceLines, l => l.EndsWith("tip key TIP_ORE_INCREASED_RED", StringComparison.Ordinal));
        TheMiner.LoseCoins();
        Assert.Equal(0, TheMiner.Coins);
    }

    /// <summary>
    /// The rows fit cells 4 wide, centred on multiples of 4, with z giving the first key and x the
    /// second. The threshold is 0.1 + 0.5 / 4 = 0.225 of a cell: z = 1.2 lies (1.2 + 2) / 4 = 0.8
    /// into its cell, past 0.775, so pushing up picks row 1, while z = 1.0 lies at 0.75 and picks
    /// nothing. For z = -9.2 the quotient is -1.8, which is row -2 at 0.2, so pushing down picks
    /// row -3.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.2f, 0f, 1f, 1, 0)]
    [InlineData(0f, 1.0f, 0f, 1f, null, null)]
    [InlineData(0f, 1.2f, 0f, -1f, null, null)]      // the near side only
    [InlineData(1.2f, 1.2f, 1f, 1f, null, null)]     // a diagonal picks no side
    [InlineData(0f, -1.2f, 0f, -1f, -1, 0)]
    [InlineData(0f, -1.0f, 0f, -1f, null, null)]
    [InlineData(1.2f, 0f, 1f, 0.2f, 0, 1)]
    [InlineData(-1.2f, 0f, -1f, 0.5f, 0, -1)]
    [InlineData(-1.0f, 0f, -1f, 0f, null, null)]
    [InlineData(-6.8f, -9.2f, 0f, -1f, -3, -2)]      // negative cells: fractions count from the cell's low side
    public void The_dig_target_is_the_cell_on_the_sticks_main_side_once_within_the_threshold(float x, float z, float sx, float sy, int? kx, int? ky)
    {
        var cell = Miner.FindDigCell(x, z, new Vector2(sx, sy), 2f, 0.1f + 0.5f / 4f);
        Assert.Equal(kx is null ? null : new CellKey(kx.Value, ky!.Value), cell);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, -90f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    public void Arrows_turn_toward_their_direction(float x, float z, float yaw) => Assert.Equal(yaw, MinerMgr.ArrowAngle(x, z), 3);

    /// <summary>
    /// The two halves tell the rounding apart: rounding half up would turn 12.5 into 13, and
    /// cutting off would turn 13.5 into 13.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "12m")]
    [InlineData(13.5f, "14m")]
    [InlineData(12.49f, "12m")]
    public void The_distance_is_shown_in_whole_metres_ties_to_even(float g, string text) => Assert.Equal(text, MinerMgr.DistanceText(MinerMgr.RoundDistance(g)));

    /// <summary>
    /// Distances are squared: home lies at 400, so a portal at 1 is nearer and one at 900 is
    /// farther. A nearer portal wins once the miner is away and a goal is due. Otherwise a full bag
    /// leads to the upgrade zone, and a bag with room leads to the base, but only away from it and
    /// outside the mining phase.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, null, WayHomeGoal.None)]
    [InlineData(false, false, true, null, WayHomeGoal.None)]
    [InlineData(false, true, true, 1f, WayHomeGoal.None)]       // mining far out: no line
    [InlineData(false, true, false, null, WayHomeGoal.Base)]
    [InlineData(false, true, false, 1f, WayHomeGoal.Portal)]
    [InlineData(false, true, false, 900f, WayHomeGoal.Base)]
    [InlineData(true, false, true, 1f, WayHomeGoal.UpgradeZone)] // near home the portal is not offered
    [InlineData(true, true, true, 1f, WayHomeGoal.Portal)]
    [InlineData(true, true, true, null, WayHomeGoal.UpgradeZone)]
    public void The_way_home_leads_by_the_bag_the_place_and_the_phase(bool full, bool away, bool mining, float? portalSq, WayHomeGoal goal)
        => Assert.Equal(goal, MinerMgr.ChooseGoal(full, away, mining, 400f, portalSq));

    [Fact]
    public void The_hints_follow_the_miner_the_base_and_the_stick()
    {
        EnterBattle();
        var mgr = MinerMgr.Inst!;
        Host.RunFrame();
        Assert.Equal(MinerMgr.Parked, mgr.baseIndicator!.Position);
        Assert.Equal(MinerMgr.Parked, mgr.targetIndicator!.Position);
        Assert.Equal("0m", mgr.baseDistMesh!.Text);
        Push(0f, 1f);
        Host.RunFrame();
        // The arrow stands 3 ahead of the old position, and a frame at speed 10 covers about 0.17,
        // hence the allowance of 0.2.
        var m = TheMiner.GetPos();
        // Placed from the miner's position before this frame's step.
        Assert.InRange(mgr.targetIndicator.Position.Z - m.Z, 3f - 0.2f, 3f);
        Assert.Equal(m.X, mgr.targetIndicator.Position.X, 3);
        // Far from the base in a wave with room in the bag, the line leads home.
        Grid.BombMine(new CellKey(0, 0), 8);
        // Empties the bag of any ore from the blast, since a full bag would change the goal of the
        // line.
        TheMiner.LoseCoins();
        Push(0f, 0f);
        TheMiner.navMeshAgent!.Warp(new Vector3(24f, 0f, 0f));
        Mgr.StartWaveCounting();
        Assert.Equal((GameState.Mine, false, true), (Mgr.State, Mgr.Ended, Mgr.WaveCounting));
        // The line home needs a phase other than mining, and the countdown takes 30 s to leave it.
        RunUntil(() => Mgr.State != GameState.Mine, 40f);
        RunSeconds(0.3);
        Assert.Equal("24m", mgr.baseDistMesh.Text);
        // The base arrow stands 3 from the miner on the way to the base: 24 - 3 = 21.
        Assert.Equal(new Vector3(21f, 0f, 0f), mgr.baseIndicator.Position);
        Assert.True(mgr.basePath!.PositionCount >= 2);
        Assert.Equal(Vector3.Zero, mgr.basePath.GetPosition(mgr.basePath.PositionCount - 1));
        // A full bag leads to the upgrade zone, a nearer portal wins.
        var zone = new Vector3(0f, 0f, 4f);
        var portal = new Vector3(20f, 0f, 0f);
        // The links read the local variables on each call, so assigning portal below moves the
        // portal for the running scene.
        MineLinks.UpgradeZonePos = () => zone;
        MineLinks.PortalPos = () => portal;
        // A bag exactly at its limit of 20 already counts as full.
        TheMiner.Coins = 20;
        RunSeconds(0.3);
        Assert.Equal(portal, mgr.basePath.GetPosition(mgr.basePath.PositionCount - 1));
        // From x = 24 the portal is now 64 away and the zone about 24, so the zone wins.
        portal = new Vector3(-40f, 0f, 0f);
        RunSeconds(0.3);
        Assert.Equal(zone, mgr.basePath.GetPosition(mgr.basePath.PositionCount - 1));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_hit_to_exactly_zero_ends_the_battle_and_a_dead_miner_is_no_target()
    {
        EnterBattle();
        var m = TheMiner;
        // 4.5 and 0.5 are exact in binary, so the second hit brings the 5 health to exactly 0 and
        // not just below it.
        m.OnHit(4.5f);
        Assert.Equal(MinerStateEnum.Idle, m.State);
        Assert.False(Mgr.Ended);
        m.OnHit(0.5f);
        Assert.Equal(MinerStateEnum.Dead, m.State);
        Assert.True(m.Dead);
        Assert.False(m.IsActive());
        Assert.True(Mgr.Ended);
        Assert.Contains("MinerHit", Sounds.Select(s => s.Sound));
        Assert.True(MineField.Last!.Miner.bodyAnimator!.GetBool(MinerState.AnimKeyDie));
    }

    [Fact]
    public void A_missing_hero_row_falls_back_to_row_1_with_a_warning()
    {
        EnterBattle();
        // The id is read again on each recomputation, so the upgrade below looks for row 9 and
        // then builds on the bag of 20 from row 1: 20 + 1 = 21.
        TheMiner.minerId = 9;
        TheMiner.EnlargeBag(1);
        Assert.Equal(21, TheMiner.BagLimit);
        Assert.Contains(Warnings, w => w.Contains("no hero row 9", StringComparison.Ordinal));
    }
}

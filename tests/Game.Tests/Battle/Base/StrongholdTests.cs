/*
 * Covers the base itself: its points, level, upgrade cost, weapon slots and its part in a wave.
 * Most tests call the base or the battle manager directly and read the result at once, while the
 * last two run frames so that enemies march, strike and are shot. `Mgr.StartGame` is called again
 * inside a running battle to check what a fresh start resets. A base starts with 30 points at
 * level 1, and the expected figures follow from that.
 */
using System.Numerics;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Enemy.EnemyUnit;
using Zarvo;
using BuffProperty = OrvixGame.TalentInfoManager.BuffProperty;
using BuffTarget = OrvixGame.TalentInfoManager.BuffTarget;
using BuffValue = OrvixGame.TalentInfoManager.BuffValue;

namespace Game.Tests.Battle.Base;

public class StrongholdTests : BaseTestBase
{
    /// <summary>
    /// Only tips that are both on an active node and marked active count. Callers compare with an
    /// earlier count, so tips already on screen do not matter.
    /// </summary>
    private static int ShownTips() =>
        GenericTipMgr.Inst!.GetComponentsInChildren<GenericTip>(includeInactive: false).Count(t => t.Active);

    [Fact]
    public void A_hit_of_exactly_the_remaining_points_explodes_the_base_and_ends_the_battle()
    {
        EnterQuietBattle();
        Assert.Equal((30f, 30f, 1), (TheBase._maxHp, TheBase._curHp, TheBase.GetLevel()));
        TheBase.OnHit(29f);
        Assert.True(TheBase.IsActive());
        Assert.False(Mgr.Ended);
        // 30 - 29 leaves exactly 1 point, so this hit tests the boundary: reaching zero is enough
        // to destroy the base.
        TheBase.OnHit(1f);
        Assert.True(TheBase.Dead);
        Assert.False(TheBase.IsActive());
        Assert.False(TheBase.Node.ActiveSelf);
        Assert.False(TheBase.Bar!.Node.ActiveSelf);
        Assert.True(Mgr.Ended);
        Assert.Equal(2, SoundTimes("BaseHit").Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Quick_hits_share_one_under_attack_tip_and_a_hit_after_it_has_gone_shows_a_new_one()
    {
        EnterQuietBattle();
        int before = ShownTips();
        TheBase.OnHit(1f);
        // A frame passes between the two hits, so sharing the tip cannot be explained by both
        // falling in the same frame.
        Host.RunFrame();
        TheBase.OnHit(1f);
        Assert.Equal(before + 1, ShownTips());
        Run(1.5f);
        Assert.Equal(before, ShownTips());
        TheBase.OnHit(1f);
        Assert.Equal(before + 1, ShownTips());
        // Three hits of 1 all count, 30 - 3 = 27, even though the second showed no tip of its own.
        Assert.Equal(27f, TheBase._curHp);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_talent_raises_the_start_points_in_float_and_an_upgrade_takes_the_integer_form_leaving_the_current()
    {
        EnterQuietBattle();
        // The link has to be set before `StartGame`, which reads the talents again; the battle
        // entered above began without them.
        BattleLinks.GetBuffCollection = map =>
            map[BuffTarget.BASE] = new Dictionary<BuffProperty, BuffValue> { [BuffProperty.HP_MAX] = new BuffValue { valuePercent = 15f } };
        Mgr.StartGame();
        Assert.Equal(30f * 1.15f, TheBase._curHp);
        Assert.Equal(34.5f, TheBase._maxHp, 4);
        TheBase.Upgrade();
        // 30 * 1.15 = 34.5 at the start, but the upgrade cuts the maximum to 34. The current
        // points are not clamped then, so for a while they stand above the maximum.
        Assert.Equal((2, 34f, 34.5f), (TheBase.GetLevel(), TheBase._maxHp, TheBase._curHp));
        TheBase.OnHit(10f);
        TheBase.Upgrade();
        // 34.5 - 10 = 24.5, and the second upgrade neither heals nor changes the maximum.
        Assert.Equal((34f, 24.5f), (TheBase._maxHp, TheBase._curHp));
        TheBase.IncreaseHp(5f);
        Assert.Equal(29.5f, TheBase._curHp);
        TheBase.IncreaseHp(50f);
        // 29.5 + 50 would be 79.5; healing is what holds the points to the maximum of 34.
        Assert.Equal(34f, TheBase._curHp);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(3, 15)]
    [InlineData(59, 105)]
    [InlineData(70, 105)]
    public void The_upgrade_cost_follows_the_level_and_stays_at_the_last_row_past_the_table(int upgrades, int cost)
    {
        EnterQuietBattle();
        for (int i = 0; i < upgrades; i++) TheBase.Upgrade();
        Assert.Equal(upgrades + 1, TheBase.GetLevel());
        Assert.Equal(cost, TheBase.GetUpgradeCost());
    }

    [Fact]
    public void Weapons_fill_the_slots_in_build_order_level_by_kind_and_a_new_battle_clears_them()
    {
        EnterQuietBattle();
        // The build order differs from the id order, so a slot chosen by id would fail the check.
        string[] order = { "003", "001", "002" };
        foreach (var id in order) Mgr.CreateWeapon(id);
        for (int i = 0; i < order.Length; i++)
        {
            var w = TheBase.GetWeapon(order[i])!;
            Assert.Same(TheBase.weaponSlots[i], w.Transform.Parent);
            Assert.Equal(Vector3.Zero, w.Transform.LocalPosition);
            Assert.Equal((order[i], 1), (w.Info!.id, w.Level));
            Assert.StartsWith("Weapon_" + order[i], w.Node.Name, StringComparison.Ordinal);
        }
        // Full slots build nothing more; an upgrade raises one kind only; an unbuilt kind has nothing to upgrade.
        Mgr.CreateWeapon("001");
        Assert.Equal(3, TheBase.Weapons.Count);
        Mgr.UpgradeWeapon("001");
        Mgr.UpgradeWeapon("001");
        Assert.Equal((3, 1, 1), (TheBase.GetWeapon("001")!.Level, TheBase.GetWeapon("002")!.Level, TheBase.GetWeapon("003")!.Level));
        Assert.Equal(48, TheBase.GetWeapon("001")!.Info!.attack);
        Assert.True(TheBase.WeaponExist("002"));

        // The list is copied because the restart empties `Weapons`, and the old turrets must still
        // be at hand to see that they were destroyed.
        var old = TheBase.Weapons.ToList();
        // Damage before the restart makes the later check for 30 points mean something.
        TheBase.OnHit(5f);
        Mgr.StartGame();
        Host.RunFrame();
        Assert.All(old, w => Assert.False(EngineObject.IsAlive(w)));
        Assert.Empty(TheBase.Weapons);
        Assert.Null(TheBase.GetWeapon("003"));
        Assert.Equal(30f, TheBase._curHp);
        Mgr.CreateWeapon("002");
        // 002 stood in the third slot before, so finding it in the first shows that the slots were
        // freed too.
        Assert.Same(TheBase.weaponSlots[0], TheBase.GetWeapon("002")!.Transform.Parent);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_upgrade_of_a_kind_not_built_changes_nothing()
    {
        EnterQuietBattle();
        Mgr.UpgradeWeapon("002");
        Assert.Empty(TheBase.Weapons);
        // The second half repeats the check with another kind standing, which must not take the
        // upgrade in place of the missing 003.
        Mgr.CreateWeapon("002");
        Mgr.UpgradeWeapon("003");
        Assert.Equal(1, TheBase.GetWeapon("002")!.Level);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_wave_marches_on_the_base_strikes_it_and_is_shot_down_by_a_turret_then_the_next_round_starts()
    {
        EnterQuietBattle();
        Build("001");
        Wave(("002", 2));
        // Filtering by birth phase leaves out enemies that were not born in combat, and the copy
        // keeps the wave at hand after its members die.
        var wave = Enemies.Enemies.Where(e => e.BornPhase == GameState.Combat).ToList();
        Assert.Equal(2, wave.Count);
        RunUntil(() => Mgr.State == GameState.Mine, 30f);
        Assert.All(wave, e => Assert.True(e.Dead));
        Assert.Equal(2, Mgr.RoundIndex);
        Assert.True(SoundTimes("Arrow").Count >= 2);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_wave_enemy_targets_the_base_and_its_blows_lower_the_base_points()
    {
        EnterQuietBattle();
        var unit = Put("001", 6f, 0f);
        // A short interval brings the first blow well within the three seconds allowed below.
        unit.AttackInterval = 0.5f;
        RunUntil(() => unit.State == EnemyStateEnum.Attacking, 10f);
        Assert.Same(TheBase, unit.Target);
        RunUntil(() => TheBase._curHp < 30f, 3f);
        // The wait ends on the first frame with fewer points, so exactly one blow is expected to
        // have landed.
        Assert.Equal(30f - unit.AttackDamage, TheBase._curHp);
        Assert.NotEmpty(SoundTimes("BaseHit"));
        Assert.Empty(Errors);
    }
}

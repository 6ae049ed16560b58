/*
 * Runs the real battle scene and checks what happens when the player picks an upgrade or a weapon.
 * Each test starts with EnterBattle, because the miner, the managers and the panels it reads exist
 * only inside a battle. It then drives the code through RogueMgr.ChooseRogue, a panel's Show or a
 * button click, and compares the miner's stats, the recorded ids, the panel contents and the pause
 * state with the expected values. The tests end by requiring an empty error list, so a logged
 * error fails them even when the numbers match.
 */
using System.Globalization;
using StaticAssets.Scripts.Config;
using StaticAssets.Scripts.Mine_Game.Stronghold;
using StaticAssets.Scripts.Mine_Game.UI;
using Zarvo;
using Localization = Orvix.Localization.Localization;

namespace Game.Tests.Battle.Hud;

/// <summary>Applying a chosen upgrade, the level-up and weapon panels, and the list of choices.</summary>
public sealed class RogueChoiceTests : HudTestBase
{
    /// <summary>
    /// Copies the four stats out as plain values, so a snapshot taken before a choice stays
    /// unchanged when the miner is upgraded.
    /// </summary>
    private static (int Bag, int Attack, float Speed, int Dig) Stats()
    {
        var m = TheMiner;
        return (m.BagLimit, m.AttackDamage, m.MoveSpeed, m.DigDamage);
    }

    /// <summary>
    /// Bag, attack and speed are amounts added to the old value, while digFactor multiplies it, so
    /// 0 and 1 mean no change. Id 4 with factor 2 turns a dig damage of 10 into 20.
    /// </summary>
    [Theory]
    [InlineData(1, 15, 0, 0f, 1)]     // Bag
    [InlineData(2, 0, 3, 0f, 1)]      // AttackDamage
    [InlineData(3, 0, 0, 1f, 1)]      // MoveSpeed
    [InlineData(4, 0, 0, 0f, 2)]      // Pickaxe: the dig damage doubles
    [InlineData(5, 0, 0, 0f, 1)]      // Repair, Recover, Portal, Bomb: props, the miner is unchanged
    [InlineData(6, 0, 0, 0f, 1)]
    [InlineData(7, 0, 0, 0f, 1)]
    [InlineData(8, 0, 0, 0f, 1)]
    public void Every_upgrade_is_recorded_applied_and_announced_with_its_amount(int id, int bag, int attack, float speed, int digFactor)
    {
        EnterBattle();
        var before = Stats();
        // Entering the battle may leave tips behind; clearing them here lets Assert.Single count
        // just the tip of this choice.
        Tips.Clear();

        RogueMgr.Inst!.ChooseRogue(id);

        var after = Stats();
        Assert.Equal((before.Bag + bag, before.Attack + attack, before.Dig * digFactor), (after.Bag, after.Attack, after.Dig));
        // Speed is a float, so it is compared apart from the whole numbers and to three decimals.
        Assert.Equal(before.Speed + speed, after.Speed, 3);
        Assert.Equal([id], RogueMgr.Inst.selectedRogueIds);
        var row = RogueConfig.Inst!.Get(id)!;
        var tip = Assert.Single(Tips);
        Assert.Equal(Localization.GetStringFormat(row.tipKey, row.addValue), tip.Text);
        Assert.DoesNotContain("{0}", tip.Text);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_row_of_an_unknown_kind_changes_nothing_but_is_recorded_and_shows_its_tip()
    {
        EnterBattle();
        var row = RogueConfig.Inst!.Get(2)!;
        // Edits the loaded config row in place, so it must happen before ChooseRogue reads it.
        // With its usual type, id 2 would add 3 to the attack damage.
        row.type = "Shield";
        var before = Stats();
        Tips.Clear();

        RogueMgr.Inst!.ChooseRogue(2);

        Assert.Equal(before, Stats());
        Assert.Equal([2], RogueMgr.Inst.selectedRogueIds);
        Assert.Equal(Localization.GetStringFormat(row.tipKey, row.addValue), Assert.Single(Tips).Text);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Two_pickaxes_give_two_records_four_times_the_dig_damage_and_two_rows_in_the_list()
    {
        EnterBattle();
        int dig = TheMiner.DigDamage;
        RogueMgr.Inst!.ChooseRogue(4);
        RogueMgr.Inst.ChooseRogue(4);
        Assert.Equal([4, 4], RogueMgr.Inst.selectedRogueIds);
        // The second doubling works on the result of the first: a damage of 1 goes to 2 and then
        // to 4, not to 3.
        Assert.Equal(dig * 4, TheMiner.DigDamage);

        Click(TheHud, "ListButton");
        var list = Ui.ListPanel;
        Assert.True(list.Node.ActiveSelf);
        Assert.True(Paused);
        Assert.Equal(2, list.slots.Count);
        var name = Localization.GetString(RogueConfig.Inst!.Get(4)!.nameKey);
        Assert.All(list.slots, s => Assert.Equal(name, s.nameLabel!.Value));
        Assert.All(list.slots, s => Assert.Same(RogueMgr.Inst.rogueIcons[2], s.icon!.Sprite));

        // Reopening rebuilds rather than adds.
        Click(list, "CloseButton");
        Assert.False(Paused);
        Click(TheHud, "ListButton");
        Frames(1);
        Assert.Equal(2, list.slots.Count);
        // The slots list could be right while old row nodes still hang under the content root, so
        // the living, active children are counted too.
        Assert.Equal(2, list.contentRoot!.Count(c => c.Node.ActiveSelf && !c.Node.IsDestroyed));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Experience_for_two_levels_opens_the_panel_again_half_a_second_after_the_choice()
    {
        EnterBattle();
        var panel = Ui.RoguePanel;
        Assert.False(panel.Node.ActiveSelf);
        var m = TheMiner;
        // Grants the sum of the first two level costs in one go. The miner must still stop at
        // level 2 until the first choice is made, and reach level 3 only with the second panel.
        m.GainExps(HeroLevelConfig.Inst!.Get(1)!.exp + HeroLevelConfig.Inst.Get(2)!.exp);

        RunUntil(() => panel.Node.ActiveSelf, 1f);
        Assert.Equal(2, m.Level);
        Assert.True(Paused);
        Assert.Equal(3, panel.rogueIds.Count);
        Assert.Equal(3, panel.rogueIds.Distinct().Count());
        Assert.Equal(8, panel.slots.Length);
        // The panel owns eight slots but offers three choices, so the remaining five must be
        // hidden.
        Assert.Equal([true, true, true, false, false, false, false, false], panel.slots.Select(s => s.Node.ActiveSelf));
        for (int i = 0; i < 3; i++)
        {
            var row = RogueConfig.Inst!.Get(panel.rogueIds[i])!;
            Assert.Equal(Localization.GetString(row.nameKey), panel.slots[i].nameLabel!.Value);
            Assert.Equal(Localization.GetStringFormat(row.descKey, row.addValue.ToString(CultureInfo.InvariantCulture)), panel.slots[i].descLabel!.Value);
            Assert.Same(RogueMgr.Inst!.rogueIcons[row.iconIndex], panel.slots[i].icon!.Sprite);
        }

        // Paused: nothing moves on, however long the player thinks.
        Frames(120);
        Assert.Equal(2, m.Level);
        // Read before the click, since the panel may hold other ids once it opens again. Slot
        // names count from zero, so Slot_1 belongs to rogueIds[1].
        int chosen = panel.rogueIds[1];
        Click(panel, "Slots/Slot_1");
        Assert.False(panel.Node.ActiveSelf);
        Assert.False(Paused);
        Assert.Equal([chosen], RogueMgr.Inst!.selectedRogueIds);

        // The two waits bracket the half-second delay: still closed after 0.45 s, open by 0.55 s.
        // The clock runs again only because the choice ended the pause.
        RunSeconds(0.45);
        Assert.False(panel.Node.ActiveSelf);
        RunSeconds(0.1);
        Assert.True(panel.Node.ActiveSelf);
        Assert.Equal(3, m.Level);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_weapon_panel_offers_new_kinds_builds_them_and_levels_up_built_ones()
    {
        EnterBattle();
        var panel = Ui.WeaponPanel;
        var labels = new[] { panel.weapon1Level!, panel.weapon2Level!, panel.weapon3Level! };
        var baseUnit = Stronghold.Inst!;
        panel.Show();
        Assert.True(panel.Node.ActiveSelf);
        Assert.True(Paused);
        Assert.Equal(["NEW", "NEW", "NEW"], labels.Select(t => t.Value));

        Click(panel, "Weapons/Weapon_2");
        Assert.False(panel.Node.ActiveSelf);
        Assert.False(Paused);
        Assert.Equal(1, baseUnit.GetWeapon("002")!.Level);
        // A second tap of the closed panel builds nothing more.
        panel.OnClickUpgradeWeapon2();
        // The handler was called directly, past the hidden button, so the panel itself has to
        // ignore it. The "Lv.1" label below also shows that the ignored tap did not raise the
        // level.
        Assert.Single(baseUnit.Weapons);

        panel.Show();
        Assert.Equal(["NEW", "Lv.1", "NEW"], labels.Select(t => t.Value));
        Click(panel, "Weapons/Weapon_2");
        Assert.Single(baseUnit.Weapons);
        panel.Show();
        Assert.Equal(["NEW", "Lv.2", "NEW"], labels.Select(t => t.Value));
        Click(panel, "Weapons/Weapon_1");
        // Weapon 002 was built first, so the ids are sorted to keep the check independent of
        // building order.
        Assert.Equal(["001", "002"], baseUnit.Weapons.Select(w => w.Info!.id).Order());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_panel_asked_for_while_another_is_open_waits_for_it_and_keeps_the_game_paused()
    {
        EnterBattle();
        Ui.WeaponPanel.Show();
        // Show on the second panel only queues it. It opens when the weapon choice closes the
        // first one, and the pause has to last across that change.
        Ui.RoguePanel.Show();
        Assert.False(Ui.RoguePanel.Node.ActiveSelf);
        // The player's own panels are refused meanwhile.
        Click(TheHud, "RankButton");
        Click(TheHud, "ListButton");
        Assert.False(Ui.RankPanel.Node.ActiveSelf);
        Assert.False(Ui.ListPanel.Node.ActiveSelf);

        Click(Ui.WeaponPanel, "Weapons/Weapon_1");
        Assert.True(Ui.RoguePanel.Node.ActiveSelf);
        Assert.True(Paused);
        Ui.RoguePanel.SelectRogue(0);
        Assert.False(Paused);
        // With the queue used up, no panel may remain registered as open, or later requests would
        // go on waiting.
        Assert.Null(BattlePanels.Open);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_new_battle_starts_with_an_empty_list()
    {
        EnterBattle();
        RogueMgr.Inst!.ChooseRogue(1);
        RogueMgr.Inst.ChooseRogue(3);
        Assert.Equal(2, RogueMgr.Inst.selectedRogueIds.Count);

        EnterBattle(2);
        // RogueMgr.Inst is read again here, so the check looks at the manager of the second
        // battle.
        Assert.Empty(RogueMgr.Inst!.selectedRogueIds);
        Click(TheHud, "ListButton");
        Assert.True(Ui.ListPanel.Node.ActiveSelf);
        Assert.Empty(Ui.ListPanel.slots);
        Assert.Empty(Errors);
    }
}

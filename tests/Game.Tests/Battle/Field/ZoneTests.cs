/*
 * Drives the upgrade zone and the two portals of a running battle by moving the miner and stepping
 * frames. A test calls EnterBattle first, because the helpers read zones and managers that belong
 * to the battle, then places the miner and lets Run or RunUntil advance time. Results are read
 * back from the zone's own fields, from the Stand recorder and from CounterAnimation.Animations.
 * Timing is measured in game time, which stands still while Time.TimeScale is 0, whereas the
 * counter animation goes on in real time.
 */
using System.Numerics;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Mine;
using StaticAssets.Scripts.Mine_Game.Miner;
using StaticAssets.Scripts.Mine_Game.Prop;
using Zarvo;
using Type = StaticAssets.Scripts.Mine_Game.Prop.Prop.Type;

namespace Game.Tests.Battle.Field;

public class ZoneTests : FieldTestBase
{
    /// <summary>
    /// Read anew at each use, so it must not be touched before EnterBattle has set up the zones.
    /// </summary>
    private static UpgradeTrigger Zone => Zones.upgradeTrigger!;

    /// <summary>
    /// The ore still needed for the next level, as displayed: "10" at the first level with nothing
    /// deposited.
    /// </summary>
    private static string Missing => Zone.targetCoins!.Text;

    /// <summary>Walks the miner into the upgrade zone with a bag of ore.</summary>
    private void Deposit(int coins)
    {
        // The miner stands outside for a frame first, so the move into the zone is a fresh entry,
        // and the bag is filled before that entry happens.
        PutMiner(new Vector3(-4f, 0f, 4f));
        Host.RunFrame();
        TheMiner.Coins = coins;
        PutMiner(PropField.UpgradeZonePos);
    }

    /// <summary>The weapon choice closing as its panel does: the game resumes, then the zone re-checks in 0.5 s.</summary>
    private static void ClosePanel()
    {
        // Time has to run again before the check is requested: a check made at time scale 0 is put
        // off until after the resume, which would blur the half second being measured.
        Time.TimeScale = 1f;
        Zone.CheckUpgradingDelayed(0.5f);
    }

    [Fact]
    public void An_empty_bag_deposits_nothing_but_the_marking_turns_opaque_until_the_miner_leaves()
    {
        EnterBattle();
        Assert.Equal(0.5f, Zone.bg!.Color.A);
        Assert.Equal("10", Missing);
        Deposit(0);
        // A full bag is emptied between 0.4 s and 0.6 s after entry, so by now a deposit would
        // have happened if an empty bag could cause one.
        Run(0.6f);
        Assert.Equal(1f, Zone.bg.Color.A);
        Assert.Empty(CounterAnimation.Animations);
        Assert.Empty(Stand.Upgrades);
        Assert.Equal(0, Zone._coins);
        Assert.Equal("10", Missing);
        PutMiner(new Vector3(-4f, 0f, 4f));
        Run(0.1f);
        Assert.Equal(0.5f, Zone.bg.Color.A);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Only_the_miners_collider_sets_a_zone_off()
    {
        EnterBattle();
        var stranger = new Node("Stranger");
        stranger.AddComponent<Zarvo.Physics.PhysicsBody>().IsKinematic = true;
        stranger.AddComponent<Zarvo.Physics.SphereCollider>().Radius = 0.5f;
        stranger.Transform.Position = PropField.UpgradeZonePos;
        // A whole second on the zone's own position leaves it untouched. The miner's entry at the
        // same spot afterwards shows that the zone was live all along.
        Run(1f);
        Assert.False(Zone.Entered);
        Assert.Equal(0.5f, Zone.bg!.Color.A);
        PutMiner(PropField.UpgradeZonePos);
        Run(0.1f);
        Assert.True(Zone.Entered);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_deposit_of_the_exact_cost_upgrades_once_and_shows_the_next_levels_full_cost()
    {
        EnterBattle();
        Deposit(10);
        // The two runs bracket the deposit delay: the bag is still full at 0.4 s and empty at 0.6
        // s.
        Run(0.4f);
        Assert.Equal(10, TheMiner.Coins);
        Run(0.2f);
        Assert.Equal(0, TheMiner.Coins);
        // The ore is credited to the zone at once, but the upgrade waits for the counter
        // animation. It then takes the cost of 10 back out, leaving 0 and the next cost of 20 on
        // display.
        Assert.Equal(10, Zone._coins);
        Assert.Single(CounterAnimation.Animations);
        RunUntil(() => Stand.Upgrades.Count > 0, 5f);
        Assert.Equal("20", Missing);
        Assert.Equal(0, Zone._coins);
        RunUntil(() => CounterAnimation.Animations.Count == 0, 5f);
        // Each arriving icon blinks the base and plays its sound; the text keeps the value of the first arrival.
        Assert.True(Stand.Blinks > 1);
        Assert.Equal(Stand.Blinks, SoundCount("GainItem"));
        Assert.Equal("20", Missing);
        Assert.Single(Stand.Upgrades);
        Assert.Single(Stand.WeaponPanels);
        Assert.Empty(Errors);
    }

    [Fact]
    public void With_the_real_base_a_deposit_levels_it_up_and_a_repair_pack_heals_it_no_higher_than_its_maximum()
    {
        // The links are cleared before the battle is entered, and from here on cost, level and
        // health are read from the Stronghold itself rather than from Stand.
        FieldLinks.Clear();
        EnterBattle();
        var stronghold = StaticAssets.Scripts.Mine_Game.Stronghold.Stronghold.Inst!;
        int cost = stronghold.GetUpgradeCost();
        Assert.Equal(cost.ToString(), Missing);
        Deposit(cost);
        RunUntil(() => stronghold.GetLevel() == 2, 5f);
        Assert.Equal(stronghold.GetUpgradeCost().ToString(), Missing);
        Assert.Equal(0, Zone._coins);
        // One point short of the maximum, so a pack that heals by more than one point would
        // overshoot if the result were not capped.
        stronghold._curHp = stronghold._maxHp - 1f;
        Assert.NotNull(Use(Type.Repair, new CellKey(0, 0)));
        Assert.Equal(stronghold._maxHp, stronghold._curHp);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_deposit_worth_three_upgrades_performs_them_one_by_one_each_half_a_second_after_the_choice_closes()
    {
        EnterBattle();
        Stand.PausingPanel = true;
        // 65 ore pays for the costs 10, 20 and 30 and leaves 5. The fourth upgrade costs 40, so
        // the display ends at 40 - 5 = 35.
        Deposit(10 + 20 + 30 + 5);
        for (int n = 1; n <= 3; n++)
        {
            RunUntil(() => Stand.WeaponPanels.Count == n, 5f);
            Assert.Equal(0f, Time.TimeScale);
            // While the choice is open nothing else upgrades.
            Run(1f);
            Assert.Equal(n, Stand.Upgrades.Count);
            ClosePanel();
            float closed = Time.GameTime;
            if (n < 3)
            {
                RunUntil(() => Stand.WeaponPanels.Count == n + 1, 2f);
                // WeaponPanels holds the game time at which each choice opened. The lower bound
                // allows for float rounding, the upper one for the check landing up to two frames
                // late.
                Assert.InRange(Stand.WeaponPanels[^1] - closed, 0.5f - 0.001f, 0.5f + 2 * Step);
            }
        }
        // Long enough for the check after the third choice to run as well; with 5 ore against a
        // cost of 40 it must not upgrade.
        Run(2f);
        Assert.Equal(3, Stand.Upgrades.Count);
        Assert.Equal(5, Zone._coins);
        Assert.Equal("35", Missing);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Ore_arriving_while_a_panel_has_paused_the_game_is_checked_half_a_second_after_the_resume()
    {
        EnterBattle();
        Deposit(10);
        // The pause has to fall after the deposit has started the counter and before its icons
        // land; 0.6 s lies in that gap.
        Run(0.6f);
        Assert.Single(CounterAnimation.Animations);
        // Another panel pauses the game before the ore arrives; the counter runs on in real time.
        Time.TimeScale = 0f;
        RunUntil(() => CounterAnimation.Animations.Count == 0, 5f);
        Assert.Empty(Stand.WeaponPanels);
        Time.TimeScale = 1f;
        float resumed = Time.GameTime;
        RunUntil(() => Stand.WeaponPanels.Count == 1, 2f);
        Assert.InRange(Time.GameTime - resumed, 0.5f - 0.001f, 0.5f + 2 * Step);
        Assert.Single(Stand.Upgrades);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_check_made_while_paused_waits_until_half_a_second_after_the_resume()
    {
        EnterBattle();
        // The ore is put straight into the zone, so no deposit or counter animation can trigger a
        // check of its own.
        Zone._coins = 10;
        Time.TimeScale = 0f;
        Zone.CheckUpgrading();
        Run(2f);
        Assert.Empty(Stand.WeaponPanels);
        Time.TimeScale = 1f;
        // One step short of half a second nothing may open; two steps later the clock is one step
        // past it and the choice must be there.
        Run(0.5f - Step);
        Assert.Empty(Stand.WeaponPanels);
        Run(2 * Step);
        Assert.Single(Stand.WeaponPanels);
        Assert.Equal(0, Zone._coins);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The shown number is 10 - round(display + (min(coins, 10) - display) * progress), with
    /// progress held to 0..1. The cost caps the deposit before the interpolation: 25 ore at 0.25
    /// gives 10 * 0.25 = 2.5, rounded to 2, and shows 8, where 25 * 0.25 = 6.25 would show 4.
    /// </summary>
    [Theory]
    [InlineData(7, 2, 0.5f, "6")]     // 4.5 rounds to 4
    [InlineData(7, 2, 0.7f, "4")]     // 5.5 rounds to 6
    [InlineData(7, 2, 1.5f, "3")]     // clamped to the deposit
    [InlineData(7, 2, -1f, "8")]      // clamped to the display
    [InlineData(25, 0, 1f, "0")]      // never past the cost
    [InlineData(25, 0, 0.25f, "8")]   // 2.5 rounds to 2
    public void Each_arriving_icon_shows_the_counted_ore_rounded_half_to_even(int coins, int display, float progress, string shown)
    {
        EnterBattle();
        Zone._coins = coins;
        Zone._displayCoins = display;
        Zone.OnCounterStepCallback(progress);
        Assert.Equal(shown, Missing);
        // The starting value stays put during the steps, so every step is interpolated from the
        // same base and rounding does not add up.
        Assert.Equal(display, Zone._displayCoins);
        Assert.Equal((1, 1), (Stand.Blinks, SoundCount("GainItem")));
        Assert.Equal(new[] { Zarvo.Kit.HapticType.RigidImpact }, Haptic);
        Assert.Empty(Errors);
    }

    /// <summary>A field portal on a cell outside the clearing; the base portal is switched on by it.</summary>
    private static PortalTrigger FieldPortal(CellKey at)
    {
        // Callers clear the cell first, with OpenField or CrashMine. The type check also fails
        // when Use gives back null.
        var prop = Assert.IsType<PortalProp>(Use(Type.Portal, at));
        return prop.portalTrigger!;
    }

    private static PortalTrigger Home => Zones.portalTrigger!;

    /// <summary>
    /// Half a unit of tolerance; the tests use it to tell that a jump has landed.
    /// </summary>
    private static bool Near(Vector3 p) => Vector3.Distance(TheMiner.GetPos(), p) < 0.5f;

    [Fact]
    public void Entering_the_base_portal_before_any_portal_is_placed_shows_the_tip_and_nothing_else()
    {
        EnterBattle();
        // Normally a placed field portal switches the base portal on. With none placed, it has to
        // be activated by hand to be entered at all.
        Home.Node.SetActive(true);
        PutMiner(PropField.BasePortalPos);
        Run(3f);
        // Exactly one tip, although the miner stays on the portal for three seconds, longer than
        // the portal delay.
        Assert.Equal(new[] { "TIP_NO_PORTAL" }, TipKeys);
        Assert.False(Home.Entered);
        Assert.False(Home.progress!.Enabled);
        Assert.True(Near(PropField.BasePortalPos));
        Assert.Equal(0, SoundCount("Portal"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_field_portal_jumps_home_after_its_delay_and_the_arrival_does_not_send_the_miner_back()
    {
        EnterBattle();
        OpenField();
        var field = FieldPortal(new CellKey(3, 0));
        // The miner stands on the portal as it is placed: the zone fires its delay after the next physics step.
        float placed = Time.GameTime;
        RunUntil(() => Near(PropField.BasePortalPos), 3f);
        // The extra 0.1 s covers the physics step that notices the miner and the frame in which
        // the jump is carried out.
        Assert.InRange(Time.GameTime - placed, PropField.PortalDelay, PropField.PortalDelay + 0.1f);
        Assert.Same(field, PortalTrigger.LastTrigger);
        Assert.Equal(1, SoundCount("Portal"));
        // Staying on the base portal past its own delay: the shared cool-down has cancelled its countdown.
        Run(3f);
        Assert.True(Near(PropField.BasePortalPos));
        Assert.False(Home.Entered);
        // Walking out and back in later makes the jump out to the field.
        PutMiner(new Vector3(-4f, 0f, 4f));
        Run(0.2f);
        PutMiner(PropField.BasePortalPos);
        RunUntil(() => Near(field.Trans.Position), 3f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void In_combat_the_base_portal_does_not_react_but_a_field_portal_still_brings_the_miner_home()
    {
        EnterBattle();
        OpenField();
        var field = FieldPortal(new CellKey(3, 0));
        // The miner leaves before the new portal's delay runs out, so no jump takes place ahead of
        // the wave.
        PutMiner(new Vector3(-4f, 0f, 4f));
        Run(2f);
        Wave(("001", 1));
        PutMiner(PropField.BasePortalPos);
        // Three seconds outlast the portal delay, so a countdown, had one started, would have
        // ended in a jump.
        Run(3f);
        Assert.True(Near(PropField.BasePortalPos));
        Assert.False(Home.Entered);
        PutMiner(field.Trans.Position);
        RunUntil(() => Near(PropField.BasePortalPos), 3f);
        Assert.Equal(GameState.Combat, Mgr.State);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Digging_inside_a_portal_zone_restarts_its_countdown()
    {
        EnterBattle();
        var cell = new CellKey(2, 0);
        Grid.CrashMine(cell, false, false);
        // The mine above the portal's cell takes a long time to break.
        SetCell(new CellKey(3, 0), 10000, 0);
        var field = FieldPortal(cell);
        Push(0f, 1f);
        var states = new HashSet<MinerStateEnum>();
        // Frames are stepped by hand to collect the miner's state after each one. Four seconds
        // exceed the delay, so still being in the field shows that digging kept restarting the
        // countdown.
        for (int i = 0; i < (int)(4f / Step); i++)
        {
            Host.RunFrame();
            states.Add(TheMiner.State);
        }
        Assert.Contains(MinerStateEnum.Digging, states);
        Assert.True(field.Entered);
        Assert.False(Near(PropField.BasePortalPos));
        Push(0f, 0f);
        float stopped = Time.GameTime;
        RunUntil(() => Near(PropField.BasePortalPos), 3f);
        // Measured from letting go of the stick. The last restart can fall slightly before or
        // after that moment, hence the slack on both sides.
        Assert.InRange(Time.GameTime - stopped, PropField.PortalDelay - 0.1f, PropField.PortalDelay + 0.3f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_portal_spins_faster_while_charging_and_its_bar_grows_to_full_width()
    {
        EnterBattle();
        OpenField();
        var field = FieldPortal(new CellKey(3, 0));
        PutMiner(new Vector3(-4f, 0f, 4f));
        Run(0.5f);
        Assert.Equal(1f, field.bg!.Transform.LocalScale.X);
        // Gives the angle between two orientations as 2 * acos(|w|) of the relative rotation. The
        // absolute value is needed because q and -q are the same turn, and the clamp keeps
        // rounding from producing NaN. Results lie in 0 to 180 degrees, so the interval must stay
        // under half a turn: 45 degrees in 0.5 s when idle, 90 degrees in 0.25 s when charging.
        float Turned(float seconds)
        {
            var before = field.bg.Transform.Rotation;
            Run(seconds);
            var turn = field.bg.Transform.Rotation * Quaternion.Inverse(before);
            // A turn about the world's vertical only.
            Assert.True(MathF.Abs(turn.X) < 1e-4f && MathF.Abs(turn.Z) < 1e-4f, $"turned off the vertical: {turn}");
            return 2f * MathF.Acos(Math.Clamp(MathF.Abs(turn.W), 0f, 1f)) * (180f / MathF.PI);
        }
        Assert.InRange(Turned(0.5f), 45f - 1f, 45f + 1f);
        PutMiner(field.Trans.Position);
        Run(2 * Step);
        Assert.True(field.Entered);
        Assert.Equal(1.1f, field.bg.Transform.LocalScale.X, 4);
        Assert.False(field.label!.Enabled);
        Assert.InRange(Turned(0.25f), 90f - 1f, 90f + 1f);
        float width = field.progress!.Size.X;
        Assert.InRange(width, 0.2f, 1.2f);
        RunUntil(() => Near(PropField.BasePortalPos), 3f);
        // This is the last width written before the jump, so it may stop just short of the full 2.
        Assert.InRange(field.progress.Size.X, 2f - 0.1f, 2f);
        Assert.Empty(Errors);
    }
}

/*
 * Follows a turret from construction to steady fire. Each test builds one with `Build`, which sets
 * the construction time for that call and defaults to zero, and usually puts a motionless enemy in
 * reach. The recorded times of the firing sound serve as the shot log: "Arrow" for 001 and
 * "MachineGun" for 003. The bullet preview is visible while a shot is loaded and hidden during
 * construction and after firing.
 */
using StaticAssets.Scripts.Mine_Game.Weapon;
using Zarvo;

namespace Game.Tests.Battle.Base;

public class WeaponTests : BaseTestBase
{
    [Fact]
    public void A_weapon_is_built_for_its_construction_time_with_the_preview_hidden_then_attacks()
    {
        EnterQuietBattle();
        var w = Build("003", constructTime: 1.5f);
        Assert.Equal(WeaponStateEnum.Construction, w.State);
        Assert.False(w.bulletPreview!.Enabled);
        // 1.4 seconds stops just short of the 1.5 needed, and the further 0.2 passes it.
        Run(1.4f);
        Assert.Equal(WeaponStateEnum.Construction, w.State);
        Run(0.2f);
        Assert.Equal(WeaponStateEnum.Attacking, w.State);
        Assert.True(w.bulletPreview.Enabled);
        Assert.Empty(SoundTimes("MachineGun"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void With_no_construction_time_it_attacks_on_its_first_update_and_fires_in_the_next_frame()
    {
        EnterQuietBattle();
        Dummy("001", -6f, 4f);
        var w = Build("003");
        // The first update just leaves construction; the shot takes a second one, hence two
        // separate frames.
        Host.RunFrame();
        Assert.Equal(WeaponStateEnum.Attacking, w.State);
        Assert.Empty(SoundTimes("MachineGun"));
        Host.RunFrame();
        Assert.Single(SoundTimes("MachineGun"));
        Assert.False(w.bulletPreview!.Enabled);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_first_turret_fires_every_two_seconds_and_reloads_its_preview_after_one()
    {
        EnterQuietBattle();
        Dummy("001", -6f, 4f);
        var w = Build("001");
        Run(0.1f);
        var shots = SoundTimes("Arrow");
        float first = Assert.Single(shots);
        // Runs to 0.9 seconds after the first shot, whenever that fell; the next 0.2 then crosses
        // the one-second reload.
        Run(0.9f - (Time.GameTime - first));
        Assert.False(w.bulletPreview!.Enabled);
        Run(0.2f);
        Assert.True(w.bulletPreview.Enabled);
        Run(5f);
        shots = SoundTimes("Arrow");
        // By now about 6.1 seconds have passed since the first shot, so shots at 0, 2, 4 and 6
        // make four.
        Assert.Equal(4, shots.Count);
        for (int i = 1; i < shots.Count; i++) Assert.Equal(2f, shots[i] - shots[i - 1], 1);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Without_an_enemy_in_reach_the_preview_stays_and_the_first_one_to_come_in_is_fired_at_at_once()
    {
        EnterQuietBattle();
        var w = Build("003");
        Run(1f);
        Assert.Empty(SoundTimes("MachineGun"));
        Assert.True(w.bulletPreview!.Enabled);
        var far = Dummy("001", 0f, 30f);
        Run(0.5f);
        Assert.Empty(SoundTimes("MachineGun"));
        far.Trans.Position = Ground(-6f, 4f);
        // A single frame is enough because the turret has long been loaded and waiting.
        Host.RunFrame();
        Assert.Single(SoundTimes("MachineGun"));
        Assert.Same(far, w.Target);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_upgrade_between_shots_keeps_the_current_wait_and_the_next_wait_takes_the_new_speed()
    {
        EnterQuietBattle();
        Dummy("001", -6f, 4f);
        var w = Build("003");
        Run(0.1f);
        float first = Assert.Single(SoundTimes("MachineGun"));
        // Level 1: 2 shots a second; level 5: 2.8.
        for (int i = 0; i < 4; i++) Mgr.UpgradeWeapon("003");
        Assert.Equal(5, w.Level);
        Run(1.5f);
        var shots = SoundTimes("MachineGun");
        Assert.Equal(0.5f, shots[1] - first, 1);
        // The new wait is about 0.36 seconds. Rounded to one decimal it is 0.4, so it still
        // differs from the old 0.5.
        Assert.Equal(1f / 2.8f, shots[2] - shots[1], 1);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Two_enemies_at_the_same_distance_the_earlier_spawned_is_the_target()
    {
        EnterQuietBattle();
        var w = Build("001");
        var slot = w.Trans.Position;
        // Both stand 5 units from the turret on opposite sides, which leaves spawn order as the
        // tie-breaker.
        var first = Dummy("002", slot.X, slot.Z - 5f);
        var second = Dummy("002", slot.X, slot.Z + 5f);
        Host.RunFrame();
        Host.RunFrame();
        Assert.Same(first, w.Target);
        Assert.NotSame(second, w.Target);
        Assert.Empty(Errors);
    }
}

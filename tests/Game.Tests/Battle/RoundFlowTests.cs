/*
 * Follows the round cycle from mining through the warning to the wave, and checks the camera.
 * StartWaveCounting arms a 30 s countdown; at its end come PreCombat with four tips and then
 * Combat with one spawn, until NewMineRound opens the next round. Tests run frames and compare the
 * recorded tips, sounds and spawns with game time, which stands still at time scale 0.
 */
using StaticAssets.Scripts.Mine_Game;
using Zarvo;

namespace Game.Tests.Battle;

/// <summary>The round cycle on the real battle scene at 1/60 s: the mining countdown, the warning and the wave.</summary>
public sealed class RoundFlowTests : BattleTestBase
{
    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    [Fact]
    public void The_battle_starts_in_round_one_mining_and_without_an_action_the_countdown_never_runs()
    {
        EnterBattle();
        Assert.Equal((GameState.Mine, 1, 30f, false), (Mgr.State, Mgr.RoundIndex, Mgr.NextWaveTime, Mgr.WaveCounting));
        Assert.Equal(1, WildResets);
        // Four times the length of the countdown, so a timer running by itself would show.
        RunSeconds(120);
        Assert.Equal((GameState.Mine, 1, 30f, false), (Mgr.State, Mgr.RoundIndex, Mgr.NextWaveTime, Mgr.WaveCounting));
        Assert.Empty(Tips);
        Assert.Empty(Spawns);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(0.5f, 0, 1)]
    [InlineData(7.25f, 0, 1)]
    [InlineData(3f, 4, 4)] // the round raised during mining brings that round's wave
    public void After_the_first_action_the_tips_come_at_30_s_then_every_1_3_s_and_the_wave_at_35_2_s(float digAfter, int raiseTo, int wave)
    {
        EnterBattle();
        RunSeconds(digAfter);
        if (raiseTo > 0) Mgr.RoundIndex = raiseTo;
        float t0 = Time.GameTime;
        Mgr.StartWaveCounting();
        Assert.True(Mgr.WaveCounting);

        RunUntil(() => Spawns.Count > 0, 40f);

        Assert.Equal(["3", "2", "1", "TIP_PROTECT_YOUR_BASE"], Tips.Select(t => t.Text));
        // The digits are literal texts, while the last tip is a key to be looked up.
        Assert.Equal([false, false, false, true], Tips.Select(t => t.Key));
        Assert.Equal([160, 160, 160, 80], Tips.Select(t => t.Style.fontSize ?? 0));
        Assert.All(Tips, t => Assert.Equal((Red, 0.8f, (Sprite?)null, (System.Numerics.Vector2?)null), (t.Style.color!.Value, t.Style.duration!.Value, t.Style.sprite, t.Style.position)));
        // Each tip follows the last by 1.3 s, and the wave comes 1.3 s after the fourth: 33.9 +
        // 1.3 = 35.2.
        float[] expected = [30f, 31.3f, 32.6f, 33.9f];
        for (int i = 0; i < 4; i++) AssertWithinAStep(t0 + expected[i], Tips[i].Time);
        var spawn = Assert.Single(Spawns);
        AssertWithinAStep(t0 + 35.2f, spawn.Time);
        Assert.Equal(wave, spawn.Round);
        Assert.Equal(GameState.Combat, Mgr.State);
        // The warning sounds once, together with the first tip.
        Assert.Equal([(Tips[0].Time, "Warning")], Sounds);
        Assert.False(Mgr.WaveCounting);
        // The countdown is not cut at zero: it keeps the small overshoot of its last frame, which
        // is less than one step.
        Assert.True(Mgr.NextWaveTime <= 0f && Mgr.NextWaveTime > -Step);

        // The enemy manager opens the next round when the wave is beaten.
        Mgr.NewMineRound();
        Assert.Equal((GameState.Mine, wave + 1, 30f, false), (Mgr.State, Mgr.RoundIndex, Mgr.NextWaveTime, Mgr.WaveCounting));
        Assert.Equal(2, WildResets);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_second_start_while_counting_and_any_start_outside_mining_change_nothing()
    {
        EnterBattle();
        float t0 = Time.GameTime;
        Mgr.StartWaveCounting();
        RunSeconds(10);
        Mgr.StartWaveCounting();
        // A restart would have put the time back to 30; the allowance covers the rounding of many
        // small steps.
        Assert.Equal(20f, Mgr.NextWaveTime, 0.01f);

        RunUntil(() => Mgr.State == GameState.PreCombat, 25f);
        Mgr.StartWaveCounting();
        Assert.False(Mgr.WaveCounting);
        RunUntil(() => Mgr.State == GameState.Combat, 6f);
        // Measured from the first start, so neither of the later calls may have moved the wave.
        AssertWithinAStep(t0 + 35.2f, Spawns.Single().Time);
        Mgr.StartWaveCounting();
        RunSeconds(5);
        Assert.False(Mgr.WaveCounting);
        Assert.Equal(GameState.Combat, Mgr.State);
        Assert.Single(Spawns);
    }

    [Fact]
    public void Time_scale_0_freezes_the_countdown_and_the_warning_and_resuming_goes_on_where_they_stood()
    {
        EnterBattle();
        Mgr.StartWaveCounting();
        RunSeconds(12);
        float left = Mgr.NextWaveTime;
        Time.TimeScale = 0f;
        RunSeconds(60);
        // Exact equality is meant here: a paused frame must take nothing off.
        Assert.Equal(left, Mgr.NextWaveTime);
        Time.TimeScale = 1f;

        // Pauses in the middle of the warning, between the second and the third tip.
        RunUntil(() => Tips.Count == 2, 25f);
        Time.TimeScale = 0f;
        RunSeconds(30);
        Assert.Equal(2, Tips.Count);
        Assert.Equal(GameState.PreCombat, Mgr.State);
        Time.TimeScale = 1f;
        RunUntil(() => Spawns.Count == 1, 5f);
        Assert.Equal(4, Tips.Count);
        // The wave follows the first tip by 4 × 1.3 = 5.2 s of game time, in which the pause does
        // not count.
        AssertWithinAStep(Tips[0].Time + 5.2f, Spawns[0].Time);
    }

    [Fact]
    public void The_camera_follows_the_miner_from_10_above_paused_or_not_and_moves_the_grid_window()
    {
        var minerAt = new System.Numerics.Vector3(3f, 0f, -2f);
        var moved = new List<System.Numerics.Vector3>();
        // The link reads minerAt on each call, so assigning it later moves the miner that the
        // camera sees.
        BattleLinks.MinerPos = () => minerAt;
        BattleLinks.SetMinePos = moved.Add;
        EnterBattle();
        var cam = Mgr.gameCamera!.Transform;
        var rotation = cam.Rotation;
        Assert.Equal(new System.Numerics.Vector3(3f, 10f, -2f), cam.Position);
        Time.TimeScale = 0f;
        minerAt = new System.Numerics.Vector3(-1f, 0f, 4f);
        Host.RunFrame();
        Assert.Equal(new System.Numerics.Vector3(-1f, 10f, 4f), cam.Position);
        Assert.Equal(rotation, cam.Rotation);
        // The grid window is moved to the miner's own position, without the camera's height, even
        // while paused.
        Assert.Equal(minerAt, moved[^1]);
        // The time scale is static, so it is set back for whatever runs next.
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Allows one frame, since events fall on frame borders, plus 1 ms for float rounding.
    /// </summary>
    private static void AssertWithinAStep(float expected, float actual) =>
        Assert.True(Math.Abs(expected - actual) <= Step + 1e-3f, $"expected {expected:0.000} s, got {actual:0.000} s");
}

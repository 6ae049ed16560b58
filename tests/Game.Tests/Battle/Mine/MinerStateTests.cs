/*
 * Drives the miner's state machine with a held or released stick and checks which states it passes
 * through and when it digs, steps, shoots and turns. A test enters the battle, sets the stick with
 * Push, and runs frames through Watch, which logs the state after each frame in _states; Changes
 * and FirstTime then read that log. Shots, sounds and errors come from the lists that the base
 * class fills through the battle links. EnterBattle has to come first, because the grid and the
 * miner are reached through instances of the running scene.
 */
using System.Numerics;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Mine;
using StaticAssets.Scripts.Mine_Game.Miner;
using StaticAssets.Scripts.Mine_Game.Target;
using Zarvo;

namespace Game.Tests.Battle.Mine;

public class MinerStateTests : MineTestBase
{
    /// <summary>
    /// Samples pile up over a test, so a check on a later phase has to clear the list first or
    /// search from a given time.
    /// </summary>
    private readonly List<(float Time, MinerStateEnum State)> _states = new();

    /// <summary>Runs frames, noting each frame's state after it.</summary>
    private void Watch(double seconds)
    {
        // Rounding keeps the frame count right when the division falls just short: 0.2 s at 1/60 s
        // is 12 frames, where a bare cast of 11.999 would give 11.
        for (int i = 0; i < (int)Math.Round(seconds / Step); i++)
        {
            Host.RunFrame();
            _states.Add((Time.GameTime, TheMiner.State));
        }
    }

    /// <summary>
    /// Collapses runs of equal states, so Idle, Idle, Moving gives Idle, Moving. The null start
    /// lets the first sample through, whatever state it holds.
    /// </summary>
    private IEnumerable<MinerStateEnum> Changes()
    {
        MinerStateEnum? last = null;
        foreach (var (_, s) in _states)
        {
            if (s != last) yield return s;
            last = s;
        }
    }

    /// <summary>
    /// The strict comparison lets a caller pass the time of one event to find the next one. First
    /// throws when the state was not seen, which fails the test.
    /// </summary>
    private float FirstTime(MinerStateEnum state, float after = 0f) => _states.First(s => s.State == state && s.Time > after).Time;

    [Fact]
    public void Pushing_into_a_two_point_mine_hits_at_0_3_s_returns_to_moving_at_0_7_s_and_the_second_cycle_breaks_it()
    {
        EnterBattle();
        var key = new CellKey(2, 0);
        Assert.Equal(2, Cell(2, 0).digPoint);
        Push(0f, 1f);
        var dig = new List<(float Time, int Points)>();
        // Stops on the frame that breaks the mine, or after 300 frames (5 s) if the dig never gets
        // there.
        for (int i = 0; i < 300 && Grid.MineExists(key); i++)
        {
            Host.RunFrame();
            _states.Add((Time.GameTime, TheMiner.State));
            // Notes the dig points when they differ from the last note, here 2 and then 1. The
            // cell is read only while the mine exists, since a broken one may have no entry left.
            if (Grid.MineExists(key) && (dig.Count == 0 || dig[^1].Points != Cell(2, 0).digPoint)) dig.Add((Time.GameTime, Cell(2, 0).digPoint));
        }
        Assert.False(Grid.MineExists(key));
        float start = FirstTime(MinerStateEnum.Digging);
        var firstHit = dig.First(d => d.Points == 1).Time;
        // One cycle from its start s: the hit lands at s + 0.3, Moving returns at s + 0.7, and
        // with the stick still held the next Digging begins a frame later. The second hit
        // therefore breaks the mine about 1 s after the first start.
        AssertNear(start + 0.3f, firstHit);
        float back = FirstTime(MinerStateEnum.Moving, start);
        AssertNear(start + 0.7f, back);
        float second = FirstTime(MinerStateEnum.Digging, back);
        AssertNear(back + Step, second);
        // The loop ended on the breaking frame, so the last sample carries the time of the break.
        float broke = _states[^1].Time;
        AssertNear(second + 0.3f, broke);
        // A breaking hit leaves Digging at once, while the first hit, which left a point standing,
        // kept the state for another 0.4 s.
        Assert.Equal(MinerStateEnum.Moving, TheMiner.State);
        Assert.Equal(5, TheMiner.Coins);
        Assert.Contains("Dig", Sounds.Select(s => s.Sound));
        // The hit zeroed the input, so the next frames pass through idle and back to moving.
        _states.Clear();
        Watch(3 * Step);
        Assert.Equal(new[] { MinerStateEnum.Idle, MinerStateEnum.Moving }, Changes().Take(2));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Footsteps_sound_every_0_4_s_quietly_at_a_random_pitch()
    {
        EnterBattle();
        // Clears the mines around the origin, so that the walk to the right is not interrupted by
        // digging.
        Grid.BombMine(new CellKey(0, 0), 6);
        Push(1f, 0f);
        Watch(2);
        var steps = AllSounds.Where(s => s.Sound == "Footstep").ToList();
        // Two seconds hold five intervals of 0.4 s; a step at the very start makes it six.
        Assert.InRange(steps.Count, 5, 6);
        Assert.All(steps, s => Assert.Equal(0.2f, s.Volume));
        Assert.All(steps, s => Assert.InRange(s.Pitch, 0.5f, 1.5f));
        // Pairs each step with the next one; the small allowance covers the rounding of float
        // times.
        Assert.All(steps.Zip(steps.Skip(1)), p => Assert.True(p.Second.Time - p.First.Time >= 0.4f - 1e-4f));
        Assert.True(TheMiner.GetPos().X > 10f, "the miner did not walk");
        Assert.Equal(MinerState.Direction.Right, (MinerState.Direction)MineField.Last!.Miner.weaponAnimator!.GetInteger(MinerState.AnimKeyDir));
    }

    [Theory]
    [InlineData(0.1f, MinerStateEnum.Idle)]
    [InlineData(0.11f, MinerStateEnum.Moving)]
    [InlineData(1f, MinerStateEnum.Moving)]
    public void A_stick_at_0_1_or_less_counts_as_released(float deflection, MinerStateEnum state)
    {
        EnterBattle();
        Push(0f, deflection);
        Watch(0.2);
        Assert.Equal(state, TheMiner.State);
        // A deflection of 0.11 gives the same speed of 10 as a full one: the stick sets the
        // direction, not the pace.
        if (state == MinerStateEnum.Moving) Assert.Equal(10f, TheMiner.navMeshAgent!.Velocity.Length(), 3);   // always full speed
    }

    [Fact]
    public void A_held_stick_never_shoots_and_releasing_it_fires_a_due_shot_at_once()
    {
        EnterBattle();
        var enemy = new PosTarget(new Vector3(0f, 0f, -3f), 0.5f);
        // The stub reports the enemy, 3 units away, to a search that reaches that far.
        StaticAssets.Scripts.Mine_Game.Mine.MineLinks.GetNearestEnemy = (_, range) => range >= 3f ? enemy : null;
        Push(0f, 1f);
        Watch(2);
        Assert.Empty(Shots);
        Assert.True(Mgr.WaveCounting);   // the enemy in range started the countdown
        Push(0f, 0f);
        Watch(0.2);
        var first = Assert.Single(Shots);
        Assert.Equal((35, 5f), (first.Attack, first.Strength));
        Assert.Same(enemy, first.Target);
        // The shot must fall in the first half of the 0.2 s window, so it did not wait out a fresh
        // 0.5 s interval after the release.
        Assert.True(first.Time <= _states[^1].Time - 0.1f, "the due shot waited");
        Assert.Equal(MinerStateEnum.Attacking, TheMiner.State);
        Assert.True(MineField.Last!.Miner.coverAnimator!.GetBool(MinerState.AnimKeyAttack));
        Assert.False(MineField.Last!.Miner.coverAnimator!.GetBool(MinerState.AnimKeyRun));
        // With a shot every 0.5 s, the second and third fall in this window; the fourth would need
        // 1.5 s from the first, and at most 1.25 s have passed.
        Watch(1.05);
        Assert.Equal(3, Shots.Count);
        AssertNear(Shots[0].Time + 0.5f, Shots[1].Time);
        // Leaving and coming back after the interval shoots at once; the last shot's time is kept.
        Push(1f, 0f);
        // Walking for 0.6 s outlasts the 0.5 s interval, so a shot is due again by the time the
        // stick is released.
        Watch(0.6);
        Assert.Equal(3, Shots.Count);
        Push(0f, 0f);
        float released = Time.GameTime;
        Watch(0.1);
        Assert.Equal(4, Shots.Count);
        Assert.True(Shots[3].Time <= released + 3 * Step + 1e-3f, "the due shot waited");
        enemy = null!;
        // Without a target the miner falls back from Attacking to Idle.
        StaticAssets.Scripts.Mine_Game.Mine.MineLinks.GetNearestEnemy = (_, _) => null;
        Watch(0.1);
        Assert.Equal(MinerStateEnum.Idle, TheMiner.State);
    }

    [Fact]
    public void Without_an_enemy_in_range_standing_still_starts_nothing()
    {
        EnterBattle();
        // Answers only searches wider than 20, so the miner's own range of 10 finds nobody, and
        // neither a countdown nor an attack may begin.
        StaticAssets.Scripts.Mine_Game.Mine.MineLinks.GetNearestEnemy = (_, range) => range > 20f ? new PosTarget(Vector3.Zero, 1f) : null;
        Watch(1);
        Assert.False(Mgr.WaveCounting);
        Assert.Equal(MinerStateEnum.Idle, TheMiner.State);
    }

    [Fact]
    public void The_machine_stands_still_while_paused()
    {
        EnterBattle();
        Time.TimeScale = 0f;
        // The stick stays held through the pause, so the move must begin after resuming without a
        // new push.
        Push(0f, 1f);
        Watch(0.5);
        Assert.Equal(MinerStateEnum.Idle, TheMiner.State);
        Time.TimeScale = 1f;
        Watch(0.1);
        Assert.Equal(MinerStateEnum.Moving, TheMiner.State);
    }

    /// <summary>
    /// On a tie the horizontal side wins: (1, 1) faces right and (-1, -1) faces left.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, MinerState.Direction.Up)]
    [InlineData(0f, -1f, MinerState.Direction.Down)]
    [InlineData(-1f, 0.5f, MinerState.Direction.Left)]
    [InlineData(1f, 1f, MinerState.Direction.Right)]
    [InlineData(-1f, -1f, MinerState.Direction.Left)]
    public void The_facing_follows_the_larger_component(float x, float y, MinerState.Direction direction)
        => Assert.Equal(direction, MinerState.DirectionOf(x, y));

    /// <summary>
    /// Events land on whole frames, so a time may be off by one step, plus 1 ms for float rounding.
    /// </summary>
    private static void AssertNear(float expected, float actual) =>
        Assert.True(Math.Abs(expected - actual) <= Step + 1e-3f, $"expected {expected:0.000} s, got {actual:0.000} s");
}

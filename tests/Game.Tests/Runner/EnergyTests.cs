/*
 * Drives the energy manager by setting its energy and interval start directly, moving the test
 * clock, and calling the update or the spending step. The manager holds the live value, while
 * profile item 4 receives it when a transaction flushes. Each change is also recorded as an old
 * and new pair by a listener registered in the constructor.
 */
namespace Game.Tests.Runner;

/// <summary>Energy regeneration and spending with a maximum of 30, an interval of 300 s and a cost of 5.</summary>
public sealed class EnergyTests : RunnerTestBase
{
    private readonly List<(int Old, int New)> events = new();

    /// <summary>
    /// The load comes before the listener, so the recorded events start empty. The constants are
    /// set after it to make the numbers below independent of the shipped table.
    /// </summary>
    public EnergyTests()
    {
        Load(Player());
        Runner.constants.EnergyMax = 30;
        Runner.constants.EnergyFillTime = 300;
        Runner.constants.EnergyCost = 5;
        Game.Notification.RegisterEventItemChange((_, o, n) => events.Add((o, n)));
    }

    private void Set(int energy, long start)
    {
        Energy._energy = energy;
        Energy._energyTime = start;
    }

    /// <summary>
    /// 650 s hold two whole intervals: the energy gains 2, the start moves by 600 and 50 s carry
    /// over. With 29 and 900 s only one point fits, yet the start moves by all three intervals. A
    /// clock behind the start changes nothing.
    /// </summary>
    [Theory]
    [InlineData(28, 650, 30, 600, true)]
    [InlineData(29, 900, 30, 900, true)]
    [InlineData(29, 299, 29, 0, false)]
    [InlineData(30, 5000, 30, 0, false)]
    [InlineData(10, -50, 10, 0, false)]
    [InlineData(0, 1500, 5, 1500, true)]
    public void Regeneration_counts_whole_intervals_up_to_the_maximum_and_carries_the_remainder(
        int energy, long elapsed, int expected, long startMoves, bool raised)
    {
        Set(energy, T);
        Now = T + elapsed;
        Assert.Equal(raised, Energy.UpdateEnergy());
        Assert.Equal(expected, Energy.Energy);
        Assert.Equal(T + startMoves, Energy.EnergyTime);
        Assert.Equal(raised ? [(energy, expected)] : [], events);
    }

    /// <summary>
    /// From 30 or 32 the cost crosses below 30, so the interval starts now. At 40 the energy stays
    /// above the maximum, and at 12 an interval is already running and keeps its progress.
    /// </summary>
    [Theory]
    [InlineData(30, 25, true)]
    [InlineData(32, 27, true)]
    [InlineData(40, 35, false)]
    [InlineData(12, 7, false)]
    public void A_battle_start_restarts_the_interval_only_when_the_energy_drops_below_the_maximum(int energy, int after, bool restarts)
    {
        Set(energy, T - 100);
        Now = T + 7;
        Energy.CostEnergy();
        Assert.Equal(after, Energy.Energy);
        Assert.Equal(restarts ? T + 7 : T - 100, Energy.EnergyTime);
        Assert.Equal([(energy, after)], events);
    }

    [Fact]
    public void Energy_never_regenerates_with_an_interval_of_zero_and_the_next_point_is_the_interval_start()
    {
        Runner.constants.EnergyFillTime = 0;
        Set(3, T);
        Now = T + 10_000;
        Assert.False(Energy.UpdateEnergy());
        Assert.Equal(3, Energy.Energy);
        Assert.Equal(T, Energy.GetNextTimestamp());
    }

    [Fact]
    public void The_next_point_and_the_seconds_to_it_follow_the_interval_and_stop_at_the_maximum()
    {
        Set(20, T);
        Now = T + 100;
        Assert.Equal(T + 300, Profile.EnergyNextTimestampUTC);
        Assert.Equal(200, Profile.EnergyNextSeconds);
        Set(30, T);
        Assert.Equal(-1, Profile.EnergyNextSeconds);
    }

    /// <summary>
    /// A stored time of 0 must not count as an interval start, or the first update would fill the
    /// energy at once.
    /// </summary>
    [Fact]
    public void A_first_start_without_energy_counts_from_now_and_regenerated_energy_reaches_the_next_change_set()
    {
        Now = T + 42;
        Energy._energy = 0; // as in a fresh process
        Load("""{"userId":1,"level":1,"energyLastTime":0}""");
        Assert.Equal((0, T + 42), (Energy.Energy, Energy.EnergyTime));

        Now = T + 42 + 3 * 300;
        // The frame raises only the manager's value; the setting update that follows opens the
        // transaction that writes it to item 4.
        Host.RunFrame();
        Assert.Equal(3, Energy.Energy);
        var ctx = Game.UserInfo.UpdateSetting(null, 0, 0, 0, 0, "Eng");
        Assert.Contains("\"4\":{\"newValue\"", Newtonsoft.Json.JsonConvert.SerializeObject(ctx.Changes));
        Assert.Equal(3, Count(4));
    }
}

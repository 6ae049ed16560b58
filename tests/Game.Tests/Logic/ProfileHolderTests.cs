/*
 * Tests OrvixGameProfile, which holds the loaded profile and ties it to the runner's energy and
 * clock. ParseUserData replaces the profile, and BeginTransaction copies the runner's current
 * energy into the profile's energy item before handing out the transaction. Time and energy
 * questions put to the profile are answered from the runner. EnergyRunner supplies a fixed clock
 * and hand-set energy, so the expected numbers are exact.
 */
using Newtonsoft.Json.Linq;
using Orvix.Game;
using Orvix.Game.LogicRunner;
using Orvix.Game.Model;
using Zarvo;

namespace Game.Tests.Logic;

[Collection(MetaStaticsCollection.Name)]
public class ProfileHolderTests
{
    /// <summary>A local action runner on a fixed server clock, its energy set by hand.</summary>
    private sealed class EnergyRunner
    {
        public readonly OfflineRunner Runner = new();

        public EnergyRunner(OrvixGameProfile holder)
        {
            // Wired by hand: the holder alone is under test, so the runner does not reload energy from the profile.
            Runner.Init();
            // The link goes both ways: the runner gets the holder here, and the holder gets the
            // runner through InitManager at the end.
            Runner.gameProfile = holder;
            // Item 4 holds the energy, which is why the tests below look at that id.
            Runner.constants.EnergyItemId = 4;
            Runner.constants.EnergyMax = 30;
            Runner.constants.EnergyFillTime = 90;
            // 2023-11-14 22:13:20 UTC in milliseconds from 0001-01-01.
            Runner.serverClock = () => 62135596800000 + 1_700_000_000_000;
            Energy = 20;
            Runner.energyManager._energyTime = 1_700_000_000;
            holder.InitManager(Runner);
        }

        public int Energy
        {
            // Changes only the runner's value. The profile's item 4 follows when the next
            // transaction opens.
            set => Runner.energyManager._energy = value;
        }

        public void Regenerating(bool on) => Runner.energyManager._initialized = on;
    }

    private static IDictionary<string, object?> UserData(string json) => JsonUtil.ToDictionary(JsonUtil.Parse(json))!;

    [Fact]
    public void Loading_user_data_builds_a_fresh_profile_logs_it_and_announces_it()
    {
        var holder = new OrvixGameProfile();
        var announced = 0;
        holder.OnGotServerData += () => announced++;
        using var log = Log.Capture();

        // The items come as an array here and as a map keyed by id in other tests; loading takes
        // both.
        holder.ParseUserData(UserData("""{"userId":9,"level":2,"items":[{"id":1,"count":50}]}"""));
        var first = holder.GetProfile();
        holder.ParseUserData(UserData("""{"userId":9,"level":3}"""));

        Assert.NotSame(first, holder.GetProfile());
        Assert.Equal(3, holder.GetData()!.level);
        Assert.Equal(2, announced);
        // The logged text is the profile written out again, not the input, so it names a nickname
        // that the input never had.
        Assert.Contains(log.Messages, m => m.StartsWith("{\"userId\":9,", StringComparison.Ordinal) && m.Contains("\"nickname\":null"));
    }

    [Fact]
    public void Opening_a_transaction_flushes_the_energy_so_the_change_set_carries_it()
    {
        var holder = new OrvixGameProfile();
        var runner = new EnergyRunner(holder);
        holder.ParseUserData(UserData("""{"energyLastTime":1700000000,"items":{"4":{"id":4,"count":18}}}"""));
        var context = new object();

        // The stored count is 18 and the runner has 20. The copy happens inside the new
        // transaction, so it is recorded as 18 to 20 although the test itself writes nothing.
        var tx = holder.BeginTransaction(context);
        var result = tx.Commit();

        Assert.Same(context, result.data);
        Assert.Equal(
            """{"changes":{"items":{"changes":{"4":{"changes":{"count":{"oldValue":18,"newValue":20,"type":1}},"type":2}},"type":4}}}""",
            ProfileJson.Changes(result));
        // Item 4 is already 20 by now, so the second flush changes nothing and the change set is
        // null.
        Assert.Null(holder.BeginTransaction(context).Commit().changeSet);
    }

    [Fact]
    public void A_transaction_left_open_refuses_the_next_and_skips_its_energy_flush()
    {
        var holder = new OrvixGameProfile();
        var runner = new EnergyRunner(holder);
        holder.ParseUserData(UserData("{}"));
        var open = holder.BeginTransaction(null);

        // The first transaction put 20 into item 4. With 25 waiting in the runner, a count still
        // at 20 after the refusal proves that the open transaction is checked before any energy is
        // written.
        runner.Energy = 25;
        var ex = Assert.Throws<PropertyTransactionException>(() => holder.BeginTransaction(null));

        Assert.Equal("Already in transaction!", ex.Message);
        Assert.Equal(20, holder.GetData()!.items.GetItemCount(4));
        // Rolling back also ends the transaction, so the next one can begin.
        open.Rollback();
        holder.BeginTransaction(null).Commit();
    }

    [Fact]
    public void Energy_and_server_time_questions_are_answered_from_the_runner()
    {
        var holder = new OrvixGameProfile();
        var runner = new EnergyRunner(holder);
        holder.ParseUserData(UserData("""{"chapter":{"maxChapter":2}}"""));
        var profile = holder.GetData()!;

        Assert.Equal(1_700_000_000, profile.ServerTimestampUTC);
        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20, DateTimeKind.Utc), profile.ServerTimeUTC);
        // Until regeneration is switched on, -1 means that no next point is due.
        Assert.Equal(-1, profile.EnergyNextSeconds);
        runner.Regenerating(true);
        // The energy time equals the clock, so the whole fill time of 90 seconds remains.
        Assert.Equal(90, profile.EnergyNextSeconds);
        // Now 1000 seconds have passed, well over 90. The wait stops at 0 instead of going
        // negative, and asking adds no energy: the value stays 20.
        runner.Runner.energyManager._energyTime = 1_699_999_000;
        Assert.Equal(0, profile.EnergyNextSeconds);
        Assert.Equal(20, profile.EnergyValue);
        Assert.Equal(2, profile.GetMaxUnlockedChapter());
    }

    [Fact]
    public void A_profile_dump_is_plain_json_that_reads_back_to_the_same_profile()
    {
        var holder = new OrvixGameProfile();
        holder.ParseUserData(UserData("""{"userId":5,"seed":99,"profile":{"nickname":"Rowan","userDesc":""},"setting":{"language":"Eng"},"talents":[2,4],"chapter":{"maxChapter":1,"chapters":[{"chapterId":1,"tryCount":1,"ladder":4,"firstClearReward":false}]}}"""));
        var dump = ProfileJson.Write(holder.GetProfile()!);

        var again = new OrvixGameProfile();
        again.ParseUserData(UserData(dump));

        // Comparing two dumps covers each member that Serialize writes, without naming them. A
        // member that is written but not read back would show as a difference if its value here is
        // not the default.
        Assert.Equal(dump, ProfileJson.Write(again.GetProfile()!));
        Assert.IsType<JObject>(JsonUtil.Parse(dump));
    }
}

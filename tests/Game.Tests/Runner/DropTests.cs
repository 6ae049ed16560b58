/*
 * Checks the random generator and the weighted groups alone, then reward rolls through the drop
 * manager, then a battle end whose roll throws. The drop tests hand their own Reward table to the
 * base class, load a player and roll straight into a dictionary, so no action or journal entry is
 * involved. The player's stored seed is 0, which lets a second generator started from 0 predict
 * the state of the runner's one.
 */
using Orvix.Game.LogicRunner;
using Random = Orvix.Game.LogicRunner.Random;

namespace Game.Tests.Runner;

public sealed class GeneratorTests
{
    [Fact]
    public void The_generator_from_seed_0_follows_the_48_bit_sequence()
    {
        var random = new Random(0);
        Assert.Equal(0x5DEECE66DUL, random.GetSeed());
        // Each draw advances the state once and works on its top 31 bits. The first value is
        // 1569741360: the bound 16 takes the high bits, 1569741360 * 16 >> 31 = 11, where a
        // remainder would give 0. The second value is 1785505948, and its remainder by 10 is 8.
        var draws = new[] { 16u, 10u, 1000u, 1u << 31, 7u }.Select(random.Next).ToArray();
        Assert.Equal([11u, 8u, 29u, 1302116447u, 4u], draws);
        Assert.Equal(0xA32DC9F68AB8UL, random.GetSeed());
    }

    [Fact]
    public void Power_of_two_and_other_bounds_advance_the_state_alike()
    {
        var a = new Random(12345);
        var b = new Random(12345);
        a.Next(16);
        b.Next(10);
        Assert.Equal(a.GetSeed(), b.GetSeed());
    }

    [Fact]
    public void A_weighted_group_picks_by_weight_and_a_group_of_zero_weights_picks_nothing()
    {
        var random = new Random(7);
        var group = new RandomWeightGroup();
        // Zero weights come first on purpose: a draw of 0 must pass over "a" and "b" and land on
        // "c".
        group.AddWeight(0, "a");
        group.AddWeight(0, "b");
        group.AddWeight(7, "c");
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal("c", group.WeightedRandom(random)));
        var empty = new RandomWeightGroup();
        empty.AddWeight(0, "a");
        Assert.Null(empty.WeightedRandom(random));
    }
}

/// <summary>The drop rules on a reward table of the test's own.</summary>
public sealed class DropTests() : RunnerTestBase(new() { ["Reward"] = Rewards })
{
    private static string Row(int id, int type, string groups, int gold = 0) =>
        $$"""{"id":{{id}},"gold":{{gold}},"exp":0,"gem":0,"item1":0,"num1":0,"item2":0,"num2":0,"item3":0,"num3":0,"type":{{type}},"rewardGroup":[{{groups}}]}""";

    // A group entry reads id, count, weight; the id is an item unless it starts with "reward:",
    // which rolls that row count times. Type 1 tests each entry against its weight out of 10000,
    // so 10000 always drops and 0 never does. Type 2 picks one entry by weight. Row 2 rolls row
    // 300 twice for 2 * 7 = 14 gold, and row 4 adds its own 6 gold to the 4 of its entry.
    private static readonly string Rewards = "[" + string.Join(",",
        Row(1, 1, "\"1,5,10000\",\"2,5,0\""),
        Row(2, 1, "\"reward:300,2,10000\""),
        Row(300, 0, "", gold: 7),
        Row(3, 2, "\"10,1,0\",\"11,1,0\",\"12,1,7\""),
        Row(4, 1, "\"100010000,4,10000\"", gold: 6),
        Row(5, 1, "\"item:5,1,10000\""),
        Row(6, 1, "\"reward:6,1,10000\"", gold: 1),
        Row(7, 2, "\"10,1,0\""),
        Row(8, 1, "\"1,x,10000\"")) + "]";

    private Dictionary<int, long> Roll(int rewardId)
    {
        var drops = new Dictionary<int, long>();
        Runner.dropManager.DropMother(rewardId, drops);
        return drops;
    }

    public static TheoryData<int, Dictionary<int, long>> Cases => new()
    {
        { 1, new() { [1] = 5 } },
        { 2, new() { [100010000] = 14 } },
        { 3, new() { [12] = 1 } },
        { 4, new() { [100010000] = 10 } },
        { 5, new() { [5] = 1 } },
        { 7, new() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reward_rows_roll_fixed_amounts_chances_weighted_picks_and_nested_rows(int rewardId, Dictionary<int, long> expected)
    {
        Load(Player());
        Assert.Equal(expected, Roll(rewardId));
    }

    // The entry with weight 0 still costs a draw, so the state after a roll depends on the number
    // of entries and not on their outcome.
    [Fact]
    public void A_chance_row_draws_once_per_entry_whether_or_not_it_drops()
    {
        Load(Player());
        var twin = new Random(0);
        Roll(1);
        twin.Next(10000);
        twin.Next(10000);
        Assert.Equal(twin.GetSeed(), Runner.randomManager.random!.GetSeed());
    }

    [Fact]
    public void A_row_that_rolls_itself_stops_at_the_depth_limit_and_says_so()
    {
        ExpectError("nests deeper than");
        Load(Player());
        // Row 6 gives 1 gold per level, so the gold total equals the number of levels rolled
        // before the limit; what was gathered up to there is kept.
        Assert.Equal(new Dictionary<int, long> { [100010000] = DropManager.MaxDropDepth }, Roll(6));
        Assert.Contains(Cap.Messages, m => m.Contains("nests deeper than 8"));
    }

    [Fact]
    public void A_malformed_group_fails_the_roll_and_caches_nothing()
    {
        Load(Player());
        Assert.Throws<FormatException>(() => Roll(8));
        Assert.False(Runner.dropManager._cachedDropParams.ContainsKey(8));
    }

    [Fact]
    public void Random_helpers_refuse_empty_and_negative_ranges()
    {
        Load(Player());
        Assert.Equal("Invalid arguments for random", Assert.Throws<ArgumentException>(() => Runner.dropManager.Random(0)).Message);
        Assert.Equal("Cannot random negative value!", Assert.Throws<ArgumentException>(() => Runner.dropManager.Random(-1)).Message);
        Assert.Equal(4, Runner.dropManager.Random(4, 4));
    }
}

/// <summary>A battle end whose drops fail part-way leaves the profile and the generator as they were.</summary>
public sealed class FailedDropTests() : RunnerTestBase(new() { ["Reward"] = "[" + string.Join(",",
    """{"id":1001,"gold":5,"exp":0,"gem":0,"item1":0,"num1":0,"item2":0,"num2":0,"item3":0,"num3":0,"type":1,"rewardGroup":["1,1,10000","1,x,10000"]}""") + "]" })
{
    // The first group entry is well formed and the second is not. The exception becomes a finished
    // but failed context, and the chapter, the gold and the generator state are all back at their
    // loaded values. The battle start at the end succeeds only if the failed action left no
    // transaction open.
    [Fact]
    public void A_malformed_reward_group_fails_the_battle_end_and_rolls_it_back()
    {
        ExpectError("local action BattleEnd failed: The input string 'x' was not in a correct format.");
        Load(Player());
        var seed = Runner.randomManager.random!.GetSeed();
        var ctx = Game.Battle.EndBattle(null, 1, 2);
        Assert.True(ctx.Finished);
        Assert.False(ctx.IsSuccess);
        Assert.Empty(Profile.chapter.chapters);
        Assert.Equal(0, Count(1));
        Assert.Equal(seed, Runner.randomManager.random.GetSeed());
        Assert.Empty(Journal());
        Assert.True(Game.Battle.StartBattle(null, 1).IsSuccess);
    }
}

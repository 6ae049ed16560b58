/*
 * Draws random numbers and rolls reward rows into amounts, reproducibly from the seed in the
 * profile. RandomManager holds the one generator, and DropManager draws from it, directly for
 * chance rolls and through RandomWeightGroup for weighted picks. Each draw advances that shared
 * state, so adding, dropping or reordering a draw changes all the results after it. GotUserData
 * must run before the first roll, and FlushSeed copies the state back to the profile.
 */
using System.Globalization;
using Zarvo;

namespace Orvix.Game.LogicRunner;

/// <summary>The 48-bit linear congruential generator of drand48; its state lives in the profile's seed.</summary>
public class Random
{
    public const ulong A = 0x5DEECE66D;
    public const ulong C = 0xB;
    public const ulong M = 0xFFFFFFFFFFFF;

    public ulong _seed;

    public Random(ulong seed) => _seed = (seed ^ A) & M;

    public uint Next(uint bound)
    {
        // The product may wrap at 64 bits, but the mask keeps only the low 48, which wrapping
        // leaves exact.
        _seed = (_seed * A + C) & M;
        // Dropping 17 of the 48 bits leaves 31, so r runs from 0 to 2147483647.
        var r = (uint)(_seed >> 17);
        // For a power of two the result comes from the high bits of r: bound 8 yields its top
        // three bits, 0 to 7. Bound 0 also passes this test and returns 0, so the remainder below
        // never divides by zero.
        if ((bound & (bound - 1)) == 0) return (uint)(((ulong)bound * r) >> 31);
        return r % bound;
    }

    public int GetNextInt()
    {
        _seed = (_seed * A + C) & M;
        return (int)(_seed >> 17);
    }

    /// <summary>
    /// Sets the raw state without the constructor's XOR and mask, so a value taken from GetSeed
    /// resumes the sequence exactly where it stood.
    /// </summary>
    public void InitSeed(ulong state) => _seed = state;

    public ulong GetSeed() => _seed;
}

public class RandomWeight
{
    public int weight;
    public object? data;
}

public class RandomWeightGroup
{
    public readonly List<RandomWeight> weights = new();
    public int totalWeight;

    public void AddWeight(int weight, object? data)
    {
        weights.Add(new RandomWeight { weight = weight, data = data });
        totalWeight += weight;
    }

    public void InitWeight()
    {
        weights.Clear();
        totalWeight = 0;
    }

    /// <summary>The data of the picked entry, or none when no entry brings the draw below zero.</summary>
    public object? WeightedRandom(Random random)
    {
        // With weights 30 and 70 the draw is 0 to 99: 29 falls to -1 at the first entry and picks
        // it, while 30 falls only to 0 and goes on to the second. An entry of weight 0 is not
        // picked, as it leaves the draw unchanged. An empty group still uses up one draw.
        long c = random.Next((uint)Math.Max(0, totalWeight));
        foreach (var w in weights)
        {
            c -= w.weight;
            if (c < 0) return w.data;
        }
        return null;
    }
}

/// <summary>Owns the generator, created from the profile's seed when the profile is loaded.</summary>
public class RandomManager
{
    public Random? random;
    public OfflineRunner? runner;
    public bool _initialized;

    public void InitManager(OfflineRunner owner) => runner = owner;

    public void GotUserData()
    {
        _initialized = true;
        random = new Random(runner!.Profile.seed);
    }

    /// <summary>Writes the generator's raw state into the profile's seed (inside the open transaction).</summary>
    public void FlushSeed()
    {
        if (random != null) runner!.Profile.seed = random.GetSeed();
    }

    public int RandomInt(int lowInclusive, int highExclusive)
    {
        // An empty range throws before anything is drawn, so the state stays as it was.
        if (lowInclusive >= highExclusive) throw new ArgumentException("Invalid arguments for random");
        var rng = random ?? throw new InvalidOperationException("The random generator is not initialised.");
        // The width is worked out in 64 bits, because a range such as -2000000000 to 2000000000 is
        // wider than an int can hold.
        return (int)(lowInclusive + (long)rng.Next((uint)((long)highExclusive - lowInclusive)));
    }

    public RandomWeightGroup CreateRandomWeightGroup() => new();

    public object? WeightedRandom(RandomWeightGroup group) =>
        group.WeightedRandom(random ?? throw new InvalidOperationException("The random generator is not initialised."));
}

/// <summary>Rolls reward-table rows into granted amounts by reward id.</summary>
public class DropManager
{
    public const int GoldRewardItemId = 100010000;
    public const int GemRewardItemId = 100020000;
    public const int ExpRewardItemId = 100030000;
    public const int EnergyRewardItemId = 100040000;
    public const int TalentRewardItemId = 101010000;

    /// <summary>Deepest nesting of reward rows that roll other rows; guards against tables that refer back to themselves.</summary>
    public const int MaxDropDepth = 8;

    /// <summary>
    /// Weights of type 1 rows are parts of this scale: 2500 hits on draws 0 to 2499, one time in
    /// four.
    /// </summary>
    public const int ChanceScale = 10000;

    public sealed class DropParam
    {
        public bool isGroup;
        public int id;
        public int count;
        public int weight;
    }

    public sealed class DropParams
    {
        public int type;
        public DropParam[] paramList = [];
        public RandomWeightGroup? dropGroup;
    }

    /// <summary>
    /// Parsed rows by reward id. While an entry stays here, later rolls reuse its type, parameters
    /// and weight group and don't read those columns again.
    /// </summary>
    public readonly Dictionary<int, DropParams> _cachedDropParams = new();
    public OfflineRunner? runner;

    public void InitManager(OfflineRunner owner) => runner = owner;

    public void DropMother(int rewardId, IDictionary<int, long> drops) => DropMother(rewardId, drops, 0);

    private void DropMother(int rewardId, IDictionary<int, long> drops, int depth)
    {
        // The outermost row has depth 0, so depths 0 to 7 roll and depth 8 is only logged. What
        // was already added to drops stays.
        if (depth >= MaxDropDepth)
        {
            Log.Error("reward " + rewardId + " nests deeper than " + MaxDropDepth + " rows; not rolled");
            return;
        }
        var row = global::Config.ConfigManager.Instance.RewardData[rewardId]
            ?? throw new KeyNotFoundException("No Reward row " + rewardId + ".");
        // The fixed grants use no draws, and they are given whatever the row's type is.
        if (row.gold > 0) DropItem(drops, GoldRewardItemId, row.gold);
        if (row.gem > 0) DropItem(drops, GemRewardItemId, row.gem);
        if (row.exp > 0) DropItem(drops, ExpRewardItemId, row.exp);
        if (row.item1 > 0 && row.num1 > 0) DropItem(drops, row.item1, row.num1);
        if (row.item2 > 0 && row.num2 > 0) DropItem(drops, row.item2, row.num2);
        if (row.item3 > 0 && row.num3 > 0) DropItem(drops, row.item3, row.num3);
        if (row.type <= 0) return;

        if (!_cachedDropParams.TryGetValue(rewardId, out var cached))
        {
            cached = new DropParams { type = row.type, paramList = row.rewardGroup.Select(ParseParam).ToArray() };
            _cachedDropParams[rewardId] = cached;
        }
        if (cached.type == 2)
        {
            if (cached.dropGroup == null)
            {
                var group = new RandomWeightGroup();
                // The entry's data is its index, which leads the pick back to the matching
                // parameter.
                for (var i = 0; i < cached.paramList.Length; i++) group.AddWeight(cached.paramList[i].weight, i);
                cached.dropGroup = group;
            }
            // A group whose weights never bring the draw below zero rolls nothing.
            if (cached.dropGroup.WeightedRandom(runner!.randomManager.random!) is int picked)
                DropItemOrGroup(cached.paramList[picked], drops, depth);
        }
        else if (cached.type == 1)
        {
            // Each parameter is tested on its own, so several or none may drop. Each test costs
            // one draw, hit or miss, and a nested row makes its own draws before the next test.
            foreach (var param in cached.paramList)
                if (Random(ChanceScale) < param.weight) DropItemOrGroup(param, drops, depth);
        }
    }

    /// <summary>"id,count,weight", optionally after "prefix:"; the prefix "reward" names another reward row.</summary>
    private static DropParam ParseParam(string text)
    {
        // "reward:12,3,500" becomes a group with id 12, count 3 and weight 500; "12,3,500" is a
        // plain item with the same numbers. Any other prefix is removed and the entry is treated
        // as a plain item.
        var parts = text.Split(':');
        var isGroup = false;
        if (parts.Length >= 2)
        {
            isGroup = parts[0] == "reward";
            text = parts[1];
        }
        var numbers = text.Split(',');
        if (numbers.Length < 3) throw new FormatException("Malformed reward group \"" + text + "\".");
        static int Int(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
        return new DropParam { isGroup = isGroup, id = Int(numbers[0]), count = Int(numbers[1]), weight = Int(numbers[2]) };
    }

    public void DropItemOrGroup(DropParam param, IDictionary<int, long> drops) => DropItemOrGroup(param, drops, 0);

    private void DropItemOrGroup(DropParam param, IDictionary<int, long> drops, int depth)
    {
        if (!param.isGroup)
        {
            DropItem(drops, param.id, param.count);
            return;
        }
        // The count of a group is a number of separate rolls, not a multiplier, so each pass may
        // give something different.
        for (var i = 0; i < param.count; i++) DropMother(param.id, drops, depth + 1);
    }

    public void DropItem(IDictionary<int, long> drops, int id, int count)
    {
        // Skipping zero keeps empty entries out of drops. Other counts add to what is already
        // there, so one id granted by several rows ends as one sum.
        if (count == 0) return;
        drops[id] = drops.TryGetValue(id, out var had) ? had + count : count;
    }

    public int Random(int max)
    {
        if (max < 0) throw new ArgumentException("Cannot random negative value!");
        return runner!.randomManager.RandomInt(0, max);
    }

    /// <summary>
    /// The bounds may come in either order and the larger is exclusive: 5 and 3 give 3 or 4. Equal
    /// bounds return at once without using a draw.
    /// </summary>
    public int Random(int min, int max)
    {
        if (min == max) return min;
        if (min < 0 || max < 0) throw new ArgumentException("Cannot random negative value!");
        return runner!.randomManager.RandomInt(Math.Min(min, max), Math.Max(min, max));
    }

    public Dictionary<int, long> GetDropItems(int dropId, int times)
    {
        var drops = new Dictionary<int, long>();
        for (var i = 0; i < times; i++) DropMother(dropId, drops);
        return drops;
    }
}

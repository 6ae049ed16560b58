/*
 * Compares FrameTally with a full sort of the same times: count and worst five must match exactly,
 * the median to within one bucket. A second test shows that Add allocates nothing over 200,000
 * calls.
 */
using Game.Script;

namespace Game.Tests.Battle;

/// <summary>The script runner's frame times: a fixed store that answers as a full sort would.</summary>
public sealed class FrameTallyTests
{
    public static TheoryData<string, double[]> Runs() => new()
    {
        { "steady", Enumerable.Range(0, 1001).Select(i => 16.6 + (i % 7) * 0.01).ToArray() },
        { "even count", [5.0, 1.0, 3.0, 9.0] },
        { "spikes", Enumerable.Range(0, 500).Select(i => i % 97 == 0 ? 120.0 + i : 8.0 + (i % 13) * 0.37).ToArray() },
        { "beyond the range", Enumerable.Range(0, 20).Select(i => i < 15 ? 400.0 + i : 2.0).ToArray() },
        { "fewer than five", [4.2, 0.0, 7.5] },
        { "random", RandomTimes(3, 5000) },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Median_to_a_bucket_and_the_worst_five_exactly_as_a_sort_gives_them(string name, double[] times)
    {
        var tally = new FrameTally();
        foreach (var t in times) tally.Add(t);
        var sorted = times.Order().ToArray();
        Assert.Equal(times.Length, tally.Count);
        Assert.Equal(sorted.Reverse().Take(5).ToArray(), tally.Worst);
        // The upper middle for an even count: 1, 3, 5, 9 gives 5, not 4.
        double median = sorted[sorted.Length / 2];
        // Medians of 250 or more are reported as 250. In "beyond the range" the sorted middle is
        // 405, yet the tally must answer 250.
        if (median >= 250) Assert.Equal(250, tally.Median, 6);
        else Assert.True(Math.Abs(tally.Median - median) <= FrameTally.BucketMs, $"{name}: median {tally.Median} against {median}");
    }

    [Fact]
    public void A_long_run_allocates_nothing_per_frame()
    {
        var tally = new FrameTally();
        var times = RandomTimes(5, 1000);
        // One call before measuring keeps first-use costs out of the figure; it also makes the
        // final count 200,001.
        tally.Add(1.0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200_000; i++) tally.Add(times[i % times.Length]);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(200_001, tally.Count);
    }

    private static double[] RandomTimes(int seed, int n)
    {
        var random = new Random(seed);
        // A fixed seed repeats the same times on every run.
        return Enumerable.Range(0, n).Select(_ => Math.Round(random.NextDouble() * 40, 3)).ToArray();
    }
}

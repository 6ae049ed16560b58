using System.Diagnostics;
using System.Reflection;

namespace Bench;

/// <summary>One measured case. Implementations are found by reflection; the name is what the command line selects.</summary>
public interface IBenchmark
{
    string Name { get; }
    /// <summary>Runs the case and prints its own report lines.</summary>
    void Run(BenchContext context);
}

public sealed class BenchContext
{
    public bool Quick { get; init; }

    /// <summary>Where report lines go: the console as it was at the start, so a case may redirect the console.</summary>
    public TextWriter Output { get; } = Console.Out;

    /// <summary>
    /// Times <paramref name="body"/> over <paramref name="iterations"/> runs and prints median, p99 and mean. The
    /// warm-up runs until the figure is stable (tiered compilation has moved the hot code to its optimised tier), at
    /// least <paramref name="warmup"/> runs and at most a few seconds.
    /// </summary>
    public Stats Measure(string label, int iterations, Action body, int warmup = 3)
    {
        int warmed = WarmUp(body, warmup);
        var samples = new double[iterations];
        for (int i = 0; i < iterations; i++)
        {
            long start = Stopwatch.GetTimestamp();
            body();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var stats = Stats.Of(samples);
        Output.WriteLine($"{label,-48} median {stats.Median,10:F4} ms  p99 {stats.P99,10:F4} ms  mean {stats.Mean,10:F4} ms  (n={iterations}, warm-up {warmed})");
        return stats;
    }

    /// <summary>
    /// Runs <paramref name="body"/> for at least a second (the runtime waits 100 ms without new tier-0 code before it
    /// starts promoting, then compiles in the background), then in rounds of ten until two rounds' medians agree
    /// within 5 %; answers the runs made.
    /// </summary>
    public int WarmUp(Action body, int atLeast = 3)
    {
        long now = Stopwatch.GetTimestamp();
        long minimum = now + (long)((Quick ? 0.25 : 1.0) * Stopwatch.Frequency);
        long until = now + (long)((Quick ? 0.75 : 4.0) * Stopwatch.Frequency);
        int runs = 0;
        for (; runs < atLeast || Stopwatch.GetTimestamp() < minimum; runs++) body();
        double previous = double.NaN;
        var round = new double[10];
        while (Stopwatch.GetTimestamp() < until)
        {
            for (int i = 0; i < round.Length; i++)
            {
                long start = Stopwatch.GetTimestamp();
                body();
                round[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            runs += round.Length;
            Array.Sort(round);
            double median = round[round.Length / 2];
            if (Math.Abs(median - previous) <= 0.05 * Math.Max(median, 1e-6)) break;
            previous = median;
        }
        return runs;
    }

    /// <summary>Rounds for a figure that is a median over rounds: at least seven, fewer only in a quick run.</summary>
    public int Rounds => Quick ? 3 : 7;

    /// <summary>
    /// Times the cases round by round in the same run, the order turning each round so no case always goes first;
    /// each round times <paramref name="perRound"/> runs of every case one by one. A case's median is the median of
    /// its round medians, so a busy moment of the machine weighs on one round of every case, not on one case.
    /// </summary>
    public Stats[] Interleave(int perRound, params (string Label, Action Body)[] cases)
    {
        int rounds = Rounds;
        var warmed = cases.Select(c => WarmUp(c.Body)).ToArray();
        var medians = cases.Select(_ => new double[rounds]).ToArray();
        var all = cases.Select(_ => new List<double>(rounds * perRound)).ToArray();
        var batch = new double[perRound];
        for (int r = 0; r < rounds; r++)
            for (int k = 0; k < cases.Length; k++)
            {
                int c = (k + r) % cases.Length;
                for (int i = 0; i < perRound; i++)
                {
                    long start = Stopwatch.GetTimestamp();
                    cases[c].Body();
                    batch[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
                all[c].AddRange(batch);
                medians[c][r] = Stats.Of(batch).Median;
            }
        var result = new Stats[cases.Length];
        for (int c = 0; c < cases.Length; c++)
        {
            var samples = Stats.Of(all[c].ToArray());
            result[c] = samples with { Median = Stats.Of(medians[c]).Median };
            Output.WriteLine($"{cases[c].Label,-48} median {result[c].Median,10:F4} ms  p99 {result[c].P99,10:F4} ms  mean {result[c].Mean,10:F4} ms  ({rounds} interleaved rounds of {perRound}, warm-up {warmed[c]})");
        }
        return result;
    }

    public void Report(string label, string text) => Output.WriteLine($"{label,-48} {text}");

    /// <summary>What the runtime compiles with, printed once so figures can be compared across runs.</summary>
    public static string RuntimeSettings() =>
        $"tiered compilation {(AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out var t) && !t ? "off" : "on")}, " +
        $"tiered PGO {(AppContext.TryGetSwitch("System.Runtime.TieredPGO", out var p) && !p ? "off" : "on")}, " +
        $"server GC {System.Runtime.GCSettings.IsServerGC}, {Environment.ProcessorCount} cores";
}

public readonly record struct Stats(double Median, double Mean, double P99)
{
    public static Stats Of(double[] samples)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        int p99 = Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1);
        return new Stats(sorted[sorted.Length / 2], sorted.Average(), sorted[Math.Max(0, p99)]);
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is [AppStart.ColdStartBenchmark.HelloFlag])
        {
            Console.WriteLine("hello");
            return 0;
        }
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Contains(Framework.ConfigLoadBenchmark.ChildFlag)) return Framework.ConfigLoadBenchmark.ChildMain();
        if (args is [ServerBench.ServerPushBenchmark.RankServerFlag, var rankFolder]) return ServerBench.ServerPushBenchmark.RankServerMain(rankFolder);
        bool quick = args.Contains("--quick");
        var names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        if (args.Contains("--list") || args.Contains("--help"))
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench -- [--quick] [name ...]");
            foreach (var b in all) Console.WriteLine("  " + b.Name);
            return 0;
        }
        var chosen = names.Count == 0 ? all : all.Where(b => names.Contains(b.Name)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("no benchmark matches: " + string.Join(" ", names));
            return 2;
        }
        var context = new BenchContext { Quick = quick };
        Console.WriteLine("runtime: " + BenchContext.RuntimeSettings());
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}");
            b.Run(context);
        }
        return 0;
    }
}

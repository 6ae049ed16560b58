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

    /// <summary>Times <paramref name="body"/> over <paramref name="iterations"/> runs after a warm-up and prints median, mean and best.</summary>
    public Stats Measure(string label, int iterations, Action body, int warmup = 3)
    {
        for (int i = 0; i < warmup; i++) body();
        var samples = new double[iterations];
        for (int i = 0; i < iterations; i++)
        {
            long start = Stopwatch.GetTimestamp();
            body();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var stats = Stats.Of(samples);
        Console.WriteLine($"{label,-48} median {stats.Median,10:F4} ms  mean {stats.Mean,10:F4} ms  best {stats.Best,10:F4} ms  (n={iterations})");
        return stats;
    }

    public void Report(string label, string text) => Console.WriteLine($"{label,-48} {text}");
}

public readonly record struct Stats(double Median, double Mean, double Best)
{
    public static Stats Of(double[] samples)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        return new Stats(sorted[sorted.Length / 2], sorted.Average(), sorted[0]);
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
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
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}");
            b.Run(context);
        }
        return 0;
    }
}

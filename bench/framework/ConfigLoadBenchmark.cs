using System.Diagnostics;
using System.Globalization;
using Config;
using Zarvo;

namespace Bench.Framework;

/// <summary>
/// The game's meta tables loaded through its own table manager (<see cref="ConfigManager"/>, which reads every file
/// through the framework's configuration road): the first use in a fresh process, measured in child processes, and
/// a reload in a warm one, each reading the 26 packaged files again (targets: 10 ms first use, 2 ms reload).
/// </summary>
public sealed class ConfigLoadBenchmark : IBenchmark
{
    /// <summary>The argument that makes the bench process a child that times one first use and prints it.</summary>
    public const string ChildFlag = "--config-first-use";

    public string Name => "framework-config-load";

    public void Run(BenchContext context)
    {
        int children = context.Quick ? 3 : 9;
        var first = new double[children];
        string rows = "";
        for (int i = 0; i < children; i++)
        {
            var (ms, count) = RunChild();
            first[i] = ms;
            rows = count;
        }
        var cold = Stats.Of(first);
        context.Report("tables (seven hold no rows yet)", rows);
        context.Report("first use in a fresh process", $"median {cold.Median,10:F4} ms  worst {first.Max(),10:F4} ms  (n={children} processes; the runtime's start is not in it)");

        try
        {
            Prepare();
            _ = ConfigManager.Instance;
            var warm = context.Measure("reload (manager dropped, files read again)", context.Quick ? 20 : 200, () =>
            {
                Packaged.UnloadUnused();
                ConfigManager.Reset();
                _ = ConfigManager.Instance;
            });
            context.Report("target", $"first use {(cold.Median <= 10 ? "met" : "MISSED")} (<= 10 ms), reload {(warm.Median <= 2 ? "met" : "MISSED")} (<= 2 ms)");
        }
        finally
        {
            ConfigManager.Reset();
            Runtime.Reset();
        }
    }

    /// <summary>In the child: one first use of the manager, timed; prints the time and the rows loaded.</summary>
    public static int ChildMain()
    {
        Prepare();
        long start = Stopwatch.GetTimestamp();
        var manager = ConfigManager.Instance;
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Console.WriteLine("first-use-ms " + ms.ToString("R", CultureInfo.InvariantCulture));
        Console.WriteLine("tables " + Describe(manager));
        return 0;
    }

    /// <summary>
    /// What the app has done before its first table use: the data folder made (the app's first log line names it)
    /// and the host started. The folder's set-up is the process's, not the tables'.
    /// </summary>
    private static void Prepare()
    {
        Log.SetSinks();
        _ = Zarvo.App.PersistentDataPath;
        _ = new HeadlessHost(1f / 60f);
    }

    private static string Describe(ConfigManager m)
    {
        var counts = typeof(ConfigManager).GetProperties()
            .Where(p => p.Name.EndsWith("Data", StringComparison.Ordinal) && p.GetValue(m) is { } table && table.GetType().GetProperty("Count") is not null)
            .Select(p => (int)p.GetValue(m)!.GetType().GetProperty("Count")!.GetValue(p.GetValue(m))!)
            .ToList();
        return $"{counts.Count} tables, {counts.Sum()} rows, {counts.Count(c => c == 0)} empty";
    }

    private (double Ms, string Tables) RunChild()
    {
        var (file, prefix) = BenchChild.Command();
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in prefix) info.ArgumentList.Add(a);
        info.ArgumentList.Add(ChildFlag);
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("the child failed: " + errors + output);
        var lines = output.Split('\n', StringSplitOptions.TrimEntries);
        double ms = double.Parse(lines.First(l => l.StartsWith("first-use-ms ", StringComparison.Ordinal))[13..], CultureInfo.InvariantCulture);
        return (ms, lines.First(l => l.StartsWith("tables ", StringComparison.Ordinal))[7..]);
    }
}

using System.Diagnostics;
using System.Globalization;
using Bench.AppStart;

namespace Bench.Battle;

/// <summary>
/// The autopilot's five-round battle: the built app started headless at a fixed step of 1/60 s, logging in to its
/// embedded server on a fresh data folder, entering the battle with seed 1 and playing it with "autopilot until round
/// 6". Timed from the process start to its exit, start-up included; target under 10 s.
/// </summary>
public sealed class BattleRoundsBench : IBenchmark
{
    public const double TargetSeconds = 10;
    private const string ScriptName = "autopilot.script";

    public string Name => "battle-5-rounds";

    public void Run(BenchContext context)
    {
        var app = ColdStartBenchmark.AppPath();
        context.Report("app", app);
        int runs = context.Quick ? 1 : context.Rounds;
        AutopilotRun.InFolder("battle-rounds-", ScriptName, "autopilot until round 6\n", root =>
        {
            var times = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                var (seconds, frames, round, failure) = PlayOnce(app, root, Path.Combine(root, "data" + i));
                if (failure is not null)
                {
                    context.Report("run " + (i + 1), "failed: " + failure);
                    context.Report("target", $"under {TargetSeconds} s: MISSED (the battle did not finish)");
                    return;
                }
                times.Add(seconds);
                context.Report("run " + (i + 1), $"{seconds,8:F3} s wall, {frames} battle frames, ended in round {round}");
            }
            var stats = Stats.Of(times.ToArray());
            context.Report("five rounds, start-up included", $"median {stats.Median,8:F3} s  worst {times.Max(),8:F3} s  (n={runs})");
            context.Report("target", $"worst under {TargetSeconds} s: {(times.Max() < TargetSeconds ? "met" : "MISSED")}");
        });
    }

    /// <summary>Wall seconds of one run, the battle's frames, the round it ended in, or why it failed.</summary>
    private static (double Seconds, long Frames, int Round, string? Failure) PlayOnce(string app, string folder, string dataDir)
    {
        double battleTime = 0;
        int round = 0;
        long start = Stopwatch.GetTimestamp();
        var (exit, tail) = AutopilotRun.Play(app, folder, dataDir, 1, ScriptName, TimeSpan.FromSeconds(120), (line, _) =>
        {
            // "trace T rN autopilot done in round R": the battle's time and the round it ended in.
            const string done = "autopilot done in round ";
            int at = line.IndexOf(done, StringComparison.Ordinal);
            if (!line.StartsWith("trace ", StringComparison.Ordinal) || at < 0) return;
            int.TryParse(line[(at + done.Length)..].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out round);
            double.TryParse(line.Split(' ')[1], NumberStyles.Float, CultureInfo.InvariantCulture, out battleTime);
        });
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        if (exit is null) return (0, 0, 0, "the app did not finish within 120 s");
        if (exit != 0 || round == 0) return (seconds, 0, 0, $"exit code {exit}:\n{tail}");
        return (seconds, (long)Math.Round(battleTime * 60), round, null);
    }
}

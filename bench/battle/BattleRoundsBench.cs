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
        var root = Path.Combine(Path.GetTempPath(), "battle-rounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(root);
            File.WriteAllText(Path.Combine(root, ScriptName), "autopilot until round 6\n");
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
        }
        finally
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    /// <summary>Wall seconds of one run, the battle's frames, the round it ended in, or why it failed.</summary>
    private static (double Seconds, long Frames, int Round, string? Failure) PlayOnce(string app, string folder, string dataDir)
    {
        var info = new ProcessStartInfo(app) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        if (app.EndsWith(".dll", StringComparison.Ordinal))
        {
            info.FileName = "dotnet";
            info.ArgumentList.Add(app);
        }
        foreach (var arg in new[] { "--headless", "--battle", "--seed", "1", "--fixed-step", "0.0166667", "--script", ScriptName })
            info.ArgumentList.Add(arg);
        info.Environment["ZARVO_DATA_DIR"] = dataDir;
        double battleTime = 0;
        int round = 0;
        var tail = new Queue<string>();
        long start = Stopwatch.GetTimestamp();
        using var p = Process.Start(info)!;
        void Keep(string line)
        {
            lock (tail)
            {
                tail.Enqueue(line);
                if (tail.Count > 20) tail.Dequeue();
            }
        }
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            Keep(line);
            // "trace T rN autopilot done in round R": the battle's time and the round it ended in.
            const string done = "autopilot done in round ";
            int at = line.IndexOf(done, StringComparison.Ordinal);
            if (!line.StartsWith("trace ", StringComparison.Ordinal) || at < 0) return;
            int.TryParse(line[(at + done.Length)..].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out round);
            double.TryParse(line.Split(' ')[1], NumberStyles.Float, CultureInfo.InvariantCulture, out battleTime);
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } line) Keep(line); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(true);
            return (0, 0, 0, "the app did not finish within 120 s");
        }
        p.WaitForExit();
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        string last;
        lock (tail) last = string.Join("\n", tail);
        if (p.ExitCode != 0 || round == 0) return (seconds, 0, 0, $"exit code {p.ExitCode}:\n{last}");
        return (seconds, (long)Math.Round(battleTime * 60), round, null);
    }
}

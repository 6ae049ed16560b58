using System.Diagnostics;
using System.Globalization;
using Bench.AppStart;

namespace Bench.Battle;

/// <summary>
/// A long battle's memory: the built app headless at a fixed step of 1/60 s, seed 2 (one the autopilot plays past
/// round 40), playing "autopilot until round 41". The child's resident memory is read as each round begins; the figure
/// is the growth from round 10 to round 40, a median over the runs; target at most 2 MB.
/// </summary>
public sealed class BattleLongBench : IBenchmark
{
    public const double TargetMegabytes = 2;
    public const int FromRound = 10;
    public const int ToRound = 40;
    private const string ScriptName = "long.script";
    private const string RoundBegins = "autopilot wave cleared, round ";

    public string Name => "battle-long";

    public void Run(BenchContext context)
    {
        var app = ColdStartBenchmark.AppPath();
        context.Report("app", app);
        int runs = context.Quick ? 1 : context.Rounds;
        AutopilotRun.InFolder("battle-long-", ScriptName, $"autopilot until round {ToRound + 1}\n", root =>
        {
            var growth = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                var (rss, failure) = PlayOnce(app, root, Path.Combine(root, "data" + i));
                if (failure is not null)
                {
                    // The servers answer in real time, so on a busy machine the battle may end before round 40.
                    context.Report("run " + (i + 1), "left out: " + failure);
                    continue;
                }
                double from = rss[FromRound], to = rss[ToRound];
                growth.Add(to - from);
                context.Report("run " + (i + 1), string.Create(CultureInfo.InvariantCulture,
                    $"RSS round 2 {rss.GetValueOrDefault(2, double.NaN),6:F1} MB, round {FromRound} {from,6:F1} MB, round 25 {rss[25],6:F1} MB, round {ToRound} {to,6:F1} MB: {to - from,5:+0.0;-0.0} MB"));
            }
            if (growth.Count == 0)
            {
                context.Report("target", $"at most {TargetMegabytes} MB: MISSED (no run reached round {ToRound})");
                return;
            }
            var stats = Stats.Of(growth.ToArray());
            context.Report($"RSS growth, round {FromRound} to {ToRound}", $"median {stats.Median,6:F1} MB  worst {growth.Max(),6:F1} MB  (n={growth.Count} of {runs} runs)");
            context.Report("target", $"at most {TargetMegabytes} MB: {(stats.Median <= TargetMegabytes ? "met" : "MISSED")}");
        });
    }

    /// <summary>The child's resident megabytes as each round began (from round 2, the first wave's end), or why it failed.</summary>
    private static (Dictionary<int, double> Rss, string? Failure) PlayOnce(string app, string folder, string dataDir)
    {
        var rss = new Dictionary<int, double>();
        var (exit, tail) = AutopilotRun.Play(app, folder, dataDir, 2, ScriptName, TimeSpan.FromSeconds(300), (line, p) =>
        {
            // "trace T rN autopilot wave cleared, round R begins": read the child's memory now.
            int at = line.IndexOf(RoundBegins, StringComparison.Ordinal);
            if (at < 0) return;
            var rest = line.AsSpan(at + RoundBegins.Length);
            int space = rest.IndexOf(' ');
            if (space < 0 || !int.TryParse(rest[..space], NumberStyles.Integer, CultureInfo.InvariantCulture, out int round)) return;
            double mb = ResidentMegabytes(p);
            lock (rss) rss[round] = mb;
        });
        if (exit is null) return (rss, "the app did not finish within 300 s");
        if (exit != 0) return (rss, $"exit code {exit}:\n{tail}");
        lock (rss)
            if (!rss.ContainsKey(ToRound) || !rss.ContainsKey(FromRound) || !rss.ContainsKey(25))
                return (rss, $"the battle ended in round {(rss.Count > 0 ? rss.Keys.Max() : 1)}");
        return (rss, null);
    }

    /// <summary>The process's resident set now, in MB; NaN once it has gone.</summary>
    private static double ResidentMegabytes(Process p)
    {
        try
        {
            p.Refresh();
            return p.WorkingSet64 / 1_048_576.0;
        }
        catch (InvalidOperationException) { return double.NaN; }
    }
}

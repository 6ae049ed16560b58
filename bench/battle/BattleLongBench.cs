using System.Diagnostics;
using System.Globalization;
using Bench.AppStart;

namespace Bench.Battle;

/// <summary>
/// A long battle's memory: the built app headless at a fixed step of 1/60 s, seed 2 (one the autopilot plays past
/// round 40), playing "autopilot until round 41". The child's resident memory is read as each round begins; the figure
/// is the growth from round 10 to round 40, a median over the runs; target at most 2 MB. Separate runs then ask the app
/// for its live heap after a full collection at each round, which tells live growth from memory the collector holds
/// but has not given back; those runs collect every round, so their resident figures are not the target's.
/// </summary>
public sealed class BattleLongBench : IBenchmark
{
    public const double TargetMegabytes = 2;
    public const int FromRound = 10;
    public const int ToRound = 40;
    private const string ScriptName = "long.script";
    private const string RoundBegins = "autopilot wave cleared, round ";
    private const string LiveHeap = "; live heap ";
    private const string Committed = "; gc committed ";

    public string Name => "battle-long";

    public void Run(BenchContext context)
    {
        var app = ColdStartBenchmark.AppPath();
        context.Report("app", app);
        int runs = context.Quick ? 1 : context.Rounds;
        int heapRuns = context.Quick ? 1 : 3;
        AutopilotRun.InFolder("battle-long-", ScriptName, $"autopilot until round {ToRound + 1}\n", root =>
        {
            var growth = new List<double>();
            PlayRuns(context, app, root, runs, "run", traceHeap: false, (name, rounds) =>
            {
                double from = rounds[FromRound].Rss, to = rounds[ToRound].Rss;
                growth.Add(to - from);
                double committed = rounds[ToRound].Committed - rounds[FromRound].Committed;
                context.Report(name, string.Create(CultureInfo.InvariantCulture,
                    $"RSS round 2 {(rounds.TryGetValue(2, out var r2) ? r2.Rss : double.NaN),6:F1} MB, round {FromRound} {from,6:F1} MB, round 25 {rounds[25].Rss,6:F1} MB, round {ToRound} {to,6:F1} MB: {to - from,5:+0.0;-0.0} MB; of it the collector's commit {committed,5:+0.0;-0.0} MB"));
            });
            var live = new List<double>();
            PlayRuns(context, app, root, heapRuns, "heap run", traceHeap: true, (name, rounds) =>
            {
                var (from, to) = (rounds[FromRound], rounds[ToRound]);
                live.Add(to.Heap - from.Heap);
                context.Report(name, string.Create(CultureInfo.InvariantCulture,
                    $"live heap round {FromRound} {from.Heap,6:F2} MB, round 25 {rounds[25].Heap,6:F2} MB, round {ToRound} {to.Heap,6:F2} MB: {to.Heap - from.Heap,5:+0.00;-0.00} MB; RSS after collecting {from.Rss,6:F1} -> {to.Rss,6:F1} MB"));
            });
            if (live.Count > 0)
                context.Report($"live heap growth, round {FromRound} to {ToRound}", $"median {Stats.Of(live.ToArray()).Median,6:F2} MB  (n={live.Count} of {heapRuns} runs)");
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

    /// <summary>Plays <paramref name="count"/> runs, handing each that reached round 40 to <paramref name="done"/> and reporting the others.</summary>
    private static void PlayRuns(BenchContext context, string app, string root, int count, string label, bool traceHeap, Action<string, Dictionary<int, Round>> done)
    {
        for (int i = 0; i < count; i++)
        {
            string name = label + " " + (i + 1);
            var (rounds, failure) = PlayOnce(app, root, Path.Combine(root, label.Replace(' ', '-') + i), traceHeap);
            // The servers answer in real time, so on a busy machine the battle may end before round 40.
            if (failure is not null) context.Report(name, "left out: " + failure);
            else done(name, rounds);
        }
    }

    /// <summary>
    /// The child's resident megabytes as each round began (from round 2, the first wave's end) and, when
    /// <paramref name="traceHeap"/>, its live heap then; or why it failed.
    /// </summary>
    private static (Dictionary<int, Round> Rounds, string? Failure) PlayOnce(string app, string folder, string dataDir, bool traceHeap)
    {
        var rounds = new Dictionary<int, Round>();
        var (exit, tail) = AutopilotRun.Play(app, folder, dataDir, 2, ScriptName, TimeSpan.FromSeconds(300), (line, p) =>
        {
            // "trace T rN autopilot wave cleared, round R begins[; live heap H MB]": read the child's memory now.
            int at = line.IndexOf(RoundBegins, StringComparison.Ordinal);
            if (at < 0) return;
            var rest = line.AsSpan(at + RoundBegins.Length);
            int space = rest.IndexOf(' ');
            if (space < 0 || !int.TryParse(rest[..space], NumberStyles.Integer, CultureInfo.InvariantCulture, out int round)) return;
            double mb = ResidentMegabytes(p);
            lock (rounds) rounds[round] = new Round(mb, Figure(line, Committed), Figure(line, LiveHeap));
        }, ("ZARVO_TRACE_HEAP", traceHeap ? "live" : "gc"));
        if (exit is null) return (rounds, "the app did not finish within 300 s");
        if (exit != 0) return (rounds, $"exit code {exit}:\n{tail}");
        lock (rounds)
        {
            if (!rounds.ContainsKey(ToRound) || !rounds.ContainsKey(FromRound) || !rounds.ContainsKey(25))
                return (rounds, $"the battle ended in round {(rounds.Count > 0 ? rounds.Keys.Max() : 1)}");
            if (traceHeap && double.IsNaN(rounds[ToRound].Heap)) return (rounds, "the app did not report its live heap");
        }
        return (rounds, null);
    }

    /// <summary>What was read as a round began: resident set, what the collector had committed, and (when asked for) the live heap, in MB.</summary>
    private readonly record struct Round(double Rss, double Committed, double Heap);

    /// <summary>The number after <paramref name="label"/> in the line (in MB), NaN when it is not there.</summary>
    private static double Figure(string line, string label)
    {
        int at = line.IndexOf(label, StringComparison.Ordinal);
        if (at < 0) return double.NaN;
        var value = line.AsSpan(at + label.Length);
        int end = value.IndexOf(' ');
        return end > 0 && double.TryParse(value[..end], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : double.NaN;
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

using System.Diagnostics;

namespace Bench.AppStart;

/// <summary>
/// The built app started as a child process, timed from the process start to two marks, each on a warm data folder
/// and on a fresh one, reported apart: the line that says the profile is loaded (<c>--headless --until-profile</c>,
/// target 0.5 s), and the menu's first drawn frame in a 540 × 960 window (target 1.0 s). For the second the app plays a
/// script of one <c>end</c> step, which starts at the top of the frame after the one that entered the main menu: that
/// frame showed the menu screen and drew it, so the mark is late by its swap, its frame-rate wait and the menu scene's
/// build that follows its draw (some 15 ms here), never early. Without a display the whole benchmark runs again under
/// xvfb-run.
/// </summary>
public sealed class ColdStartBenchmark : IBenchmark
{
    /// <summary>A mark the app prints on its way up: its label, the start of the line that sets it, the app's flags.</summary>
    private static readonly (string Label, string LineStart, double Target, string[] Args)[] Marks =
    [
        ("profile loaded", "profile loaded:", 0.5, ["--headless", "--until-profile"]),
        ("the menu's first frame", "script: starting", 1.0, ["--script", ScriptName]),
    ];

    /// <summary>The menu mark's script, written in the benchmark's folder: it ends as soon as it starts.</summary>
    private const string ScriptName = "menu.script";

    public string Name => "cold-start";

    public void Run(BenchContext context)
    {
        if (!VirtualDisplay.HasDisplay)
        {
            VirtualDisplay.Rerun(context, Name, "540x960x24");
            return;
        }
        var app = AppPath();
        context.Report("app", app);
        int runs = context.Quick ? 3 : 9;
        var root = Path.Combine(Path.GetTempPath(), "cold-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            var warm = Prepare(app, root);
            int fresh = 0;
            var hello = new double[runs];
            var warmTimes = Marks.Select(_ => new double[runs]).ToArray();
            var freshTimes = Marks.Select(_ => new double[runs]).ToArray();
            // Round by round, the anchor beside every mark, so all see the same machine.
            for (int r = 0; r < runs; r++)
            {
                hello[r] = HelloOnce();
                for (int m = 0; m < Marks.Length; m++)
                {
                    warmTimes[m][r] = StartOnce(app, root, warm, m);
                    freshTimes[m][r] = StartOnce(app, root, Path.Combine(root, "fresh" + fresh++), m);
                }
            }
            var h = Stats.Of(hello);
            context.Report("anchor: an empty .NET start (bench --hello)", $"median {h.Median,8:F3} s  worst {hello.Max(),8:F3} s  (n={runs})");
            for (int m = 0; m < Marks.Length; m++)
            {
                var (label, _, target, _) = Marks[m];
                var w = Stats.Of(warmTimes[m]);
                var f = Stats.Of(freshTimes[m]);
                double ratio = w.Median / h.Median, ratioTarget = RatioTargets[m];
                context.Report($"to {label}, warm data folder", $"median {w.Median,8:F3} s  worst {warmTimes[m].Max(),8:F3} s  (n={runs}; {ratio:F1}x the anchor)");
                context.Report($"to {label}, fresh data folder", $"median {f.Median,8:F3} s  worst {freshTimes[m].Max(),8:F3} s  (n={runs})");
                context.Report("target", $"warm median <= {target} s: {(w.Median <= target ? "met" : "MISSED")}; <= {ratioTarget}x the anchor: {(ratio <= ratioTarget ? "met" : "MISSED")}");
            }
        }
        finally
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    /// <summary>The most each mark may take as a multiple of the empty start.</summary>
    private static readonly double[] RatioTargets = [10, 20];

    /// <summary>The script and a warm data folder (database, device id, journal) under <paramref name="root"/>.</summary>
    private static string Prepare(string app, string root)
    {
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, ScriptName), "end\n");
        var warm = Path.Combine(root, "warm");
        StartOnce(app, root, warm, 0);
        return warm;
    }

    /// <summary>Seconds from a new process's start to the menu's first frame, warm data folder, each run.</summary>
    internal static double[] MenuBoots(int runs)
    {
        var app = AppPath();
        var root = Path.Combine(Path.GetTempPath(), "menu-boot-" + Guid.NewGuid().ToString("N"));
        try
        {
            var warm = Prepare(app, root);
            return Enumerable.Range(0, runs).Select(_ => StartOnce(app, root, warm, 1)).ToArray();
        }
        finally
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    /// <summary>Seconds from the start of this bench program with <c>--hello</c> to its one line.</summary>
    private static double HelloOnce()
    {
        var (file, prefix) = BenchChild.Command();
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in prefix) info.ArgumentList.Add(a);
        info.ArgumentList.Add(HelloFlag);
        long start = Stopwatch.GetTimestamp();
        using var p = Process.Start(info)!;
        string? line = p.StandardOutput.ReadLine();
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        p.WaitForExit();
        if (line != "hello") throw new InvalidOperationException("the empty start did not say hello: " + line);
        return seconds;
    }

    /// <summary>Makes the bench program print one line and end before anything else: the empty start.</summary>
    public const string HelloFlag = "--hello";

    /// <summary>Seconds from the process start to the line of mark <paramref name="m"/>; the app runs in <paramref name="folder"/>.</summary>
    private static double StartOnce(string app, string folder, string dataDir, int m)
    {
        var info = new ProcessStartInfo(app) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        if (app.EndsWith(".dll", StringComparison.Ordinal))
        {
            info.FileName = "dotnet";
            info.ArgumentList.Add(app);
        }
        foreach (var arg in Marks[m].Args) info.ArgumentList.Add(arg);
        info.Environment["ZARVO_DATA_DIR"] = dataDir;
        double seen = double.NaN;
        var output = new System.Text.StringBuilder();
        long start = Stopwatch.GetTimestamp();
        using var p = Process.Start(info)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            double at = Stopwatch.GetElapsedTime(start).TotalSeconds;
            lock (output) output.AppendLine(e.Data);
            if (double.IsNaN(seen) && e.Data.StartsWith(Marks[m].LineStart, StringComparison.Ordinal)) seen = at;
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill();
            throw new InvalidOperationException("the app did not finish within 60 s");
        }
        p.WaitForExit();
        if (p.ExitCode != 0 || double.IsNaN(seen))
            throw new InvalidOperationException($"the app exited with {p.ExitCode} without the line \"{Marks[m].LineStart}\":\n{output}");
        return seen;
    }

    /// <summary>The app built beside this bench (same configuration), found from the repository root.</summary>
    internal static string AppPath()
    {
        var root = BenchChild.RepoRoot();
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        var output = Path.Combine(root, "app", "bin", configuration, "net10.0");
        var host = Path.Combine(output, OperatingSystem.IsWindows() ? "App.exe" : "App");
        if (File.Exists(host)) return host;
        var dll = Path.Combine(output, "App.dll");
        if (File.Exists(dll)) return dll;
        throw new InvalidOperationException($"the app is not built in {output}: dotnet build app -c {configuration}");
    }
}

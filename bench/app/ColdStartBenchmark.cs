using System.Diagnostics;

namespace Bench.AppStart;

/// <summary>
/// The built app started as a child process (<c>--headless --until-profile</c>), timed from the process start to the
/// line that says the profile is loaded: on a warm data folder (target 0.5 s) and on a fresh one, reported apart.
/// </summary>
public sealed class ColdStartBenchmark : IBenchmark
{
    /// <summary>A mark the app prints on its way up: its label and the start of the line that sets it.</summary>
    private static readonly (string Label, string LineStart, double Target)[] Marks =
    [
        ("profile loaded", "profile loaded:", 0.5),
        // The menu's first drawn frame joins here once the menu exists.
    ];

    public string Name => "cold-start";

    public void Run(BenchContext context)
    {
        var app = AppPath();
        context.Report("app", app);
        int runs = context.Quick ? 3 : 9;
        var root = Path.Combine(Path.GetTempPath(), "cold-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            var warm = Path.Combine(root, "warm");
            StartOnce(app, warm); // makes the folder warm: database, device id, journal
            var warmTimes = Enumerable.Range(0, runs).Select(_ => StartOnce(app, warm)).ToList();
            var freshTimes = Enumerable.Range(0, runs).Select(i => StartOnce(app, Path.Combine(root, "fresh" + i))).ToList();
            for (int m = 0; m < Marks.Length; m++)
            {
                var (label, _, target) = Marks[m];
                var w = Stats.Of(warmTimes.Select(t => t[m]).ToArray());
                var f = Stats.Of(freshTimes.Select(t => t[m]).ToArray());
                context.Report($"to {label}, warm data folder", $"median {w.Median,8:F3} s  worst {warmTimes.Max(t => t[m]),8:F3} s  (n={runs})");
                context.Report($"to {label}, fresh data folder", $"median {f.Median,8:F3} s  worst {freshTimes.Max(t => t[m]),8:F3} s  (n={runs})");
                context.Report("target", $"warm median <= {target} s: {(w.Median <= target ? "met" : "MISSED")}");
            }
        }
        finally
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    /// <summary>Seconds from the process start to each mark's line.</summary>
    private static double[] StartOnce(string app, string dataDir)
    {
        var info = new ProcessStartInfo(app) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (app.EndsWith(".dll", StringComparison.Ordinal))
        {
            info.FileName = "dotnet";
            info.ArgumentList.Add(app);
        }
        info.ArgumentList.Add("--headless");
        info.ArgumentList.Add("--until-profile");
        info.Environment["ZARVO_DATA_DIR"] = dataDir;
        var seen = new double[Marks.Length];
        Array.Fill(seen, double.NaN);
        var output = new System.Text.StringBuilder();
        long start = Stopwatch.GetTimestamp();
        using var p = Process.Start(info)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            double at = Stopwatch.GetElapsedTime(start).TotalSeconds;
            lock (output) output.AppendLine(e.Data);
            for (int m = 0; m < Marks.Length; m++)
                if (double.IsNaN(seen[m]) && e.Data.StartsWith(Marks[m].LineStart, StringComparison.Ordinal)) seen[m] = at;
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
        if (p.ExitCode != 0 || seen.Any(double.IsNaN))
            throw new InvalidOperationException($"the app exited with {p.ExitCode} without every mark:\n{output}");
        return seen;
    }

    /// <summary>The app built beside this bench (same configuration), found from the repository root.</summary>
    private static string AppPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("the repository root (Game.slnx) was not found above " + AppContext.BaseDirectory);
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        var output = Path.Combine(dir.FullName, "app", "bin", configuration, "net10.0");
        var host = Path.Combine(output, OperatingSystem.IsWindows() ? "App.exe" : "App");
        if (File.Exists(host)) return host;
        var dll = Path.Combine(output, "App.dll");
        if (File.Exists(dll)) return dll;
        throw new InvalidOperationException($"the app is not built in {output}: dotnet build app -c {configuration}");
    }
}

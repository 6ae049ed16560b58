using System.Diagnostics;

namespace Bench.Battle;

/// <summary>How the battle benchmarks run the built app: headless, straight into the battle, at a fixed step of 1/60 s.</summary>
internal static class AutopilotRun
{
    /// <summary>Runs <paramref name="body"/> with a fresh temporary folder that holds the script file, removed afterwards.</summary>
    public static void InFolder(string prefix, string scriptName, string script, Action<string> body)
    {
        var root = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(root);
            File.WriteAllText(Path.Combine(root, scriptName), script);
            body(root);
        }
        finally
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Plays the script once on the data folder given, handing each output line to <paramref name="onLine"/> as it
    /// comes (with the process, to read it then). Answers the exit code, none when the app was stopped at the time-out,
    /// and the last lines it wrote. <paramref name="variable"/>, when given, is set in the app's environment.
    /// </summary>
    public static (int? ExitCode, string Tail) Play(string app, string folder, string dataDir, int seed, string scriptName, TimeSpan timeout, Action<string, Process> onLine, (string Name, string Value)? variable = null)
    {
        var info = new ProcessStartInfo(app) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        if (app.EndsWith(".dll", StringComparison.Ordinal))
        {
            info.FileName = "dotnet";
            info.ArgumentList.Add(app);
        }
        foreach (var arg in new[] { "--headless", "--battle", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fixed-step", "0.0166667", "--script", scriptName })
            info.ArgumentList.Add(arg);
        info.Environment["ZARVO_DATA_DIR"] = dataDir;
        if (variable is { } v) info.Environment[v.Name] = v.Value;
        var tail = new Queue<string>();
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
            onLine(line, p);
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } line) Keep(line); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool ended = p.WaitForExit(timeout);
        if (!ended) p.Kill(true);
        p.WaitForExit();
        lock (tail) return (ended ? p.ExitCode : null, string.Join("\n", tail));
    }
}

/*
 * Relaunches this bench program under xvfb-run so that a benchmark that needs a window can run
 * without a display. A caller tests HasDisplay first and returns after Rerun, since the child does
 * the measuring and its lines are copied to this console. The marker put in the child's
 * environment keeps a child that still sees no display from relaunching itself again.
 */
using System.Diagnostics;

namespace Bench;

/// <summary>Runs a window benchmark again in a child process under xvfb-run when there is no display.</summary>
public static class VirtualDisplay
{
    public const string ChildMarker = "ZARVO_BENCH_WINDOW_CHILD";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool InChild => Environment.GetEnvironmentVariable(ChildMarker) is not null;

    /// <summary>Starts the named benchmark on a virtual display of the given size and passes its lines on.</summary>
    public static void Rerun(BenchContext context, string name, string screen = "1280x1024x24")
    {
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
        if (xvfb is null || InChild)
        {
            context.Report(name, "skipped: no display and no xvfb-run");
            return;
        }
        var start = new ProcessStartInfo { FileName = xvfb, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-a");
        start.ArgumentList.Add("-s");
        start.ArgumentList.Add("-screen 0 " + screen);
        start.ArgumentList.Add(Environment.ProcessPath ?? "dotnet");
        // Under the dotnet host the process path is the host itself, so the assembly has to
        // precede the benchmark's name.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath ?? "dotnet") == "dotnet") start.ArgumentList.Add(typeof(VirtualDisplay).Assembly.Location);
        start.ArgumentList.Add(name);
        if (context.Quick) start.ArgumentList.Add("--quick");
        start.Environment[ChildMarker] = "1";
        using var p = Process.Start(start)!;
        // Read in the background while the loop drains standard output: a child that filled an
        // unread error pipe would block, and the loop would never end.
        var err = p.StandardError.ReadToEndAsync();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
            if (!line.StartsWith("==", StringComparison.Ordinal) && !line.StartsWith("runtime:", StringComparison.Ordinal)) Console.WriteLine(line);
        p.WaitForExit();
        if (p.ExitCode != 0) context.Report(name, $"the child run failed ({p.ExitCode}): {err.Result.Trim()}");
    }
}

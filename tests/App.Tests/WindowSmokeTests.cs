using System.Diagnostics;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>Runs the real app in a window (under a virtual display when there is no screen) and looks at its screenshot.</summary>
// Window tests run one at a time: two xvfb-run -a started together can pick the same display.
[Collection("app")]
public sealed class WindowSmokeTests(ITestOutputHelper output)
{
    [WindowFact]
    public void Sixty_frames_in_a_window_give_a_screenshot_of_the_loading_screen()
    {
        var launcher = DisplayLauncher();
        var temp = Directory.CreateTempSubdirectory("zarvo-window-");
        try
        {
            var shot = Path.Combine(temp.FullName, "shot.png");
            var run = RunApp(launcher, temp.FullName, "--frames", "60", "--screenshot", shot, "--server", "http://127.0.0.1:9");
            output.WriteLine(run.Output);
            Assert.True(run.ExitCode == 0, $"the app exited with {run.ExitCode}:\n{run.Output}");
            Assert.True(File.Exists(shot), "no screenshot was written");

            var image = PngImage.Read(shot);
            Assert.Equal((540, 960), (image.Width, image.Height));
            // The loading screen draws a background, a title, a hint and its bar: a blank frame has one colour.
            Assert.True(image.DistinctColours() >= 4, $"the screenshot looks blank ({image.DistinctColours()} colours)");
        }
        finally
        {
            temp.Delete(true);
        }
    }

    /// <summary>The app started straight by dotnet, for headless runs.</summary>
    internal static (string File, string[] Prefix) HeadlessLauncher => ("", Array.Empty<string>());

    /// <summary>The launcher for a test marked as a window test, which runs only where one exists.</summary>
    internal static (string File, string[] Prefix) DisplayLauncher() =>
        FindDisplayLauncher() ?? throw new InvalidOperationException("a window test ran without a display or xvfb-run");

    internal static (string File, string[] Prefix)? FindDisplayLauncher()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return ("", Array.Empty<string>());
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, "xvfb-run");
            if (File.Exists(candidate)) return (candidate, new[] { "-a" });
        }
        return null;
    }

    internal static (int ExitCode, string Output) RunApp((string File, string[] Prefix) launcher, string dataDir, params string[] args) =>
        RunAppIn(null, launcher, dataDir, args);

    /// <summary>As <see cref="RunApp"/>, from a working directory of the caller's (the app writes relative paths there).</summary>
    internal static (int ExitCode, string Output) RunAppIn(string? workingDirectory, (string File, string[] Prefix) launcher, string dataDir, params string[] args) =>
        RunAppFor(TimeSpan.FromSeconds(60), workingDirectory, launcher, dataDir, args);

    /// <summary>As <see cref="RunAppIn"/>, for a run that may take up to <paramref name="limit"/>.</summary>
    internal static (int ExitCode, string Output) RunAppFor(TimeSpan limit, string? workingDirectory, (string File, string[] Prefix) launcher, string dataDir, params string[] args) =>
        RunAppFor(limit, workingDirectory, launcher, dataDir, null, args);

    /// <summary>As above, handing each line of the app's output to <paramref name="onLine"/> as it comes.</summary>
    internal static (int ExitCode, string Output) RunAppFor(TimeSpan limit, string? workingDirectory, (string File, string[] Prefix) launcher, string dataDir, Action<string>? onLine, params string[] args) =>
        RunAppWith(limit, workingDirectory, launcher, dataDir, new Dictionary<string, string>(), onLine, args);

    /// <summary>As above, with environment variables of the test's own set for the app.</summary>
    internal static (int ExitCode, string Output) RunAppWith(TimeSpan limit, string? workingDirectory, (string File, string[] Prefix) launcher, string dataDir,
        IReadOnlyDictionary<string, string> environment, Action<string>? onLine, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var start = new ProcessStartInfo
        {
            FileName = launcher.File.Length == 0 ? dotnet : launcher.File,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (workingDirectory is not null) start.WorkingDirectory = workingDirectory;
        foreach (var a in launcher.Prefix) start.ArgumentList.Add(a);
        if (launcher.File.Length > 0) start.ArgumentList.Add(dotnet);
        start.ArgumentList.Add(AppBuild.AppDll());
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["ZARVO_DATA_DIR"] = dataDir;
        foreach (var (name, value) in environment) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        var stdout = Task.Run(async () =>
        {
            var all = new System.Text.StringBuilder();
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                all.Append(line).Append('\n');
                onLine?.Invoke(line);
            }
            return all.ToString();
        });
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            return (-1, $"the app did not end within {limit.TotalSeconds:0} s\n" + stdout.Result + stderr.Result);
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>Where the app's own build output lies (its folder holds the native libraries the window needs).</summary>
internal static class AppBuild
{
    public static string AppDll()
    {
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Game.slnx"))) continue;
            var dll = Path.Combine(d.FullName, "app", "bin", configuration, "net10.0", "App.dll");
            if (File.Exists(dll)) return dll;
        }
        // Outside the source tree: the copy beside the tests.
        return Path.Combine(AppContext.BaseDirectory, "App.dll");
    }
}

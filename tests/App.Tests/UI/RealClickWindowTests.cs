using System.Diagnostics;
using System.Text;
using Server;
using Xunit.Abstractions;

namespace App.Tests.UI;

/// <summary>
/// A click made of real X events (xdotool), held over several frames, on the menu's settings button: the window's own
/// input path, from the X server through the window library to the UI, while a script only waits.
/// </summary>
[Collection("app")]
public sealed class RealClickWindowTests(ITestOutputHelper output)
{
    // The settings button's centre in the 540×960 window (top-left origin): the gear right of the chapter card.
    private const int SettingsX = 495, SettingsY = 193;

    [RealClickFact]
    public async Task A_real_mouse_click_held_over_frames_opens_the_settings_while_the_script_waits()
    {
        var temp = Directory.CreateTempSubdirectory("zarvo-xclick-");
        await using var server = await LocalServer.StartAsync(new LocalServerOptions
        {
            ListenUrl = "http://127.0.0.1:0",
            DataFolder = Path.Combine(temp.FullName, "server"),
        });
        Process? xvfb = null;
        try
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display)) (xvfb, display) = StartXvfb();
            var script = Path.Combine(temp.FullName, "wait.script");
            File.WriteAllText(script, """
                wait screen UIMain timeout 60
                wait log [Shop]Finished timeout 30
                wait seconds 1.5
                wait screen UISetting timeout 30   # the real click opens it
                wait seconds 0.3
                end
                """);

            var log = new StringBuilder();
            var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using var app = StartApp(display, Path.Combine(temp.FullName, "data"), script, server.BaseUrl.GetLeftPart(UriPartial.Authority), line =>
            {
                lock (log) log.AppendLine(line);
                if (line.StartsWith("script line 4: wait screen UISetting", StringComparison.Ordinal)) ready.TrySetResult();
            });
            var waited = await Task.WhenAny(ready.Task, Task.Delay(TimeSpan.FromSeconds(90)));
            Assert.True(waited == ready.Task, "the menu never came:\n" + Text(log));

            var window = Xdotool(display, "search", "--sync", "--name", "^Mine Defence$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            // Pressed for a tenth of a second: six frames at 60 a second, so the press and the release land apart.
            Xdotool(display, "mousemove", "--window", window, SettingsX.ToString(), SettingsY.ToString(),
                "sleep", "0.2", "mousedown", "1", "sleep", "0.1", "mouseup", "1");

            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), "the app did not end:\n" + Text(log));
            app.WaitForExit();
            var all = Text(log);
            output.WriteLine(all);
            Assert.True(app.ExitCode == 0, $"the app exited with {app.ExitCode}:\n{all}");
            Assert.Contains("UIShow = UISetting", all);
            Assert.DoesNotContain("script line 4: timed out", all);
        }
        finally
        {
            if (xvfb is { HasExited: false }) Stop(xvfb);
            xvfb?.Dispose();
            temp.Delete(true);
        }
    }

    /// <summary>Ends Xvfb with SIGTERM so it removes its lock file and socket; a kill leaves both behind.</summary>
    private static void Stop(Process xvfb)
    {
        using (var term = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", xvfb.Id.ToString() }, UseShellExecute = false }))
            term?.WaitForExit();
        if (!xvfb.WaitForExit(TimeSpan.FromSeconds(10))) xvfb.Kill();
        xvfb.WaitForExit();
    }

    private static string Text(StringBuilder log)
    {
        lock (log) return log.ToString();
    }

    /// <summary>
    /// A virtual display of the window's size. Xvfb picks the free display number itself and writes it to its output
    /// once it listens, so lock files left by killed servers neither block nor mislead the choice.
    /// </summary>
    private static (Process, string) StartXvfb()
    {
        var info = new ProcessStartInfo(RealClickFactAttribute.Find("Xvfb")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "540x960x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        var xvfb = Process.Start(info)!;
        xvfb.BeginErrorReadLine();
        var number = xvfb.StandardOutput.ReadLineAsync();
        if (number.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(number.Result, out var n)) return (xvfb, $":{n}");
        if (!xvfb.HasExited) xvfb.Kill();
        xvfb.Dispose();
        throw new InvalidOperationException("Xvfb did not name its display within 30 s");
    }

    private static Process StartApp(string display, string data, string script, string serverUrl, Action<string> line)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var info = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { AppBuild.AppDll(), "--script", script, "--server", serverUrl }) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        info.Environment["ZARVO_DATA_DIR"] = data;
        var app = new Process { StartInfo = info };
        app.OutputDataReceived += (_, e) => { if (e.Data is not null) line(e.Data); };
        app.ErrorDataReceived += (_, e) => { if (e.Data is not null) line(e.Data); };
        app.Start();
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        return app;
    }

    private static string Xdotool(string display, params string[] args)
    {
        var info = new ProcessStartInfo(RealClickFactAttribute.Find("xdotool")!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "xdotool did not end");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {stderr.Result}");
        return stdout.Result;
    }
}

/// <summary>A test that clicks with real X events: skipped, with the reason, without xdotool or an X server to run.</summary>
public sealed class RealClickFactAttribute : FactAttribute
{
    public RealClickFactAttribute()
    {
        if (Find("xdotool") is null) Skip = "xdotool is not installed (Debian: apt-get install xdotool)";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Find("Xvfb") is null)
            Skip = "no display and no Xvfb on this machine";
    }

    internal static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);
}

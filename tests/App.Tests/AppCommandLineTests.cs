using Zarvo;

namespace App.Tests;

[Collection("app")]
public sealed class AppCommandLineTests : IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("zarvo-app-");

    public AppCommandLineTests()
    {
        Zarvo.App.PersistentDataPath = temp.FullName;
        Log.SetSinks();
    }

    public void Dispose()
    {
        Log.SetSinks(new ConsoleLogSink());
        temp.Delete(true);
    }

    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs")]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs")]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs")]
    [InlineData(new[] { "--fixed-step", "0" }, "--fixed-step needs")]
    [InlineData(new[] { "--fixed-step", "NaN" }, "--fixed-step needs")]
    [InlineData(new[] { "--fixed-step", "--headless" }, "--fixed-step needs")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "needs the window")]
    [InlineData(new[] { "--fly" }, "unknown option: --fly")]
    [InlineData(new[] { "--headless", "--window", "1080x1920" }, "--window needs the window")]
    [InlineData(new[] { "--headless", "--plain-draw" }, "--plain-draw needs the window")]
    [InlineData(new[] { "--hot-update", "--login" }, "--hot-update runs alone")]
    [InlineData(new[] { "--hot-update", "--demo", "world" }, "--hot-update runs alone")]
    [InlineData(new[] { "--frames", "99999999999" }, "--frames 99999999999 is too large: at most 2147483647")]
    [InlineData(new[] { "--screenshot", "shot.bmp" }, "--screenshot writes PNG files")]
    [InlineData(new[] { "--first-frame" }, "--first-frame needs a file path")]
    [InlineData(new[] { "--first-frame", "first.jpg" }, "--first-frame writes PNG files")]
    [InlineData(new[] { "--headless", "--first-frame", "first.png" }, "--first-frame needs the game's window")]
    [InlineData(new[] { "--demo", "kit", "--first-frame", "first.png" }, "--first-frame needs the game's window")]
    [InlineData(new[] { "--window" }, "--window needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "1000" }, "--window needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "1000x-7" }, "--window needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "100x700" }, "each from 160 to 8192")]
    [InlineData(new[] { "--window", "1000x700x3" }, "--window needs WIDTHxHEIGHT")]
    public void BadCommandLinesAreRefusedWithAReason(string[] args, string reason)
    {
        var (options, error) = AppOptions.Parse(args);
        Assert.Null(options);
        Assert.Contains(reason, error);
        Assert.Equal(2, Program.Main(args));
    }

    [Theory]
    [InlineData("missing/shot.png", "does not exist")]
    [InlineData("folder.png", "is a folder")]
    [InlineData("shot.png", null)]
    public void A_screenshot_path_is_checked_before_the_window_opens_and_makes_no_folders(string relative, string? error)
    {
        Directory.CreateDirectory(Path.Combine(temp.FullName, "folder.png"));
        var path = Path.Combine(temp.FullName, relative);
        var got = Program.ScreenshotTargetError(path);
        if (error is null) Assert.Null(got);
        else Assert.Contains(error, got);
        // Checking leaves nothing behind.
        Assert.False(Directory.Exists(Path.Combine(temp.FullName, "missing")));
        Assert.False(File.Exists(Path.Combine(temp.FullName, "shot.png")));
    }

    [UnixFact]
    public void A_screenshot_path_that_cannot_be_written_is_one_clear_line()
    {
        // Nobody can make files in /proc, not even root.
        var error = Program.ScreenshotTargetError("/proc/shot.png");
        Assert.StartsWith("--screenshot: cannot write /proc/shot.png", error);
        Assert.DoesNotContain("\n", error);
    }

    [Fact]
    public void Help_lists_the_players_demos_but_not_the_apps_own_scenes()
    {
        Assert.Contains("demos: world, nav, ui, logwindow, net-tcp, net-udp, net-kcp", AppOptions.Usage);
        Assert.DoesNotContain(LoopDemo.SceneName, AppOptions.Usage);
        Assert.False(Demos.Exists(LoopDemo.SceneName));
    }

    [Fact]
    public void Flags_are_read()
    {
        var (options, error) = AppOptions.Parse(new[] { "--headless", "--frames", "12", "--fixed-step", "0.05" });
        Assert.Null(error);
        Assert.Equal(new AppOptions { Headless = true, Frames = 12, FixedStep = 0.05f }, options);
        Assert.Equal((540, 960), options!.WindowSize);
        Assert.Equal((1000, 700), AppOptions.Parse(new[] { "--window", "1000x700" }).Options!.WindowSize);
        Assert.Equal((1080, 1920), AppOptions.Parse(new[] { "--window", "1080x1920", "--demo", "kit" }).Options!.WindowSize);
    }

    [Fact]
    public void Every_line_a_run_logs_is_on_the_console_when_Main_returns()
    {
        // A host that calls Main in-process reads the console as soon as it returns; the log writes on a thread of
        // its own, so its last lines must be out by then.
        var (stdout, stderr) = (Console.Out, Console.Error);
        var output = new StringWriter();
        Console.SetOut(output);
        Console.SetError(new StringWriter());
        Log.SetSinks(new ConsoleLogSink());
        int exit;
        string seen;
        try
        {
            exit = Program.Main(["--headless", "--demo", "world", "--frames", "2", "--fixed-step", "0.0166667"]);
            seen = output.ToString();
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
            Log.SetSinks();
        }
        Assert.Equal(0, exit);
        Assert.Contains("ran 2 frames" + Environment.NewLine, seen);
    }

    [Fact]
    public void Headless_fixed_step_run_plays_the_boot_scene_for_the_asked_frames()
    {
        Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "600", "--fixed-step", "0.0166667", "--server", "http://127.0.0.1:9" }));
        Assert.Equal(600, Time.FrameCount);
        Assert.Equal(599 * 0.0166667f, Time.GameTime, 2);
        // Nothing answers on that port: the start-up keeps trying, the boot is done and the loading screen stays.
        Assert.NotNull(Node.FindObjectOfType<GameMain>());
        Assert.IsType<OrvixGame.LoginState>(GameMain.stateManager!.curState);
        Assert.True(OrvixGame.UIManager.IsShow(UIType.UILoading));
    }
}

using System.Diagnostics;
using Orvix;
using Orvix.Account;
using Orvix.Game;
using Orvix.Game.Actions;
using OrvixGame;
using Server;
using Zarvo;
using Zarvo.Raylib;

namespace Bench.Shell;

/// <summary>
/// The main menu in a 540 × 960 window: the boot to the menu's first drawn frame (in this process with a fresh data
/// folder, and the built app as a new process with a warm one), the idle menu frame with the top bar drawn (in turns with
/// the same frame drawn whole: nothing left out under opaque pieces, no clear margin cut, all blended), the menu at rest
/// (the share of a core it and the X server take over seconds at 60 frames a second, beside the old path that draws
/// every frame and a plain window drawing one full-screen texture), and a board of 100 rows reloaded.
/// Targets: 1.0 s warm, 2 ms a frame without garbage, a drawn frame within 16.7 ms, at rest 10 % of a core, 4 ms.
/// </summary>
public sealed class MenuBench : IBenchmark
{
    public string Name => "menu";

    public void Run(BenchContext context)
    {
        if (!VirtualDisplay.HasDisplay)
        {
            VirtualDisplay.Rerun(context, Name, "540x960x24");
            return;
        }
        Log.SetSinks();
        var data = Path.Combine(Path.GetTempPath(), "menu-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        App.PersistentDataPath = data;
        Prefs.FilePath = Path.Combine(data, "prefs.json");
        OrvixAccountBase.deviceIdDelgate = () => "menu-bench";
        Quality.VSyncCount = 0;
        App.TargetFrameRate = 100000;
        try
        {
            double fresh = ColdStart(data, out var first);
            first.Dispose();
            context.Report("boot to the menu's first drawn frame, fresh data", $"{fresh:F0} ms");
            _ = ColdStart(data, out var window);
            // The boot the player waits for is a new process's: the built app, warm data folder.
            var boots = AppStart.ColdStartBenchmark.MenuBoots(context.Rounds);
            double warm = Stats.Of(boots).Median * 1000;
            context.Report("boot to the menu's first frame, new process, warm data", $"median {warm:F0} ms  worst {boots.Max() * 1000:F0} ms  (n={boots.Length})");
            using (window)
            {
                for (int i = 0; i < 120; i++) window.RunFrame();
                Log.SetSinks();
                // The boot set 60 frames a second with vertical sync: unpaced, a frame costs what it draws.
                Quality.VSyncCount = 0;
                App.TargetFrameRate = 100000;
                window.Rest = false;
                // Unfocused under a bare X server, the game would pause, and a paused window draws only every 50 ms.
                bool background = App.RunInBackground;
                App.RunInBackground = true;
                double screen = (double)Screen.Width * Screen.Height;
                int frames = context.Quick ? 200 : 1000;
                // Beside it, the same picture drawn whole: nothing under opaque pieces left out, no margin cut, all blended.
                // The two in turns, so that a busy machine's swings fall on both alike.
                var wholeMs = new List<double>();
                var cutMs = new List<double>();
                for (int turn = 0; turn < 10; turn++)
                {
                    Zarvo.Raylib.UI.UiRenderPass.Cut = turn % 2 == 1;
                    var into = turn % 2 == 1 ? cutMs : wholeMs;
                    for (int i = 0; i < frames / 5; i++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        window.RunFrame();
                        into.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    }
                }
                Zarvo.Raylib.UI.UiRenderPass.Cut = false;
                string wholeCounts = Counted(window, screen);
                Zarvo.Raylib.UI.UiRenderPass.Cut = true;
                var whole = Stats.Of(wholeMs.ToArray());
                var drawn = Stats.Of(cutMs.ToArray());
                context.Report("idle menu frame in the window (drawn)", $"median {drawn.Median:F2} ms  p99 {drawn.P99:F2} ms  (n={cutMs.Count})");
                context.Report("the same frame drawn whole", $"median {whole.Median:F2} ms  p99 {whole.P99:F2} ms  (n={wholeMs.Count}, in turns with it)");
                context.Report("drawn idle frame", $"{(drawn.Median <= 1000.0 / 60 ? "met" : "MISSED")} (≤ 16.7 ms), {drawn.Median / whole.Median:F2}× drawn whole");
                context.Report("menu frame, pixels drawn", Counted(window, screen) + ", goal ≤ 2×");
                context.Report("menu frame, pixels drawn whole", wholeCounts);
                App.RunInBackground = background;
                AtRest(context, window);
            }
            // The same boot on the headless host, for the frame without drawing.
            HeadlessHost? headless = null;
            Boot(data, () => { headless = new HeadlessHost(); return () => headless.RunFrame(); });
            for (int i = 0; i < 120; i++) headless!.RunFrame();
            Log.SetSinks();
            var frame = context.Measure("idle menu frame headless (pages, top bar)", context.Quick ? 500 : 3000, () => headless!.RunFrame());
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++) headless!.RunFrame();
            long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 600;
            context.Report("idle menu frame bytes allocated (headless)", bytes.ToString());

            var board = (UILeaderBoard)UIManager.Show(UIType.UILeaderBoard, true)!;
            // The screen's own read answers first; the bench's board of 100 replaces that answer.
            var wait = Stopwatch.StartNew();
            while (!ViewModelUtility.LeaderBoardPart.BoardDataDic.ContainsKey(ViewModelUtility.LeaderBoardPart.CurBoardIndex) && wait.Elapsed < TimeSpan.FromSeconds(10))
                headless!.RunFrame();
            headless!.RunFrame();
            var panel = board.viewLeaderBoardList[0];
            ViewModelUtility.LeaderBoardPart.BoardDataDic[ViewModelUtility.LeaderBoardPart.CurBoardIndex] = Board(100);
            panel.Show();
            for (int i = 0; i < 3; i++) headless!.RunFrame();
            // A reload and the frame that lays out and binds the visible rows.
            var reload = context.Measure("100 board rows reloaded, with its frame", context.Quick ? 50 : 300, () =>
            {
                panel.Show();
                headless!.RunFrame();
            });
            context.Report("rows of the table, rows made", panel.tableView!.CellCount + ", " + panel.tableView.CellsMade);
            context.Report("targets", $"warm boot {(warm <= 1000 ? "met" : "MISSED")} (≤ 1.0 s), frame {(frame.Median <= 2 && bytes == 0 ? "met" : "MISSED")} (≤ 2 ms, no garbage), board {(reload.Median <= 4 ? "met" : "MISSED")} (≤ 4 ms)");
        }
        finally
        {
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The menu left alone at 60 frames a second: this process's and the X server's share of one core, in turns with
    /// the old path (every frame drawn) and the anchor, a plain loop drawing one full-screen texture.
    /// </summary>
    private static void AtRest(BenchContext context, WindowHost window)
    {
        double seconds = context.Quick ? 3 : 10;
        App.TargetFrameRate = 60;
        // The game pauses when it loses focus, and a window under a bare X server may never have it: the figure is of
        // the running game's frame at rest, not of the paused one.
        bool background = App.RunInBackground;
        App.RunInBackground = true;
        var xserver = XServerProcess();
        var image = Raylib_cs.Raylib.GenImageGradientLinear(Screen.Width, Screen.Height, 0, new Raylib_cs.Color(40, 60, 120, 255), new Raylib_cs.Color(200, 160, 90, 255));
        var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        var shares = new Dictionary<string, List<(double Own, double X)>> { ["rest"] = new(), ["drawn"] = new(), ["anchor"] = new(), ["none"] = new() };
        var restWork = new List<double>();
        var uiPass = RenderPasses.All.OfType<Zarvo.Raylib.UI.UiRenderPass>().First();
        int restFrames = 0, restDrawn = 0, restCompared = 0;
        try
        {
            int turns = context.Quick ? 1 : 2;
            for (int turn = 0; turn < turns; turn++)
            {
                window.Rest = true;
                for (int i = 0; i < 30; i++) window.RunFrame();
                int compared = uiPass.ListsCompared;
                shares["rest"].Add(Share(seconds / turns, xserver, () =>
                {
                    if (!window.RunFrame()) return;
                    restFrames++;
                    if (window.LastFramePresented) restDrawn++;
                    else restWork.Add(window.LastFrameWorkMs);
                }));
                restCompared += uiPass.ListsCompared - compared;
                // The process's own background (the embedded server, sound, the runtime) with no frames at all.
                shares["none"].Add(Share(seconds / turns, xserver, () => Thread.Sleep(16)));
                window.Rest = false;
                shares["drawn"].Add(Share(seconds / turns, xserver, () => window.RunFrame()));
                Raylib_cs.Raylib.SetTargetFPS(60);
                shares["anchor"].Add(Share(seconds / turns, xserver, () =>
                {
                    Raylib_cs.Raylib.BeginDrawing();
                    Raylib_cs.Raylib.DrawTexture(texture, 0, 0, Raylib_cs.Color.White);
                    Raylib_cs.Raylib.EndDrawing();
                }));
            }
        }
        finally
        {
            window.Rest = true;
            App.RunInBackground = background;
            Raylib_cs.Raylib.UnloadTexture(texture);
        }
        string Line(string key) =>
            $"{shares[key].Average(s => s.Own):F1} % of a core, the X server {(xserver is null ? "unknown" : shares[key].Average(s => s.X).ToString("F1") + " %")}";
        context.Report("menu at rest, nothing drawn", Line("rest") + $"  ({seconds:F0} s at 60 frames a second)");
        context.Report("menu, every frame drawn (the old path)", Line("drawn"));
        context.Report("anchor: one full-screen texture at 60 fps", Line("anchor"));
        context.Report("no frames at all (server, sound, runtime)", Line("none"));
        var work = Stats.Of(restWork.Count > 0 ? restWork.ToArray() : [double.NaN]);
        context.Report("a frame at rest, its own work", $"median {work.Median:F3} ms  mean {work.Mean:F3} ms  (update and the check that nothing changed)");
        context.Report("frames at rest: run, drawn, UI lists compared", $"{restFrames}, {restDrawn}, {restCompared}");
        double rest = shares["rest"].Average(s => s.Own);
        context.Report("at rest", $"{(rest <= 10 ? "met" : "MISSED")} (≤ 10 % of a core)");
    }

    /// <summary>One frame drawn with the counts on: its pixels over the screen's and its draw calls.</summary>
    private static string Counted(WindowHost window, double screen)
    {
        RenderStats.Counting = true;
        window.RunFrame();
        RenderStats.Counting = false;
        return $"{RenderStats.Pixels:N0} over {screen:N0} ({RenderStats.Pixels / screen:F2}× overdraw), {RenderStats.DrawCalls} draw calls";
    }

    /// <summary>Runs frames for the seconds; answers this process's and the X server's CPU time over the wall time, in %.</summary>
    private static (double Own, double X) Share(double seconds, int? xserver, Action frame)
    {
        var self = Process.GetCurrentProcess();
        self.Refresh();
        var cpu0 = self.TotalProcessorTime;
        double x0 = xserver is { } pid ? CpuSeconds(pid) : 0;
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds) frame();
        self.Refresh();
        double own = (self.TotalProcessorTime - cpu0).TotalSeconds;
        double x = xserver is { } p ? CpuSeconds(p) - x0 : 0;
        double w = wall.Elapsed.TotalSeconds;
        return (100 * own / w, 100 * x / w);
    }

    /// <summary>The X server of this display, when it runs on this machine (Linux).</summary>
    private static int? XServerProcess()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display) || !Directory.Exists("/proc")) return null;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                var args = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0');
                if (args.Length > 1 && Path.GetFileName(args[0]) is "Xvfb" or "Xorg" or "X" && args.Contains(display)) return pid;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>A process's user and system time from /proc, in seconds.</summary>
    private static double CpuSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are the 12th and 13th fields after the name, in clock ticks of 1/100 s.
            return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>Milliseconds from the server's start to the end of the frame that first drew the menu.</summary>
    private static double ColdStart(string data, out WindowHost window)
    {
        WindowHost? made = null;
        double ms = Boot(data, () => { made = new WindowHost(); return () => made.RunFrame(); });
        window = made!;
        return ms;
    }

    private static double Boot(string data, Func<Action> makeHost)
    {
        Runtime.Reset();
        App.PersistentDataPath = data;
        long t0 = Stopwatch.GetTimestamp();
        var server = LocalServer.StartAsync(new LocalServerOptions { ListenUrl = "http://127.0.0.1:0", DataFolder = Path.Combine(data, "server") })
            .GetAwaiter().GetResult();
        // Real time: the start-up's network waits are timed in it.
        var runFrame = makeHost();
        Register(OrvixSystemInit.ServerConfigFile, """{"profile":"bench","overridable":false}""");
        Register("bench/" + OrvixAccountInitializer.ConfigName, $$"""{"url":"{{server.AccountBaseUrl}}","netVersion":"1","accountType":"onlyDefault"}""");
        Register("bench/OrvixMetaGameConfig", $$"""{"url":"{{server.GameBaseUrl}}"}""");
        ShellScenes.Register();
        Scenes.Load(ShellScenes.BootSceneName);
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed < TimeSpan.FromSeconds(30))
        {
            runFrame();
            if (UIManager.IsHaveInstance && UIManager.Instance.mUiCache.TryGetValue(nameof(UIType.UIMain), out var ui) && ui is UIMain { pagesBuilt: true })
            {
                runFrame();
                break;
            }
        }
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // The server stays up for the rest of the run; the process ends with it.
        _ = server;
        return ms;
    }

    private static void Register(string path, string text) => Packaged.Register(path, new TextAsset(Path.GetFileName(path), text));

    private static ActionResultLeaderBoardSync Board(int entries) => new()
    {
        leaderboard = new ActionTypeLeaderBoard
        {
            list = Enumerable.Range(1, entries).Select(r => new ActionTypeLeaderboardItem { userId = r, rank = r, score = 5000 - r, nickname = "Miner " + r }).ToList(),
        },
    };
}

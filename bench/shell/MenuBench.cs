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
/// folder, and the built app as a new process with a warm one), the idle menu frame with the top bar, and a board of 100 rows reloaded.
/// Targets: 1.0 s warm, 2 ms a frame without garbage, 4 ms.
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
                var drawn = context.Measure("idle menu frame in the window (drawn)", context.Quick ? 200 : 1000, () => window.RunFrame());

                _ = drawn;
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

using System.Runtime.InteropServices;
using Zarvo;
using Zarvo.Raylib;
using Zarvo.Raylib.World;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        Interrupt.RestartIfIgnored();
        script = null;
        runner = null;
        var (options, error) = AppOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        if (options.Demo is { } demo && !Demos.Exists(demo))
        {
            Console.Error.WriteLine($"no demo named '{demo}'; there are: {string.Join(", ", Demos.Names)}");
            return 2;
        }
        if (options.ScriptPath is { } scriptPath)
        {
            try { script = Game.Script.BattleScript.Load(scriptPath); }
            catch (Game.Script.ScriptException ex)
            {
                Console.Error.WriteLine("--script " + scriptPath + ": " + ex.Message);
                return 2;
            }
        }
        return Run(options);
    }

    /// <summary>The parsed --script, read before any host starts so a bad line costs no start-up.</summary>
    private static List<Game.Script.ScriptStep>? script;

    /// <summary>Real seconds --until-profile waits for the start-up.</summary>
    public const double StartupTimeoutSeconds = 120;

    /// <summary>Picks the host, prepares the engine, starts the first scene and runs the loop.</summary>
    public static int Run(AppOptions options)
    {
        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx =>
        {
            ctx.Cancel = true;
            stop.Cancel();
        });
        // SIGTERM (a plain kill, a session ending) quits the way Ctrl+C and the close button do: the loop ends and
        // the services close, so the journal and the databases are left whole.
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            stop.Cancel();
        });
        try
        {
            if (options.Login) return RunLogin(options);
            if (options.Purchase is { } product) return RunPurchase(options, product);
            if (options.HotUpdate) return RunHotUpdate(options, stop.Token);
            if (options.Headless)
            {
                var pending = BeginServices(options, stop);
                var host = new HeadlessHost(options.FixedStep);
                using var headlessServices = Start(options, pending);
                if (headlessServices is null) return 1;
                // Without the boot scene the app runs the game's start-up itself.
                if (options.UntilProfile)
                {
                    int code = Orvix.Game.StartupHarness.RunUntilProfile(host.RunFrame, Console.Out, StartupTimeoutSeconds, stop.Token);
                    return headlessServices.Failed ? 1 : code;
                }
                int frames = host.Run(options.Frames, stop.Token);
                Log.Info($"ran {frames} frames");
                return headlessServices.Failed ? 1 : ScriptExitCode();
            }
            foreach (var shot in new[] { options.ScreenshotPath, options.FirstFramePath })
            {
                if (shot is not null && ScreenshotTargetError(shot) is { } shotError)
                {
                    Console.Error.WriteLine(shotError);
                    return 1;
                }
            }
            // The server starts on a thread of its own while the window opens, the content registers and the first
            // scene loads.
            var starting = BeginServices(options, stop);
            // The first layout looks for the component types it names in every loaded assembly: the search runs while
            // the window opens, with the game's assemblies loaded for it.
            _ = Task.Run(() =>
            {
                _ = (typeof(OrvixGame.LoadingSplash), typeof(Orvix.Account.AccountHarness), typeof(Kelvarine.UpdateTool.HotUpdateHarness));
                Zarvo.NodeLayout.PrepareTypes();
            });
            using (var window = OpenWindow(options))
            {
                if (window is null)
                {
                    starting?.Dispose();
                    return 1;
                }
                bool firstSaved = options.Demo is not null || PresentLoadingScreen(window, options.FirstFramePath);
                using var services = Start(options, starting);
                if (services is null) return 1;
                window.Run(options.Frames, options.ScreenshotPath, stop.Token);
                if (services.Failed) return 1;
                // The failure itself was logged where the save failed.
                if (options.ScreenshotPath is not null && window.SavedShots == 0) return 1;
                if (options.FirstFramePath is not null && !firstSaved) return 1;
            }
            return ScriptExitCode();
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            // The console lines are written on a thread of their own: a host that called Main in-process reads the
            // console once it returns, so every line logged is out by then.
            ConsoleLogSink.Flush();
        }
    }

    /// <summary>Headless: the servers, one account login, the user id on the console. 0 when the login succeeded.</summary>
    private static int RunLogin(AppOptions options)
    {
        var host = new HeadlessHost(options.FixedStep);
        using var services = StartServices(options);
        if (services is null) return 1;
        return Orvix.Account.AccountHarness.Run(host.RunFrame, Console.Out).Code == 0 ? 0 : 1;
    }

    /// <summary>Headless: the servers, a login, one purchase from the test store, its end on the console. 0 when it succeeded.</summary>
    private static int RunPurchase(AppOptions options, string marketProductId)
    {
        var host = new HeadlessHost(options.FixedStep);
        using var services = StartServices(options);
        if (services is null) return 1;
        return Orvix.Business.PurchaseHarness.Run(host.RunFrame, Console.Out, marketProductId).PurchaseCode == 0 ? 0 : 1;
    }

    /// <summary>Real seconds --hot-update may run.</summary>
    public const double HotUpdateTimeoutSeconds = 1800;

    /// <summary>Headless: the servers, then the hot update to its end. 0 when every resource is up to date.</summary>
    private static int RunHotUpdate(AppOptions options, CancellationToken stop)
    {
        var host = new HeadlessHost(options.FixedStep);
        using var services = StartServices(options);
        if (services is null) return 1;
        return Kelvarine.UpdateTool.HotUpdateHarness.Run(host.RunFrame, Console.Out, HotUpdateTimeoutSeconds, stop);
    }

    /// <summary>
    /// Why a screenshot could not be written to <paramref name="path"/>, found before the window opens; none when it
    /// can. Its folder must exist: a typing error in a path should not make folders.
    /// </summary>
    internal static string? ScreenshotTargetError(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--screenshot: {path} is not a usable path ({ex.Message})";
        }
        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder)) return $"--screenshot: the folder {folder} does not exist";
        if (Directory.Exists(full)) return $"--screenshot: {full} is a folder";
        bool existed = File.Exists(full);
        try
        {
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"--screenshot: cannot write {full}: {ex.Message}";
        }
    }

    private static WindowHost? OpenWindow(AppOptions options)
    {
        try
        {
            return new WindowHost(options.FixedStep, options.WindowSize.Width, options.WindowSize.Height) { PlainDraw = options.PlainDraw };
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message + "; --headless runs without one");
            return null;
        }
    }

    /// <summary>
    /// The loading screen's picture shown at once, before the content and the start-up load behind it; the window
    /// keeps it until the boot's own loading screen is drawn over it. False when its screenshot was asked for and
    /// not saved.
    /// </summary>
    private static bool PresentLoadingScreen(WindowHost window, string? screenshotPath)
    {
        var splash = OrvixGame.LoadingSplash.Build();
        if (splash is null)
        {
            if (screenshotPath is not null) Log.Error("the first frame was not saved: the loading screen's templates are missing");
            return screenshotPath is null;
        }
        bool saved = window.Present(screenshotPath);
        EngineObject.DestroyImmediate(splash);
        return saved;
    }

    /// <summary>
    /// Settles the servers' address and starts the embedded server on a pool thread, so the engine, the content and
    /// the first scene get ready meanwhile; requests wait for it before they connect. A server that then fails to
    /// start is reported and stops the run. The samples' start moves the data folder, which the rest of the start-up
    /// reads, so it is waited for here. None when the servers could not start.
    /// </summary>
    private static Services? BeginServices(AppOptions options, CancellationTokenSource stop)
    {
        Log.Info($"{Zarvo.App.ProductName} {Zarvo.App.Version} on {Zarvo.App.Platform}, data in {Zarvo.App.PersistentDataPath}");
        if (options.Demo == Orvix.Samples.SamplesScene.SceneName) return StartServices(options);
        ServerChoice choice;
        try
        {
            choice = ServerChoice.Begin(ServerFlag(options));
        }
        catch (Server.LocalServerException ex)
        {
            ReportStartFailure(ex);
            return null;
        }
        var services = new Services(choice);
        choice.Starting.ContinueWith(t =>
        {
            if (t.Exception?.GetBaseException() is not Server.LocalServerException ex) return;
            ReportStartFailure(ex);
            try { stop.Cancel(); }
            catch (ObjectDisposedException) { }
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return services;
    }

    /// <summary>
    /// What runs once the host is up: engine settings and the first scene, beside the services begun before. None
    /// when the servers could not start.
    /// </summary>
    private static Services? Start(AppOptions options, Services? services)
    {
        WorldRenderPass.Install();
        Zarvo.Kit.DebugConsole.Install();
        Demos.RegisterAll();
        ShellScenes.Register();
        MineScene.Register();
        MineScene.Seed = options.Seed;
        if (services is null) return null;
        services.Servers.PointSettingsAgain();
        if (options.Battle || script is not null)
        {
            runner = Game.Script.ScriptRunner.Install(script ?? [], options.Battle ? Game.Script.ScriptStart.Battle : Game.Script.ScriptStart.AfterLogin, Console.Out, Console.Error);
            runner.KeepTrace = false;
        }
        // The boot scene runs the start-up through its loading screen; --until-profile runs it without one.
        if (options.Demo is not null) Scenes.Load(options.Demo);
        else if (!options.UntilProfile) Scenes.Load(ShellScenes.BootSceneName);
        return services;
    }

    private static Game.Script.ScriptRunner? runner;

    /// <summary>0 without a script or after it ended well; 1 after a failed step or when the run stopped before the script ended.</summary>
    private static int ScriptExitCode()
    {
        if (runner is null || script is not { Count: > 0 }) return 0;
        if (runner.ExitCode is { } code) return code;
        Console.Error.WriteLine("script: the run stopped before the script ended");
        return 1;
    }

    /// <summary>Starts the embedded server unless told otherwise; a taken port or a bad data folder is reported, not waited on.</summary>
    private static Services? StartServices(AppOptions options)
    {
        try
        {
            // The samples change accounts and data: they get a throwaway data folder and a server of their own.
            if (options.Demo == Orvix.Samples.SamplesScene.SceneName)
            {
                Zarvo.App.PersistentDataPath = Path.Combine(Path.GetTempPath(), "minedefence-samples-" + Guid.NewGuid().ToString("N"));
                return new Services(ServerChoice.StartPrivateAsync().GetAwaiter().GetResult());
            }
            return new Services(ServerChoice.StartAsync(ServerFlag(options)).GetAwaiter().GetResult());
        }
        catch (Server.LocalServerException ex)
        {
            ReportStartFailure(ex);
            return null;
        }
    }

    /// <summary>The --server choice; engine demos talk to no server.</summary>
    private static string? ServerFlag(AppOptions options) => options.Demo is not null && options.Server is null ? "none" : options.Server;

    private static void ReportStartFailure(Server.LocalServerException ex)
    {
        Console.Error.WriteLine("the local server could not start: " + ex.Message);
        Console.Error.WriteLine("--server none runs without it; --server URL uses another server");
    }

    /// <summary>What the app runs beside the game and stops at exit; the game's requests wait for its start.</summary>
    private sealed class Services : IDisposable
    {
        public Services(ServerChoice servers)
        {
            Servers = servers;
            Orvix.Tool.Http.Client.HttpClientRequest.SendGate = servers.Ready;
        }

        public ServerChoice Servers { get; }

        /// <summary>The embedded server did not start (reported on the console).</summary>
        public bool Failed => Servers.Starting.IsFaulted;

        public void Dispose()
        {
            Orvix.Tool.Http.Client.HttpClientRequest.SendGate = null;
            Servers.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}

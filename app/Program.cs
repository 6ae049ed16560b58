using Zarvo;
using Zarvo.Raylib;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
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
        return Run(options);
    }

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
        try
        {
            if (options.Headless)
            {
                var host = new HeadlessHost(options.FixedStep);
                Start(options);
                int frames = host.Run(options.Frames, stop.Token);
                Log.Info($"ran {frames} frames");
                return 0;
            }
            using (var window = OpenWindow(options))
            {
                if (window is null) return 1;
                Start(options);
                window.Run(options.Frames, options.ScreenshotPath, stop.Token);
            }
            return 0;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    private static WindowHost? OpenWindow(AppOptions options)
    {
        try
        {
            return new WindowHost(options.FixedStep);
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message + "; --headless runs without one");
            return null;
        }
    }

    /// <summary>What runs once the host is up: engine settings, the services, the first scene.</summary>
    private static void Start(AppOptions options)
    {
        Log.Info($"{Zarvo.App.ProductName} {Zarvo.App.Version} on {Zarvo.App.Platform}, data in {Zarvo.App.PersistentDataPath}");
        StartServices(options);
        Demos.RegisterAll();
        Scenes.Load(options.Demo ?? Demos.Default);
    }

    /// <summary>
    /// The place where the embedded local server starts (and where "--server none|URL" will choose it) once it is part
    /// of the build; nothing runs here yet.
    /// </summary>
    private static void StartServices(AppOptions options)
    {
        _ = options;
    }
}

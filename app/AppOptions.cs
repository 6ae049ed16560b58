using System.Globalization;

namespace App;

/// <summary>The command line of the game.</summary>
public sealed record AppOptions
{
    /// <summary>The flags, then the demos there are.</summary>
    public static string Usage => UsageText + "\n  demos: " + string.Join(", ", Demos.Names);

    private const string UsageText = """
        usage: App [options]
          --headless         run without a window
          --frames N         quit after N frames
          --fixed-step S     advance time by exactly S seconds per frame, as fast as possible
          --screenshot PATH  save the last drawn frame as a PNG (window only)
          --demo NAME        start with an engine demo scene (listed below) instead of the game; demos start no server
          --server none|URL  no embedded server, or the servers at URL instead of the embedded one
          --login            log in headless against the servers, print the user id and quit
          --until-profile    headless: run the game's start-up and quit once the profile is loaded
          --hot-update       headless: check the update server for newer resources, download them and quit
                             (0 when everything is up to date)
          --help             show this text
        """;

    private static bool TryParseFrames(string? text, out int frames, out string? error)
    {
        error = null;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out frames) && frames > 0) return true;
        error = text is not null && text.Length > 0 && text.All(char.IsAsciiDigit) && frames == 0 && text.TrimStart('0').Length > 0
            ? $"--frames {text} is too large: at most {int.MaxValue}"
            : "--frames needs a whole number above 0";
        return false;
    }

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public float? FixedStep { get; init; }

    public string? ScreenshotPath { get; init; }

    public bool Help { get; init; }

    /// <summary>"none", another server's address, or none for the embedded local server.</summary>
    public string? Server { get; init; }

    /// <summary>Only log in, headless, and print the user id.</summary>
    public bool Login { get; init; }

    /// <summary>Headless: quit once the game's start-up has loaded the profile.</summary>
    public bool UntilProfile { get; init; }

    /// <summary>Headless: run the resource hot update to its end and quit.</summary>
    public bool HotUpdate { get; init; }

    /// <summary>The demo scene to start with instead of the default one.</summary>
    public string? Demo { get; init; }

    /// <summary>Reads the arguments; a bad command line answers an error text instead.</summary>
    public static (AppOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (arg)
            {
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--frames":
                    if (!TryParseFrames(Value(), out int frames, out var framesError)) return (null, framesError);
                    o = o with { Frames = frames };
                    break;
                case "--fixed-step":
                    if (!float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out float step) || !(step > 0f) || step > 10f)
                        return (null, "--fixed-step needs seconds above 0 and at most 10");
                    o = o with { FixedStep = step };
                    break;
                case "--screenshot":
                    var path = Value();
                    if (string.IsNullOrWhiteSpace(path)) return (null, "--screenshot needs a file path");
                    if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return (null, "--screenshot writes PNG files: give a path ending in .png");
                    o = o with { ScreenshotPath = path };
                    break;
                case "--demo":
                    var demo = Value();
                    if (string.IsNullOrWhiteSpace(demo)) return (null, "--demo needs a demo name");
                    o = o with { Demo = demo };
                    break;
                case "--server":
                    var server = Value();
                    if (server != "none" && !(Uri.TryCreate(server, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
                        return (null, "--server needs \"none\" or an http(s) address");
                    o = o with { Server = server };
                    break;
                case "--until-profile":
                    o = o with { UntilProfile = true };
                    break;
                case "--login":
                    o = o with { Login = true };
                    break;
                case "--hot-update":
                    o = o with { HotUpdate = true };
                    break;
                default:
                    return (null, "unknown option: " + arg);
            }
        }
        if (o.Headless && o.ScreenshotPath is not null) return (null, "--screenshot needs the window; drop --headless");
        if (o.UntilProfile && (!o.Headless || o.Demo is not null || o.Login))
            return (null, "--until-profile needs --headless and runs without --demo and --login");
        if (o.HotUpdate && (o.ScreenshotPath is not null || o.Demo is not null || o.Login || o.UntilProfile))
            return (null, "--hot-update runs alone; drop --screenshot, --demo, --login and --until-profile");
        if (o.Login && (o.ScreenshotPath is not null || o.Demo is not null)) return (null, "--login runs alone; drop --screenshot and --demo");
        return (o, null);
    }
}

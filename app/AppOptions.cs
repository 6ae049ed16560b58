/*
 * Turns the command-line arguments into one immutable record, which Program reads to choose a
 * host, a scene and a mode. Parse starts from a record of defaults, walks the arguments once and
 * replaces the record with a changed copy for each flag it accepts, leaving the checking of sizes,
 * frame counts and PNG paths to small helpers. Once the loop is over it refuses combinations that
 * cannot run together. The first problem ends the parsing with an error text and no record.
 * Nothing here touches the disk, the demo list or the network while parsing, so Program still has
 * to check that files and demos exist.
 */
using System.Globalization;

namespace App;

/// <summary>The command line of the game.</summary>
public sealed record AppOptions
{
    /// <summary>The flags, then the demos there are.</summary>
    public static string Usage => UsageText + "\n  demos: " + string.Join(", ", Demos.Names);

    /// <summary>
    /// Parse does not read this text, so a flag added to its switch has to be described here by
    /// hand. Program prints it on standard error after a parse error and on standard output for
    /// --help.
    /// </summary>
    private const string UsageText = """
        usage: App [options]
          --headless         run without a window
          --frames N         quit after N frames
          --fixed-step S     advance time by exactly S seconds per frame, as fast as possible
          --screenshot PATH  save the last drawn frame as a PNG (window only)
          --first-frame PATH save the window's first frame, the loading screen drawn before the content loads, as a PNG
          --window WxH       open the window at W by H pixels (default 540x960)
          --plain-draw       lay the UI out every frame, cull nothing and draw sprites without atlases
                             (pictures to compare against)
          --demo NAME        start with an engine demo scene (listed below) instead of the game; demos start no server
          --server none|URL  no embedded server, or the servers at URL instead of the embedded one
          --login            log in headless against the servers, print the user id and quit
          --purchase ID      headless: log in, buy the store product ID from the test store, print the outcome
          --until-profile    headless: run the game's start-up and quit once the profile is loaded
          --battle           enter the battle straight after the start-up's login
          --seed N           seed the battle's random stream (a seed and a script replay a battle)
          --script FILE      play a script of timed steps after the login (or in the battle with --battle)
          --hot-update       headless: check the update server for newer resources, download them and quit
                             (0 when everything is up to date)
          --help             show this text
        """;

    /// <summary>
    /// Answers null for any malformed or out-of-range size, and Parse turns that into one message:
    /// "1000x700" gives (1000, 700), while "1000", "1000x" and "100x700" give null.
    /// </summary>
    private static (int, int)? ParseSize(string? text)
    {
        // A missing value becomes empty text, which splits into one part and fails the count
        // below. The separator is a lowercase x only, so "1000X700" also stays in one part.
        var parts = (text ?? "").Split('x');
        if (parts.Length != 2) return null;
        // NumberStyles.None takes digits alone, so signs, spaces and numbers beyond int are
        // refused here.
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
        // Both bounds are inclusive: 160 and 8192 are accepted, 159 and 8193 are not.
        if (w < MinWindowSide || h < MinWindowSide || w > MaxWindowSide || h > MaxWindowSide) return null;
        return (w, h);
    }

    /// <summary>
    /// On success frames is above 0 and error is null; on failure error is set and frames must not
    /// be used.
    /// </summary>
    private static bool TryParseFrames(string? text, out int frames, out string? error)
    {
        error = null;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out frames) && frames > 0) return true;
        // A failed int.TryParse leaves frames at 0, so overflow has to be told from a real zero by
        // the text. "3000000000" is all digits and still has some after its leading zeros are
        // trimmed, so it was too large; "000" trims to nothing and gets the general message.
        error = text is not null && text.Length > 0 && text.All(char.IsAsciiDigit) && frames == 0 && text.TrimStart('0').Length > 0
            ? $"--frames {text} is too large: at most {int.MaxValue}"
            : "--frames needs a whole number above 0";
        return false;
    }

    public bool Headless { get; init; }

    /// <summary>
    /// Null when the flag was not given; Parse stores only values above 0.
    /// </summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Seconds, above 0 and at most 10, or null without the flag. Program hands it to whichever
    /// host it creates.
    /// </summary>
    public float? FixedStep { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Where the window's first frame (the loading screen before the content loads) is saved.</summary>
    public string? FirstFramePath { get; init; }

    /// <summary>Why a flag's value is not a PNG file path; none when it is.</summary>
    private static string? PngPath(string flag, string? value, out string path)
    {
        // The out value is assigned before the checks, so it is set even when an error is
        // returned; callers store it only when the result is null.
        path = value ?? "";
        if (string.IsNullOrWhiteSpace(value)) return flag + " needs a file path";
        // Only the name's ending is tested, ignoring case, so "shot.PNG" passes. Whether the
        // folder exists and can be written is tested later by Program.ScreenshotTargetError.
        if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return flag + " writes PNG files: give a path ending in .png";
        return null;
    }

    /// <summary>The window's size in pixels.</summary>
    public (int Width, int Height) WindowSize { get; init; } = (Zarvo.Screen.DefaultWidth, Zarvo.Screen.DefaultHeight);

    /// <summary>The smallest and largest window the flag accepts.</summary>
    public const int MinWindowSide = 160, MaxWindowSide = 8192;

    /// <summary>
    /// Setting this does not stop the parsing: "--help --bogus" still ends as an unknown option,
    /// because Main looks at the error before it looks at Help.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>The window lays the UI out every frame and culls no UI piece.</summary>
    public bool PlainDraw { get; init; }

    /// <summary>"none", another server's address, or none for the embedded local server.</summary>
    public string? Server { get; init; }

    /// <summary>Only log in, headless, and print the user id.</summary>
    public bool Login { get; init; }

    /// <summary>Headless: log in, buy this store product and print how the purchase ended.</summary>
    public string? Purchase { get; init; }

    /// <summary>Headless: quit once the game's start-up has loaded the profile.</summary>
    public bool UntilProfile { get; init; }

    /// <summary>Enter the battle once the start-up has logged in.</summary>
    public bool Battle { get; init; }

    /// <summary>The battle's random seed; none draws one.</summary>
    public int? Seed { get; init; }

    /// <summary>The script file to play.</summary>
    public string? ScriptPath { get; init; }
    /// <summary>Headless: run the resource hot update to its end and quit.</summary>
    public bool HotUpdate { get; init; }

    /// <summary>The demo scene to start with instead of the default one.</summary>
    public string? Demo { get; init; }

    /// <summary>Reads the arguments; a bad command line answers an error text instead.</summary>
    public static (AppOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        // WindowSize always holds a size, so its value cannot show whether --window was given; the
        // check against --headless needs this flag.
        bool windowGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Takes the argument after the current flag and moves the loop's index past it, so it
            // must be called at most once per flag. It answers null without moving when the
            // arguments end or the next one starts with "--": "--frames --headless" reports a
            // missing number instead of swallowing the second flag. A single dash passes, which
            // lets "--seed -5" through.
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
                    // Written as !(step > 0f) because every comparison with NaN is false: "step <=
                    // 0f" would let NaN in. Infinity fails the upper bound. The invariant culture
                    // keeps "0.02" readable on systems that write decimals with a comma.
                    if (!float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out float step) || !(step > 0f) || step > 10f)
                        return (null, "--fixed-step needs seconds above 0 and at most 10");
                    o = o with { FixedStep = step };
                    break;
                case "--window":
                    if (ParseSize(Value()) is not { } size)
                        return (null, $"--window needs WIDTHxHEIGHT in pixels, each from {MinWindowSide} to {MaxWindowSide} (for example 1000x700)");
                    o = o with { WindowSize = size };
                    windowGiven = true;
                    break;
                case "--plain-draw":
                    o = o with { PlainDraw = true };
                    break;
                case "--screenshot":
                    // A non-null answer is the error text, so the pattern matches only on failure
                    // and path is good after it.
                    if (PngPath(arg, Value(), out var path) is { } shotError) return (null, shotError);
                    o = o with { ScreenshotPath = path };
                    break;
                case "--first-frame":
                    if (PngPath(arg, Value(), out var firstPath) is { } firstError) return (null, firstError);
                    o = o with { FirstFramePath = firstPath };
                    break;
                case "--demo":
                    var demo = Value();
                    // Only a missing or blank name is refused here; Main checks that the demo
                    // exists.
                    if (string.IsNullOrWhiteSpace(demo)) return (null, "--demo needs a demo name");
                    o = o with { Demo = demo };
                    break;
                case "--server":
                    var server = Value();
                    // A missing value fails both tests and is reported. "localhost:5000" is
                    // refused too, since it parses as a URI whose scheme is "localhost".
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
                case "--battle":
                    o = o with { Battle = true };
                    break;
                case "--seed":
                    // A leading sign is allowed, so negative seeds work; anything outside the
                    // 32-bit range fails the parse.
                    if (!int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return (null, "--seed needs a whole number (32 bits)");
                    o = o with { Seed = seed };
                    break;
                case "--script":
                    var script = Value();
                    if (string.IsNullOrWhiteSpace(script)) return (null, "--script needs a script file");
                    o = o with { ScriptPath = script };
                    break;
                case "--purchase":
                    var product = Value();
                    if (string.IsNullOrWhiteSpace(product)) return (null, "--purchase needs a store product id");
                    o = o with { Purchase = product };
                    break;
                case "--hot-update":
                    o = o with { HotUpdate = true };
                    break;
                default:
                    // A stray value lands here as well: in "--headless 5" nothing consumes the
                    // "5", so it is reported as an unknown option.
                    return (null, "unknown option: " + arg);
            }
        }
        // The combinations are checked after the loop so that the order of the flags does not
        // matter. When several conflict, the first check that matches supplies the message.
        if (o.Headless && o.ScreenshotPath is not null) return (null, "--screenshot needs the window; drop --headless");
        if (o.Headless && windowGiven) return (null, "--window needs the window; drop --headless");
        if (o.Headless && o.PlainDraw) return (null, "--plain-draw needs the window; drop --headless");
        if (o.FirstFramePath is not null && (o.Headless || o.Demo is not null))
            return (null, "--first-frame needs the game's window, whose first frame is the loading screen; drop --headless and --demo");
        // Program.Run looks at UntilProfile only inside its headless branch, after RunLogin has
        // had its chance to return, so without this check the flag could be ignored.
        if (o.UntilProfile && (!o.Headless || o.Demo is not null || o.Login))
            return (null, "--until-profile needs --headless and runs without --demo and --login");
        // --headless is not demanded here: Run starts the hot update on a headless host before it
        // considers opening a window, which is also why a screenshot is refused.
        if (o.HotUpdate && (o.ScreenshotPath is not null || o.Demo is not null || o.Login || o.UntilProfile))
            return (null, "--hot-update runs alone; drop --screenshot, --demo, --login and --until-profile");
        if (o.Login && (o.ScreenshotPath is not null || o.Demo is not null)) return (null, "--login runs alone; drop --screenshot and --demo");
        // Seed is compared with null rather than 0, so "--seed 0" counts as given. The three flags
        // may be combined with one another.
        if ((o.Battle || o.ScriptPath is not null || o.Seed is not null) && (o.Demo is not null || o.Login || o.UntilProfile || o.HotUpdate || o.Purchase is not null))
            return (null, "--battle, --seed and --script run the game; drop --demo, --login, --until-profile, --hot-update and --purchase");
        // Run tests Login before Purchase, so with both given the purchase would never start.
        if (o.Purchase is not null && (o.Login || o.UntilProfile || o.ScreenshotPath is not null || o.Demo is not null))
            return (null, "--purchase runs alone; drop --login, --until-profile, --screenshot and --demo");
        return (o, null);
    }
}

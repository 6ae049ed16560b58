using System.Runtime.CompilerServices;

namespace Zarvo.Kit;

/// <summary>
/// The in-game debug console: keeps the latest engine log lines with their levels (from any thread) and whether its
/// overlay is shown. The UI toolkit draws the overlay; <see cref="ToggleKey"/> or the calls here open and hide it,
/// and while it shows the mouse wheel and the page keys scroll it.
/// </summary>
public static class DebugConsole
{
    /// <summary>Lines kept; older ones drop off.</summary>
    public const int Capacity = 1000;

    private static readonly object gate = new();
    private static readonly Queue<LogEntry> entries = new();
    private static readonly int[] counts = new int[Enum.GetValues<LogLevel>().Length];
    private static int version;
    private static bool visible;
    private static Runtime? hookedRuntime;
    private static DebugConsoleView? view;

#pragma warning disable CA2255 // lines are gathered from the first one written
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialize()
    {
        Log.Written += Add;
        Runtime.Resetting += () =>
        {
            Clear();
            visible = false;
            ShowInfo = ShowWarnings = ShowErrors = true;
            ScrollLines = 0;
            ToggleKey = DefaultToggleKey;
            hookedRuntime = null;
            view = null;
        };
    }

    // Not F12: the window library saves a screenshot into the working directory on that key.
    public const KeyCode DefaultToggleKey = KeyCode.BackQuote;

    /// <summary>Opens and hides the console.</summary>
    public static KeyCode ToggleKey { get; set; } = DefaultToggleKey;

    /// <summary>Makes the overlay and listens for the console's keys from the next frame on (the app's start-up calls this).</summary>
    public static void Install()
    {
        var rt = Runtime.Current;
        if (!EngineObject.IsAlive(view)) view = DebugConsoleView.Create();
        if (hookedRuntime == rt) return;
        hookedRuntime = rt;
        rt.AddHook(FramePhase.Update, PollKeys, -50);
    }

    /// <summary>The console's keys for this frame: the toggle key, and scrolling while it shows.</summary>
    public static void PollKeys()
    {
        if (ToggleKey != KeyCode.None && Input.GetKeyDown(ToggleKey)) Toggle();
        if (!visible) return;
        int lines = (int)MathF.Round(Input.MouseScrollDelta.Y * 3f);
        if (Input.GetKeyPressedOrRepeated(KeyCode.PageUp)) lines += 10;
        if (Input.GetKeyPressedOrRepeated(KeyCode.PageDown)) lines -= 10;
        if (Input.GetKeyDown(KeyCode.End)) ScrollLines = 0;
        if (lines != 0) ScrollLines = Math.Clamp(ScrollLines + lines, 0, Math.Max(0, Capacity));
    }

    public static bool IsVisible => visible;

    /// <summary>Raised with the new state when the overlay opens or hides.</summary>
    public static event Action<bool>? VisibilityChanged;

    public static bool ShowInfo { get; set; } = true;

    public static bool ShowWarnings { get; set; } = true;

    public static bool ShowErrors { get; set; } = true;

    /// <summary>Lines scrolled back from the newest (0 follows new lines).</summary>
    public static int ScrollLines { get; set; }

    /// <summary>Grows with every change of the kept lines; the overlay redraws its text when it moves.</summary>
    public static int Version => Volatile.Read(ref version);

    public static void Show() => SetVisible(true);

    public static void Hide() => SetVisible(false);

    public static void Toggle() => SetVisible(!visible);

    public static void SetVisible(bool show)
    {
        if (visible == show) return;
        visible = show;
        if (show) ScrollLines = 0;
        VisibilityChanged?.Invoke(show);
    }

    public static int Count(LogLevel level)
    {
        lock (gate) return counts[(int)level];
    }

    /// <summary>The kept lines that pass the level filters, oldest first.</summary>
    public static IReadOnlyList<LogEntry> Lines()
    {
        lock (gate) return entries.Where(Passes).ToArray();
    }

    public static void Clear()
    {
        lock (gate)
        {
            entries.Clear();
            Array.Clear(counts);
            version++;
        }
    }

    private static bool Passes(LogEntry e) => e.Level switch
    {
        LogLevel.Warning => ShowWarnings,
        LogLevel.Error => ShowErrors,
        _ => ShowInfo,
    };

    private static void Add(LogEntry entry)
    {
        lock (gate)
        {
            entries.Enqueue(entry);
            counts[(int)entry.Level]++;
            if (entries.Count > Capacity)
            {
                var old = entries.Dequeue();
                counts[(int)old.Level]--;
            }
            version++;
        }
    }
}

/*
 * While the console is visible, each Draw paints a panel over the upper part of the window, with a
 * header of counts and the rows that fit below it. The log lines are cached between frames and
 * fetched again when the console's version or its level filters change. The scroll offset counts
 * back from the newest line.
 */
using Raylib_cs;
using Zarvo.Kit;

namespace Zarvo.Raylib.Kit;

using R = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

/// <summary>Draws the debug console over everything while it is visible: the newest log lines, coloured by level.</summary>
public sealed class DebugConsolePass : IRenderPass
{
    private const int FontSize = 16;
    private const int LineStep = 19;
    private const int Pad = 8;

    private IReadOnlyList<LogEntry> lines = Array.Empty<LogEntry>();
    private int linesVersion = -1;
    /// <summary>
    /// No filter mask is negative, so -1 forces a read on the first visible draw.
    /// </summary>
    private int linesFilters = -1;

    public int Order => 2100;

    /// <summary>Adds the pass to the window host.</summary>
    public static void Install()
    {
        RenderPasses.Ensure<DebugConsolePass>();
        DebugConsole.Install();
    }

    public void Draw(RenderFrame frame)
    {
        if (!DebugConsole.IsVisible) return;
        int w = frame.Width, h = Math.Max(LineStep * 4, frame.Height / 2);
        R.DrawRectangle(0, 0, w, h, new RlColor(10, 12, 16, 220));

        string header = $"Console  info {DebugConsole.Count(LogLevel.Info)}  warnings {DebugConsole.Count(LogLevel.Warning)}  errors {DebugConsole.Count(LogLevel.Error)}   {DebugConsole.ToggleKey} closes, wheel scrolls";
        R.DrawText(header, Pad, Pad, FontSize, new RlColor(230, 230, 230, 255));
        R.DrawLine(0, Pad + LineStep + 2, w, Pad + LineStep + 2, new RlColor(90, 90, 90, 255));

        // One bit per level shown: info and errors without warnings give 1 | 4 = 5.
        int filters = (DebugConsole.ShowInfo ? 1 : 0) | (DebugConsole.ShowWarnings ? 2 : 0) | (DebugConsole.ShowErrors ? 4 : 0);
        if (DebugConsole.Version != linesVersion || filters != linesFilters)
        {
            // Read the kept lines again only when they changed.
            linesVersion = DebugConsole.Version;
            linesFilters = filters;
            lines = DebugConsole.Lines();
        }
        int top = Pad + LineStep + 8;
        // For a frame 720 high, h is 360 and top is 35, so (360 - 35 - 8) / 19 gives 16 rows.
        int rows = Math.Max(1, (h - top - Pad) / LineStep);
        int scroll = Math.Clamp(DebugConsole.ScrollLines, 0, Math.Max(0, lines.Count - rows));
        int first = Math.Max(0, lines.Count - rows - scroll);
        // Reckons 8 pixels per character; the floor of 8 keeps the cut at maxChars - 3 positive in
        // a very narrow window.
        int maxChars = Math.Max(8, (w - 2 * Pad) / 8);
        for (int i = 0; i < rows && first + i < lines.Count - scroll; i++)
        {
            var e = lines[first + i];
            var text = e.Message.Replace('\n', ' ');
            if (text.Length > maxChars) text = text[..(maxChars - 3)] + "...";
            R.DrawText(text, Pad, top + i * LineStep, FontSize, Colour(e.Level));
        }
    }

    private static RlColor Colour(LogLevel level) => level switch
    {
        LogLevel.Error => new RlColor(255, 110, 100, 255),
        LogLevel.Warning => new RlColor(255, 210, 90, 255),
        _ => new RlColor(210, 210, 210, 255),
    };
}

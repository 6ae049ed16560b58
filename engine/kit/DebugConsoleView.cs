/*
 * Draws the log lines that DebugConsole keeps. Create builds a root node that outlives scenes,
 * with a hidden panel below it, and LateTick then works each frame. It copies the console's
 * visibility to the panel and, while that shows, rewrites the text only when the version, scroll,
 * filters or panel height differ from the last drawing. Row texts come from Line, are kept in a
 * list that only grows, and are hidden when there is nothing for them to show.
 */
using System.Numerics;
using Zarvo.UI;

namespace Zarvo.Kit;

/// <summary>
/// The console's overlay, drawn by the UI toolkit on a canvas above every other (so Chinese log lines show too): the
/// top half of the window with a header of counts and the newest lines, coloured by level. It lives across scenes.
/// </summary>
internal sealed class DebugConsoleView : Behaviour
{
    private const int FontSize = 18;
    private const float LineStep = 24f;
    private const float Pad = 8f;

    private RectTransform? panel;
    private Text? header;
    private readonly List<Text> rows = new();
    /// <summary>
    /// What the last drawing was made from. Filters are never negative, so the -1 start values make
    /// the first visible frame draw.
    /// </summary>
    private (int Version, int Scroll, int Filters, int Height) shown = (-1, -1, -1, -1);

    public static DebugConsoleView Create()
    {
        var root = new Node("DebugConsole");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = short.MaxValue;
        root.AddComponent<CanvasScaler>().UiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        EngineObject.KeepAcrossScenes(root);
        // The view sits on the root, not the panel, so hiding the panel leaves the view's own node
        // active.
        var view = root.AddComponent<DebugConsoleView>();
        var bg = RectTransform.Create("Panel", root.Transform, new Vector2(0f, 0.5f), Vector2.One, Vector2.Zero, Vector2.Zero);
        bg.Node.AddComponent<Image>().Color = new Color(0.04f, 0.05f, 0.07f, 0.88f);
        bg.Node.AddComponent<RectMask2D>();
        // Set before the header is made, because Line parents its text to the panel.
        view.panel = bg;
        view.header = view.Line(0);
        view.header.Color = new Color(0.92f, 0.92f, 0.92f);
        bg.Node.SetActive(false);
        return view;
    }

    protected internal override void LateTick()
    {
        if (panel is null || header is null) return;
        bool visible = DebugConsole.IsVisible;
        if (panel.Node.ActiveSelf != visible) panel.Node.SetActive(visible);
        if (!visible) return;
        int filters = (DebugConsole.ShowInfo ? 1 : 0) | (DebugConsole.ShowWarnings ? 2 : 0) | (DebugConsole.ShowErrors ? 4 : 0);
        int height = (int)panel.Rect.Height;
        var now = (DebugConsole.Version, DebugConsole.ScrollLines, filters, height);
        if (now == shown) return;
        // The version was read before the lines are copied below, so an entry logged from another
        // thread in between still differs from this snapshot and is drawn next frame.
        shown = now;

        header.Value = $"Console   info {DebugConsole.Count(LogLevel.Info)}   warnings {DebugConsole.Count(LogLevel.Warning)}   errors {DebugConsole.Count(LogLevel.Error)}   ({DebugConsole.ToggleKey} closes, wheel scrolls)";
        var lines = DebugConsole.Lines();
        // One line step goes to the header: a height of 540 gives (540 - 16) / 24 = 21 whole
        // steps, so 20 rows.
        int count = Math.Max(1, (int)((height - 2 * Pad) / LineStep) - 1);
        int scroll = Math.Clamp(DebugConsole.ScrollLines, 0, Math.Max(0, lines.Count - count));
        // With 100 lines, 20 rows and a scroll of 5, first is 75 and the rows show 75 to 94.
        int first = Math.Max(0, lines.Count - count - scroll);
        // Runs past count when the panel has shrunk, so that surplus rows get hidden.
        for (int i = 0; i < Math.Max(count, rows.Count); i++)
        {
            if (i >= rows.Count) rows.Add(Line(i + 1));
            var row = rows[i];
            int at = first + i;
            bool used = i < count && at < lines.Count - scroll;
            if (row.Node.ActiveSelf != used) row.Node.SetActive(used);
            if (!used) continue;
            var e = lines[at];
            row.Value = e.Message.Replace('\r', ' ').Replace('\n', ' ');
            row.Color = e.Level switch
            {
                LogLevel.Error => new Color(1f, 0.43f, 0.39f),
                LogLevel.Warning => new Color(1f, 0.82f, 0.35f),
                _ => new Color(0.82f, 0.82f, 0.82f),
            };
        }
    }

    private Text Line(int index)
    {
        // Slot 0 is the header and row i uses slot i + 1; slot 3 starts 8 + 3 × 24 = 80 units
        // below the panel's top.
        var rt = RectTransform.Create("Line" + index, panel!, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -Pad - index * LineStep), new Vector2(-2 * Pad, LineStep), new Vector2(0.5f, 1f));
        var t = rt.Node.AddComponent<Text>();
        t.FontSize = FontSize;
        t.SupportRichText = false;
        t.RaycastTarget = false;
        // One line each: long ones run past the edge, where the panel's mask cuts them.
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        t.Alignment = TextAnchor.MiddleLeft;
        return t;
    }
}

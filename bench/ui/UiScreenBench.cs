/*
 * Measures what a large scroll list costs per frame, first in parts and then together. Build makes
 * the canvas and its rows, and one frame runs so that they are laid out before anything is timed.
 * The layout pass, the raycast and the whole frame are then measured on that same scene, and only
 * the whole frame is held against the target. Rebuilding the draw list is timed last and has no
 * target.
 */
using System.Numerics;
using Zarvo;
using Zarvo.UI;

namespace Bench.UI;

/// <summary>
/// A screen of 500 widgets (100 list rows of a background, an icon, a label, a button and its caption, laid out by a
/// vertical group in a scroll view): the per-frame cost of layout and of pointer raycasts, headless. Target: under
/// 1 ms per frame for both together.
/// </summary>
public sealed class UiScreenBench : IBenchmark
{
    public string Name => "ui";

    public void Run(BenchContext context)
    {
        var host = new HeadlessHost(1f / 60f);
        Screen.SetSize(540, 960);
        int widgets = Build();
        host.RunFrame();
        context.Report("widgets", widgets.ToString());
        context.Report("frame timing", "a headless frame from its start to the end of its work (no window, no frame-rate cap)");
        int n = context.Quick ? 200 : 2000;
        var hits = new List<RaycastResult>();
        // Sixteen pointer positions run diagonally from (40, 100) to (490, 850), all inside the
        // 540 × 960 screen, so successive casts land on different places in the list.
        var points = Enumerable.Range(0, 16).Select(i => new Vector2(40 + i * 30, 100 + i * 50)).ToArray();

        // A pass with nothing changed is skipped; this times the whole pass, as a frame after any change runs it.
        context.Measure("layout pass (500 widgets)", n, () =>
        {
            // Marks a change before each pass; without it UpdateLayout would skip its work and
            // this case would measure the same as the next one.
            DrawStamp.Note();
            UiSystem.UpdateLayout();
        });
        context.Measure("layout pass, nothing changed", n, UiSystem.UpdateLayout);
        // Shared by the raycast and frame cases, so the second carries on where the first stopped.
        // The mask k & 15 wraps the index: 15 is followed by 0.
        int k = 0;
        context.Measure("raycast (500 widgets, order of the frame)", n, () => EventSystem.Current.RaycastAll(points[k++ & 15], hits));
        var frame = context.Measure("frame: pointer events + layout", n, () =>
        {
            // The pointer moves to another point before each frame, so the frame handles a changed
            // position and not a resting one.
            Input.FeedMousePosition(points[k++ & 15]);
            host.RunFrame();
        });
        context.Report("frame target", frame.Median < 1.0 ? "met (< 1 ms)" : "MISSED (>= 1 ms)");
        context.Measure("draw list with meshes (after a change)", context.Quick ? 20 : 200, () =>
        {
            // Dirties the first text found under each canvas, so that the build has a mesh to
            // remake; a canvas without text is passed over.
            foreach (var c in UiSystem.Canvases) c.GetComponentInChildren<Text>()?.SetVerticesDirty();
            UiSystem.BuildDrawList();
        });
    }

    /// <summary>
    /// Builds the scene and returns the widgets in its rows, 100 × 5 = 500. The canvas, view and
    /// content nodes are not in the count.
    /// </summary>
    private static int Build()
    {
        var root = new Node("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        var view = Rect("View", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero);
        view.Node.AddComponent<Image>();
        view.Node.AddComponent<RectMask2D>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        var content = Rect("Content", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero);
        // The pivot lies on the top edge, where the content is anchored, so fitting its height
        // extends it downwards. Rows and gaps alone come to 100 × 120 + 99 × 8 = 12,792 units, far
        // taller than the view.
        content.Pivot = new Vector2(0.5f, 1);
        var group = content.Node.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 8;
        group.ChildForceExpandHeight = false;
        content.Node.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        int widgets = 0;
        for (int i = 0; i < 100; i++)
        {
            var row = Rect("Row" + i, content, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            row.Node.AddComponent<Image>();
            row.Node.AddComponent<LayoutElement>().PreferredHeight = 120;
            var icon = Rect("Icon", row, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(100, 100));
            icon.AnchoredPosition = new Vector2(70, 0);
            icon.Node.AddComponent<Image>();
            var label = Rect("Label", row, new Vector2(0, 0), new Vector2(0.6f, 1), Vector2.Zero);
            var text = label.Node.AddComponent<Text>();
            text.Value = $"Item {i} 物品 ×{i * 3}";
            text.FontSize = 40;
            var button = Rect("Button", row, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(240, 90));
            button.AnchoredPosition = new Vector2(-140, 0);
            button.Node.AddComponent<Image>();
            button.Node.AddComponent<Button>();
            var caption = Rect("Caption", button, Vector2.Zero, Vector2.One, Vector2.Zero);
            var ct = caption.Node.AddComponent<Text>();
            ct.Value = "Buy 购买";
            ct.FontSize = 36;
            // The caption covers the whole button, so it is left out of raycasts and the button's
            // own image takes the hit.
            ct.RaycastTarget = false;
            widgets += 5;
        }
        return widgets;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
        => RectTransform.Create(name, parent, anchorMin, anchorMax, Vector2.Zero, size);
}

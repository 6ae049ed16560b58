/*
 * Extends an already built sample screen with a table, a joystick and looping tweens. AddTo does
 * the wiring once; afterwards the components run themselves: the table asks DemoRows for cells as
 * it scrolls, and MarkerMover reads the joystick on each tick to move the marker. DemoRows creates
 * cells in one method and fills them in another, so a reused cell gets new contents. The pieces of
 * the latest call stay reachable through Last.
 */
using System.Numerics;
using Zarvo.Tweening;
using Zarvo.UI;

namespace Zarvo.Kit;

/// <summary>
/// Adds the kit to the UI toolkit's sample screen: an on-screen joystick that moves a marker, tween-driven animations
/// and a recycling table of 1,000 rows in place of the sample's short list. The debug console opens with its key.
/// </summary>
public static class KitDemo
{
    public const int Rows = 1000;

    public sealed class Parts
    {
        public required Joystick Joystick { get; init; }
        public required RectTransform Marker { get; init; }
        public required UiTableView Table { get; init; }
        public required Image Pulse { get; init; }
    }

    /// <summary>
    /// Null until AddTo has run to its end; a later call replaces it.
    /// </summary>
    public static Parts? Last { get; private set; }

    public static void AddTo(UiDemoScene.Parts ui)
    {
        var root = (RectTransform)ui.Canvas.Transform;

        // The sample list gives way to the recycling table on the right.
        ui.List.Node.SetActive(false);
        var view = Panel(root, "Table", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-290, 480), new Vector2(500, 700), new Color(0.16f, 0.19f, 0.26f));
        view.Node.AddComponent<RectMask2D>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // Anchored to the view's top edge across its full width, with no height of its own; the
        // reload arrives at a content height of 5 + 1000 × 90 + 5 = 90,010.
        scroll.Content = RectTransform.Create("Content", view.RectTransform, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        var table = view.Node.AddComponent<UiTableView>();
        table.ScrollView = scroll;
        var rows = new DemoRows();
        table.DataSource = rows;
        table.Margins = rows;
        table.Delegate = rows;
        // Matches the panel's height of 700. No rows are measured yet, so setting it makes no
        // cells; the reload does. It has to be positive, since the visible range is empty
        // otherwise.
        table.ViewportHeight = 700f;
        // Comes after the source, margins and delegate are set, because it reads the counts,
        // heights and margins and binds the first cells. From the top, rows start at 5 + 90 × i,
        // so rows 0 to 7 begin within the 700 units.
        table.ReloadData(scrollToTop: true);

        // Joystick zone on the left; the marker above it walks where the stick points.
        var zone = Panel(root, "JoystickZone", Vector2.Zero, Vector2.Zero, new Vector2(260, 480), new Vector2(440, 700), new Color(1f, 1f, 1f, 0.04f));
        var area = Panel(zone.RectTransform, "StickArea", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(240, 240), new Color(1f, 1f, 1f, 0.18f));
        // The stick area and the stick lie over the zone, so they must let presses through to the
        // joystick on it.
        area.RaycastTarget = false;
        var stick = Panel(area.RectTransform, "Stick", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 110), new Color(1f, 1f, 1f, 0.6f));
        stick.RaycastTarget = false;
        var joystick = zone.Node.AddComponent<Joystick>();
        joystick.Area = area.RectTransform;
        joystick.Stick = stick.RectTransform;
        var marker = Panel(zone.RectTransform, "Marker", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(40, 40), new Color(1f, 0.55f, 0.2f));
        marker.RaycastTarget = false;
        marker.Node.AddComponent<MarkerMover>().Joystick = joystick;

        // Tweens: the picture breathes, the title's colour cycles, a bar sweeps under the slider's label.
        ui.Picture.RectTransform.TweenScale(1.12f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        ui.Title.TweenColor(new Color(0.55f, 0.85f, 1f), 1.5f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        var pulse = Panel(root, "TweenBar", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(40, -905), new Vector2(60, 24), new Color(0.95f, 0.8f, 0.3f));
        pulse.RaycastTarget = false;
        // One round takes 1.2 + 0.3 + 1.2 + 0.3 = 3 seconds. The second half brings the bar back
        // to x 40 and its first colour, the values it was created with, so the next round starts
        // without a jump.
        Tweens.Sequence()
            .Append(pulse.RectTransform.TweenAnchoredPositionX(400f, 1.2f).SetEase(Ease.OutBounce))
            .Join(pulse.TweenColor(new Color(0.4f, 0.9f, 0.5f), 1.2f))
            .AppendInterval(0.3f)
            .Append(pulse.RectTransform.TweenAnchoredPositionX(40f, 1.2f).SetEase(Ease.InOutBack))
            .Join(pulse.TweenColor(new Color(0.95f, 0.8f, 0.3f), 1.2f))
            .AppendInterval(0.3f)
            .SetLoops(-1);

        Last = new Parts { Joystick = joystick, Marker = marker.RectTransform, Table = table, Pulse = pulse };
    }

    private sealed class MarkerMover : Behaviour
    {
        public Joystick? Joystick;

        protected internal override void Tick()
        {
            // The joystick is assigned only after the component has been added, so it may be null
            // here.
            if (Joystick is null || Transform is not RectTransform r) return;
            // Full tilt moves 300 units a second, or 6 in a 0.02 second frame. The joystick's
            // value has a length of at most 1, so diagonals are no faster.
            var p = r.AnchoredPosition + Joystick.Value * 300f * Time.DeltaTime;
            // Keeps the whole marker inside the zone: half of 440 × 700 is 220 × 350, less half
            // the marker's 40 gives 200 and 330.
            r.AnchoredPosition = Vector2.Clamp(p, new Vector2(-200, -330), new Vector2(200, 330));
        }
    }

    private sealed class DemoRows : ITableViewDataSource, ITableViewMargins, ITableViewDelegate
    {
        public int NumberOfCells(TableView table) => Rows;

        public float HeightOfCell(TableView table, int index) => 90f;

        public TableViewCell CellForIndex(TableView table, int index)
        {
            // A reused cell still holds its old row's text and colour; that is fine because the
            // table calls CellWillAppear for it before the refresh ends.
            if (table.DequeueReusableCell("row") is { } reused) return reused;
            // Made without a parent, position or size: the table puts the cell under its content
            // and sets its top and height.
            var bg = Panel(null, "Row", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.White);
            var label = Label(bg.RectTransform);
            var cell = bg.Node.AddComponent<DemoCell>();
            // Must equal the id asked for above, since the table files put-aside cells under it;
            // with another id none would be found and scrolling would keep making cells.
            cell.ReuseId = "row";
            cell.Background = bg;
            cell.Label = label;
            return cell;
        }

        public float TopMargin(TableView table) => 5f;

        public float BottomMargin(TableView table) => 5f;

        /// <summary>
        /// Has to set everything that differs between rows, as the cell may have shown another one.
        /// </summary>
        public void CellWillAppear(TableView table, TableViewCell cell, int index)
        {
            var c = (DemoCell)cell;
            // Striped by row index, not by cell, so the pattern holds whichever cell is reused.
            c.Background!.Color = index % 2 == 0 ? new Color(0.3f, 0.34f, 0.45f) : new Color(0.24f, 0.28f, 0.38f);
            // Index 41 reads #42 and 41 × 37 % 1000 = 517.
            c.Label!.Value = $"#{index + 1}  矿工 {index * 37 % 1000}";
        }

        /// <summary>
        /// Nothing to undo, because the next appearance overwrites both the colour and the text.
        /// </summary>
        public void CellDidDisappear(TableView table, TableViewCell cell, int index)
        {
        }
    }

    private sealed class DemoCell : TableViewCell
    {
        public Image? Background;
        public Text? Label;
    }

    private static Image Panel(RectTransform? parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Color color)
    {
        var img = RectTransform.Create(name, parent, anchorMin, anchorMax, position, size).Node.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    private static Text Label(RectTransform parent)
    {
        // The anchors span the parent, so the size is relative to it: the label is 40 units
        // narrower than the row and equally high.
        var text = RectTransform.Create("Label", parent, Vector2.Zero, Vector2.One, new Vector2(10, 0), new Vector2(-40, 0)).Node.AddComponent<Text>();
        text.FontSize = 38;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        return text;
    }
}

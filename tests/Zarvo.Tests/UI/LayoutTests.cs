/*
 * Checks the rects that layout groups, grids and size fitters give their children, and that
 * skipping the layout pass never leaves a stale result. The tests build a small tree in a UiScene
 * of 1000 × 500, run a frame so that the layout happens, and compare world rects, whose y grows
 * upwards from the bottom edge. Child makes a row with layout preferences and AssertRect compares
 * a rect. The later tests start from Settled, a screen that has already come to rest, change one
 * thing and compare the next frame with a forced full rebuild.
 */
using System.Numerics;
using Zarvo.UI;

namespace Zarvo.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// The rect starts at 10 × 10, so another size in a result was set by the layout. A value left
    /// at −1 states no preference: a row without a preferred width can still be stretched by its
    /// group.
    /// </summary>
    private static RectTransform Child(Transform parent, string name, float prefW = -1, float prefH = -1, float flexW = -1, float minW = -1)
    {
        var rt = UiScene.Rect(name, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10));
        var le = rt.Node.AddComponent<LayoutElement>();
        le.PreferredWidth = prefW;
        le.PreferredHeight = prefH;
        le.FlexibleWidth = flexW;
        le.MinWidth = minW;
        return rt;
    }

    /// <summary>
    /// Positions are the lower left corner in world space. Two decimals are compared, since the
    /// layout works in floats.
    /// </summary>
    private static void AssertRect(RectTransform rt, float x, float y, float w, float h)
    {
        var r = rt.WorldRect;
        Assert.Equal(x, r.X, 2);
        Assert.Equal(y, r.Y, 2);
        Assert.Equal(w, r.Width, 2);
        Assert.Equal(h, r.Height, 2);
    }

    [Fact]
    public void AVerticalGroupStacksFromTheTopWithPaddingAndSpacing()
    {
        using var ui = new UiScene();
        var box = UiScene.At("box", ui.Root, 0, 0, 300, 400);
        var g = box.Node.AddComponent<VerticalLayoutGroup>();
        g.Padding = new RectOffset(10, 20, 30, 40);
        g.Spacing = 5;
        // The box has 400 − 195 = 205 units of height to spare; with expansion off they stay empty
        // below the rows instead of being shared out.
        g.ChildForceExpandHeight = false;
        var a = Child(box, "a", prefH: 50);
        var b = Child(box, "b", prefH: 70);
        // An inactive child must take neither space nor a gap. Were it counted, its 500 would show
        // in the preferred height, which is 195 without it.
        var hidden = Child(box, "hidden", prefH: 500);
        hidden.Node.SetActive(false);
        ui.Frame();
        // Width: controlled and expanded to 300 − 10 − 20; heights preferred, from the top edge (400 − 30).
        AssertRect(a, 10, 400 - 30 - 50, 270, 50);
        AssertRect(b, 10, 400 - 30 - 50 - 5 - 70, 270, 70);
        Assert.Equal(30 + 50 + 5 + 70 + 40, g.PreferredHeight, 2);
    }

    [Fact]
    public void AHorizontalGroupSharesTheSurplusByFlexibleWidth()
    {
        using var ui = new UiScene();
        var box = UiScene.At("box", ui.Root, 0, 0, 400, 100);
        var g = box.Node.AddComponent<HorizontalLayoutGroup>();
        // With forced expansion off, the flexible widths alone decide who gets the surplus, in the
        // ratio 1 to 3.
        g.ChildForceExpandWidth = false;
        var a = Child(box, "a", prefW: 100, flexW: 1);
        var b = Child(box, "b", prefW: 100, flexW: 3);
        ui.Frame();
        AssertRect(a, 0, 0, 150, 100);   // 100 + 200 × 1/4
        AssertRect(b, 150, 0, 250, 100); // 100 + 200 × 3/4
    }

    [Fact]
    public void WithoutSizeControlChildrenKeepTheirSizeAndFollowTheAlignment()
    {
        using var ui = new UiScene();
        var box = UiScene.At("box", ui.Root, 0, 0, 400, 100);
        var g = box.Node.AddComponent<HorizontalLayoutGroup>();
        // The group now only places the children and reads their own sizes, 50 × 20 and 70 × 40.
        g.ChildControlWidth = g.ChildControlHeight = false;
        g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
        g.ChildAlignment = TextAnchor.MiddleCenter;
        g.Spacing = 10;
        var a = UiScene.Rect("a", box, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(50, 20));
        var b = UiScene.Rect("b", box, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(70, 40));
        ui.Frame();
        // 50 + 10 + 70 = 130 wide, centred in 400: starts at 135.
        AssertRect(a, 135, 40, 50, 20);
        // x is 135 + 50 + 10. Each child is centred in the height by itself: (100 − 40) / 2 = 30
        // here, and (100 − 20) / 2 = 40 for the first.
        AssertRect(b, 195, 30, 70, 40);
    }

    [Fact]
    public void AGridFillsRowsFromTheUpperLeft()
    {
        using var ui = new UiScene();
        // Three columns need 3 × 100 + 2 × 10 = 320 and fit into 330; a fourth would need 430, so
        // the last two of five cells wrap.
        var box = UiScene.At("box", ui.Root, 0, 0, 330, 500);
        var g = box.Node.AddComponent<GridLayoutGroup>();
        g.CellSize = new(100, 50);
        g.Spacing = new(10, 5);
        var cells = Enumerable.Range(0, 5).Select(i => UiScene.Rect("c" + i, box, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(1, 1))).ToArray();
        ui.Frame();
        AssertRect(cells[0], 0, 450, 100, 50);
        AssertRect(cells[2], 220, 450, 100, 50);
        // The second row lies one cell and one gap below the first: 450 − 5 − 50 = 395.
        AssertRect(cells[3], 0, 395, 100, 50);
        AssertRect(cells[4], 110, 395, 100, 50);
        Assert.Equal(50 + 5 + 50, g.PreferredHeight, 2);
    }

    [Fact]
    public void AFitterSizesAListToItsRowsAndRebuildsAtOnceWhenAsked()
    {
        using var ui = new UiScene();
        // Anchored along the whole top edge with its pivot there, the list takes its width from
        // the screen and grows downwards. Its own height is 0, so the height measured later comes
        // from the fitter.
        var list = UiScene.Rect("list", ui.Root, new(0, 1), new(1, 1), Vector2.Zero, Vector2.Zero, new(0.5f, 1));
        var g = list.Node.AddComponent<VerticalLayoutGroup>();
        g.Spacing = 10;
        g.ChildForceExpandHeight = false;
        list.Node.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 3; i++) Child(list, "row" + i, prefH: 40);
        ui.Frame();
        Assert.Equal(3 * 40 + 2 * 10, list.Rect.Height, 2);
        Child(list, "row3", prefH: 40);
        // No frame runs after the row is added, so the new height of 190 can only come from this
        // call.
        LayoutRebuilder.ForceRebuildLayoutImmediate(list);
        Assert.Equal(4 * 40 + 3 * 10, list.Rect.Height, 2);
        // The fourth row ends at the bottom of the list, 500 − 190 = 310.
        AssertRect((RectTransform)list.GetChild(3), 0, 500 - 4 * 40 - 3 * 10, 1000, 40);
    }

    [Fact]
    public void AFitterAroundATextTakesItsPreferredSize()
    {
        using var ui = new UiScene();
        var t = UiScene.Label(ui.Root, "Hello", 40);
        // Without wrapping the text stays on one line, so its height must equal a single line
        // height.
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var f = t.Node.AddComponent<ContentSizeFitter>();
        f.HorizontalFit = f.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        ui.Frame();
        Assert.Equal(t.PreferredWidth, t.RectTransform.Rect.Width, 2);
        Assert.Equal(t.Font!.LineHeight(40), t.RectTransform.Rect.Height, 2);
        // Rules out that the widths above agree merely because both are zero or tiny.
        Assert.True(t.PreferredWidth > 40);
    }

    [Fact]
    public void IgnoredElementsAreLeftAlone()
    {
        using var ui = new UiScene();
        var box = UiScene.At("box", ui.Root, 0, 0, 200, 200);
        box.Node.AddComponent<VerticalLayoutGroup>();
        var free = Child(box, "free", prefH: 30);
        free.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        // Set before the first frame; a group that handled this child would move it to the top of
        // the box.
        free.AnchoredPosition = new(7, 9);
        ui.Frame();
        Assert.Equal(new Vector2(7, 9), free.AnchoredPosition);
    }

    /// <summary>A settled screen: a fitted list of rows (a label among them) under a faded group.</summary>
    private sealed class Settled
    {
        public readonly UiScene Ui = new();
        public readonly RectTransform List;
        public readonly VerticalLayoutGroup Group;
        public readonly ContentSizeFitter Fitter;
        public readonly Text Label;
        public readonly RectTransform[] Rows;
        public readonly CanvasGroup Fade;

        /// <summary>
        /// The list hangs from the top left corner, 300 wide, with a height left to the fitter. It
        /// holds three rows and a label, so four children and three gaps. Running several frames
        /// here lets the layout come to rest before a test starts watching for changes.
        /// </summary>
        public Settled()
        {
            List = UiScene.Rect("list", Ui.Root, new(0, 1), new(0, 1), Vector2.Zero, new(300, 0), new(0, 1));
            Fade = List.Node.AddComponent<CanvasGroup>();
            Group = List.Node.AddComponent<VerticalLayoutGroup>();
            Group.ChildForceExpandHeight = false;
            Fitter = List.Node.AddComponent<ContentSizeFitter>();
            Fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
            Rows = Enumerable.Range(0, 3).Select(i => Child(List, "row" + i, prefH: 40)).ToArray();
            Rows[1].Node.AddComponent<Image>();
            Label = UiScene.Label(List, "Hello", 30);
            Label.Node.AddComponent<LayoutElement>().FlexibleHeight = 0;
            Ui.Frame(3);
        }

        /// <summary>
        /// Walks the tree anew on each call, in node order, so two lists are equal only if the same
        /// rects come in the same order.
        /// </summary>
        public List<RectF> Rects() => Scenes.Walk(Ui.Root.Node).Select(n => n.Transform).OfType<RectTransform>().Select(r => r.WorldRect).ToList();
    }

    /// <summary>
    /// Each name needs a case in the switch of the test below; one without a case throws there
    /// instead of passing with nothing changed.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "text", "font size", "spacing", "padding", "fit mode", "row hidden", "row added", "row destroyed", "row moved",
        "size", "anchors", "preferred height", "element off", "alpha", "colour", "sprite",
    };

    /// <summary>
    /// The layout pass is skipped while nothing changed: after any change the frame's layout must equal a full one,
    /// and the change stamp (what the UI pass trusts to know the picture is unchanged) must have moved.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void After_any_change_the_frame_lays_out_as_a_full_pass_would_and_the_stamp_moves(string change)
    {
        var s = new Settled();
        using var _ = s.Ui;
        var before = s.Rects();
        // An idle frame must leave the rects as they are. The stamp is read after it, so a later
        // difference comes from the change under test.
        s.Ui.Frame();
        Assert.Equal(before, s.Rects());
        int stamp = DrawStamp.Value;
        switch (change)
        {
            case "text": s.Label.Value = "Hello\nthere\nagain"; break;
            case "font size": s.Label.FontSize = 60; break;
            case "spacing": s.Group.Spacing = 12; break;
            // Writes into the padding object the group already holds, without assigning the
            // property, so an edit in place has to be noticed as well.
            case "padding": s.Group.Padding.Top = 25; break;
            case "fit mode": s.Fitter.VerticalFit = ContentSizeFitter.FitMode.Unconstrained; break;
            case "row hidden": s.Rows[0].Node.SetActive(false); break;
            case "row added": Child(s.List, "row3", prefH: 55); break;
            case "row destroyed": EngineObject.DestroyImmediate(s.Rows[2].Node); break;
            case "row moved": s.Rows[0].SetAsLastSibling(); break;
            case "size": s.List.SizeDelta = new Vector2(420, s.List.SizeDelta.Y); break;
            case "anchors": s.List.AnchorMin = s.List.AnchorMax = new Vector2(0.5f, 1); break;
            case "preferred height": s.Rows[1].GetComponent<LayoutElement>()!.PreferredHeight = 90; break;
            case "element off": s.Rows[1].GetComponent<LayoutElement>()!.Enabled = false; break;
            // Alpha, colour and sprite alter the picture and not the rects; for them the stamp
            // check is the one that matters.
            case "alpha": s.Fade.Alpha = 0.5f; break;
            case "colour": s.Rows[1].GetComponent<Image>()!.Color = new Color(1, 0, 0, 1); break;
            case "sprite": s.Rows[1].GetComponent<Image>()!.OverrideSprite = Sprite.Create(new Texture(4, 4)); break;
            default: throw new ArgumentException(change);
        }
        // Checked before the next frame, so the change itself must move the stamp and not the
        // layout that follows.
        Assert.True(DrawStamp.Value != stamp, $"{change}: the change stamp did not move");
        s.Ui.Frame();
        var laidOut = s.Rects();
        // The frame's rects are taken first and the full rebuild then runs on the same tree. Had
        // the frame wrongly skipped some work, the rebuild would move something and the two lists
        // would differ.
        LayoutRebuilder.ForceRebuildLayoutImmediate(s.Ui.Root);
        Assert.Equal(s.Rects(), laidOut);
    }

    [Fact]
    public void A_new_screen_size_is_laid_out_though_no_node_changed()
    {
        var s = new Settled();
        using var _ = s.Ui;
        var list = s.List.WorldRect;
        // Only the screen differs, not a node's own values, so a pass that looked for changed
        // nodes alone would be skipped by mistake.
        Screen.SetSize(800, 600);
        s.Ui.Frame();
        // Anchored to the top left: the list follows the top edge down from 500 to 600.
        Assert.Equal(list.YMax + 100, s.List.WorldRect.YMax, 2);
    }
}

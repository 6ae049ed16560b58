using System.Numerics;
using Zarvo.UI;

namespace Zarvo.Tests.UI;

public sealed class LayoutTests
{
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
        g.ChildForceExpandHeight = false;
        var a = Child(box, "a", prefH: 50);
        var b = Child(box, "b", prefH: 70);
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
        g.ChildControlWidth = g.ChildControlHeight = false;
        g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
        g.ChildAlignment = TextAnchor.MiddleCenter;
        g.Spacing = 10;
        var a = UiScene.Rect("a", box, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(50, 20));
        var b = UiScene.Rect("b", box, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(70, 40));
        ui.Frame();
        // 50 + 10 + 70 = 130 wide, centred in 400: starts at 135.
        AssertRect(a, 135, 40, 50, 20);
        AssertRect(b, 195, 30, 70, 40);
    }

    [Fact]
    public void AGridFillsRowsFromTheUpperLeft()
    {
        using var ui = new UiScene();
        var box = UiScene.At("box", ui.Root, 0, 0, 330, 500);
        var g = box.Node.AddComponent<GridLayoutGroup>();
        g.CellSize = new(100, 50);
        g.Spacing = new(10, 5);
        var cells = Enumerable.Range(0, 5).Select(i => UiScene.Rect("c" + i, box, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(1, 1))).ToArray();
        ui.Frame();
        AssertRect(cells[0], 0, 450, 100, 50);
        AssertRect(cells[2], 220, 450, 100, 50);
        AssertRect(cells[3], 0, 395, 100, 50);
        AssertRect(cells[4], 110, 395, 100, 50);
        Assert.Equal(50 + 5 + 50, g.PreferredHeight, 2);
    }

    [Fact]
    public void AFitterSizesAListToItsRowsAndRebuildsAtOnceWhenAsked()
    {
        using var ui = new UiScene();
        var list = UiScene.Rect("list", ui.Root, new(0, 1), new(1, 1), Vector2.Zero, Vector2.Zero, new(0.5f, 1));
        var g = list.Node.AddComponent<VerticalLayoutGroup>();
        g.Spacing = 10;
        g.ChildForceExpandHeight = false;
        list.Node.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 3; i++) Child(list, "row" + i, prefH: 40);
        ui.Frame();
        Assert.Equal(3 * 40 + 2 * 10, list.Rect.Height, 2);
        Child(list, "row3", prefH: 40);
        LayoutRebuilder.ForceRebuildLayoutImmediate(list);
        Assert.Equal(4 * 40 + 3 * 10, list.Rect.Height, 2);
        AssertRect((RectTransform)list.GetChild(3), 0, 500 - 4 * 40 - 3 * 10, 1000, 40);
    }

    [Fact]
    public void AFitterAroundATextTakesItsPreferredSize()
    {
        using var ui = new UiScene();
        var t = UiScene.Label(ui.Root, "Hello", 40);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var f = t.Node.AddComponent<ContentSizeFitter>();
        f.HorizontalFit = f.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        ui.Frame();
        Assert.Equal(t.PreferredWidth, t.RectTransform.Rect.Width, 2);
        Assert.Equal(t.Font!.LineHeight(40), t.RectTransform.Rect.Height, 2);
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
        free.AnchoredPosition = new(7, 9);
        ui.Frame();
        Assert.Equal(new Vector2(7, 9), free.AnchoredPosition);
    }
}

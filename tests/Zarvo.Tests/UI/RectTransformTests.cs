/*
 * Checks how a RectTransform turns anchors, pivot, anchored position and size delta into a world
 * rect, and how the canvas scaler and screen conversions build on that. The tests open a UiScene,
 * which sets the global screen size and supplies the canvas root, then hang rects under that root
 * and compare the results. Several of them change the screen size after the rect exists and read
 * it again without running a frame, so the new size has to be taken up on reading. Disposing the
 * scene at the end also checks its log.
 */
using System.Numerics;
using Zarvo.UI;

namespace Zarvo.Tests.UI;

public sealed class RectTransformTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → world rect (x, y, w, h) on a 1000×500 and an 800×600 screen.
    public static TheoryData<float[], float[], float[]> Cases => new()
    {
        // centred box
        { new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50 }, new float[] { 450, 225, 100, 50 }, new float[] { 350, 275, 100, 50 } },
        // anchored bottom-left, pivot bottom-left, offset 10/20
        { new float[] { 0, 0, 0, 0, 0, 0, 10, 20, 100, 50 }, new float[] { 10, 20, 100, 50 }, new float[] { 10, 20, 100, 50 } },
        // top-right corner, pivot top-right, moved inwards
        { new float[] { 1, 1, 1, 1, 1, 1, -10, -20, 100, 50 }, new float[] { 890, 430, 100, 50 }, new float[] { 690, 530, 100, 50 } },
        // full stretch with 10 px margins (size delta -20)
        { new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -20, -20 }, new float[] { 10, 10, 980, 480 }, new float[] { 10, 10, 780, 580 } },
        // horizontal stretch over the top quarter, pivot top
        { new float[] { 0, .75f, 1, 1, .5f, 1, 0, 0, 0, 0 }, new float[] { 0, 375, 1000, 125 }, new float[] { 0, 450, 800, 150 } },
        // a fill bar filled through its maximum anchor: 30 % of the width
        { new float[] { 0, 0, .3f, 1, 0, .5f, 0, 0, 0, 0 }, new float[] { 0, 0, 300, 500 }, new float[] { 0, 0, 240, 600 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ResolvesAgainstTheScreenAtTwoSizes(float[] p, float[] atFirst, float[] atSecond)
    {
        using var ui = new UiScene(1000, 500);
        // The pivot is stored third in a row (p[4], p[5]) but is the last argument here, hence the
        // jump in the indices. For the row with 10 px margins, the width is the 1000 px anchor
        // span plus the delta of -20, so 980, and the left edge is 500 - 0.5 × 980 = 10.
        var rt = UiScene.Rect("r", ui.Root, new(p[0], p[1]), new(p[2], p[3]), new(p[6], p[7]), new(p[8], p[9]), new(p[4], p[5]));
        AssertRect(atFirst, rt.WorldRect);
        Screen.SetSize(800, 600);
        AssertRect(atSecond, rt.WorldRect);
    }

    /// <summary>
    /// Compares x, y, width and height in that order, to three decimals, because anchors such as
    /// 0.3 have no exact float value.
    /// </summary>
    private static void AssertRect(float[] want, RectF got)
    {
        Assert.Equal(want[0], got.X, 3);
        Assert.Equal(want[1], got.Y, 3);
        Assert.Equal(want[2], got.Width, 3);
        Assert.Equal(want[3], got.Height, 3);
    }

    [Theory]
    [InlineData(540, 960, 0f, 0.5f, 1080, 1920)]   // half the reference: scale 0.5
    [InlineData(1080, 960, 0f, 1f, 1080, 960)]     // matching the width
    [InlineData(1080, 960, 1f, 0.5f, 2160, 1920)]  // matching the height
    public void ScalerMatchesTheReferenceResolution(int w, int h, float match, float scale, float canvasW, float canvasH)
    {
        // The canvas measures the screen size divided by the scale: for the last row 960 / 1920
        // gives 0.5, so 1080 × 960 pixels become 2160 × 1920 units.
        using var ui = new UiScene(w, h, new Vector2(1080, 1920), match);
        Assert.Equal(canvasW, ui.Root.Rect.Width, 2);
        Assert.Equal(canvasH, ui.Root.Rect.Height, 2);
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        // A 100-unit box is 100 × scale pixels on the screen.
        var box = UiScene.Rect("b", ui.Root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100), Vector2.Zero);
        Assert.Equal(100 * scale, box.WorldRect.Width, 2);
    }

    [Fact]
    public void OffsetsMoveTheEdgesAndKeepTheOtherCorner()
    {
        using var ui = new UiScene(1000, 500);
        var rt = UiScene.Rect("r", ui.Root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // With anchors at the parent's corners, OffsetMin counts from the lower left and OffsetMax
        // from the upper right. The width is therefore 1000 - 10 - 30 = 960 and the height 500 -
        // 20 - 40 = 440. Both offsets are read back after both writes, so the second write must
        // leave the first corner alone.
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
        AssertRect(new float[] { 10, 20, 960, 440 }, rt.WorldRect);
    }

    [Fact]
    public void ADirectLocalPositionWriteBecomesTheAnchoredPosition()
    {
        using var ui = new UiScene(1000, 500);
        var rt = UiScene.Rect("r", ui.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(10, 10));
        _ = rt.Rect;
        ((Transform)rt).LocalPosition = new Vector3(0, 120, 0); // as a tween of the local height does
        Assert.Equal(new Vector2(0, 120), rt.AnchoredPosition);
        Screen.SetSize(800, 600);
        Assert.Equal(new Vector2(0, 120), rt.AnchoredPosition);
        // The anchored position survives the resize while the world rect moves: half of the new
        // 800 px width, less half of the 10-unit box around its centred pivot.
        Assert.Equal(400 + 0 - 5, rt.WorldRect.X, 3);
        Assert.Equal(300 + 120 - 5, rt.WorldRect.Y, 3);
    }

    [Fact]
    public void ScreenPointsConvertToLocalPointsAndBack()
    {
        using var ui = new UiScene(1080, 1920, new Vector2(1080, 1920));
        // Halving the screen makes the scale 0.5, so the 200-unit box covers 100 px: 270 to 370
        // across and 430 to 530 up. That puts 49 px from the pivot inside and 51 px outside.
        Screen.SetSize(540, 960);
        var rt = UiScene.Rect("r", ui.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 0), new(200, 200));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(320, 480), null, out var local));
        Assert.Equal(new Vector2(0, 0), local); // the pivot sits at 270 + 100 × 0.5 = 320 px
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(320 + 49, 480)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(320 + 51, 480)));
        // The local corner (100, 100) lies 50 px from the pivot at (320, 480) on both axes.
        var world = rt.TransformPoint(new Vector3(100, 100, 0));
        Assert.Equal(new Vector2(370, 530), RectTransformUtility.WorldToScreenPoint(null, world));
    }

    [Fact]
    public void ACopiedTemplateKeepsItsRectValues()
    {
        using var ui = new UiScene(1000, 500);
        var tpl = Node.NewTemplate("tpl");
        var rt = tpl.AddComponent<RectTransform>();
        rt.AnchorMin = new(0, 1);
        rt.AnchorMax = new(0, 1);
        rt.Pivot = new(0, 1);
        rt.AnchoredPosition = new(5, -5);
        rt.SizeDelta = new(50, 20);
        var copy = EngineObject.Clone(tpl, ui.Root);
        var crt = Assert.IsType<RectTransform>(copy.Transform);
        // Anchor and pivot are both at the top left, so the lower edge is the screen height less
        // the 5-unit offset and the height of 20.
        AssertRect(new float[] { 5, 500 - 5 - 20, 50, 20 }, crt.WorldRect);
    }
}

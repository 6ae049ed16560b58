/*
 * Runs the sample scene with the kit demo added to it, first for behaviour and then for layout.
 * The order matters: shipped content and screen size are set, UiDemoScene.Build creates the scene,
 * and KitDemo.AddTo extends the one held in UiDemoScene.Last. Frames from the headless host then
 * move the tweens, the table and the joystick marker, while the tests read positions and
 * rectangles between frames.
 */
using System.Numerics;
using Zarvo.Kit;
using Zarvo.Tests.UI;
using Zarvo.Tweening;
using Zarvo.UI;

namespace Zarvo.Tests.Widgets;

public sealed class KitDemoTests
{
    [Fact]
    public void DemoShowsATableOfAThousandRowsRunningTweensAndAJoystickThatMovesItsMarker()
    {
        var host = new HeadlessHost(1f / 60f);
        UiScene.UseShippedContent();
        Zarvo.Input.Reset();
        Screen.SetSize(540, 960);
        UiDemoScene.Build(Scenes.Active);
        KitDemo.AddTo(UiDemoScene.Last!);
        var kit = KitDemo.Last!;
        host.RunFrame();
        host.RunFrame();

        Assert.Equal(KitDemo.Rows, kit.Table.CellCount);
        // Only the rows near the viewport have cells, a handful out of the full row count checked
        // above.
        Assert.InRange(kit.Table.VisibleCells.Count, 7, 10);
        Assert.True(Tweens.Count >= 3);
        var barBefore = kit.Pulse.RectTransform.AnchoredPosition;

        var markerBefore = kit.Marker.AnchoredPosition;
        Zarvo.Input.FeedKey(KeyCode.D, true);
        // Thirty frames of 1/60 s hold the key for half a second, in which the marker must travel
        // more than 100 units to the right.
        for (int i = 0; i < 30; i++) host.RunFrame();
        Zarvo.Input.FeedKey(KeyCode.D, false);
        Assert.True(kit.Marker.AnchoredPosition.X > markerBefore.X + 100f);
        Assert.NotEqual(barBefore, kit.Pulse.RectTransform.AnchoredPosition);
    }

    [Theory]
    [InlineData(1000, 700)]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(540, 1170)]
    public void EveryWidgetOfTheSampleIsOnScreenAndNoneCoversAnother(int width, int height)
    {
        var host = new HeadlessHost(1f / 60f);
        UiScene.UseShippedContent();
        Screen.SetSize(width, height);
        UiDemoScene.Build(Scenes.Active);
        KitDemo.AddTo(UiDemoScene.Last!);
        // Over two seconds the picture breathes and the bar sweeps its whole way.
        for (int frame = 0; frame < 120; frame++)
        {
            host.RunFrame();
            var rects = UiDemoScene.WidgetRects();
            // The names are compared in order, so adding, removing or reordering a widget in the
            // sample means changing this list.
            Assert.Equal(
                ["Title", "Chinese", "Picture", "Button", "Counter", "Slider", "SliderValue", "Input", "Table", "JoystickZone", "TweenBar"],
                rects.Select(r => r.Name));
            foreach (var (name, r) in rects)
                Assert.True(r.XMin >= 0 && r.YMin >= 0 && r.XMax <= width && r.YMax <= height && r.Width > 0 && r.Height > 0,
                    $"{name} at {r} leaves the {width}x{height} screen");
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    var (a, b) = (rects[i].Rect, rects[j].Rect);
                    // Two rectangles are apart when one ends at or before the start of the other
                    // on either axis. Shared edges pass: one ending at x = 100 and another
                    // starting there do not overlap.
                    bool apart = a.XMax <= b.XMin || b.XMax <= a.XMin || a.YMax <= b.YMin || b.YMax <= a.YMin;
                    Assert.True(apart, $"{rects[i].Name} {a} and {rects[j].Name} {b} overlap at {width}x{height}");
                }
        }
    }
}

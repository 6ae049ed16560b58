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
        Assert.InRange(kit.Table.VisibleCells.Count, 7, 10);
        Assert.True(Tweens.Count >= 3);
        var barBefore = kit.Pulse.RectTransform.AnchoredPosition;

        var markerBefore = kit.Marker.AnchoredPosition;
        Zarvo.Input.FeedKey(KeyCode.D, true);
        for (int i = 0; i < 30; i++) host.RunFrame();
        Zarvo.Input.FeedKey(KeyCode.D, false);
        Assert.True(kit.Marker.AnchoredPosition.X > markerBefore.X + 100f);
        Assert.NotEqual(barBefore, kit.Pulse.RectTransform.AnchoredPosition);
    }
}

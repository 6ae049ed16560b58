using System.Numerics;
using Zarvo.UI;

namespace Zarvo.Tests.UI;

public sealed class CanvasModeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACameraCanvasLiesInFrontOfItsCameraAndTakesClicksWhereItIsSeen(bool orthographic)
    {
        using var ui = new UiScene(800, 600);
        var camNode = new Node("UICamera");
        var cam = camNode.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.Transform.Position = new Vector3(3, 2, -50);
        ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        ui.Canvas.WorldCamera = cam;
        ui.Canvas.PlaneDistance = 20;
        // A button in the canvas's upper-right quarter.
        var img = UiScene.Rect("b", ui.Root, new(0.5f, 0.5f), new(1, 1), Vector2.Zero, Vector2.Zero).Node.AddComponent<Image>();
        var button = img.Node.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Frame();

        // The canvas still measures the screen in canvas units, and its corners project onto the screen's corners.
        Assert.Equal(new Vector2(800, 600), ui.Root.Rect.Size);
        var corners = new Vector3[4];
        ui.Root.GetWorldCorners(corners);
        var topRight = cam.WorldToScreenPoint(corners[2]);
        Assert.Equal(800f, topRight.X, 1);
        Assert.Equal(600f, topRight.Y, 1);
        Assert.Equal(20f, cam.DepthOf(ui.Root.Position), 2);

        ui.Click(new(700, 500));
        ui.Click(new(100, 100)); // the lower-left quarter holds nothing
        Assert.Equal(1, clicks);

        // A rect mask clips in screen pixels: only the left half of the button stays clickable.
        var mask = ui.Root.Node.AddComponent<RectMask2D>();
        mask.Padding = new Vector4(0, 0, 200, 0);
        ui.Frame(30); // past double-click time
        ui.Click(new(700, 500));
        ui.Click(new(550, 500));
        Assert.Equal(2, clicks);
        var cmd = Assert.Single(UiSystem.BuildDrawList());
        Assert.Same(cam, cmd.Camera);
        Assert.Equal(600f, cmd.Clip.XMax, 1);
    }

    [Fact]
    public void ANestedCanvasThatOverridesSortingDrawsAboveLaterSiblings()
    {
        using var ui = new UiScene();
        var popupRoot = UiScene.At("popup", ui.Root, 0, 0, 200, 200);
        var nested = popupRoot.Node.AddComponent<Canvas>();
        UiScene.At("panel", popupRoot, 0, 0, 200, 200).Node.AddComponent<Image>();
        ui.Add<Image>("later", 0, 0, 200, 200);
        var hits = new List<RaycastResult>();

        EventSystem.Current.RaycastAll(new Vector2(100, 100), hits);
        Assert.Equal("later", hits[0].Node!.Name); // drawn inside its parent, so under the later sibling

        nested.OverrideSorting = true;
        nested.SortingOrder = 10;
        UiSystem.Items();
        EventSystem.Current.RaycastAll(new Vector2(100, 100), hits);
        Assert.Equal(new[] { "panel", "later" }, hits.Select(h => h.Node!.Name).ToArray());
        var draw = UiSystem.BuildDrawList().Select(c => c.Node.Name).ToArray();
        Assert.Equal(new[] { "later", "panel" }, draw);
    }
}

/*
 * Checks the camera's projection both ways, the choice and order of cameras, and which renderers
 * count as visible. TopDown builds the view shared by almost all tests, so the expected pixels can
 * be worked out by hand from its height, size and angle. Each test starts a new headless host
 * before it makes a camera, since cameras are found through static lists.
 */
using System.Numerics;
using Zarvo;

namespace Zarvo.Tests.World;

public sealed class CameraTests
{
    /// <summary>The battle's camera: 10 units above the ground looking straight down, +z up on the screen.</summary>
    private static Camera TopDown(bool orthographic)
    {
        // The tag makes this camera a candidate for Camera.Main.
        var node = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        node.Transform.Position = new Vector3(0f, 10f, 0f);
        // A quarter turn about x points the view along -y and leaves +z as the top of the screen.
        node.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var cam = node.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5f;
        cam.FieldOfView = 60f;
        return cam;
    }

    /// <summary>
    /// Includes points above and below the ground, so depth varies as well as screen position.
    /// </summary>
    public static TheoryData<bool, Vector3> RoundTrips => new()
    {
        { true, new Vector3(0f, 0f, 0f) },
        { true, new Vector3(3.5f, 0f, -2f) },
        { true, new Vector3(-4f, 2f, 7f) },
        { false, new Vector3(0f, 0f, 0f) },
        { false, new Vector3(3.5f, 0f, -2f) },
        { false, new Vector3(-4f, 2f, 7f) },
        { false, new Vector3(12f, -5f, 30f) },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void WorldToScreenAndBackGivesThePointAgain(bool orthographic, Vector3 world)
    {
        _ = new HeadlessHost(1f / 60f);
        var cam = TopDown(orthographic);
        var screen = cam.WorldToScreenPoint(world);
        // Screen Z is the distance along the view direction: a point at y = 2 is 8 units away, one
        // at y = -5 is 15.
        Assert.Equal(10f - world.Y, screen.Z, 3);
        // The point must keep its Z here, because in perspective one pixel covers different world
        // points at different depths.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back} via {screen}");
        var viewport = cam.WorldToViewportPoint(world);
        Assert.True(Vector3.Distance(world, cam.ViewportToWorldPoint(viewport)) < 1e-3f);
    }

    /// <summary>
    /// The orthographic case at height 5 also shows that height does not shift the pixel: z = -5
    /// gives 480 - 5 × 96 = 0, the bottom edge.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector2> KnownPoints => new()
    {
        // 540 × 960: orthographic size 5 is 96 pixels per unit; +x goes right, +z goes up the screen.
        { true, new Vector3(0f, 0f, 0f), new Vector2(270f, 480f) },
        { true, new Vector3(1f, 0f, 0f), new Vector2(366f, 480f) },
        { true, new Vector3(0f, 0f, 1f), new Vector2(270f, 576f) },
        { true, new Vector3(0f, 5f, -5f), new Vector2(270f, 0f) },
        // Perspective, 60° high, 10 units away: 480 / (10 tan 30°) = 83.138 pixels per unit on the ground.
        { false, new Vector3(1f, 0f, 0f), new Vector2(353.138f, 480f) },
        { false, new Vector3(0f, 0f, -1f), new Vector2(270f, 396.862f) },
        // Half as far away, twice as large.
        { false, new Vector3(1f, 5f, 0f), new Vector2(436.277f, 480f) },
    };

    [Theory]
    [MemberData(nameof(KnownPoints))]
    public void GroundPointsLandWhereTheTopDownViewPutsThem(bool orthographic, Vector3 world, Vector2 expected)
    {
        _ = new HeadlessHost(1f / 60f);
        var screen = TopDown(orthographic).WorldToScreenPoint(world);
        Assert.Equal(expected.X, screen.X, 2);
        Assert.Equal(expected.Y, screen.Y, 2);
    }

    [Theory]
    [InlineData(true, 100f, 700f)]
    [InlineData(false, 100f, 700f)]
    [InlineData(false, 539f, 0f)]
    public void ARayThroughAScreenPointMeetsTheGroundWhereThatPointShowsIt(bool orthographic, float x, float y)
    {
        _ = new HeadlessHost(1f / 60f);
        var cam = TopDown(orthographic);
        var ray = cam.ScreenPointToRay(new Vector3(x, y, 0f));
        // The first argument is the height of the plane, so the hit must have y = 0.
        Assert.True(ray.IntersectGround(0f, out var hit));
        // Projecting the hit again must give the pixel the ray started from, which ties the ray to
        // the same projection.
        var screen = cam.WorldToScreenPoint(hit);
        Assert.Equal(x, screen.X, 2);
        Assert.Equal(y, screen.Y, 2);
        Assert.Equal(0f, hit.Y, 4);
    }

    [Fact]
    public void AViewportRectangleMovesAndScalesScreenPoints()
    {
        _ = new HeadlessHost(1f / 60f);
        var cam = TopDown(true);
        cam.Rect = new RectF(0.5f, 0f, 0.5f, 0.5f); // bottom-right quarter: 270 × 480 pixels
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // The middle of that quarter is 270 + 135 = 405 across and 240 up.
        Assert.Equal(405f, centre.X, 3);
        Assert.Equal(240f, centre.Y, 3);
        // Z is set to 10, the camera's height, so the way back ends on the ground; the comparer
        // allows for rounding.
        Assert.Equal(Vector3.Zero, cam.ScreenToWorldPoint(centre with { Z = 10f }), new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void MainIsTheFirstEnabledTaggedCameraAndAllCamerasFollowDepth()
    {
        _ = new HeadlessHost(1f / 60f);
        Assert.Null(Camera.Main);
        // This camera has no main tag, so it appears in AllCameras but is not a candidate for
        // Main.
        var ui = new Node("UI Camera").AddComponent<Camera>();
        ui.Depth = 10f;
        ui.ClearFlags = CameraClear.DepthOnly;
        var first = TopDown(true);
        var second = TopDown(false);
        second.Depth = -1f;
        Assert.Same(first, Camera.Main);
        // Sorted by ascending depth. Main does not follow that order: second has the lowest depth,
        // yet first is chosen above.
        Assert.Equal(new[] { second, first, ui }, Camera.AllCameras);

        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        Assert.Equal(new[] { second, ui }, Camera.AllCameras);
        // An inactive node takes its camera out just as disabling the component does.
        second.Node.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Theory]
    [InlineData(true, 0f, 0f, 0f, true)]
    [InlineData(true, 3.6f, 0f, 0f, true)]   // the box (radius 0.87) still reaches past the 2.81 half-width
    [InlineData(true, 4.2f, 0f, 0f, false)]
    [InlineData(true, 0f, 0f, 5.4f, true)]
    [InlineData(true, 0f, 0f, 6f, false)]
    [InlineData(false, 3.6f, 0f, 0f, true)]
    [InlineData(false, 6.5f, 0f, 0f, false)]
    [InlineData(false, 0f, 20f, 0f, false)]  // behind the camera
    [InlineData(false, 0f, 0f, -6.2f, true)]
    [InlineData(false, 0f, 0f, -7f, false)]
    public void ARendererIsVisibleWhileItsBoundsReachIntoTheView(bool orthographic, float x, float y, float z, bool visible)
    {
        // In perspective the ground is seen 10 × tan 30° = 5.77 units up and down and 3.25 to each
        // side. A unit box at z = -6.2 still reaches in, and one at -7 does not.
        _ = new HeadlessHost(1f / 60f);
        var box = Primitives.Create(PrimitiveType.Cube);
        // Without a camera nothing can be visible.
        Assert.False(box.IsVisible);
        TopDown(orthographic);
        box.Transform.Position = new Vector3(x, y, z);
        Assert.Equal(visible, box.IsVisible);
        box.Node.Layer = 3;
        // Clears only bit 3, so the box is hidden on its new layer even in the cases where its
        // position is in view.
        Camera.Main!.CullingMask = ~(1 << 3);
        Assert.False(box.IsVisible);
    }

    [Fact]
    public void VisibilityChangesAreReportedBeforeDrawing()
    {
        var host = new HeadlessHost(1f / 60f);
        TopDown(orthographic: false);
        var fx = new Node("fx").AddComponent<ParticleSystem>();
        // Particles without speed stay near the node, so moving the node decides visibility.
        fx.StartSpeed = 0f;
        fx.StartSize = 0.5f;
        fx.ShapeRadius = 0.2f;
        var seen = new List<bool>();
        fx.VisibilityChanged += seen.Add;
        host.RunFrame();
        fx.Transform.Position = new Vector3(40f, 0f, 0f);
        // The first of these two frames reports false; the second sees no change and adds nothing.
        host.RunFrame();
        host.RunFrame();
        fx.Transform.Position = Vector3.Zero;
        host.RunFrame();
        fx.Enabled = false;
        host.RunFrame();
        // The first frame in view raises no event. The entries come from leaving the view,
        // returning, and being disabled.
        Assert.Equal(new[] { false, true, false }, seen);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values within a tolerance may differ in every bit, so only a constant hash keeps the
        /// rule that equal values share one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

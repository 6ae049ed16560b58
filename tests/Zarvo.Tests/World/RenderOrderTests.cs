using System.Numerics;
using Zarvo;

namespace Zarvo.Tests.World;

public sealed class RenderOrderTests
{
    private static Camera TopDownCamera()
    {
        var node = new Node("cam");
        node.Transform.Position = new Vector3(0f, 10f, 0f);
        node.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        return node.AddComponent<Camera>();
    }

    private static SpriteRenderer Sprite(string name, int order, float height, int layer = 0)
    {
        var node = new Node(name);
        node.Transform.Position = new Vector3(0f, height, 0f);
        var r = node.AddComponent<SpriteRenderer>();
        r.SortingOrder = order;
        r.SortingLayer = layer;
        return r;
    }

    [Fact]
    public void SpritesSortByLayerThenOrderThenFarToNear()
    {
        _ = new HeadlessHost(1f / 60f);
        var cam = TopDownCamera();
        var high = Sprite("order 0, near", 0, 2f);
        var low = Sprite("order 0, far", 0, 0f);
        var top = Sprite("order 5", 5, 0f);
        var under = Sprite("order -3", -3, 3f);
        var overlay = Sprite("layer 1", -100, 0f, layer: 1);
        var twin = Sprite("order 0, far, made later", 0, 0f);

        var list = new RenderList();
        list.Build(cam);

        Assert.Equal(new[] { under, low, twin, high, top, overlay }.Select(r => r.Node.Name), list.Blended.Select(r => r.Node.Name));
    }

    [Fact]
    public void OpaqueMeshesComeNearFirstAndHiddenOrMaskedRenderersAreLeftOut()
    {
        _ = new HeadlessHost(1f / 60f);
        var cam = TopDownCamera();
        cam.CullingMask = ~(1 << 5);
        var far = Primitives.Create(PrimitiveType.Cube, "far");
        var near = Primitives.Create(PrimitiveType.Cube, "near");
        near.Transform.Position = new Vector3(0f, 3f, 0f);
        var glass = Primitives.Create(PrimitiveType.Sphere, "glass");
        glass.SharedMaterial = new Material(Shader.Find("Unlit/Transparent")!);
        var off = Primitives.Create(PrimitiveType.Cube, "disabled");
        off.Enabled = false;
        var inactive = Primitives.Create(PrimitiveType.Cube, "inactive");
        inactive.Node.SetActive(false);
        var masked = Primitives.Create(PrimitiveType.Cube, "masked");
        masked.Node.Layer = 5;

        var list = new RenderList();
        list.Build(cam);

        Assert.Equal(new[] { "near", "far" }, list.Opaque.Select(r => r.Node.Name));
        Assert.Equal(new[] { "glass" }, list.Blended.Select(r => r.Node.Name));

        inactive.Node.SetActive(true);
        list.Build(cam);
        Assert.Contains(inactive, list.Opaque);
    }
}

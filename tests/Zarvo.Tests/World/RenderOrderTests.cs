/*
 * Checks which renderers a RenderList takes in for a camera and in what order, for blended and
 * opaque ones. The camera hangs at height 10 and looks straight down, so a greater height means
 * nearer. Two tests compare against a written-out order; the third keeps one list through many
 * random changes and compares it each frame with a list built from nothing, which serves as the
 * reference.
 */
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

    /// <summary>
    /// The height is the sprite's depth to the camera: at 2 it is 8 units away, at 0 it is 10.
    /// </summary>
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

        // Layer outranks order, so the overlay comes last despite its -100, and order outranks
        // depth, so the near sprite with -3 comes first. The equal pair low and twin keeps the
        // order of creation.
        Assert.Equal(new[] { under, low, twin, high, top, overlay }.Select(r => r.Node.Name), list.Blended.Select(r => r.Node.Name));
    }

    [Fact]
    public void A_list_built_again_after_moves_new_and_gone_renderers_matches_one_built_afresh()
    {
        _ = new HeadlessHost(1f / 60f);
        var cam = TopDownCamera();
        // A fixed seed replays the same run of changes, so a mismatch at some frame can be
        // reproduced.
        var random = new Random(11);
        var sprites = new List<SpriteRenderer>();
        for (int i = 0; i < 200; i++) sprites.Add(Sprite("s" + i, random.Next(3), (float)random.NextDouble()));
        var kept = new RenderList();
        for (int frame = 0; frame < 40; frame++)
        {
            // Most frames a few walk a little; now and then many change order, some come and some go.
            int changes = frame % 10 == 9 ? 150 : 5;
            // Frames 9, 19, 29 and 39 make 150 changes and the others 5, so the kept list meets
            // both nearly sorted and badly disordered input.
            for (int k = 0; k < changes; k++)
            {
                var s = sprites[random.Next(sprites.Count)];
                // Order, active state and layer get one draw in five each; moving gets the other
                // two, by at most 0.05 up or down.
                switch (random.Next(5))
                {
                    case 0: s.SortingOrder = random.Next(3); break;
                    case 1: s.Node.SetActive(!s.Node.ActiveSelf); break;
                    case 2: s.SortingLayer = random.Next(2); break;
                    default: s.Transform.Position += new Vector3(0f, (float)random.NextDouble() * 0.1f - 0.05f, 0f); break;
                }
            }
            if (frame % 7 == 3) sprites.Add(Sprite("new" + frame, random.Next(3), (float)random.NextDouble()));
            // Runs at frames 5, 12, 19, 26 and 33, a different index each time, so no sprite is
            // destroyed twice.
            if (frame % 7 == 5) EngineObject.DestroyImmediate(sprites[frame].Node);
            if (frame % 13 == 6) Primitives.Create(PrimitiveType.Cube, "box" + frame).Transform.Position = new Vector3(0f, (float)random.NextDouble(), 0f);

            kept.Build(cam);
            var fresh = new RenderList();
            fresh.Build(cam);
            // Compares elements and sequence, so a missing renderer, a leftover one or a tie
            // broken differently fails.
            Assert.Equal(fresh.Blended, kept.Blended);
            Assert.Equal(fresh.Opaque, kept.Opaque);
        }
    }

    [Fact]
    public void OpaqueMeshesComeNearFirstAndHiddenOrMaskedRenderersAreLeftOut()
    {
        _ = new HeadlessHost(1f / 60f);
        var cam = TopDownCamera();
        // Sets every bit but 5, so the camera sees all layers except the one given to the masked
        // cube.
        cam.CullingMask = ~(1 << 5);
        var far = Primitives.Create(PrimitiveType.Cube, "far");
        var near = Primitives.Create(PrimitiveType.Cube, "near");
        // Raised to 3 it is 7 units from the camera against 10 for the far cube, though it was
        // created later.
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

        // The same list must take in a renderer that was activated after its first build.
        inactive.Node.SetActive(true);
        list.Build(cam);
        Assert.Contains(inactive, list.Opaque);
    }
}

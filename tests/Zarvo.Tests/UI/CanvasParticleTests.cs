/*
 * Checks that a particle system placed under a canvas is drawn through the UI draw list and left
 * out of the world's render list. Both tests build a UiScene, add a system with Burst, run a
 * frame, call Play and run another frame before they read UiSystem.BuildDrawList. The assertions
 * work on raw vertex positions, so they rely on Burst making particles that stand still and have
 * one known size.
 */
using System.Numerics;
using Zarvo.UI;

namespace Zarvo.Tests.UI;

public sealed class CanvasParticleTests
{
    /// <summary>A system that bursts <paramref name="count"/> still particles of size 20 at once, under <paramref name="parent"/>.</summary>
    private static ParticleSystem Burst(string name, Transform parent, int count)
    {
        var node = new Node(name);
        node.AddComponent<RectTransform>();
        node.Transform.SetParent(parent, false);
        var p = node.AddComponent<ParticleSystem>();
        // With PlayOnAwake off and a rate of 0, nothing is emitted until a test calls Play, and
        // then only the burst at time 0, so ParticleCount equals the count passed in.
        p.PlayOnAwake = false;
        p.Looping = false;
        p.RateOverTime = 0f;
        // No speed and a point shape leave each particle at the system's own position, which the
        // quad checks take as the centre.
        p.StartSpeed = 0f;
        p.StartSize = 20f;
        p.StartLifetime = 1f;
        p.Shape = ParticleShape.Point;
        p.Bursts.Add(new ParticleBurst(0f, count));
        return p;
    }

    [Fact]
    public void ParticlesUnderACanvasAreDrawnByTheUiInCanvasSpaceInHierarchyOrderAndNotByTheWorld()
    {
        using var ui = new UiScene(1000, 500);
        ui.Add<Image>("back", 0, 0, 400, 400);
        var group = UiScene.At("group", ui.Root, 0, 0, 1000, 500).Node.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var sparks = Burst("sparks", group.Transform, 3);
        ((RectTransform)sparks.Transform).AnchoredPosition = new Vector2(-300f, -100f); // over "back"
        ui.Add<Image>("front", 0, 0, 50, 50);
        var camNode = new Node("cam");
        camNode.Transform.Position = new Vector3(0f, 10f, 0f);
        camNode.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var cam = camNode.AddComponent<Camera>();
        // Has no canvas above it, so it is the counterpart that must appear in the world's list.
        var worldSmoke = new Node("smoke").AddComponent<ParticleSystem>();
        ui.Frame();
        sparks.Play();
        ui.Frame();
        Assert.Equal(3, sparks.ParticleCount);

        var draw = UiSystem.BuildDrawList();
        Assert.Equal(new[] { "back", "sparks", "front" }, draw.Select(c => c.Node.Name));
        var cmd = draw[1];
        Assert.Same(sparks, cmd.Particles);
        Assert.Null(cmd.Graphic);
        // Two triangles a particle: 3 particles give 18 vertices.
        Assert.Equal(3 * 6, cmd.Vertices.Count);
        // The alpha of the group above the system arrives in the command's tint.
        Assert.Equal(0.5f, cmd.Tint.A, 4);
        var centre = sparks.Transform.Position;
        // The first six vertices are one particle's quad; size 20 reaches 10 to each side of the
        // centre.
        var xs = cmd.Vertices.Take(6).Select(v => v.Position.X).ToArray();
        var ys = cmd.Vertices.Take(6).Select(v => v.Position.Y).ToArray();
        Assert.Equal((centre.X - 10f, centre.X + 10f), (xs.Min(), xs.Max()));
        Assert.Equal((centre.Y - 10f, centre.Y + 10f), (ys.Min(), ys.Max()));

        var list = new RenderList();
        list.Build(cam);
        Assert.Contains(worldSmoke, list.Blended);
        Assert.DoesNotContain(sparks, list.Blended);

        // Particles take no pointer: a press on them reaches the image below.
        var hits = new List<RaycastResult>();
        EventSystem.Current.RaycastAll(new Vector2(centre.X, centre.Y), hits);
        Assert.Equal("back", Assert.Single(hits).Node!.Name);

        // At alpha 0 the command is dropped from the list, not kept with an invisible tint.
        group.Alpha = 0f;
        Assert.DoesNotContain(UiSystem.BuildDrawList(), c => c.Particles is not null);
    }

    [Fact]
    public void ParticleQuadsFollowTheCanvasScaleAndNoneAreListedOnceTheyDie()
    {
        using var ui = new UiScene(540, 960, new Vector2(1080f, 1920f), 0.5f);
        var sparks = Burst("sparks", ui.Root, 1);
        ui.Frame();
        sparks.Play();
        ui.Frame();
        var quad = UiSystem.BuildDrawList().Single(c => c.Particles is not null).Vertices;
        float width = quad.Max(v => v.Position.X) - quad.Min(v => v.Position.X);
        Assert.Equal(10f, width, 3); // 20 canvas units at half scale
        // Enough frames to outlast the one-second lifetime set in Burst.
        for (int i = 0; i < 70; i++) ui.Frame();
        Assert.DoesNotContain(UiSystem.BuildDrawList(), c => c.Particles is not null);
    }
}

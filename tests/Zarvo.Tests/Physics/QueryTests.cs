/*
 * Checks ray casts and overlap queries against a few colliders whose positions make each distance
 * easy to work out by hand. Most tests call Row to build the same scene and then query it through
 * the static Physics class, so a node counts as soon as its collider is added. The expected
 * numbers all follow from the places and sizes set in Row.
 */
using System.Numerics;
using Zarvo.Physics;
using Zarvo.Tests.Nav;
using P = Zarvo.Physics.Physics;

namespace Zarvo.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>A box (2 units), a sphere (radius 1) and a lying capsule (radius 0.5, 3 long along x) in a row along z.</summary>
    private static (Collider Box, Collider Sphere, Collider Capsule) Row()
    {
        // The instance is dropped, so only the effect of its constructor counts, and it runs
        // before any node is made.
        _ = new NavFixture();
        var b = new Node("box");
        b.Transform.Position = new Vector3(0, 0, 5);
        b.Layer = 1;
        var box = b.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        var s = new Node("sphere");
        s.Transform.Position = new Vector3(0, 0, 10);
        s.Layer = 2;
        var sphere = s.AddComponent<SphereCollider>();
        sphere.Radius = 1f;
        var c = new Node("capsule");
        c.Transform.Position = new Vector3(0, 0, 15);
        c.Layer = 3;
        var cap = c.AddComponent<CapsuleCollider>();
        // Direction 0 lays the capsule along x. Its height of 3 includes the round ends, so the
        // centres of the caps are at x -1 and 1 and the tips at -1.5 and 1.5.
        cap.Direction = 0;
        cap.Height = 3f;
        cap.Radius = 0.5f;
        return (box, sphere, cap);
    }

    // Rays along +z from z 0 (x offset to pick what they meet).
    [Theory]
    [InlineData(0f, ~0, "box", 4f)]
    [InlineData(0f, 1 << 2 | 1 << 3, "sphere", 9f)]
    [InlineData(0f, 1 << 3, "capsule", 14.5f)]
    [InlineData(1.2f, ~0, "capsule", 14.5417f)] // beside the box and the sphere, onto the capsule's end cap
    [InlineData(1.8f, ~0, "", 0f)]             // past the capsule's end cap
    [InlineData(0f, 0, "", 0f)]
    public void RaysMeetTheNearestColliderOnTheirLayers(float x, int mask, string name, float distance)
    {
        Row();
        // The direction has length 2, yet distances are expected in world units, so it must not
        // scale them. At x 1.2 the ray is 0.2 from the cap's centre and meets it at 15 - √(0.25 -
        // 0.04) = 14.5417.
        bool hit = P.Raycast(new Vector3(x, 0, 0), new Vector3(0, 0, 2), out var h, 100f, mask);
        Assert.Equal(name != "", hit);
        if (!hit) return;
        Assert.Equal(name, h.Node.Name);
        Assert.Equal(distance, h.Distance, 3);
        // Even on the end cap the normal mostly faces the ray: -0.4583 / 0.5 is about -0.917.
        Assert.True(h.Normal.Z < -0.9f);
        Assert.Equal(x, h.Point.X, 3);
        Assert.Equal(distance, h.Point.Z, 3);
    }

    [Fact]
    public void RaysStartingInsideOrStoppingShortMissAndRaycastAllIsSorted()
    {
        var (box, _, _) = Row();
        Assert.False(P.Raycast(new Vector3(0, 0, 5), Vector3.UnitX, out _, 0.5f)); // inside the box
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 3.9f));
        // A zero direction is answered with a miss.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.True(P.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var viaRay));
        Assert.Equal(box, viaRay.Collider);

        var all = P.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(new[] { "box", "sphere", "capsule" }, all.Select(h => h.Node.Name));
    }

    [Theory]
    [InlineData(TriggerQuery.UseGlobal, true, true)]
    [InlineData(TriggerQuery.UseGlobal, false, false)]
    [InlineData(TriggerQuery.Ignore, true, false)]
    [InlineData(TriggerQuery.Collide, false, true)]
    public void TriggersAreSeenAsTheQuerySays(TriggerQuery query, bool global, bool seen)
    {
        var (box, _, _) = Row();
        box.IsTrigger = true;
        P.QueriesHitTriggers = global;
        P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, P.AllLayers, query);
        // With the box unseen the ray goes on to the sphere, so there is a hit to name in every
        // case.
        Assert.Equal(seen ? "box" : "sphere", hit.Node.Name);
        Assert.Equal(seen, P.OverlapSphere(new Vector3(0, 0, 5), 0.1f, P.AllLayers, query).Length == 1);
    }

    /// <summary>
    /// Box sizes are half extents: from z 13.6, a size of 1 reaches 14.6 and touches the capsule at
    /// 14.5. Capsule queries have a core 2 long: centred at x -2.5 it ends 0.5 from the other core,
    /// under the radii's sum of 0.7, while at -3 the gap is 1.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0f, 0f, 6.5f, 1f, "box")]
    [InlineData("sphere", 0f, 0f, 7.5f, 1.6f, "box sphere")]
    [InlineData("sphere", 0f, 0f, 7.5f, 1.4f, "")]
    [InlineData("box", 0f, 0f, 13f, 1f, "")]
    [InlineData("box", 0f, 0f, 13.6f, 1f, "capsule")]
    [InlineData("capsule", -2.5f, 0f, 15f, 0.2f, "capsule")]
    [InlineData("capsule", -3f, 0f, 15f, 0.2f, "")]
    [InlineData("capsule", 0f, 3f, 15f, 0.5f, "")]
    public void OverlapQueries(string shape, float x, float y, float z, float size, string expected)
    {
        Row();
        var c = new Vector3(x, y, z);
        var found = shape switch
        {
            "sphere" => P.OverlapSphere(c, size),
            "box" => P.OverlapBox(c, new Vector3(size), Quaternion.Identity),
            _ => P.OverlapCapsule(c - Vector3.UnitX, c + Vector3.UnitX, size),
        };
        // Names are sorted so that the result does not depend on the order in which colliders are
        // found.
        Assert.Equal(expected, string.Join(" ", found.Select(f => f.Node.Name).Order()));
    }

    [Fact]
    public void TurnedBoxesAreHitOnTheirFaces()
    {
        _ = new NavFixture();
        var n = new Node("diamond");
        n.Transform.Position = new Vector3(0, 0, 5);
        n.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        n.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // Turned by 45 degrees, the box points an edge at the ray, half a diagonal (√2) before its
        // centre.
        Assert.Equal(5f - MathF.Sqrt(2f), hit.Distance, 3);
        Assert.Equal(-MathF.Sqrt(0.5f), hit.Normal.Z, 3);
        // This query lies within the diamond's axis-aligned bounds but outside its slanted face,
        // so a test of bounds alone would wrongly report it.
        Assert.Empty(P.OverlapBox(new Vector3(1.3f, 0, 3.7f), new Vector3(0.2f), Quaternion.Identity)); // beside a slanted face
        Assert.Single(P.OverlapBox(new Vector3(0, 0, 3.7f), new Vector3(0.2f), Quaternion.Identity));
    }

    [Fact]
    public void ShapesFollowTheirTransformsAndSettings()
    {
        var (box, sphere, _) = Row();
        box.Transform.Position = new Vector3(0, 0, 50);
        box.Transform.LocalScale = new Vector3(1, 1, 3);
        // Half the size times the scale is 1 × 3, so the near face is at 50 - 3 = 47.
        Assert.Equal(47f, box.Bounds.Min.Z, 3);
        ((SphereCollider)sphere).Radius = 2f;
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(8f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 8), sphere.ClosestPoint(Vector3.Zero));
        sphere.Enabled = false;
        // With the sphere disabled and the box moved away, the capsule at 14.5 is the nearest
        // collider left, beyond the limit of 13.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 13f));
    }
}

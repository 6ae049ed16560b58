/*
 * Fixes the conventions of Transform: which way positive angles turn, how world values derive from
 * the parent chain, and what reparenting keeps. Tests set local or world values on small
 * hierarchies and compare the other side through Near.
 */
using System.Numerics;

namespace Zarvo.Tests.Core;

public sealed class TransformTests : EngineTest
{
    /// <summary>
    /// Compares by distance, since turning by degrees leaves small rounding errors that exact
    /// equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, Vector3> EulerAxes => new()
    {
        // euler degrees, where forward (+z) ends up
        { new Vector3(0, 90, 0), Vector3.UnitX },    // yaw right
        { new Vector3(90, 0, 0), -Vector3.UnitY },   // pitch down
        { new Vector3(0, 180, 0), -Vector3.UnitZ },
        { new Vector3(0, 0, 90), Vector3.UnitZ },    // roll leaves forward
    };

    [Theory]
    [MemberData(nameof(EulerAxes))]
    public void EulerAnglesTurnForwardAsExpected(Vector3 euler, Vector3 forward)
    {
        var t = new Node("t").Transform;
        t.EulerAngles = euler;
        Near(forward, t.Forward);
        // The angles must also read back as they were set, including the pitch of 90, where yaw
        // and roll turn about the same axis.
        Near(euler, t.EulerAngles);
    }

    [Fact]
    public void RollTurnsRightToUp()
    {
        var t = new Node("t").Transform;
        t.LocalEulerAngles = new Vector3(0, 0, 90);
        Near(Vector3.UnitY, t.Right);
    }

    [Fact]
    public void WorldValuesFollowTheParentChain()
    {
        var parent = new Node("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new Node("c").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Scale, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), the yaw of 90 turns
        // it to (2, 0, 0), and the parent's position makes it (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));

        // Moving the parent moves the child's cached world values too.
        parent.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Position);

        // Setting a world position works backwards: the offset (0, 0, 4) from the parent is turned
        // back to (-4, 0, 0) and halved by the scale.
        child.Position = new Vector3(0, 5, 4);
        Near(new Vector3(-2, 0, 0), child.LocalPosition);
    }

    [Fact]
    public void ReparentingKeepsWorldValuesUnlessAskedNotTo()
    {
        var a = new Node("a").Transform;
        a.Position = new Vector3(3, 0, 0);
        var b = new Node("b").Transform;
        b.Position = new Vector3(0, 0, 7);
        b.SetParent(a);
        Near(new Vector3(0, 0, 7), b.Position);
        Near(new Vector3(-3, 0, 7), b.LocalPosition);
        // With false the local values are kept instead, so the old local position becomes the
        // world position.
        b.SetParent(null, false);
        Near(new Vector3(-3, 0, 7), b.Position);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        // b must hang below a first; only then would the next call close a loop.
        b.SetParent(a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void ADestroyedNodeCannotBeHungBackIntoAScene()
    {
        var parent = new Node("parent").Transform;
        var child = new Node("child");
        child.Transform.SetParent(parent);
        EngineObject.Destroy(child);
        // A null parent would make the node a root of the scene, so this is refused just like a
        // new parent.
        Assert.Throws<InvalidOperationException>(() => child.Transform.SetParent(null));
        var other = new Node("other").Transform;
        Assert.Throws<InvalidOperationException>(() => child.Transform.SetParent(other));
        Assert.DoesNotContain(child, Scenes.Active.RootNodes);
        Assert.Equal(0, parent.ChildCount + other.ChildCount);
    }

    [Fact]
    public void SiblingOrderCanBeChanged()
    {
        var p = new Node("p").Transform;
        var kids = Enumerable.Range(0, 3).Select(i => new Node("k" + i).Transform).ToArray();
        foreach (var k in kids) k.SetParent(p, false);
        kids[2].SetAsFirstSibling();
        // An index past the end is taken as the last place, so 99 puts k1 at index 2.
        kids[1].SetSiblingIndex(99);
        Assert.Equal(new[] { "k2", "k0", "k1" }, p.Select(c => c.Node.Name));
        Assert.Equal(1, kids[0].GetSiblingIndex());
        Assert.Same(kids[2], p.GetChild(0));
        Assert.Equal(3, p.ChildCount);
    }

    [Fact]
    public void LookAtFacesTheTarget()
    {
        var t = new Node("t").Transform;
        t.Position = new Vector3(1, 0, 1);
        t.LookAt(new Vector3(1, 0, 5));
        Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(-3, 0, 1));
        Near(-Vector3.UnitX, t.Forward);
        // Turning to the side must not roll the node.
        Near(Vector3.UnitY, t.Up);
    }
}

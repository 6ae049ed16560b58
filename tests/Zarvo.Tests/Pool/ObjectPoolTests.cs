/*
 * Checks that ObjectPool reuses the copies of a template and keeps its counts right. Spawn takes
 * an idle copy or makes a new one, Despawn switches a copy off and makes it idle, and Prewarm
 * makes idle copies ahead. The counts are kept per template, with made, spawned and idle read
 * together as a tuple. Counted shows from inside a copy which lifecycle calls it received.
 */
using System.Numerics;
using Zarvo.Pooling;

namespace Zarvo.Tests.Pool;

public sealed class ObjectPoolTests
{
    /// <summary>
    /// Wakes tells a fresh copy from a reused one: reuse adds to Enables but must leave Wakes at 1.
    /// </summary>
    private sealed class Counted : Behaviour
    {
        public int Wakes, Enables, Disables;

        protected internal override void Wake() => Wakes++;

        protected internal override void OnEnabled() => Enables++;

        protected internal override void OnDisabled() => Disables++;
    }

    private static (HeadlessHost Host, Node Template) Setup()
    {
        var host = new HeadlessHost(1f / 60f);
        var template = Node.NewTemplate("bullet");
        template.AddComponent<Counted>();
        return (host, template);
    }

    [Fact]
    public void SpawnReusesDespawnedCopiesAndWakesEachOnce()
    {
        var (host, template) = Setup();
        var root = new Node("root").Transform;
        var a = ObjectPool.Spawn(template, root, new Vector3(1, 2, 3), Quaternion.Identity);
        var b = ObjectPool.Spawn(template, root);
        Assert.Equal((2, 2, 0), (ObjectPool.CountMade(template), ObjectPool.CountSpawned(template), ObjectPool.CountIdle(template)));
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.Same(root, a.Transform.Parent);

        ObjectPool.Despawn(a);
        // A second despawn of the same copy must change nothing; counted twice, it could be handed
        // to two callers.
        ObjectPool.Despawn(a);
        Assert.False(a.ActiveSelf);
        Assert.Equal((1, 1), (ObjectPool.CountSpawned(template), ObjectPool.CountIdle(template)));

        host.RunFrame();
        var again = ObjectPool.Spawn(template, null, new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.Same(a, again);
        Assert.True(again.ActiveSelf);
        // A null parent detaches the reused copy from the root it had in its first life.
        Assert.Null(again.Transform.Parent);
        Assert.Equal(new Vector3(5, 0, 0), again.Transform.Position);
        var c = again.GetComponent<Counted>()!;
        // One wake when made, two enables for the two spawns, and one disable, since the repeated
        // despawn had no effect.
        Assert.Equal((1, 2, 1), (c.Wakes, c.Enables, c.Disables));
        Assert.Equal(2, ObjectPool.CountMade(template));
        Assert.NotSame(b, again);
    }

    /// <summary>
    /// Three spawns use up the three idle copies and the count made stays at 3; the fourth finds
    /// none left and raises it to 4.
    /// </summary>
    [Fact]
    public void PrewarmMakesIdleCopiesThatSpawnWithoutCloning()
    {
        var (_, template) = Setup();
        ObjectPool.Prewarm(template, 3);
        Assert.Equal((3, 3, 0), (ObjectPool.CountMade(template), ObjectPool.CountIdle(template), ObjectPool.CountSpawned(template)));
        for (int i = 0; i < 3; i++) ObjectPool.Spawn(template);
        Assert.Equal(3, ObjectPool.CountMade(template));
        ObjectPool.Spawn(template);
        Assert.Equal(4, ObjectPool.CountMade(template));
    }

    [Fact]
    public void DestroyedCopiesAreDroppedAndNeverHandedOut()
    {
        var (host, template) = Setup();
        var a = ObjectPool.Spawn(template);
        ObjectPool.Despawn(a);
        EngineObject.Destroy(a);
        // The idle count is read after a frame has carried out the destruction.
        host.RunFrame();
        Assert.Equal(0, ObjectPool.CountIdle(template));
        var b = ObjectPool.Spawn(template);
        Assert.NotSame(a, b);
        Assert.True(EngineObject.IsAlive(b));
        // Handing back a destroyed copy must pass without an exception.
        ObjectPool.Despawn(a);
    }

    /// <summary>
    /// Given a component of the template, Spawn returns the same component on the copy, and Despawn
    /// takes that component in place of its node.
    /// </summary>
    [Fact]
    public void ComponentSpawnAnswersTheCopysComponent()
    {
        var (_, template) = Setup();
        var counted = ObjectPool.Spawn(template.GetComponent<Counted>()!);
        Assert.NotSame(template, counted.Node);
        ObjectPool.Despawn(counted);
        Assert.Equal(1, ObjectPool.CountIdle(template));
    }

    /// <summary>
    /// A node the pool never made is still switched off, with a log entry. A pooled copy is refused
    /// as a template.
    /// </summary>
    [Fact]
    public void ForeignObjectsAndCopiesAsTemplatesAreHandledClearly()
    {
        var (_, template) = Setup();
        var stranger = new Node("stranger");
        using var cap = Log.Capture();
        ObjectPool.Despawn(stranger);
        Assert.False(stranger.ActiveSelf);
        Assert.True(cap.Contains("did not come from the object pool"));
        var copy = ObjectPool.Spawn(template);
        Assert.Throws<ArgumentException>(() => ObjectPool.Spawn(copy));
    }
}

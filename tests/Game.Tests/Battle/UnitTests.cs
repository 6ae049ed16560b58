/*
 * Checks the battle's distance test, the fixed target, the seeded random pick and the
 * find-or-create lookups by name. Objects made in a test go into a scene that outlives it, so
 * Dispose resets the runtime after each case, and xUnit builds a new instance, and with it a new
 * host, before the next one. The random state is shared as well, which is why the pick test seeds
 * it itself. Classes of the same xUnit collection do not run side by side, which keeps that shared
 * state to one test at a time.
 */
using System.Numerics;
using StaticAssets.Scripts.Mine_Game.Target;
using StaticAssets.Scripts.Util;
using Zarvo;

namespace Game.Tests.Battle;

/// <summary>The distance test, the fixed target and the small helpers of the battle units.</summary>
[Collection(Logic.MetaStaticsCollection.Name)]
public sealed class UnitTests : IDisposable
{
    private readonly HeadlessHost host = new(1f / 60f);

    public void Dispose() => Runtime.Reset();

    [Theory]
    [InlineData(0f, 0f, 0f, 3f, 0f, 0f, 3f, false)]   // exactly at range: a miss
    [InlineData(0f, 0f, 0f, 2.999f, 0f, 0f, 3f, true)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0.5f, 0.5f, false)] // along z
    [InlineData(0f, 0f, 0f, 2f, 2f, 0f, 2.5f, false)] // close on the ground, but the height counts
    [InlineData(0f, 0f, 0f, 2f, 1f, 0f, 2.5f, true)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 0f, false)]   // range 0 hits nothing, not even the same point
    public void CheckHit_is_strictly_closer_than_the_range_over_all_three_axes(float ax, float ay, float az, float bx, float by, float bz, float range, bool hit) =>
        Assert.Equal(hit, TransformUtil.CheckHit(new Vector3(ax, ay, az), new Vector3(bx, by, bz), range));

    [Fact]
    public void A_fixed_target_stands_on_the_ground_and_never_dies()
    {
        // The height of 5 is dropped to 0 while x and z stay, and the range comes back as given.
        var t = new PosTarget(new Vector3(2f, 5f, -3f), 0.75f);
        Assert.Equal(new Vector3(2f, 0f, -3f), t.GetPos());
        Assert.Equal(0.75f, t.GetRange());
        t.OnHit(1000f);
        Assert.Equal((false, false, true), (t.IsDead(), t.IsDisposed(), t.IsActive()));
    }

    [Theory]
    [InlineData(3, 8)]
    [InlineData(8, 8)]
    [InlineData(0, 5)]
    [InlineData(4, 2)] // more picks than entries: the whole list, shuffled
    public void RandomPick_answers_a_seeded_permutation_whose_head_is_the_pick(int pick, int total)
    {
        Rand.InitState(42);
        var first = GameUtils.RandomPick(pick, total);
        // Seeding again puts the generator back to the same start; without it the second pick
        // would go on from where the first stopped.
        Rand.InitState(42);
        var again = GameUtils.RandomPick(pick, total);
        Assert.Equal(first, again);
        // Sorted, the answer is the whole of 0 to total - 1, so picking 3 of 8 still returns 8
        // entries, none twice.
        Assert.Equal(Enumerable.Range(0, total), first.Order());
        if (pick == 0) Assert.Equal(Enumerable.Range(0, total), first);
    }

    [Fact]
    public void FindOrCreateByName_finds_under_a_root_by_path_or_anywhere_by_name_and_makes_what_is_missing()
    {
        var root = new Node("Root");
        var a = new Node("A");
        a.Transform.SetParent(root.Transform, false);
        var b = new Node("B");
        b.Transform.SetParent(a.Transform, false);

        Assert.Same(b.Transform, TransformUtil.FindOrCreateByName("A/B", root.Transform));
        var made = TransformUtil.FindOrCreateByName("C", root.Transform);
        Assert.Same(root.Transform, made.Parent);
        Assert.Equal("C", made.Node.Name);

        // Without a root an object found anywhere is moved to the top of the scene.
        Assert.Same(b.Transform, TransformUtil.FindOrCreateByName("B"));
        // B hung below A before, so a null parent shows that the lookup detached it.
        Assert.Null(b.Transform.Parent);
        var top = TransformUtil.FindOrCreateByName("Nowhere");
        Assert.Null(top.Parent);

        // Node A has no camera yet, so the first call adds one; the second must return that same
        // camera.
        var camera = EngineObjectUtil.FindOrCreateByName<Camera>("A", root.Transform);
        Assert.Same(a, camera.Node);
        Assert.Same(camera, EngineObjectUtil.FindOrCreateByName<Camera>("A", root.Transform));
        Assert.Same(a, EngineObjectUtil.FindOrCreateByName("A", root.Transform));
    }
}

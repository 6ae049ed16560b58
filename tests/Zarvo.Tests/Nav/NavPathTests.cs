using System.Numerics;
using Zarvo.Navigation;

namespace Zarvo.Tests.Nav;

public sealed class NavPathTests
{
    // The battle's opening field: a ring of 4-unit mines from ±6 to ±10 around a clearing; the clearance radius is
    // 0.5, so the clearing's walkable part ends at ±5.5. "gap" disables the mine of cell (2, 0), which opens the
    // ring between x −2 and 2 on the +z side.
    public static TheoryData<string, bool, Vector3, Vector3, NavPathStatus, int, float> Cases => new()
    {
        // name, gap, from, to, status, corners, length
        { "across the clearing", false, new(-4, 0, -4), new(4, 0, 4), NavPathStatus.Complete, 2, 11.31f },
        { "out of the closed ring", false, new(0, 0, 0), new(0, 0, 14), NavPathStatus.Partial, 2, 5.5f },
        { "goal deep inside a mine", false, new(0, 0, 0), new(0, 0, 8), NavPathStatus.Invalid, 0, 0f },
        { "straight out through the gap", true, new(0, 0, 0), new(0, 0, 14), NavPathStatus.Complete, 2, 14f },
        { "through the gap and round its corner", true, new(-4, 0, 0), new(8, 0, 14), NavPathStatus.Complete, 3, 19.23f },
        { "from outside, round the ring to the gap", true, new(0, 0, -14), new(0, 0, 0), NavPathStatus.Complete, 5, 51.7f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PathsAroundTheRing(string name, bool gap, Vector3 from, Vector3 to, NavPathStatus status, int cornerCount, float length)
    {
        _ = new NavFixture();
        var ring = NavFixture.Ring();
        if (gap) ring[(2, 0)].Enabled = false;

        var path = new NavPath();
        bool found = NavSurface.CalculatePath(from, to, NavSurface.AllAreas, path);

        Assert.True(found == (status != NavPathStatus.Invalid), name);
        Assert.Equal(status, path.Status);
        Assert.Equal(cornerCount, path.CornerCount);
        if (cornerCount == 0) return;
        Assert.True(path.Length > length - 0.75f && path.Length < length + 0.75f, string.Join(" ", path.Corners) + " " + path.Length);
        Assert.Equal(NavFixture.Flat(from), NavFixture.Flat(path.GetCorner(0)));
        if (status == NavPathStatus.Complete) Assert.Equal(NavFixture.Flat(to), NavFixture.Flat(path.GetCorner(path.CornerCount - 1)));
        AssertLegsWalkable(path, 0.5f);
    }

    [Fact]
    public void DisablingAMineOpensTheWayAndEnablingItClosesItAgain()
    {
        _ = new NavFixture();
        var ring = NavFixture.Ring();
        var path = new NavPath();
        var from = new Vector3(0, 0, 0);
        var to = new Vector3(0, 0, 14);

        NavSurface.CalculatePath(from, to, NavSurface.AllAreas, path);
        Assert.Equal(NavPathStatus.Partial, path.Status);

        ring[(2, 0)].Enabled = false;
        NavSurface.CalculatePath(from, to, NavSurface.AllAreas, path);
        Assert.Equal(NavPathStatus.Complete, path.Status);

        ring[(2, 0)].Enabled = true;
        NavSurface.CalculatePath(from, to, NavSurface.AllAreas, path);
        Assert.Equal(NavPathStatus.Partial, path.Status);
    }

    [Fact]
    public void AfterEachChangeOfTheGroundTheKeptSearchFindsWhatAFreshOneFinds()
    {
        _ = new NavFixture();
        NavSurface.CellSize = 0.5f;
        var rng = new Random(3);
        var blocks = new List<NavObstacle>();
        for (int k = 0; k < 80; k++) blocks.Add(NavFixture.Box(rng.Next(2, 38) + 0.5f, rng.Next(2, 38) + 0.5f, 1f + rng.Next(3), 1f + rng.Next(2)));
        (Vector3 From, Vector3 To)[] pairs =
        [
            (new(0.5f, 0, 0.5f), new(39.5f, 0, 39.5f)),
            (new(0.5f, 0, 39.5f), new(39.5f, 0, 0.5f)),
            (new(0.5f, 0, 20f), new(39.5f, 0, 20f)),
            (new(20f, 0, 0.5f), new(20f, 0, 39.5f)),
        ];
        var path = new NavPath();
        foreach (var (from, to) in pairs) NavSurface.CalculatePath(from, to, NavSurface.AllAreas, path);
        for (int step = 0; step < 40; step++)
        {
            for (int k = 0; k < 1 + step % 3; k++) blocks[rng.Next(blocks.Count)].Enabled ^= true;
            var kept = pairs.Select(p =>
            {
                NavSurface.CalculatePath(p.From, p.To, NavSurface.AllAreas, path);
                return (path.Status, Corners: string.Join(" ", path.Corners));
            }).ToList();
            // A new cell size carves every layer again, so the next searches copy the whole ground.
            NavSurface.CellSize = 0.25f;
            NavSurface.CellSize = 0.5f;
            var fresh = pairs.Select(p =>
            {
                NavSurface.CalculatePath(p.From, p.To, NavSurface.AllAreas, path);
                return (path.Status, Corners: string.Join(" ", path.Corners));
            }).ToList();
            Assert.Equal(fresh, kept);
        }
    }

    [Fact]
    public void SearchesOfDifferentRadiiTakingTurnsFindWhatEachFindsInARow()
    {
        _ = new NavFixture();
        NavSurface.CellSize = 0.5f;
        var rng = new Random(7);
        for (int k = 0; k < 60; k++) NavFixture.Box(rng.Next(2, 38) + 0.5f, rng.Next(2, 38) + 0.5f, 1f + rng.Next(3), 1f + rng.Next(2));
        var pairs = Enumerable.Range(0, 12)
            .Select(_ => (From: new Vector3(rng.Next(0, 40) + 0.25f, 0, rng.Next(0, 40) + 0.25f), To: new Vector3(rng.Next(0, 40) + 0.75f, 0, rng.Next(0, 40) + 0.75f)))
            .ToList();
        float[] radii = [0.35f, 0.5f, 0.9f];
        string PathOf(int pair, float radius)
        {
            var corners = new List<Vector3>();
            var status = NavSurface.Grid.FindPath(pairs[pair].From, pairs[pair].To, radius, 2f, corners);
            return $"{status} {string.Join(" ", corners)}";
        }
        // The layers' searches share their working arrays: turns taken between radii must not change a path.
        var inTurns = pairs.SelectMany((_, p) => radii.Select(r => (p, r, PathOf(p, r)))).ToList();
        var inARow = radii.SelectMany(r => pairs.Select((_, p) => (p, r, PathOf(p, r)))).ToList();
        Assert.Equal(inTurns.OrderBy(x => x.r).ThenBy(x => x.p), inARow.OrderBy(x => x.r).ThenBy(x => x.p));
        Assert.Contains(inTurns, x => x.Item3.StartsWith("Complete", StringComparison.Ordinal) && x.Item3.Split(' ').Length > 4);
    }

    [Fact]
    public void AWindowOfMinesFollowingAWalkerKeepsTheStoreToTheWindowAndTheGroundExact()
    {
        _ = new NavFixture();
        NavSurface.CellSize = 0.5f;
        var layer = NavSurface.Grid.Layer(0.5f);
        // A 5 × 5 window of 4-unit mines walks 100 cells along x and 50 along y, a column or row at a time, as the
        // field's views follow the miner: the store must stay near the window's size, not cover the whole walk.
        var shown = new Dictionary<(int, int), NavObstacle>();
        void Show(int cx, int cy)
        {
            foreach (var key in shown.Keys.Where(k => Math.Abs(k.Item1 - cx) > 2 || Math.Abs(k.Item2 - cy) > 2).ToList())
            {
                shown[key].Enabled = false;
                shown.Remove(key);
            }
            for (int x = cx - 2; x <= cx + 2; x++)
                for (int y = cy - 2; y <= cy + 2; y++)
                    if ((x + y) % 3 != 0 && !shown.ContainsKey((x, y))) shown[(x, y)] = NavFixture.Mine(x, y);
        }
        long most = 0;
        for (int step = 0; step <= 150; step++)
        {
            Show(Math.Min(step, 100), Math.Max(0, step - 100));
            most = Math.Max(most, layer.StoreCells);
        }
        // The window spans 20 units (40 cells) plus the clearance, and the store keeps a 32-cell rim each way.
        Assert.True(most <= 110 * 110, $"the store grew to {most} cells");

        // What the kept layer blocks is what a layer carved afresh from the present mines blocks.
        var fresh = new NavLayer(NavSurface.Grid, 0.5f);
        foreach (var o in NavSurface.Grid.Obstacles) fresh.Carve(o.Footprint, +1);
        // Mine (kx, ky) stands at x = 4·ky, z = 4·kx: the window ends round x 200, z 400 (cell 400, 800), and began
        // round the origin, whose ground must be free again.
        foreach (var (i0, j0) in new[] { (340, 740), (-40, -40) })
            for (int j = j0; j <= j0 + 120; j++)
                for (int i = i0; i <= i0 + 120; i++)
                    Assert.True(fresh.Blocked(i, j) == layer.Blocked(i, j), $"cell {i},{j}");
        Assert.True(layer.Blocked(400, 808)); // mine (101, 50)
        Assert.False(layer.Blocked(0, 0));
    }

    [Fact]
    public void SearchesHomeFromAWindowWalkingAwayKeepTheirWorkingArraysBounded()
    {
        _ = new NavFixture();
        NavSurface.CellSize = 0.5f;
        // A 7 × 7 window of 4-unit mines walks 100 mines out along z, and each step a walker in its middle looks for
        // the way back to the origin, as the miner does: the rectangle searched grows with the walk, the arrays a
        // search keeps besides its one-byte cell map must not.
        var shown = new Dictionary<(int, int), NavObstacle>();
        var search = NavSurface.Grid.Layer(0.5f).Search;
        var work = NavSurface.Grid.SearchWork;
        long most = 0;
        int widest = 0;
        var corners = new List<Vector3>();
        NavPathStatus status = NavPathStatus.Invalid;
        for (int step = 0; step <= 100; step++)
        {
            int cx = step, cy = step % 7 - 3;
            foreach (var key in shown.Keys.Where(k => Math.Abs(k.Item1 - cx) > 3 || Math.Abs(k.Item2 - cy) > 3).ToList())
            {
                shown[key].Enabled = false;
                shown.Remove(key);
            }
            for (int x = cx - 3; x <= cx + 3; x++)
                for (int y = cy - 3; y <= cy + 3; y++)
                    if ((x * 7 + y * 3) % 3 == 0 && (x, y) != (cx, cy) && (x, y) != (0, 0) && !shown.ContainsKey((x, y)))
                        shown[(x, y)] = NavFixture.Mine(x, y);
            status = NavSurface.Grid.FindPath(new Vector3(4f * cy, 0, 4f * cx), Vector3.Zero, 0.5f, 2f, corners);
            most = Math.Max(most, search.WorkingBytes + work.Bytes);
            widest = Math.Max(widest, search.MapCells);
        }
        Assert.Equal(NavPathStatus.Complete, status);
        Assert.True(corners.Count >= 3, string.Join(" ", corners));
        // The last rectangle runs from the origin to z 412: over 40,000 cells, at which arrays per cell would hold MBs.
        Assert.True(widest > 40_000, $"the widest rectangle had {widest} cells");
        Assert.True(most <= 256 * 1024, $"the search's arrays grew to {most} bytes");
        Assert.True(search.MapBytes <= widest * 3L / 2, $"the map holds {search.MapBytes} bytes for {widest} cells");
    }

    [Fact]
    public void DestroyedAndMovedObstaclesFreeTheirOldGround()
    {
        var fx = new NavFixture();
        var box = NavFixture.Box(0, 0, 4, 4);
        Assert.False(NavSurface.IsWalkable(Vector3.Zero));

        box.Transform.Position = new Vector3(20, 0, 0);
        Assert.True(NavSurface.IsWalkable(Vector3.Zero));
        Assert.False(NavSurface.IsWalkable(new Vector3(20, 0, 0)));

        // Moving a parent moves the carving too (pooled views are placed under a root).
        var root = new Node("root");
        box.Transform.SetParent(root.Transform, true);
        root.Transform.Position = new Vector3(0, 0, 30);
        Assert.True(NavSurface.IsWalkable(new Vector3(20, 0, 0)));
        Assert.False(NavSurface.IsWalkable(new Vector3(20, 0, 30)));

        EngineObject.Destroy(box.Node);
        fx.Host.RunFrame();
        Assert.True(NavSurface.IsWalkable(new Vector3(20, 0, 30)));
    }

    [Theory]
    [InlineData(0f, 0f, 2.2f, true)]    // upright: a circle of radius 1, plus the clearance of 0.5
    [InlineData(0f, 1.4f, 0f, false)]
    [InlineData(90f, 0f, 2.2f, false)]  // lying along z: a stadium from z −2 to 2
    [InlineData(90f, 1.6f, 0f, true)]
    public void CapsuleFootprints(float tiltX, float x, float z, bool walkable)
    {
        _ = new NavFixture();
        var n = new Node("pillar");
        n.Transform.LocalEulerAngles = new Vector3(tiltX, 0, 0);
        var o = n.AddComponent<NavObstacle>();
        o.Shape = NavObstacleShape.Capsule;
        o.Radius = 1f;
        o.Height = 4f;
        Assert.Equal(walkable, NavSurface.IsWalkable(new Vector3(x, 0, z)));
    }

    // A box of 4 × 1 × 2 (x, y, z) turned on its node, as a mine's view turns its body to lie flat.
    [Theory]
    [InlineData(90f, 0f, 0f, 0.9f, false)]   // tipped over: its 1-unit side now runs along z (z −0.5 to 0.5)
    [InlineData(90f, 0f, 0f, 1.1f, true)]
    [InlineData(90f, 0f, 2.4f, 0f, false)]
    [InlineData(0f, 45f, 2.2f, 2.2f, true)]  // turned about y: the corner at (2, 2) moved away
    [InlineData(0f, 45f, 1.6f, 0f, false)]
    [InlineData(0f, 0f, 2.2f, 1.2f, false)]
    public void TurnedBoxFootprints(float pitch, float yaw, float x, float z, bool walkable)
    {
        _ = new NavFixture();
        var n = new Node("turned");
        n.Transform.LocalEulerAngles = new Vector3(pitch, yaw, 0);
        n.AddComponent<NavObstacle>().Size = new Vector3(4, 1, 2);
        Assert.Equal(walkable, NavSurface.IsWalkable(new Vector3(x, 0, z)));
    }

    [Fact]
    public void SamplePositionFindsTheNearestWalkablePointWithinReach()
    {
        _ = new NavFixture();
        NavFixture.Box(0, 0, 4, 4);

        Assert.True(NavSurface.SamplePosition(new Vector3(1.5f, 0, 0), out var hit, 2f, NavSurface.AllAreas));
        Assert.Equal(2.5f, hit.Position.X, 2);
        Assert.Equal(1f, hit.Distance, 2);

        Assert.False(NavSurface.SamplePosition(new Vector3(0.2f, 0, 0), out hit, 1f, NavSurface.AllAreas));
        Assert.False(hit.Hit);
        Assert.False(NavSurface.SamplePosition(new Vector3(5, 0, 0), out _, 1f, 0));
    }

    [Fact]
    public void ChangingTheCellSizeKeepsTheCarving()
    {
        _ = new NavFixture();
        NavFixture.Ring();
        NavSurface.CellSize = 0.25f;
        var path = new NavPath();
        NavSurface.CalculatePath(Vector3.Zero, new Vector3(0, 0, 14), NavSurface.AllAreas, path);
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.Throws<ArgumentOutOfRangeException>(() => NavSurface.CellSize = 0f);
    }

    internal static void AssertLegsWalkable(NavPath path, float radius)
    {
        for (int i = 1; i < path.CornerCount; i++)
        {
            var a = path.GetCorner(i - 1);
            var b = path.GetCorner(i);
            for (int k = 0; k <= 50; k++)
            {
                var p = Vector3.Lerp(a, b, k / 50f);
                Assert.True(NavSurface.IsWalkable(p, radius - 0.01f), $"leg {i} runs through an obstacle at {p}");
            }
        }
    }
}

using System.Numerics;

namespace Zarvo.Navigation;

/// <summary>
/// The walkable ground: the whole x–z plane less the footprints of the enabled obstacles. Movement tests the
/// footprints exactly; path searches use a grid of cells per agent radius (<see cref="NavLayer"/>).
/// </summary>
internal sealed class NavGrid
{
    private const float BucketSize = 8f;
    private const int SearchBudget = 400_000;
    private const long MaxSearchArea = 16_000_000;

    private readonly Dictionary<int, NavLayer> layers = new();
    private readonly Dictionary<long, List<NavObstacle>> buckets = new();
    private readonly List<(int I, int J)> cells = new();
    private int queryStamp;

    public NavGrid(float cellSize) => CellSize = cellSize;

    public float CellSize { get; private set; }

    /// <summary>Goes up whenever a footprint is carved or freed.</summary>
    public int Version { get; private set; }

    public List<NavObstacle> Obstacles { get; } = new();

    /// <summary>What the layers' searches work in, one at a time.</summary>
    public NavSearchWork SearchWork { get; } = new();


    public int CellOf(float v) => (int)MathF.Floor(v / CellSize);

    public Vector2 CellCenter(int i, int j) => new((i + 0.5f) * CellSize, (j + 0.5f) * CellSize);

    public void SetCellSize(float size)
    {
        CellSize = size;
        foreach (var layer in layers.Values)
        {
            layer.Clear();
            foreach (var o in Obstacles) layer.Carve(o.Footprint, +1);
        }
        Version++;
    }

    public NavLayer Layer(float radius)
    {
        int key = (int)MathF.Round(MathF.Max(0f, radius) * 100f);
        if (!layers.TryGetValue(key, out var layer))
        {
            layer = new NavLayer(this, key / 100f);
            foreach (var o in Obstacles) layer.Carve(o.Footprint, +1);
            layers.Add(key, layer);
        }
        return layer;
    }

    // ---- obstacles

    public void Add(NavObstacle o, in NavShape shape)
    {
        o.Footprint = shape;
        o.GridIndex = Obstacles.Count;
        Obstacles.Add(o);
        foreach (var layer in layers.Values) layer.Carve(shape, +1);
        Bucket(o, add: true);
        Version++;
    }

    public void Remove(NavObstacle o)
    {
        int k = o.GridIndex;
        if (k < 0 || k >= Obstacles.Count || Obstacles[k] != o) return;
        var last = Obstacles[^1];
        Obstacles[k] = last;
        last.GridIndex = k;
        Obstacles.RemoveAt(Obstacles.Count - 1);
        o.GridIndex = -1;
        foreach (var layer in layers.Values) layer.Carve(o.Footprint, -1);
        Bucket(o, add: false);
        Version++;
    }

    public void Move(NavObstacle o, in NavShape shape)
    {
        if (o.Footprint.NearlyEquals(shape)) return;
        foreach (var layer in layers.Values) layer.Carve(o.Footprint, -1);
        Bucket(o, add: false);
        o.Footprint = shape;
        foreach (var layer in layers.Values) layer.Carve(shape, +1);
        Bucket(o, add: true);
        Version++;
    }

    private void Bucket(NavObstacle o, bool add)
    {
        var (min, max) = o.Footprint.Bounds(0f);
        int bx0 = (int)MathF.Floor(min.X / BucketSize), by0 = (int)MathF.Floor(min.Y / BucketSize);
        int bx1 = (int)MathF.Floor(max.X / BucketSize), by1 = (int)MathF.Floor(max.Y / BucketSize);
        for (int by = by0; by <= by1; by++)
            for (int bx = bx0; bx <= bx1; bx++)
            {
                long key = ((long)bx << 32) | (uint)by;
                if (add)
                {
                    if (!buckets.TryGetValue(key, out var list)) buckets[key] = list = new List<NavObstacle>(4);
                    list.Add(o);
                }
                else if (buckets.TryGetValue(key, out var list))
                {
                    list.Remove(o);
                    if (list.Count == 0) buckets.Remove(key);
                }
            }
    }

    // ---- exact tests

    /// <summary>The smallest (distance to a footprint − radius) near p; positive infinity when nothing is near.</summary>
    public float Clearance(Vector2 p, float radius, out Vector2 outward)
    {
        outward = Vector2.Zero;
        float best = float.PositiveInfinity;
        if (Obstacles.Count == 0) return best;
        int stamp = ++queryStamp;
        float reach = radius + 0.01f;
        int bx0 = (int)MathF.Floor((p.X - reach) / BucketSize), by0 = (int)MathF.Floor((p.Y - reach) / BucketSize);
        int bx1 = (int)MathF.Floor((p.X + reach) / BucketSize), by1 = (int)MathF.Floor((p.Y + reach) / BucketSize);
        for (int by = by0; by <= by1; by++)
            for (int bx = bx0; bx <= bx1; bx++)
            {
                if (!buckets.TryGetValue(((long)bx << 32) | (uint)by, out var list)) continue;
                foreach (var o in list)
                {
                    if (o.QueryStamp == stamp) continue;
                    o.QueryStamp = stamp;
                    float d = o.Footprint.SignedDistance(p, out var dir) - radius;
                    if (d < best) { best = d; outward = dir; }
                }
            }
        return best;
    }

    public bool IsWalkable(Vector2 p, float radius) => Clearance(p, radius, out _) >= -1e-4f;

    /// <summary>Pushes p out of every grown footprint it lies in; false when it could not be freed in a few steps.</summary>
    public bool PushOut(ref Vector2 p, float radius)
    {
        for (int k = 0; k < 6; k++)
        {
            float c = Clearance(p, radius, out var outward);
            if (c >= -1e-4f) return true;
            p += outward * (-c + 2e-4f);
        }
        return IsWalkable(p, radius);
    }

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> of p.</summary>
    public bool Nearest(Vector2 p, float radius, float maxDistance, out Vector2 result)
    {
        result = p;
        if (IsWalkable(p, radius)) return true;
        var q = p;
        if (PushOut(ref q, radius) && Vector2.Distance(p, q) <= maxDistance)
        {
            result = q;
            return true;
        }
        // Inside a cluster of footprints: the nearest free cell centre is walkable for certain.
        var layer = Layer(radius);
        int ci = CellOf(p.X), cj = CellOf(p.Y);
        int rings = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        float best = float.PositiveInfinity;
        for (int ring = 0; ring <= rings; ring++)
        {
            // A ring's cells are at least (ring − 1) cells away; stop once that beats the best found.
            if ((ring - 1) * CellSize > best) break;
            for (int j = cj - ring; j <= cj + ring; j++)
                for (int i = ci - ring; i <= ci + ring; i++)
                {
                    if (Math.Max(Math.Abs(i - ci), Math.Abs(j - cj)) != ring || layer.Blocked(i, j)) continue;
                    var c = CellCenter(i, j);
                    float d = Vector2.Distance(p, c);
                    if (d < best && d <= maxDistance) { best = d; result = c; }
                }
        }
        return best < float.PositiveInfinity;
    }

    // ---- paths

    /// <summary>
    /// A path on the ground for an agent of <paramref name="radius"/>: its corners from the start to the goal, or to
    /// the reachable point nearest the goal when the goal is cut off (partial).
    /// </summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, float radius, float sampleDistance, List<Vector3> corners)
    {
        corners.Clear();
        var s2 = new Vector2(from.X, from.Z);
        var g2 = new Vector2(to.X, to.Z);
        if (!Nearest(s2, radius, sampleDistance, out s2) || !Nearest(g2, radius, sampleDistance, out g2))
            return NavPathStatus.Invalid;
        var layer = Layer(radius);
        if (layer.LineOfSight(s2, g2))
        {
            corners.Add(Ground(s2));
            corners.Add(Ground(g2));
            return NavPathStatus.Complete;
        }
        if (!FreeCellNear(layer, s2, sampleDistance, out int si, out int sj)
            || !FreeCellNear(layer, g2, sampleDistance, out int gi, out int gj)) return NavPathStatus.Invalid;
        // Beyond the blocked cells all is open, so a search never needs to leave their bounds (plus a rim).
        var act = layer.ActiveCells;
        var region = act is null ? new CellRect(si, sj, si, sj) : act.Value.Grow(2);
        region = region.Union(si, sj).Union(gi, gj).Align(16);
        if (region.Area > MaxSearchArea)
        {
            Log.Warning($"navigation: path from {from} to {to} spans too large an area");
            return NavPathStatus.Invalid;
        }
        var status = NavPathStatus.Complete;
        var search = layer.Search;
        if (!search.Run(layer, Version, region, si, sj, gi, gj, cells, SearchBudget))
        {
            if (search.Expanded > SearchBudget) return NavPathStatus.Invalid;
            // Cut off: head for the reachable cell nearest the goal.
            if (!search.NearestReachable(si, sj, gi, gj, out gi, out gj)
                || !search.Run(layer, Version, region, si, sj, gi, gj, cells, SearchBudget)) return NavPathStatus.Invalid;
            g2 = CellCenter(gi, gj);
            status = NavPathStatus.Partial;
        }

        // Pull the cell chain taut: keep a corner only where the straight line would cross a blocked cell.
        corners.Add(Ground(s2));
        var anchor = s2;
        var prev = s2;
        for (int k = 0; k <= cells.Count; k++)
        {
            var next = k < cells.Count ? CellCenter(cells[k].I, cells[k].J) : g2;
            if (!layer.LineOfSight(anchor, next) && prev != anchor)
            {
                corners.Add(Ground(prev));
                anchor = prev;
            }
            prev = next;
        }
        if (corners[^1] != Ground(g2)) corners.Add(Ground(g2));
        Tighten(layer, corners);
        return status;
    }

    /// <summary>
    /// Corners found so far sit on cell centres; moving each to the cell corner that shortens the path most brings
    /// the path up against the obstacles it turns around. Corners that are then no longer needed go.
    /// </summary>
    private void Tighten(NavLayer layer, List<Vector3> corners)
    {
        float h = CellSize * 0.5f;
        Span<Vector2> offsets = stackalloc Vector2[] { new(-h, -h), new(h, -h), new(-h, h), new(h, h) };
        for (int k = 1; k < corners.Count - 1; k++)
        {
            var p = Flat(corners[k - 1]);
            var n = Flat(corners[k + 1]);
            var c = Flat(corners[k]);
            var best = c;
            float bestLen = Vector2.Distance(p, c) + Vector2.Distance(c, n);
            foreach (var off in offsets)
            {
                var q = c + off;
                if (layer.Blocked(CellOf(q.X), CellOf(q.Y))) continue;
                float len = Vector2.Distance(p, q) + Vector2.Distance(q, n);
                if (len >= bestLen - 1e-5f || !layer.LineOfSight(p, q) || !layer.LineOfSight(q, n)) continue;
                best = q;
                bestLen = len;
            }
            corners[k] = Ground(best);
        }
        for (int k = 1; k < corners.Count - 1;)
        {
            if (layer.LineOfSight(Flat(corners[k - 1]), Flat(corners[k + 1]))) corners.RemoveAt(k);
            else k++;
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The free cell nearest to p (its own cell when free) within <paramref name="maxDistance"/>.</summary>
    private bool FreeCellNear(NavLayer layer, Vector2 p, float maxDistance, out int ri, out int rj)
    {
        int ci = CellOf(p.X), cj = CellOf(p.Y);
        ri = ci;
        rj = cj;
        if (!layer.Blocked(ci, cj)) return true;
        int limit = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        float best = float.PositiveInfinity;
        for (int ring = 1; ring <= limit; ring++)
        {
            if ((ring - 1) * CellSize > best) break;
            for (int j = cj - ring; j <= cj + ring; j++)
            {
                int step = (j == cj - ring || j == cj + ring) ? 1 : 2 * ring;
                for (int i = ci - ring; i <= ci + ring; i += step)
                {
                    if (layer.Blocked(i, j)) continue;
                    float d = Vector2.Distance(p, CellCenter(i, j));
                    if (d < best && d <= maxDistance + CellSize) { best = d; ri = i; rj = j; }
                }
            }
        }
        return best < float.PositiveInfinity;
    }

    private static Vector3 Ground(Vector2 p) => new(p.X, 0f, p.Y);
}

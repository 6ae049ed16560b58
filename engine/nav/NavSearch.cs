namespace Zarvo.Navigation;

/// <summary>
/// Jump-point search (A* that skips over runs of open cells) over the cells of one layer inside a rectangle, eight
/// neighbours, never cutting past a blocked corner. The rectangle is copied once into a padded open/blocked map
/// (reused while the ground does not change) and the working arrays are cleared by stamps, so a search costs only
/// the cells it looks at.
/// </summary>
internal sealed class NavSearch
{
    private const float Diagonal = 1.41421356f;

    private byte[] open = Array.Empty<byte>();
    // Per cell and straight direction (+x, −x, +y, −y), found on first use for each map: k > 0, a jump point k steps
    // on; k ≤ 0, −k free steps and then a wall.
    private readonly int[][] runs = { Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>() };
    private readonly int[][] runStamps = { Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>() };
    private int runStamp;
    private int[] scratch = Array.Empty<int>();
    private NavLayer? mapLayer;
    private int mapVersion = -1;
    private CellRect mapRegion;
    private int stride; // padded width
    private int mapSize;

    // A search's working arrays, taken from the work shared by the layers of one ground for the length of a search.
    private readonly NavSearchWork work;
    private float[] cost = Array.Empty<float>();
    private int[] parent = Array.Empty<int>();
    private int[] seen = Array.Empty<int>();
    private int[] closed = Array.Empty<int>();
    private int stamp;

    public NavSearch(NavSearchWork? work = null) => this.work = work ?? new NavSearchWork();

    private int[] heapCell = new int[256];
    private float[] heapKey = new float[256];
    private int heapCount;

    private int goal;

    private int[] labels = Array.Empty<int>();
    private int[] queue = Array.Empty<int>();
    private bool labelsBuilt;

    /// <summary>Nodes expanded by the last search.</summary>
    public int Expanded { get; private set; }

    /// <summary>
    /// Finds a chain of cells from (si, sj) to (gi, gj) inside <paramref name="region"/>, start first; consecutive
    /// cells are joined by straight or diagonal runs of free cells. False when the goal cannot be reached or
    /// <paramref name="budget"/> expansions did not reach it.
    /// </summary>
    public bool Run(NavLayer layer, int version, CellRect region, int si, int sj, int gi, int gj, List<(int I, int J)> cells, int budget)
    {
        cells.Clear();
        Expanded = 0;
        BuildMap(layer, version, region);
        int n = mapSize;
        var w = work;
        if (w.Cost.Length < n)
        {
            int size = Grown(w.Cost.Length, n);
            w.Cost = new float[size];
            w.Parent = new int[size];
            w.Seen = new int[size];
            w.Closed = new int[size];
            w.Stamp = 0;
        }
        if (++w.Stamp == int.MaxValue)
        {
            Array.Clear(w.Seen);
            Array.Clear(w.Closed);
            w.Stamp = 1;
        }
        (cost, parent, seen, closed, stamp) = (w.Cost, w.Parent, w.Seen, w.Closed, w.Stamp);
        heapCount = 0;
        int start = Index(si, sj);
        goal = Index(gi, gj);
        if (open[start] == 0 || open[goal] == 0) return false;

        cost[start] = 0f;
        parent[start] = -1;
        seen[start] = stamp;
        Push(start, Heuristic(start));
        while (heapCount > 0)
        {
            int cur = Pop();
            if (closed[cur] == stamp) continue;
            closed[cur] = stamp;
            if (cur == goal) break;
            if (++Expanded > budget) return false;
            Expand(cur);
        }
        if (closed[goal] != stamp) return false;
        for (int k = goal; k >= 0; k = parent[k])
            cells.Add((k % stride - 1 + region.I0, k / stride - 1 + region.J0));
        cells.Reverse();
        return true;
    }

    /// <summary>
    /// Which connected piece of free ground of the last search's rectangle a cell belongs to (−1 when blocked).
    /// Built on first use after the map changed: only a search that failed needs it.
    /// </summary>
    public int Component(int i, int j)
    {
        if (!labelsBuilt) BuildLabels();
        return labels[Index(i, j)];
    }

    /// <summary>The free cell of <paramref name="component"/> nearest to (ci, cj), ring by ring.</summary>
    public bool NearestIn(int component, int ci, int cj, out int ri, out int rj)
    {
        if (!labelsBuilt) BuildLabels();
        ri = ci;
        rj = cj;
        var r = mapRegion;
        int limit = Math.Max(r.Width, r.Height);
        long best = long.MaxValue;
        for (int ring = 0; ring <= limit; ring++)
        {
            if ((long)(ring - 1) * (ring - 1) > best) break;
            for (int j = cj - ring; j <= cj + ring; j++)
            {
                if (j < r.J0 || j > r.J1) continue;
                int step = (j == cj - ring || j == cj + ring) ? 1 : Math.Max(1, 2 * ring);
                for (int i = ci - ring; i <= ci + ring; i += step)
                {
                    if (i < r.I0 || i > r.I1 || labels[Index(i, j)] != component) continue;
                    long d = (long)(i - ci) * (i - ci) + (long)(j - cj) * (j - cj);
                    if (d < best) { best = d; ri = i; rj = j; }
                }
            }
        }
        return best != long.MaxValue;
    }

    private void BuildLabels()
    {
        int n = mapSize;
        if (labels.Length < n) labels = new int[Grown(labels.Length, n)];
        Array.Fill(labels, -2, 0, n);
        if (queue.Length < n) queue = new int[labels.Length];
        int W = stride, next = 0;
        for (int start = 0; start < n; start++)
        {
            if (labels[start] != -2) continue;
            if (open[start] == 0) { labels[start] = -1; continue; }
            int id = next++;
            labels[start] = id;
            int head = 0, tail = 0;
            queue[tail++] = start;
            while (head < tail)
            {
                int k = queue[head++];
                foreach (int v in (ReadOnlySpan<int>)[k - 1, k + 1, k - W, k + W])
                {
                    if (labels[v] != -2) continue;
                    if (open[v] == 0) { labels[v] = -1; continue; }
                    labels[v] = id;
                    queue[tail++] = v;
                }
            }
        }
        labelsBuilt = true;
    }

    // Working arrays only grow, by half again, so a rectangle that changes a little does not reallocate them.
    private static int Grown(int have, int need) => Math.Max(need, have + have / 2);

    private int Index(int i, int j) => (j - mapRegion.J0 + 1) * stride + (i - mapRegion.I0 + 1);

    private void BuildMap(NavLayer layer, int version, CellRect region)
    {
        if (layer == mapLayer && version == mapVersion && region == mapRegion) return;
        var changed = layer.TakeChanged(out bool all);
        if (layer == mapLayer && region == mapRegion && !all)
        {
            // The same rectangle with a few cells changed: copy those again and forget only the runs that cross them.
            if (changed is { } c) Patch(layer, c);
            mapVersion = version;
            return;
        }
        int w = region.Width, h = region.Height;
        stride = w + 2;
        mapRegion = region;
        mapLayer = null;
        int n = stride * (h + 2);
        mapSize = n;
        if (open.Length < n) open = new byte[Grown(open.Length, n)];
        Array.Clear(open, 0, stride);
        Array.Clear(open, n - stride, stride);
        // The one-cell rim stays blocked, so no step ever needs a bounds test.
        layer.FillOpen(region, open, stride, stride + 1);
        for (int y = 1; y <= h; y++)
        {
            open[y * stride] = 0;
            open[y * stride + w + 1] = 0;
        }
        labelsBuilt = false;
        if (runs[0].Length < n)
        {
            int size = Grown(runs[0].Length, n);
            for (int k = 0; k < 4; k++)
            {
                runs[k] = new int[size];
                runStamps[k] = new int[size];
            }
            runStamp = 0;
        }
        if (++runStamp == int.MaxValue)
        {
            foreach (var st in runStamps) Array.Clear(st);
            runStamp = 1;
        }
        if (scratch.Length < stride + h + 4) scratch = new int[stride + h + 4];
        mapLayer = layer;
        mapVersion = version;
    }

    private void Patch(NavLayer layer, CellRect changed)
    {
        var r = mapRegion;
        int i0 = Math.Max(changed.I0, r.I0), j0 = Math.Max(changed.J0, r.J0);
        int i1 = Math.Min(changed.I1, r.I1), j1 = Math.Min(changed.J1, r.J1);
        if (i0 > i1 || j0 > j1) return;
        var inside = new CellRect(i0, j0, i1, j1);
        layer.FillOpen(inside, open, stride, Index(i0, j0));
        labelsBuilt = false;
        // A run along x reads its own row and the rows beside it; one along y, its column and the columns beside it.
        int rows = mapSize / stride;
        int y0 = Math.Max(0, Index(i0, j0) / stride - 1), y1 = Math.Min(rows - 1, Index(i0, j1) / stride + 1);
        for (int y = y0; y <= y1; y++)
        {
            Array.Clear(runStamps[0], y * stride, stride);
            Array.Clear(runStamps[1], y * stride, stride);
        }
        int x0 = Math.Max(0, i0 - r.I0), x1 = Math.Min(stride - 1, i1 - r.I0 + 2);
        for (int y = 0; y < rows; y++)
        {
            int at = y * stride;
            Array.Clear(runStamps[2], at + x0, x1 - x0 + 1);
            Array.Clear(runStamps[3], at + x0, x1 - x0 + 1);
        }
    }

    /// <summary>
    /// The straight jump of a cell in one direction. A first look walks the run to its end (a wall, a cell where an
    /// obstacle ends beside it, or a cell already known) and keeps the answer for every cell it passed.
    /// </summary>
    private int RunOf(int idx, int dir)
    {
        var stamps = runStamps[dir];
        var run = runs[dir];
        if (stamps[idx] == runStamp) return run[idx];
        int d = dir switch { 0 => 1, 1 => -1, 2 => stride, _ => -stride };
        int side = dir < 2 ? stride : 1;
        var o = open;
        int count = 0, cur = idx, value;
        while (true)
        {
            if (stamps[cur] == runStamp) { value = run[cur]; break; }
            int next = cur + d;
            if (o[cur] == 0 || o[next] == 0) value = 0;
            else if ((o[next + side] != 0 && o[cur + side] == 0) || (o[next - side] != 0 && o[cur - side] == 0)) value = 1;
            else
            {
                scratch[count++] = cur;
                cur = next;
                continue;
            }
            stamps[cur] = runStamp;
            run[cur] = value;
            break;
        }
        for (int k = count - 1; k >= 0; k--)
        {
            value = value > 0 ? value + 1 : value - 1;
            stamps[scratch[k]] = runStamp;
            run[scratch[k]] = value;
        }
        return run[idx];
    }

    private void Expand(int cur)
    {
        int p = parent[cur];
        int W = stride;
        if (p < 0)
        {
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dy == 0) continue;
                    if (dx != 0 && dy != 0 && (open[cur + dx] == 0 || open[cur + dy * W] == 0)) continue;
                    Follow(cur, dx, dy);
                }
            return;
        }
        int px = p % W, py = p / W, cx = cur % W, cy = cur / W;
        int ddx = Math.Sign(cx - px), ddy = Math.Sign(cy - py);
        if (ddx != 0 && ddy != 0)
        {
            bool v = open[cur + ddy * W] != 0, hz = open[cur + ddx] != 0;
            if (v) Follow(cur, 0, ddy);
            if (hz) Follow(cur, ddx, 0);
            if (v && hz) Follow(cur, ddx, ddy);
        }
        else if (ddx != 0)
        {
            bool next = open[cur + ddx] != 0, up = open[cur + W] != 0, down = open[cur - W] != 0;
            if (next)
            {
                Follow(cur, ddx, 0);
                if (up) Follow(cur, ddx, 1);
                if (down) Follow(cur, ddx, -1);
            }
            if (up) Follow(cur, 0, 1);
            if (down) Follow(cur, 0, -1);
        }
        else
        {
            bool next = open[cur + ddy * W] != 0, right = open[cur + 1] != 0, left = open[cur - 1] != 0;
            if (next)
            {
                Follow(cur, 0, ddy);
                if (right) Follow(cur, 1, ddy);
                if (left) Follow(cur, -1, ddy);
            }
            if (right) Follow(cur, 1, 0);
            if (left) Follow(cur, -1, 0);
        }
    }

    private void Follow(int cur, int dx, int dy)
    {
        int jp = dx != 0 && dy != 0 ? JumpDiagonal(cur, dx, dy) : JumpStraight(cur, dx + dy * stride);
        if (jp < 0 || closed[jp] == stamp) return;
        float g = cost[cur] + Octile(cur, jp);
        if (seen[jp] == stamp && cost[jp] <= g) return;
        seen[jp] = stamp;
        cost[jp] = g;
        parent[jp] = cur;
        Push(jp, g + Heuristic(jp));
    }

    /// <summary>From <paramref name="idx"/> by <paramref name="d"/>: the goal, or the next cell where an obstacle ends beside the run, or −1 at a wall.</summary>
    private int JumpStraight(int idx, int d)
    {
        int r = RunOf(idx, d == 1 ? 0 : d == -1 ? 1 : d > 0 ? 2 : 3);
        int reach = r > 0 ? r : -r;
        int delta = goal - idx;
        if (d == 1 || d == -1)
        {
            if (goal / stride == idx / stride)
            {
                int k = delta * d;
                if (k > 0 && k <= reach) return goal;
            }
        }
        else if (delta % stride == 0)
        {
            int k = delta / d;
            if (k > 0 && k <= reach) return goal;
        }
        return r > 0 ? idx + r * d : -1;
    }

    private int JumpDiagonal(int idx, int dx, int dy)
    {
        int W = stride, d = dx + dy * W;
        var o = open;
        while (true)
        {
            idx += d;
            if (o[idx] == 0) return -1;
            if (idx == goal) return idx;
            if (JumpStraight(idx, dx) >= 0 || JumpStraight(idx, dy * W) >= 0) return idx;
            if (o[idx + dx] == 0 || o[idx + dy * W] == 0) return -1;
        }
    }

    private float Octile(int a, int b)
    {
        int dx = Math.Abs(a % stride - b % stride), dy = Math.Abs(a / stride - b / stride);
        int mn = Math.Min(dx, dy), mx = Math.Max(dx, dy);
        return mx - mn + mn * Diagonal;
    }

    // A hair above the true octile distance: ties break towards the goal.
    private float Heuristic(int idx) => Octile(idx, goal) * 1.0001f;

    private void Push(int cell, float key)
    {
        if (heapCount == heapCell.Length)
        {
            Array.Resize(ref heapCell, heapCount * 2);
            Array.Resize(ref heapKey, heapCount * 2);
        }
        int k = heapCount++;
        while (k > 0)
        {
            int p = (k - 1) >> 1;
            if (heapKey[p] <= key) break;
            heapCell[k] = heapCell[p];
            heapKey[k] = heapKey[p];
            k = p;
        }
        heapCell[k] = cell;
        heapKey[k] = key;
    }

    private int Pop()
    {
        int top = heapCell[0];
        heapCount--;
        if (heapCount > 0)
        {
            int cell = heapCell[heapCount];
            float key = heapKey[heapCount];
            int k = 0;
            while (true)
            {
                int c = 2 * k + 1;
                if (c >= heapCount) break;
                if (c + 1 < heapCount && heapKey[c + 1] < heapKey[c]) c++;
                if (heapKey[c] >= key) break;
                heapCell[k] = heapCell[c];
                heapKey[k] = heapKey[c];
                k = c;
            }
            heapCell[k] = cell;
            heapKey[k] = key;
        }
        return top;
    }
}

/// <summary>
/// The per-search arrays (cost, parent and the seen and closed stamps), shared by the searches of one ground's
/// layers: a search only needs them while it runs, so one set sized to the largest rectangle serves every radius. The
/// stamp is shared too, so one search's marks never pass for another's.
/// </summary>
internal sealed class NavSearchWork
{
    public float[] Cost = Array.Empty<float>();
    public int[] Parent = Array.Empty<int>();
    public int[] Seen = Array.Empty<int>();
    public int[] Closed = Array.Empty<int>();
    public int Stamp;
}

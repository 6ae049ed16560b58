namespace Zarvo.Navigation;

/// <summary>
/// Jump-point search (A* that skips over runs of open cells) over the cells of one layer inside a rectangle, eight
/// neighbours, never cutting past a blocked corner. The rectangle is copied once into a padded open/blocked map
/// (reused while the ground does not change). What the search keeps besides that map grows with the obstacles and the
/// nodes it visits, not with the rectangle: where straight runs stop is kept per row and column as a short sorted
/// list, and the nodes live in a table cleared by a stamp. A rectangle that spans open ground between far obstacles
/// (a base and a window of mines far out) then costs one byte a cell.
/// </summary>
internal sealed class NavSearch
{
    private const float Diagonal = 1.41421356f;

    private byte[] open = Array.Empty<byte>();
    // Where runs along rows (+x, −x) and along columns (+y, −y) stop, found on first use of each line for each map.
    private readonly RunStops rowStops = new(), columnStops = new();
    private NavLayer? mapLayer;
    private int mapVersion = -1;
    private CellRect mapRegion;
    private int stride; // padded width
    private int rows;   // padded height
    private int mapSize;

    // A search's nodes, in the table shared by the layers of one ground for the length of a search.
    private readonly NavSearchWork work;
    private float curCost;
    private int curParent, curX, curY;

    public NavSearch(NavSearchWork? work = null) => this.work = work ?? new NavSearchWork();

    private int[] heapCell = new int[256];
    private float[] heapKey = new float[256];
    private int heapCount;

    private int goal, goalX, goalY;

    // The breadth-first queue of a reach test, a ring that grows only when its front does not fit.
    private int[] queue = new int[256];

    /// <summary>Nodes expanded by the last search.</summary>
    public int Expanded { get; private set; }

    /// <summary>Bytes of the cell map: one a cell of the widest rectangle searched.</summary>
    internal long MapBytes => open.Length;

    /// <summary>Cells of the last search's rectangle, its rim included.</summary>
    internal int MapCells => mapSize;

    /// <summary>Bytes held by this search's other arrays: run stops, heap and queue.</summary>
    internal long WorkingBytes => rowStops.Bytes + columnStops.Bytes + (heapCell.Length + heapKey.Length + queue.Length) * 4L;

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
        var w = work;
        w.Begin();
        heapCount = 0;
        int start = Index(si, sj);
        goal = Index(gi, gj);
        goalX = gi - region.I0 + 1;
        goalY = gj - region.J0 + 1;
        if (open[start] == 0 || open[goal] == 0) return false;

        int s = w.FindOrAdd(start, out _);
        w.Nodes[s].Cost = 0f;
        w.Nodes[s].Parent = -1;
        Push(start, Heuristic(start));
        bool reached = false;
        while (heapCount > 0)
        {
            int cur = Pop();
            int at = w.Find(cur);
            ref var node = ref w.Nodes[at];
            if (node.Closed) continue;
            node.Closed = true;
            if (cur == goal) { reached = true; break; }
            if (++Expanded > budget) return false;
            curCost = node.Cost;
            curParent = node.Parent;
            curY = cur / stride;
            curX = cur - curY * stride;
            Expand(cur);
        }
        if (!reached) return false;
        for (int k = goal; k >= 0; k = w.Nodes[w.Find(k)].Parent)
            cells.Add((k % stride - 1 + region.I0, k / stride - 1 + region.J0));
        cells.Reverse();
        return true;
    }

    /// <summary>
    /// The free cell nearest to (ci, cj), ring by ring, among those joined to (si, sj) by free cells side by side in
    /// the last search's rectangle. False when (si, sj) is blocked.
    /// </summary>
    public bool NearestReachable(int si, int sj, int ci, int cj, out int ri, out int rj)
    {
        ri = ci;
        rj = cj;
        int start = Index(si, sj);
        if (open[start] == 0) return false;
        // The cells reached are marked 2 in the map itself, and the marks are wiped before anything else reads it.
        const byte Reached = 2;
        int W = stride, mask = queue.Length - 1, head = 0, tail = 0;
        open[start] = Reached;
        queue[tail++ & mask] = start;
        while (head != tail)
        {
            int k = queue[head++ & mask];
            foreach (int v in (ReadOnlySpan<int>)[k - 1, k + 1, k - W, k + W])
            {
                if (open[v] != 1) continue;
                open[v] = Reached;
                if (tail - head == queue.Length)
                {
                    // Unroll the ring into one twice as long.
                    var grown = new int[queue.Length * 2];
                    for (int q = head; q != tail; q++) grown[q - head] = queue[q & mask];
                    queue = grown;
                    mask = grown.Length - 1;
                    tail -= head;
                    head = 0;
                }
                queue[tail++ & mask] = v;
            }
        }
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
                    if (i < r.I0 || i > r.I1 || open[Index(i, j)] != Reached) continue;
                    long d = (long)(i - ci) * (i - ci) + (long)(j - cj) * (j - cj);
                    if (d < best) { best = d; ri = i; rj = j; }
                }
            }
        }
        var o = open.AsSpan(0, mapSize);
        o.Replace(Reached, (byte)1);
        return best != long.MaxValue;
    }

    // The cell map only grows, by half again, so a rectangle that changes a little does not reallocate it.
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
        rows = h + 2;
        mapRegion = region;
        mapLayer = null;
        int n = stride * rows;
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
        rowStops.Reset(rows, stride);
        columnStops.Reset(stride, rows);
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
        // A run along x reads its own row and the rows beside it; one along y, its column and the columns beside it.
        int y0 = Math.Max(0, Index(i0, j0) / stride - 1), y1 = Math.Min(rows - 1, Index(i0, j1) / stride + 1);
        for (int y = y0; y <= y1; y++) rowStops.Forget(y);
        int x0 = Math.Max(0, i0 - r.I0), x1 = Math.Min(stride - 1, i1 - r.I0 + 2);
        for (int x = x0; x <= x1; x++) columnStops.Forget(x);
    }

    private void ListRow(int y)
    {
        var o = open;
        int W = stride, at = y * W;
        var list = rowStops.Begin();
        // Only free cells start or pass a run, so blocked cells need no stop of their own.
        for (int x = 1; x < W - 1; x++)
        {
            int c = at + x;
            if (o[c] == 0) continue;
            if (o[c + 1] == 0) list.Forward(x, false);
            else if ((o[c + 1 + W] != 0 && o[c + W] == 0) || (o[c + 1 - W] != 0 && o[c - W] == 0)) list.Forward(x, true);
            if (o[c - 1] == 0) list.Backward(x, false);
            else if ((o[c - 1 + W] != 0 && o[c + W] == 0) || (o[c - 1 - W] != 0 && o[c - W] == 0)) list.Backward(x, true);
        }
        rowStops.End(y, list);
    }

    private void ListColumn(int x)
    {
        var o = open;
        int W = stride;
        var list = columnStops.Begin();
        for (int y = 1; y < rows - 1; y++)
        {
            int c = y * W + x;
            if (o[c] == 0) continue;
            if (o[c + W] == 0) list.Forward(y, false);
            else if ((o[c + W + 1] != 0 && o[c + 1] == 0) || (o[c + W - 1] != 0 && o[c - 1] == 0)) list.Forward(y, true);
            if (o[c - W] == 0) list.Backward(y, false);
            else if ((o[c - W + 1] != 0 && o[c + 1] == 0) || (o[c - W - 1] != 0 && o[c - 1] == 0)) list.Backward(y, true);
        }
        columnStops.End(x, list);
    }

    private void Expand(int cur)
    {
        int p = curParent;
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
        int py = p / W, px = p - py * W, cx = curX, cy = curY;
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
        int jp = dx != 0 && dy != 0 ? JumpDiagonal(cur, curX, curY, dx, dy) : JumpStraight(cur, curX, curY, dx, dy);
        if (jp < 0) return;
        var w = work;
        int at = w.FindOrAdd(jp, out bool added);
        ref var node = ref w.Nodes[at];
        float g = curCost + Octile(cur, jp);
        if (!added && (node.Closed || node.Cost <= g)) return;
        node.Cost = g;
        node.Parent = cur;
        Push(jp, g + Heuristic(jp));
    }

    /// <summary>
    /// From <paramref name="idx"/> at (x, y) one way along a row (dy 0) or a column (dx 0): the goal, or the next cell
    /// where an obstacle ends beside the run, or −1 at a wall. The line's stops are listed on its first use: a run is
    /// k > 0, a jump point k steps on, or k ≤ 0, −k free steps and then a wall.
    /// </summary>
    private int JumpStraight(int idx, int x, int y, int dx, int dy)
    {
        int r, k;
        if (dy == 0)
        {
            if (!rowStops.Has(y)) ListRow(y);
            r = rowStops.RunFrom(y, dx > 0 ? 0 : 1, x);
            if (goalY == y)
            {
                k = (goalX - x) * dx;
                if (k > 0 && k <= (r > 0 ? r : -r)) return goal;
            }
            return r > 0 ? idx + r * dx : -1;
        }
        if (!columnStops.Has(x)) ListColumn(x);
        r = columnStops.RunFrom(x, dy > 0 ? 0 : 1, y);
        if (goalX == x)
        {
            k = (goalY - y) * dy;
            if (k > 0 && k <= (r > 0 ? r : -r)) return goal;
        }
        return r > 0 ? idx + r * dy * stride : -1;
    }

    private int JumpDiagonal(int idx, int x, int y, int dx, int dy)
    {
        int W = stride, d = dx + dy * W;
        var o = open;
        while (true)
        {
            idx += d;
            x += dx;
            y += dy;
            if (o[idx] == 0) return -1;
            if (idx == goal) return idx;
            if (JumpStraight(idx, x, y, dx, 0) >= 0 || JumpStraight(idx, x, y, 0, dy) >= 0) return idx;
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
/// A search's nodes (cost so far, parent, closed), shared by the searches of one ground's layers: a search only needs
/// them while it runs. An open-addressed table keyed by cell, so it holds the nodes a search reached rather than a slot
/// for every cell of the rectangle; a stamp clears it between searches.
/// </summary>
internal sealed class NavSearchWork
{
    public struct Node
    {
        public int Cell;
        public int Stamp;
        public float Cost;
        public int Parent;
        public bool Closed;
    }

    public Node[] Nodes = new Node[1024];
    private int shift = 32 - 10;
    private int count;
    private int stamp;

    /// <summary>Bytes the table holds.</summary>
    internal long Bytes => Nodes.Length * (long)System.Runtime.CompilerServices.Unsafe.SizeOf<Node>();

    /// <summary>Empties the table for a new search.</summary>
    public void Begin()
    {
        count = 0;
        if (++stamp == int.MaxValue)
        {
            Array.Clear(Nodes);
            stamp = 1;
        }
    }

    private int Slot(int cell) => (int)((uint)cell * 2654435769u >> shift);

    /// <summary>The slot holding <paramref name="cell"/>, or −1.</summary>
    public int Find(int cell)
    {
        var nodes = Nodes;
        int mask = nodes.Length - 1;
        for (int k = Slot(cell); ; k = (k + 1) & mask)
        {
            ref var n = ref nodes[k];
            if (n.Stamp != stamp) return -1;
            if (n.Cell == cell) return k;
        }
    }

    /// <summary>The slot holding <paramref name="cell"/>, made (and <paramref name="added"/>) when there was none; the table stays at most half full.</summary>
    public int FindOrAdd(int cell, out bool added)
    {
        while (true)
        {
            var nodes = Nodes;
            int mask = nodes.Length - 1, k = Slot(cell);
            for (; nodes[k].Stamp == stamp; k = (k + 1) & mask)
                if (nodes[k].Cell == cell)
                {
                    added = false;
                    return k;
                }
            if ((count + 1) * 2 > nodes.Length)
            {
                Grow();
                continue;
            }
            count++;
            nodes[k] = new Node { Cell = cell, Stamp = stamp };
            added = true;
            return k;
        }
    }

    private void Grow()
    {
        var old = Nodes;
        Nodes = new Node[old.Length * 2];
        shift--;
        int mask = Nodes.Length - 1;
        foreach (ref readonly var n in old.AsSpan())
        {
            if (n.Stamp != stamp) continue;
            int k = Slot(n.Cell);
            while (Nodes[k].Stamp == stamp) k = (k + 1) & mask;
            Nodes[k] = n;
        }
    }
}

/// <summary>
/// Where straight runs stop along each line (row or column) of a search map, both ways: per line two sorted lists of
/// positions, each marked as a wall ahead or a jump point ahead, and for every 16 cells of the line where to start
/// looking in each list. Lists are made on a line's first use and kept in one pool; a line that changes is listed again
/// at the pool's end, and the pool starts over once most of it is stale.
/// </summary>
internal sealed class RunStops
{
    private const int BlockShift = 4;

    // Per line, where its lists start in the pool: forward stops, backward stops, then the forward and backward
    // block starts (absolute pool indices).
    private int[] forwardAt = Array.Empty<int>(), backwardAt = Array.Empty<int>(), blocksAt = Array.Empty<int>();
    private int[] size = Array.Empty<int>();
    private int[] listed = Array.Empty<int>();
    private int listStamp;
    private int length, blocks;
    // Stops are position · 2, plus 1 for a jump point.
    private int[] pool = new int[1024];
    private int used, live;
    private int[] backward = new int[64];

    internal long Bytes => (pool.Length + backward.Length + 5L * listed.Length) * 4;

    /// <summary>Forgets every line, for a map of <paramref name="count"/> lines of <paramref name="cells"/> cells.</summary>
    public void Reset(int count, int cells)
    {
        length = cells;
        blocks = (cells >> BlockShift) + 1;
        if (listed.Length < count)
        {
            int n = Math.Max(count, listed.Length + listed.Length / 2);
            forwardAt = new int[n];
            backwardAt = new int[n];
            blocksAt = new int[n];
            size = new int[n];
            listed = new int[n];
            listStamp = 0;
        }
        NewStamp();
        used = live = 0;
    }

    private void NewStamp()
    {
        if (++listStamp == int.MaxValue)
        {
            Array.Clear(listed);
            listStamp = 1;
        }
    }

    public bool Has(int line) => listed[line] == listStamp;

    public void Forget(int line)
    {
        if (listed[line] != listStamp) return;
        listed[line] = 0;
        live -= size[line];
    }

    /// <summary>Starts listing a line.</summary>
    public Lister Begin()
    {
        int need = 2 * length + 2 * blocks;
        if (used + need > pool.Length)
        {
            if (live * 2 < used)
            {
                // Mostly stale: start the pool over; the lines still listed are listed again when next used.
                NewStamp();
                used = live = 0;
            }
            if (used + need > pool.Length) Array.Resize(ref pool, Math.Max(used + need, pool.Length * 2));
        }
        if (backward.Length < length) backward = new int[Math.Max(length, backward.Length * 2)];
        return new Lister(pool, used, backward);
    }

    public void End(int line, in Lister list)
    {
        var p = pool;
        int start = used;
        int fEnd = start + list.ForwardCount;
        Array.Copy(backward, 0, p, fEnd, list.BackwardCount);
        int bStart = fEnd, bEnd = fEnd + list.BackwardCount;
        int blockStart = bEnd;
        // Forward: the first stop at or after each block's first cell. Backward: the last at or before its last cell.
        // A free cell always has a stop ahead and behind within its line, so a look from it never runs off its list.
        for (int b = 0, k = start; b < blocks; b++)
        {
            int first = b << BlockShift;
            while (k < fEnd - 1 && (p[k] >> 1) < first) k++;
            p[blockStart + b] = k;
        }
        for (int b = 0, k = bStart; b < blocks; b++)
        {
            int last = ((b + 1) << BlockShift) - 1;
            while (k + 1 < bEnd && (p[k + 1] >> 1) <= last) k++;
            p[blockStart + blocks + b] = k;
        }
        forwardAt[line] = start;
        backwardAt[line] = bStart;
        blocksAt[line] = blockStart;
        int total = bEnd - start + 2 * blocks;
        size[line] = total;
        used += total;
        live += total;
        listed[line] = listStamp;
    }

    /// <summary>The run from position <paramref name="at"/> along a listed line, forward (way 0) or backward (way 1).</summary>
    public int RunFrom(int line, int way, int at)
    {
        var p = pool;
        int block = at >> BlockShift;
        if (way == 0)
        {
            // The first stop at or after the position.
            int k = p[blocksAt[line] + block];
            while ((p[k] >> 1) < at) k++;
            int e = p[k], steps = (e >> 1) - at;
            return (e & 1) != 0 ? steps + 1 : -steps;
        }
        else
        {
            // The last stop at or before the position.
            int k = p[blocksAt[line] + blocks + block];
            while ((p[k] >> 1) > at) k--;
            int e = p[k], steps = at - (e >> 1);
            return (e & 1) != 0 ? steps + 1 : -steps;
        }
    }

    /// <summary>Collects one line's stops in order: forward ones straight into the pool, backward ones aside.</summary>
    public ref struct Lister
    {
        private readonly int[] pool;
        private readonly int start;
        private readonly int[] backward;
        public int ForwardCount;
        public int BackwardCount;

        public Lister(int[] pool, int start, int[] backward)
        {
            this.pool = pool;
            this.start = start;
            this.backward = backward;
            ForwardCount = BackwardCount = 0;
        }

        public void Forward(int at, bool jump) => pool[start + ForwardCount++] = at * 2 + (jump ? 1 : 0);

        public void Backward(int at, bool jump) => backward[BackwardCount++] = at * 2 + (jump ? 1 : 0);
    }
}

namespace Zarvo.Navigation;

/// <summary>
/// A* over the cells of one layer inside a rectangle, eight neighbours, no cutting past a blocked corner. The
/// working arrays are kept between searches and cleared by stamps, so a search costs only the cells it touches.
/// </summary>
internal sealed class NavSearch
{
    private const float Diagonal = 1.41421356f;

    private float[] cost = Array.Empty<float>();
    private int[] parent = Array.Empty<int>();
    private int[] seen = Array.Empty<int>();
    private int[] closed = Array.Empty<int>();
    private int stamp;

    private int[] heapCell = new int[256];
    private float[] heapKey = new float[256];
    private int heapCount;

    /// <summary>Cells expanded by the last search.</summary>
    public int Expanded { get; private set; }

    /// <summary>
    /// Finds the cells from (si, sj) to (gi, gj) inside <paramref name="region"/>; the answer runs start to goal.
    /// False when the goal cannot be reached or <paramref name="budget"/> expansions did not reach it.
    /// </summary>
    public bool Run(NavLayer layer, CellRect region, int si, int sj, int gi, int gj, List<(int I, int J)> cells, int budget)
    {
        cells.Clear();
        Expanded = 0;
        int w = region.Width, h = region.Height, n = w * h;
        if (cost.Length < n)
        {
            int size = Math.Max(n, cost.Length * 2);
            cost = new float[size];
            parent = new int[size];
            seen = new int[size];
            closed = new int[size];
            stamp = 0;
        }
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            stamp = 1;
        }
        heapCount = 0;
        int start = (sj - region.J0) * w + (si - region.I0);
        int goal = (gj - region.J0) * w + (gi - region.I0);
        int gx = gi - region.I0, gy = gj - region.J0;
        int i0 = region.I0, j0 = region.J0;

        cost[start] = 0f;
        parent[start] = -1;
        seen[start] = stamp;
        Push(start, Heuristic(si - region.I0, sj - region.J0, gx, gy));

        while (heapCount > 0)
        {
            int cur = Pop();
            if (closed[cur] == stamp) continue;
            closed[cur] = stamp;
            if (cur == goal) break;
            if (++Expanded > budget) return false;
            parentOf = cur;
            int x = cur % w, y = cur / w;
            float g = cost[cur];
            bool l = x > 0 && !layer.Blocked(i0 + x - 1, j0 + y);
            bool r = x < w - 1 && !layer.Blocked(i0 + x + 1, j0 + y);
            bool d = y > 0 && !layer.Blocked(i0 + x, j0 + y - 1);
            bool u = y < h - 1 && !layer.Blocked(i0 + x, j0 + y + 1);
            if (l) Relax(cur - 1, x - 1, y, g + 1f);
            if (r) Relax(cur + 1, x + 1, y, g + 1f);
            if (d) Relax(cur - w, x, y - 1, g + 1f);
            if (u) Relax(cur + w, x, y + 1, g + 1f);
            if (l && d && !layer.Blocked(i0 + x - 1, j0 + y - 1)) Relax(cur - w - 1, x - 1, y - 1, g + Diagonal);
            if (r && d && !layer.Blocked(i0 + x + 1, j0 + y - 1)) Relax(cur - w + 1, x + 1, y - 1, g + Diagonal);
            if (l && u && !layer.Blocked(i0 + x - 1, j0 + y + 1)) Relax(cur + w - 1, x - 1, y + 1, g + Diagonal);
            if (r && u && !layer.Blocked(i0 + x + 1, j0 + y + 1)) Relax(cur + w + 1, x + 1, y + 1, g + Diagonal);
        }
        if (closed[goal] != stamp) return false;
        for (int k = goal; k >= 0; k = parent[k]) cells.Add((i0 + k % w, j0 + k / w));
        cells.Reverse();
        return true;

        void Relax(int v, int vx, int vy, float g)
        {
            if (closed[v] == stamp) return;
            if (seen[v] == stamp && cost[v] <= g) return;
            seen[v] = stamp;
            cost[v] = g;
            parent[v] = parentOf;
            Push(v, g + Heuristic(vx, vy, gx, gy));
        }
    }

    // The cell being expanded, read by the relaxations.
    private int parentOf;

    private static float Heuristic(int x, int y, int gx, int gy)
    {
        int dx = Math.Abs(x - gx), dy = Math.Abs(y - gy);
        int mn = Math.Min(dx, dy), mx = Math.Max(dx, dy);
        // A hair above the true octile distance: ties break towards the goal.
        return (mx - mn + mn * Diagonal) * 1.0001f;
    }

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

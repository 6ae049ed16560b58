using System.Numerics;

namespace Zarvo.Navigation;

/// <summary>A cell rectangle, inclusive on both ends.</summary>
internal readonly record struct CellRect(int I0, int J0, int I1, int J1)
{
    public int Width => I1 - I0 + 1;
    public int Height => J1 - J0 + 1;
    public long Area => (long)Width * Height;
    public bool Contains(int i, int j) => i >= I0 && i <= I1 && j >= J0 && j <= J1;
    public CellRect Grow(int n) => new(I0 - n, J0 - n, I1 + n, J1 + n);
    public CellRect Union(CellRect o) => new(Math.Min(I0, o.I0), Math.Min(J0, o.J0), Math.Max(I1, o.I1), Math.Max(J1, o.J1));
    public CellRect Union(int i, int j) => new(Math.Min(I0, i), Math.Min(J0, j), Math.Max(I1, i), Math.Max(J1, j));

    /// <summary>Grown outwards to multiples of <paramref name="k"/>, so nearby rectangles come out the same.</summary>
    public CellRect Align(int k) => new(FloorTo(I0, k), FloorTo(J0, k), FloorTo(I1, k) + k - 1, FloorTo(J1, k) + k - 1);

    private static int FloorTo(int v, int k) => (int)Math.Floor(v / (double)k) * k;
}

/// <summary>
/// The cells blocked for agents of one radius: every obstacle footprint grown by that radius, rasterised
/// conservatively (a cell is blocked when any part of it lies closer than the radius), so a segment that crosses only
/// free cells keeps the radius from every obstacle. Counts per cell let obstacles overlap. The dense store covers the
/// present obstacles (it is cut back to them whenever it must grow); cells outside it are free.
/// </summary>
internal sealed class NavLayer
{
    private readonly NavGrid grid;
    private int minI, minJ, width, height;
    private ushort[] counts = Array.Empty<ushort>();
    // The store before the last move: the next move reuses it when it is large enough, so a store that keeps moving
    // with the obstacles settles on two arrays instead of leaving one behind each time.
    private ushort[] spare = Array.Empty<ushort>();

    private int activeVersion = -1;
    private CellRect? active;


    public NavLayer(NavGrid grid, float radius)
    {
        this.grid = grid;
        Radius = radius;
    }

    public float Radius { get; }

    /// <summary>Cells the dense store holds.</summary>
    internal long StoreCells => (long)width * height;

    /// <summary>This layer's search, with its cell map kept while the ground stays as it is.</summary>
    public NavSearch Search => search ??= new NavSearch(grid.SearchWork);

    private NavSearch? search;

    public bool Blocked(int i, int j)
    {
        int x = i - minI, y = j - minJ;
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return false;
        return counts[y * width + x] != 0;
    }

    // The cells whose blocking may have changed since the search last took them; all of them after a clear.
    private CellRect? changed;
    private bool changedAll = true;

    /// <summary>
    /// The cells whose blocking may have changed since the last call, none when nothing did; <paramref name="all"/>
    /// when every cell must be read again.
    /// </summary>
    public CellRect? TakeChanged(out bool all)
    {
        all = changedAll;
        var rect = changed;
        changed = null;
        changedAll = false;
        return rect;
    }

    public void Carve(in NavShape shape, int delta)
    {
        float cs = grid.CellSize, half = cs * 0.5f;
        var rect = CellsOf(shape.Bounds(Radius));
        changed = changed is { } before ? before.Union(rect) : rect;
        if (delta > 0) EnsureCovers(rect);
        for (int j = rect.J0; j <= rect.J1; j++)
        {
            for (int i = rect.I0; i <= rect.I1; i++)
            {
                var c = new Vector2((i + 0.5f) * cs, (j + 0.5f) * cs);
                if (shape.DistanceToCell(c, half) >= Radius) continue;
                int x = i - minI, y = j - minJ;
                if ((uint)x >= (uint)width || (uint)y >= (uint)height) continue;
                ref ushort n = ref counts[y * width + x];
                if (delta > 0) { if (n < ushort.MaxValue) n++; }
                else if (n > 0) n--;
            }
        }
    }

    public void Clear()
    {
        counts = Array.Empty<ushort>();
        spare = Array.Empty<ushort>();
        width = height = 0;
        activeVersion = -1;
        changedAll = true;
    }

    public CellRect CellsOf((Vector2 Min, Vector2 Max) b)
        => new(grid.CellOf(b.Min.X), grid.CellOf(b.Min.Y), grid.CellOf(b.Max.X), grid.CellOf(b.Max.Y));

    private void EnsureCovers(CellRect r)
    {
        if (width > 0 && r.I0 >= minI && r.J0 >= minJ && r.I1 < minI + width && r.J1 < minJ + height) return;
        // The new store covers the obstacles there are now, not every place one has been: obstacles that come and go
        // across a field (a window of them following a walker) would otherwise grow it without end. Every blocked
        // cell lies in a present obstacle's rectangle, so what is left out was free.
        var live = r;
        foreach (var o in grid.Obstacles) live = live.Union(CellsOf(o.Footprint.Bounds(Radius)));
        var want = live.Grow(32);
        int nw = want.Width, nh = want.Height;
        var fresh = spare.Length >= nw * nh ? spare : new ushort[Math.Max(nw * nh, counts.Length)];
        Array.Clear(fresh, 0, nw * nh);
        int ci0 = Math.Max(minI, want.I0), ci1 = Math.Min(minI + width, want.I1 + 1);
        int cj0 = Math.Max(minJ, want.J0), cj1 = Math.Min(minJ + height, want.J1 + 1);
        for (int j = cj0; j < cj1 && ci0 < ci1; j++)
            Array.Copy(counts, (j - minJ) * width + (ci0 - minI), fresh, (j - want.J0) * nw + (ci0 - want.I0), ci1 - ci0);
        spare = counts;
        counts = fresh;
        minI = want.I0;
        minJ = want.J0;
        width = nw;
        height = nh;
    }

    /// <summary>The cells that obstacles block now (the union of their grown footprints), or none.</summary>
    public CellRect? ActiveCells
    {
        get
        {
            if (activeVersion == grid.Version) return active;
            CellRect? acc = null;
            foreach (var o in grid.Obstacles)
            {
                var r = CellsOf(o.Footprint.Bounds(Radius));
                acc = acc is null ? r : acc.Value.Union(r);
            }
            active = acc;
            activeVersion = grid.Version;
            return acc;
        }
    }

    /// <summary>Writes 1 for a free cell and 0 for a blocked one, row by row, for the cells of <paramref name="region"/>.</summary>
    public void FillOpen(CellRect region, byte[] map, int stride, int offset)
    {
        for (int j = region.J0; j <= region.J1; j++)
        {
            var row = map.AsSpan(offset + (j - region.J0) * stride, region.Width);
            row.Fill(1);
            int y = j - minJ;
            if ((uint)y >= (uint)height) continue;
            int x0 = Math.Max(region.I0, minI), x1 = Math.Min(region.I1, minI + width - 1);
            int src = y * width;
            for (int i = x0; i <= x1; i++)
                if (counts[src + i - minI] != 0) row[i - region.I0] = 0;
        }
    }

    /// <summary>
    /// True when the segment crosses no blocked cell; the cells holding the two end points are not tested (an agent
    /// may stand nearer to an obstacle than a whole cell allows).
    /// </summary>
    public bool LineOfSight(Vector2 a, Vector2 b)
    {
        float cs = grid.CellSize;
        float ax = a.X / cs, ay = a.Y / cs, bx = b.X / cs, by = b.Y / cs;
        int i = (int)MathF.Floor(ax), j = (int)MathF.Floor(ay);
        int ei = (int)MathF.Floor(bx), ej = (int)MathF.Floor(by);
        float dx = bx - ax, dy = by - ay;
        int si = dx > 0 ? 1 : dx < 0 ? -1 : 0, sj = dy > 0 ? 1 : dy < 0 ? -1 : 0;
        float tdx = si != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdy = sj != 0 ? MathF.Abs(1f / dy) : float.PositiveInfinity;
        float tmx = si > 0 ? (i + 1 - ax) * tdx : si < 0 ? (ax - i) * tdx : float.PositiveInfinity;
        float tmy = sj > 0 ? (j + 1 - ay) * tdy : sj < 0 ? (ay - j) * tdy : float.PositiveInfinity;
        int guard = Math.Abs(ei - i) + Math.Abs(ej - j) + 2;
        while ((i != ei || j != ej) && guard-- > 0)
        {
            float t = MathF.Min(tmx, tmy);
            if (t >= 1f - 1e-6f) break; // the end point lies on this cell's edge
            if (MathF.Abs(tmx - tmy) < 1e-6f)
            {
                // Through a corner: both side cells touch the line, unless the corner is an end point.
                if (t > 1e-6f && !IsEnd(i + si, j) && Blocked(i + si, j)) return false;
                if (t > 1e-6f && !IsEnd(i, j + sj) && Blocked(i, j + sj)) return false;
                i += si; j += sj;
                tmx += tdx; tmy += tdy;
            }
            else if (tmx < tmy) { i += si; tmx += tdx; }
            else { j += sj; tmy += tdy; }
            if (!IsEnd(i, j) && Blocked(i, j)) return false;
        }
        return true;

        bool IsEnd(int ci, int cj) => ci == ei && cj == ej;
    }
}

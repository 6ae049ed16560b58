namespace Zarvo.Kit;

/// <summary>What a table view shows: how many cells, how tall each is, and the cell for an index.</summary>
public interface ITableViewDataSource
{
    int NumberOfCells(TableView table);

    float HeightOfCell(TableView table, int index);

    /// <summary>A cell for <paramref name="index"/>: one from <see cref="TableView.DequeueReusableCell"/>, or a new one.</summary>
    TableViewCell CellForIndex(TableView table, int index);
}

/// <summary>Space above the first cell and below the last.</summary>
public interface ITableViewMargins
{
    float TopMargin(TableView table);

    float BottomMargin(TableView table);
}

public interface ITableViewDelegate
{
    /// <summary>The cell is about to be shown for <paramref name="index"/> (bind its data here).</summary>
    void CellWillAppear(TableView table, TableViewCell cell, int index);

    void CellDidDisappear(TableView table, TableViewCell cell, int index);
}

/// <summary>One row of a table view; cells that scroll out wait, inactive, to be reused.</summary>
public class TableViewCell : Behaviour
{
    /// <summary>Cells are reused only for cells of the same id.</summary>
    public string ReuseId { get; set; } = "";

    /// <summary>The row shown, or -1 while waiting for reuse.</summary>
    public int Index { get; internal set; } = -1;

    /// <summary>Distance of the cell's top edge from the top of the content.</summary>
    public float Top { get; internal set; }

    public float Height { get; internal set; }
}

/// <summary>
/// A vertical list that makes only the cells in view: it asks its data source for the count, each height and the cell
/// for an index, puts cells that scroll out aside for reuse, and places the visible ones. Scroll position 0 is the top.
/// The UI toolkit's binding feeds it the viewport height and scroll position and moves the cells' rectangles.
/// </summary>
public class TableView : Behaviour
{
    private readonly SortedDictionary<int, TableViewCell> visible = new();
    private readonly Dictionary<string, Stack<TableViewCell>> reusable = new();
    private readonly HashSet<TableViewCell> known = new();
    private float[] tops = Array.Empty<float>();
    private float[] heights = Array.Empty<float>();
    private float viewport;
    private float scroll;
    private float topMargin, bottomMargin;
    private bool refreshing;

    public ITableViewDataSource? DataSource { get; set; }

    public ITableViewMargins? Margins { get; set; }

    public ITableViewDelegate? Delegate { get; set; }

    /// <summary>Where cells are placed (the scroll content); the table's own transform when none is set.</summary>
    public Transform? Content { get; set; }

    /// <summary>Rows beyond each edge of the viewport that are made too, so fast scrolls show no gap.</summary>
    public int ExtraRows { get; set; }

    public int CellCount => tops.Length;

    public float ContentHeight { get; private set; }

    public float ViewportHeight
    {
        get => viewport;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Max(0f, value);
            if (v == viewport) return;
            viewport = v;
            Refresh();
        }
    }

    /// <summary>Pixels scrolled down from the top, kept within the content.</summary>
    public float ScrollPosition
    {
        get => scroll;
        set
        {
            SyncScroll(value);
            MoveContent(scroll);
        }
    }

    public float MaxScroll => Math.Max(0f, ContentHeight - viewport);

    /// <summary>Cells showing now, by index.</summary>
    public IReadOnlyDictionary<int, TableViewCell> VisibleCells => visible;

    /// <summary>Every cell this table has shown (visible or waiting for reuse).</summary>
    public int CellsMade => known.Count(EngineObject.IsAlive);

    public TableViewCell? CellAt(int index) => visible.TryGetValue(index, out var c) ? c : null;

    /// <summary>A waiting cell with <paramref name="reuseId"/>, active again, or none.</summary>
    public TableViewCell? DequeueReusableCell(string reuseId = "")
    {
        if (!reusable.TryGetValue(reuseId ?? "", out var stack)) return null;
        while (stack.TryPop(out var cell))
        {
            if (!EngineObject.IsAlive(cell)) continue;
            cell.Node.SetActive(true);
            return cell;
        }
        return null;
    }

    /// <summary>Asks the data source everything again; every shown cell goes back for reuse first.</summary>
    public void ReloadData(bool scrollToTop = false)
    {
        foreach (var (index, cell) in visible.ToArray()) Recycle(index, cell);
        visible.Clear();
        int count = DataSource is { } ds ? Math.Max(0, ds.NumberOfCells(this)) : 0;
        topMargin = Math.Max(0f, Margins?.TopMargin(this) ?? 0f);
        bottomMargin = Math.Max(0f, Margins?.BottomMargin(this) ?? 0f);
        tops = new float[count];
        heights = new float[count];
        float y = topMargin;
        for (int i = 0; i < count; i++)
        {
            float h = DataSource!.HeightOfCell(this, i);
            heights[i] = float.IsNaN(h) || h < 0f ? 0f : h;
            tops[i] = y;
            y += heights[i];
        }
        ContentHeight = y + bottomMargin;
        scroll = scrollToTop ? 0f : ClampScroll(scroll);
        OnContentHeightChanged(ContentHeight);
        if (scrollToTop) MoveContent(0f);
        Refresh();
    }

    public void ScrollToTop() => ScrollPosition = 0f;

    /// <summary>Scrolls so that row <paramref name="index"/> is at the top of the view (as far as the content allows).</summary>
    public void ScrollToRow(int index)
    {
        if ((uint)index >= (uint)tops.Length) throw new ArgumentOutOfRangeException(nameof(index));
        ScrollPosition = tops[index];
    }

    /// <summary>Top of row <paramref name="index"/> in the content.</summary>
    public float TopOf(int index) => tops[index];

    /// <summary>Makes the cells in view and puts the others aside.</summary>
    public void Refresh()
    {
        if (refreshing || DataSource is null) return;
        refreshing = true;
        try
        {
            var (first, last) = VisibleRange();
            foreach (var (index, cell) in visible.ToArray())
            {
                if (index >= first && index <= last && EngineObject.IsAlive(cell)) continue;
                visible.Remove(index);
                if (EngineObject.IsAlive(cell)) Recycle(index, cell);
            }
            for (int i = first; i <= last; i++)
            {
                if (visible.ContainsKey(i)) continue;
                var cell = DataSource.CellForIndex(this, i) ?? throw new InvalidOperationException($"the data source gave no cell for row {i}");
                known.Add(cell);
                var parent = Content ?? Transform;
                if (cell.Transform.Parent != parent) cell.Transform.SetParent(parent, false);
                if (!cell.Node.ActiveSelf) cell.Node.SetActive(true);
                cell.Index = i;
                cell.Top = tops[i];
                cell.Height = heights[i];
                visible[i] = cell;
                PlaceCell(cell);
                Delegate?.CellWillAppear(this, cell, i);
            }
        }
        finally
        {
            refreshing = false;
        }
    }

    /// <summary>Rows that meet the viewport (with <see cref="ExtraRows"/>); an empty range is (0, -1).</summary>
    public (int First, int Last) VisibleRange()
    {
        if (tops.Length == 0 || viewport <= 0f) return (0, -1);
        float top = scroll, bottom = scroll + viewport;
        // First row whose bottom edge is below the viewport's top.
        int lo = 0, hi = tops.Length - 1, first = tops.Length;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (tops[mid] + heights[mid] > top) { first = mid; hi = mid - 1; }
            else lo = mid + 1;
        }
        if (first == tops.Length) return (0, -1);
        int last = first;
        while (last + 1 < tops.Length && tops[last + 1] < bottom) last++;
        if (tops[first] >= bottom) return (0, -1);
        int extra = Math.Max(0, ExtraRows);
        return (Math.Max(0, first - extra), Math.Min(tops.Length - 1, last + extra));
    }

    /// <summary>Puts a cell where its <see cref="TableViewCell.Top"/> says; the UI binding moves its rectangle.</summary>
    protected virtual void PlaceCell(TableViewCell cell)
    {
    }

    /// <summary>Takes the scroll position the view shows (a drag, say) without moving the content back.</summary>
    protected void SyncScroll(float position)
    {
        float v = ClampScroll(position);
        if (v == scroll) return;
        scroll = v;
        Refresh();
    }

    /// <summary>Code set the scroll position; the UI binding moves the scroll content there.</summary>
    protected virtual void MoveContent(float position)
    {
    }

    /// <summary>The content's height changed (a reload); the UI binding resizes the scroll content.</summary>
    protected virtual void OnContentHeightChanged(float height)
    {
    }

    private void Recycle(int index, TableViewCell cell)
    {
        cell.Index = -1;
        cell.Node.SetActive(false);
        if (!reusable.TryGetValue(cell.ReuseId, out var stack)) reusable[cell.ReuseId] = stack = new Stack<TableViewCell>();
        stack.Push(cell);
        Delegate?.CellDidDisappear(this, cell, index);
    }

    private float ClampScroll(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, MaxScroll);
}

/*
 * Tests the table's row arithmetic and cell reuse without a scroll view, by setting the viewport
 * height and scroll position directly. Make wires one Rows object in as data source, margins and
 * delegate, then reloads. From there each scroll change makes the table ask Rows for cells and
 * report which appear and disappear, and the tests compare those records with the table's visible
 * cells and content height.
 */
using Zarvo.Kit;

namespace Zarvo.Tests.Widgets;

public sealed class TableViewTests
{
    private sealed class Rows(int count, float height) : ITableViewDataSource, ITableViewMargins, ITableViewDelegate
    {
        public int Count = count;
        public int Made, Appeared, Disappeared;
        /// <summary>
        /// The row each cell was last announced for; a recycled cell overwrites its old entry.
        /// </summary>
        public readonly Dictionary<TableViewCell, int> BoundTo = new();

        public int NumberOfCells(TableView table) => Count;

        public float HeightOfCell(TableView table, int index) => height;

        public TableViewCell CellForIndex(TableView table, int index)
        {
            // Reuse comes first, and Made grows only when the pool has no "row" cell. The ReuseId
            // set on a new cell has to match this key for the cell to be found again.
            var cell = table.DequeueReusableCell("row");
            if (cell is not null) return cell;
            Made++;
            cell = new Node("row").AddComponent<TableViewCell>();
            cell.ReuseId = "row";
            return cell;
        }

        public float TopMargin(TableView table) => 5f;

        public float BottomMargin(TableView table) => 5f;

        public void CellWillAppear(TableView table, TableViewCell cell, int index)
        {
            Appeared++;
            BoundTo[cell] = index;
        }

        public void CellDidDisappear(TableView table, TableViewCell cell, int index) => Disappeared++;
    }

    private static (TableView Table, Rows Rows) Make(int count, float rowHeight, float viewport)
    {
        _ = new HeadlessHost(1f / 60f);
        var table = new Node("table").AddComponent<TableView>();
        var rows = new Rows(count, rowHeight);
        table.DataSource = rows;
        table.Margins = rows;
        table.Delegate = rows;
        table.ViewportHeight = viewport;
        table.ReloadData(scrollToTop: true);
        return (table, rows);
    }

    [Theory]
    [InlineData(50f, 400f, 9)]    // 8 rows fit, a ninth straddles the edge while scrolled
    [InlineData(40f, 400f, 11)]
    [InlineData(100f, 1000f, 11)]
    public void ScrollingAThousandRowsMakesOnlyTheCellsInView(float rowHeight, float viewport, int cellsAtMost)
    {
        var (table, rows) = Make(1000, rowHeight, viewport);
        // The 10 is the top and bottom margin of 5 each; 1000 rows of 50 give 50,010.
        Assert.Equal(1000 * rowHeight + 10f, table.ContentHeight);
        // The step of 7.3 is no divisor of the row heights, so row edges cross the viewport at
        // many different offsets.
        for (float y = 0f; y <= table.MaxScroll; y += 7.3f)
        {
            table.ScrollPosition = y;
            Assert.InRange(table.VisibleCells.Count, 1, cellsAtMost);
            foreach (var (index, cell) in table.VisibleCells)
            {
                Assert.Equal(index, rows.BoundTo[cell]);
                Assert.Equal(5f + index * rowHeight, cell.Top);
                // Every visible cell meets the viewport.
                Assert.True(cell.Top < y + viewport && cell.Top + cell.Height > y);
            }
        }
        // The loop may stop short of the end by less than one step, so the last row is reached
        // explicitly.
        table.ScrollPosition = table.MaxScroll;
        Assert.Equal(999, table.VisibleCells.Keys.Max());
        // After the whole way down, no more cells were made than can be in view at once, so the
        // rest were recycled.
        Assert.InRange(rows.Made, 1, cellsAtMost);
        Assert.Equal(rows.Made, table.CellsMade);
        // Each appearance needs a matching disappearance except for the cells still shown; a
        // missed callback breaks this balance.
        Assert.Equal(rows.Appeared - rows.Disappeared, table.VisibleCells.Count);
    }

    [Fact]
    public void ReloadAsksAgainAndScrollsToTheTop()
    {
        var (table, rows) = Make(100, 50f, 300f);
        table.ScrollPosition = 2000f;
        Assert.Equal(39, table.VisibleCells.Keys.Min()); // row 39 runs from 1955 to 2005
        rows.Count = 3;
        table.ReloadData(scrollToTop: true);
        // Three rows of 50 plus the margins give 160, less than the viewport of 300, so the only
        // possible scroll position is 0.
        Assert.Equal((0f, 160f), (table.ScrollPosition, table.ContentHeight));
        Assert.Equal(new[] { 0, 1, 2 }, table.VisibleCells.Keys);
        Assert.True(rows.Made <= 8);

        rows.Count = 0;
        table.ReloadData();
        Assert.Empty(table.VisibleCells);
        // An empty table keeps its margins, hence 10 and not 0.
        Assert.Equal(10f, table.ContentHeight);
    }

    [Fact]
    public void ScrollIsKeptInsideTheContent()
    {
        var (table, _) = Make(10, 50f, 300f);
        table.ScrollPosition = -50f;
        Assert.Equal(0f, table.ScrollPosition);
        table.ScrollPosition = 10_000f;
        // Ten rows of 50 plus 10 make 510, and with 300 in view the scroll ends at 210.
        Assert.Equal(510f - 300f, table.ScrollPosition);
        // Row 9 starts at 455, beyond that limit of 210, so the table stops at MaxScroll and does
        // not bring the row to the top.
        table.ScrollToRow(9);
        Assert.Equal(table.MaxScroll, table.ScrollPosition);
        Assert.Throws<ArgumentOutOfRangeException>(() => table.ScrollToRow(10));
    }
}

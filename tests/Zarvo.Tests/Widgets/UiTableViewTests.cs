/*
 * Joins the table to a real ScrollRect and checks that both agree on the position after mouse
 * drags. The scroll view moves its content, the table reads that offset and places recycled cells
 * under the content, and Source counts how many cells had to be made. Frames are run between
 * input, reload and checks so that layout and scrolling can settle.
 */
using System.Numerics;
using Zarvo.Kit;
using Zarvo.Tests.UI;
using Zarvo.UI;

namespace Zarvo.Tests.Widgets;

/// <summary>The table view on a scroll view, dragged with the mouse.</summary>
public sealed class UiTableViewTests
{
    private sealed class Source : ITableViewDataSource
    {
        public int Made;

        public int NumberOfCells(TableView table) => 1000;

        public float HeightOfCell(TableView table, int index) => 50f;

        public TableViewCell CellForIndex(TableView table, int index)
        {
            // A recycled cell is returned as it is; only a new one counts towards Made.
            if (table.DequeueReusableCell() is { } c) return c;
            Made++;
            var rt = RectTransform.Create("cell", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            rt.Node.AddComponent<Image>();
            return rt.Node.AddComponent<TableViewCell>();
        }
    }

    [Fact]
    public void DraggingTheScrollViewRecyclesCellsAndLaysThemOutInRows()
    {
        using var ui = new UiScene();
        var view = ui.Add<Image>("view", 100, 50, 300, 400);
        view.Node.AddComponent<RectMask2D>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // Without inertia the list does not glide on after a drag, so the position is stable when
        // it is read.
        scroll.Inertia = false;
        // The content hangs from the top edge and stretches to the view's width, so its anchored Y
        // grows from 0 as the list scrolls down.
        scroll.Content = RectTransform.Create("content", view.RectTransform, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        var table = view.Node.AddComponent<UiTableView>();
        var source = new Source();
        table.DataSource = source;
        ui.Frame();
        table.ReloadData(scrollToTop: true);
        ui.Frame();
        Assert.Equal(50_000f, scroll.Content.SizeDelta.Y);
        // 400 units of view hold exactly 8 rows of 50 at scroll 0.
        Assert.Equal(8, table.VisibleCells.Count);

        for (int i = 0; i < 5; i++) ui.Drag(new Vector2(250, 100), new Vector2(250, 400), steps: 6);
        ui.Frame();
        float y = scroll.Content.AnchoredPosition.Y;
        Assert.True(y > 1000f, $"the list scrolled only {y}");
        Assert.Equal(y, table.ScrollPosition, 3);
        // A ninth cell is needed only when rows straddle both edges.
        Assert.InRange(source.Made, 8, 9);
        foreach (var (index, cell) in table.VisibleCells)
        {
            var r = (RectTransform)cell.Transform;
            // Y points up, so rows go downwards with negative values: row 20 sits at -1000.
            Assert.Equal(new Vector2(0, -50f * index), r.AnchoredPosition);
            Assert.Equal(300f, r.Rect.Width);
        }

        table.ScrollToTop();
        ui.Frame();
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y);
        Assert.Equal(0, table.VisibleCells.Keys.Min());
    }
}

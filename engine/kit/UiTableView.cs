using System.Numerics;
using Zarvo.UI;

namespace Zarvo.Kit;

/// <summary>
/// A table view on a vertical scroll view: follows the scroll view's position and viewport, sizes its content to the
/// rows and lays each cell's rectangle across the content's width at its row.
/// </summary>
public sealed class UiTableView : TableView
{
    private ScrollRect? scrollRect;

    public ScrollRect? ScrollView
    {
        get => scrollRect;
        set
        {
            scrollRect = value;
            Content = value?.Content;
        }
    }

    protected internal override void Wake()
    {
        ScrollView ??= GetComponent<ScrollRect>();
    }

    protected internal override void LateTick()
    {
        if (scrollRect?.Content is not { } content) return;
        var view = scrollRect.Viewport ?? scrollRect.Node.Transform as RectTransform;
        if (view is not null) ViewportHeight = view.Rect.Height;
        SyncScroll(content.AnchoredPosition.Y);
    }

    protected override void PlaceCell(TableViewCell cell)
    {
        if (cell.Transform is not RectTransform r) return;
        r.AnchorMin = new Vector2(0f, 1f);
        r.AnchorMax = new Vector2(1f, 1f);
        r.Pivot = new Vector2(0.5f, 1f);
        r.SizeDelta = new Vector2(0f, cell.Height);
        r.AnchoredPosition = new Vector2(0f, -cell.Top);
    }

    protected override void OnContentHeightChanged(float height)
    {
        if (scrollRect?.Content is not { } content) return;
        content.AnchorMin = new Vector2(content.AnchorMin.X, 1f);
        content.AnchorMax = new Vector2(content.AnchorMax.X, 1f);
        content.Pivot = new Vector2(content.Pivot.X, 1f);
        content.SizeDelta = new Vector2(content.SizeDelta.X, height);
    }

    protected override void MoveContent(float position)
    {
        if (scrollRect?.Content is not { } content) return;
        scrollRect.StopMovement();
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, position);
    }
}

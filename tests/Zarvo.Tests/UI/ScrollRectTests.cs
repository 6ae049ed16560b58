/*
 * Drives ScrollRect with simulated pointer drags and checks where the content ends up. Most tests
 * take their scene from Vertical, which registers it through Open so that SceneOwner disposes it
 * after the test; the nested-list test owns its scene itself. Positions are read from the
 * content's AnchoredPosition, and the distances depend on how UiScene.Drag splits a move into
 * frames, since the drag begins only at the first step past the threshold.
 */
using System.Numerics;
using Zarvo.UI;

namespace Zarvo.Tests.UI;

public sealed class ScrollRectTests : SceneOwner
{
    /// <summary>A 400×400 view at (0,0) with content 400×1200 anchored to its top.</summary>
    private (UiScene Ui, ScrollRect Scroll, RectTransform Content) Vertical(ScrollRect.MovementType movement = ScrollRect.MovementType.Elastic, ScrollRect? custom = null)
    {
        var ui = Open(new UiScene());
        var view = ui.Add<Image>("view", 0, 0, 400, 400);
        var scroll = custom ?? view.Node.AddComponent<ScrollRect>();
        // The content takes its width from the view and hangs from its top edge with a top pivot.
        // AnchoredPosition.Y is thus 0 at the top of the list and 1200 - 400 = 800 at its end.
        var content = UiScene.Rect("content", view.Transform, new(0, 1), new(1, 1), Vector2.Zero, new(0, 1200), new(0.5f, 1));
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Movement = movement;
        ui.Frame();
        return (ui, scroll, content);
    }

    [Fact]
    public void DraggingMovesTheContentByThePointerMovement()
    {
        var (ui, scroll, content) = Vertical();
        // The five steps are 30 px each. The button stays down, so the drag is still active when
        // checked and no glide has been added to the position.
        ui.Drag(new(200, 200), new(200, 350), release: false);
        Assert.True(scroll.IsDragging);
        // The drag starts at the first step past the threshold (230); from there the content follows the pointer.
        Assert.Equal(120f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, content.AnchoredPosition.X);
    }

    [Fact]
    public void PullingPastTheEdgeIsDampedAndSpringsBack()
    {
        var (ui, scroll, content) = Vertical();
        ui.Drag(new(200, 200), new(200, 100), release: false); // from the drag's start at 180: 80 past the top edge
        // RubberDelta takes the overshoot and the view size and gives the damped distance; the
        // sign is negative because the content is pulled below its resting place.
        float expected = -ScrollRect.RubberDelta(80, 400);
        Assert.Equal(expected, content.AnchoredPosition.Y, 2);
        Assert.True(content.AnchoredPosition.Y > -80);
        ui.Release(new(200, 100));
        // Sixty frames at the host's 1/60 step give the spring one second to settle to within one
        // decimal.
        ui.Frame(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void AClampedViewStopsAtTheEdge()
    {
        var (ui, _, content) = Vertical(ScrollRect.MovementType.Clamped);
        ui.Drag(new(200, 200), new(200, 100));
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        // Each drag runs 385 px in three steps, and the first step only starts it, so about 257 px
        // count. Four drags ask for roughly 1027, more than the 800 available, so the clamp has to
        // act.
        for (int i = 0; i < 4; i++) ui.Drag(new(200, 10), new(200, 395), steps: 3);
        Assert.Equal(800f, content.AnchoredPosition.Y, 3); // content 1200 − view 400
    }

    [Fact]
    public void AReleasedFlingGlidesAndSlowsDown()
    {
        var (ui, scroll, content) = Vertical();
        ui.Drag(new(200, 100), new(200, 300), steps: 4);
        float atRelease = content.AnchoredPosition.Y;
        // Velocity and position are taken right after the release, before any further frame, as
        // the baseline for the glide.
        float v0 = scroll.Velocity.Y;
        Assert.True(v0 > 0);
        ui.Frame(10);
        Assert.True(content.AnchoredPosition.Y > atRelease);
        Assert.True(scroll.Velocity.Y < v0);
        ui.Frame(600);
        // The comparison is exact: the velocity has to be set to zero in the end, not merely decay
        // towards it.
        Assert.Equal(0f, scroll.Velocity.Y);
        Assert.InRange(content.AnchoredPosition.Y, 0f, 800.01f);
    }

    /// <summary>
    /// Normalized 1 is the top and 0 the end, so the offset is (1 - n) × 800; for 0.25 that is 600.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 800f)]
    [InlineData(0.25f, 600f)]
    public void NormalizedPositionMapsToTheContentOffset(float normalized, float contentY)
    {
        var (_, scroll, content) = Vertical();
        scroll.VerticalNormalizedPosition = normalized;
        Assert.Equal(contentY, content.AnchoredPosition.Y, 2);
        Assert.Equal(normalized, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void ValueChangedReportsTheNormalizedPosition()
    {
        var (ui, scroll, _) = Vertical();
        var changes = new List<Vector2>();
        scroll.OnValueChanged.AddListener(changes.Add);
        scroll.VerticalNormalizedPosition = 0.5f;
        ui.Frame();
        // The count is taken after both the write and a frame, so the frame must not report the
        // same change again.
        Assert.Single(changes);
        Assert.Equal(0.5f, changes[0].Y, 3);
    }

    /// <summary>A vertical list inside a horizontal page strip that hands mostly-horizontal drags to the strip.</summary>
    private sealed class PassThroughList : ScrollRect
    {
        /// <summary>
        /// Chosen once when a drag begins and kept until it ends, so that the begin, drag and end
        /// events of one gesture all reach the same view.
        /// </summary>
        private bool passing;
        /// <summary>
        /// Must be set before a sideways drag begins, since the handlers use it without a null
        /// check.
        /// </summary>
        public ScrollRect? Outer;

        public override void OnBeginDrag(PointerEventData e)
        {
            // Either the latest movement or the whole way from the press being more horizontal is
            // enough to pass the drag on. A tie on both stays with this list.
            passing = MathF.Abs(e.Delta.X) > MathF.Abs(e.Delta.Y) || MathF.Abs(e.Position.X - e.PressPosition.X) > MathF.Abs(e.Position.Y - e.PressPosition.Y);
            if (passing) ExecuteEvents.Execute(Outer!.Node, e, ExecuteEvents.BeginDragHandler);
            else base.OnBeginDrag(e);
        }

        public override void OnDrag(PointerEventData e)
        {
            if (passing) ExecuteEvents.Execute(Outer!.Node, e, ExecuteEvents.DragHandler);
            else base.OnDrag(e);
        }

        public override void OnEndDrag(PointerEventData e)
        {
            if (passing) ExecuteEvents.Execute(Outer!.Node, e, ExecuteEvents.EndDragHandler);
            else base.OnEndDrag(e);
            passing = false;
        }
    }

    [Theory]
    [InlineData(150f, 0f, true)]  // sideways: the outer strip moves
    [InlineData(0f, 150f, false)] // up: the inner list scrolls
    public void ANestedListPassesSidewaysDragsToTheOuterView(float dx, float dy, bool outerMoves)
    {
        using var ui = new UiScene();
        var pageView = ui.Add<Image>("pages", 0, 0, 400, 400);
        var outer = pageView.Node.AddComponent<ScrollRect>();
        outer.Vertical = false;
        var strip = UiScene.Rect("strip", pageView.Transform, Vector2.Zero, new(0, 1), Vector2.Zero, new(1200, 0), new(0, 0.5f));
        outer.Content = strip;
        var listView = ui.Add<Image>("list", 400, 0, 400, 400, strip); // the middle page
        var inner = listView.Node.AddComponent<PassThroughList>();
        inner.Outer = outer;
        inner.Horizontal = false;
        var items = UiScene.Rect("items", listView.Transform, new(0, 1), new(1, 1), Vector2.Zero, new(0, 1200), new(0.5f, 1));
        inner.Content = items;
        // Half of the 1200 - 400 = 800 px of travel shifts the strip by 400, which brings the list
        // at x = 400 under the pointer.
        outer.HorizontalNormalizedPosition = 0.5f; // show the middle page
        ui.Frame();
        float stripX = strip.AnchoredPosition.X;
        ui.Drag(new(200, 100), new(200 + dx, 100 + dy), release: false);
        // The drag's 150 px come in steps of 30 and the first only starts it, so the view that
        // takes it moves about 120, past the limit of 100, while the other must stay below it.
        Assert.Equal(outerMoves, MathF.Abs(strip.AnchoredPosition.X - stripX) > 100);
        Assert.Equal(!outerMoves, items.AnchoredPosition.Y > 100);
        Assert.True(outerMoves ? outer.IsDragging : inner.IsDragging);
    }
}

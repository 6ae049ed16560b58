/*
 * Checks which graphics lie under a point, in what order, and which of them receive pointer
 * events. HitNames asks the event system directly and returns names from the topmost down, while
 * the press and hover tests move a simulated pointer through UiScene and read what a Recorder on
 * the node was told. Rects are given as left, bottom, width and height, so the points used can be
 * checked by hand.
 */
using System.Numerics;
using Zarvo.UI;

namespace Zarvo.Tests.UI;

public sealed class RaycastTests
{
    /// <summary>
    /// Keeps the events in the order they arrive, so a test can check sequences as well as counts.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Seen = new();
        public void OnPointerDown(PointerEventData e) => Seen.Add("down " + Node.Name);
        public void OnPointerEnter(PointerEventData e) => Seen.Add("enter " + Node.Name);
        public void OnPointerExit(PointerEventData e) => Seen.Add("exit " + Node.Name);
    }

    private static List<string> HitNames(Vector2 p)
    {
        var hits = new List<RaycastResult>();
        // Called for its effect on the draw order and not for its result: the raycast sorts by
        // that order, and no frame has run since the test built or reordered its nodes.
        UiSystem.Items(); // the draw order of this moment
        EventSystem.Current.RaycastAll(p, hits);
        return hits.Select(h => h.Node!.Name).ToList();
    }

    [Fact]
    public void TheLaterSiblingIsOnTopAndSiblingOrderCanChangeIt()
    {
        using var ui = new UiScene();
        var a = ui.Add<Image>("a", 0, 0, 100, 100);
        var b = ui.Add<Image>("b", 50, 50, 100, 100);
        // The image b covers 50 to 150 both ways, so (75, 75) lies in both images and (25, 25)
        // only in a.
        Assert.Equal(new[] { "b", "a" }, HitNames(new(75, 75)));
        Assert.Equal(new[] { "a" }, HitNames(new(25, 25)));
        b.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "a", "b" }, HitNames(new(75, 75)));
        Assert.Empty(HitNames(new(500, 400)));
    }

    [Fact]
    public void ChildrenAreAboveTheirParentAndHigherCanvasesAboveLower()
    {
        using var ui = new UiScene();
        var parent = ui.Add<Image>("parent", 0, 0, 200, 200);
        ui.Add<Image>("child", 10, 10, 50, 50, parent.Transform);
        // A second canvas with its own root node, so that the canvases' sorting order decides and
        // not the order of siblings.
        var n = new Node("Top");
        n.AddComponent<RectTransform>();
        var top = n.AddComponent<Canvas>();
        top.SortingOrder = 5;
        ui.Add<Image>("overlay", 0, 0, 30, 30, top.Transform);
        // The point lies in all three rects. Order 5 lifts the overlay above the scene's canvas,
        // and −1 below puts it behind.
        Assert.Equal(new[] { "overlay", "child", "parent" }, HitNames(new(20, 20)));
        top.SortingOrder = -1;
        Assert.Equal(new[] { "child", "parent", "overlay" }, HitNames(new(20, 20)));
    }

    /// <summary>
    /// Ways to keep the cover from taking a press, plus two that must not: no change at all, and a
    /// group faded to alpha 0, which is invisible but still blocks.
    /// </summary>
    public enum Blocker { None, RaycastTargetOff, GroupNotBlocking, GroupAlphaZeroButBlocking, Disabled, Inactive }

    [Theory]
    [InlineData(Blocker.None, "cover")]
    [InlineData(Blocker.RaycastTargetOff, "under")]
    [InlineData(Blocker.GroupNotBlocking, "under")]
    [InlineData(Blocker.GroupAlphaZeroButBlocking, "cover")]
    [InlineData(Blocker.Disabled, "under")]
    [InlineData(Blocker.Inactive, "under")]
    public void APressGoesToTheTopmostGraphicThatTakesRaycasts(Blocker blocker, string receiver)
    {
        using var ui = new UiScene();
        var under = ui.Add<Image>("under", 0, 0, 200, 200);
        var underRec = under.Node.AddComponent<Recorder>();
        var cover = ui.Add<Image>("cover", 0, 0, 200, 200);
        var coverRec = cover.Node.AddComponent<Recorder>();
        switch (blocker)
        {
            case Blocker.RaycastTargetOff: cover.RaycastTarget = false; break;
            case Blocker.GroupNotBlocking: cover.Node.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case Blocker.GroupAlphaZeroButBlocking: cover.Node.AddComponent<CanvasGroup>().Alpha = 0; break;
            case Blocker.Disabled: cover.Enabled = false; break;
            case Blocker.Inactive: cover.Node.SetActive(false); break;
        }
        ui.Frame();
        ui.Press(new(100, 100));
        var got = receiver == "cover" ? coverRec : underRec;
        var other = receiver == "cover" ? underRec : coverRec;
        Assert.Contains("down " + receiver, got.Seen);
        // Only presses are compared, since moving the pointer there may also have recorded enter
        // events.
        Assert.DoesNotContain(other.Seen, s => s.StartsWith("down"));
    }

    [Fact]
    public void AMaskStopsHitsOutsideItsRect()
    {
        using var ui = new UiScene();
        var view = ui.Add<RectMask2D>("view", 0, 0, 100, 100);
        // The item is 300 wide in a view of 100, so (200, 25) is inside the item but cut off by
        // the mask.
        ui.Add<Image>("item", 0, 0, 300, 50, view.Transform);
        Assert.Equal(new[] { "item" }, HitNames(new(50, 25)));
        Assert.Empty(HitNames(new(200, 25)));
    }

    [Fact]
    public void EnterAndExitFollowThePointerAndPointerOverUiAnswers()
    {
        using var ui = new UiScene();
        var a = ui.Add<Image>("a", 0, 0, 100, 100);
        var rec = a.Node.AddComponent<Recorder>();
        // Starts away from the image, so that the enter recorded next is the first event.
        ui.MoveTo(new(500, 400));
        Assert.False(EventSystem.Current.IsPointerOverUi());
        ui.MoveTo(new(50, 50));
        Assert.True(EventSystem.Current.IsPointerOverUi());
        // A move within the same image must add neither an enter nor an exit.
        ui.MoveTo(new(60, 50));
        ui.MoveTo(new(500, 400));
        Assert.Equal(new[] { "enter a", "exit a" }, rec.Seen);
        Assert.False(EventSystem.Current.IsPointerOverUi());
    }

    [Fact]
    public void WhenTheHoveredChildGoesTheParentUnderThePointerIsEnteredAgain()
    {
        using var ui = new UiScene();
        var parent = ui.Add<Image>("parent", 0, 0, 200, 200);
        var child = ui.Add<Image>("child", 50, 50, 50, 50, parent.Transform);
        var onParent = parent.Node.AddComponent<Recorder>();
        child.Node.AddComponent<Recorder>();
        // The point is inside the child, yet the parent is told of an enter too, because entering
        // a child also enters its ancestors.
        ui.MoveTo(new(60, 60));
        Assert.Equal(new[] { "enter parent" }, onParent.Seen);

        EngineObject.Destroy(child.Node);
        // Gives the removal and the hover update that follows from it time to happen.
        ui.Frame(2);

        // The pointer is still over the parent: whatever it was told last must be an enter.
        Assert.Equal("enter parent", onParent.Seen[^1]);
        // Enters must outnumber exits by one. This accepts both a parent that never lost the
        // pointer, 1 to 0, and one that was left and entered again, 2 to 1.
        Assert.Equal(onParent.Seen.Count(s => s.StartsWith("enter")), onParent.Seen.Count(s => s.StartsWith("exit")) + 1);
    }
}

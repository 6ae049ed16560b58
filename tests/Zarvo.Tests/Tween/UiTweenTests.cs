/*
 * Runs tweens on interface parts in a UiScene: a counted label, a group's alpha, a rectangle's
 * position and an image's colour. Values are read after blocks of frames, and destroying the
 * animated graphic must end its tween.
 */
using System.Numerics;
using Zarvo.Tests.UI;
using Zarvo.Tweening;
using Zarvo.UI;

namespace Zarvo.Tests.Tween;

public sealed class UiTweenTests
{
    [Fact]
    public void CountedTextFadesAndRectanglesFollowTheirTimelines()
    {
        using var ui = new UiScene();
        ui.Frame();
        var label = UiScene.Label(ui.Root, "7");
        var group = label.Node.AddComponent<CanvasGroup>();
        label.TweenCount(0, 100, 0.5f).SetEase(Ease.Linear).SetUnscaled();
        group.TweenFade(0f, 0.5f).SetEase(Ease.Linear);
        label.RectTransform.TweenAnchoredPositionY(100f, 0.25f).SetEase(Ease.OutQuad);
        var seen = new List<(string, float, float)>();
        for (int i = 0; i < 3; i++)
        {
            // Fifteen frames are a quarter of a second. The count and the fade of 0.5 s are then
            // halfway, at "50" and 0.5, while the 0.25 s move is already at its end, where the
            // ease no longer matters.
            ui.Frame(15);
            seen.Add((label.Value, group.Alpha, label.RectTransform.AnchoredPosition.Y));
        }
        Assert.Equal("50", seen[0].Item1);
        Assert.Equal(0.5f, seen[0].Item2, 3);
        Assert.Equal(100f, seen[0].Item3, 3);
        Assert.Equal(("100", 0f), (seen[1].Item1, seen[1].Item2));
    }

    [Fact]
    public void GraphicTweensEndWhenTheGraphicIsDestroyed()
    {
        using var ui = new UiScene();
        var img = ui.Add<Image>("img", 0, 0, 10, 10);
        var t = img.TweenColor(new Color(1, 0, 0, 1), 1f);
        ui.Frame(2);
        EngineObject.Destroy(img.Node);
        ui.Frame(2);
        Assert.False(t.IsActive);
    }
}

/*
 * Checks the slider's value rules, its change notifications, its fill and its pointer handling.
 * Setup builds a 400 px track with a stretched fill and returns the list that OnValueChanged
 * appends to, so tests compare the whole sequence of notifications and not just the last value.
 */
using System.Numerics;
using Zarvo.UI;

namespace Zarvo.Tests.UI;

public sealed class SliderTests : SceneOwner
{
    private (UiScene Ui, Slider Slider, List<float> Changes) Setup(float min = 0, float max = 1, bool whole = false)
    {
        var ui = Open(new UiScene());
        var track = ui.Add<Image>("track", 100, 100, 400, 20);
        var slider = track.Node.AddComponent<Slider>();
        var fill = UiScene.Rect("fill", track.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // The fill covers the track, so it is taken out of raycasts to let pointer hits reach the
        // track.
        fill.Node.AddComponent<Image>().RaycastTarget = false;
        slider.FillRect = fill;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        var changes = new List<float>();
        // The listener is added after the range is set, so the list starts empty whatever the
        // setup itself raises.
        slider.OnValueChanged.AddListener(changes.Add);
        ui.Frame();
        return (ui, slider, changes);
    }

    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, 3f, 1f)]
    [InlineData(0f, 1f, false, -2f, 0f)]
    [InlineData(0f, 10f, true, 2.4f, 2f)]
    [InlineData(0f, 10f, true, 2.6f, 3f)]
    [InlineData(-5f, 5f, false, 0f, 0f)]
    public void ValuesAreClampedAndRounded(float min, float max, bool whole, float set, float expected)
    {
        var (_, s, _) = Setup(min, max, whole);
        s.Value = set;
        Assert.Equal(expected, s.Value, 4);
    }

    [Fact]
    public void OnlyRealChangesNotifyAndSetWithoutNotifyIsSilent()
    {
        var (_, s, changes) = Setup();
        s.Value = 0.5f;
        s.Value = 0.5f;
        // This moves the value to 0.8 without an entry; the next write clamps to 1, which is a
        // real change and does notify.
        s.SetValueWithoutNotify(0.8f);
        s.Value = 5f;
        s.Value = 7f; // still 1 after clamping
        Assert.Equal(new[] { 0.5f, 1f }, changes);
        Assert.Equal(1f, s.Value);
    }

    [Fact]
    public void NarrowingTheRangeClampsTheValueAndNotifies()
    {
        var (_, s, changes) = Setup(0, 10);
        s.Value = 8;
        s.MaxValue = 5;
        Assert.Equal(5f, s.Value);
        Assert.Equal(new[] { 8f, 5f }, changes);
        Assert.Equal(1f, s.NormalizedValue);
    }

    [Fact]
    public void TheFillFollowsTheValueThroughItsMaximumAnchor()
    {
        var (_, s, _) = Setup(0, 4);
        s.Value = 1;
        Assert.Equal(new Vector2(0.25f, 1f), s.FillRect!.AnchorMax);
        // A quarter of the range fills a quarter of the 400 px track, which starts at x = 100.
        Assert.Equal(100 + 400 * 0.25f, s.FillRect.WorldRect.XMax, 3);
    }

    [Fact]
    public void PressingAndDraggingOnTheTrackSetsTheValue()
    {
        var (ui, s, changes) = Setup(0, 100, whole: true);
        // The track runs from x = 100 to 500: 200 gives 25, 400 gives 75, and 900 lies beyond the
        // end and clamps to 100. The release there adds no further entry.
        ui.Press(new(200, 110)); // a quarter along
        Assert.Equal(25f, s.Value);
        ui.MoveTo(new(400, 110));
        ui.MoveTo(new(900, 110));
        ui.Release(new(900, 110));
        Assert.Equal(100f, s.Value);
        Assert.Equal(new[] { 25f, 75f, 100f }, changes);
    }
}

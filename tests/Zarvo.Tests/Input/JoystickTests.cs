/*
 * Runs the joystick component inside a UI scene, from fed mouse and key input to the positions of
 * its area and knob. Setup builds a 400 × 400 zone that carries the component, with the area
 * inside it and the knob inside the area. The tests then feed input, let the scene run frames and
 * compare the component's values with the rects it moves.
 */
using System.Numerics;
using Zarvo.Kit;
using Zarvo.Tests.UI;
using Zarvo.UI;

namespace Zarvo.Tests.Controls;

/// <summary>The joystick on a canvas, driven through the mouse as the window host feeds it.</summary>
public sealed class JoystickTests : SceneOwner
{
    private (UiScene Ui, Joystick Stick) Setup()
    {
        var ui = Open(new UiScene());
        var zone = ui.Add<Image>("zone", 0, 0, 400, 400);
        zone.Color = new Color(1, 1, 1, 0.1f);
        var area = UiScene.Rect("area", zone.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var knob = UiScene.Rect("knob", area, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
        var j = zone.Node.AddComponent<Joystick>();
        j.Area = area;
        j.Stick = knob;
        j.Radius = 100f;
        // Without a dead zone the magnitude is plainly distance over radius, so 50 of 100 gives
        // 0.5.
        j.Model.DeadZone = 0f;
        ui.Frame();
        return (ui, j);
    }

    public static TheoryData<Vector2, Vector2, Vector2, float> Drags => new()
    {
        // From a press at (100, 100): to the right half the radius, straight up past it, down-left on the diagonal.
        { new Vector2(100, 100), new Vector2(150, 100), new Vector2(1, 0), 0.5f },
        { new Vector2(100, 100), new Vector2(100, 350), new Vector2(0, 1), 1f },
        { new Vector2(300, 300), new Vector2(300 - 60, 300 - 60), new Vector2(-0.70710677f, -0.70710677f), 0.8485281f },
    };

    /// <summary>
    /// The diagonal row moves 60 on both axes: 60 · √2 ≈ 84.85, which over the radius of 100 gives
    /// 0.8485. The upward row goes 250 and is capped at 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drags))]
    public void DragFromTheFirstPressGivesDirectionAndMagnitude(Vector2 press, Vector2 to, Vector2 direction, float magnitude)
    {
        var (ui, j) = Setup();
        // The button stays down, because a release would reset the values checked next.
        ui.Drag(press, to, steps: 4, release: false);
        Assert.True(j.Pressed);
        Assert.Equal(direction.X, j.Direction.X, 4);
        Assert.Equal(direction.Y, j.Direction.Y, 4);
        Assert.Equal(magnitude, j.Magnitude, 4);
        // The area jumped to the press point; the knob sits at most a radius from its centre.
        Assert.Equal(press - new Vector2(200, 200), j.Area!.AnchoredPosition);
        Assert.True(j.Stick!.AnchoredPosition.Length() <= 100.01f);

        ui.Release(to);
        Assert.Equal((false, 0f), (j.Pressed, j.Magnitude));
        // Letting go returns the area to the position Setup gave it.
        Assert.Equal(Vector2.Zero, j.Area.AnchoredPosition);
    }

    [Theory]
    [InlineData(KeyCode.W, 0f, 1f)]
    [InlineData(KeyCode.LeftArrow, -1f, 0f)]
    [InlineData(KeyCode.S, 0f, -1f)]
    [InlineData(KeyCode.RightArrow, 1f, 0f)]
    public void MovementKeysDriveItWhileNothingPresses(KeyCode key, float x, float y)
    {
        var (ui, j) = Setup();
        Zarvo.Input.FeedKey(key, true);
        ui.Frame();
        Assert.Equal(new Vector2(x, y), j.Value);
        // A key pushes the knob the full radius of 100, as a drag to the edge would.
        Assert.Equal(new Vector2(x, y) * 100f, j.Stick!.AnchoredPosition);
        Zarvo.Input.FeedKey(key, false);
        ui.Frame();
        Assert.Equal(Vector2.Zero, j.Value);
    }

    [Fact]
    public void PressesOutsideTheZoneAndOtherButtonsAreIgnored()
    {
        var (ui, j) = Setup();
        // The zone ends at 400, so this drag both starts and stays outside it.
        ui.Drag(new Vector2(700, 300), new Vector2(800, 300), release: false);
        Assert.False(j.Pressed);
        ui.Release(new Vector2(800, 300));
        // The point lies inside the zone, so the button is the sole reason for the press to be
        // ignored.
        ui.Press(new Vector2(100, 100), button: 1);
        Assert.False(j.Pressed);
        Assert.Equal(Vector2.Zero, j.Value);
    }
}

/*
 * Checks the joystick's arithmetic without a scene. A press sets the centre, a drag turns the
 * offset from it into direction, magnitude and stick position, and a release clears direction and
 * magnitude. With nothing pressed, the value comes from the keys.
 */
using System.Numerics;
using Zarvo.Kit;

namespace Zarvo.Tests.Controls;

public sealed class JoystickModelTests
{
    public static TheoryData<float, float, float, float, float> Drags => new()
    {
        // Press at (200, 100), radius 100, dead zone 0.1; drag to (x, y) → direction and magnitude.
        { 300f, 100f, 1f, 0f, 1f },
        { 200f, 400f, 0f, 1f, 1f },          // past the radius: full, stick held at the edge
        { 155f, 100f, -1f, 0f, 0.5f },        // 45 px of 100, past a 10 % dead zone: (0.45 − 0.1) / 0.9
        { 205f, 100f, 0f, 0f, 0f },           // inside the dead zone
        { 270.71068f, 170.71068f, 0.70710677f, 0.70710677f, 1f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void DirectionAndMagnitudeFollowTheDrag(float x, float y, float dx, float dy, float magnitude)
    {
        var j = new JoystickModel { Radius = 100f, DeadZone = 0.1f };
        j.Press(new Vector2(200f, 100f));
        j.Drag(new Vector2(x, y));
        Assert.Equal(dx, j.Direction.X, 4);
        Assert.Equal(dy, j.Direction.Y, 4);
        // The drag to x 155 is compared with 0.35 / 0.9 ≈ 0.3889, worked out here; the other rows
        // use their table value.
        float expected = x == 155f ? 0.35f / 0.9f : magnitude;
        Assert.Equal(expected, j.Magnitude, 4);
        // The extra 0.001 absorbs float rounding when the stick is held at the radius.
        Assert.True(Vector2.Distance(j.Stick, j.Centre) <= 100.001f);
    }

    [Fact]
    public void AreaCentresOnThePressAndFollowsTheFingerWhenAsked()
    {
        var j = new JoystickModel { Radius = 50f, FollowFinger = true };
        j.Press(new Vector2(10f, 10f));
        Assert.Equal(new Vector2(10f, 10f), j.Centre);
        j.Drag(new Vector2(110f, 10f));
        // The finger is 100 from the centre with a radius of 50, so the centre moves by the excess
        // of 50, from x 10 to 60.
        Assert.Equal(new Vector2(60f, 10f), j.Centre);
        Assert.Equal(new Vector2(110f, 10f), j.Stick);
        j.Release();
        Assert.Equal((Vector2.Zero, 0f), (j.Direction, j.Magnitude));
    }

    /// <summary>
    /// Opposite keys cancel to 0. Down with left gives (−1, −1) scaled to length 1, about −0.7071
    /// on each axis.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, 0f, 1f)]
    [InlineData(false, true, true, false, -0.70710677f, -0.70710677f)]
    [InlineData(true, true, false, false, 0f, 0f)]
    [InlineData(false, false, false, true, 1f, 0f)]
    public void KeysDriveItWhileNothingPresses(bool up, bool down, bool left, bool right, float dx, float dy)
    {
        var j = new JoystickModel();
        j.SetKeys(up, down, left, right);
        Assert.Equal(dx, j.Value.X, 4);
        Assert.Equal(dy, j.Value.Y, 4);

        // A press takes over from the keys.
        j.Press(new Vector2(0f, 0f));
        // The keys are still set, but the finger rests on its own centre, which gives zero.
        Assert.Equal(Vector2.Zero, j.Value);
    }
}

/*
 * Checks how fed mouse, key, text and wheel events turn into the state that Input reports for a
 * frame. Events are fed first, a headless host then runs a frame, and the queries describe that
 * frame until the next one runs. Input is static, so each test resets it before feeding anything.
 */
using System.Numerics;

namespace Zarvo.Tests.UI;

public sealed class InputTests
{
    [Fact]
    public void PressesAndReleasesLastOneFrameAndTheMousePlaysTheFirstTouch()
    {
        var host = new HeadlessHost(1f / 60f);
        Input.Reset();
        host.RunFrame();
        Input.FeedMousePosition(new Vector2(10, 20));
        Input.FeedMouseButton(0, true);
        host.RunFrame();
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButton(0));
        // The held left button is also reported as touch 0, so touch code can be driven by a
        // mouse.
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Assert.Equal(1, Input.TouchCount);

        Input.FeedMousePosition(new Vector2(15, 20));
        host.RunFrame();
        Assert.False(Input.GetMouseButtonDown(0));
        var t = Input.GetTouch(0);
        // The delta is measured from the previous frame's position: 15 − 10 = 5 across, 0 up.
        Assert.Equal((TouchPhase.Moved, new Vector2(5, 0), new Vector2(15, 20)), (t.Phase, t.DeltaPosition, t.Position));

        // Nothing is fed here, so the button stays held and the touch turns stationary.
        host.RunFrame();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);

        Input.FeedMouseButton(0, false);
        host.RunFrame();
        Assert.True(Input.GetMouseButtonUp(0));
        // The touch stays listed for the frame of its release and is gone one frame later, when
        // index 0 is out of range.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        host.RunFrame();
        Assert.Equal(0, Input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void KeysRepeatsTextAndTheWheelBelongToTheFrameTheyWereFedFor()
    {
        var host = new HeadlessHost(1f / 60f);
        Input.Reset();
        Input.FeedKey(KeyCode.Backspace, true);
        Input.FeedText("ab");
        Input.FeedText("c");
        Input.FeedWheel(new Vector2(0, 1));
        host.RunFrame();
        Assert.True(Input.GetKeyDown(KeyCode.Backspace) && Input.GetKeyPressedOrRepeated(KeyCode.Backspace));
        Assert.Equal("abc", Input.InputString);
        Assert.Equal(new Vector2(0, 1), Input.MouseScrollDelta);

        // A repeat is not a new press, so only the query that includes repeats answers true. Text
        // and wheel were not fed again and fall back to empty and zero.
        Input.FeedKey(KeyCode.Backspace, true, repeat: true);
        host.RunFrame();
        Assert.False(Input.GetKeyDown(KeyCode.Backspace));
        Assert.True(Input.GetKeyPressedOrRepeated(KeyCode.Backspace) && Input.GetKey(KeyCode.Backspace));
        Assert.Equal("", Input.InputString);
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);

        Input.FeedKey(KeyCode.Backspace, false);
        host.RunFrame();
        Assert.True(Input.GetKeyUp(KeyCode.Backspace));
        Assert.False(Input.GetKey(KeyCode.Backspace));
    }
}

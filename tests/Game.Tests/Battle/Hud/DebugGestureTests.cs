using System.Numerics;
using Zarvo;
using Zarvo.Kit;

namespace Game.Tests.Battle.Hud;

/// <summary>The right-button (or finger) path that opens the debug console: two closed loops, and no turning back.</summary>
public sealed class DebugGestureTests : HudTestBase
{
    private static readonly Vector2 Centre = new(270, 480);

    public DebugGestureTests() => DebugConsole.Hide();

    public override void Dispose()
    {
        Input.FeedMouseButton(DebugConsoleGesture.RightMouseButton, false);
        DebugConsole.Hide();
        base.Dispose();
    }

    private void Hold(Vector2 p)
    {
        Input.FeedMousePosition(p);
        Input.FeedMouseButton(DebugConsoleGesture.RightMouseButton, true);
        Frames(1);
    }

    /// <summary>One turn round the centre, in steps of a few degrees (about 16 px apart at this radius).</summary>
    private void Loop(float radius = 150f, float from = 0f)
    {
        for (int deg = 0; deg <= 360; deg += 6)
        {
            float a = (from + deg) * MathF.PI / 180f;
            Hold(Centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
    }

    [Fact]
    public void Two_loops_open_the_console_and_one_is_not_enough()
    {
        EnterBattle();
        Assert.Same(Ui.Gesture, DebugConsoleGesture.sInstance);
        Loop();
        Assert.False(DebugConsole.IsVisible);
        Assert.Equal(1, Ui.Gesture.gestureCount);
        Loop();
        Assert.True(DebugConsole.IsVisible);

        // While the console shows, nothing is gathered.
        int points = Ui.Gesture.gestureDetector.Count;
        Loop();
        Assert.Equal(points, Ui.Gesture.gestureDetector.Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Turning_back_or_letting_go_starts_the_count_again()
    {
        EnterBattle();
        var g = Ui.Gesture;
        Loop();
        Assert.Equal(1, g.gestureCount);
        // Out along a line and straight back: the path turns back.
        for (int i = 0; i < 12; i++) Hold(Centre + new Vector2(20 * i, 0));
        for (int i = 12; i >= 0; i--) Hold(Centre + new Vector2(20 * i, 0));
        Assert.Equal(0, g.gestureCount);
        Loop();
        Assert.False(DebugConsole.IsVisible);
        Assert.Equal(1, g.gestureCount);

        Input.FeedMouseButton(DebugConsoleGesture.RightMouseButton, false);
        Frames(1);
        Assert.Equal(0, g.gestureCount);
        Assert.Empty(g.gestureDetector);
        Loop();
        Assert.False(DebugConsole.IsVisible);
    }

    [Fact]
    public void A_short_or_open_path_is_no_loop()
    {
        EnterBattle();
        var g = Ui.Gesture;
        // A small circle: the whole turn is under a quarter of width plus height.
        Loop(radius: 50f);
        Assert.Equal(0, g.gestureCount);
        // A long arc that never comes back near its start.
        Input.FeedMouseButton(DebugConsoleGesture.RightMouseButton, false);
        Frames(1);
        for (int deg = 0; deg <= 180; deg += 4)
        {
            float a = deg * MathF.PI / 180f;
            Hold(Centre + 200f * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        Assert.Equal(0, g.gestureCount);
        Assert.False(DebugConsole.IsVisible);
    }

    [Fact]
    public void Without_an_instance_the_console_is_not_opened()
    {
        DebugConsoleGesture.sInstance = null;
        DebugConsoleGesture.Show(true);
        Assert.False(DebugConsole.IsVisible);
    }
}

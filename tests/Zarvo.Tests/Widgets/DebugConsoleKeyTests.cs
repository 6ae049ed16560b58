using Zarvo.Kit;

namespace Zarvo.Tests.Widgets;

public sealed class DebugConsoleKeyTests
{
    [Fact]
    public void TheToggleKeyOpensAndHidesTheConsoleAndTheWheelScrollsIt()
    {
        var host = new HeadlessHost(1f / 60f);
        Zarvo.Input.Reset();
        DebugConsole.Install();
        host.RunFrame();
        Zarvo.Input.FeedKey(KeyCode.F12, true);
        host.RunFrame();
        Assert.True(DebugConsole.IsVisible);
        Zarvo.Input.FeedKey(KeyCode.F12, false);
        Zarvo.Input.FeedWheel(new System.Numerics.Vector2(0, 2));
        host.RunFrame();
        Assert.Equal(6, DebugConsole.ScrollLines);
        Zarvo.Input.FeedKey(KeyCode.F12, true);
        host.RunFrame();
        Assert.False(DebugConsole.IsVisible);
    }
}

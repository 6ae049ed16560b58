/*
 * Feeds log lines and raw input to the debug console and checks that the toggle key shows and
 * hides its panel, and that the wheel scrolls back through the log. It works on global state
 * (input, screen, log sinks), so it resets or sets these first.
 */
using Zarvo.Kit;
using Zarvo.Tests.UI;
using Zarvo.UI;

namespace Zarvo.Tests.Widgets;

public sealed class DebugConsoleKeyTests
{
    [Fact]
    public void TheToggleKeyOpensAnOverlayOfTheLogAndTheWheelScrollsIt()
    {
        var host = new HeadlessHost(1f / 60f);
        UiScene.UseShippedContent();
        Zarvo.Input.Reset();
        Screen.SetSize(800, 600);
        DebugConsole.Install();
        // Removes the sinks while the test writes its lines, the deliberate error among them; the
        // finally block puts a console sink back.
        Log.SetSinks();
        try
        {
            for (int i = 0; i < 40; i++) Log.Info("line " + i);
            Log.Error("配置缺失");
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }
        host.RunFrame();
        var panel = Node.Find("DebugConsole")!.Transform.Find("Panel")!.Node;
        Assert.False(panel.ActiveSelf);

        Zarvo.Input.FeedKey(KeyCode.BackQuote, true);
        host.RunFrame();
        host.RunFrame();
        Assert.True(DebugConsole.IsVisible);
        Assert.True(panel.ActiveSelf);
        var shown = panel.GetComponentsInChildren<Text>().Select(t => t.Value).ToArray();
        Assert.Contains("配置缺失", shown);
        Assert.Contains(shown, s => s.Contains("errors 1", StringComparison.Ordinal));
        // The panel shows the newest of the 41 lines, so the oldest is out of view.
        Assert.DoesNotContain("line 0", shown);
        // Drawn, not only set: the line has glyphs in the UI's draw list.
        Assert.Contains(UiSystem.BuildDrawList(), c => c.Graphic is Text { Value: "配置缺失" } && c.Vertices.Count > 0);

        // The key has to go up first, so that feeding it again below counts as a new press.
        Zarvo.Input.FeedKey(KeyCode.BackQuote, false);
        Zarvo.Input.FeedWheel(new System.Numerics.Vector2(0, 2));
        host.RunFrame();
        // Two wheel units scroll six lines, three for each, which takes the newest line out of
        // view.
        Assert.Equal(6, DebugConsole.ScrollLines);
        Assert.DoesNotContain("配置缺失", panel.GetComponentsInChildren<Text>().Select(t => t.Value));

        Zarvo.Input.FeedKey(KeyCode.BackQuote, true);
        host.RunFrame();
        host.RunFrame();
        Assert.False(DebugConsole.IsVisible);
        Assert.False(panel.ActiveSelf);
    }
}

/*
 * Checks that a screenshot request goes to the platform if it can draw and is refused with a log
 * line if not, and that fed input lasts until a reset. The runtime's Platform decides the first:
 * DrawingHost is put there to record the paths it is handed.
 */
namespace Zarvo.Tests.Core;

/// <summary>Screenshots asked for by game code, and input a script drives.</summary>
public sealed class ScreenshotRequestTests : EngineTest
{
    private sealed class DrawingHost : IScreenshotTaker, IPlatform
    {
        public readonly List<string> Asked = new();

        public string Clipboard { get; set; } = "";

        public void OpenUrl(string url, Action<string>? failed = null) { }

        public void RequestScreenshot(string path) => Asked.Add(path);
    }

    [Fact]
    public void WithoutAWindowARequestIsLoggedAndAnswersFalse()
    {
        using var cap = Log.Capture();
        Assert.False(Screenshots.Request("shots/01-start.png"));
        Assert.Contains("screenshot shots/01-start.png skipped: nothing is drawn without a window", cap.Messages);
        Assert.False(File.Exists("shots/01-start.png"));
    }

    [Fact]
    public void AHostThatDrawsIsHandedTheRequest()
    {
        var host = new DrawingHost();
        Runtime.Current.Platform = host;
        Assert.True(Screenshots.Request("a.png"));
        Assert.Equal(["a.png"], host.Asked);
    }

    [Fact]
    public void ScriptDrivenInputKeepsFedPressesUntilTheScriptLetsGoAndAResetHandsInputBack()
    {
        // Set before feeding, so the press survives three frames with no further feed. Reset then
        // clears both the press and the script's control.
        Input.ScriptDriven = true;
        Input.FeedMouseButton(0, true);
        Frames(3);
        Assert.True(Input.GetMouseButton(0));
        Input.Reset();
        Assert.False(Input.ScriptDriven);
        Assert.False(Input.GetMouseButton(0));
    }
}

/*
 * Drives a LogWindow through simulated frames and checks what it draws, how its button toggles it
 * and how dragging scrolls it. The constructor fixes the screen and builds the window; after that,
 * Frame and Click feed the pointer and run the host, and the tests look up the drawn Text nodes.
 * Input and screen state are global, so the set-up must come before the window is created. Changes
 * are read after a further frame, once the drawn nodes have caught up.
 */
using System.Numerics;
using Kelvarine.Log;
using Zarvo;
using Zarvo.UI;

namespace Kelvarine.Framework.Tests.Core;

public class LogWindowTests : CoreTestBase
{
    // 540×960 at 160 dpi: scale 1, font 16, buttons 60 high and at most 510 wide.
    private const int Width = 540, Height = 960;
    /// <summary>
    /// Screen y grows upwards. The button spans x 4 to 514 and y 896 to 956, so (200, 930) lies
    /// inside it.
    /// </summary>
    private static readonly Vector2 TopButton = new(200, Height - 30);

    private readonly LogWindow window;

    public LogWindowTests()
    {
        App.ContentPath = Path.Combine(AppContext.BaseDirectory, "content");
        Input.Reset();
        Screen.SetSize(Width, Height, 160f);
        window = new Node("LogView").AddComponent<LogWindow>();
        Host.RunFrame();
    }

    /// <summary>
    /// With held left null the button keeps its last fed state, which lets a drag go on over
    /// several frames after one press.
    /// </summary>
    private void Frame(Vector2 pointer, bool? held = null)
    {
        Input.FeedMousePosition(pointer);
        if (held is { } h) Input.FeedMouseButton(0, h);
        Host.RunFrame();
    }

    /// <summary>
    /// Press and release need a frame each, otherwise the window would never see the button held.
    /// </summary>
    private void Click(Vector2 p)
    {
        Frame(p, true);
        Frame(p, false);
    }

    /// <summary>The drawn text node showing exactly the window's text, if any.</summary>
    private Text? Shown => Node.FindObjectsOfType<Text>().SingleOrDefault(t => t.IsActiveAndEnabled && t.Value == window.Text);

    /// <summary>The text area's box: the parent of the drawn text that starts the window's text.</summary>
    private RectTransform Box => (RectTransform)Node.FindObjectsOfType<Text>().Single(t => t.IsActiveAndEnabled && t.Value.Length > 0 && window.Text.StartsWith(t.Value + "\n")).Transform.Parent!;

    private Text[] Labels => Node.FindObjectsOfType<Text>().Where(t => t.IsActiveAndEnabled).ToArray();

    [Fact]
    public void Show_log_opens_the_window_and_back_closes_it()
    {
        window.AddLog("first message", LogType.Warning);
        Host.RunFrame();
        // The button sits 4 below the top edge: 960 - 4 - 60 = 896 is its lower side.
        Assert.Equal(new RectF(4, Height - 4 - 60, 510, 60), Gui.LastRect);
        Assert.Equal(new[] { "ShowLog" }, Labels.Select(t => t.Value));

        Click(TopButton);
        Host.RunFrame();
        Assert.True(window.IsOpen);
        Assert.Contains("Back", Labels.Select(t => t.Value));
        var text = Shown;
        Assert.NotNull(text);
        Assert.Contains("[Warning]first message", text!.Value);
        Assert.Equal(16, text.FontSize);

        Click(TopButton);
        Host.RunFrame();
        Assert.False(window.IsOpen);
        Assert.Null(Shown);
    }

    [Fact]
    public void Lines_appear_as_they_arrive_wrapped_within_the_screen_less_thirty()
    {
        window.IsOpen = true;
        window.AddLog("one", LogType.Log);
        Host.RunFrame();
        // A short line keeps the box narrow; the full width is taken up when longer text needs it.
        Assert.True(Shown!.RectTransform.Rect.Width < 200f);

        window.AddLog(string.Join(" ", Enumerable.Repeat("a long message", 40)), LogType.Error);
        Host.RunFrame();
        var text = Shown!;
        var box = ((RectTransform)text.Transform.Parent!).Rect;

        Assert.Matches(@"\[Log\]one\n\n.*\n\[Error\]a long message", text.Value);
        // The box is capped at 540 - 30 = 510, and the text inside is 20 narrower, 490.
        Assert.Equal(510f, box.Width);
        Assert.Equal(510f - 20f, text.RectTransform.Rect.Width);
        // Two lines per entry, a blank between them, and the long message over several lines.
        text.GetMesh();
        Assert.True(text.CachedTextGenerator.LineCount >= 8, $"{text.CachedTextGenerator.LineCount} lines");
        // The wrapped lines must fit the height given to the text; the half unit allows for
        // rounding.
        Assert.True(text.CachedTextGenerator.Lines.Sum(l => l.Height) <= text.RectTransform.Rect.Height + 0.5f);
    }

    [Fact]
    public void A_moving_touch_scrolls_the_window_within_its_text()
    {
        window.IsOpen = true;
        // 120 entries make the text far taller than the 960-high screen, so there is room to
        // scroll.
        for (int i = 0; i < 120; i++) window.AddLog("line " + i, LogType.Log);
        Host.RunFrame();
        Host.RunFrame();
        float top = Box.WorldRect.YMax;

        var at = new Vector2(270, 400);
        Frame(at, true);
        // Four steps of 25 move the pointer up by 100, and both the scroll offset and the box must
        // follow by the same amount.
        for (int i = 1; i <= 4; i++) Frame(at + new Vector2(0, 25 * i));
        Assert.Equal(new Vector2(0, 100), window.ScrollPosition);
        Host.RunFrame();
        Assert.Equal(top + 100, Box.WorldRect.YMax, 2);

        // Dragging down past the first line stops at the top.
        for (int i = 1; i <= 4; i++) Frame(at + new Vector2(0, 100 - 60 * i));
        // The drag ended 240 below its turning point with 100 to give back, so the offset stops at
        // zero, and the jump back to the start on release must not scroll again.
        Frame(at, false);
        Host.RunFrame();
        Assert.Equal(Vector2.Zero, window.ScrollPosition);
        Assert.True(window.IsOpen);
    }
}
